using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>The windowed run; the window host draws and drives the world.</summary>
internal static class Windowed
{
    public static int Run(World world, LaunchOptions o, InputTimelinePlayer? timeline = null, Func<bool>? windowOpened = null)
    {
        var options = new WindowRunOptions(o.Seconds, o.ScreenshotPath, w =>
        {
            o.Hold.Apply(w.Input);
            // The mouse's touches stay; the timeline's join them.
            timeline?.Apply(w, keepOtherTouches: true);
            return true;
        }, WindowOpened: windowOpened);
        return WindowHost.Run(world, options) == 0 ? Program.ExitOk : Program.ExitFailed;
    }
}
