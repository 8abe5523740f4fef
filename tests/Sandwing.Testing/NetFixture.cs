using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Testing;

/// <summary>A body without physics: it moves by its velocity each step, with gravity and drag.</summary>
public sealed class PlainBody : Behaviour, ISyncedBody
{
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public bool isKinematic { get; set; }
    public bool useGravity { get; set; }
    public float drag { get; set; }
    public float angularDrag { get; set; }

    protected override void FixedUpdate()
    {
        if (isKinematic) return;
        float dt = World.Time.deltaTime;
        if (useGravity) velocity += new Vector3(0, -9.81f, 0) * dt;
        velocity *= MathF.Max(0, 1 - drag * dt);
        angularVelocity *= MathF.Max(0, 1 - angularDrag * dt);
        position += velocity * dt;
        float w = angularVelocity.Length();
        if (w > 1e-6f) rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angularVelocity / w, w * dt) * rotation);
    }
}

/// <summary>Records every network event that reaches it.</summary>
public sealed class Probe : NetworkBehaviour
{
    public readonly List<string> got = [];
    public int serverStarts, clientStarts, localStarts;

    public override void OnStartServer() => serverStarts++;
    public override void OnStartClient() => clientStarts++;
    public override void OnStartLocalPlayer() => localStarts++;
    public readonly List<bool> authority = [];
    public override void OnAuthorityChanged(bool has) => authority.Add(has);

    [Command]
    public void CmdPing(int n, GameObject? who)
    {
        if (SendCommand(nameof(CmdPing), n, who)) return;
        got.Add($"cmd {n} {who?.name ?? "none"}");
        RpcPong(n + 1, who);
    }

    [ClientRpc]
    public void RpcPong(int n, GameObject? who)
    {
        if (SendRpc(nameof(RpcPong), n, who)) return;
        got.Add($"rpc {n} {who?.name ?? "none"}");
    }

    [Command]
    public void CmdKeys()
    {
        if (SendCommand(nameof(CmdKeys))) return;
        var owned = connectionToClient!.clientOwnedObjects.ToArray();
        TargetKeys(owned);
    }

    [TargetRpc]
    public void TargetKeys(NetworkIdentity[] keys)
    {
        if (SendTargetRpc(nameof(TargetKeys), keys)) return;
        got.Add("keys " + string.Join(",", keys.Select(k => k?.name ?? "none")));
    }

    [TargetRpc]
    public void TargetTo(NetworkConnection? target, int n)
    {
        if (SendTargetRpcTo(target, nameof(TargetTo), n)) return;
        got.Add($"to {n}");
    }

    [ClientRpc]
    public void RpcMixed(string s, Vector3 v, Quaternion q, GameObject? go)
    {
        if (SendRpc(nameof(RpcMixed), s, v, q, go)) return;
        got.Add($"mixed {s} {v} {q.W:0.000} {go?.name ?? "none"}");
    }

    [ClientRpc]
    public void RpcIds(bool b, float f, NetworkIdentity? id, NetworkIdentity[] ids)
    {
        if (SendRpc(nameof(RpcIds), b, f, id, ids)) return;
        got.Add($"ids {b} {f} {id?.name ?? "none"} [{string.Join(",", ids.Select(x => x?.name ?? "none"))}]");
    }
}

/// <summary>A part under a networked vehicle: its RPC travels through the vehicle's identity.</summary>
public sealed class PartProbe : NetworkBehaviour
{
    public float health = 100;

    [ClientRpc]
    public void Rpcreducehealth(float damage)
    {
        if (SendRpc(nameof(Rpcreducehealth), damage)) return;
        health -= damage;
    }
}

/// <summary>A host and clients in one process over the in-memory network, each world with the same scene.</summary>
public sealed class NetFixture : IDisposable
{
    public readonly InMemoryNetwork net = new();
    public readonly List<World> worlds = [];
    public readonly List<MemoryLogSink> logs = [];
    public readonly List<string> disconnects = [];
    public NetworkLockstep step = new();
    public int port;
    /// <summary>Error lines a test expects; any other error fails it.</summary>
    public readonly List<string> expectedErrors = [];

    public World host => worlds[0];
    public NetworkManager Net(int i) => worlds[i].GetService<NetworkManager>()!;

    /// <summary>Makes the rig of each world that is not given one; by default a world of its own with an in-memory log.</summary>
    public Func<HeadlessWorld>? makeRig;

    public World NewWorld(Action<World>? scene = null) => NewWorld(scene, null);

