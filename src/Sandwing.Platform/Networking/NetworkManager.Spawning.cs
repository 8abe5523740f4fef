/*
 * Creates, removes and hands over networked objects on the host and tells the clients. Spawn
 * resolves a template, instantiates and registers it, sets its owner, sends it to the ready
 * clients and only then starts it; Despawn unregisters before it broadcasts and destroys. SetOwner
 * moves an object between connections and raises its epoch, which ReceiveStates uses to reject old
 * states. Messages are built in the shared _sys buffer, so each must be reset, filled and sent
 * before the next one is begun.
 */
using System.Numerics;

namespace Sandwing.Platform.Networking;

public sealed partial class NetworkManager
{
    /// <summary>A template by name: one already under the world's template holder, else the scene files' own.</summary>
    private GameObject? ResolveTemplate(string name)
    {
        // A configured resolver replaces the whole lookup: its answer is final, even when it is
        // null.
        if (config.resolveTemplate is not null) return config.resolveTemplate(_world, name);
        var holder = _world.Templates.transform;
        for (int i = 0; i < holder.childCount; i++)
        {
            var t = holder.GetChild(i).gameObject;
            if (t.name == name && !t.isDestroyed) return t;
        }
        // A name that cannot be a file is not looked up, so a host's odd name never reaches the log raw.
        return SceneRegistry.IsValidName(name) ? _world.Scenes.FindTemplate(name) : null;
    }

    private string? CheckPlayerTemplate()
    {
        var setup = _world.FindObjectOfType<NetworkSetup>(true);
        // Having no setup or no player template is allowed: the session runs and SpawnPlayer
        // simply makes no avatar.
        if (setup == null || string.IsNullOrEmpty(setup.playerPrefab)) return null;
        var t = ResolveTemplate(setup.playerPrefab);
        if (t == null) return $"there is no player template named \"{setup.playerPrefab}\"";
        if (t.GetComponent<NetworkIdentity>() == null) return $"the player template \"{setup.playerPrefab}\" has no NetworkIdentity on its root";
        // Binding errors are found here, before hosting begins, rather than when the first player
        // is spawned.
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
        if (setup == null || string.IsNullOrEmpty(setup.playerPrefab)) return;
        int n = _playerCounter++;
        Vector3 pos; Quaternion rot;
        // Spawn points are used in turn: with three points, player number 4 gets index 1. If there
        // are none, or the chosen one is missing or destroyed, players line up along the setup's
        // right axis; with a spacing of 2, number 3 stands 6 units out.
        if (setup.spawnPoints is { Length: > 0 } pts && pts[n % pts.Length] is { isDestroyed: false } p)
        { pos = p.transform.position; rot = p.transform.rotation; }
        else
        { pos = setup.transform.position + setup.transform.right * (setup.spawnSpacing * n); rot = setup.transform.rotation; }
        var id = Spawn(setup.playerPrefab, pos, rot, conn, player: true);
        if (id != null) conn.identity = id;
    }

    /// <summary>Host only: makes an object from a named template on every device, optionally owned by a player.</summary>
    public NetworkIdentity? Spawn(string template, Vector3 position, Quaternion rotation, NetworkConnection? owner = null) =>
        Spawn(template, position, rotation, owner, player: false);

    private NetworkIdentity? Spawn(string template, Vector3 position, Quaternion rotation, NetworkConnection? owner, bool player)
    {
        if (_role != Role.Host) { _world.Log.Warning($"Spawn(\"{template}\") ignored: only the host spawns"); return null; }
        var t = ResolveTemplate(template);
        if (t == null) { _world.Log.Error($"cannot spawn: there is no template named \"{template}\""); return null; }
        var go = _world.Instantiate(t, position, rotation);
        var id = go.GetComponent<NetworkIdentity>();
        if (id == null)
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
        // A connection that has closed gets no ownership, since RemoveConnection has already dealt
        // with what it owned.
        if (owner is not null && !owner.isClosed) { id._owner = owner; owner._owned.Add(id); }
        if (player) { id._isLocalPlayer = owner is { isLocal: true }; if (id._isLocalPlayer) _localPlayer = id; }
        // Set before the sends below, because SendSpawn compares c.identity with the object to
        // mark it as the receiver's avatar.
        if (player && owner is not null) owner.identity = id;
        // A client that is not ready yet is skipped; Joined sends it the existing objects itself.
        foreach (var c in _remote) if (c._ready) SendSpawn(c, id);
        // Comes last, so start callbacks see the owner and local player in place, and whatever
        // they send about the object follows its spawn message.
        StartIdentity(id);
        return id;
    }

    /// <summary>Host only: destroys a networked object here and on every client.</summary>
    public void Despawn(GameObject go)
    {
        var id = go.GetComponent<NetworkIdentity>();
        // Off the host, or for an object that is not registered, this is a plain local destroy
        // with no message.
        if (_role != Role.Host || id == null || !_identities.ContainsKey(id.netId)) { _world.Destroy(go); return; }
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
        // The flags depend on the receiver: a player's avatar goes to that player as 3 (owner 1
        // plus avatar 2), another object it owns as 1, and anything else as 0.
        byte flags = 0;
        if (ReferenceEquals(id._owner, c)) flags |= 1;
        if (ReferenceEquals(c.identity, id)) flags |= 2;
        _sys.Byte(flags);
        // A client stamps its states with this epoch, and the host drops those whose epoch differs
        // from its own.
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
        // Raised before SendOwner, which carries the new value. If a client owns an object at
        // epoch 4, loses it at 5 and regains it at 6, its late states from epoch 4 are still
        // rejected although it is the owner again.
        id._epoch++;
        foreach (var c in _remote)
            if (c._ready) SendOwner(c, id, ReferenceEquals(conn, c));
        bool had = old is not null && old.isLocal, has = conn is not null && conn.isLocal;
        id._body?.OwnerChanged();
        // Callbacks run here only when the local side gains or loses the object; a move from one
        // remote client to another leaves both values false.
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
            // A callback run earlier in this loop may have destroyed a later behaviour.
            if (b.isDestroyed) continue;
            try { b.OnAuthorityChanged(has); }
            catch (Exception e) { _world.ReportException(b, nameof(NetworkBehaviour.OnAuthorityChanged), e); }
        }
    }
}
