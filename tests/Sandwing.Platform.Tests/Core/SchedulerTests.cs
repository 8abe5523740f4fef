/*
 * Checks when delayed calls and continuations run, frame by frame. Waiter, Ticker and Chain start
 * them from their own callbacks and count frames in Update, and the tests set their fields,
 * advance the world and compare the recorded frame numbers. Those numbers rest on one order:
 * physics steps come first, then Update raises the counter, then due calls and frame waits run. A
 * physics step therefore still sees the previous frame's number, while a wait that ends after
 * Update sees the current one.
 */
using System.Collections;

namespace Sandwing.Platform.Tests.Core;

/// <summary>Starts one kind of wait in Start and records the frame (1-based) in which it ended.</summary>
public sealed class Waiter : Behaviour
{
    public string kind = "";
    public int frame;
    /// <summary>
    /// Stays -1 if the wait never ends, which is the expected result for game-time waits at time
    /// scale 0.
    /// </summary>
    public int doneAt = -1;

    protected internal override void Start()
    {
        // The kind is set after the component is added; that is early enough because Start waits
        // for the first frame. A misspelt kind throws, so it cannot pass as a wait that never
        // ended.
        switch (kind)
        {
            case "invoke": Invoke(nameof(Done), 0.1f); break;
            case "next frame": StartCoroutine(Wait(null)); break;
            case "seconds": StartCoroutine(Wait(new WaitForSeconds(0.1f))); break;
            case "realtime": StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f))); break;
            case "until": StartCoroutine(Wait(new WaitUntil(() => frame >= 3))); break;
            default: throw new InvalidOperationException(kind);
        }
    }

    /// <summary>
    /// Start of frame 1 still reads 0 here, and a wait ending later in that frame would read 1.
    /// </summary>
    protected internal override void Update() => frame++;

    private IEnumerator Wait(object? what)
    {
        yield return what;
        Done();
    }

    private void Done() => doneAt = frame;
}

/// <summary>Ticks by a repeating delayed call and a continuation.</summary>
public sealed class Ticker : Behaviour
{
    public int invoked, resumed;

    protected internal override void Start()
    {
        // With no initial delay the first call falls in the frame of Start, and a period of one
        // 0.02 s frame then gives one call per frame.
        InvokeRepeating(nameof(Tick), 0f, 0.02f);
        StartCoroutine(Loop());
    }

    private void Tick() => invoked++;

    private IEnumerator Loop()
    {
        while (true)
        {
            // The first pass runs inside StartCoroutine, so this count also reaches 1 in frame 1
            // and stays level with invoked.
            resumed++;
            yield return null;
        }
    }
}

public class SchedulerTests
{
    // Frames of 0.02 s; a 0.1 s wait starts in Start of frame 1, which reads that frame's time.
    [Theory]
    [InlineData("invoke", 1f, 6)]
    [InlineData("invoke", 0.5f, 11)]
    [InlineData("invoke", 0f, -1)]
    [InlineData("seconds", 1f, 6)]
    [InlineData("seconds", 0.5f, 11)]
    [InlineData("seconds", 0f, -1)]
    [InlineData("next frame", 1f, 2)]
    [InlineData("next frame", 0.5f, 2)]
    [InlineData("next frame", 0f, 2)]
    [InlineData("until", 1f, 3)]
    [InlineData("until", 0.5f, 3)]
    [InlineData("until", 0f, 3)]
    [InlineData("realtime", 1f, 6)]
    [InlineData("realtime", 0f, 6)]
    public void Delayed_calls_and_continuations_follow_the_time_scale(string kind, float timeScale, int expectedFrame)
    {
        // At scale 1, Start reads 0.02, so the call is due at 0.12, the time of frame 6. At scale
        // 0.5 a frame adds 0.01: start at 0.01, due at 0.11, frame 11. Waits for a frame or a
        // condition do not read the clock, and the realtime wait ignores the scale.
        using var t = new TestWorld();
        t.World.Time.timeScale = timeScale;
        var w = t.Add<Waiter>("w");
        w.kind = kind;
        t.Frames(30);
        Assert.Equal(expectedFrame, w.doneAt);
    }

    [Fact]
    public void A_delayed_call_to_an_unknown_method_is_a_logged_error()
    {
        using var t = new TestWorld();
        t.ExpectError("nosuchmethod");
        var b = t.Add<Ticker>("obj");
        b.Invoke("nosuchmethod", 0.1f);
        // The unknown name is refused when Invoke is called, so nothing is pending and the ten
        // frames add no second error.
        Assert.False(b.IsInvoking("nosuchmethod"));
        t.Frames(10);
        var e = Assert.Single(t.Errors);
        Assert.Contains("Ticker", e.Message);
        Assert.Contains("'obj'", e.Message);
    }

