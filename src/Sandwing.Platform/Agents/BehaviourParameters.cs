namespace Sandwing.Platform;

/// <summary>Who chooses an agent's actions.</summary>
public enum BehaviourType
{
    /// <summary>A trainer when one is connected, else the policy when one is set, else the heuristic.</summary>
    Default,
    /// <summary>Always the agent's heuristic (the player's controls).</summary>
    HeuristicOnly,
    /// <summary>Always the policy; an agent without one does nothing.</summary>
    InferenceOnly,
}

/// <summary>
/// An agent's behaviour as scene data: the sizes its observations and actions must have, who decides,
/// and the trained policy it flies with. Sits beside the agent on the same object.
/// </summary>
public sealed class BehaviourParameters : Behaviour
{
    public string behaviourName = "";
    [SceneRange(0, 4096)] public int vectorObservationSize;
    [SceneRange(0, 256)] public int continuousActions;
    /// <summary>The number of choices in each discrete branch.</summary>
    public int[] discreteBranches = [];
    public BehaviourType behaviourType = BehaviourType.Default;
    /// <summary>The trained policy, by name (content/policies/NAME.json).</summary>
    public AgentPolicy? policy;

    public int branchCount => discreteBranches.Length;
}

/// <summary>
/// Asks its agent for a decision every <see cref="decisionPeriod"/> physics steps and, between
/// decisions, has it repeat the last actions.
/// </summary>
public sealed class DecisionRequester : Behaviour
{
    [SceneRange(1, 1000)] public int decisionPeriod = 5;
    public bool takeActionsBetweenDecisions = true;
}
