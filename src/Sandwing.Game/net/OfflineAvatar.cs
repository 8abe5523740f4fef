using System.Reflection;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>
/// The scene's own avatar, which plays the island alone. When a network game runs on the island it
/// hands over to the avatar the session spawned for this device: every reference the scene holds to
/// it or to one of its parts moves to the same part of the spawned avatar, the children it keeps
/// (the main camera) stay in the scene, and it leaves. When the island runs without a network, its
/// network pieces go instead: a vehicle with an identity wants a key that nobody could hold. So one
/// island serves both games.
/// </summary>
public sealed class OfflineAvatar : Behaviour
{
    /// <summary>Children that belong to the scene rather than to the avatar; they stay when it goes.</summary>
    public GameObject?[] keep = [];

    // A network game starts right after its scene has loaded, before the first frame.
    protected override void Start()
    {
        if (World.GetService<NetworkManager>() is { isActive: true }) return;
        enabled = false;
        foreach (var go in World.AllObjects().ToArray())
        {
            var parts = go.components;
            for (int i = parts.Count - 1; i >= 0; i--)
                if (parts[i] is NetworkIdentity or NetworkRigidbody) Destroy(parts[i]);
        }
    }

    protected override void Update()
    {
        var net = World.GetService<NetworkManager>();
        if (net is not { isActive: true }) return;
        if (net.isDedicated)
        {
            // Nobody plays on this device: the stand-in only has to stop being part of the game.
            gameObject.SetActive(false);
            return;
        }
        var local = net.localPlayer;
        if (local == null) return;
        HandOver(local.gameObject);
    }

    /// <summary>Points the scene at <paramref name="avatar"/> instead of this object, then removes this object.</summary>
    public void HandOver(GameObject avatar)
    {
        for (int i = 0; i < keep.Length; i++)
        {
            var child = keep[i];
            if (child != null) child.transform.SetParent(null, worldPositionStays: true);
        }
        var self = transform;
        foreach (var go in World.AllObjects().ToArray())
        {
            if (IsPart(go.transform, self) || IsPart(go.transform, avatar.transform)) continue;
            foreach (var component in go.components) Repoint(component, avatar.transform);
        }
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    private static bool IsPart(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.parent) if (ReferenceEquals(x, root)) return true;
        return false;
    }

    private void Repoint(Component component, Transform avatar)
    {
        for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(EngineObject).IsAssignableFrom(field.FieldType))
                {
                    var value = field.GetValue(component) as EngineObject;
                    if (Counterpart(value, avatar, out var moved)) field.SetValue(component, Fit(moved, field.FieldType));
                }
                else if (field.FieldType.IsArray && typeof(EngineObject).IsAssignableFrom(field.FieldType.GetElementType()))
                {
                    if (field.GetValue(component) is not Array items) continue;
                    for (int i = 0; i < items.Length; i++)
                        if (Counterpart(items.GetValue(i) as EngineObject, avatar, out var moved))
                            items.SetValue(Fit(moved, field.FieldType.GetElementType()!), i);
                }
            }
        }
    }

    private static EngineObject? Fit(EngineObject? value, Type type) => !ReferenceEquals(value, null) && type.IsInstanceOfType(value) ? value : null;

    /// <summary>The spawned avatar's part at the same place as <paramref name="value"/> in this one, if value is one of this avatar's.</summary>
    private bool Counterpart(EngineObject? value, Transform avatar, out EngineObject? moved)
    {
        moved = null;
        if (ReferenceEquals(value, null)) return false;
        var go = value switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (ReferenceEquals(go, null) || !IsPart(go.transform, transform)) return false;
        var path = RelativePath(go.transform);
        var there = path.Length == 0 ? avatar : avatar.Find(path);
        if (there == null)
        {
            World.Log.Warning($"{gameObject.path}: the spawned avatar has no {path}; a reference to it is cleared");
            return true;
        }
        moved = value switch
        {
            GameObject => there.gameObject,
            Component c => there.gameObject.GetComponent(c.GetType()),
            _ => null,
        };
        return true;
    }

    private string RelativePath(Transform t)
    {
        var names = new List<string>();
        for (var x = t; !ReferenceEquals(x, transform); x = x.parent!) names.Add(x.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }
}
