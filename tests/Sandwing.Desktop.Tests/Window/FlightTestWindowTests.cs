using System.Globalization;
using System.Text.Json;
using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Window;

public class FlightTestWindowTests() : ScratchFolderTests("sandwing-flight")
{
    private static int Count(Picture pic, int x0, int y0, int x1, int y1, Func<Vector3, bool> test)
    {
        int n = 0;
        for (int y = y0; y <= y1; y += 2)
            for (int x = x0; x <= x1; x += 2)
                if (test(pic.At(x, y))) n++;
        return n;
    }

    [WindowFact]
    public async Task Flight_test_shows_the_aeroplane_in_the_air_behind_the_chase_camera_with_the_controls()
    {
        var shot = Path.Combine(Dir, "flighttest.png");
        var dump = Path.Combine(Dir, "flighttest.json");
        var r = await WindowRun.Sandwing(Path.Combine(Dir, "data"), "--scene", "flighttest", "--seconds", "16",
            "--axis", "throttle=1", "--screenshot", shot, "--dump", dump);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.output}");
        Assert.DoesNotContain("[error]", r.output);

        // In the air: the runway's top is at 8 m.
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var entry = doc.RootElement.EnumerateArray().First(e => e.GetProperty("path").GetString() == "Propplane");
        float y = entry.GetProperty("position")[1].GetSingle();
        Assert.True(y > 8f + 15f, $"the aeroplane is at y {y.ToString(CultureInfo.InvariantCulture)}");

        using var pic = new Picture(shot);
        var sky = pic.Mean(500, 120, 800, 180);
        Assert.True(sky.Z > sky.X + 0.1f, $"sky {sky}");
        // The chase camera keeps the white aeroplane in the middle of the picture; the sky has no such white.
        static bool White(Vector3 c) => c.X > 0.85f && c.Y > 0.85f && c.Z > 0.85f;
        int plane = Count(pic, 480, 320, 800, 440, White);
        int skyWhite = Count(pic, 100, 100, 420, 260, White);
        Assert.True(plane > 40 && skyWhite < 5, $"white pixels: aeroplane {plane}, sky {skyWhite}");
        // The throttle lever's handle at the top of its track (full), and the NEXT button in the corner.
        int handle = Count(pic, 1150, 380, 1230, 430, c => c.X > 0.8f && c.Y > 0.6f && c.Z < 0.35f);
        Assert.True(handle > 100, $"throttle handle pixels {handle}");
        var next = pic.Mean(1160, 25, 1240, 60);
        Assert.True(next.Y > next.X + 0.1f && next.Y > next.Z, $"NEXT button {next}");
    }

    // The look's picture checks run in this class, one after another with the flight above: run beside
    // it they would take its frames' time, and the flight is judged in game time.
    private async Task<(Picture pic, ShotDump dump)> Run(string scene, double seconds, params string[] extra)
    {
        var shot = Path.Combine(Dir, scene + ".png");
        var dump = Path.Combine(Dir, scene + ".json");
        var args = new List<string> { "--scene", scene, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--dump", dump };
        args.AddRange(extra);
        var r = await WindowRun.Sandwing(Path.Combine(Dir, "data"), [.. args]);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.output}");
        Assert.DoesNotContain("[error]", r.output);
        return (new Picture(shot), new ShotDump(dump));
    }

    private static bool InFrame(Picture pic, Vector3 p) => p.Z > 1f && p.X >= 0 && p.X < pic.width && p.Y >= 0 && p.Y < pic.height;

    private static float Luma(Vector3 c) => 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;

    [WindowFact]
    public async Task Flight_test_shows_the_wing_shadow_on_the_runway_darker_than_the_lit_tarmac_beside_it()
    {
        var (pic, dump) = await Run("flighttest", 2.5);
        using var _ = pic;
        using var __ = dump;

        // The scene's sun (pitch 40, yaw 105) throws the right wing's shadow across the strip at 8.12 m.
        var light = Rotations.Rotate(Rotations.Euler(40f, 105f, 0f), Vector3.UnitZ);
        var tip = ShotDump.Vec(dump.Find("Propplane/WingOuterR")!.Value, "position");
        var onGround = tip + light * ((tip.Y - 8.12f) / -light.Y);
        var shade = dump.Pixel(onGround);
        // Past the wing's shadow, further along the ground across the sun, the tarmac is in the sun.
        var sunny = dump.Pixel(onGround + new Vector3(4f, 0f, 0f));
        Assert.True(InFrame(pic, shade) && InFrame(pic, sunny), $"shadow at {shade}, lit tarmac at {sunny}");
        float dark = Luma(pic.Mean((int)shade.X - 2, (int)shade.Y - 2, (int)shade.X + 2, (int)shade.Y + 2));
        float lit = Luma(pic.Mean((int)sunny.X - 2, (int)sunny.Y - 2, (int)sunny.X + 2, (int)sunny.Y + 2));
        Console.WriteLine($"shadow {shade} {dark:0.000}, lit {sunny} {lit:0.000}");
        Assert.True(dark < lit * 0.8f, $"the shadow ({dark:0.000} at {shade}) is not darker than the tarmac in the sun ({lit:0.000} at {sunny})");
    }

    [WindowFact]
    public async Task From_1500_m_the_sea_reaches_the_screen_horizon_and_deepens_below_it()
    {
        var (pic, dump) = await Run("seaview", 6, "--axis", "throttle=1");
        using var _ = pic;
        using var __ = dump;

        var cam = dump.Find("Main Camera")!.Value;
        var at = ShotDump.Vec(cam, "position");
        Assert.InRange(at.Y, 1300f, 1700f);
        // The horizon from here lies a little over a degree below level: far out along the view, at sea level.
        var fwd = Rotations.Rotate(Rotations.Euler(ShotDump.Vec(cam, "euler")), Vector3.UnitZ);
        var level = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z));
        var horizon = dump.Pixel(at with { Y = 0f } + level * 140_000f);
        int row = (int)horizon.Y;
        Assert.InRange(row, 40, pic.height - 260);
        int sea = 0, brown = 0, columns = 0;
        for (int x = 8; x < pic.width - 8; x += 16)
        {
            columns++;
            var near = pic.At(x, row + 12);
            if (near.Z > near.X + 0.05f) sea++;
            if (near.X > near.Z) brown++;
        }
        var sky = pic.Mean(0, row - 40, pic.width - 1, row - 30);
        var line = pic.Mean(0, row + 10, pic.width - 1, row + 16);
        var deep = pic.Mean(0, row + 220, pic.width - 1, row + 230);
        Console.WriteLine($"horizon row {row}: sea columns {sea}/{columns}, brown {brown}; sky {sky}, at the line {line}, below {deep}");
        Assert.Equal(0, brown);
        Assert.Equal(columns, sea);
        // The sea darkens from the hazy line down towards the deep water under the aircraft.
        Assert.True(Luma(deep) < Luma(line) - 0.04f, $"at the line {line}, below {deep}");
    }
}
