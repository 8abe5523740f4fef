using System.Diagnostics;
using System.Numerics;
using Sandwing.Game;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Bench;

/// <summary>
/// netgame: the networked island with four players over the in-memory network (every message copied as
/// bytes, the same encoding as over UDP), every vehicle moving. The host flies the propeller aeroplane;
/// the three clients, given the keys, drive the car, the motor boat and the helicopter; the host also
/// works the work boat's helm with nobody aboard and pushes the parked jet round a circle on the apron;
/// the three AI aircraft, the policy-flown aircraft and the AI car go on their own. Bytes per second per moving vehicle per client
/// at 20 Hz (UDP/IP and LiteNetLib headers counted), the host's tick against the same island with the same
/// vehicles moving and no network, and bytes allocated per host and per client tick. A second line gives
/// the small multiplayer test scene as before.
/// </summary>
public sealed class NetGameScenario : IScenario
{
    public string Name => "netgame";
    private static AllocListener? _sampling;
    private const int Headers = 28 + 4;
    private const int Frames = 500;
    private const int Settle = 500;

    private static World Load(string scene)
    {
        var w = new World();
        GameModule.Register(w);
        w.Scenes.LoadScene(scene);
        return w;
    }

    /// <summary>A host and three clients, each settled with its avatar.</summary>
    private static (NetworkManager host, List<World> worlds, NetworkLockstep step) Session(InMemoryNetwork net, string scene)
    {
        var worlds = new List<World> { Load(scene) };
        var host = worlds[0].Network.Configure(new NetworkConfig { gameVersion = "bench" });
        host.StartHost(net.Listen());
        for (int i = 0; i < 3; i++)
        {
            var cw = Load(scene);
            cw.Network.Configure(new NetworkConfig { gameVersion = "bench" }).StartClient(net.Client(host.port));
            worlds.Add(cw);
            var settle = new NetworkLockstep([.. worlds]);
            if (!settle.RunUntil(() => cw.Network.localPlayer is not null, 200)) throw new InvalidOperationException($"client {i + 1} never got its avatar");
            settle.Step(5);
        }
        return (host, worlds, new NetworkLockstep([.. worlds]));
    }

    // ---- the island --------------------------------------------------------------------------

    private static readonly string[] Driven = ["Car", "MotorBoat", "Helicopter"];
    private const int Vehicles = 11;

    private static void Drivers(World host, World[] clients)
    {
        host.Input.SetAxis("throttle", 1f);
        // The work boat's helm reads the host's own throttle and wheel.
        host.Input.SetAxis("gas", 0.5f);
        host.Input.SetAxis("drift", 0.3f);
        clients[0].Input.SetAxis("gas", 0.6f);
        clients[0].Input.SetAxis("drift", -0.5f);
        clients[1].Input.SetAxis("gas", 0.6f);
        clients[1].Input.SetAxis("drift", 0.4f);
        clients[2].Input.SetAxis("throttle", 1f);
        clients[2].Input.SetAxis("Horizontal", 0.1f);
    }

    /// <summary>Each frame: a touch of back stick once the aeroplane is fast, and the jet pushed round its circle.</summary>
    private sealed class Pushes(World w)
    {
        private readonly Rigidbody _jet = w.Find("Jet")!.GetComponent<Rigidbody>()!;
        private readonly Transform _plane = w.Find("Propplane")!.transform;
        private readonly AeroplaneController _model = w.Find("Propplane")!.GetComponent<AeroplaneController>()!;
        private readonly float _ground = w.Find("Propplane")!.transform.position.Y;
        private float _t;

        public void Frame()
        {
            _t += 0.02f;
            w.Input.SetAxis("Vertical", _model.ForwardSpeed > 38f && _plane.position.Y < _ground + 40f ? -0.15f : 0f);
            float a = _t * 0.25f;
            var v = _jet.velocity;
            _jet.velocity = new Vector3(MathF.Cos(a) * 5f, v.Y, MathF.Sin(a) * 5f);
        }
    }

    /// <summary>The boats lie bows to the shore; their holders turn them to the open sea before setting off.</summary>
    private static void TurnToSea(GameObject boat)
    {
        var body = boat.GetComponent<Rigidbody>()!;
        body.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * body.rotation;
    }

    private static void Board(World w, string vehicle) => w.Find(vehicle)!.GetComponent<enterexit>()!.enter();

    private readonly record struct Figures(double bytes, double hostUs, double hostAlloc, double clientAlloc, float worstStepRatio);

