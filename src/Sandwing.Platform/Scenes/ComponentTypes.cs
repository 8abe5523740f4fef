using System.Collections.Concurrent;
using System.Reflection;

namespace Sandwing.Platform;

/// <summary>
/// Finds component types by the name a scene file gives: the simple type name, or the full name
/// where two assemblies share a simple one. Only concrete components with a public parameterless
/// constructor qualify, so a file can never make the loader create anything else.
/// </summary>
public sealed class ComponentTypes
{
    /// <summary>Type facts are the same for every world; one index serves all.</summary>
    public static ComponentTypes Default { get; } = new();

    private readonly ConcurrentDictionary<string, Type[]> _byName = new(StringComparer.Ordinal);
    private int _scannedAssemblies = -1;
    private readonly object _scanLock = new();

    /// <summary>The component type for <paramref name="name"/>, or null with the reason.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (!_byName.TryGetValue(name, out var hits) || hits.Length == 0)
        {
            Rescan();
            if (!_byName.TryGetValue(name, out hits) || hits.Length == 0)
            {
                problem = $"unknown component type \"{name}\"";
                return null;
            }
        }
        if (hits.Length > 1)
        {
            problem = $"component type \"{name}\" is ambiguous: use one of {string.Join(", ", Array.ConvertAll(hits, h => h.FullName))}";
            return null;
        }
        return hits[0];
    }

    private void Rescan()
    {
        lock (_scanLock)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length == _scannedAssemblies) return;
            var platform = typeof(Component).Assembly;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var a in assemblies)
            {
                if (a != platform && !References(a, platform)) continue;
                Type[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t is not null)!; }
                foreach (var t in types)
                {
                    if (!IsCreatable(t)) continue;
                    Add(map, t.Name, t);
                    if (t.FullName is { } full) Add(map, full, t);
                }
            }
            foreach (var (k, v) in map) _byName[k] = [.. v];
            _scannedAssemblies = assemblies.Length;
        }
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }

    private static bool References(Assembly a, Assembly target)
    {
        var name = target.GetName().Name;
        foreach (var r in a.GetReferencedAssemblies())
            if (r.Name == name) return true;
        return false;
    }

    public static bool IsCreatable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
        && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) is not null;
}
