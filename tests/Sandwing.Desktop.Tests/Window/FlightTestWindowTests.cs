using System.Globalization;
using System.Text.Json;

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
}
