using System.Buffers;
using System.Numerics;
using System.Text;

namespace Sandwing.Platform.Networking;

/// <summary>
/// A world's network session: a host (server plus, unless dedicated, its own local player) or a client.
/// Registered as a world service and as a fixed-step system: it polls its transport, runs what arrived
/// and sends body states once per physics step, after the physics itself (<see cref="Order"/>). The host
/// loop also calls <see cref="FrameUpdate"/> each frame, which keeps the session served while no physics
/// steps run (time scale 0).
/// </summary>
public sealed class NetworkManager : IFixedStepSystem, IFrameSystem, IServerEvents, IClientEvents
{
    private enum Role { None, Host, Client }

    private readonly World _world;
    private Role _role;
    private bool _dedicated;
    private IServerTransport? _server;
    private IClientTransport? _client;
    private readonly Dictionary<uint, NetworkIdentity> _identities = [];
    private readonly List<NetworkIdentity> _sceneIdentities = [];
    internal readonly List<NetworkRigidbody> _bodies = [];
    private readonly Dictionary<int, NetworkConnection> _connections = [];
    private readonly List<NetworkConnection> _remote = [];
    private readonly List<NetworkConnection> _kick = [];
    private uint _sceneDigest;
    private uint _nextSpawnId = 0x8000_0000;
    private int _playerCounter;
    private bool _welcomed, _clientReady, _ended;
    private int _admitted;     // let in by the handshake, not yet connected
    private int _hostWarnings;
    private NetworkIdentity? _localPlayer;
    private readonly PendingCall _pending;
    private readonly List<ArgDecoder> _decoders = [];
    private int _depth;
    private readonly NetWriter _out = new(1024);
    private readonly NetWriter _sys = new(256);

    private NetworkManager(World world, NetworkConfig config)
    {
        _world = world;
        this.config = config;
        _pending = new PendingCall(this);
    }

    /// <summary>The world's manager, made and registered on first use.</summary>
    public static NetworkManager For(World world, NetworkConfig? config = null)
    {
        var m = world.GetService<NetworkManager>();
        if (m is not null) return m;
        m = new NetworkManager(world, config ?? new NetworkConfig());
        world.SetService(m);
        world.AddSystem(m);
        world.AddFrameSystem(m);
        return m;
    }

    public NetworkConfig config { get; }
    private string SceneName => config.sceneName.Length > 0 ? config.sceneName : _world.Scenes.activeSceneName ?? "";
    public World World => _world;
    public int Order => 1000;

    public bool isActive => _role != Role.None;
    public bool isServer => _role == Role.Host;
    public bool isClient => _role == Role.Client || (_role == Role.Host && !_dedicated);
    /// <summary>A host with its own local player.</summary>
    public bool isHost => _role == Role.Host && !_dedicated;
    public bool isDedicated => _role == Role.Host && _dedicated;
    /// <summary>A client that the host has let in.</summary>
    public bool isConnected => _role == Role.Host || (_role == Role.Client && _welcomed);
    /// <summary>This device's own avatar, once spawned.</summary>
    public NetworkIdentity? localPlayer => _localPlayer is { isDestroyed: false } ? _localPlayer : null;
    /// <summary>On the host: its own player's connection (none when dedicated).</summary>
    public NetworkConnection? localConnection { get; private set; }
    /// <summary>On the host: every player's connection, its own first.</summary>
    public IEnumerable<NetworkConnection> connections => _connections.Values.OrderBy(c => c.connectionId);
    public int playerCount => _connections.Count;
    /// <summary>The port a host listens on.</summary>
    public int port => _server?.Port ?? 0;
    public IServerTransport? serverTransport => _server;
    public IClientTransport? clientTransport => _client;

    /// <summary>The session ended for this client: refused, host gone or connection lost. The text says why, for the user.</summary>
    public event Action<string>? Disconnected;
    /// <summary>The session is running here: on the host at once, on a client when the host has sent the scene.</summary>
    public event Action? Started;
    public event Action<NetworkConnection>? PlayerJoined;
    public event Action<NetworkConnection>? PlayerLeft;

    public NetworkIdentity? Find(uint netId) =>
        netId != 0 && _identities.TryGetValue(netId, out var i) && !i.isDestroyed ? i : null;

    internal uint IdOf(GameObject? go) => go is { isDestroyed: false } ? IdOf(go.GetComponent<NetworkIdentity>()) : 0;
    internal uint IdOf(NetworkIdentity? id) =>
        id is { isDestroyed: false } && id.netId != 0 && ReferenceEquals(id._manager, this) ? id.netId : 0;

    // ---- starting and stopping ------------------------------------------------------------------

