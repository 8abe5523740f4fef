namespace Sandwing.Platform;

/// <summary>
/// Builds a parsed tree into objects on the main thread, a slice per call: first every object and
/// component (under an inactive holder, so nothing wakes), then every field, once all references exist.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly World _world;
    private readonly ValueConverter _values;
    private readonly Stack<(NodeSpec node, Transform? parent)> _pending = new();
    private readonly List<(NodeSpec node, GameObject go, Component[] comps)> _built = [];
    private readonly Dictionary<NodeSpec, GameObject> _objects = new(ReferenceEqualityComparer.Instance);
    private int _createIndex, _fieldIndex, _total;

    public SceneBuilder(World world, IReadOnlyList<NodeSpec> roots, Transform holder, Func<string, GameObject> templateObject)
    {
        _world = world;
        _values = new ValueConverter(null, world.Assets, world.ComponentTypes, new BuildContext
        {
            ObjectFor = n => _objects.TryGetValue(n, out var go) ? go
                : throw new SceneLoadException(n.File, n.JsonPath, "reference to an object outside this build"),
            TemplateObject = templateObject,
        });
        for (int i = roots.Count - 1; i >= 0; i--) _pending.Push((roots[i], holder));
        foreach (var r in roots) _total += Count(r);
        Holder = holder;
    }

    public Transform Holder { get; }
    public List<GameObject> Roots { get; } = [];

    private static int Count(NodeSpec n)
    {
        int c = 1;
        foreach (var ch in n.Children) c += Count(ch);
        return c;
    }

    /// <summary>Share of the work done, 0 to 1.</summary>
    public float Fraction => _total == 0 ? 1f : (_createIndex + _fieldIndex) / (2f * _total);

    public bool Done => _createIndex >= _total && _fieldIndex >= _built.Count;

    /// <summary>Does up to <paramref name="budget"/> objects' worth of work; true when everything is built.</summary>
    public bool Step(int budget)
    {
        while (budget > 0 && _pending.Count > 0)
        {
            // Depth first, in file order, so objects come out in the order the file lists them.
            var (node, parent) = _pending.Pop();
            var go = Create(node, parent);
            if (ReferenceEquals(parent, Holder)) Roots.Add(go);
            for (int i = node.Children.Count - 1; i >= 0; i--) _pending.Push((node.Children[i], go.transform));
            _createIndex++;
            budget--;
        }
        while (budget > 0 && _pending.Count == 0 && _fieldIndex < _built.Count)
        {
            var (node, _, comps) = _built[_fieldIndex++];
            for (int i = 0; i < node.Components.Count; i++)
            {
                var plan = node.Components[i];
                foreach (var f in plan.Fields)
                    f.Member.Set(comps[i], _values.Convert(f.Value, f.Member.Type, f));
            }
            budget--;
        }
        return Done;
    }

    private GameObject Create(NodeSpec node, Transform? parent)
    {
        var go = new GameObject(_world, node.Name, parent);
        go.tag = node.Tag;
        go.layer = node.Layer;
        if (!node.Active) go.SetActive(false);
        go.transform.SetLocalPositionAndRotation(node.Position, node.Rotation);
        go.transform.localScale = node.Scale;
        var comps = new Component[node.Components.Count];
        for (int i = 0; i < comps.Length; i++)
        {
            var plan = node.Components[i];
            comps[i] = go.AddComponent(plan.Type);
            if (plan.Enabled == false && comps[i] is Behaviour b) b.enabled = false;
        }
        _objects[node] = go;
        _built.Add((node, go, comps));
        return go;
    }

    /// <summary>Makes every object and component, leaving the fields for <see cref="Finish"/>.</summary>
    public void CreateAll()
    {
        while (_pending.Count > 0) Step(1);
    }

    /// <summary>Builds everything at once (templates, synchronous loads).</summary>
    public void Finish()
    {
        while (!Step(int.MaxValue)) { }
    }
}
