/*
 * Drives sliders, buttons, input fields, toggles and canvas groups in a UiFixture, mostly with
 * touches given in screen pixels and passed to Frame. Some tests set a value, click, focus or type
 * directly where the touch path is not the point. UiHitCounter is the target that event entries
 * reach by component and method name, and its hit count shows how often a list ran.
 */
using System.Numerics;
using static Sandwing.Platform.Tests.UI.UiFixture;

namespace Sandwing.Platform.Tests.UI;

/// <summary>Target of event entries in these tests.</summary>
public sealed class UiHitCounter : Behaviour
{
    public int hits;
    public float last;
    /// <summary>
    /// Event entries find this method by the text in their method field, so the compiler does not
    /// notice if a rename leaves them behind.
    /// </summary>
    public void Hit() => hits++;
    public void Store(float v) => last = v;
}

public class ControlTests
{
    [Fact]
    public void Slider_runs_its_event_list_and_feeds_its_axis_on_each_change()
    {
        using var f = new UiFixture();
        var target = new GameObject(f.world, "Target").AddComponent<UiHitCounter>();
        var s = f.Control<Slider>("time", new(640, 100), new(400, 30));   // x 440..840
        s.minValue = 0;
        s.maxValue = 24;
        s.axis = "timeofzandle";
        s.onValueChanged.entries.Add(new EventEntry { target = target.gameObject, component = "UiHitCounter", method = "Hit" });
        float heard = -1;
        s.valueChanged += v => heard = v;
        f.Frame(T(TouchPhase.Began, 740, 100));
        // The touch at x 740 is 300 px into the 400 px track that starts at 440, so the value is
        // 300 / 400 * 24 = 18.
        Assert.Equal(18f, s.value, 3);
        Assert.Equal(18f, f.world.Input.GetAxis("timeofzandle"), 3);
        Assert.Equal(18f, heard, 3);
        Assert.Equal(1, target.hits);
        f.Frame(T(TouchPhase.Stationary, 740, 100));   // no movement, no change
        s.value = 18f;                                  // the same value again
        Assert.Equal(1, target.hits);
        s.value = 100f;                                 // clamped to the top
        Assert.Equal(24f, s.value);
        Assert.Equal(2, target.hits);
        // The value moves to 3 without running the event list, so the count stays at 2.
        s.SetValueWithoutNotify(3f);
        Assert.Equal(2, target.hits);
        f.AssertNoErrors();
    }

    [Fact]
    public void Slider_with_whole_numbers_rounds()
    {
        using var f = new UiFixture();
        var s = f.Control<Slider>("s", new(640, 100), new(400, 30));
        s.maxValue = 10;
        // Range and rounding are set before the value, because they are applied when the value is
        // assigned.
        s.wholeNumbers = true;
        s.value = 3.6f;
        Assert.Equal(4f, s.value);
    }

    [Fact]
    public void Failing_event_entry_is_logged_and_the_rest_still_run()
    {
        using var f = new UiFixture();
        var target = new GameObject(f.world, "Target").AddComponent<UiHitCounter>();
        var b = f.Control<Button>("b", new(640, 360), new(100, 100));
        // The entry without a target comes first, so the single hit below shows that the list went
        // on past the failure.
        b.onClick.entries.Add(new EventEntry { target = null, component = "UiHitCounter", method = "Hit" });
        b.onClick.entries.Add(new EventEntry { target = target.gameObject, component = "UiHitCounter", method = "Hit" });
        f.ExpectError("event target for UiHitCounter.Hit is missing");
        b.Click();
        Assert.Equal(1, target.hits);
        Assert.Single(f.log.Errors);
    }

    /// <summary>
    /// An integer keeps a leading minus and its digits, so "-12.5x3" loses the point and the x and
    /// gives "-1253". A decimal keeps its first point only, and a minus that is not at the start is
    /// dropped, so "1.2.3-" gives "1.23".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a-1.5x", "a-1.5x")]
    [InlineData(InputContentType.IntegerNumber, "-12.5x3", "-1253")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3-", "1.23")]
    public void Input_field_keeps_only_what_its_content_type_allows(InputContentType type, string typed, string expected)
    {
        using var f = new UiFixture();
        var field = f.Control<InputField>("x", new(640, 360), new(200, 40));
        field.contentType = type;
        f.Frame(T(TouchPhase.Began, 640, 360));
        f.Frame(T(TouchPhase.Ended, 640, 360));
        Assert.True(field.isFocused);
        f.world.Ui.TypeText(typed);
        Assert.Equal(expected, field.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Keys_read_in_the_frame_of_the_click_that_focuses_a_field_land_in_that_field(bool anotherFocused)
    {
        using var f = new UiFixture();
        var before = f.Control<InputField>("key", new(640, 500), new(200, 40));
        var field = f.Control<InputField>("address", new(640, 300), new(200, 40));
        if (anotherFocused) f.world.Ui.Focus(before);
        // Slow frames: the press and the first key typed after it are read together, and so are the
        // release and the next.
        f.world.Ui.QueueText("1");
        f.Frame(T(TouchPhase.Began, 640, 300));
        f.world.Ui.QueueText("2");
        f.Frame(T(TouchPhase.Ended, 640, 300));
        // The 7 is typed and then erased by the backspace, so this adds only the 3 to the "1" and
        // "2" from the earlier frames.
        f.world.Ui.QueueText("7\b3");
        f.Frame();
        Assert.Equal(("", "123"), (before.text, field.text));
        Assert.True(field.isFocused);
        // Text read along with a touch away from the field belongs to no field, so the x must not
        // turn up in "123".
        f.world.Ui.QueueText("x");
        f.Frame(T(TouchPhase.Began, 100, 100));
        f.Frame(T(TouchPhase.Ended, 100, 100));
        Assert.Equal("123", field.text);
    }

    [Fact]
    public void Input_field_ends_its_edit_on_enter_and_on_a_touch_elsewhere()
    {
        using var f = new UiFixture();
        var field = f.Control<InputField>("x", new(640, 360), new(200, 40));
        int ended = 0;
        field.onEndEdit.AddListener(() => ended++);
        var ui = f.world.Ui;
        ui.Focus(field);
        // The backspace removes the 2, leaving "13". The newline ends the edit and does not become
        // part of the text.
        ui.TypeText("12\b3\n");
        Assert.Equal("13", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(1, ended);
        ui.Focus(field);
        // The press alone takes the focus away and ends the edit; no release is sent.
        f.Frame(T(TouchPhase.Began, 100, 100));
        Assert.Null(ui.focused);
        Assert.Equal(2, ended);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        using var f = new UiFixture();
        var outer = f.Element("outer", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = f.Element("inner", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, outer.transform);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = inner.AddComponent<Image>();
        f.Layout();
        // The outer group gives 0.5 and the group on the image's own object another 0.5, so the
        // product is 0.25.
        Assert.Equal(0.25f, img.effectiveAlpha, 4);
    }

    [Fact]
    public void Toggle_flips_on_click()
    {
        using var f = new UiFixture();
        var t = f.Control<Toggle>("t", new(640, 360), new(40, 40));
        int changes = 0;
        t.onValueChanged.AddListener(() => changes++);
        f.Frame(T(TouchPhase.Began, 640, 360));
        f.Frame(T(TouchPhase.Ended, 640, 360));
        // One click leaves the toggle off, which also shows that a new toggle starts on.
        Assert.False(t.isOn);
        Assert.Equal(1, changes);
    }
}
