using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Registers the game with a world: the component types its scene files name and the assets they
/// ask for. Desktop, tests, bench and trainer all start a game this way.
/// </summary>
public static class GameModule
{
    /// <summary>The game on the content folder <see cref="ContentFolder.Find"/> finds.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.ComponentTypes.AddAssembly(typeof(GameModule).Assembly);
        GameAssets.Register(world.Assets);
        // Policies ship beside the scenes that name them, in whichever content folder the scenes come from.
        world.Assets.RegisterProvider(name => world.Scenes.Registry.ContentRoot is { } root ? AgentPolicy.FindIn(root, name) : null);
    }

    /// <summary>
    /// The game on the scenes and templates in <paramref name="contentRoot"/>; with a decoder, also the
    /// textures shipped there as image files (a host that draws has one).
    /// </summary>
    public static void Register(World world, string contentRoot, ShippedTextures.Decoder? decodeImage = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        Register(world);
        world.Scenes.Registry = new SceneRegistry(contentRoot);
        if (decodeImage is not null) ShippedTextures.Register(world.Assets, contentRoot, decodeImage);
    }
}
