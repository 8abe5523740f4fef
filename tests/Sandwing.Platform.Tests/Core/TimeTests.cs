/*
 * Checks how a world's clock turns frame lengths into physics steps of 0.02 s, and how scaled,
 * unscaled and since-load time advance. ClockProbe notes the clock in FixedUpdate and Update, and
 * Setup hands each test a world with a started probe and empty per-frame lists. The tests then
 * drive frames of chosen lengths and compare the lists and counters. Within a frame the due steps
 * run before Update, so Update can count the steps its own frame ran.
 */
namespace Sandwing.Platform.Tests.Core;

/// <summary>Records the clock as each callback sees it.</summary>
public sealed class ClockProbe : Behaviour
{
    public int steps;
    public readonly List<int> stepsPerFrame = [];
    public readonly List<float> stepDeltas = [], updateDeltas = [], stepTimes = [];
    /// <summary>
    /// The step flag starts true and is only ANDed, the update flag starts false and is only ORed,
    /// so a single wrong reading in a run sticks until the assertion.
    /// </summary>
    public bool stepFlagInStep = true, stepFlagInUpdate;
    private int _stepsAtFrameStart;

    protected internal override void FixedUpdate()
    {
        steps++;
        stepDeltas.Add(World.Time.deltaTime);
        stepTimes.Add(World.Time.time);
        stepFlagInStep &= World.Time.inFixedTimeStep;
    }

    protected internal override void Update()
    {
        // The difference since the last Update is this frame's step count, so it must be taken
        // before the mark moves to the current total.
        stepsPerFrame.Add(steps - _stepsAtFrameStart);
        _stepsAtFrameStart = steps;
        updateDeltas.Add(World.Time.deltaTime);
        stepFlagInUpdate |= World.Time.inFixedTimeStep;
    }
}

