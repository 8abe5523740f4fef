using System.Numerics;

namespace Sandwing.Platform.Tests.Core;

/// <summary>Writes what it sees of one button each frame: h(eld), d(own), u(p), or "-".</summary>
public sealed class ButtonProbe : Behaviour
{
    public readonly List<string> seen = [];

    protected internal override void Update()
    {
        var i = World.Input;
        var s = (i.GetButton("fire") ? "h" : "") + (i.GetButtonDown("fire") ? "d" : "") + (i.GetButtonUp("fire") ? "u" : "");
        seen.Add(s.Length == 0 ? "-" : s);
    }
}

public class InputTests
{
    [Fact]
    public void A_name_never_set_reads_zero_and_not_held_and_stays_unknown()
    {
        var input = new World().Input;
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxisRaw("timeofzandle"));
        Assert.False(input.GetButton("fire"));
        Assert.False(input.GetButtonDown("fire"));
        Assert.False(input.GetButtonUp("fire"));
        Assert.False(input.AxisExists("Horizontal"));
        Assert.Empty(input.AxisNames);
        input.SetAxis("horizontal", 1f);
        Assert.Equal(0f, input.GetAxis("Horizontal"));   // names are exact
        input.SetAxis("Vertical", float.NaN);
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    // Per frame, what the test does before it: p press, r release, b press and release, . nothing.
    [Theory]
    [InlineData("p...r..", "hd h h h u - -")]
    [InlineData("prpr", "hd u hd u")]
    [InlineData("b..", "du - -")]
    [InlineData("pp.rr", "hd h h u -")]
    [InlineData("r..", "- - -")]
    public void Button_edges_last_exactly_one_frame(string actions, string expected)
    {
        using var t = new TestWorld();
        var probe = t.Add<ButtonProbe>("probe");
        var input = t.World.Input;
        foreach (var a in actions)
        {
            if (a is 'p' or 'b') input.PressButton("fire");
            if (a is 'r' or 'b') input.ReleaseButton("fire");
            t.World.Frame(0.02f);
        }
        Assert.Equal(expected, string.Join(" ", probe.seen));
    }

    [Fact]
    public void Touches_are_what_the_backend_handed_over_for_this_frame()
    {
        var input = new World().Input;
        Assert.Equal(0, input.touchCount);
        input.SetTouches([
            new Touch { fingerId = 0, position = new Vector2(10, 20), phase = TouchPhase.Began },
            new Touch { fingerId = 1, position = new Vector2(30, 40), deltaPosition = new Vector2(1, 0), phase = TouchPhase.Moved },
        ]);
        Assert.Equal(2, input.touchCount);
        Assert.Equal(new Vector2(1, 0), input.GetTouch(1).deltaPosition);
        input.SetTouches([new Touch { fingerId = 1, phase = TouchPhase.Ended }]);
        Assert.Equal(1, input.touchCount);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(1));
    }
}

public class AxisRampTests
{
    // current, target, sensitivity, recentre, dt → next
    [Theory]
    [InlineData(0f, 1f, 2f, 4f, 0.1f, 0.2f)]      // out at the sensitivity
    [InlineData(0.9f, 1f, 2f, 4f, 0.1f, 1f)]      // stops at the key's value
    [InlineData(0.8f, 0f, 2f, 4f, 0.1f, 0.4f)]    // released: back at the recentre rate
    [InlineData(0.2f, 0f, 2f, 4f, 0.1f, 0f)]      // ... and no further than the centre
    [InlineData(-0.2f, 0f, 2f, 4f, 0.1f, 0f)]
    [InlineData(0.2f, -1f, 2f, 4f, 0.1f, -0.1f)]  // reversed: to the centre, then out with the time left
    [InlineData(-1f, 1f, 2f, 4f, 0.1f, -0.6f)]
    [InlineData(0.5f, 0.3f, 2f, 4f, 0.1f, 0.3f)]  // a nearer target on the same side is inward too
    [InlineData(0f, -1f, 0f, 0f, 0.1f, -1f)]      // rates of 0: at once
    [InlineData(0.7f, 0f, 2f, 0f, 0.1f, 0f)]
    [InlineData(0.3f, 1f, 2f, 4f, 0f, 0.3f)]      // no time, no travel
    [InlineData(float.NaN, 1f, 2f, 4f, 0.1f, 0.2f)]
    public void Axis_moves_towards_the_keys_at_its_rates(float current, float target, float sensitivity, float recentre, float dt, float next)
    {
        Assert.Equal(next, AxisRamp.Step(current, target, sensitivity, recentre, dt), 5);
    }
}
