namespace Sandwing.Platform;

/// <summary>
/// The actions an agent type reads: its continuous actions and its discrete branches. The toolkit
/// refuses, at start, behaviour parameters that give it a different number.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class AgentActionsAttribute(int continuous, int discreteBranches) : Attribute
{
    public int Continuous { get; } = continuous;
    public int DiscreteBranches { get; } = discreteBranches;
}
