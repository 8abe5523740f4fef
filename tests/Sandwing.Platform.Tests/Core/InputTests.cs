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