    /// <summary>Starts hosting on <paramref name="transport"/>; returns why it cannot, or null.</summary>
    public string? StartHost(IServerTransport transport, bool dedicated = false)
    {
        if (isActive) return "a network session is already running";
        var err = RegisterScene() ?? CheckPlayerTemplate();
        if (err is not null) { Reset(); return err; }
        _server = transport;
        _role = Role.Host;
        _dedicated = dedicated;
        _ended = false;
        if (transport is UdpServerTransport udp)
            udp.DiscoveryReply = () => LanDiscovery.MakeReply(udp.Port, SceneName, _connections.Count, MaxPlayers(), config.gameVersion);
        if (!dedicated)
        {
            localConnection = new NetworkConnection(0, "local", true) { _ready = true };
            _connections[0] = localConnection;
            SpawnPlayer(localConnection);
        }
        foreach (var id in _sceneIdentities.ToArray()) StartIdentity(id);
        _world.Log.Info($"hosting \"{SceneName}\" on port {transport.Port}{(dedicated ? " (dedicated)" : "")}");
        Started?.Invoke();
        return null;
    }

    /// <summary>Joins a host through <paramref name="transport"/>; the answer comes later (<see cref="Started"/> or <see cref="Disconnected"/>).</summary>
    public string? StartClient(IClientTransport transport)
    {
        if (isActive) return "a network session is already running";
        var err = RegisterScene();
        if (err is not null) { Reset(); return err; }
        _client = transport;
        _role = Role.Client;
        _welcomed = _clientReady = _ended = false;
        transport.Connect(Hello());
        return null;
    }

    /// <summary>Ends the session here; a host tells its clients why.</summary>
    public void Stop(string reason = "the host closed the session")
    {
        if (_role == Role.Host && _server is not null)
        {
            foreach (var c in _remote) _server.Disconnect(c.connectionId, reason);
            _server.Dispose();
        }
        else _client?.Dispose();
        Reset();
    }

    private void Reset()
    {
        foreach (var id in _identities.Values)
        {
            id._manager = null; id.netId = 0; id._owner = null; id._ownedHere = false;
            id._serverStarted = id._clientStarted = false;
        }
        _identities.Clear();
        _sceneIdentities.Clear();
        _bodies.Clear();
        _connections.Clear();
        _remote.Clear();
        _server = null;
        _client = null;
        _role = Role.None;
        _admitted = 0;
        localConnection = null;
        _localPlayer = null;
        _welcomed = _clientReady = false;
    }

    private int MaxPlayers()
    {
        if (config.maxPlayers > 0) return config.maxPlayers;
        var setup = _world.FindObjectOfType<NetworkSetup>(true);
        return setup is { maxPlayers: > 0 } ? setup.maxPlayers : 8;
    }

    // ---- identities -----------------------------------------------------------------------------

    /// <summary>Scene objects get ids from their paths, so every device that loaded the scene agrees on them.</summary>
    private string? RegisterScene()
    {
        Reset();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        uint digest = 2166136261;
        foreach (var id in _world.FindObjectsOfType<NetworkIdentity>(true))
        {
            string path = id.gameObject.path, key = path;
            for (int k = 1; !seen.Add(key); k++) key = path + "#" + k;
            uint h = Fnv(key) & 0x7FFF_FFFF;
            if (h == 0) h = 1;
            if (_identities.TryGetValue(h, out var other))
                return $"networked objects \"{other.gameObject.path}\" and \"{path}\" get the same id; rename one";
            id.netId = h;
            id._isSceneObject = true;
            var err = Register(id);
            if (err is not null) return err;
            _sceneIdentities.Add(id);
            digest = (digest ^ h) * 16777619;
        }
        foreach (var b in _world.FindObjectsOfType<NetworkBehaviour>(true))
        {
            var err = Bind(b.GetType());
            if (err is not null) return err;
        }
        _sceneDigest = digest ^ (uint)_sceneIdentities.Count;
        return null;
    }

