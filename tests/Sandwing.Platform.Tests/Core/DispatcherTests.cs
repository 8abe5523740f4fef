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
