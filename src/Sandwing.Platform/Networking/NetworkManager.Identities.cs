/*
 * Keeps the table of networked objects, _identities, and the lists drawn from it. RegisterScene
 * runs at the start of a session: it gives scene objects their ids, registers them and computes
 * the digest that the handshake compares. Register wires an object's behaviours to it, for scene
 * objects here and for spawned ones from Spawn, and Unregister takes it out of the tables.
 * StartIdentity then runs the start callbacks that the role and readiness allow, and
 * IdentityDestroyed handles objects destroyed without Despawn.
 */
using System.Text;

namespace Sandwing.Platform.Networking;

public sealed partial class NetworkManager
{
    /// <summary>Scene objects get ids from their paths, so every device that loaded the scene agrees on them.</summary>
    private string? RegisterScene()
    {
        Reset();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        uint digest = 2166136261;
        foreach (var id in _world.FindObjectsOfType<NetworkIdentity>(true))
        {
            string path = id.gameObject.path, key = path;
            // Objects sharing a path are told apart by the order they are found in: three at
            // "Crate" get the keys "Crate", "Crate#1" and "Crate#2". Both sides must therefore
            // list them in the same order.
            for (int k = 1; !seen.Add(key); k++) key = path + "#" + k;
            // The top bit is cleared and 0 becomes 1, so scene ids lie between 1 and 0x7FFFFFFF.
            // Reset uses 0 for an object outside a session.
            uint h = Fnv(key) & 0x7FFF_FFFF;
            if (h == 0) h = 1;
            if (_identities.TryGetValue(h, out var other))
                return $"networked objects \"{other.gameObject.path}\" and \"{path}\" get the same id; rename one";
            id.netId = h;
            id._isSceneObject = true;
            var err = Register(id);
            if (err is not null) return err;
            _sceneIdentities.Add(id);
            // Folding the ids in one after another makes the digest depend on their order as well
            // as their values.
            digest = (digest ^ h) * 16777619;
        }
        // Register binds only behaviours that belong to an identity; this pass also reaches those
        // outside one, so a binding error stops the start of the session.
        foreach (var b in _world.FindObjectsOfType<NetworkBehaviour>(true))
        {
            var err = Bind(b.GetType());
            if (err is not null) return err;
        }
        _sceneDigest = SceneDigest(digest ^ (uint)_sceneIdentities.Count);
        return null;
    }

    /// <summary>
    /// What both sides must agree on: the networked objects and, for a scene loaded from its file, that
    /// file and the template files as they are on disk (line ends aside), so a moved crate or a
    /// shrunk ground is noticed.
    /// </summary>
    private byte[] SceneDigest(uint identities)
    {
        using var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> n = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(n, identities);
        h.AppendData(n);
        // When the active scene is not the one named by SceneName, the digest covers the networked
        // objects alone.
        if (_world.Scenes.activeSceneName is { } active && active == SceneName)
        {
            var files = _world.Scenes.Registry;
            void Add(string kind, string name, SceneRegistry.Source? source)
            {
                string text;
                try { text = source?.Read() ?? ""; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text = "unreadable"; }
                text = text.Replace("\r\n", "\n", StringComparison.Ordinal);
                // The header with kind, name and length marks where each text begins and ends.
                // Without it, texts "ab" and "c" would hash the same as "a" and "bc".
                h.AppendData(Encoding.UTF8.GetBytes($"{kind} {name} {text.Length}\n"));
                h.AppendData(Encoding.UTF8.GetBytes(text));
            }
            Add("scene", active, files.TryGetScene(active, out var scene) ? scene : null);
            foreach (var name in files.TemplateNames)
                Add("template", name, files.TryGetTemplate(name, out var t) ? t : null);
        }
        return h.GetHashAndReset()[..Msg.DigestBytes];
    }

    /// <summary>
    /// FNV-1a over UTF-16 units, relying on the multiplication to wrap. string.GetHashCode would
    /// not do, as it differs from one process to the next and the ids must match across devices.
    /// </summary>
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

    /// <summary>
    /// netId must be set before the call, because the object is filed under it at the end.
    /// </summary>
    private string? Register(NetworkIdentity id)
    {
        id._manager = this;
        var list = new List<NetworkBehaviour>();
        Collect(id.transform, id, list);
        // _index is a single byte, so 255 behaviours take the indexes 0 to 254.
        if (list.Count > 255) return $"{id.gameObject.path} has more than 255 network behaviours";
        id._behaviours = list.ToArray();
        id._body = null;
        for (int i = 0; i < list.Count; i++)
        {
            var err = Bind(list[i].GetType());
            if (err is not null) return err;
            list[i]._identity = id;
            list[i]._index = (byte)i;
            // Only the first NetworkRigidbody found becomes the object's body and joins _bodies,
            // the list that state sync walks.
            if (ReferenceEquals(id._body, null) && list[i] is NetworkRigidbody nb) { id._body = nb; nb.ResetSync(); _bodies.Add(nb); }
        }
        _identities[id.netId] = id;
        return null;
    }

    /// <summary>
    /// Goes depth first, a node's components before its children, and stops at a child with its own
    /// NetworkIdentity, whose behaviours belong to that one. The resulting order decides _index, so
    /// reordering components or children changes it.
    /// </summary>
    private static void Collect(Transform t, NetworkIdentity owner, List<NetworkBehaviour> list)
    {
        foreach (var c in t.gameObject.components)
            if (c is NetworkBehaviour b && !b.isDestroyed) list.Add(b);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.GetComponent<NetworkIdentity>() == null) Collect(child, owner, list);
        }
    }

    private void Unregister(NetworkIdentity id)
    {
        // An object no longer in the table is left alone, so repeated calls do nothing.
        if (!_identities.Remove(id.netId)) return;
        _sceneIdentities.Remove(id);
        if (!ReferenceEquals(id._body, null)) _bodies.Remove(id._body);
        id._owner?._owned.Remove(id);
        if (ReferenceEquals(_localPlayer, id)) _localPlayer = null;
    }

    /// <summary>Runs the start notifications that are due; an inactive object starts when it is activated.</summary>
    internal void StartIdentity(NetworkIdentity id)
    {
        if (!id.gameObject.activeInHierarchy || id.isDestroyed) return;
        if (isServer && !id._serverStarted)
        {
            // The flag is set before the callbacks, so a callback that leads back here does not
            // start the object twice.
            id._serverStarted = true;
            foreach (var b in id._behaviours) Notify(b, 0);
        }
        // A host counts as a client unless it is dedicated. On a client, scene objects wait for
        // _clientReady, while spawned ones may start at once.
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
        // An exception is reported and swallowed, so one failing behaviour does not keep the
        // others from starting.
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
        // Despawn unregisters before it destroys, so an object it removed is no longer found here
        // and its despawn is not broadcast twice.
        if (!ReferenceEquals(id._manager, this) || !_identities.ContainsKey(id.netId)) return;
        bool spawned = !id._isSceneObject;
        uint netId = id.netId;
        Unregister(id);
        // A spawned object that goes on the host goes everywhere; scene objects are each device's own.
        if (_role == Role.Host && spawned) BroadcastDespawn(netId);
    }
}
