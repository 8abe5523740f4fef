using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Window;

public class MouseTouchTests
{
    /// <summary>
    /// Polls as "raw presses, then d (button down) or u (up)"; the touch phases they give, "-" for no touch.
    /// </summary>
    [Theory]
    // A press the window shows: one touch, and the raw press it came with adds nothing.
    [InlineData("1d 0d 0u 0u 0u 0u", "B S E - - -")]
    [InlineData("1u 0d 0u 0u 0u 0u", "- B E - - -")]   // the raw press came a poll early
    [InlineData("0d 1u 0u 0u 0u 0u", "B E - - - -")]   // ... or a poll late
    // Down and up between two polls: the window shows nothing, the raw press makes it a touch of one frame.
    [InlineData("1u 0u 0u 0u 0u", "- - B E -")]
    [InlineData("2u 0u 0u 0u 0u 0u 0u", "- - B E B E -")]
    // A real press as the quick one ends: it begins its own touch.
    [InlineData("1u 0u 0u 1d 0d 0u", "- - B E B E")]
    public void Every_press_becomes_one_touch_however_short(string polls, string phases)
    {
        var m = new MouseTouch();
        var got = new List<string>();
        foreach (var p in polls.Split(' '))
        {
            var phase = m.Poll(p[^1] == 'd', p[0] - '0', moved: false);
            got.Add(phase switch
            {
                null => "-",
                TouchPhase.Began => "B",
                TouchPhase.Ended => "E",
                TouchPhase.Stationary => "S",
                _ => phase.ToString()!,
            });
        }
        Assert.Equal(phases, string.Join(" ", got));
    }

    [Fact]
    public void A_tap_too_short_for_the_window_clicks_a_menu_button()
    {
        using var h = new HeadlessWorld();
        var w = h.World;
        w.Screen.width = 400;
        w.Screen.height = 300;
        var canvas = new GameObject(w, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject(w, "Button", canvas.transform);
        go.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(200, 100);
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var m = new MouseTouch();
        foreach (int raw in new[] { 1, 0, 0, 0, 0 })
        {
            var phase = m.Poll(false, raw, moved: false);
            w.Input.SetTouches(phase is { } ph ? [new Touch { fingerId = 0, phase = ph, position = new(200, 150) }] : []);
            w.Frame(0.02f);
        }
        Assert.Equal(1, clicks);
        h.AssertNoUnexpectedErrors();
    }

    /// <summary>Frames of (pointer x, y, right button, wheel notches, left busy); the two-finger stream they give.</summary>
    private static List<Touch[]> Pinch(params (float x, float y, bool right, float wheel, bool left)[] frames)
    {
        var p = new MousePinch();
        var got = new List<Touch[]>();
        var buf = new Touch[2];
        foreach (var f in frames)
        {
            int n = p.Poll(new System.Numerics.Vector2(f.x, f.y), f.right, f.wheel, f.left, buf);
            got.Add(buf[..n]);
        }
        return got;
    }

    /// <summary>The change of spread a pinch reader works out from one frame's positions and deltas.</summary>
    private static float Spread(Touch[] t) =>
        System.Numerics.Vector2.Distance(t[0].position, t[1].position)
        - System.Numerics.Vector2.Distance(t[0].position - t[0].deltaPosition, t[1].position - t[1].deltaPosition);

    [Fact]
    public void Right_drag_is_two_fingers_mirrored_about_where_it_began()
    {
        var got = Pinch((400, 300, true, 0, false), (410, 300, true, 0, false), (410, 300, true, 0, false),
            (390, 320, true, 0, false), (390, 320, false, 0, false), (390, 320, false, 0, false));
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 0 }, got.Select(t => t.Length));
        Assert.All(got.Take(5), t => Assert.Equal(new[] { 0, 1 }, t.Select(x => x.fingerId)));
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended },
            got.Take(5).Select(t => t[0].phase));
        Assert.All(got.Take(5), t => Assert.Equal(t[0].phase, t[1].phase));
        // Began 60 px either side of the press, with no movement yet.
        Assert.Equal(new(340, 300), got[0][0].position);
        Assert.Equal(new(460, 300), got[0][1].position);
        Assert.Equal(System.Numerics.Vector2.Zero, got[0][0].deltaPosition);
        // 10 px right: finger 1 follows, finger 0 mirrors, so the spread grows by 20.
        Assert.Equal(new(470, 300), got[1][1].position);
        Assert.Equal(new(330, 300), got[1][0].position);
        Assert.Equal(new(10, 0), got[1][1].deltaPosition);
        Assert.Equal(new(-10, 0), got[1][0].deltaPosition);
        Assert.Equal(20f, Spread(got[1]), 3);
        Assert.Equal(0f, Spread(got[2]), 3);
        // Back past the start and up: closer together, the pair turned; the deltas still add up.
        Assert.Equal(new(450, 320), got[3][1].position);
        Assert.Equal(new(350, 280), got[3][0].position);
        Assert.Equal(got[3][1].position - got[2][1].position, got[3][1].deltaPosition);
        Assert.Equal(got[3][0].position - got[2][0].position, got[3][0].deltaPosition);
        Assert.Equal(got[3][0].position, got[4][0].position);   // lifted where they were
    }

    [Fact]
    public void Wheel_notches_are_a_short_pinch_about_the_pointer()
    {
        var got = Pinch((640, 360, false, 1, false), (700, 100, false, 0, false), (640, 360, false, 2, false),
            (640, 360, false, -1, false), (640, 360, false, 0, false), (640, 360, false, 0, false),
            (640, 360, false, 0, false), (640, 360, false, 0, false));
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 2, 2, 0 }, got.Select(t => t.Length));
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved,
            TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Ended }, got.Take(7).Select(t => t[0].phase));
        Assert.Equal(new(580, 360), got[0][0].position);
        Assert.Equal(new(700, 360), got[0][1].position);
        // The notch of the frame the fingers went down moves them the next frame, about the first pointer.
        var spreads = got.Skip(1).Take(6).Select(Spread).ToArray();
        Assert.Equal(new[] { 12f, 24f, -12f, 0f, 0f, 0f }, spreads);
        Assert.Equal(new(574, 360), got[1][0].position);
        Assert.Equal(new(706, 360), got[1][1].position);
    }

    [Fact]
    public void Pinch_waits_while_the_left_button_holds_touch_0()
    {
        var got = Pinch((400, 300, true, 0, true), (400, 300, false, 3, true), (400, 300, false, 0, false));
        Assert.All(got, t => Assert.Empty(t));
        // Once started, a left press does not stop it; the caller holds the left touch back.
        got = Pinch((400, 300, true, 0, false), (420, 300, true, 0, true));
        Assert.Equal(TouchPhase.Moved, got[1][1].phase);
    }
}