    [Fact]
    public void Delayed_calls_and_continuations_stop_when_their_component_is_destroyed()
    {
        using var t = new TestWorld();
        var b = t.Add<Ticker>("obj");
        // Shares the object with the ticker and has to go on counting, which shows that destroying
        // a component leaves its object alive.
        var keep = b.gameObject.AddComponent<Counter>();
        t.Frames(5);
        Assert.Equal(5, b.invoked);
        Assert.Equal(5, b.resumed);
        Assert.True(b.IsInvoking("Tick"));

        t.World.Destroy(b);
        t.Frames(1);   // still runs this frame
        Assert.Equal(6, b.invoked);
        Assert.Equal(6, b.resumed);
        t.Frames(10);
        Assert.Equal(6, b.invoked);
        Assert.Equal(6, b.resumed);
        Assert.False(b.IsInvoking());
        // Five frames before the destruction, the one in which it happens, and ten after make 16.
        Assert.Equal(16, keep.updates);
    }

    [Fact]
    public void CancelInvoke_stops_only_the_named_call()
    {
        using var t = new TestWorld();
        var b = t.Add<Ticker>("obj");
        t.Frames(2);
        // Now two calls to Tick are pending, the repeating one and this single one; cancelling by
        // name removes both.
        b.Invoke("Tick", 1f);
        b.CancelInvoke("Tick");
        Assert.False(b.IsInvoking("Tick"));
        // Sixty frames are 1.2 s, past the single call's delay of 1 s, so it would have shown
        // itself had it survived. The continuation is not a delayed call and reaches 2 + 60 = 62.
        t.Frames(60);
        Assert.Equal(2, b.invoked);
        Assert.Equal(62, b.resumed);
    }
}

/// <summary>Continuations that wait on each other, on physics steps, and fail.</summary>
public sealed class Chain : Behaviour
{
    public readonly List<string> log = [];
    public int frame;
    /// <summary>Which routine to start, from which callback, in which frame (1-based).</summary>
    public string routine = "", from = "Update";
    public int startAt = -1;
    public Coroutine? started;

    /// <summary>
    /// Called from three callbacks, but starts one routine in a component's life. The check on
    /// started matters because the frame number can stay the same over several physics steps.
    /// </summary>
    private void StartIf(string callback)
    {
        if (callback != from || frame != startAt || started is not null) return;
        started = StartCoroutine(routine switch
        {
            "Outer" => Outer(),
            "Steps" => Steps(),
            "Fails" => Fails(),
            _ => Next(),
        });
    }

    protected internal override void FixedUpdate() => StartIf("FixedUpdate");

    protected internal override void Update()
    {
        // Raised before StartIf, so a start asked for in frame 1 from Update matches in the first
        // frame.
        frame++;
        StartIf("Update");
    }

    protected internal override void LateUpdate() => StartIf("LateUpdate");

    private IEnumerator Next()
    {
        yield return null;
        log.Add($"resumed {frame}");
    }

    /// <summary>
    /// Waits in two ways: first on a continuation started separately, then on a bare iterator that
    /// runs as part of this one. The difference shows when the outer one is stopped, since the
    /// first kind has a life of its own.
    /// </summary>
    public IEnumerator Outer()
    {
        log.Add($"outer start {frame}");
        yield return StartCoroutine(Inner());
        log.Add($"after inner {frame}");
        yield return Nested();
        log.Add($"after nested {frame}");
    }

    private IEnumerator Inner()
    {
        yield return null;
        yield return null;
        log.Add($"inner done {frame}");
    }

    private IEnumerator Nested()
    {
        yield return null;
        log.Add($"nested done {frame}");
    }

    /// <summary>
    /// Logs the step number and whether a step is in progress, so a resume in the ordinary frame
    /// phase would read False.
    /// </summary>
    public IEnumerator Steps()
    {
        for (int i = 0; i < 3; i++)
        {
            yield return new WaitForFixedUpdate();
            log.Add($"step {World.Time.fixedStepCount} frame {frame} in step {World.Time.inFixedTimeStep}");
        }
    }

    public IEnumerator Fails()
    {
        // The first yield moves the failure into a later resume, so it is the scheduler that meets
        // the exception and not the Update that started the routine.
        yield return null;
        log.Add("before failure");
        string? missing = null;
        _ = missing!.Length;
        log.Add("never");
    }

