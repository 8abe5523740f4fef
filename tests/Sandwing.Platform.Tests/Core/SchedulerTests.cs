using System.Collections;
using Sandwing.Platform;

namespace Sandwing.Platform.Tests.Core;

/// <summary>Starts one kind of wait in Start and records the frame (1-based) in which it ended.</summary>
public sealed class Waiter : Behaviour
{
    public string kind = "";
    public int frame;
    public int doneAt = -1;

    protected internal override void Start()
    {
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
        InvokeRepeating(nameof(Tick), 0f, 0.02f);
        StartCoroutine(Loop());
    }

    private void Tick() => invoked++;

    private IEnumerator Loop()
    {
        while (true)
        {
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
        Assert.Equal(16, keep.updates);
    }

    [Fact]
    public void CancelInvoke_stops_only_the_named_call()
    {
        using var t = new TestWorld();
        var b = t.Add<Ticker>("obj");
        t.Frames(2);
        b.Invoke("Tick", 1f);
        b.CancelInvoke("Tick");
        Assert.False(b.IsInvoking("Tick"));
        t.Frames(60);
        Assert.Equal(2, b.invoked);
        Assert.Equal(62, b.resumed);
    }
}
