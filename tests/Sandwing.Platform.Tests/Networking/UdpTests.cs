/*
 * Runs sessions and LAN discovery over real UDP sockets, where arrival times are not under the
 * tests' control. Tests therefore wait for a condition through Wait, which keeps stepping the
 * worlds while it polls, instead of counting a fixed number of steps. Hosts listen on port 0, so
 * the system picks a free port, and clients read the actual one from host.port. Transports and
 * discovery objects that no manager drives must be polled by the test itself, inside the wait
 * condition.
 */
using System.Net;
using Sandwing.Platform.Networking;

namespace Sandwing.Platform.Tests.Networking;

/// <summary>Real sockets, loopback only; every wait is bounded in steps and in time.</summary>
public class UdpTests : NetTests
{
    /// <summary>
    /// Steps the worlds between checks, because host and client handle their sockets as part of
    /// stepping. It gives up after the time limit or 5000 polls, whichever comes first, and the
    /// result tells whether the condition came true.
    /// </summary>
    private static bool Wait(NetworkLockstep step, Func<bool> done, double seconds = 5) =>
        LogWait.Until(done, TimeSpan.FromSeconds(seconds), () => step.Step(), maxPolls: 5000);

    [Fact]
    public void A_host_and_a_client_exchange_a_command_and_an_rpc_over_udp()
    {
        var host = f.NewWorld().Network.Configure(NetFixture.Config());
        Assert.Null(host.StartHost(new UdpServerTransport(0, lanDiscovery: false, bind: IPAddress.Loopback)));
        var client = f.NewWorld().Network.Configure(NetFixture.Config());
        client.Disconnected += r => f.disconnects.Add(r);
        Assert.Null(client.StartClient(new UdpClientTransport(new IPEndPoint(IPAddress.Loopback, host.port), IPAddress.Loopback)));

        // The client's own avatar is not enough; the host's must have arrived as well, which shows
        // that the client received the session's existing objects.
        Assert.True(Wait(f.step, () => client.localPlayer is not null && client.Find(host.localPlayer!.netId) is not null), "the client never got both avatars");
        client.localPlayer!.GetComponent<Probe>()!.CmdPing(41, f.worlds[1].Find("Crate1"));
        var onClient = client.localPlayer!.GetComponent<Probe>()!;
        var onHost = host.Find(client.localPlayer!.netId)!.GetComponent<Probe>()!;
        Assert.True(Wait(f.step, () => onClient.got.Contains("rpc 42 Crate1")), "no RPC came back");
        // The host's copy of the client's avatar records the command first and then the answering
        // RPC, because the host's own client receives that RPC too. The ping of 41 is answered
        // with 42.
        Assert.Equal(["cmd 41 Crate1", "rpc 42 Crate1"], onHost.got);

        host.Stop();
        Assert.True(Wait(f.step, () => f.disconnects.Count > 0), "the client never heard that the host went");
        Assert.Equal(["the host closed the session"], f.disconnects);
    }

    [Fact]
    public void A_refusal_reaches_the_client_with_its_reason_over_udp_and_lan_discovery_finds_the_host()
    {
        var host = f.NewWorld().Network.Configure(NetFixture.Config());
        Assert.Null(host.StartHost(new UdpServerTransport(0, lanDiscovery: true, bind: IPAddress.Loopback)));

        using var discovery = new LanDiscovery(IPAddress.Loopback);
        // This probe goes straight to the host's own port, so the test does not depend on a shared
        // discovery port being available.
        discovery.Probe(new IPEndPoint(IPAddress.Loopback, host.port));
        Assert.True(Wait(f.step, () => { discovery.Poll(); return discovery.hosts.Count > 0; }), "no host answered the probe");
        var found = discovery.hosts[0];
        // One player is the host itself. The address found carries the game port, which is why it
        // can be handed directly to the client transport below.
        Assert.Equal(("test", 1, 8, "1.0", host.port), (found.scene, found.players, found.maxPlayers, found.version, found.address.Port));

        var w = f.NewWorld();
        // The key is changed in the client's world settings before the client starts, while the
        // host keeps its own.
        w.Settings.SetString(NetworkConfig.ConnectionKeySetting, "not the key");
        var client = w.Network.Configure(NetFixture.Config());
        client.Disconnected += r => f.disconnects.Add(r);
        Assert.Null(client.StartClient(new UdpClientTransport(found.address, IPAddress.Loopback)));
        Assert.True(Wait(f.step, () => f.disconnects.Count > 0), "the refusal never arrived");
        Assert.Equal(["wrong connection key"], f.disconnects);
    }