    /// <summary>
    /// One method returns nothing and the other an int, so calls by name are tried with both kinds
    /// of signature.
    /// </summary>
    public void NotAVoid() => throw new InvalidOperationException("by name");
    public int Returns() => throw new InvalidOperationException("with a result");
}

public class ContinuationTests
{
    /// <summary>
    /// Adds the component, sets what to start and when, then runs the frames. Setting the fields
    /// after the add works because they are first read in a frame.
    /// </summary>
    private static Chain Run(TestWorld t, string routine, string from, int startAt, int frames)
    {
        var c = t.Add<Chain>("c");
        c.routine = routine;
        c.from = from;
        c.startAt = startAt;
        t.Frames(frames);
        return c;
    }

    // The physics step of frame 2 runs before frame 2's Update counts it, so it sees frame 1.
    [Theory]
    [InlineData("Update", 2, 3)]
    [InlineData("LateUpdate", 2, 3)]
    [InlineData("FixedUpdate", 1, 3)]
    public void A_continuation_started_in_any_callback_resumes_in_the_next_frame(string from, int startAt, int expected)
    {
        using var t = new TestWorld();
        // From FixedUpdate the routine starts in frame 2, when the counter still says 1. It must
        // not resume later in that same frame, so the log says 3 as in the other cases.
        var c = Run(t, "Next", from, startAt, 6);
        Assert.Equal([$"resumed {expected}"], c.log);
    }

    [Fact]
    public void A_continuation_waits_for_the_one_it_yields_and_for_nested_iterators()
    {
        using var t = new TestWorld();
        var c = Run(t, "Outer", "Update", 1, 8);
        // Inner yields in frames 1 and 2 and ends in 3, and Outer goes on in that same frame.
        // Nested then yields once and ends in 4, again with no frame lost on the way back.
        Assert.Equal(["outer start 1", "inner done 3", "after inner 3", "nested done 4", "after nested 4"], c.log);
    }

    [Fact]
    public void A_stopped_continuation_does_not_resume()
    {
        using var t = new TestWorld();
        // After two frames Inner has one resume left and Outer is still waiting for it.
        var c = Run(t, "Outer", "Update", 1, 2);
        c.StopCoroutine(c.started);
        t.Frames(5);
        Assert.True(c.started!.isDone);
        // The inner one was started on its own and runs on; the outer one never goes past it.
        Assert.Equal(["outer start 1", "inner done 3"], c.log);
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void WaitForFixedUpdate_resumes_inside_each_next_physics_step(string from)
    {
        using var t = new TestWorld();
        var c = t.Add<Chain>("c");
        c.routine = "Steps";
        c.from = from;
        c.startAt = 1;
        t.World.Frame(0.02f);        // step 1, started after it
        t.World.Frame(0.02f);        // step 2 (its FixedUpdate still sees frame 1)
        t.World.Frame(0.01f);        // no step due: no resume
        Assert.Single(c.log);
        t.World.Frame(0.05f);        // steps 3, 4 and 5
        // The short frame raised the counter to 3 and left 0.01 s over. With the next 0.05 s that
        // makes 0.06, three steps of 0.02. The routine asks for three waits in total, so it ends
        // at step 4 and step 5 adds nothing.
        Assert.Equal(["step 2 frame 1 in step True", "step 3 frame 3 in step True", "step 4 frame 3 in step True"], c.log);
    }

    [Fact]
    public void A_failing_continuation_ends_with_one_logged_error()
    {
        using var t = new TestWorld();
        t.ExpectError("Chain.coroutine");
        var c = Run(t, "Fails", "Update", 1, 6);
        // A failed continuation counts as done, so one that waits for it would not be left hanging
        // on a routine that can no longer resume.
        Assert.True(c.started!.isDone);
        Assert.Equal(["before failure"], c.log);
        var e = Assert.Single(t.Errors);
        Assert.Contains("missing reference", e.Message);
        Assert.StartsWith("c ", e.Message);
    }

    [Theory]
    [InlineData(nameof(Chain.NotAVoid), "by name")]
    [InlineData(nameof(Chain.Returns), "with a result")]
    public void A_failing_delayed_call_is_logged_with_its_own_exception(string method, string message)
    {
        using var t = new TestWorld();
        t.ExpectError("Chain." + method);
        var c = t.Add<Chain>("c");
        c.Invoke(method, 0f);
        t.Frames(2);
        var e = Assert.Single(t.Errors);
        // The line must carry the type and message of the exception the method itself threw, or
        // the log would not tell what went wrong inside the call.
        Assert.Contains("InvalidOperationException: " + message, e.Message);
    }
}
