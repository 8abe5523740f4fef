/*
 * Drives the game canvas component through its menu operations: pausing, render distance, display
 * opacity, scene loading, links and quitting. The rig builds the canvas with a read-out and a
 * loading bar in a bare world, and tests add cameras or a falling ball as needed. Most checks
 * follow a set number of frames, but scene loads are parsed on a worker, so those tests run frames
 * until a condition holds or 20 s have passed. A load replaces the running scene, so objects made
 * before it must not be expected after it.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Shell;

/// <summary>The canvas's operations and read-out on small rigs built in code: a canvas object, cameras, a falling body.</summary>
public class CanvasTests
{
    private sealed class Rig : GameWorld
    {
        public readonly canvas canvas;
        public readonly Text readout;
        public readonly Slider bar;

        public Rig(bool withBar = true)
        {
            var go = new GameObject(world, "GameCanvas");
            go.AddComponent<RectTransform>();
            go.AddComponent<Canvas>();
            go.AddComponent<CanvasGroup>();
            readout = new GameObject(world, "Readout").AddComponent<Text>();
            readout.transform.SetParent(go.transform, false);
            bar = new GameObject(world, "Bar").AddComponent<Slider>();
            bar.transform.SetParent(go.transform, false);
            canvas = go.AddComponent<canvas>();
            canvas.framesec = readout;
            // Without a bar the slider object still exists but the canvas has no reference to it,
            // which is the case the missing-bar test needs.
            if (withBar) canvas.loadingbar = bar;
        }

        public void Frames(int n, float dt = 1f / 60f)
        {
            for (int i = 0; i < n; i++) world.Frame(dt);
        }

        /// <summary>Frames until <paramref name="done"/>; the scene is parsed on a worker, so bounded in wall time too.</summary>
        public void FramesUntil(Func<bool> done, string what) =>
            Assert.True(LogWait.Until(done, TimeSpan.FromSeconds(20), () => world.Frame(1f / 60f)), what);

        public void UntilLoaded() => FramesUntil(() => !world.Scenes.isLoading, "the load did not finish");
    }

    /// <summary>
    /// The figures fit an average that starts at 0 and moves a tenth of the way to each new frame
    /// time. At 60 fps the first frame gives 16.7 / 10 = 1.7 ms, shown as 600 fps.
    /// </summary>
    [Theory]
    [InlineData(60f, "1.7 ms (600 fps)", "16.7 ms (60 fps)")]
    [InlineData(30f, "3.3 ms (300 fps)", "33.3 ms (30 fps)")]
    [InlineData(144f, "0.7 ms (1440 fps)", "6.9 ms (144 fps)")]
    public void The_first_read_out_shows_a_tenth_of_the_frame_time_and_ten_times_the_rate_then_converges(float fps, string first, string steady)
    {
        using var r = new Rig();
        r.Frames(1, 1f / fps);
        Assert.Equal(first, r.readout.text);
        // After 21 frames the average still lacks 0.9 to the power 21, about 11 percent, so at 60
        // fps it stands near 14.8 ms, between the two texts.
        r.Frames(20, 1f / fps);
        var between = r.readout.text;
        Assert.NotEqual(first, between);
        Assert.NotEqual(steady, between);
        r.Frames(200, 1f / fps);
        Assert.Equal(steady, r.readout.text);
    }

    [Fact]
    public void Settimescale_0_freezes_physics_and_game_time_while_the_read_out_keeps_updating()
    {
        using var r = new Rig();
        var ball = new GameObject(r.world, "Ball");
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        ball.transform.position = new Vector3(0, 100, 0);
        r.Frames(30);
        // The ball must have moved already, or standing still during the pause would prove
        // nothing.
        float fallenTo = ball.transform.position.Y;
        Assert.True(fallenTo < 100f, "the ball does not fall before the pause");

        r.canvas.settimescale(0f);
        // Time and step count are taken after the pause is set and before another frame runs, so
        // both must stay exactly equal.
        var time = r.world.Time.time;
        var steps = r.world.Time.fixedStepCount;
        var before = r.readout.text;
        // Slower frames while paused: the read-out must follow them.
        r.Frames(100, 1f / 20f);
        Assert.Equal(fallenTo, ball.transform.position.Y);
        Assert.Equal(time, r.world.Time.time);
        Assert.Equal(steps, r.world.Time.fixedStepCount);
        Assert.NotEqual(before, r.readout.text);
        // A hundred frames of 50 ms are enough for the average to settle, so the read-out works
        // from real frame time and not from the stopped game time.
        Assert.Equal("50.0 ms (20 fps)", r.readout.text);

        r.canvas.play();
        r.Frames(10);
        Assert.True(ball.transform.position.Y < fallenTo, "play does not resume physics");
        Assert.True(body.velocity.Y < 0f);
    }

    [Fact]
    public void Renderdistance_500_sets_every_enabled_camera_and_no_disabled_one()
    {
        using var r = new Rig();
        // Starts each camera at 1234, a distance the canvas is never given, so an untouched camera
        // can be recognised. A camera can be off in two ways: its component is disabled, or its
        // object is inactive.
        Camera Make(string name, bool enabled = true, bool active = true)
        {
            var go = new GameObject(r.world, name);
            var cam = go.AddComponent<Camera>();
            cam.farClipPlane = 1234f;
            cam.enabled = enabled;
            go.SetActive(active);
            return cam;
        }
        var main = Make("Main");
        var cockpit = Make("Cockpit");
        var off = Make("Off", enabled: false);
        var hidden = Make("Hidden", active: false);
        r.Frames(1);

        r.canvas.renderdistance(500);

        // The distance is stored as well as applied, which lets setdst apply it again later
        // without an argument.
        Assert.Equal(500, r.canvas.dst);
        Assert.Equal(500f, main.farClipPlane);
        Assert.Equal(500f, cockpit.farClipPlane);
        Assert.Equal(1234f, off.farClipPlane);
        Assert.Equal(1234f, hidden.farClipPlane);

        // A camera switched on afterwards keeps its own distance until the next setdst.
        off.enabled = true;
        r.Frames(1);
        Assert.Equal(1234f, off.farClipPlane);
        // Applies the stored 500 to the cameras that are enabled at this moment; the one on the
        // inactive object is still passed over.
        r.canvas.setdst();
        Assert.Equal(500f, off.farClipPlane);
        Assert.Equal(1234f, hidden.farClipPlane);
    }

    [Fact]
    public void Hudopacity_sets_the_display_group_on_the_same_object()
    {
        using var r = new Rig();
        r.canvas.hudopacity(0.25f);
        Assert.Equal(0.25f, r.canvas.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void A_load_from_a_paused_game_runs_and_arrives_unpaused()
    {
        using var r = new Rig();
        r.Frames(2);
        // Loads from time scale 0, where a load that waited for game time would never finish and
        // the new scene would arrive frozen.
        r.canvas.settimescale(0f);
        r.Frames(5);

        r.canvas.loadlevel("stepcount");
        // Unpaused at once, not only when the new scene is live.
        Assert.Equal(1f, r.world.Time.timeScale);
        r.UntilLoaded();

        Assert.Equal("stepcount", r.world.Scenes.activeSceneName);
        Assert.Equal(1f, r.world.Time.timeScale);
        var probe = r.world.FindObjectOfType<StepCounter>()!;
        r.Frames(10);
        // A time scale of 1 alone would not show that the scene runs, so its own counter must have
        // seen fixed steps.
        Assert.True(probe.steps > 0, "physics does not run in the loaded scene");
    }

    [Fact]
    public void Restart_loads_the_running_scene_again_from_its_start_at_time_scale_1()
    {
        using var r = new Rig();
        r.world.Scenes.LoadScene("stepcount");
        r.Frames(50);
        var first = r.world.FindObjectOfType<StepCounter>()!;
        // The count must be well above the limit of 5 used after the restart, or a scene that
        // simply ran on could pass as a fresh one.
        Assert.True(first.steps > 30);
        // The rig's canvas went with the old scene; this one is in the running scene.
        var go = new GameObject(r.world, "PauseCanvas");
        var c = go.AddComponent<canvas>();
        c.framesec = go.AddComponent<Text>();
        c.loadingbar = go.AddComponent<Slider>();
        // Slowed to a quarter so that the scale of 1 after the restart is a real change.
        c.settimescale(0.25f);

        c.restart();
        Assert.Equal(1f, r.world.Time.timeScale);
        r.UntilLoaded();

        Assert.Equal("stepcount", r.world.Scenes.activeSceneName);
        var again = r.world.FindObjectOfType<StepCounter>()!;
        // A new counter object and a low count together show a fresh load; a few steps are allowed
        // because frames run until the load is seen to be done.
        Assert.NotSame(first, again);
        Assert.True(again.steps < 5, $"the scene did not start again: {again.steps} steps");
        // The canvas was created at run time in the old scene, so it goes with that scene and the
        // reload does not bring it back.
        Assert.Null(r.world.Find("PauseCanvas"));
    }

    [Fact]
    public void The_bar_follows_the_load_and_is_full_at_a_reported_0_9()
    {
        using var r = new Rig();
        // Building four objects per frame spreads the load over many frames, so the bar has values
        // in between to show. Holding activation then keeps the load at 0.9 for as long as the
        // test needs.
        r.world.Scenes.objectsPerFrame = 4;
        r.world.Scenes.holdActivation = true;
        r.canvas.loadlevel("demo");
        var seen = new List<float>();
        // Records the bar on each poll. It also stops when the load ends, so a failed load does
        // not wait out the full time; the check that the load is still running tells the two
        // endings apart.
        r.FramesUntil(() =>
        {
            seen.Add(r.bar.value);
            return r.bar.value >= 1f || !r.world.Scenes.isLoading;
        }, "the bar did not fill");
        // Held at 0.9 the load is built but not done, and the bar is full.
        Assert.True(r.world.Scenes.isLoading, string.Join("\n", r.log.Entries.Select(e => e.Message)));
        Assert.Equal(1f, r.bar.value);
        // The scene becomes the active one only on activation, so there is no name yet although
        // its objects are built.
        Assert.Null(r.world.Scenes.activeSceneName);
        // At least one value well inside the range shows that the bar moves with the load instead
        // of jumping from empty to full; the loop after it checks that it never goes back.
        Assert.Contains(seen, v => v is > 0.3f and < 0.9f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"the bar went back at frame {i}");

        r.world.Scenes.holdActivation = false;
        r.UntilLoaded();
        Assert.Equal("demo", r.world.Scenes.activeSceneName);
    }

    [Fact]
    public void A_load_without_a_bar_still_happens_and_the_missing_bar_is_logged()
    {
        using var r = new Rig(withBar: false);
        // The error is announced before the load that logs it. The missing bar must cost only the
        // display, while the scene still arrives.
        r.ExpectError("missing reference");
        r.canvas.loadlevel("stepcount");
        r.UntilLoaded();
        Assert.Equal("stepcount", r.world.Scenes.activeSceneName);
        Assert.Contains(r.log.Errors, e => e.Message.Contains("canvas", StringComparison.Ordinal));
    }

    [Fact]
    public void Openlink_opens_web_links_only_and_headless_only_logs()
    {
        using var r = new Rig();
        // A link that is not a web address is turned away with a warning that names it. The web
        // link passes that test but is only logged, at information level, because the run has no
        // display.
        r.canvas.openlink("file:///etc/passwd");
        r.canvas.openlink("https://example.org/");
        Assert.Contains(r.log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("file:///etc/passwd", StringComparison.Ordinal));
        Assert.Contains(r.log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("https://example.org/ not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_asks_the_app_to_close()
    {
        using var r = new Rig();
        r.canvas.quit();
        // Quitting only sets a request on the application, which is why the test can go on and
        // read it.
        Assert.True(r.world.Application.quitRequested);
    }
}