    /// <summary>
    /// Listens without ever replying. Any data from the host counts as the welcome, so a test can
    /// tell an accepted but unfinished join from a refused one.
    /// </summary>
    private sealed class QuietPeer : IClientEvents
    {
        public string? gone;
        public bool welcomed;
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> data, NetChannel channel) => welcomed = true;
        public void OnDisconnected(string reason) => gone = reason;
    }

    [Fact]
    public void Udp_connections_that_never_answer_the_welcome_are_limited_per_address_and_dropped()
    {
        var quick = NetFixture.Config();
        // Shortened so that the wait for dropped connections, which allows 15 seconds, comfortably
        // covers it.
        quick.handshakeTimeout = 3f;
        var host = f.NewWorld().Network.Configure(quick);
        Assert.Null(host.StartHost(new UdpServerTransport(0, lanDiscovery: false, bind: IPAddress.Loopback)));
        var model = f.NewWorld().Network.Configure(NetFixture.Config());
        // This client is started only so that it can produce a valid hello, which the bare
        // transports below send as their own; it need not reach a host and is stopped right after.
        Assert.Null(model.StartClient(new UdpClientTransport(new IPEndPoint(IPAddress.Loopback, 9), IPAddress.Loopback)));
        var hello = model.Hello();
        model.Stop();
        var quiet = new List<(UdpClientTransport t, QuietPeer p)>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var t = new UdpClientTransport(new IPEndPoint(IPAddress.Loopback, host.port), IPAddress.Loopback);
                quiet.Add((t, new QuietPeer()));
                var p = quiet[^1].p;
                t.Connect(hello);
                // One at a time, so the host sees them in this order.
                Assert.True(Wait(f.step, () => { t.Poll(p); return p.gone is not null || p.welcomed; }), "the host never answered");
            }
            // The transports have no manager, so each one is polled here; otherwise no peer would
            // hear that it was dropped.
            Assert.True(Wait(f.step, () => { foreach (var (t, p) in quiet) t.Poll(p); return quiet.All(q => q.p.gone is not null); }, 15), "a quiet connection was kept");
            // The first two are welcomed and held until the timeout. The third is turned away at
            // once, because two unfinished joins from the same address are already open.
            Assert.Equal(["did not finish joining in time", "did not finish joining in time", "too many unfinished joins from this address"], quiet.Select(q => q.p.gone));
            // Unfinished joins do not take up a player's place, so the host still counts itself
            // alone.
            Assert.Equal(1, host.playerCount);
        }
        finally { foreach (var (t, _) in quiet) t.Dispose(); }
    }

    /// <summary>
    /// Each row spoils a probe in one way: too short, too long, or the right size with one wrong
    /// byte.
    /// </summary>
    public static TheoryData<string, byte[]> StrangeProbes
    {
        get
        {
            var good = LanDiscovery.MakeProbe(7);
            // Cloned before the change, because the intact probe is still cut and extended in the
            // rows below. The changed byte is the one right after the four letters of magic.
            var otherProtocol = (byte[])good.Clone(); otherProtocol[4]++;
            var dirtyPadding = (byte[])good.Clone(); dirtyPadding[^1] = 1;
            return new()
            {
                { "bare magic", "SWDQ"u8.ToArray() },
                { "magic and junk", [.. "SWDQ"u8, 1, 2, 3] },
                { "cut short", good[..64] },
                { "padded past the size", [.. good, 0] },
                { "another protocol", otherProtocol },
                { "junk in the padding", dirtyPadding },
            };
        }
    }

    [Theory]
    [MemberData(nameof(StrangeProbes))]
    public void Lan_discovery_answers_no_probe_but_its_own(string what, byte[] probe)
    {
        _ = what;
        var host = f.NewWorld().Network.Configure(NetFixture.Config());
        Assert.Null(host.StartHost(new UdpServerTransport(0, lanDiscovery: true, bind: IPAddress.Loopback)));
        using var stranger = new LanDiscovery(IPAddress.Loopback);
        var to = new IPEndPoint(IPAddress.Loopback, host.port);
        stranger.SendRaw(probe, to);
        // A proper probe sent after it is answered, so the strange one had its chance to be answered first.
        stranger.Probe(to);
        Assert.True(Wait(f.step, () => { stranger.Poll(); return stranger.hosts.Count > 0; }), "the proper probe got no answer");
        // Gives a late answer to the strange packet time to turn up before the count is checked.
        f.step.Step(5);
        stranger.Poll();
        // Two packets went out and exactly one answer may come back. Its size may not exceed that
        // of a probe, so answering never sends more bytes than were asked with.
        var one = Assert.Single(stranger.received);
        Assert.InRange(one, 1, LanDiscovery.ProbeBytes);
    }

    [Fact]
    public void Lan_discovery_answers_a_flood_from_one_address_only_a_few_times_and_never_with_more_bytes()
    {
        var config = NetFixture.Config();
        // With 120 characters in each name a full answer would be large, so this tests that the
        // host stays within the size limit. The names are compared by their beginning only, as
        // they may arrive shortened.
        config.gameVersion = new string('v', 120);
        config.sceneName = new string('s', 120);
        var host = f.NewWorld().Network.Configure(config);
        Assert.Null(host.StartHost(new UdpServerTransport(0, lanDiscovery: true, bind: IPAddress.Loopback)));
        using var flood = new LanDiscovery(IPAddress.Loopback);
        var to = new IPEndPoint(IPAddress.Loopback, host.port);
        // Started before the first probe, so the measured time covers the whole period in which
        // answers may be earned. After one second, for example, up to 4 + 2 + 1 = 7 are accepted.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) flood.Probe(to);
        Assert.True(Wait(f.step, () => { flood.Poll(); return flood.received.Count > 0; }), "no answer at all");
        f.step.Step(10);
        flood.Poll();
        double seconds = clock.Elapsed.TotalSeconds;
        // Four at once, then two a second.
        Assert.InRange(flood.received.Count, 1, 4 + (int)(2 * seconds) + 1);
        Assert.All(flood.received, n => Assert.InRange(n, 1, LanDiscovery.ProbeBytes));
        // Repeated answers from the same host must be merged into one entry.
        var found = Assert.Single(flood.hosts);
        Assert.StartsWith("sss", found.scene);
        Assert.StartsWith("vvv", found.version);
    }

    /// <summary>
    /// Binds to port 0 to have the system choose a port and reads its number. The socket is closed
    /// on return, so that the transports can bind the port themselves.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void Lan_discovery_finds_hosts_on_any_port_through_the_shared_port_lists_each_once_and_forgets_one_that_goes()
    {
        int shared = FreeUdpPort();
        var hosts = new List<NetworkManager>();
        for (int i = 0; i < 2; i++)
        {
            var config = NetFixture.Config();
            config.sceneName = "test" + i;
            var m = f.NewWorld().Network.Configure(config);
            var tr = new UdpServerTransport(0, lanDiscovery: true, discoveryPort: shared);
            // Null for the second host as well shows that both can listen on the same discovery
            // port at once.
            Assert.Null(tr.DiscoveryProblem);
            Assert.Null(m.StartHost(tr));
            hosts.Add(m);
        }
        using var discovery = new LanDiscovery();
        double now = 0;
        // The list's sense of time comes from the variable now, so the test ages entries by
        // assigning to it and not by waiting.
        discovery.clock = () => now;
        // Every way a host may be reached: the shared port by IPv4 and IPv6, and its own port.
        void ProbeAll()
        {
            discovery.Probe(new IPEndPoint(IPAddress.Loopback, shared));
            discovery.Probe(new IPEndPoint(IPAddress.IPv6Loopback, shared));
            foreach (var h in hosts) discovery.Probe(new IPEndPoint(IPAddress.Loopback, h.port));
        }
        ProbeAll();
        // A probe to the shared port reaches one of the hosts on this machine; the others answer on their own ports.
        Assert.True(Wait(f.step, () => { discovery.Poll(); return discovery.hosts.Count == 2 && discovery.received.Count >= 4; }, 15), $"found {discovery.hosts.Count} hosts in {discovery.received.Count} answers");
        f.step.Step(5);
        discovery.Poll();
        // Both sides are sorted because it is not known which host answers first. The addresses
        // must be in IPv4 form even though a host was also probed over IPv6.
        Assert.Equal(
            hosts.Select(h => ($"127.0.0.1:{h.port}", h.config.sceneName)).Order(),
            discovery.hosts.Select(h => (h.address.ToString(), h.scene)).Order());
        // Answers keep coming in any order; the list keeps the order hosts were first heard in.
        var order = discovery.hosts.Select(h => h.id).ToArray();
        int answers = discovery.received.Count;
        now = 2;
        ProbeAll();
        Assert.True(Wait(f.step, () => { discovery.Poll(); return discovery.received.Count >= answers + 3; }, 15), "no second round of answers");
        Assert.Equal(order, discovery.hosts.Select(h => h.id));

        hosts[1].Stop();
        answers = discovery.received.Count;
        // The stopped host was last heard when the clock stood at about 2, so it is now 3 seconds
        // old. The running one answers at 5, and forgetting entries older than 2.5 removes just
        // the silent one.
        now = 5;
        ProbeAll();
        Assert.True(Wait(f.step, () => { discovery.Poll(); return discovery.received.Count >= answers + 1; }, 15), "the host left running stopped answering");
        discovery.Forget(2.5);
        var left = Assert.Single(discovery.hosts);
        Assert.Equal($"127.0.0.1:{hosts[0].port}", left.address.ToString());
    }

    [Fact]
    public void Many_moving_bodies_reach_a_client_over_udp()
    {
        static void Scene(World w)
        {
            NetFixture.BuildScene(w);
            // 40 boxes are more than the 23 entries a datagram can hold, so the states have to be
            // spread over several packets. Both devices build the same scene, or the client would
            // be refused.
            for (int i = 0; i < 40; i++)
            {
                var c = GameObject.Create(w, "Box" + i, new System.Numerics.Vector3(i, 0, 20));
                c.AddComponent<NetworkIdentity>();
                c.AddComponent<PlainBody>();
                c.AddComponent<NetworkRigidbody>();
            }
        }
        var host = f.NewWorld(Scene).Network.Configure(NetFixture.Config());
        Assert.Null(host.StartHost(new UdpServerTransport(0, lanDiscovery: false, bind: IPAddress.Loopback)));
        var client = f.NewWorld(Scene).Network.Configure(NetFixture.Config());
        Assert.Null(client.StartClient(new UdpClientTransport(new IPEndPoint(IPAddress.Loopback, host.port), IPAddress.Loopback)));
        Assert.True(Wait(f.step, () => client.localPlayer is not null));
        var sources = Enumerable.Range(0, 40).Select(i => NetFixture.Get<PlainBody>(f.host, "Box" + i)).ToArray();
        foreach (var s in sources) s.velocity = new System.Numerics.Vector3(0, 0, 2);
        // Watching the last box shows that the later packets arrive too and not just the first
        // one.
        var last = NetFixture.Get<NetworkRigidbody>(f.worlds[1], "Box39");
        Assert.True(Wait(f.step, () => last.statesReceived >= 10), "the last body's states never arrived");
        // The boxes start at Z 20 and move at 2 m/s, so passing 20.1 shows that the received
        // states really moved the copy.
        Assert.True(NetFixture.Get<PlainBody>(f.worlds[1], "Box39").position.Z > 20.1f);
    }
}
