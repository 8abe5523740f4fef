using System.Reflection;

namespace Sandwing.Platform;

/// <summary>
/// A learning agent. The toolkit asks it to observe into a vector sensor when a decision is due,
/// hands it the decided actions, and counts its rewards, steps and episodes. Who decides is set by the
/// <see cref="BehaviourParameters"/> beside it: a trainer, the shipped policy, or the heuristic. A
/// <see cref="DecisionRequester"/> beside it asks for decisions at a fixed period; without one the
/// agent asks itself with <see cref="RequestDecision"/>. An agent that overrides Awake, Start,
/// OnEnable or OnDisable calls the base: the toolkit's own work is there.
/// </summary>
public abstract class Agent : Behaviour
{
    /// <summary>Steps after which the episode ends on its own; 0 for never.</summary>
    [SceneRange(0, int.MaxValue)] public int maxStep;

    private BehaviourParameters? _parameters;
    private DecisionRequester? _requester;
    private VectorSensor _sensor = new(0);
    private VectorSensor _finalSensor = new(0);
    private ActionBuffers _actions = new(0, 0);
    private float[] _scratchA = [], _scratchB = [];
    private float _reward, _cumulative;
    private bool _refused, _registered, _hasAction, _needsDecision = true, _decisionAsked, _actionAsked;
    private int _sinceDecision;

    // What the episode that just ended left for a trainer to collect.
    internal bool _ended, _endedByLimit, _endedWithSuccess;
    internal float _endReward;
    private bool _success;
    internal bool _decisionPending;

    /// <summary>Steps since the episode began.</summary>
    public int StepCount { get; private set; }
    public int CompletedEpisodes { get; private set; }
    public BehaviourParameters? Parameters => _parameters;
    /// <summary>The step reward the last episode ended with.</summary>
    public float LastEpisodeReward => _endReward;
    /// <summary>Whether the toolkit refused this agent at start (the log says why).</summary>
    public bool Refused => _refused;
    /// <summary>The observations of the last decision.</summary>
    public ReadOnlySpan<float> LastObservations => _sensor.Values;
    /// <summary>The actions of the last decision.</summary>
    public ActionBuffers LastActions => _actions;

    /// <summary>Raised right after a new episode has begun (after <see cref="OnEpisodeBegin"/>).</summary>
    public event Action<Agent>? EpisodeBegan;

    /// <summary>The initialise hook, once, when the component is created.</summary>
    public virtual void Initialize() { }
    /// <summary>Adds this decision's observations, in order.</summary>
    public virtual void CollectObservations(VectorSensor sensor) { }
    /// <summary>Carries out a decision's actions.</summary>
    public virtual void OnActionReceived(ActionBuffers actions) { }
    /// <summary>Actions from the player's controls, for a behaviour run by its heuristic.</summary>
    public virtual void Heuristic(ActionBuffers actionsOut) { }
    /// <summary>The agent's own work when an episode begins.</summary>
    public virtual void OnEpisodeBegin() { }

    /// <summary>Sets the reward of the current step, replacing what was set or added in it.</summary>
    public void SetReward(float reward)
    {
        _cumulative += reward - _reward;
        _reward = reward;
    }

    public void AddReward(float increment)
    {
        _reward += increment;
        _cumulative += increment;
    }

    /// <summary>The current step's reward.</summary>
    public float GetReward() => _reward;
    public float GetCumulativeReward() => _cumulative;

    /// <summary>Marks the running episode as having reached its goal (a statistic for trainers).</summary>
    public void ReportSuccess() => _success = true;
    public bool EpisodeSucceeded => _success;

    /// <summary>Ends the episode now; the next one begins at once.</summary>
    public void EndEpisode() => EndEpisodeCore(byLimit: false);

    /// <summary>Asks for a decision in the next step (with a decision requester it asks by itself).</summary>
    public void RequestDecision() => _decisionAsked = true;
    /// <summary>Asks for the last actions to be carried out again in the next step.</summary>
    public void RequestAction() => _actionAsked = true;

    protected internal override void Awake() => Initialize();

    protected internal override void Start()
    {
        _parameters = GetComponent<BehaviourParameters>();
        _requester = GetComponent<DecisionRequester>();
        string? problem = Check();
        if (problem is not null)
        {
            _refused = true;
            World.Log.Error($"{gameObject.path} {GetType().Name}: {problem}; the agent is not run");
            return;
        }
        var p = _parameters!;
        _sensor = new VectorSensor(p.vectorObservationSize);
        _finalSensor = new VectorSensor(p.vectorObservationSize);
        _actions = new ActionBuffers(p.continuousActions, p.branchCount);
        if (p.policy is { } policy)
        {
            _scratchA = new float[policy.WidestLayer];
            _scratchB = new float[policy.WidestLayer];
        }
        Register();
    }

    protected internal override void OnEnable()
    {
        if (_started && !_refused) Register();
    }

