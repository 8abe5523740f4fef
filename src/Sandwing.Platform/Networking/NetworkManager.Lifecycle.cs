namespace Sandwing.Platform.Networking;

public sealed partial class NetworkManager
{
    /// <summary>Starts hosting on <paramref name="transport"/>; returns why it cannot, or null.</summary>
    public string? StartHost(IServerTransport transport, bool dedicated = false)
    {
        if (isActive) return "a network session is already running";
        var err = RegisterScene() ?? CheckPlayerTemplate();
        if (err is not null) { Reset(); return err; }
        _server = transport;
        _refusals = new RefusalLog(_world.Log, config);
        _role = Role.Host;
        _dedicated = dedicated;
        _ended = false;
        if (transport is UdpServerTransport udp)
        {
            udp.DiscoveryReply = nonce => LanDiscovery.MakeReply(nonce, udp.HostId, udp.Port, SceneName, _connections.Count, MaxPlayers(), config.gameVersion);
            if (udp.DiscoveryProblem is { } why) _world.Log.Warning(why + "; players find this host on its own port only");
        }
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
        _joining.Clear();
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
            _clock += dt;
            _server.Poll(this);
            if (_role != Role.Host) return;
            ExpireJoins();
            _refusals!.Roll(_clock);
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
}
