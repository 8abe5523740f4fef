namespace Sandwing.Platform;

public sealed partial class World
{
    /// <summary>The component types this world's scene files may name; the engine's own from the start.</summary>
    public ComponentTypes ComponentTypes { get; } = new();
}
