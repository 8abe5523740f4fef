/*
 * Ties a named scene object to one world and holds its component list, which starts with the
 * transform made by the constructor. The hierarchy lives in the transforms, so searches among
 * descendants or ancestors follow Transform links and look in each object's list. The cached
 * hierarchy-active flag decides which objects those searches visit. Activation changes and new
 * components are stored here first and then handed to the world.
 */
using System.Numerics;

namespace Sandwing.Platform;

/// <summary>A scene object: a transform, an active flag, a tag, a layer and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly World _world;
    private string _name;
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _persistent;

    public GameObject(World world, string name = "GameObject", Transform? parent = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        // Registered as a root even when a parent is given, because SetParent takes a parentless
        // transform off the root list before linking it.
        world.RegisterRoot(transform);
        // False keeps the fresh local pose, so the object starts at the parent's origin. Only a
        // root is marked active here; a parented object's flag is still false when SetParent calls
        // World.OnParentChanged. A parent from another world makes SetParent throw.
        if (!ReferenceEquals(parent, null)) transform.SetParent(parent, false);
        else _activeInHierarchy = true;
    }

    public override World World => _world;
    public override string name { get => _name; set => _name = value ?? ""; }
    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> components => _components;

    /// <summary>Slash-separated names from the scene root, e.g. "Runway/Plane1/WingL".</summary>
    public string path => transform.path;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        _world.RefreshActivation(transform);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// The type must be a concrete Component with a public parameterless constructor, which
    /// Activator calls. The component is attached and listed before the world hears of it, so a
    /// lookup made from OnComponentAdded already finds it.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (type == typeof(Transform))
            throw new InvalidOperationException("an object has exactly one Transform");
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        _components.Add(c);
        _world.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the earliest added match. T may be a base class or an interface, so asking for
    /// Component gives the transform, which is first in the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied first, so earlier contents are lost but its storage is
        // reused.
        results.Clear();
        foreach (var c in _components)
            if (c is T t) results.Add(t);
    }

    /// <summary>First match on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInChildren<T>(transform, includeInactive);

    private static T? FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        // An inactive object ends the search of its whole branch, not only of itself.
        if (!includeInactive && !t.gameObject._activeInHierarchy) return null;
        var own = t.gameObject.GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindInChildren<T>(t.GetChild(i), includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(transform, includeInactive, results);
    }

    /// <summary>
    /// Appends without clearing, since the recursion shares one list; the public overload clears it
    /// once. An object's own components come first, then each child's branch in sibling order.
    /// </summary>
    private static void CollectInChildren<T>(Transform t, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !t.gameObject._activeInHierarchy) return;
        foreach (var c in t.gameObject._components)
            if (c is T x) results.Add(x);
        for (int i = 0; i < t.childCount; i++) CollectInChildren(t.GetChild(i), includeInactive, results);
    }

    /// <summary>First match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // Tested by reference because == treats a destroyed transform as null and would stop the
        // walk there.
        for (var t = transform; !ReferenceEquals(t, null); t = t.parent)
        {
            // Skips only this object: a search from an inactive child can still find a component
            // on an active parent.
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; !ReferenceEquals(t, null); t = t.parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            foreach (var c in t.gameObject._components)
                if (c is T x) list.Add(x);
        }
        return list.ToArray();
    }

    public override string ToString() => $"GameObject({path})";

    /// <summary>Convenience: a new object at a world position, parented or at the root.</summary>
    public static GameObject Create(World world, string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(world, name, parent);
        // Set after parenting, so the setter turns the world position into the parent's local
        // space.
        go.transform.position = position;
        return go;
    }
}
