namespace Sandwing.Platform.Tests;

internal static class TestTypes
{
    /// <summary>Lets scene text and event entries in this world name the components these tests define.</summary>
    public static World WithTestTypes(this World world)
    {
        world.ComponentTypes.AddAssembly(typeof(TestTypes).Assembly);
        return world;
    }
}
