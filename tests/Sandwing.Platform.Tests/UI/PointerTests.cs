/*
 * Checks which UI element lies under a point, and how buttons, sticks, levers and sliders answer
 * to touches, to the pointer and to values already on the input axes. A test places its elements
 * through UiFixture, then takes one of two paths. Ray cast tests call Layout and query Ui
 * directly, while gesture tests send one Frame per step with that step's touches, so the order
 * Began, Moved or Stationary, Ended matters. Results are read at the far end: the element hit, the
 * click count, the plate's shown colour, the knob's place, or the axes and virtual buttons in
 * Input.
 */
using System.Numerics;
using static Sandwing.Platform.Tests.UI.UiFixture;

namespace Sandwing.Platform.Tests.UI;

/// <summary>
/// Ray cast and touch points are screen pixels from the bottom-left. At the fixture's default
/// 1280x720 the centre is (640, 360), and canvas units equal pixels.
/// </summary>
public class PointerTests
{
    /// <summary>Buttons at the screen centre (200x100), a rotated one on the right, a pass-through label and a hidden one.</summary>
    private static UiFixture Scene()
    {
        using var f = new UiFixture();
        // Covers x 540..740 and y 310..410, so the theory's points at 739 and 741 fall on either
        // side of its right edge.
        f.Control<Button>("centre", new(640, 360), new(200, 100));
        var rotated = f.Control<Button>("rotated", new(1000, 360), new(200, 20));
        // A quarter turn makes the 200x20 bar cover x 990..1010 and y 260..460. The point (1000,
        // 450) is on it only when the turn counts, and (1080, 360) only when it does not.
        rotated.transform.localEulerAngles = new Vector3(0, 0, 90);
        var label = f.Element("label", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(200, 600), new(200, 50));
        label.AddComponent<Text>().text = "not a target";
        var groupHolder = f.Element("group", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(200, 200), new(100, 100));
        // The Image added next would take the ray cast by itself, so a miss at (200, 200) is down
        // to the group.
        groupHolder.AddComponent<CanvasGroup>().blocksRaycasts = false;
        groupHolder.AddComponent<Image>();
        var hidden = f.Control<Button>("hidden", new(640, 100), new(100, 100));
        hidden.gameObject.SetActive(false);
        // Runs after every element is placed, turned or hidden, because the ray casts that follow
        // run no frame that could lay the canvas out.
        f.Layout();
        return f;
    }

    [Theory]
    [InlineData(640, 360, "centre")]
    [InlineData(739, 409, "centre")]     // just inside the corner
    [InlineData(741, 360, null)]         // just outside the right edge
    [InlineData(1000, 450, "rotated")]   // the rotated bar stands upright
    [InlineData(1080, 360, null)]        // where it would be unrotated
    [InlineData(200, 600, null)]         // labels do not take ray casts
    [InlineData(200, 200, null)]         // a group that lets ray casts through
    [InlineData(640, 100, null)]         // inactive objects are not hit
    public void Pointer_ray_cast_finds_the_element_under_a_point(float x, float y, string? expected)
    {
        var f = Scene();
        var hit = f.world.Ui.Raycast(new Vector2(x, y));
        Assert.Equal(expected, hit?.gameObject.name);
        // IsPointerOverUi has to agree with Raycast at each point, on the misses as well as the
        // hits.
        Assert.Equal(expected is not null, f.world.Ui.IsPointerOverUi(new Vector2(x, y)));
    }

    [Fact]
    public void Topmost_element_wins_where_two_overlap()
    {
        using var f = new UiFixture();
        f.Control<Button>("under", new(640, 360), new(200, 200));
        // Made second under the same canvas, and expected on top for that reason. It covers only x
        // 615..665, so at x 720 the ray cast must fall through to the larger button, which reaches
        // 740.
        f.Control<Button>("over", new(640, 360), new(50, 50));
        f.Layout();
        Assert.Equal("over", f.world.Ui.Raycast(new Vector2(640, 360))?.gameObject.name);
        Assert.Equal("under", f.world.Ui.Raycast(new Vector2(720, 360))?.gameObject.name);
    }

