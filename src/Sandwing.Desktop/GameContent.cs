using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>What every desktop world knows before its first scene: the game's component types and assets.</summary>
public static class GameContent
{
    public static void Register(World world)
    {
        // Load the game's assembly so scene files find its component types by name.
        _ = typeof(Sandwing.Game.GameAssembly).Assembly;
        // Meshes, textures, materials and sounds that scene files name.
        EngineAssets.RegisterDefaults(world.Assets);
        ContentTextures.Register(world.Assets, SceneManager.DefaultContentRoot());
    }
}
