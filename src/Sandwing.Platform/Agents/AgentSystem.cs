namespace Sandwing.Platform;

/// <summary>
/// Steps a world's agents once per physics step, after the physics (so a contact's episode end is
/// seen in the same step), in the order they started. A trainer takes control with
/// <see cref="ExternalControl"/>: then agents of the default behaviour wait for its answer instead of
/// running their policy or heuristic.
/// </summary>
public sealed class AgentSystem : IFixedStepSystem
{
    private readonly World _world;
    private readonly List<Agent> _agents = [];
    private Agent[] _snapshot = [];
    private bool _dirty;
    private bool _added;

    internal AgentSystem(World world) => _world = world;

    public int Order => 100;

    /// <summary>A trainer answers the default behaviour's decisions.</summary>
    public bool ExternalControl { get; set; }

    /// <summary>The running agents in the order they started.</summary>
    public IReadOnlyList<Agent> All => _agents;

    internal void Add(Agent a)
    {
        if (!_added)
        {
            _added = true;
            _world.AddSystem(this);
        }
        _agents.Add(a);
        _dirty = true;
    }

    internal void Remove(Agent a)
    {
        _agents.Remove(a);
        _dirty = true;
    }

    public void FixedStep(float dt)
    {
        if (_dirty)
        {
            _snapshot = _agents.ToArray();
            _dirty = false;
        }
        foreach (var a in _snapshot)
            if (CallbackGate.Admits(a, CallbackKind.FixedUpdate)) a.AgentStep();
    }
}