    /// <summary>
    /// The button spans x 540..740: a release at 650 is still on it, one at 900 is well off.
    /// </summary>
    [Theory]
    [InlineData(650, 360, 1)]  // down and up inside: a click
    [InlineData(900, 360, 0)]  // dragged off before letting go: no click
    public void Button_clicks_only_when_released_on_it(float upX, float upY, int clicks)
    {
        using var f = new UiFixture();
        var b = f.Control<Button>("b", new(640, 360), new(200, 100));
        int n = 0;
        b.onClick.AddListener(() => n++);
        f.Frame(T(TouchPhase.Began, 640, 360));
        f.Frame(T(TouchPhase.Moved, upX, upY));
        f.Frame(T(TouchPhase.Ended, upX, upY));
        // One more frame without touches, so a click that came late or came twice would also be in
        // the count.
        f.Frame();
        Assert.Equal(clicks, n);
        f.AssertNoErrors();
    }

    [Fact]
    public void Button_plate_lights_under_the_pointer_darkens_while_held_and_greys_when_off()
    {
        using var f = new UiFixture();
        var b = f.Control<Button>("b", new(640, 360), new(200, 100));
        var plate = b.GetComponent<Image>()!;
        plate.color = new Color(0.2f, 0.3f, 0.4f, 0.9f);
        var idle = plate.color;
        // Brightness is the sum of red, green and blue, 0.9 for the idle plate. Alpha is left out,
        // which is why the greyed state checks it separately.
        float Shown() => Light(plate.shownColor);
        // Sets the pointer before running the frame, so the colour read afterwards belongs to that
        // position. Touches are passed separately: moving the pointer alone only hovers, and a
        // press needs a touch as well.
        void At(float x, params Touch[] t) { f.world.Input.pointer = new Vector2(x, 360); f.Frame(t); }

        // x 100 is left of the button's 540..740, so the plate must show its own colour unchanged.
        At(100);
        Assert.Equal(idle, plate.shownColor);
        At(640);
        float hovered = Shown();
        Assert.True(hovered > Light(idle), "no change under the pointer");
        At(640, T(TouchPhase.Began, 640, 360));
        float held = Shown();
        Assert.True(held < Light(idle), "no change while held");
        // Held and dragged off, it still shows held; let go off it, it is idle again.
        At(900, T(TouchPhase.Moved, 900, 360));
        Assert.Equal(held, Shown());
        At(900, T(TouchPhase.Ended, 900, 360));
        Assert.Equal(idle, plate.shownColor);
        // A pointer the backend cannot place (a touch screen) hovers nothing.
        At(640);
        // The frame just before had the pointer on the button, so idle here means the highlight
        // was dropped. The frame is run directly because At would set a position again.
        f.world.Input.pointer = null;
        f.Frame();
        Assert.Equal(idle, plate.shownColor);
        b.interactable = false;
        // The pointer is on the button, where an enabled one would light up. A disabled one must
        // be darker and more transparent than idle instead.
        At(640);
        Assert.True(Shown() < Light(idle));
        Assert.True(plate.shownColor.a < idle.a);
        f.AssertNoErrors();

        static float Light(Color c) => c.r + c.g + c.b;
    }

