using System.Diagnostics;
using Sandwing.Game;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Bench;

/// <summary>
/// netgame: the multiplayer test scene with four players over the in-memory network: three avatars
/// walking in circles and the car, whose key the host gave the first client, driven in a circle by it.
/// Bytes per second per moving body per client at 20 Hz (UDP/IP and LiteNetLib headers counted), the
/// host's tick against the same scene, avatars and car without a network, and bytes allocated per tick.
/// </summary>
public sealed class NetGameScenario : IScenario
{
    public string Name => "netgame";
    private const int Headers = 28 + 4;
    private const int Frames = 500;

    private static World Load()
    {
        var w = new World();
        GameModule.Register(w);
        w.Scenes.LoadScene("mpnet");
        return w;
    }

    private static void Walk(World w)
    {
        w.Input.SetAxis("Vertical", 1f);
        w.Input.SetAxis("Horizontal", 0.4f);
    }

    private static void Drive(World w)
    {
        w.Input.SetAxis("gas", 0.6f);
        w.Input.SetAxis("drift", 0.5f);
    }

    private static (double bytes, double networkedUs, long alloc, float car, float avatar) Networked()
    {
        var net = new InMemoryNetwork();
        var worlds = new List<World> { Load() };
        var config = new NetworkConfig { gameVersion = "bench" };
        var host = worlds[0].Network.Configure(config);
        host.StartHost(net.Listen());
        for (int i = 0; i < 3; i++)
        {
            var cw = Load();
            cw.Network.Configure(new NetworkConfig { gameVersion = "bench" }).StartClient(net.Client(host.port));
            worlds.Add(cw);
            var settle = new NetworkLockstep([.. worlds]);
            settle.RunUntil(() => cw.Network.localPlayer is not null, 100);
            settle.Step(5);
        }
        var step = new NetworkLockstep([.. worlds]);
        var keys = host.localPlayer!.GetComponent<keyselector>()!;
        keys.selectkey();
        step.Step(3);
        keys.transferkey();
        step.Step(3);
        worlds[1].Network.localPlayer!.GetComponentInChildren<raycastselect>()!.go();
        step.Step(3);
        if (!worlds[1].Find("Car")!.GetComponent<NetworkIdentity>()!.hasAuthority) throw new InvalidOperationException("the car's key did not reach the first client");
        Drive(worlds[1]);
        Walk(worlds[0]);
        Walk(worlds[2]);
        Walk(worlds[3]);
        step.Step(100);
        var t = worlds[3].Network.clientTransport!;
        // Path lengths as the last client sees them, so the line shows that things did move.
        var carT = worlds[3].Find("Car")!.transform;
        var walker = worlds[3].Network.Find(host.localPlayer!.netId)!.transform;
        var carAt = carT.position;
        var walkerAt = walker.position;
        float carPath = 0, walkerPath = 0;
        long b0 = t.BytesReceived, p0 = t.PacketsReceived, ticks = 0, alloc = 0;
        for (int f = 0; f < Frames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            worlds[0].Frame(0.02f);
            ticks += Stopwatch.GetTimestamp() - t0;
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            for (int i = 1; i < worlds.Count; i++) worlds[i].Frame(0.02f);
            carPath += System.Numerics.Vector3.Distance(carAt, carAt = carT.position);
            walkerPath += System.Numerics.Vector3.Distance(walkerAt, walkerAt = walker.position);
        }
        double seconds = Frames * 0.02;
        double bytes = (t.BytesReceived - b0) + (t.PacketsReceived - p0) * (double)Headers;
        foreach (var w in worlds) w.Network.Stop();
        // Moving bodies the last client hears of: the car and the other three players' walking avatars,
        // less the driver's, which rides hidden.
        return (bytes / seconds / 3, ticks * 1e6 / Stopwatch.Frequency / Frames, alloc / Frames, carPath, walkerPath);
    }

    private static double Bare()
    {
        var w = Load();
        var template = w.Scenes.FindTemplate("netavatar")!;
        for (int i = 0; i < 3; i++) w.Instantiate(template, new System.Numerics.Vector3(-6 + 8 * i, 0.9f, -20), System.Numerics.Quaternion.Identity);
        w.Find("Car")!.GetComponent<CarUserControl>()!.enabled = true;
        Drive(w);
        Walk(w);
        for (int f = 0; f < 100; f++) w.Frame(0.02f);
        long ticks = 0;
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            w.Frame(0.02f);
            ticks += Stopwatch.GetTimestamp() - t0;
        }
        return ticks * 1e6 / Stopwatch.Frequency / Frames;
    }

    public string Run()
    {
        Networked();   // warm-up
        Bare();
        var (bytes, netUs, alloc, car, avatar) = Networked();
        double bareUs = Bare();
        return $"netgame: {bytes:0} B/s per moving body per client at 20 Hz, 4 players (3 walking avatars and a driven car; goal <= 1500; in 10 s the car went {car:0} m and the host's avatar {avatar:0} m), " +
               $"host tick {netUs:0.0} us allocating {alloc} B per tick (goal 0) vs the same scene without a network {bareUs:0.0} us: host/bare = {netUs / bareUs:0.00}";
    }
}