    /// <summary>
    /// Adds a world to the session; a test rig passed in brings its own world and log, whose
    /// unexpected error lines fail the test when the fixture is disposed.
    /// </summary>
    public World NewWorld(Action<World>? scene, HeadlessWorld? rig)
    {
        rig ??= makeRig?.Invoke();
        World w;
        MemoryLogSink sink;
        if (rig is null)
        {
            var log = new Log();
            sink = new MemoryLogSink();
            log.AddSink(sink);
            w = new World(log);
        }
        else
        {
            w = rig.World;
            sink = rig.Sink;
            _rigs.Add(rig);
        }
        (scene ?? BuildScene)(w);
        worlds.Add(w);
        logs.Add(sink);
        step = new NetworkLockstep([.. worlds]);
        return w;
    }

    private readonly List<HeadlessWorld> _rigs = [];

    public static NetworkConfig Config() => new() { sceneName = "test", gameVersion = "1.0" };

    public static void BuildScene(World w)
    {
        var setup = new GameObject(w, "Setup").AddComponent<NetworkSetup>();
        setup.playerPrefab = "avatar";
        var avatar = new GameObject(w, "avatar", w.Templates.transform) { tag = "Player" };
        avatar.AddComponent<NetworkIdentity>();
        avatar.AddComponent<Probe>();
        avatar.AddComponent<PlainBody>();
        avatar.AddComponent<NetworkRigidbody>();
        foreach (var name in new[] { "Crate1", "Crate2" })
        {
            var crate = GameObject.Create(w, name, new Vector3(name == "Crate1" ? 5 : -5, 0, 10));
            crate.AddComponent<NetworkIdentity>();
            crate.AddComponent<Probe>();
            crate.AddComponent<PlainBody>();
            crate.AddComponent<NetworkRigidbody>();
        }
        var vehicle = new GameObject(w, "Vehicle");
        vehicle.AddComponent<NetworkIdentity>();
        vehicle.AddComponent<Probe>();
        new GameObject(w, "Wing", vehicle.transform).AddComponent<PartProbe>();
        new GameObject(w, "Rock");   // no identity: arrives as none
        var box = new GameObject(w, "box", w.Templates.transform);
        box.AddComponent<NetworkIdentity>();
        box.AddComponent<Probe>();
    }

    public NetworkManager Host(NetworkConfig? config = null, bool dedicated = false, Action<World>? scene = null, HeadlessWorld? rig = null)
    {
        var w = NewWorld(scene, rig);
        var m = w.Network.Configure(config ?? Config());
        var server = net.Listen();
        port = server.Port;
        var err = m.StartHost(server, dedicated);
        Assert.Null(err);
        return m;
    }

    public NetworkManager Join(NetworkConfig? config = null, Action<World>? scene = null, bool settle = true, HeadlessWorld? rig = null)
    {
        var w = NewWorld(scene, rig);
        var m = w.Network.Configure(config ?? Config());
        m.Disconnected += r => disconnects.Add(r);
        Assert.Null(m.StartClient(net.Client(port)));
        if (settle) Assert.True(step.RunUntil(() => m.isConnected && m.localPlayer is not null || !m.isActive, 50));
        return m;
    }

    /// <summary>Starts a host and joins two clients to it, each settled with its avatar.</summary>
    public (NetworkManager host, NetworkManager a, NetworkManager b) HostAndTwoClients(bool dedicated = false)
    {
        var host = Host(dedicated: dedicated);
        var a = Join();
        var b = Join();
        return (host, a, b);
    }

    public static T Get<T>(World w, string path) where T : class => w.Find(path)!.GetComponent<T>()!;

    /// <summary>The avatar of the player whose device is <paramref name="owner"/>, as world <paramref name="on"/> has it.</summary>
    public GameObject AvatarOf(int owner, int on)
    {
        uint id = Net(owner).localPlayer!.netId;
        return Net(on).Find(id)!.gameObject;
    }

    public void Dispose()
    {
        foreach (var w in worlds) w.GetService<NetworkManager>()?.Stop();
        var problems = new List<string>();
        for (int i = 0; i < worlds.Count; i++)
        {
            var rig = _rigs.FirstOrDefault(r => r.World == worlds[i]);
            // A rig's own expectations count as well as the fixture's.
            var lines = rig is null ? HeadlessWorld.Unexpected(logs[i], expectedErrors)
                : rig.UnexpectedErrors().Where(m => !expectedErrors.Any(x => m.Contains(x, StringComparison.Ordinal))).ToArray();
            if (lines.Length > 0) problems.Add($"world {i} logged errors:\n" + string.Join("\n", lines));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>
/// A test class with a network fixture for each test: xunit disposes the class after the test, which
/// stops every world and checks their logs.
/// </summary>
public abstract class NetTests : IDisposable
{
    protected readonly NetFixture f = new();

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        f.Dispose();
    }
}
