using System.Reflection;

namespace Sandwing.Platform;

/// <summary>
/// The component types a world's scene files may name: the simple type name, or the full name where
/// two registered types share a simple one. The engine's own components are in every world; a game
/// adds its own. Only concrete components with a public parameterless constructor qualify, so a file
/// can never make the loader create anything else.
/// </summary>
public sealed class ComponentTypes
{
    // Scenes are parsed on a worker thread while the main thread may still register.
    private readonly object _lock = new();
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = [];

    public ComponentTypes() => AddAssembly(typeof(Component).Assembly);

    /// <summary>Adds every creatable component type of <paramref name="assembly"/>.</summary>
    public ComponentTypes AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_lock)
        {
            if (!_assemblies.Add(assembly)) return this;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t is not null)!; }
            foreach (var t in types)
                if (IsCreatable(t)) AddLocked(t);
        }
        return this;
    }

    /// <summary>Adds one component type; refuses a type a scene file could not create.</summary>
    public ComponentTypes Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsCreatable(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component with a public parameterless constructor", nameof(type));
        lock (_lock) AddLocked(type);
        return this;
    }

    /// <summary>The component type for <paramref name="name"/>, or null with the reason.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (_lock)
        {
            if (!_byName.TryGetValue(name, out var hits) || hits.Count == 0)
            {
                problem = $"unknown component type {SceneText.Quote(name)}";
                return null;
            }
            if (hits.Count > 1)
            {
                problem = $"component type {SceneText.Quote(name)} is ambiguous: use one of {string.Join(", ", hits.ConvertAll(h => h.FullName))}";
                return null;
            }
            return hits[0];
        }
    }

    private void AddLocked(Type t)
    {
        Add(t.Name, t);
        if (t.FullName is { } full) Add(full, t);
    }

    private void Add(string key, Type t)
    {
        if (!_byName.TryGetValue(key, out var list)) _byName[key] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }

    public static bool IsCreatable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
        && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) is not null;
}
