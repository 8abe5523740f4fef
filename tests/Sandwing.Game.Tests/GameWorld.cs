using Sandwing.Platform;

namespace Sandwing.Game.Tests;

/// <summary>A headless world with the game registered: its components, templates and scenes.</summary>
public class GameWorld : HeadlessWorld
{
    public readonly World world;
    public readonly MemoryLogSink log;

    public GameWorld()
    {
        world = World;
        log = Sink;
        GameModule.Register(world);
    }
}
