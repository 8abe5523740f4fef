using System.Collections.Concurrent;

namespace Sandwing.Platform;

/// <summary>
/// A world's shared content by name: meshes, materials, textures, clips. Providers make assets on
/// first request (procedural meshes, synthesised sounds); scene files refer to assets by name.
/// Safe to query from the scene loader's worker thread.
/// </summary>
public sealed class AssetRegistry
{
    private readonly ConcurrentDictionary<(Type, string), IAsset> _assets = new();
    private readonly ConcurrentDictionary<Type, List<Func<string, IAsset?>>> _providers = new();

    public void Register<T>(string name, T asset) where T : class, IAsset => _assets[(typeof(T), name)] = asset;

    /// <summary>Adds a maker of assets of type <typeparamref name="T"/>; it returns null for names it does not know.</summary>
    public void RegisterProvider<T>(Func<string, T?> provider) where T : class, IAsset
    {
        var list = _providers.GetOrAdd(typeof(T), _ => []);
        lock (list) list.Add(n => provider(n));
    }

    public T? Get<T>(string name) where T : class, IAsset => (T?)Get(typeof(T), name);

    public IAsset? Get(Type type, string name)
    {
        if (_assets.TryGetValue((type, name), out var a)) return a;
        foreach (var (t, list) in _providers)
        {
            if (!type.IsAssignableFrom(t)) continue;
            Func<string, IAsset?>[] copy;
            lock (list) copy = list.ToArray();
            foreach (var p in copy)
            {
                var made = p(name);
                if (made is null) continue;
                return _assets.GetOrAdd((type, name), made);
            }
        }
        foreach (var ((t, n), asset) in _assets)
            if (n == name && type.IsAssignableFrom(t)) return asset;
        return null;
    }
}

/// <summary>Implemented by a body so tools (the dump) can read an object's velocity without knowing physics.</summary>
public interface IHasBodyVelocity
{
    System.Numerics.Vector3 BodyVelocity { get; }
}