    [Fact]
    public void Stick_feeds_both_axes_and_centres_when_released()
    {
        using var f = new UiFixture();
        var stick = f.Control<Joystick>("stick", new(150, 150), new(200, 200));
        // An axis is the touch's offset from the stick's centre over half its size: (200 - 150) /
        // 100 = 0.5 across and 0 up.
        f.Frame(T(TouchPhase.Began, 200, 150));
        Assert.Equal(0.5f, f.world.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, f.world.Input.GetAxis("Vertical"), 4);
        f.Frame(T(TouchPhase.Moved, 150, 50));       // straight down, at the rim
        Assert.Equal(0f, f.world.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(-1f, f.world.Input.GetAxis("Vertical"), 4);
        f.Frame(T(TouchPhase.Moved, 450, 450));      // far outside: clamped to the unit circle
        // The offset (300, 300) is (3, 3) in stick units. Scaling it back to length 1 keeps the
        // direction and leaves 0.7071 on each axis, where clamping each axis alone would give 1
        // and 1.
        Assert.Equal(MathF.Sqrt(0.5f), f.world.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(MathF.Sqrt(0.5f), f.world.Input.GetAxis("Vertical"), 3);
        f.Frame(T(TouchPhase.Ended, 450, 450));
        Assert.Equal(Vector2.Zero, stick.value);
        // Compared without a tolerance: a released stick must leave exactly zero, not a small
        // remainder.
        Assert.Equal(0f, f.world.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, f.world.Input.GetAxis("Vertical"));
        f.AssertNoErrors();
    }

    private static (UiFixture f, Joystick stick, RectTransform knob) StickWithKnob()
    {
        using var f = new UiFixture();
        var stick = f.Control<Joystick>("stick", new(150, 150), new(200, 200));   // range 100
        var knob = f.Element("knob", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(60, 60), stick.transform).GetComponent<RectTransform>()!;
        // The stick moves this rectangle. The tests read its anchoredPosition as the stick's value
        // times the range, so 0.5 shows as 50.
        stick.handle = knob;
        return (f, stick, knob);
    }

    /// <summary>
    /// Columns are the two axis values set, then the knob offset expected. For (1, 1) the length is
    /// 1.414, so each part becomes 1 / 1.414 x 100 = 70.711.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 50f, 0f)]
    [InlineData(0f, -1f, 0f, -100f)]
    [InlineData(-0.3f, 0.4f, -30f, 40f)]
    [InlineData(1f, 1f, 70.711f, 70.711f)]   // two keys at once: on the rim, not past it
    public void Untouched_stick_knob_shows_the_axes_from_keys_pads_or_the_command_line(float h, float v, float x, float y)
    {
        var (f, stick, knob) = StickWithKnob();
        f.world.Input.SetAxis("Horizontal", 0.9f);
        f.Frame();   // a value before, so a knob that never goes back to the centre shows
        f.world.Input.SetAxis("Horizontal", h);
        f.world.Input.SetAxis("Vertical", v);
        f.Frame();
        Assert.Equal(x, knob.anchoredPosition.X, 2);
        Assert.Equal(y, knob.anchoredPosition.Y, 2);
        // The stick's value follows the clamped knob, not the raw axes: with both axes at 1 it is
        // 0.7071, while the axes checked below still read 1.
        Assert.Equal(x / 100f, stick.value.X, 4);
        Assert.Equal(y / 100f, stick.value.Y, 4);
        Assert.Equal(h, f.world.Input.GetAxis("Horizontal"));   // showing them leaves the axes as they are
        Assert.Equal(v, f.world.Input.GetAxis("Vertical"));
        f.AssertNoErrors();
    }

    [Fact]
    public void A_touch_moves_the_knob_over_a_held_key_and_on_release_the_key_shows_again()
    {
        var (f, stick, knob) = StickWithKnob();
        // A touched stick writes the axes itself, so the key's 1 is set again before each frame,
        // as a key still held would do.
        void Frame(params Touch[] t) { f.world.Input.SetAxis("Horizontal", 1f); f.Frame(t); }   // a key held throughout
        Frame();
        Assert.Equal(new Vector2(100, 0), knob.anchoredPosition);
        // 50 pixels above the centre with a range of 100 gives a vertical value of 0.5. The
        // horizontal part is 0, so the knob must leave the key's (100, 0) altogether.
        Frame(T(TouchPhase.Began, 150, 200));
        Frame(T(TouchPhase.Stationary, 150, 200));
        Assert.Equal(new Vector2(0, 50), knob.anchoredPosition);
        Assert.Equal(0.5f, f.world.Input.GetAxis("Vertical"), 4);
        Frame(T(TouchPhase.Ended, 150, 200));
        // The key has to show again by the frame after the release. Vertical must be back at 0
        // too, as only the touch had driven it.
        Frame();
        Assert.Equal(new Vector2(100, 0), knob.anchoredPosition);
        Assert.Equal(0f, f.world.Input.GetAxis("Vertical"));
        // Hiding a stick that only shows the key does not let go of the key's axis.
        stick.enabled = false;
        Assert.Equal(1f, f.world.Input.GetAxis("Horizontal"));
        f.AssertNoErrors();
    }

    [Fact]
    public void Touch_that_starts_off_the_stick_does_not_move_it()
    {
        using var f = new UiFixture();
        f.Control<Joystick>("stick", new(150, 150), new(200, 200));
        f.Frame(T(TouchPhase.Began, 600, 400));
        // This point is inside the stick, which spans 50..250, and would give 0.1 if the stick
        // picked up a touch passing over it. Only where the touch began counts.
        f.Frame(T(TouchPhase.Moved, 160, 160));
        Assert.Equal(0f, f.world.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Lever_holds_its_value_and_centring_slider_springs_back()
    {
        using var f = new UiFixture();
        f.Control<Lever>("lever", new(1200, 200), new(50, 200));        // y 100..300
        f.Control<CentringSlider>("rudder", new(640, 50), new(400, 40)); // x 440..840
        // Two fingers at once, told apart by their ids 0 and 1. The lever runs from 0 at the
        // bottom to 1 at the top: (250 - 100) / 200 = 0.75. The slider runs from -1 to 1 about its
        // centre: (740 - 640) / 200 = 0.5.
        f.Frame(T(TouchPhase.Began, 1200, 250), T(TouchPhase.Began, 740, 50, 1));
        Assert.Equal(0.75f, f.world.Input.GetAxis("throttle"), 4);
        Assert.Equal(0.5f, f.world.Input.GetAxis("yaw"), 4);
        f.Frame(T(TouchPhase.Ended, 1200, 250), T(TouchPhase.Ended, 740, 50, 1));
        f.Frame();
        // Both fingers are up by now: the lever keeps its 0.75 and only the slider returns to
        // zero.
        Assert.Equal(0.75f, f.world.Input.GetAxis("throttle"), 4);
        Assert.Equal(0f, f.world.Input.GetAxis("yaw"));
    }

    [Fact]
    public void Hold_button_holds_its_virtual_button_while_touched()
    {
        using var f = new UiFixture();
        var hb = f.Control<HoldButton>("fire", new(100, 600), new(80, 80));
        hb.button = "Fire";
        f.Frame(T(TouchPhase.Began, 100, 600));
        // A touch that stays still must keep the button down, not only the frame in which it
        // began.
        f.Frame(T(TouchPhase.Stationary, 100, 600));
        Assert.True(f.world.Input.GetButton("Fire"));
        f.Frame(T(TouchPhase.Ended, 100, 600));
        f.Frame();
        Assert.False(f.world.Input.GetButton("Fire"));
    }

    [Fact]
    public void A_card_turned_inside_a_turned_dial_on_a_scaled_canvas_has_turned_corners_and_hits()
    {
        // 1920x1080 against the 1280x720 reference: canvas units are 1.5 pixels.
        using var f = new UiFixture(1920, 1080, CanvasScaleMode.ScaleWithScreenSize);
        var dial = f.Element("Dial", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(640, 360), new(200, 200));
        dial.AddComponent<Image>();
        dial.transform.localEulerAngles = new Vector3(0, 0, 30);
        // Anchored to the dial's centre and parented to it, so the dial's turn adds to the card's
        // own.
        var card = f.Element("Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 20), dial.transform);
        var image = card.AddComponent<Image>();
        card.transform.localEulerAngles = new Vector3(0, 0, 60);   // upright in all: 90 degrees
        f.Layout();

        // The renderer draws through these: bottom-left, top-left, top-right, bottom-right of the card's own rectangle.
        Span<Vector3> corners = stackalloc Vector3[4];
        image.rectTransform.GetWorldCorners(corners);
        // The centre is (640, 360) x 1.5 = (960, 540) and the card is 150x30 pixels. A quarter
        // turn sends an offset (x, y) to (-y, x), so the bottom-left corner (-75, -15) becomes
        // (15, -75) and lands on (975, 465).
        Vector2[] expected = [new(975, 465), new(945, 465), new(945, 615), new(975, 615)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, corners[i].X, 2);
            Assert.Equal(expected[i].Y, corners[i].Y, 2);
        }
        Assert.Equal("Card", f.world.Ui.Raycast(new Vector2(960, 600))?.gameObject.name);
        // 70 pixels right of the centre: inside the card's half length of 75 if it were unturned,
        // but outside its upright half width of 15.
        Assert.Equal("Dial", f.world.Ui.Raycast(new Vector2(1030, 540))?.gameObject.name);   // where the card lies unturned
        // No new layout follows, so the switch must take effect at once and let the same point
        // through to the dial behind.
        image.raycastTarget = false;
        Assert.Equal("Dial", f.world.Ui.Raycast(new Vector2(960, 600))?.gameObject.name);
        f.AssertNoErrors();
    }

    /// <summary>One target at the screen centre, set up as named; whether a ray cast there finds it.</summary>
    [Theory]
    [InlineData("plain", true)]
    [InlineData("image disabled", false)]
    [InlineData("not a ray cast target", false)]
    [InlineData("parent inactive", false)]
    [InlineData("hidden after layout", false)]
    [InlineData("disabled after layout", false)]
    [InlineData("under a group letting ray casts through", false)]
    [InlineData("group let through after layout", false)]
    [InlineData("under a disabled group letting ray casts through", true)]
    [InlineData("own group ignoring the parent's that lets through", true)]
    [InlineData("own group letting through, ignoring a parent's that blocks", false)]
    public void Ray_casts_skip_what_is_off_or_let_through_and_stop_on_the_rest(string setup, bool hit)
    {
        using var f = new UiFixture();
        // Has no graphic of its own, so it can matter only as the parent and through its group. It
        // spans x 440..840 and the target x 590..690, which puts the last check at x 760 on the
        // holder alone.
        var outer = f.Element("Outer", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(640, 360), new(400, 400));
        var target = f.Element("Target", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), outer.transform);
        var image = target.AddComponent<Image>();
        var outerGroup = outer.AddComponent<CanvasGroup>();
        switch (setup)
        {
            case "image disabled": image.enabled = false; break;
            case "not a ray cast target": image.raycastTarget = false; break;
            case "parent inactive": outer.SetActive(false); break;
            case "under a group letting ray casts through": outerGroup.blocksRaycasts = false; break;
            // The group is told to let ray casts through and then switched off, so its setting
            // must count for nothing and the target is hit.
            case "under a disabled group letting ray casts through": outerGroup.blocksRaycasts = false; outerGroup.enabled = false; break;
            case "own group ignoring the parent's that lets through":
                outerGroup.blocksRaycasts = false;
                // The new group keeps its default of blocking and cuts off the outer one, so the
                // target is hit.
                target.AddComponent<CanvasGroup>().ignoreParentGroups = true;
                break;
            case "own group letting through, ignoring a parent's that blocks":
                var own = target.AddComponent<CanvasGroup>();
                own.ignoreParentGroups = true;
                // Here the target's own group decides, although the outer group still blocks.
                own.blocksRaycasts = false;
                break;
        }
        f.Layout();
        // These setups change state after the layout, so a ray cast that relied on what the layout
        // had recorded would still hit. Names handled by neither switch, such as "plain", leave
        // the target as built.
        switch (setup)
        {
            case "hidden after layout": target.SetActive(false); break;
            case "disabled after layout": image.enabled = false; break;
            case "group let through after layout": outerGroup.blocksRaycasts = false; break;
        }
        Assert.Equal(hit, f.world.Ui.IsPointerOverUi(new Vector2(640, 360)));
        Assert.Equal(hit ? "Target" : null, f.world.Ui.Raycast(new Vector2(640, 360))?.gameObject.name);
        Assert.False(f.world.Ui.IsPointerOverUi(new Vector2(760, 360)));   // beside it: the holder draws nothing
    }
}
