namespace Sandwing.Desktop.Tests.Window;

public class PanelWindowTests() : ScratchFolderTests("sandwing-panels")
{
    private static bool Yellow(Vector3 c) => c.X > 0.7f && c.Y > 0.6f && c.Z < 0.35f;
    private static bool White(Vector3 c) => c.X > 0.9f && c.Y > 0.9f && c.Z > 0.9f;
    private static bool Black(Vector3 c) => c.Length() < 0.1f;

    [WindowFact]
    public async Task A_camera_view_fills_its_panel_every_frame_and_a_turned_image_is_drawn_turned()
    {
        // The view camera's box is swapped a little into the run: the panel shows the new one only if
        // the camera keeps drawing into its texture, not just once.
        var input = Path.Combine(Dir, "swap.json");
        File.WriteAllText(input, """
            { "events": [
              { "t": 0.3, "target": "Blue", "component": "GameObject", "method": "SetActive", "arg": false },
              { "t": 0.3, "target": "Yellow", "component": "GameObject", "method": "SetActive", "arg": true }
            ] }
            """);
        var shot = Path.Combine(Dir, "panels.png");
        var r = await WindowRun.Sandwing(Path.Combine(Dir, "data"), "--scene", "panels", "--input", input, "--seconds", "0.8", "--screenshot", shot);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.output}");
        Assert.DoesNotContain("[error]", r.output);
        using var pic = new Picture(shot);

        // The panel: 256 px in the bottom-left corner, 20 px in; its middle is the view camera's box,
        // its rim the view camera's grey background.
        var middle = pic.Mean(118, 542, 178, 602);
        Assert.True(Yellow(middle), $"panel middle {middle}");
        var rim = pic.Mean(24, 690, 30, 696);
        Assert.InRange(rim.X, 0.12f, 0.3f);
        Assert.True(Black(pic.Mean(300, 600, 320, 620)), "the panel spills past its rectangle");
        // The screen's own camera still draws the red box in the middle.
        var red = pic.Mean(620, 340, 660, 380);
        Assert.True(red.X > 0.6f && red.Y < 0.3f, $"screen middle {red}");

        // The needle, 300 by 30 turned 45 degrees about (1000, 360): along its diagonal, not along the row.
        Assert.True(White(pic.At(1000, 360)), "needle centre");
        Assert.True(White(pic.At(1000 + 90, 360 - 90)), "needle upper end");
        Assert.True(White(pic.At(1000 - 90, 360 + 90)), "needle lower end");
        Assert.True(Black(pic.At(1130, 360)), "drawn unturned");
        Assert.True(Black(pic.At(1000 + 90, 360 + 90)), "turned the wrong way");
    }

    [WindowFact]
    public async Task A_camera_view_in_a_panel_shows_the_suns_shadow_as_the_screen_does()
    {
        var shot = Path.Combine(Dir, "panelshadow.png");
        var r = await WindowRun.Sandwing(Path.Combine(Dir, "data"), "--scene", "panelshadow", "--seconds", "0.5", "--screenshot", shot);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.output}");
        Assert.DoesNotContain("[error]", r.output);
        using var pic = new Picture(shot);
        static float Luma(Vector3 c) => 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;
        // The panel's camera looks down on the 4 m post from 20 m, about 11 px a metre on the slab; the
        // sun 45 degrees up in the south throws the post's shadow 4 m north, up the panel from the post's top.
        var top = pic.Mean(142, 566, 154, 578);
        Assert.True(top.X > 0.6f && top.Y < 0.3f, $"the post's top at the panel's middle: {top}");
        float shade = Luma(pic.Mean(144, 530, 152, 544));
        float lit = Luma(pic.Mean(194, 530, 202, 544));
        Assert.True(lit > 0.4f, $"the slab in the sun {lit:0.000}");
        Assert.True(shade < lit * 0.7f, $"the post's shadow ({shade:0.000}) is not darker than the slab beside it ({lit:0.000})");
    }
}
