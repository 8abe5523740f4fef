using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>What a world needs from the game before it loads a scene: its component types and default assets.</summary>
public static class GameModule
{
    public static void Register(World world)
    {
        // Scene files find component types by name among loaded assemblies, so make sure this one is.
        _ = typeof(GameModule).Assembly;
        EngineAssets.RegisterDefaults(world.Assets);
    }
}
