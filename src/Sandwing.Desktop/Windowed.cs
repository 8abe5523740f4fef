using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>The windowed run; the window host draws and drives the world.</summary>
internal static class Windowed
{
    public static int Run(World world, LaunchOptions o, InputTimelinePlayer? timeline = null, Func<bool>? windowOpened = null,
        InputRecorder? recorder = null, ReplayFiles.Session? sessions = null)
    {
        sessions ??= Sessions(world, timeline, recorder);
        var options = new WindowRunOptions(o.Seconds, o.ScreenshotPath, w =>
        {
            o.Hold.Apply(w.Input);
            // The mouse's touches stay; the timeline's join them.
            timeline?.Apply(w, keepOtherTouches: true);
            recorder?.Capture(w);
            sessions.BeforeFrame();
            return true;
        }, WindowOpened: windowOpened, UserBindingsFile: DataPaths.BindingsFile(DataPaths.UserDataDir(o.DataDir)));
        try
        {
            return WindowHost.Run(world, options) == 0 ? Program.ExitOk : Program.ExitFailed;
        }
        finally
        {
            sessions.Save();
        }
    }

    /// <summary>
    /// The window's replays. A run scripted from the command line is recorded only where --record says;
    /// a player's sessions go to the replay folder. Made before the first scene goes live, so it is seen.
    /// </summary>
    public static ReplayFiles.Session Sessions(World world, InputTimelinePlayer? timeline, InputRecorder? recorder) =>
        new(world, record: timeline is null && recorder is null);
}
