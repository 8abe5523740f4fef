namespace Sandwing.Platform.Networking;

/// <summary>
/// An object's identity on the network. Scene objects get an id derived from their path in the scene,
/// spawned objects one the host assigns. Authority (the "key") is a connection that owns the object;
/// only the host grants and removes it.
/// </summary>
public sealed class NetworkIdentity : Component, IEngineComponent
{
    internal NetworkManager? _manager;
    internal NetworkConnection? _owner;        // host side
    internal bool _ownedHere;                  // client side: the host says this device owns it
    internal bool _isLocalPlayer;
    internal byte _epoch;                      // bumped by the host at every change of owner
    internal bool _isSceneObject;
    internal string? _template;
    internal NetworkBehaviour[] _behaviours = [];
    internal NetworkRigidbody? _body;
    internal bool _serverStarted, _clientStarted;

    /// <summary>0 until the object is part of a running session.</summary>
    public uint netId { get; internal set; }

    private bool Live => _manager is { isActive: true } && netId != 0 && !isDestroyed;

    public bool isServer => Live && _manager!.isServer;
    public bool isClient => Live && _manager!.isClient;
    public bool isLocalPlayer => Live && _isLocalPlayer;
    public bool isSceneObject => _isSceneObject;

    /// <summary>This device's connection owns the object (it holds the key).</summary>
    public bool hasAuthority
    {
        get
        {
            if (!Live) return false;
            if (_manager!.isServer) return _owner is not null && ReferenceEquals(_owner, _manager.localConnection);
            return _ownedHere;
        }
    }

    /// <summary>On the host: the connection that owns this object, or none. Elsewhere always none.</summary>
    public NetworkConnection? connectionToClient => Live && _manager!.isServer ? _owner : null;

    /// <summary>
    /// Host only: gives client authority to <paramref name="conn"/>. Refused (false, logged) elsewhere,
    /// for a connection that is gone, or while another connection owns the object.
    /// </summary>
    public bool AssignClientAuthority(NetworkConnection? conn)
    {
        if (!Live || !_manager!.isServer)
        {
            World.Log.Info($"{gameObject.path}: AssignClientAuthority ignored: only the host grants authority");
            return false;
        }
        if (conn is null || conn.isClosed)
        {
            World.Log.Warning($"{gameObject.path}: AssignClientAuthority refused: no such connection");
            return false;
        }
        if (_owner is not null)
        {
            if (ReferenceEquals(_owner, conn)) return true;
            World.Log.Warning($"{gameObject.path}: AssignClientAuthority refused: connection {_owner.connectionId} owns it; remove its authority first");
            return false;
        }
        _manager.SetOwner(this, conn);
        return true;
    }

    /// <summary>Host only: takes client authority away; the host simulates the object again.</summary>
    public void RemoveClientAuthority()
    {
        if (!Live || !_manager!.isServer)
        {
            World.Log.Info($"{gameObject.path}: RemoveClientAuthority ignored: only the host removes authority");
            return;
        }
        if (_owner is not null) _manager.SetOwner(this, null);
    }

    /// <summary>The behaviours whose calls travel through this identity, in a stable order.</summary>
    public IReadOnlyList<NetworkBehaviour> behaviours => _behaviours;

    void IEngineComponent.OnAttach() { }
    void IEngineComponent.OnActivate() { if (Live) _manager!.StartIdentity(this); }
    void IEngineComponent.OnDeactivate() { }
    void IEngineComponent.OnEnabledChanged() { }
    void IEngineComponent.OnDetach() => _manager?.IdentityDestroyed(this);
}

/// <summary>On the host: one player's link, the host's own player included (id 0).</summary>
public sealed class NetworkConnection
{
    internal readonly List<NetworkIdentity> _owned = [];
    internal PeerGuard? _guard;
    internal bool _ready;

    internal NetworkConnection(int id, string address, bool local)
    {
        connectionId = id;
        this.address = address;
        isLocal = local;
    }

    public int connectionId { get; }
    public string address { get; }
    /// <summary>The host's own player.</summary>
    public bool isLocal { get; }
    public bool isClosed { get; internal set; }

    /// <summary>The player's avatar.</summary>
    public NetworkIdentity? identity { get; internal set; }

    /// <summary>Every identity this connection owns, in the order it gained them.</summary>
    public IReadOnlyList<NetworkIdentity> clientOwnedObjects => _owned;

    public override string ToString() => isLocal ? "host player" : $"connection {connectionId} ({address})";
}
