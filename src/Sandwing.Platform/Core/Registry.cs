namespace Sandwing.Platform;

/// <summary>
/// The live (active and enabled) components of one kind in a world, kept as a list so backends can
/// walk them every frame without searching the hierarchy or allocating.
/// </summary>
public sealed class Registry<T> where T : class
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    /// <summary>Bumped on every add or remove, so a backend can tell its cached order is stale.</summary>
    public int version { get; private set; }

    /// <summary>Adds or removes <paramref name="item"/>; <paramref name="listed"/> is the caller's own membership flag.</summary>
    public void Set(T item, bool present, ref bool listed)
    {
        if (present == listed) return;
        listed = present;
        if (present) _items.Add(item);
        else _items.Remove(item);
        version++;
    }

    public void CopyTo(List<T> target)
    {
        target.Clear();
        target.AddRange(_items);
    }
}

/// <summary>
/// A behaviour that is listed in its world's <see cref="Registry{T}"/> while active and enabled
/// (renderers, cameras, lights, canvases, sound sources).
/// </summary>
public abstract class ListedBehaviour<TSelf> : Behaviour, IEngineComponent where TSelf : ListedBehaviour<TSelf>
{
    private bool _listed;

    private void Sync() => World.Registry<TSelf>().Set((TSelf)this, isActiveAndEnabled, ref _listed);

    void IEngineComponent.OnAttach() => OnEngineAttach();
    void IEngineComponent.OnActivate() { Sync(); OnListedChanged(); }
    void IEngineComponent.OnDeactivate() { Sync(); OnListedChanged(); }
    void IEngineComponent.OnEnabledChanged() { Sync(); OnListedChanged(); }

    void IEngineComponent.OnDetach()
    {
        World.Registry<TSelf>().Set((TSelf)this, false, ref _listed);
        OnListedChanged();
    }

    /// <summary>True while the component is in its world's registry.</summary>
    protected bool isListed => _listed;
    protected virtual void OnEngineAttach() { }
    protected virtual void OnListedChanged() { }
}