    protected internal override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        World.Agents.Remove(this);
    }

    private void Register()
    {
        if (_registered) return;
        _registered = true;
        World.Agents.Add(this);
    }

    /// <summary>What is wrong with the behaviour parameters for this agent, or null.</summary>
    private string? Check()
    {
        var p = _parameters;
        if (p == null) return "there is no BehaviourParameters beside it";
        foreach (var b in p.discreteBranches)
            if (b < 1) return $"a discrete branch of the behaviour has {b} choices (at least 1 is needed)";
        var declared = GetType().GetCustomAttribute<AgentActionsAttribute>();
        if (declared is not null && declared.Continuous != p.continuousActions)
            return $"the agent reads {declared.Continuous} continuous actions but the behaviour gives {p.continuousActions}";
        if (declared is not null && declared.DiscreteBranches != p.branchCount)
            return $"the agent reads {declared.DiscreteBranches} discrete branches but the behaviour gives {p.branchCount}";
        var probe = new VectorSensor(p.vectorObservationSize);
        try { CollectObservations(probe); }
        catch (Exception e)
        {
            // The observation callback's own fault; reported as any callback's, and the sizes are not judged on it.
            World.ReportException(this, nameof(CollectObservations), e);
            probe = null;
        }
        if (probe is not null && probe.Count != p.vectorObservationSize)
            return $"the agent observes {probe.Count} floats but the behaviour's vector observation size is {p.vectorObservationSize}";
        if (p.policy is { } policy)
        {
            if (policy.ObservationSize != p.vectorObservationSize)
                return $"policy \"{policy.name}\" takes {policy.ObservationSize} observations but the behaviour's size is {p.vectorObservationSize}";
            if (policy.ContinuousActions != p.continuousActions)
                return $"policy \"{policy.name}\" gives {policy.ContinuousActions} continuous actions but the behaviour has {p.continuousActions}";
            if (!policy.DiscreteBranches.SequenceEqual(p.discreteBranches))
                return $"policy \"{policy.name}\" has discrete branches [{string.Join(", ", policy.DiscreteBranches)}] but the behaviour has [{string.Join(", ", p.discreteBranches)}]";
        }
        return null;
    }

    private void EndEpisodeCore(bool byLimit)
    {
        _ended = true;
        _endedByLimit = byLimit;
        _endedWithSuccess = _success;
        _endReward = _reward;
        if (World.Agents.ExternalControl && _registered)
        {
            _finalSensor.Reset();
            Guarded(1, _finalSensor);
        }
        CompletedEpisodes++;
        _reward = 0f;
        _cumulative = 0f;
        _success = false;
        StepCount = 0;
        _sinceDecision = 0;
        _needsDecision = true;
        _decisionPending = false;
        Guarded(2, null);
        EpisodeBegan?.Invoke(this);
    }

    /// <summary>One physics step of the toolkit for this agent.</summary>
    internal void AgentStep()
    {
        StepCount++;
        if (maxStep > 0 && StepCount >= maxStep) EndEpisodeCore(byLimit: true);
        if (!ReferenceEquals(_requester, null) && _requester.enabled)
        {
            _sinceDecision++;
            if (_needsDecision || _sinceDecision >= _requester.decisionPeriod) _decisionAsked = true;
            else if (_requester.takeActionsBetweenDecisions) _actionAsked = true;
        }
        if (_decisionAsked)
        {
            _decisionAsked = false;
            _actionAsked = false;
            _sinceDecision = 0;
            _needsDecision = false;
            Decide();
        }
        else if (_actionAsked)
        {
            _actionAsked = false;
            if (_hasAction && !_decisionPending) Guarded(3, null);
        }
    }

    private void Decide()
    {
        _sensor.Reset();
        if (!Guarded(1, _sensor)) return;
        var p = _parameters!;
        var type = p.behaviourType;
        if (type == BehaviourType.Default && World.Agents.ExternalControl)
        {
            // The trainer answers between physics steps and hands the actions over.
            _decisionPending = true;
            return;
        }
        if (type == BehaviourType.InferenceOnly || (type == BehaviourType.Default && p.policy is not null))
        {
            if (p.policy is not { } policy) return;
            policy.Decide(_sensor.Values, _actions, _scratchA, _scratchB);
        }
        else
        {
            _actions.Clear();
            if (!Guarded(4, null)) return;
        }
        _hasAction = true;
        Guarded(3, null);
    }

    /// <summary>A trainer's answer to the pending decision: the actions are carried out now.</summary>
    internal void ApplyExternal(ReadOnlySpan<float> continuous, ReadOnlySpan<int> discrete)
    {
        var c = _actions.ContinuousActions;
        for (int i = 0; i < c.Length; i++) c[i] = i < continuous.Length ? continuous[i] : 0f;
        var d = _actions.DiscreteActions;
        for (int i = 0; i < d.Length; i++) d[i] = i < discrete.Length ? discrete[i] : 0;
        _decisionPending = false;
        _hasAction = true;
        Guarded(3, null);
    }

    internal ReadOnlySpan<float> FinalObservations => _finalSensor.Values;

    /// <summary>Takes the reward handed over with a decision; the next interval starts from nothing.</summary>
    internal float TakeReward()
    {
        float r = _reward;
        _reward = 0f;
        return r;
    }

    // The callbacks of the toolkit: 1 observe, 2 episode begin, 3 act, 4 heuristic.
    private bool Guarded(int which, VectorSensor? sensor)
    {
        if (!CallbackGate.Admits(this, CallbackKind.FixedUpdate)) return false;
        try
        {
            switch (which)
            {
                case 1: CollectObservations(sensor!); break;
                case 2: OnEpisodeBegin(); break;
                case 3: OnActionReceived(_actions); break;
                default: Heuristic(_actions); break;
            }
            return true;
        }
        catch (Exception e)
        {
            World.ReportException(this, which switch
            {
                1 => nameof(CollectObservations),
                2 => nameof(OnEpisodeBegin),
                3 => nameof(OnActionReceived),
                _ => nameof(Heuristic),
            }, e);
            return false;
        }
    }
}
