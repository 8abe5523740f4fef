/*
 * Handles the messages a client receives from the host, chosen by their first byte. Welcome is
 * answered with a Join that returns the token, Ready starts the scene objects, and Spawn, Despawn
 * and Owner keep the local identities in step with the host. These handlers read their whole
 * message before changing anything, so a malformed one throws NetFormatException and OnData drops
 * it without a half-made change.
 */
namespace Sandwing.Platform.Networking;

public sealed partial class NetworkManager
{
    void IClientEvents.OnConnected() { }

    void IClientEvents.OnDisconnected(string reason)
    {
        // The flag lets the end of a session be reported once. Reset runs before Disconnected, so
        // handlers see the session already torn down.
        if (_role != Role.Client || _ended) return;
        _ended = true;
        reason = PeerText.Clean(reason, Udp.MaxReasonBytes);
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
                case Msg.Welcome: ClientWelcome(ref r); break;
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
            // The count keeps rising past the limit: by default 20 warnings are logged and later
            // bad messages are dropped silently.
            if (++_hostWarnings <= config.warningsPerConnection) _world.Log.Warning("dropped a bad message from the host: " + e.Message);
        }
    }

    private void ClientWelcome(ref NetReader r)
    {
        // Not used here, but it must be read to reach the token.
        r.Int();
        uint token = r.UInt();
        r.ExpectEnd();
        if (_welcomed) return;
        _welcomed = true;
        _sys.Reset(); _sys.Byte(Msg.Join); _sys.UInt(token);
        _client!.Send(_sys.Span, NetChannel.Reliable);
    }

    private void ClientSpawn(ref NetReader r)
    {
        uint netId = r.UInt();
        string template = r.String(Msg.MaxName);
        var pos = r.Vector();
        var rot = r.Quat();
        byte flags = r.Byte(), epoch = r.Byte();
        r.ExpectEnd();
        // Spawned ids have the top bit set: 0x7FFF_FFFF is refused, 0x8000_0000 is accepted if
        // free.
        if (netId < 0x8000_0000 || _identities.ContainsKey(netId)) throw new NetFormatException($"spawn of object {netId} that exists");
        if (!NetworkConfig.InWorld(pos)) throw new NetFormatException("spawn outside the world");
        var t = ResolveTemplate(template);
        if (t == null) { _world.Log.Error($"the host spawned {PeerText.Quote(template)}, which this game does not have"); return; }
        var go = _world.Instantiate(t, pos, rot);
        var id = go.GetComponent<NetworkIdentity>();
        if (id == null) { _world.DestroyImmediate(go); _world.Log.Error($"template {PeerText.Quote(template)} has no NetworkIdentity on its root"); return; }
        // Set before StartIdentity, whose start callbacks may ask for authority or the local
        // player. Flags of 3 mean owned here and this device's avatar; 1 means owned only.
        id.netId = netId;
        id._isSceneObject = false;
        id._template = template;
        id._ownedHere = (flags & 1) != 0;
        id._isLocalPlayer = (flags & 2) != 0;
        id._epoch = epoch;
        var err = Register(id);
        // A failed registration is undone before the object is destroyed.
        if (err is not null) { Unregister(id); _world.DestroyImmediate(go); _world.Log.Error(err); return; }
        if (id._isLocalPlayer) _localPlayer = id;
        StartIdentity(id);
    }

    private void ClientDespawn(ref NetReader r)
    {
        uint netId = r.UInt();
        r.ExpectEnd();
        var id = Find(netId);
        if (id == null) return;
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
        if (id == null) return;
        // When ownership passes between two other devices, had and yours are both false: the epoch
        // and body still update, but no authority change is announced.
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
        // Iterates over a copy because start callbacks may change the list. Spawned objects were
        // already started by ClientSpawn.
        foreach (var id in _sceneIdentities.ToArray()) StartIdentity(id);
        Started?.Invoke();
    }

    private void ClientRpc(ReadOnlySpan<byte> data, ref NetReader r)
    {
        var (b, call) = Locate(ref r, NetCallKind.ClientRpc, out var id);
        if (id == null) { _world.Log.Info("an RPC arrived for an object this device no longer has; dropped"); return; }
        Dispatch(b, call, data, null);
    }

    /// <summary>
    /// The byte is read before ReceiveStates runs, so the reader it gets stands just past it.
    /// </summary>
    private void ClientSync(ref NetReader r) => ReceiveStates(ref r, r.Byte(), null);
}
