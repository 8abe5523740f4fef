namespace Sandwing.Platform.Tests.Services;

public sealed class LocalAdvertsTests
{
    private sealed class Listener(World world) : IAdvertListener
    {
        public readonly List<string> heard = [];
        public int thread = -1;

        private void Note(string what)
        {
            heard.Add($"{what}@{world.Time.frameCount}");
            thread = Environment.CurrentManagedThreadId;
        }

        public void AdvertReady(string placement) => Note("ready " + placement);
        public void AdvertError(string message) => Note("error");
        public void AdvertStarted(string placement) => Note("started " + placement);
        public void AdvertFinished(string placement, AdvertResult result) => Note($"finished {placement} {result}");
    }

    private static (TestWorld w, LocalAdverts ads, Listener l) Rig(bool testMode)
    {
        var w = new TestWorld();
        var ads = new LocalAdverts(w.World);
        w.World.Adverts = ads;
        var l = new Listener(w.World);
        ads.AddListener(l);
        ads.Initialize("app", testMode);
        return (w, ads, l);
    }

    /// <summary>Frames of 20 ms until the advert is ready; the count of them.</summary>
    private static int FramesToReady(TestWorld w, LocalAdverts ads)
    {
        int n = 0;
        for (; n < 1000 && !ads.IsReady("video"); n++) w.World.Frame(0.02f);
        return n;
    }

    [Fact]
    public void An_advert_loads_plays_and_finishes_with_every_notification_in_a_frame_on_the_world_thread()
    {
        var (w, ads, l) = Rig(testMode: false);
        using var _ = w;
        Assert.False(ads.IsReady("video"));
        FramesToReady(w, ads);
        int frame = w.World.Time.frameCount;

        ads.Show("video");
        // Told in the frame, not from inside the call.
        Assert.Contains(l.heard, h => h.StartsWith("ready video", StringComparison.Ordinal));
        Assert.DoesNotContain(l.heard, h => h.StartsWith("started", StringComparison.Ordinal));
        Assert.NotNull(ads.showing);
        Assert.False(ads.IsReady("video"));
        for (int i = 0; i < 1000 && ads.showing is not null; i++) w.World.Frame(0.02f);

        Assert.Equal(Environment.CurrentManagedThreadId, l.thread);
        Assert.Contains($"started video@{frame}", l.heard);
        Assert.Equal("finished video Finished", l.heard[^1].Split('@')[0]);
        int playedFrames = w.World.Time.frameCount - frame;
        Assert.InRange(playedFrames * 0.02f, AdvertTimings.Normal.playSeconds - 0.03f, AdvertTimings.Normal.playSeconds + 0.05f);
    }

    [Fact]
    public void Test_mode_loads_and_plays_quicker()
    {
        var (nw, normal, _) = Rig(testMode: false);
        var (tw, test, _) = Rig(testMode: true);
        using var a = nw;
        using var b = tw;
        Assert.True(FramesToReady(tw, test) < FramesToReady(nw, normal));
        Assert.True(AdvertTimings.Test.playSeconds < AdvertTimings.Normal.playSeconds);
        test.Show("video");
        Assert.Equal(AdvertTimings.Test.playSeconds, test.showing!.duration);
    }

    [Fact]
    public void Showing_what_is_not_ready_fails_and_a_skip_before_the_control_shows_is_refused()
    {
        var (w, ads, l) = Rig(testMode: true);
        using var _ = w;
        ads.Show("video");
        w.World.Frame(0.02f);
        Assert.Null(ads.showing);
        Assert.Equal(["error", "finished video Failed"], l.heard.Select(h => h.Split('@')[0]));

        FramesToReady(w, ads);
        ads.Show("video");
        Assert.False(ads.Skip());
        for (int i = 0; i < 1000 && !ads.showing!.canSkip; i++) w.World.Frame(0.02f);
        Assert.True(ads.Skip());
        w.World.Frame(0.02f);
        Assert.Equal("finished video Skipped", l.heard[^1].Split('@')[0]);
    }

    [Fact]
    public void An_unregistered_listener_hears_nothing_more()
    {
        var (w, ads, l) = Rig(testMode: true);
        using var _ = w;
        FramesToReady(w, ads);
        ads.Show("video");
        ads.RemoveListener(l);
        for (int i = 0; i < 1000 && ads.showing is not null; i++) w.World.Frame(0.02f);
        Assert.DoesNotContain(l.heard, h => h.StartsWith("started", StringComparison.Ordinal) || h.StartsWith("finished", StringComparison.Ordinal));
    }
}
