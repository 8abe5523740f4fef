/*
 * Measures network cost by running whole host and client worlds inside one process. Scene builds
 * the same objects for each world, and BenchDriver gives their bodies a changing velocity and
 * carries the ping command whose answer is timed. Run calls the measurements one after another and
 * joins their results into one line of text. The byte and tick measurements first let their worlds
 * settle and then count over a stretch of frames, so that joining stays out of the figures.
 * In-memory runs step as fast as they can, while the wire measurement is paced to real time.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;
using Sandwing.Testing;

namespace Sandwing.Bench;

/// <summary>Moves an owned body in a circle so its state changes every step.</summary>
public sealed class BenchDriver : NetworkBehaviour
{
    /// <summary>
    /// Last number that came back through RpcPong; UdpRoundTrip polls it to see its ping answered.
    /// </summary>
    public int ping;

    protected internal override void FixedUpdate()
    {
        // An owned body is moved by its owner and an unowned one, such as a crate, by the server.
        // Other copies must leave the velocity alone, or they would overwrite the state they
        // receive.
        if (!hasAuthority && !(isServer && connectionToClient is null)) return;
        if (GetComponent<ISyncedBody>() is not { } b) return;
        float t = World.Time.time;
        // Speed stays at 5 while the direction turns one radian per second, a full circle in about
        // 6.28 s. At t = 0 the velocity is (5, 0, 0), a quarter turn later (0, 0, 5).
        b.velocity = new Vector3(MathF.Cos(t) * 5, 0, MathF.Sin(t) * 5);
        b.angularVelocity = new Vector3(0, 0.5f, 0);
    }

    [Command]
    public void CmdPing(int n)
    {
        // A true result means the call went out as a message, so the body stops here; where it is
        // false, the body goes on to answer with RpcPong.
        if (SendCommand(nameof(CmdPing), n)) return;
        RpcPong(n);
    }

    [ClientRpc]
    public void RpcPong(int n)
    {
        if (SendRpc(nameof(RpcPong), n)) return;
        ping = n;
    }
}

/// <summary>
/// network: bytes per second per synced body per client at 20 Hz, the command → client RPC round trip
/// over loopback UDP, and the host's tick with 64 in-process clients each owning a body, against the
/// same tick without a network.
/// </summary>
public sealed class NetworkScenario : IScenario
{
    public string Name => "network";
    private const int UdpIpOverhead = 28, LiteNetLibHeader = 4;

    /// <summary>
    /// Host and client worlds of one session are built with the same crate count, so both sides
    /// hold the same named objects.
    /// </summary>
    private static World Scene(int crates)
    {
        var w = new World();
        var setup = new GameObject(w, "Network").AddComponent<NetworkSetup>();
        setup.playerPrefab = "player";
        setup.maxPlayers = 100;
        setup.spawnSpacing = 2;
        // The avatar template sits under Templates, and its name must match playerPrefab above and
        // the lookup in HostTick.
        var p = new GameObject(w, "player", w.Templates.transform);
        p.AddComponent<NetworkIdentity>(); p.AddComponent<PlainBody>(); p.AddComponent<NetworkRigidbody>(); p.AddComponent<BenchDriver>();
        for (int i = 0; i < crates; i++)
        {
            var c = GameObject.Create(w, "Crate" + i, new Vector3(i, 0, 10));
            c.AddComponent<NetworkIdentity>(); c.AddComponent<PlainBody>(); c.AddComponent<NetworkRigidbody>(); c.AddComponent<BenchDriver>();
        }
        return w;
    }

    private static NetworkConfig Config() => new() { sceneName = "bench", gameVersion = "bench", messagesPerSecond = 1000, messageBurst = 2000 };

    /// <summary>Bytes a client receives per synced body per second, counting UDP/IP and LiteNetLib headers per datagram.</summary>
    private static double BytesPerBodyPerClient(int crates)
    {
        var net = new InMemoryNetwork();
        var hw = Scene(crates);
        var host = hw.Network.Configure(Config());
        host.StartHost(net.Listen(), dedicated: true);
        var cw = Scene(crates);
        var client = cw.Network.Configure(Config());
        client.StartClient(net.Client(host.port));
        var step = new NetworkLockstep(hw, cw);
        step.Step(50);
        var t = client.clientTransport!;
        // Baselines taken after the 50 settling steps, so the join is not counted as running
        // traffic.
        long b0 = t.BytesReceived, p0 = t.PacketsReceived;
        const int frames = 500;
        step.Step(frames);
        double seconds = frames * hw.Time.fixedDeltaTime;
        // Each datagram adds 28 + 4 = 32 bytes. At 20 datagrams a second that is 640 B/s, or 80
        // per body with 8 crates but 640 with one.
        double bytes = (t.BytesReceived - b0) + (t.PacketsReceived - p0) * (double)(UdpIpOverhead + LiteNetLibHeader);
        host.Stop();
        // Everything the client received is divided among the crates, so the count must be above
        // zero.
        return bytes / seconds / crates;
    }

    /// <summary>
    /// What a client's socket takes in per synced body per second over loopback UDP in real time:
    /// everything the transport library sends (its own pings and acknowledgements too) plus UDP/IP headers.
    /// </summary>
    private static double WireBytesPerBodyPerClient(int crates, double seconds)
    {
        var hw = Scene(crates);
        var host = hw.Network.Configure(Config());
        host.StartHost(new UdpServerTransport(0, false, IPAddress.Loopback), dedicated: true);
        var cw = Scene(crates);
        var client = cw.Network.Configure(Config());
        var socket = new UdpClientTransport(new IPEndPoint(IPAddress.Loopback, host.port), IPAddress.Loopback);
        // The transport keeps the library's own counters off in play; the bench turns them on from outside.
        var manager = (LiteNetLib.NetManager)typeof(UdpClientTransport)
            .GetField("_net", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(socket)!;
        // The field is found by its name, so renaming _net would still compile and fail only when
        // the bench runs.
        manager.EnableStatistics = true;
        client.StartClient(socket);
        void Paced(double forSeconds)
        {
            var start = Stopwatch.GetTimestamp();
            for (int f = 0; Stopwatch.GetElapsedTime(start).TotalSeconds < forSeconds && f < 100_000; f++)
            {
                hw.Frame(0.02f);
                cw.Frame(0.02f);
                // Deadlines count from the start, not from the previous frame, so delays do not
                // add up. If the second frame ends at 45 ms its deadline of 40 has passed, and the
                // next frame follows without sleep.
                var due = TimeSpan.FromMilliseconds(20 * (f + 1)) - Stopwatch.GetElapsedTime(start);
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        Paced(1.0);
        var t = client.clientTransport!;
        long b0 = t.BytesReceived, p0 = t.PacketsReceived;
        var t0 = Stopwatch.GetTimestamp();
        Paced(seconds);
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // Only the 28 bytes are added here, because the library's own headers are already meant to
        // be in its counters.
        double bytes = (t.BytesReceived - b0) + (t.PacketsReceived - p0) * (double)UdpIpOverhead;
        host.Stop();
        client.Stop();
        // Divides by the measured time, since the last frame and sleep can run past the seconds
        // asked for.
        return bytes / wall / crates;
    }

    private static (double ms, int frames) UdpRoundTrip()
    {
        var hw = Scene(0);
        var host = hw.Network.Configure(Config());
        host.StartHost(new UdpServerTransport(0, false, IPAddress.Loopback));
        var cw = Scene(0);
        var client = cw.Network.Configure(Config());
        client.StartClient(new UdpClientTransport(new IPEndPoint(IPAddress.Loopback, host.port), IPAddress.Loopback));
        var sw = Stopwatch.StartNew();
        while (client.localPlayer is null && sw.Elapsed.TotalSeconds < 5) { hw.Frame(0.02f); cw.Frame(0.02f); Thread.Sleep(1); }
        var driver = client.localPlayer?.GetComponent<BenchDriver>();
        // With no avatar after five seconds the result is NaN and -1, which Run prints instead of
        // failing.
        if (driver is null) return (double.NaN, -1);
        var times = new List<double>();
        var frames = new List<int>();
        // Starts at 1 because ping is 0 at first and a ping of 0 would look answered at once.
        for (int n = 1; n <= 30; n++)
        {
            var start = Stopwatch.GetTimestamp();
            driver.CmdPing(n);
            int f = 0;
            // Steps both sides without sleeping. A ping unanswered after two seconds is still
            // recorded, as a slow sample.
            while (driver.ping != n && Stopwatch.GetElapsedTime(start).TotalSeconds < 2) { hw.Frame(0.02f); cw.Frame(0.02f); f++; }
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames.Add(f);
        }
        host.Stop();
        client.Stop();
        times.Sort();
        frames.Sort();
        // The two medians are picked separately, so they may come from different pings; of 30
        // sorted samples, index 15 is the sixteenth.
        return (times[times.Count / 2], frames[frames.Count / 2]);
    }

    /// <summary>
    /// Needs at least one client, as worlds[1] is sampled for the client's allocation.
    /// </summary>
    private static (double networked, double bare, long alloc, long clientAlloc) HostTick(int clients)
    {
        var net = new InMemoryNetwork();
        var hw = Scene(0);
        var host = hw.Network.Configure(Config());
        host.StartHost(net.Listen(), dedicated: true);
        var worlds = new List<World> { hw };
        for (int i = 0; i < clients; i++)
        {
            var cw = Scene(0);
            cw.Network.Configure(Config()).StartClient(net.Client(host.port));
            worlds.Add(cw);
            // Clients join one by one, with all worlds so far stepped twice in between.
            new NetworkLockstep([.. worlds]).Step(2);
        }
        var step = new NetworkLockstep([.. worlds]);
        step.Step(100);
        long hostTicks = 0, alloc = 0, clientAlloc = 0;
        const int frames = 400;
        for (int f = 0; f < frames; f++)
        {
            // The counter covers this thread only, and the worlds run on it in turn, so each
            // difference belongs to the one frame between its readings.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            hw.Frame(0.02f);
            hostTicks += Stopwatch.GetTimestamp() - t0;
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            long c0 = GC.GetAllocatedBytesForCurrentThread();
            worlds[1].Frame(0.02f);
            clientAlloc += GC.GetAllocatedBytesForCurrentThread() - c0;
            for (int i = 2; i < worlds.Count; i++) worlds[i].Frame(0.02f);
        }
        host.Stop();

        // The same bodies and behaviours in a world without a session.
        var bw = Scene(0);
        var template = bw.Templates.transform.Find("player")!.gameObject;
        for (int i = 0; i < clients; i++) bw.Instantiate(template, new Vector3(i * 2, 0, 0), Quaternion.Identity);
        for (int f = 0; f < 100; f++) bw.Frame(0.02f);
        long bareTicks = 0;
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bw.Frame(0.02f);
            bareTicks += Stopwatch.GetTimestamp() - t0;
        }
        // Turns a tick total into microseconds per frame: at 10,000,000 ticks per second,
        // 4,000,000 ticks over 400 frames give 1000.
        double toUs = 1e6 / Stopwatch.Frequency / frames;
        // The allocation figures are whole-number divisions, so 399 bytes over 400 frames show as
        // 0.
        return (hostTicks * toUs, bareTicks * toUs, alloc / frames, clientAlloc / frames);
    }

    public string Run()
    {
        double per8 = BytesPerBodyPerClient(8), per1 = BytesPerBodyPerClient(1);
        var (rtt, rttFrames) = UdpRoundTrip();
        double wire8 = WireBytesPerBodyPerClient(8, 5.0);
        // The result is dropped; the run only gets the code compiled before the measured one.
        HostTick(8);   // warm-up
        var (netUs, bareUs, alloc, clientAlloc) = HostTick(64);
        return $"network: {per8:0} B/s per synced body per client at 20 Hz with 8 bodies ({per1:0} with 1; goal <= 1500; " +
               $"UDP/IP+LiteNetLib headers counted; on the wire over loopback UDP in real time, the library's own pings and acks included: {wire8:0}, " +
               $"{(wire8 / per8 - 1) * 100:+0.0;-0.0} %), command->RPC round trip over loopback UDP {rtt:0.00} ms in {rttFrames} frames of each side " +
               $"(median of 30), " +
               $"host tick with 64 in-process clients each owning a body {netUs:0.0} us (allocating {alloc} B per frame, a client {clientAlloc} B) " +
               $"vs same bodies without network {bareUs:0.0} us: host/bare = {netUs / bareUs:0.00}";
    }
}
