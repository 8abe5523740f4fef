namespace Sandwing.Platform.Networking;

/// <summary>
/// A world's network session: a host (server plus, unless dedicated, its own local player) or a client.
/// Registered as a world service and as a fixed-step system: it polls its transport, runs what arrived
/// and sends body states once per physics step, after the physics itself (<see cref="Order"/>). The host
/// loop also calls <see cref="FrameUpdate"/> each frame, which keeps the session served while no physics
/// steps run (time scale 0).
/// </summary>
public sealed partial class NetworkManager : IFixedStepSystem, IFrameSystem, IServerEvents, IClientEvents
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
    private byte[] _sceneDigest = [];
    private uint _nextSpawnId = 0x8000_0000;
    private int _playerCounter;
    private bool _welcomed, _clientReady, _ended;
    private readonly Dictionary<int, PendingJoin> _joining = [];
    private readonly List<PendingJoin> _expired = [];
    private RefusalLog? _refusals;
    private double _clock;     // the host's own seconds, for its limits
    private int _hostWarnings;
    private NetworkIdentity? _localPlayer;
    private readonly PendingCall _pending;
    private readonly List<ArgDecoder> _decoders = [];
    private int _depth;
    private readonly NetWriter _states = new(1024);
    private readonly List<NetworkConnection?> _stateSkip = [];   // per written state: the client it is not sent to
    private readonly StateBatchWriter _batch = new();
    private readonly NetWriter _sys = new(256);

    private NetworkManager(World world)
    {
        _world = world;
        config = new NetworkConfig();
        _pending = new PendingCall(this);
    }

    internal static NetworkManager Attach(World world)
    {
        var m = new NetworkManager(world);
        world.SetService(m);
        world.AddSystem(m);
        world.AddFrameSystem(m);
        return m;
    }

    public NetworkConfig config { get; private set; }

    /// <summary>Takes the settings for the next session (they hold while it runs); returns this manager.</summary>
    public NetworkManager Configure(NetworkConfig settings)
    {
        if (isActive) throw new InvalidOperationException("the network settings cannot change while a session runs");
        config = settings;
        return this;
    }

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
}
