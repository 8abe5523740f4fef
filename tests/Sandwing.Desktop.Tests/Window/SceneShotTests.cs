using System.Text.Json;
using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Window;

/// <summary>The dump of a window run, with the run's main camera to find where an object was drawn.</summary>
internal sealed class ShotDump : IDisposable
{
    private readonly JsonDocument _doc;
    private readonly World _world = new();
    private readonly Camera _camera;

    public ShotDump(string path)
    {
        _doc = JsonDocument.Parse(File.ReadAllText(path));
        var cam = Find("Main Camera") ?? throw new InvalidDataException("the dump has no Main Camera");
        var go = new GameObject(_world, "Main Camera");
        go.transform.position = Vec(cam, "position");
        go.transform.eulerAngles = Vec(cam, "euler");
        _camera = go.AddComponent<Camera>();
        _camera.fieldOfView = cam.GetProperty("components").GetProperty("Camera").GetProperty("fieldOfView").GetSingle();
    }

    public IEnumerable<JsonElement> Objects => _doc.RootElement.EnumerateArray();

    public JsonElement? Find(string path)
    {
        foreach (var o in Objects)
            if (o.GetProperty("path").GetString() == path) return o;
        return null;
    }

    public static Vector3 Vec(JsonElement o, string what)
    {
        var a = o.GetProperty(what);
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    /// <summary>Where <paramref name="world"/> lands in the screenshot: pixels from the top-left, and depth in metres.</summary>
    public Vector3 Pixel(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return new Vector3(s.X, _camera.pixelHeight - s.Y, s.Z);
    }

    public void Dispose() => _doc.Dispose();
}

public class SceneShotTests() : ScratchFolderTests("sandwing-shot")
{
    protected override void BeforeDelete()
    {
        // SANDWING_KEEP_SHOTS names a folder that keeps the screenshots to look at.
        if (Environment.GetEnvironmentVariable("SANDWING_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(Dir)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
    }

    private async Task<(Picture pic, ShotDump dump)> Run(string scene, double seconds, params string[] extra)
    {
        var shot = Path.Combine(Dir, scene + ".png");
        var dump = Path.Combine(Dir, scene + ".json");
        var args = new List<string> { "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", shot, "--dump", dump };
        args.AddRange(extra);
        var r = await WindowRun.Sandwing(Path.Combine(Dir, "data"), [.. args]);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.output}");
        Assert.DoesNotContain("[error]", r.output);
        return (new Picture(shot), new ShotDump(dump));
    }

    private static int Count(Picture pic, Vector3 at, int dx0, int dy0, int dx1, int dy1, Func<Vector3, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)at.Y + dy0); y <= Math.Min(pic.height - 1, (int)at.Y + dy1); y++)
            for (int x = Math.Max(0, (int)at.X + dx0); x <= Math.Min(pic.width - 1, (int)at.X + dx1); x++)
                if (test(pic.At(x, y))) n++;
        return n;
    }

    private static bool InFrame(Picture pic, Vector3 p) => p.Z > 1f && p.X >= 0 && p.X < pic.width && p.Y >= 0 && p.Y < pic.height;
    private static bool Grass(Vector3 c) => c.Y > c.X + 0.05f && c.Y > c.Z + 0.05f;
    private static bool Sea(Vector3 c) => c.Z > c.X + 0.15f && c.Z > c.Y + 0.05f;
    private static bool Red(Vector3 c) => c.X > 0.55f && c.Y < 0.3f && c.Z < 0.3f;

    [WindowFact]
    public async Task Crash_test_shows_the_wreck_with_its_broken_off_parts_lying_on_the_ground()
    {
        // The dive reaches the ground after about 5.5 s; by 10 s pieces have come off and slid to a stop in view.
        var (pic, dump) = await Run("crashtest", 10);
        using var _ = pic;
        using var __ = dump;

        Assert.NotNull(dump.Find("Plane"));
        // Broken-off parts are objects at the top level with a body of their own, lying on the island.
        // The ray-cast wheels go loose too, but they are unseen and have no shape to land on.
        var pieces = dump.Objects.Where(o =>
        {
            var path = o.GetProperty("path").GetString()!;
            return !path.Contains('/') && path != "Plane" && o.GetProperty("velocity").ValueKind == JsonValueKind.Array
                && !o.GetProperty("components").TryGetProperty("WheelCollider", out var wheel);
        }).ToList();
        var names = pieces.Select(o => o.GetProperty("path").GetString()!).ToList();
        Assert.True(pieces.Count >= 2, $"pieces: {string.Join(", ", names)}");
        Assert.All(pieces, o => Assert.InRange(ShotDump.Vec(o, "position").Y, 0f, 20f));

        // Each piece is drawn where the dump has it, in its own colours on the grass.
        var seen = new List<string>();
        var drawn = new List<string>();
        foreach (var o in pieces)
        {
            var p = dump.Pixel(ShotDump.Vec(o, "position"));
            if (!InFrame(pic, p)) continue;
            var name = o.GetProperty("path").GetString()!;
            seen.Add(name);
            Assert.True(Count(pic, p, -40, -40, 40, 40, Grass) > 100, $"{name} at {p} does not lie on the grass");
            if (Count(pic, p, -6, -6, 6, 6, c => !Grass(c)) > 3) drawn.Add(name);
        }
        Console.WriteLine($"pieces {string.Join(", ", names)}; in view {string.Join(", ", seen)}; drawn {string.Join(", ", drawn)}");
        Assert.True(seen.Count >= 2 && drawn.Count * 2 >= seen.Count, $"in view: {string.Join(", ", seen)}; drawn: {string.Join(", ", drawn)}");
        // Red (nose, engine, tail surfaces) shows below the horizon, where there is only grass otherwise.
        int red = Count(pic, new Vector3(0, 270, 0), 0, 0, pic.width - 1, pic.height - 271, Red);
        Console.WriteLine($"red pixels on the ground {red}");
        Assert.True(red > 40, $"red pixels on the ground {red}");
    }

    [WindowFact]
    public async Task Drive_test_at_full_gas_and_steering_shows_the_car_skid_smoke_and_the_boats_on_the_water()
    {
        // The car circles to the right; at 4.6 s it faces the harbour with its smoke trailing behind it.
        var (pic, dump) = await Run("drivetest", 4.6, "--axis", "gas=1", "--axis", "drift=1");
        using var _ = pic;
        using var __ = dump;

        var car = dump.Find("Car")!.Value;
        Assert.True(ShotDump.Vec(car, "velocity").Length() > 8f, "the car is not driving");
        int skidding = new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }.Count(w =>
            dump.Find("Car/" + w)!.Value.GetProperty("components").GetProperty("WheelEffects").GetProperty("skidding").GetBoolean());
        Assert.True(skidding > 0, "no wheel lays a skid");

        // The chase camera keeps the red car in the middle.
        var at = dump.Pixel(ShotDump.Vec(car, "position"));
        Assert.InRange(at.X, 600, 680);
        int red = Count(pic, at, -80, -60, 80, 10, Red);
        Assert.True(red > 300, $"red car pixels {red} around {at}");

        // Smoke: pale grey puffs between the car and the camera, over the dark tarmac.
        static bool Smoke(Vector3 c) => c.X > 0.6f && c.X < 0.97f && MathF.Abs(c.X - c.Y) < 0.05f && MathF.Abs(c.X - c.Z) < 0.07f;
        int smoke = Count(pic, at, -30, 25, 90, 200, Smoke);
        Console.WriteLine($"car at {at}: red {red}, smoke {smoke}");
        Assert.True(smoke > 2000, $"smoke pixels {smoke} below {at}");

        // Each boat sits on the sea: its own colours where the dump has it, water round it.
        foreach (var name in new[] { "MotorBoat", "WorkBoat" })
        {
            var p = dump.Pixel(ShotDump.Vec(dump.Find(name)!.Value, "position"));
            Assert.True(InFrame(pic, p), $"{name} is out of the picture at {p}");
            int sea = Count(pic, p, -40, -20, 40, 20, Sea);
            int hull = Count(pic, p, -14, -18, 14, 2, c => !Sea(c));
            Console.WriteLine($"{name} at {p}: sea {sea}, boat {hull}");
            Assert.True(sea > 500 && hull > 20, $"{name} at {p}: sea {sea}, boat {hull}");
        }
    }
}
