/*
 * Checks where UI elements land on screen, and how text is measured and stored. The placement
 * tests build elements in a UiFixture from anchors, pivot, position and size, run Layout, and only
 * then read the transform, in screen pixels with y pointing up. The default screen is 1280 by 720,
 * which the expected numbers rely on. The text tests read their measurements without a layout
 * pass.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> pivot on screen, lower-left corner on screen
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // centred in the screen
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [100, 50], [640, 360], [590, 335] },
        // top-left corner, pivot top-left, 16 px in
        { [0, 1], [0, 1], [0, 1], [16, -16], [420, 74], [16, 704], [16, 630] },
        // bottom-right corner, pivot centre
        { [1, 0], [1, 0], [0.5f, 0.5f], [-90, 170], [56, 250], [1190, 170], [1162, 45] },
        // stretched across the top, 40 high, pivot at its top
        { [0, 1], [1, 1], [0.5f, 1], [0, 0], [0, 40], [640, 720], [0, 680] },
        // stretched over everything with a 10 px margin
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -20], [640, 360], [10, 10] },
    };

    /// <summary>
    /// In the bottom-right case the anchor is at (1280, 0), and adding (-90, 170) puts the pivot at
    /// (1190, 170). Half of 56 by 250 back from there is the corner (1162, 45). Where the anchors
    /// are apart, sizeDelta is added to the span between them, so -20 on 1280 gives a width of 1260
    /// and a 10 px margin on each side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Overlay_element_world_position_is_its_pivot_in_screen_pixels(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size, float[] expectPivot, float[] expectCorner)
    {
        using var f = new UiFixture();
        var go = f.Element("e", V(aMin), V(aMax), V(pivot), V(pos), V(size));
        f.Layout();
        var p = go.transform.position;
        Assert.Equal(expectPivot[0], p.X, 3);
        Assert.Equal(expectPivot[1], p.Y, 3);
        // GetWorldCorners fills four entries, and the first is the lower-left corner.
        Span<Vector3> c = stackalloc Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        Assert.Equal(expectCorner[0], c[0].X, 3);
        Assert.Equal(expectCorner[1], c[0].Y, 3);
    }

    [Fact]
    public void Child_anchors_to_its_parent_rectangle()
    {
        using var f = new UiFixture();
        var panel = f.Element("panel", new(0, 1), new(0, 1), new(0, 1), new(16, -16), new(400, 80));
        var label = f.Element("label", new(0, 0), new(1, 0), new(0, 0), new(14, 8), new(-28, 24), panel.transform);
        f.Layout();
        // Panel spans x 16..416, y 624..704; the label sits 14 px in from its left and 8 px up from its bottom.
        Assert.Equal(new Vector3(30, 632, 0), label.transform.position);
        // The label's anchors span the panel's width, so its width is 400 - 28 = 372. They meet
        // vertically, so the height is the plain 24.
        Assert.Equal(new Vector2(372, 24), label.GetComponent<RectTransform>()!.size);
    }

    [Fact]
    public void Scaled_canvas_keeps_reference_layout_at_1080p()
    {
        using var f = new UiFixture(1920, 1080, CanvasScaleMode.ScaleWithScreenSize);
        var go = f.Element("e", new(0, 1), new(0, 1), new(0, 1), new(16, -16), new(100, 20));
        f.Layout();
        // The scale is 1920 / 1280 = 1.5, which turns the 16 px inset into 24 screen pixels.
        Assert.Equal(1.5f, f.canvas.GetComponent<Canvas>()!.scaleFactor, 4);
        Assert.Equal(24f, go.transform.position.X, 3);
        Assert.Equal(1080f - 24f, go.transform.position.Y, 3);
    }

    [Fact]
    public void Code_that_moves_an_element_in_world_space_keeps_it_there_across_layouts()
    {
        // A flight-path marker is placed by writing its world position in screen pixels every frame.
        using var f = new UiFixture();
        var marker = f.Element("aoa", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 20));
        f.Layout();
        marker.transform.position = new Vector3(900, 200, 0);
        f.Layout();
        Assert.Equal(new Vector3(900, 200, 0), marker.transform.position);
        // The layout turned the world position into an offset from the anchor at the screen
        // centre: 900 - 640 = 260 and 200 - 360 = -160.
        Assert.Equal(new Vector2(260, -160), marker.GetComponent<RectTransform>()!.anchoredPosition);
        // The screen grows: the offset from the anchor is kept.
        f.world.Screen.width = 1920;
        f.Layout();
        // Only the width changed, so the anchor moves to x 960 while y stays at 360 - 160 = 200.
        Assert.Equal(new Vector3(960 + 260, 200, 0), marker.transform.position);
    }

    private static Text CentredText(UiFixture f, int fontSize)
    {
        var t = f.Element("t", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40)).AddComponent<Text>();
        t.fontSize = fontSize;
        return t;
    }

    [Fact]
    public void Text_measures_lines_split_by_newline()
    {
        using var f = new UiFixture();
        var t = CentredText(f, 20);
        t.text = "CAMERA \nLOCK";
        Assert.Equal(2, t.lineCount);
        // The widest line counts, and its trailing space is included: "CAMERA " has 7 characters,
        // which gives 77 at size 20.
        Assert.Equal(7 * 20 * 0.55f, t.preferredWidth, 3);
        // Two lines come to 48, more than the element's height of 40, so the preferred size is not
        // cut down to the rectangle.
        Assert.Equal(2 * 20 * 1.2f, t.preferredHeight, 3);
    }

    [Fact]
    public void Text_set_from_characters_shows_them_reads_back_and_yields_to_a_later_string()
    {
        using var f = new UiFixture();
        var t = CentredText(f, 10);
        var buf = "SPD 120\nALT 40".ToCharArray();
        t.SetText(buf);
        buf[0] = 'X'; // the label keeps its own copy
        Assert.Equal("SPD 120\nALT 40", t.shownText.ToString());
        Assert.Equal(2, t.lineCount);
        Assert.Equal(7 * 10 * 0.55f, t.preferredWidth, 3);
        Assert.Equal("SPD 120\nALT 40", t.text);
        // A clone must carry over characters that were given through SetText, not only a string
        // assigned to text.
        var copy = f.world.Instantiate(t.gameObject).GetComponent<Text>()!;
        Assert.Equal("SPD 120\nALT 40", copy.text);
        // The characters set here must not hide the string assigned afterwards, since the last
        // write decides what is shown.
        t.SetText("SPD 95");
        t.text = "written";
        Assert.Equal("written", t.shownText.ToString());
    }

    private static Vector2 V(float[] a) => new(a[0], a[1]);
}
