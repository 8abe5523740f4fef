namespace Sandwing.Platform;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>This world's rigid-body simulation; made on first use and stepped inside each physics step.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);
}
