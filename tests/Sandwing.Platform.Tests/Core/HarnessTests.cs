/*
 * Tests the harness itself: error lines go to a HeadlessWorld's log, and the failure is looked for
 * in Dispose, where the log is held against what ExpectError announced. RigScope is tested as the
 * collector that disposes several worlds and gathers their failures.
 */
namespace Sandwing.Platform.Tests.Core;

/// <summary>The shared harness must turn an unannounced error line into a failure, and only that.</summary>
public class HarnessTests
{
    /// <summary>
    /// The third row announces the wrong text: "rudder" must not excuse "wheel lost". The last
    /// shows that a warning needs no announcement.
    /// </summary>
    public static TheoryData<LogLevel, string, string?, bool> Lines => new()
    {
        { LogLevel.Error, "wheel lost", null, true },
        { LogLevel.Error, "wheel lost", "wheel", false },
        { LogLevel.Error, "wheel lost", "rudder", true },
        { LogLevel.Warning, "wheel lost", null, false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Dispose_fails_on_an_error_line_it_was_not_told_to_expect(LogLevel level, string line, string? expected, bool fails)
    {
        // Held without using, because Dispose is the call under test and its exception is caught
        // below.
        var h = new HeadlessWorld();
        if (expected is not null) h.ExpectError(expected);
        h.World.Log.Write(level, line);
        var e = Record.Exception(h.Dispose);
        Assert.Equal(fails, e is not null);
        if (fails) Assert.Contains(line, e!.Message);
    }

    [Fact]
    public void A_callback_that_throws_fails_the_test_that_only_checks_nothing_happened()
    {
        var h = new HeadlessWorld();
        new GameObject(h.World, "Thrower").AddComponent<Thrower>();
        h.World.Frame(0.02f);
        var e = Assert.ThrowsAny<Exception>(h.Dispose);
        Assert.Contains("Thrower.Update", e.Message);
    }

    [Fact]
    public void Rig_scope_disposes_every_rig_and_reports_each_failure()
    {
        var scope = new RigScope();
        var rigs = new[] { new HeadlessWorld(), new HeadlessWorld(), new HeadlessWorld() };
        foreach (var r in rigs) scope.Track(r);
        rigs[0].World.Log.Error("first broke");
        rigs[2].World.Log.Error("third broke");
        var e = Assert.IsType<AggregateException>(Record.Exception(scope.Dispose));
        // The second rig logged nothing, so three disposals give two failures in tracking order.
        // Finding the third rig's at index 1 proves the first failure did not end the loop.
        Assert.Equal(2, e.InnerExceptions.Count);
        Assert.Contains("first broke", e.InnerExceptions[0].Message);
        Assert.Contains("third broke", e.InnerExceptions[1].Message);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("Thrower.Update broke");
    }
}
