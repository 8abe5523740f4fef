namespace Sandwing.Platform;

/// <summary>Virtual axes and buttons held for a whole run (the command line's --axis and --button).</summary>
public sealed class InputHold
{
    public Dictionary<string, float> axes { get; } = new(StringComparer.Ordinal);
    public List<string> buttons { get; } = [];

    /// <summary>Reapplied before every frame so on-screen controls cannot release them.</summary>
    public void Apply(VirtualInput input)
    {
        foreach (var (k, v) in axes) input.SetAxis(k, v);
        foreach (var b in buttons) input.SetButton(b, true);
    }
}

/// <summary>Runs a world without a window: one physics step per frame, as fast as the machine goes.</summary>
public static class HeadlessRunner
{
    /// <summary>
    /// Runs <paramref name="seconds"/> of simulated time (until cancelled when null), or until the game asks to quit. Returns the frames run.
    /// With <paramref name="realTime"/> each frame waits for the wall clock, as a networked peer must.
    /// A <paramref name="timeline"/> plays its events before the frames they fall in; a
    /// <paramref name="recorder"/> writes down the input each frame starts with.
    /// </summary>
    public static long Run(World world, double? seconds, InputHold? hold = null, bool realTime = false,
        InputTimelinePlayer? timeline = null, InputRecorder? recorder = null, CancellationToken cancel = default)
    {
        float dt = world.Time.fixedDeltaTime;
        // Frames that do not follow the wall clock must not depend on how fast a worker reads a scene.
        if (!realTime) world.Scenes.waitForParse = true;
        long frames = seconds is { } s ? (long)Math.Round(s / dt) : long.MaxValue;
        long done = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (; done < frames && !cancel.IsCancellationRequested; done++)
        {
            if (realTime)
            {
                var ahead = TimeSpan.FromSeconds(done * (double)dt) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) cancel.WaitHandle.WaitOne(ahead);
                if (cancel.IsCancellationRequested) break;
            }
            hold?.Apply(world.Input);
            timeline?.Apply(world);
            recorder?.Capture(world);
            world.Frame(dt);
            // The game asked to close (a quit button): the run ends as a window would.
            if (world.Application.quitRequested) { done++; break; }
        }
        return done;
    }
}