    private static Figures Island()
    {
        var net = new InMemoryNetwork();
        var (host, worlds, step) = Session(net, "island");
        step.Step(10);
        for (int i = 0; i < Driven.Length; i++)
        {
            var id = worlds[0].Find(Driven[i])!.GetComponent<NetworkIdentity>()!;
            uint player = worlds[i + 1].Network.localPlayer!.netId;
            id.RemoveClientAuthority();
            if (!id.AssignClientAuthority(host.connections.Single(c => c.identity?.netId == player))) throw new InvalidOperationException($"{Driven[i]}'s key was refused");
        }
        step.Step(5);
        Board(worlds[0], "Propplane");
        for (int i = 0; i < Driven.Length; i++)
        {
            if (!worlds[i + 1].Find(Driven[i])!.GetComponent<NetworkIdentity>()!.hasAuthority) throw new InvalidOperationException($"{Driven[i]}'s key did not reach client {i + 1}");
            Board(worlds[i + 1], Driven[i]);
        }
        worlds[0].Find("WorkBoat")!.GetComponent<CarUserControl>()!.enabled = true;
        TurnToSea(worlds[0].Find("WorkBoat")!);
        TurnToSea(worlds[2].Find("MotorBoat")!);
        var clients = worlds.Skip(1).ToArray();
        Drivers(worlds[0], clients);
        var push = new Pushes(worlds[0]);
        // Ten seconds of play first, so the figures are those of a game under way: texts, pools and
        // contact lists have met most of what they will meet.
        for (int f = 0; f < Settle; f++) { push.Frame(); step.Step(); }

        // Every vehicle's path as the driver has it and as the last client shows it.
        var names = new[] { "Propplane", "Jet", "Helicopter", "AiPlane", "AiPlane2", "AiPlane3", "Car", "AICar", "MotorBoat", "WorkBoat", "AgentPlane" };
        var driverOf = new[] { 0, 0, 3, 0, 0, 0, 1, 0, 2, 0, 0 };
        var at = names.Select((n, i) => worlds[driverOf[i]].Find(n)!.transform).ToArray();
        var shown = names.Select(n => worlds[3].Find(n)!.transform).ToArray();
        var lastAt = at.Select(t => t.position).ToArray();
        var lastShown = shown.Select(t => t.position).ToArray();
        var longestAt = new float[names.Length];
        var longestShown = new float[names.Length];
        var t3 = worlds[3].Network.clientTransport!;
        long b0 = t3.BytesReceived, p0 = t3.PacketsReceived, hostAlloc = 0, clientAlloc = 0;
        var ticks = new long[Frames];
        for (int f = 0; f < Frames; f++)
        {
            if (_sampling is not null) _sampling.on = f > 0;
            push.Frame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            worlds[0].Frame(0.02f);
            ticks[f] = Stopwatch.GetTimestamp() - t0;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            hostAlloc += a1 - a0;
            for (int i = 1; i < worlds.Count; i++) worlds[i].Frame(0.02f);
            clientAlloc += GC.GetAllocatedBytesForCurrentThread() - a1;
            for (int v = 0; v < names.Length; v++)
            {
                longestAt[v] = MathF.Max(longestAt[v], Vector3.Distance(lastAt[v], lastAt[v] = at[v].position));
                longestShown[v] = MathF.Max(longestShown[v], Vector3.Distance(lastShown[v], lastShown[v] = shown[v].position));
            }
        }
        if (_sampling is not null) _sampling.on = false;
        for (int v = 0; v < names.Length; v++)
            if (longestAt[v] < 0.02f) throw new InvalidOperationException($"{names[v]} hardly moves ({longestAt[v]:0.000} m per step at most)");
        if (worlds[0].Physics.bodies.Count != Vehicles) throw new InvalidOperationException($"parts broke off on the host ({worlds[0].Physics.bodies.Count} bodies): a crash, not the steady load this measures");
        if (Environment.GetEnvironmentVariable("NETGAME_DETAIL") is not null)
            for (int v = 0; v < names.Length; v++) Console.WriteLine($"  {names[v]}: longest step {longestAt[v]:0.000} m at its driver, {longestShown[v]:0.000} m on the last client");
        float worst = 0;
        for (int v = 0; v < names.Length; v++) if (names[v] != "Helicopter") worst = MathF.Max(worst, longestShown[v] / longestAt[v]);
        double seconds = Frames * 0.02;
        double bytes = (t3.BytesReceived - b0) + (t3.PacketsReceived - p0) * (double)Headers;
        foreach (var w in worlds) w.Network.Stop();
        // The last client hears of every moving vehicle but the one it drives.
        return new Figures(bytes / seconds / (Vehicles - 1), Median(ticks),
            (double)hostAlloc / Frames, (double)clientAlloc / Frames / 3, worst);
    }