    private static uint Fnv(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    private static string? Bind(Type t)
    {
        try { NetTypeCalls.Of(t); return null; }
        catch (NetworkBindingException e) { return e.Message; }
    }

    private string? Register(NetworkIdentity id)
    {
        id._manager = this;
        var list = new List<NetworkBehaviour>();
        Collect(id.transform, id, list);
        if (list.Count > 255) return $"{id.gameObject.path} has more than 255 network behaviours";
        id._behaviours = list.ToArray();
        id._body = null;
        for (int i = 0; i < list.Count; i++)
        {
            var err = Bind(list[i].GetType());
            if (err is not null) return err;
            list[i]._identity = id;
            list[i]._index = (byte)i;
            if (id._body is null && list[i] is NetworkRigidbody nb) { id._body = nb; nb.ResetSync(); _bodies.Add(nb); }
        }
        _identities[id.netId] = id;
        return null;
    }

    private static void Collect(Transform t, NetworkIdentity owner, List<NetworkBehaviour> list)
    {
        foreach (var c in t.gameObject.components)
            if (c is NetworkBehaviour b && !b.isDestroyed) list.Add(b);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.GetComponent<NetworkIdentity>() is null) Collect(child, owner, list);
        }
    }

    private void Unregister(NetworkIdentity id)
    {
        if (!_identities.Remove(id.netId)) return;
        _sceneIdentities.Remove(id);
        if (id._body is not null) _bodies.Remove(id._body);
        id._owner?._owned.Remove(id);
        if (ReferenceEquals(_localPlayer, id)) _localPlayer = null;
    }

    /// <summary>Runs the start notifications that are due; an inactive object starts when it is activated.</summary>
    internal void StartIdentity(NetworkIdentity id)
    {
        if (!id.gameObject.activeInHierarchy || id.isDestroyed) return;
        if (isServer && !id._serverStarted)
        {
            id._serverStarted = true;
            foreach (var b in id._behaviours) Notify(b, 0);
        }
        bool clientMayStart = _role == Role.Host ? !_dedicated : (_clientReady || !id._isSceneObject);
        if (clientMayStart && !id._clientStarted)
        {
            id._clientStarted = true;
            foreach (var b in id._behaviours) Notify(b, 1);
            if (id._isLocalPlayer)
                foreach (var b in id._behaviours) Notify(b, 2);
        }
    }

    private void Notify(NetworkBehaviour b, int which)
    {
        if (!CallbackGate.Admits(b, CallbackKind.NetworkStart)) return;
        string name = which switch { 0 => nameof(NetworkBehaviour.OnStartServer), 1 => nameof(NetworkBehaviour.OnStartClient), _ => nameof(NetworkBehaviour.OnStartLocalPlayer) };
        try
        {
            if (which == 0) b.OnStartServer();
            else if (which == 1) b.OnStartClient();
            else b.OnStartLocalPlayer();
        }
        catch (Exception e) { _world.ReportException(b, name, e); }
    }

    internal void IdentityDestroyed(NetworkIdentity id)
    {
        if (!ReferenceEquals(id._manager, this) || !_identities.ContainsKey(id.netId)) return;
        bool spawned = !id._isSceneObject;
        uint netId = id.netId;
        Unregister(id);
        // A spawned object that goes on the host goes everywhere; scene objects are each device's own.
        if (_role == Role.Host && spawned) BroadcastDespawn(netId);
    }

    // ---- spawning (host) ------------------------------------------------------------------------

    /// <summary>A template by name: one already under the world's template holder, else the scene files' own.</summary>
    private GameObject? ResolveTemplate(string name)
    {
        if (config.resolveTemplate is not null) return config.resolveTemplate(_world, name);
        var holder = _world.Templates.transform;
        for (int i = 0; i < holder.childCount; i++)
        {
            var t = holder.GetChild(i).gameObject;
            if (t.name == name && !t.isDestroyed) return t;
        }
        return _world.Scenes.FindTemplate(name);
    }

    private string? CheckPlayerTemplate()
    {
        var setup = _world.FindObjectOfType<NetworkSetup>(true);
        if (setup is null || string.IsNullOrEmpty(setup.playerPrefab)) return null;
        var t = ResolveTemplate(setup.playerPrefab);
        if (t is null) return $"there is no player template named \"{setup.playerPrefab}\"";
        if (t.GetComponent<NetworkIdentity>() is null) return $"the player template \"{setup.playerPrefab}\" has no NetworkIdentity on its root";
        foreach (var b in t.GetComponentsInChildren<NetworkBehaviour>(true))
        {
            var err = Bind(b.GetType());
            if (err is not null) return err;
        }
        return null;
    }

    private void SpawnPlayer(NetworkConnection conn)
    {
        var setup = _world.FindObjectOfType<NetworkSetup>(true);
        if (setup is null || string.IsNullOrEmpty(setup.playerPrefab)) return;
        int n = _playerCounter++;
        Vector3 pos; Quaternion rot;
        if (setup.spawnPoints is { Length: > 0 } pts && pts[n % pts.Length] is { isDestroyed: false } p)
        { pos = p.transform.position; rot = p.transform.rotation; }
        else
        { pos = setup.transform.position + setup.transform.right * (setup.spawnSpacing * n); rot = setup.transform.rotation; }
        var id = Spawn(setup.playerPrefab, pos, rot, conn, player: true);
        if (id is not null) conn.identity = id;
    }

    /// <summary>Host only: makes an object from a named template on every device, optionally owned by a player.</summary>
    public NetworkIdentity? Spawn(string template, Vector3 position, Quaternion rotation, NetworkConnection? owner = null) =>
        Spawn(template, position, rotation, owner, player: false);

    private NetworkIdentity? Spawn(string template, Vector3 position, Quaternion rotation, NetworkConnection? owner, bool player)
    {
        if (_role != Role.Host) { _world.Log.Warning($"Spawn(\"{template}\") ignored: only the host spawns"); return null; }
        var t = ResolveTemplate(template);
        if (t is null) { _world.Log.Error($"cannot spawn: there is no template named \"{template}\""); return null; }
        var go = _world.Instantiate(t, position, rotation);
        var id = go.GetComponent<NetworkIdentity>();
        if (id is null)
        {
            _world.DestroyImmediate(go);
            _world.Log.Error($"cannot spawn \"{template}\": its root has no NetworkIdentity");
            return null;
        }
        id.netId = _nextSpawnId++;
        id._isSceneObject = false;
        id._template = template;
        var err = Register(id);
        if (err is not null) { Unregister(id); _world.DestroyImmediate(go); _world.Log.Error("cannot spawn: " + err); return null; }
        if (owner is not null && !owner.isClosed) { id._owner = owner; owner._owned.Add(id); }
        if (player) { id._isLocalPlayer = owner is { isLocal: true }; if (id._isLocalPlayer) _localPlayer = id; }
        if (player && owner is not null) owner.identity = id;
        foreach (var c in _remote) if (c._ready) SendSpawn(c, id);
        StartIdentity(id);
        return id;
    }

    /// <summary>Host only: destroys a networked object here and on every client.</summary>
    public void Despawn(GameObject go)
    {
        var id = go.GetComponent<NetworkIdentity>();
        if (_role != Role.Host || id is null || !_identities.ContainsKey(id.netId)) { _world.Destroy(go); return; }
        uint netId = id.netId;
        Unregister(id);
        BroadcastDespawn(netId);
        _world.Destroy(go);
    }

    private void BroadcastDespawn(uint netId)
    {
        _sys.Reset(); _sys.Byte(Msg.Despawn); _sys.UInt(netId);
        foreach (var c in _remote) if (c._ready) _server!.Send(c.connectionId, _sys.Span, NetChannel.Reliable);
    }

    private void SendSpawn(NetworkConnection c, NetworkIdentity id)
    {
        _sys.Reset();
        _sys.Byte(Msg.Spawn);
        _sys.UInt(id.netId);
        _sys.String(id._template ?? "", Msg.MaxName);
        _sys.Vector(id.transform.position);
        _sys.Quat(id.transform.rotation);
        byte flags = 0;
        if (ReferenceEquals(id._owner, c)) flags |= 1;
        if (ReferenceEquals(c.identity, id)) flags |= 2;
        _sys.Byte(flags);
        _sys.Byte(id._epoch);
        _server!.Send(c.connectionId, _sys.Span, NetChannel.Reliable);
    }

    internal void SetOwner(NetworkIdentity id, NetworkConnection? conn)
    {
        var old = id._owner;
        if (ReferenceEquals(old, conn)) return;
        old?._owned.Remove(id);
        id._owner = conn;
        conn?._owned.Add(id);
        id._epoch++;
        foreach (var c in _remote)
            if (c._ready) SendOwner(c, id, ReferenceEquals(conn, c));
        bool had = old is not null && old.isLocal, has = conn is not null && conn.isLocal;
        id._body?.OwnerChanged();
        if (had != has) NotifyAuthority(id, has);
    }

    private void SendOwner(NetworkConnection c, NetworkIdentity id, bool yours)
    {
        _sys.Reset(); _sys.Byte(Msg.Owner); _sys.UInt(id.netId); _sys.Byte(id._epoch); _sys.Bool(yours);
        _server!.Send(c.connectionId, _sys.Span, NetChannel.Reliable);
    }

    private void NotifyAuthority(NetworkIdentity id, bool has)
    {
        foreach (var b in id._behaviours)
        {
            if (b.isDestroyed) continue;
            try { b.OnAuthorityChanged(has); }
            catch (Exception e) { _world.ReportException(b, nameof(NetworkBehaviour.OnAuthorityChanged), e); }
        }
    }

    // ---- the handshake --------------------------------------------------------------------------

    internal byte[] Hello()
    {
        var w = new NetWriter();
        w.Bytes(Msg.HelloMagic);
        w.UShort(NetworkConfig.ProtocolVersion);
        w.String(Clip(config.gameVersion), Msg.MaxName);
        w.String(Clip(SceneName), Msg.MaxName);
        w.UInt(_sceneDigest);
        w.String(Clip(NetworkConfig.ConnectionKey(_world)), Msg.MaxName);
        return w.Span.ToArray();
    }

    private static string Clip(string s) => Encoding.UTF8.GetByteCount(s) <= Msg.MaxName ? s : s[..(Msg.MaxName / 4)];

    string? IServerEvents.OnConnectRequest(ReadOnlySpan<byte> hello, string address)
    {
        string? why = Admit(hello);
        if (why is not null) _world.Log.Info($"refused a player from {address}: {why}");
        else _admitted++;
        return why;
    }

    private string? Admit(ReadOnlySpan<byte> hello)
    {
        if (_role != Role.Host) return "not hosting";
        string version, scene, key; ushort protocol; uint digest;
        try
        {
            var r = new NetReader(hello);
            foreach (var b in Msg.HelloMagic) if (r.Byte() != b) return "not a Sandwing client";
            protocol = r.UShort();
            if (protocol != NetworkConfig.ProtocolVersion)
                return $"the host speaks network version {NetworkConfig.ProtocolVersion}, this game speaks {protocol}; update the game";
            version = r.String(Msg.MaxName);
            scene = r.String(Msg.MaxName);
            digest = r.UInt();
            key = r.String(Msg.MaxName);
            r.ExpectEnd();
        }
        catch (NetFormatException) { return "not a Sandwing client"; }
        if (version != config.gameVersion) return $"the host runs version {config.gameVersion}, this game is version {version}";
        if (key != NetworkConfig.ConnectionKey(_world)) return "wrong connection key";
        if (scene != SceneName) return $"the host plays scene \"{SceneName}\", not \"{scene}\"";
        if (digest != _sceneDigest) return $"scene \"{scene}\" differs from the host's copy";
        if (_connections.Count + _admitted >= MaxPlayers()) return $"the host is full ({MaxPlayers()} players)";
        return null;
    }

    void IServerEvents.OnConnected(int connection, string address)
    {
        if (_role != Role.Host) return;
        if (_admitted > 0) _admitted--;
        var c = new NetworkConnection(connection, address, false) { _guard = new PeerGuard(config) };
        _connections[connection] = c;
        _remote.Add(c);
        _sys.Reset(); _sys.Byte(Msg.Welcome); _sys.Int(connection);
        _server!.Send(connection, _sys.Span, NetChannel.Reliable);
        foreach (var id in _identities.Values)
            if (!id._isSceneObject && !id.isDestroyed) SendSpawn(c, id);
        c._ready = true;
        SpawnPlayer(c);
        _sys.Reset(); _sys.Byte(Msg.Ready);
        _server.Send(connection, _sys.Span, NetChannel.Reliable);
        _world.Log.Info($"player joined: {c}");
        PlayerJoined?.Invoke(c);
    }

    void IServerEvents.OnDisconnected(int connection, string reason)
    {
        if (_connections.TryGetValue(connection, out var c) && !c.isLocal) RemoveConnection(c, reason);
    }

    /// <summary>A player that leaves loses its avatar everywhere; what it owned goes back to the host's player.</summary>
    private void RemoveConnection(NetworkConnection c, string reason)
    {
        if (!_connections.Remove(c.connectionId)) return;
        _remote.Remove(c);
        c.isClosed = true;
        _world.Log.Info($"player left: {c}: {reason}");
        if (c.identity is { isDestroyed: false } avatar) Despawn(avatar.gameObject);
        // On a dedicated host nobody is left to hand them to: the host simulates them itself.
        foreach (var id in c._owned.ToArray())
            if (!id.isDestroyed) SetOwner(id, localConnection);
        PlayerLeft?.Invoke(c);
    }

    private void Kick(NetworkConnection c, string reason)
    {
        _world.Log.Warning($"disconnecting {c}: {reason}");
        _server?.Disconnect(c.connectionId, reason);
        RemoveConnection(c, reason);
    }

    // ---- receiving (host) -----------------------------------------------------------------------

    /// <summary>Messages the host has taken from its clients, good or bad (diagnostics).</summary>
    public long messagesReceived { get; private set; }

    void IServerEvents.OnData(int connection, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (!_connections.TryGetValue(connection, out var c) || c.isLocal || c.isClosed) return;
        messagesReceived++;
        var g = c._guard!;
        if (data.Length > config.maxMessageBytes) { Bad(c, $"oversized message ({data.Length} bytes)"); return; }
        if (!g.Admit(data.Length))
        {
            Warn(c, "over the rate limit; message dropped");
            if (g.Abusive) Kick(c, "flooding the host");
            return;
        }
        try
        {
            if (data.Length == 0) throw new NetFormatException("empty message");
            byte kind = data[0];
            if (kind == Msg.Command && channel == NetChannel.Reliable) HandleCommand(c, data);
            else if (kind == Msg.ClientSync && channel == NetChannel.Unreliable) HandleClientSync(c, data);
            else throw new NetFormatException($"unknown message kind {kind} on channel {(int)channel}");
        }
        catch (NetFormatException e) { Bad(c, e.Message); }
    }

    private void Bad(NetworkConnection c, string why)
    {
        Warn(c, "dropped a bad message: " + why);
        if (c._guard!.Bad()) Kick(c, "too many bad messages");
    }

    private void Warn(NetworkConnection c, string what)
    {
        var g = c._guard!;
        g.warnings++;
        if (g.warnings <= config.warningsPerConnection) _world.Log.Warning($"{c}: {what}");
        else if (g.warnings % 1000 == 0) _world.Log.Warning($"{c}: {g.warnings} warnings so far; latest: {what}");
    }

    private (NetworkBehaviour b, NetCall call) Locate(ref NetReader r, NetCallKind want, out NetworkIdentity? id)
    {
        uint netId = r.UInt();
        byte bi = r.Byte(), ci = r.Byte();
        id = Find(netId);
        if (id is null) return default;
        if (bi >= id._behaviours.Length) throw new NetFormatException($"object {netId} has no behaviour {bi}");
        var b = id._behaviours[bi];
        var calls = NetTypeCalls.Of(b.GetType()).Calls;
        if (ci >= calls.Length) throw new NetFormatException($"{b.GetType().Name} has no call {ci}");
        var call = calls[ci];
        bool ok = want == NetCallKind.Command ? call.Kind == NetCallKind.Command : call.Kind != NetCallKind.Command;
        if (!ok) throw new NetFormatException($"{b.GetType().Name}.{call.Name} is not a {(want == NetCallKind.Command ? "command" : "client call")}");
        NetTypeCalls.Check(ref r, call.Args);
        return (b, call);
    }

    private void HandleCommand(NetworkConnection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        r.Byte();
        var (b, call) = Locate(ref r, NetCallKind.Command, out var id);
        if (id is null)
        {
            Warn(c, "command for an object the host does not have; dropped");
            c._guard!.badScore += 0.25f;
            return;
        }
        if (!ReferenceEquals(id._owner, c))
        {
            Warn(c, $"command {call.Name} on {id.gameObject.path} refused: no authority over it");
            c._guard!.badScore += 0.25f;
            return;
        }
        Dispatch(b, call, data, 7, c);
    }

    private void HandleClientSync(NetworkConnection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        r.Byte();
        int n = r.Byte();
        if (n == 0) throw new NetFormatException("body state batch has the wrong length");
        ReceiveStates(ref r, n, c);
    }

    // ---- receiving (client) ---------------------------------------------------------------------

    void IClientEvents.OnConnected() { }

    void IClientEvents.OnDisconnected(string reason)
    {
        if (_role != Role.Client || _ended) return;
        _ended = true;
        _world.Log.Info($"network session ended: {reason}");
        _client?.Dispose();
        Reset();
        Disconnected?.Invoke(reason);
    }

    void IClientEvents.OnData(ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (_role != Role.Client) return;
        try
        {
            if (data.Length == 0) throw new NetFormatException("empty message");
            var r = new NetReader(data);
            byte kind = r.Byte();
            switch (kind)
            {
                case Msg.Welcome: r.Int(); r.ExpectEnd(); _welcomed = true; break;
                case Msg.Spawn: ClientSpawn(ref r); break;
                case Msg.Despawn: ClientDespawn(ref r); break;
                case Msg.Owner: ClientOwner(ref r); break;
                case Msg.Ready: r.ExpectEnd(); ClientReady(); break;
                case Msg.Rpc: ClientRpc(data, ref r); break;
                case Msg.Sync: ClientSync(ref r); break;
                default: throw new NetFormatException($"unknown message kind {kind}");
            }
        }
        catch (NetFormatException e)
        {
            if (++_hostWarnings <= config.warningsPerConnection) _world.Log.Warning("dropped a bad message from the host: " + e.Message);
        }
    }

    private void ClientSpawn(ref NetReader r)
    {
        uint netId = r.UInt();
        string template = r.String(Msg.MaxName);
        var pos = r.Vector();
        var rot = r.Quat();
        byte flags = r.Byte(), epoch = r.Byte();
        r.ExpectEnd();
        if (netId < 0x8000_0000 || _identities.ContainsKey(netId)) throw new NetFormatException($"spawn of object {netId} that exists");
        var t = ResolveTemplate(template);
        if (t is null) { _world.Log.Error($"the host spawned \"{template}\", which this game does not have"); return; }
        var go = _world.Instantiate(t, pos, rot);
        var id = go.GetComponent<NetworkIdentity>();
        if (id is null) { _world.DestroyImmediate(go); _world.Log.Error($"template \"{template}\" has no NetworkIdentity on its root"); return; }
        id.netId = netId;
        id._isSceneObject = false;
        id._template = template;
        id._ownedHere = (flags & 1) != 0;
        id._isLocalPlayer = (flags & 2) != 0;
        id._epoch = epoch;
        var err = Register(id);
        if (err is not null) { Unregister(id); _world.DestroyImmediate(go); _world.Log.Error(err); return; }
        if (id._isLocalPlayer) _localPlayer = id;
        StartIdentity(id);
    }

    private void ClientDespawn(ref NetReader r)
    {
        uint netId = r.UInt();
        r.ExpectEnd();
        var id = Find(netId);
        if (id is null) return;
        Unregister(id);
        _world.Destroy(id.gameObject);
    }

    private void ClientOwner(ref NetReader r)
    {
        uint netId = r.UInt();
        byte epoch = r.Byte();
        bool yours = r.Bool();
        r.ExpectEnd();
        var id = Find(netId);
        if (id is null) return;
        bool had = id._ownedHere;
        id._ownedHere = yours;
        id._epoch = epoch;
        id._body?.OwnerChanged();
        if (had != yours) NotifyAuthority(id, yours);
    }

    private void ClientReady()
    {
        if (_clientReady) return;
        _clientReady = true;
        _world.Log.Info($"joined \"{SceneName}\"");
        foreach (var id in _sceneIdentities.ToArray()) StartIdentity(id);
        Started?.Invoke();
    }

    private void ClientRpc(ReadOnlySpan<byte> data, ref NetReader r)
    {
        var (b, call) = Locate(ref r, NetCallKind.ClientRpc, out var id);
        if (id is null) { _world.Log.Info("an RPC arrived for an object this device no longer has; dropped"); return; }
        Dispatch(b, call, data, 7, null);
    }

    private void ClientSync(ref NetReader r) => ReceiveStates(ref r, r.Byte(), null);

    /// <summary>
    /// Applies a batch of body states: on the host from the client <paramref name="from"/>, which must own
    /// each body (and is relayed on); on a client from the host, for every body not owned here.
    /// </summary>
    private void ReceiveStates(ref NetReader r, int n, NetworkConnection? from)
    {
        if (r.Remaining != n * SyncState.EntryBytes) throw new NetFormatException("body state batch has the wrong length");
        float now = _world.Time.fixedTime;
        for (int i = 0; i < n; i++)
        {
            uint netId = r.UInt();
            byte epoch = r.Byte();
            ushort seq = r.UShort();
            var s = SyncState.Read(ref r);
            var id = Find(netId);
            if (id?._body is null) continue;
            // States from a former owner still in flight after a hand-over are stale, not abuse.
            if (from is not null ? !ReferenceEquals(id._owner, from) || epoch != id._epoch : id._ownedHere) continue;
            id._body.Receive(s, epoch, seq, now, relay: from is not null);
        }
    }

    // ---- calls ----------------------------------------------------------------------------------

    internal sealed class PendingCall(NetworkManager net)
    {
        public readonly NetworkManager Net = net;
        public readonly NetWriter Writer = new(256);
        public NetworkBehaviour? Behaviour;
        public NetCall? Call;
        public NetworkConnection? Target;
    }

    internal PendingCall? BeginCall(NetworkBehaviour b, string name, NetCallKind kind, NetworkConnection? target, int arity, Type? t1, Type? t2, Type? t3, Type? t4)
    {
        var id = b.netIdentity;
        if (id is null || id.netId == 0 || !ReferenceEquals(id._manager, this) || !ReferenceEquals(b._identity, id))
        {
            _world.Log.Warning($"{b.gameObject.path} {b.GetType().Name}.{name}: the object is not part of the network session; the call is dropped");
            return null;
        }
        var calls = NetTypeCalls.Of(b.GetType());
        if (!calls.ByName.TryGetValue(name, out var call))
            throw new InvalidOperationException($"{b.GetType().Name}.{name} is not a declared network call");
        if (call.Kind != kind)
            throw new InvalidOperationException($"{b.GetType().Name}.{name} is a {call.Kind}, not a {kind}");
        var types = call.ArgTypes;
        if (types.Length != arity || (arity > 0 && types[0] != t1) || (arity > 1 && types[1] != t2) || (arity > 2 && types[2] != t3) || (arity > 3 && types[3] != t4))
            throw new InvalidOperationException($"{b.GetType().Name}.{name} takes ({string.Join(", ", types.Select(t => t.Name))}); it was sent other arguments");
        if (kind == NetCallKind.Command && _role == Role.Client && !id._ownedHere)
        {
            _world.Log.Warning($"{b.gameObject.path} {call.Name}: refused: this device does not hold authority over the object");
            return null;
        }
        if (kind != NetCallKind.Command && _role != Role.Host)
        {
            _world.Log.Info($"{b.gameObject.path} {call.Name}: only the host sends RPCs; the call is dropped");
            return null;
        }
        var p = _pending;
        p.Behaviour = b; p.Call = call; p.Target = target;
        var w = p.Writer;
        w.Reset();
        w.Byte(kind == NetCallKind.Command ? Msg.Command : Msg.Rpc);
        w.UInt(id.netId);
        w.Byte(b._index);
        w.Byte(call.Index);
        return p;
    }

    internal void FinishCall(PendingCall p)
    {
        var b = p.Behaviour!;
        var call = p.Call!;
        var id = b._identity!;
        var data = p.Writer.Span;
        p.Behaviour = null;
        if (data.Length > config.maxMessageBytes)
        {
            _world.Log.Error($"{b.gameObject.path} {call.Name}: {data.Length} bytes is more than a message may carry; not sent");
            return;
        }
        switch (call.Kind)
        {
            case NetCallKind.Command:
                if (_role == Role.Client) { _client!.Send(data, NetChannel.Reliable); return; }
                if (localConnection is null || !ReferenceEquals(id._owner, localConnection))
                {
                    _world.Log.Warning($"{b.gameObject.path} {call.Name}: refused: the host's player does not hold authority over the object");
                    return;
                }
                Dispatch(b, call, data, 7, localConnection);
                return;
            case NetCallKind.ClientRpc:
                foreach (var c in _remote) if (c._ready) _server!.Send(c.connectionId, data, NetChannel.Reliable);
                if (localConnection is not null) Dispatch(b, call, data, 7, localConnection);
                return;
            default:
                var target = p.Target ?? id._owner;
                if (target is null || target.isClosed)
                {
                    _world.Log.Warning($"{b.gameObject.path} {call.Name}: the target RPC has no client to go to");
                    return;
                }
                if (target.isLocal) Dispatch(b, call, data, 7, target);
                else _server!.Send(target.connectionId, data, NetChannel.Reliable);
                return;
        }
    }

    /// <summary>Runs a checked call; the message is copied first because the body may send more calls.</summary>
    private void Dispatch(NetworkBehaviour b, NetCall call, ReadOnlySpan<byte> message, int argsAt, NetworkConnection? from)
    {
        if (b.isDestroyed) { _world.Log.Info($"{call.Name} arrived for a removed component; dropped"); return; }
        if (_depth >= 8) { _world.Log.Warning($"{call.Name}: calls nested too deep; dropped"); return; }
        var buf = ArrayPool<byte>.Shared.Rent(message.Length);
        message.CopyTo(buf);
        if (_decoders.Count <= _depth) _decoders.Add(new ArgDecoder(this));
        var d = _decoders[_depth++];
        d.Set(buf, argsAt, message.Length, from);
        var saved = b._dispatching;
        b._dispatching = call;
        try { call.Invoke(b, d); }
        catch (Exception e) { _world.ReportException(b, call.Name, e); }
        finally
        {
            b._dispatching = saved;
            _depth--;
            ArrayPool<byte>.Shared.Return(buf);
        }
    }

    // ---- the step -------------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        _steppedThisFrame = true;
        Pump(dt);
    }

    private bool _steppedThisFrame;

    /// <summary>
    /// The world calls this once a frame after the late update. It polls only when no physics step
    /// ran this frame (time scale 0, say), so a paused device still answers its peers.
    /// </summary>
    public void FrameUpdate(float unscaledDeltaTime)
    {
        if (!_steppedThisFrame) Pump(unscaledDeltaTime);
        _steppedThisFrame = false;
    }

    /// <summary>Receives, runs what arrived and sends due body states. The fixed step calls it; tools may too.</summary>
    public void Pump(float dt)
    {
        if (_role == Role.Host && _server is not null)
        {
            _server.Poll(this);
            if (_role != Role.Host) return;
            _kick.Clear();
            foreach (var c in _remote)
            {
                c._guard!.Tick(dt);
                if (c._guard.Abusive) _kick.Add(c);
            }
            foreach (var c in _kick) Kick(c, "too many bad messages");
            SendHostStates();
            _server?.Flush();
        }
        else if (_role == Role.Client && _client is not null)
        {
            _client.Poll(this);
            if (_role == Role.Client && _welcomed) SendClientStates();
            _client?.Flush();
        }
    }

    /// <summary>Body states go unfragmented, so a batch stays below the smallest datagram LiteNetLib sends whole.</summary>
    private const int MaxStateBatch = 960;

    private void SendHostStates()
    {
        bool any = false;
        foreach (var body in _bodies) if (body._due || body._relayPending) { any = true; break; }
        if (!any) return;
        foreach (var c in _remote)
        {
            if (!c._ready) continue;
            var w = _out;
            w.Reset(); w.Byte(Msg.Sync); w.Byte(0);
            int n = 0;
            foreach (var body in _bodies)
            {
                var id = body._identity!;
                bool own = body._due, relay = !own && body._relayPending && !ReferenceEquals(id._owner, c);
                if (!own && !relay) continue;
                if (n == 255 || w.Length + SyncState.EntryBytes > MaxStateBatch)
                {
                    w.SetByte(1, (byte)n); _server!.Send(c.connectionId, w.Span, NetChannel.Unreliable);
                    w.Reset(); w.Byte(Msg.Sync); w.Byte(0); n = 0;
                }
                if (own) body.WriteOwn(w, id._epoch);
                else body.WriteRelay(w);
                n++;
            }
            if (n > 0) { w.SetByte(1, (byte)n); _server!.Send(c.connectionId, w.Span, NetChannel.Unreliable); }
        }
        foreach (var body in _bodies) { body._due = false; body._relayPending = false; }
    }

    private void SendClientStates()
    {
        var w = _out;
        w.Reset(); w.Byte(Msg.ClientSync); w.Byte(0);
        int n = 0;
        foreach (var body in _bodies)
        {
            if (!body._due) continue;
            body._due = false;
            if (w.Length + SyncState.EntryBytes > MaxStateBatch)
            {
                w.SetByte(1, (byte)n); _client!.Send(w.Span, NetChannel.Unreliable);
                w.Reset(); w.Byte(Msg.ClientSync); w.Byte(0); n = 0;
            }
            body.WriteOwn(w, body._identity!._epoch);
            n++;
        }
        if (n > 0) { w.SetByte(1, (byte)n); _client!.Send(w.Span, NetChannel.Unreliable); }
    }
}
