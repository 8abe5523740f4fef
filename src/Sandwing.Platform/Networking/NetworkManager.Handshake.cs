/*
 * Carries a peer from its first hello to its departure as a player. The client builds the hello;
 * on the host, Admit judges it, OnConnected parks the connection in _joining with a random token,
 * and HandleJoin, reached from OnData, passes it to Joined once that token comes back. Joined
 * files it in _connections and _remote, which the rest of the host works from. ExpireJoins, run by
 * Pump, drops peers still pending at their deadline, measured on the _clock that Pump advances.
 * Both a dropped link and Kick end in RemoveConnection.
 */
using System.Text;

namespace Sandwing.Platform.Networking;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Admit reads these fields in exactly this order, so the two must change together.
    /// _sceneDigest has to be current, which is why StartClient runs RegisterScene before calling
    /// this.
    /// </summary>
    internal byte[] Hello()
    {
        var w = new NetWriter();
        w.Bytes(Msg.HelloMagic);
        w.UShort(NetworkConfig.ProtocolVersion);
        w.String(Clip(config.gameVersion), Msg.MaxName);
        w.String(Clip(SceneName), Msg.MaxName);
        w.Bytes(_sceneDigest);
        w.String(Clip(NetworkConfig.ConnectionKey(_world)), Msg.MaxName);
        return w.Span.ToArray();
    }

    /// <summary>
    /// A UTF-16 unit takes at most three bytes in UTF-8, so a quarter of the limit in characters
    /// always fits. With a limit of 64, an oversized string has at least 22 characters and the 16
    /// kept need at most 48 bytes.
    /// </summary>
    private static string Clip(string s) => Encoding.UTF8.GetByteCount(s) <= Msg.MaxName ? s : s[..(Msg.MaxName / 4)];

    string? IServerEvents.OnConnectRequest(ReadOnlySpan<byte> hello, string address)
    {
        string? why = Admit(hello, address);
        if (why is not null) _refusals?.Refused(address, why, _clock);
        return why;
    }

    private string? Admit(ReadOnlySpan<byte> hello, string address)
    {
        if (_role != Role.Host) return "not hosting";
        string version, scene, key; ushort protocol; bool sameScene;
        try
        {
            var r = new NetReader(hello);
            foreach (var b in Msg.HelloMagic) if (r.Byte() != b) return "not a Sandwing client";
            protocol = r.UShort();
            // Checked before the later fields are read, so a peer whose hello is laid out
            // differently after this point still gets the version message instead of a format
            // failure.
            if (protocol != NetworkConfig.ProtocolVersion)
                return $"the host speaks network version {NetworkConfig.ProtocolVersion}, this game speaks {protocol}; update the game";
            version = r.String(Msg.MaxName);
            scene = r.String(Msg.MaxName);
            sameScene = r.Bytes(Msg.DigestBytes).SequenceEqual(_sceneDigest);
            key = r.String(Msg.MaxName);
            r.ExpectEnd();
        }
        catch (NetFormatException) { return "not a Sandwing client"; }
        // The key first: a stranger learns nothing about the host, and none of its text is repeated.
        if (key != NetworkConfig.ConnectionKey(_world)) return "wrong connection key";
        if (version != config.gameVersion) return $"the host runs version {config.gameVersion}, this game is version {PeerText.Quote(version)}";
        if (scene != SceneName) return $"the host plays scene \"{SceneName}\", not {PeerText.Quote(scene)}";
        if (!sameScene) return $"scene {PeerText.Quote(scene)} differs from the host's copy";
        // _connections includes the host's own player unless the host is dedicated, but not the
        // joins still pending. Several peers can therefore pass here for one free slot, and
        // HandleJoin checks again.
        if (_connections.Count >= MaxPlayers()) return Full();
        return PendingRefusal(RefusalLog.AddressKey(address));
    }

    private string Full() => $"the host is full ({MaxPlayers()} players)";

    /// <summary>
    /// Asked at the hello and again in OnConnected, because other joins may have become pending in
    /// between. The candidate is not in _joining yet, hence the &gt;=: with a per-address limit of
    /// 2, one pending join lets a second in, and two refuse a third.
    /// </summary>
    private string? PendingRefusal(string addressKey)
    {
        if (_joining.Count >= config.pendingTotal) return "too many players are joining; try again";
        int mine = 0;
        foreach (var p in _joining.Values) if (p.key == addressKey) mine++;
        return mine >= config.pendingPerAddress ? "too many unfinished joins from this address" : null;
    }

    // A connection counts as a player only once it answers the welcome with its token: a peer that
    // opens connections and goes quiet holds no slot, and is dropped after a short time.
    void IServerEvents.OnConnected(int connection, string address)
    {
        if (_role != Role.Host) return;
        var why = PendingRefusal(RefusalLog.AddressKey(address));
        if (why is not null)
        {
            _refusals?.Refused(address, why, _clock);
            _server!.Disconnect(connection, why);
            return;
        }
        // The range starts at 1, so a token is never 0. HandleJoin relies on this when it turns an
        // unreadable answer into 0, which then cannot match.
        var p = new PendingJoin(connection, address, (uint)System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue), _clock + config.handshakeTimeout);
        _joining[connection] = p;
        _sys.Reset(); _sys.Byte(Msg.Welcome); _sys.Int(connection); _sys.UInt(p.token);
        _server!.Send(connection, _sys.Span, NetChannel.Reliable);
    }

    private void HandleJoin(PendingJoin p, ReadOnlySpan<byte> data, NetChannel channel)
    {
        // States sent right after the answer may overtake it on the other channel; they are not abuse.
        if (data.Length == 0 || data[0] != Msg.Join || channel != NetChannel.Reliable) return;
        uint token;
        try { var r = new NetReader(data); r.Byte(); token = r.UInt(); r.ExpectEnd(); }
        catch (NetFormatException) { token = 0; }
        // The entry goes before the token is compared, so a peer has one try at the answer and
        // ExpireJoins cannot refuse it later.
        _joining.Remove(p.connection);
        if (token != p.token) { Refuse(p, "bad answer to the welcome"); return; }
        if (_connections.Count >= MaxPlayers()) { Refuse(p, Full()); return; }
        Joined(p.connection, p.address);
    }

    private void Refuse(PendingJoin p, string why)
    {
        _joining.Remove(p.connection);
        _refusals?.Refused(p.address, why, _clock);
        _server?.Disconnect(p.connection, why);
    }

    private void ExpireJoins()
    {
        if (_joining.Count == 0) return;
        // Refuse removes entries from _joining, so the due ones are gathered first instead of
        // changing the table while walking it.
        _expired.Clear();
        foreach (var p in _joining.Values) if (_clock >= p.deadline) _expired.Add(p);
        foreach (var p in _expired) Refuse(p, "did not finish joining in time");
    }

    /// <summary>
    /// The order matters. Objects spawned earlier are sent while _ready is still false; _ready is
    /// then set before SpawnPlayer, since Spawn sends only to ready clients and the newcomer needs
    /// its own avatar. Ready follows all of these. Scene objects are left out because the client
    /// registers them from its own copy.
    /// </summary>
    private void Joined(int connection, string address)
    {
        var c = new NetworkConnection(connection, address, false) { _guard = new PeerGuard(config) };
        _connections[connection] = c;
        _remote.Add(c);
        foreach (var id in _identities.Values)
            if (!id._isSceneObject && !id.isDestroyed) SendSpawn(c, id);
        c._ready = true;
        SpawnPlayer(c);
        _sys.Reset(); _sys.Byte(Msg.Ready);
        _server!.Send(connection, _sys.Span, NetChannel.Reliable);
        _world.Log.Info($"player joined: {c}");
        PlayerJoined?.Invoke(c);
    }

    void IServerEvents.OnDisconnected(int connection, string reason)
    {
        if (_joining.Remove(connection)) return;
        if (_connections.TryGetValue(connection, out var c) && !c.isLocal) RemoveConnection(c, reason);
    }

    /// <summary>A player that leaves loses its avatar everywhere; what it owned goes back to the host's player.</summary>
    private void RemoveConnection(NetworkConnection c, string reason)
    {
        // Doubles as a guard: a second call for the same connection stops here, so PlayerLeft is
        // raised once.
        if (!_connections.Remove(c.connectionId)) return;
        _remote.Remove(c);
        c.isClosed = true;
        _world.Log.Info($"player left: {c}: {reason}");
        // Despawn unregisters the avatar, which also takes it out of c._owned, so the loop below
        // does not hand it to the host.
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
}