    /// <summary>The same island and the same drivers in one world, without a network.</summary>
    /// <summary>
    /// The same island and the same drivers in one world, without a network; with <paramref name="beside"/>
    /// more such worlds stepped after it each frame, as the host shares the process with its three clients.
    /// </summary>
    private static (double us, double alloc) IslandBare(int beside)
    {
        var all = new List<(World w, Pushes push)>();
        for (int i = 0; i <= beside; i++)
        {
            var w = Load("island");
            w.Frame(0.02f);
            Board(w, "Propplane");
            foreach (var name in new[] { "Car", "MotorBoat", "WorkBoat" }) w.Find(name)!.GetComponent<CarUserControl>()!.enabled = true;
            TurnToSea(w.Find("WorkBoat")!);
            TurnToSea(w.Find("MotorBoat")!);
            var heli = w.Find("Helicopter")!.GetComponent<AeroplaneUserControl2Axis>()!;
            heli.enabled = true;
            heli.control = true;
            heli.cutoff = false;
            w.Input.SetAxis("throttle", 1f);
            w.Input.SetAxis("gas", 0.6f);
            w.Input.SetAxis("drift", -0.5f);
            all.Add((w, new Pushes(w)));
        }
        for (int f = 0; f < Settle; f++)
            foreach (var (w, push) in all) { push.Frame(); w.Frame(0.02f); }
        long alloc = 0;
        var ticks = new long[Frames];
        var (timed, pushed) = all[0];
        for (int f = 0; f < Frames; f++)
        {
            pushed.Frame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            timed.Frame(0.02f);
            ticks[f] = Stopwatch.GetTimestamp() - t0;
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            for (int i = 1; i < all.Count; i++) { all[i].push.Frame(); all[i].w.Frame(0.02f); }
        }
        if (timed.Physics.bodies.Count != Vehicles) throw new InvalidOperationException($"parts broke off in the island without a network, not the same load: {timed.Physics.bodies.Count} bodies");
        return (Median(ticks), (double)alloc / Frames);
    }

    /// <summary>
    /// The middle frame in microseconds: on a machine shared with other work, a frame the scheduler cut off
    /// counts once, not with its whole stall as in a mean.
    /// </summary>
    private static double Median(long[] ticks)
    {
        Array.Sort(ticks);
        return ticks[ticks.Length / 2] * 1e6 / Stopwatch.Frequency;
    }

    // ---- the small test scene ----------------------------------------------------------------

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

    /// <summary>Three avatars walking in circles and the car, whose key the host gives the first client, driven in a circle by it.</summary>
    private static (double bytes, double networkedUs, double alloc) Small()
    {
        var net = new InMemoryNetwork();
        var (host, worlds, step) = Session(net, "mpnet");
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
        long b0 = t.BytesReceived, p0 = t.PacketsReceived, ticks = 0, alloc = 0;
        for (int f = 0; f < Frames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            worlds[0].Frame(0.02f);
            ticks += Stopwatch.GetTimestamp() - t0;
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            for (int i = 1; i < worlds.Count; i++) worlds[i].Frame(0.02f);
        }
        double seconds = Frames * 0.02;
        double bytes = (t.BytesReceived - b0) + (t.PacketsReceived - p0) * (double)Headers;
        foreach (var w in worlds) w.Network.Stop();
        // Moving bodies the last client hears of: the car and the other three players' walking avatars,
        // less the driver's, which rides hidden.
        return (bytes / seconds / 3, ticks * 1e6 / Stopwatch.Frequency / Frames, (double)alloc / Frames);
    }

    private static double SmallBare()
    {
        var w = Load("mpnet");
        var template = w.Scenes.FindTemplate("netavatar")!;
        for (int i = 0; i < 3; i++) w.Instantiate(template, new Vector3(-6 + 8 * i, 0.9f, -20), Quaternion.Identity);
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
        if (Environment.GetEnvironmentVariable("NETGAME_TYPES") is not null)
        {
            using var l = new AllocListener();
            _sampling = l;
            for (int r = 0; r < 6; r++) Island();
            _sampling = null;
            foreach (var kv in l.types.OrderByDescending(k => k.Value)) Console.WriteLine($"  type {kv.Key}: {kv.Value}");
        }
        Island();   // warm-up
        IslandBare(0);
        var island = Island();
        var (bare, bareAlloc) = IslandBare(0);
        var (crowded, _) = IslandBare(3);
        Small();
        SmallBare();
        var (bytes, netUs, alloc) = Small();
        double smallBare = SmallBare();
        return $"netgame: island, 4 players, {Vehicles} vehicles moving: {island.bytes:0} B/s per moving vehicle per client at 20 Hz (goal <= 1500), " +
               $"host tick (median frame) {island.hostUs:0.0} us vs the same island without a network {bare:0.0} us: host/bare = {island.hostUs / bare:0.00} " +
               $"(against it stepped beside three more islands, as the host is beside its clients, {crowded:0.0} us: {island.hostUs / crowded:0.00}); " +
               $"allocated {island.hostAlloc:0.#} B per host tick, {island.clientAlloc:0.#} B per client tick (goal 0; without a network {bareAlloc:0.#} B per tick); " +
               $"longest step shown on the last client against the driver's, worst vehicle: {island.worstStepRatio:0.00}\n" +
               $"netgame (mpnet): {bytes:0} B/s per moving body per client (3 walking avatars and a driven car), host tick {netUs:0.0} us allocating {alloc:0.#} B per tick " +
               $"vs the same scene without a network {smallBare:0.0} us: host/bare = {netUs / smallBare:0.00}";
    }
}

internal sealed class AllocListener : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> types = [];
    public bool on;
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (types) types[t] = types.GetValueOrDefault(t) + 1;
    }
}
