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
}
