/*
 * Runs the real program in a window, one run per test, and judges it by exit code, printed output
 * and the pixels of the screenshot it leaves. Shot does the run for scenes that should load and
 * hands back the decoded picture, which the caller disposes. The tests then average colours over
 * rectangles or count matching pixels, with tolerances rather than exact values. Rectangles are in
 * pixels with y growing downwards, and they fit a 1280 by 720 window.
 */
namespace Sandwing.Desktop.Tests.Window;

public class WindowTests() : ScratchFolderTests("sandwing-window")
{
    private async Task<Picture> Shot(string scene, double seconds)
    {
        // The file name comes from the scene. The seconds are written with the invariant culture
        // because a comma culture would turn 0.5 into "0,5" on the command line. Exit code and
        // file are checked before decoding, so a failed run reports its output instead of a
        // picture error.
        var shot = Path.Combine(Dir, scene + ".png");
        var r = await WindowRun.Sandwing(Path.Combine(Dir, "data"), "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.output}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + r.output);
        Assert.DoesNotContain("[error]", r.output);
        return new Picture(shot);
    }

    /// <summary>
    /// Both a screenshot and a dump are asked for, so their absence shows that the refusal stopped
    /// the outputs and not that nobody wanted them.
    /// </summary>
    [WindowFact]
    public async Task A_refused_first_scene_ends_the_window_run_failed_with_the_reason_and_writes_nothing()
    {
        var shot = Path.Combine(Dir, "refused.png");
        var dump = Path.Combine(Dir, "refused.json");
        var r = await WindowRun.Sandwing(Path.Combine(Dir, "data"), "--scene", "nosuch", "--seconds", "0.5", "--screenshot", shot, "--dump", dump);
        Assert.True(r.exitCode != 0, "a refused scene still ended the run as a success\n" + r.output);
        Assert.Contains("scene refused", r.output);
        Assert.Contains("nosuch", r.output);
        Assert.False(File.Exists(shot), "a screenshot was written for a scene that never loaded");
        Assert.False(File.Exists(dump), "a dump was written for a scene that never loaded");
    }

    /// <summary>
    /// Blue must beat red by 0.1 but green only barely, so a pale sky such as (0.5, 0.7, 0.8)
    /// passes. Green needs a 0.05 lead over both others.
    /// </summary>
    private static bool Blue(Vector3 c) => c.Z > c.X + 0.1f && c.Z > c.Y;
    private static bool Green(Vector3 c) => c.Y > c.X + 0.05f && c.Y > c.Z + 0.05f;

    [WindowFact]
    public async Task Demo_screenshot_shows_sky_sea_island_and_the_hud_label()
    {
        using var pic = await Shot("demo", 3);
        Assert.Equal((1280, 720), (pic.width, pic.height));
        var sky = pic.Mean(500, 120, 800, 180);
        Assert.True(Blue(sky) && sky.Z > 0.6f, $"sky {sky}");
        var sea = pic.Mean(560, 600, 760, 700);
        Assert.True(Blue(sea) && sea.Z < 0.6f, $"sea {sea}");
        Assert.True(sea.Length() < sky.Length(), "the sea is darker than the sky");
        var island = pic.Mean(560, 350, 720, 380);
        Assert.True(Green(island), $"island {island}");
        // The label: white glyphs on the dark panel in the top-left corner.
        var (_, white) = pic.Where(c => c.X > 0.9f && c.Y > 0.9f && c.Z > 0.9f);
        var panel = pic.Mean(300, 60, 420, 84);
        Assert.True(panel.Length() < 0.5f, $"panel {panel}");
        int glyphs = 0;
        // Counts bright pixels in a box of 296 by 30, 8880 in all. Glyph strokes are thin, so 200
        // of them, about 2%, is enough.
        for (int y = 24; y < 54; y++) for (int x = 24; x < 320; x++) { var c = pic.At(x, y); if (c.X > 0.85f && c.Y > 0.85f && c.Z > 0.85f) glyphs++; }
        Assert.True(glyphs > 200, $"only {glyphs} label pixels (white pixels anywhere: {white})");
    }

    [WindowFact]
    public async Task Object_at_plus_x_appears_on_the_right_and_plus_y_at_the_top()
    {
        using var pic = await Shot("axes", 0.5);
        // Where gives the mean position of the matching pixels and their number. The counts are
        // checked first, since a centre taken from a few stray pixels would prove nothing.
        var (red, nRed) = pic.Where(c => c.X > 0.5f && c.Y < 0.3f && c.Z < 0.3f);
        var (blue, nBlue) = pic.Where(c => c.Z > 0.4f && c.X < 0.3f && c.Y < 0.4f);
        Assert.True(nRed > 100 && nBlue > 100, $"red {nRed}, blue {nBlue}");
        Assert.True(red.X > pic.width / 2f, $"red box centre {red}");
        Assert.True(blue.Y < pic.height / 2f, $"blue ball centre {blue}");
        // At a width of 1280 this allows 620 to 660: the ball is raised but not shifted sideways.
        Assert.InRange(blue.X, pic.width / 2f - 20, pic.width / 2f + 20);
    }

    [WindowFact]
    public async Task Main_menu_opens_with_its_title_and_buttons()
    {
        using var pic = await Shot("main", 0.5);
        int title = 0;
        for (int y = 95; y < 165; y++) for (int x = 440; x < 840; x++) { var c = pic.At(x, y); if (c.X > 0.9f && c.Y > 0.9f && c.Z > 0.9f) title++; }
        Assert.True(title > 500, $"title pixels {title}");
        // The first button's panel, left of its caption; the pointer, which a fresh display puts in the
        // middle of the screen, lights the button under it and this one is above it.
        var button = pic.Mean(470, 240, 540, 256);
        Assert.True(button.Length() < 0.45f, $"button {button}");
    }
}