public class TimeTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which is why the tests bind it to a
    /// using variable.
    /// </summary>
    private static (TestWorld, ClockProbe) Setup()
    {
        var t = new TestWorld();
        var p = t.Add<ClockProbe>("clock");
        t.World.Frame(0f);   // Start; no step is due at zero
        // The zero-length frame already ran one Update, so its entries are removed and index 0
        // becomes the test's own first frame. No step ran, so the step lists are already empty.
        p.stepsPerFrame.Clear();
        p.updateDeltas.Clear();
        return (t, p);
    }

    /// <summary>
    /// Time short of a whole step is carried over. At 0.05 the first frame runs 2 steps and keeps
    /// 0.01, then 0.06 is due and 3 run; at 0.01 only each second frame reaches 0.02.
    /// </summary>
    [Theory]
    [InlineData(0.02f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.01f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.05f, new[] { 2, 3, 2, 3 })]
    [InlineData(0.03f, new[] { 1, 2, 1, 2 })]
    public void The_accumulator_runs_the_physics_steps_each_frame_has_earned(float frame, int[] expected)
    {
        var (t, p) = Setup();
        using var _ = t;
        t.Frames(expected.Length, frame);
        Assert.Equal(expected, p.stepsPerFrame);
    }

    /// <summary>
    /// Each pair multiplies to 5 s, and 5 / 0.02 is 250. The lengths 1/60 and 1/30 are not exact
    /// floats, so these cases also show that rounding neither loses nor adds a step.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 250)]
    [InlineData(1f / 60f, 300)]
    [InlineData(1f / 30f, 150)]
    [InlineData(0.1f, 50)]
    public void Five_seconds_at_the_default_step_are_250_physics_steps(float frame, int frames)
    {
        var (t, p) = Setup();
        using var _ = t;
        t.Frames(frames, frame);
        Assert.Equal(250, p.steps);
        Assert.Equal(250, t.World.Time.fixedStepCount);
        Assert.Equal(5.0, t.World.Time.timeAsDouble, 4);
    }

    [Fact]
    public void A_long_stall_is_caught_up_only_to_the_cap_and_the_rest_is_dropped()
    {
        var (t, p) = Setup();
        using var _ = t;
        var time = t.World.Time;
        Assert.Equal(8, time.maxStepsPerFrame);
        t.World.Frame(0.3f);    // 15 steps due
        t.World.Frame(0.02f);
        t.World.Frame(5f);      // clamped to the longest frame, then capped
        t.World.Frame(0.02f);
        // The ones prove the dropping: 15 steps were due and 8 ran, and the next frame runs only
        // its own step instead of the 7 left over.
        Assert.Equal([8, 1, 8, 1], p.stepsPerFrame);
        Assert.Equal(time.maximumDeltaTime, p.updateDeltas[2], 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Inside_a_physics_step_delta_time_is_the_step_length(float timeScale)
    {
        var (t, p) = Setup();
        using var _ = t;
        t.World.Time.timeScale = timeScale;
        t.Frames(20, 0.025f);
        Assert.NotEmpty(p.stepDeltas);
        // The step length must match exactly, while the Update delta is a product of two floats
        // and is compared to six decimals.
        Assert.All(p.stepDeltas, d => Assert.Equal(0.02f, d));
        Assert.All(p.updateDeltas, d => Assert.Equal(0.025f * timeScale, d, 6));
        Assert.True(p.stepFlagInStep);
        Assert.False(p.stepFlagInUpdate);
        // Step times are whole steps apart.
        for (int i = 1; i < p.stepTimes.Count; i++) Assert.Equal(0.02f, p.stepTimes[i] - p.stepTimes[i - 1], 4);
        // 20 frames of 0.025 s are 0.5 s unscaled, so 25 steps at scale 1 and 50 at scale 2. Scale
        // 0.5 gives 12.5, and the tolerance of 0.51 accepts 12 or 13.
        Assert.Equal(20 * 0.025 * timeScale / 0.02, p.steps, 0.51);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_and_scaled_time_while_unscaled_time_goes_on()
    {
        var (t, p) = Setup();
        using var _ = t;
        var time = t.World.Time;
        t.Frames(10);
        double scaled = time.timeAsDouble;
        float unscaled = time.unscaledTime;
        int frames = time.frameCount;
        int steps = p.steps;

        time.timeScale = 0f;
        t.Frames(50);
        Assert.Equal(steps, p.steps);
        Assert.Equal(scaled, time.timeAsDouble);
        Assert.Equal(0f, time.deltaTime);
        // 50 frames at the default length of 0.02 s add exactly one second of unscaled time.
        Assert.Equal(unscaled + 1f, time.unscaledTime, 4);
        Assert.Equal(0.02f, time.unscaledDeltaTime);
        Assert.Equal(frames + 50, time.frameCount);
        Assert.Equal(60, p.updateDeltas.Count);   // frames go on; only the clock stands

        time.timeScale = 1f;
        t.Frames(10);
        // Ten frames give ten steps, so the second spent at scale zero is not caught up
        // afterwards.
        Assert.Equal(steps + 10, p.steps);
    }

    /// <summary>Records the time since the scene loaded as steps and updates see it.</summary>
    private sealed class SinceLoad : Behaviour
    {
        public readonly List<float> inSteps = [], inUpdates = [];
        // Where the scene loader marks it: during the frame, before that frame's physics steps.
        protected internal override void Start() => World.MarkLevelLoaded();
        protected internal override void FixedUpdate() => inSteps.Add(World.Time.timeSinceLevelLoad);
        protected internal override void Update() => inUpdates.Add(World.Time.timeSinceLevelLoad);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.03f)]
    [InlineData(0.015f)]
    public void Time_since_the_scene_loaded_counts_from_zero_on_each_clock_and_never_goes_negative(float frame)
    {
        using var t = new TestWorld();
        // At 0.03 the 7 frames make 0.21 s, which is 10 steps with 0.01 left; at 0.015 they make
        // 0.105 s, which is 5 steps with 0.005 left. A step after loading can therefore begin at a
        // time before the loading frame's own time.
        t.Frames(7, frame);        // the accumulator now holds part of a step
        var p = t.Add<SinceLoad>("p");
        t.Frames(20, frame);
        // Frames count from the frame of loading, steps from the first step after it.
        Assert.Equal(0f, p.inUpdates[0]);
        // The loading frame itself reads zero, so the last of 20 frames is 19 lengths later.
        Assert.Equal(19 * frame, p.inUpdates[^1], 4);
        Assert.NotEmpty(p.inSteps);
        for (int i = 0; i < p.inSteps.Count; i++) Assert.Equal(0.02f * (i + 1), p.inSteps[i], 4);
    }

    [Fact]
    public void A_negative_or_broken_frame_length_advances_nothing()
    {
        var (t, p) = Setup();
        using var _ = t;
        t.World.Frame(-1f);
        // NaN added to a running sum would stay there for good, so the exact zeros below would
        // fail if it got in.
        t.World.Frame(float.NaN);
        Assert.Equal(0, p.steps);
        Assert.Equal(0.0, t.World.Time.timeAsDouble);
        Assert.Equal(0f, t.World.Time.unscaledTime);
    }
}
