using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Registers the game with a world: the component types its scene files name and the assets they
/// ask for. Desktop, tests, bench and trainer all start a game this way.
/// </summary>
public static class GameModule
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.ComponentTypes.AddAssembly(typeof(GameModule).Assembly);
        GameAssets.Register(world.Assets);
    }
}
