using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>The windowed run; the window host draws and drives the world.</summary>
internal static class Windowed
{
    public static int Run(World world, LaunchOptions o)
    {
        world.Log.Error("this build has no window yet; run with --headless");
        return Program.ExitFailed;
    }
}
