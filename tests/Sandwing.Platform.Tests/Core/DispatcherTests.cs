namespace Sandwing.Platform.Tests.Core;

/// <summary>Throws from the callback named in <see cref="failIn"/>, every time it runs.</summary>
public sealed class Thrower : CallbackProbe
{
    public string failIn = "";
    public int calls;

    protected override void Saw(string callback)
    {
        calls++;
        if (failIn != callback) return;
        string? missing = null;
        _ = missing!.Length;   // a missing reference ends the callback here
    }
}

/// <summary>Counts its own updates.</summary>
public sealed class Counter : Behaviour
{
    public int fixedUpdates, updates, lateUpdates;
    protected internal override void FixedUpdate() => fixedUpdates++;
    protected internal override void Update() => updates++;
    protected internal override void LateUpdate() => lateUpdates++;
}

public class DispatcherTests
{
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_throwing_callback_is_logged_once_and_everything_else_runs_on(string callback)
    {
        using var t = new TestWorld();
        t.ExpectError("Thrower." + callback);
        var root = t.Add("Root");
        var obj = new GameObject(t.World, "Child", root.transform);
        var before = obj.AddComponent<Counter>();
        var world = t.World;
        world.BeginBatch();   // so failIn is set before Awake
        var thrower = obj.AddComponent<Thrower>();
        thrower.failIn = callback;
        world.EndBatch();
        var after = obj.AddComponent<Counter>();
        var elsewhere = t.Add<Counter>("Other");

        t.Frames(100);

        var errors = t.Errors;
        var e = Assert.Single(errors);
        Assert.Contains("Root/Child", e.Message);
        Assert.Contains("Thrower." + callback, e.Message);
        Assert.Contains("missing reference", e.Message);
        foreach (var c in new[] { before, after, elsewhere })
        {
            Assert.Equal(100, c.fixedUpdates);
            Assert.Equal(100, c.updates);
            Assert.Equal(100, c.lateUpdates);
        }
        // The thrower itself keeps being called (a failure ends only that call).
        Assert.True(thrower.calls >= 300);
    }

    [Fact]
    public void Each_failing_component_is_logged_once_with_its_own_path()
    {
        using var t = new TestWorld();
        t.ExpectError("Thrower.Update");
        var th = t.Add<Thrower>("a");
        th.failIn = "Update";
        t.Frames(5);
        var other = t.Add<Thrower>("b");
        other.failIn = "Update";
        t.Frames(5);
        Assert.Equal(2, t.Errors.Length);
        Assert.Contains(t.Errors, e => e.Message.StartsWith("a ", StringComparison.Ordinal));
        Assert.Contains(t.Errors, e => e.Message.StartsWith("b ", StringComparison.Ordinal));
    }
}

/// <summary>In its first Update, does one thing to the other behaviour; then only counts.</summary>
public sealed class Meddler : Behaviour
{
    public Counter? other;
    public string what = "";
    public int updates;

    protected internal override void Update()
    {
        if (updates++ > 0 || other is null) return;
        switch (what)
        {
            case "disable": other.enabled = false; break;
            case "enable": other.enabled = true; break;
            case "deactivate": other.gameObject.SetActive(false); break;
            case "destroy": World.Destroy(other.gameObject); break;
        }
    }
}

public class PassChangeTests
{
    // A pass walks the behaviours the gate let through when it began; a call that changes what the gate
    // reads makes the rest of that same pass ask again, and the next pass starts afresh.
    [Theory]
    [InlineData("disable", true, true, 0, 0)]
    [InlineData("disable", false, true, 1, 1)]
    [InlineData("enable", true, false, 1, 3)]
    [InlineData("enable", false, false, 0, 2)]
    [InlineData("deactivate", true, true, 0, 0)]
    [InlineData("destroy", true, true, 1, 1)]   // a destroyed object runs on to the end of the frame
    [InlineData("destroy", false, true, 1, 1)]
    public void A_change_made_in_a_pass_holds_for_the_rest_of_that_pass(string what, bool otherLater, bool otherOn,
        int updatesThatFrame, int updatesAfterThreeFrames)
    {
        using var t = new TestWorld();
        Counter MakeOther()
        {
            var c = t.Add<Counter>("Other");
            c.enabled = otherOn;
            return c;
        }
        var other = otherLater ? null : MakeOther();
        var meddler = t.Add<Meddler>("Meddler");
        other ??= MakeOther();
        meddler.what = what;
        // Everything started and a first frame behind, so the next frame is the one where the change is made.
        if (!otherOn) { other.enabled = true; t.Frames(1); other.enabled = false; }
        meddler.other = null;
        t.Frames(1);
        int before = other.updates;
        meddler.other = other;
        meddler.updates = 0;
        t.Frames(1);
        Assert.Equal(updatesThatFrame, other.updates - before);
        t.Frames(2);
        Assert.Equal(updatesAfterThreeFrames, other.updates - before);
    }
}
