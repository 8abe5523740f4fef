namespace Sandwing.Platform;

public sealed partial class World
{
    private AgentSystem? _agents;

    /// <summary>The learning agents of this world: decisions, episodes and the trainer's hold on them.</summary>
    public AgentSystem Agents => _agents ??= new AgentSystem(this);
}
