using System.Diagnostics;
using System.Numerics;
using Sandwing.Desktop;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// Frame time of the demo and the flight-test worlds run by the game (world update, UI, everything) against a bare
/// raylib loop replaying what a game run of the same scene drew, frame by frame (moving cameras, meshes with their
/// textures and material uniforms, sky, trails, particles, UI), both without vsync, alternating three rounds each
/// and taking the medians (other work on the machine is noise); and the managed bytes the game allocates per
/// frame. The work of both sides is printed. Needs a display (xvfb-run where there is none).
/// </summary>
public sealed class RenderScenario : IScenario
{
    private const int Warmup = 60, Measured = 200, Rounds = 3;

    public string Name => "render";

    public string Run()
    {
        if (!WindowHost.DisplayAvailable()) return "render: no display, run under xvfb-run = n/a";
        return "render: " + string.Join("; ", new[] { "demo", "flighttest" }.Select(Measure));
    }

    private static string Measure(string scene)
    {
        var rec = Record(scene);
        var game = new List<double>();
        var bare = new List<double>();
        var plain = new List<double>();
        long maxAlloc = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var (t, alloc) = Game(scene, true);
            game.Add(t);
            maxAlloc = Math.Max(maxAlloc, alloc);
            bare.Add(BareReplay.Run(new World(), rec, Warmup));
            // The demo once more without the sun's shadows and the sea's shader, to show what they cost.
            if (scene == "demo") plain.Add(Game(scene, false).secondsPerFrame);
        }
        double g = Median(game), b = Median(bare);
        var without = plain.Count > 0 ? $"; without shadows and the sea's shader {Median(plain) * 1000:0.00} ms" : "";
        var shown = rec.frames.Skip(Warmup).ToList();
        double Avg(Func<RenderRecording.Frame, int> f) => shown.Average(f);
        var first = shown[0].views.Select(v => v.position).ToList();
        var last = shown[^1].views.Select(v => v.position).ToList();
        float moved = first.Zip(last, (a, z) => Vector3.Distance(a, z)).DefaultIfEmpty(0f).Max();
        var textures = shown.SelectMany(f => f.draws).Select(d => d.texture).Where(x => x is not null).Distinct().Count();
        return $"{scene}: game {g * 1000:0.00} ms / bare raylib {b * 1000:0.00} ms per frame (medians of {Rounds}){without}, " +
               $"{maxAlloc / (double)Measured:0} B allocated per frame; work per frame drawn by both: {Avg(f => f.views.Count):0.#} cameras " +
               $"(the farthest moved {moved:0} m over the measured frames), {Avg(f => f.draws.Count):0} mesh renderers with {textures} textures, " +
               $"{Avg(f => f.views.Sum(v => v.billboards.Length)):0} particle quads, {Avg(f => f.trails.Count) / 4:0} trail quads, " +
               $"{Avg(f => f.quads.Count):0} UI quads, {Avg(f => f.texts.Count):0} text lines = {g / b:0.00}";
    }

    /// <summary>A game run of the scene, taking what each frame drew; not timed.</summary>
    private static RenderRecording Record(string scene)
    {
        var world = NewScene(scene);
        var rec = new RenderRecording();
        int frames = 0;
        Func<string, float, float>? measure = null;
        WindowHost.Run(world, new WindowRunOptions(null, null, w =>
        {
            Hold.Apply(w.Input);
            // The frame drawn before this update; the first update has drawn nothing yet.
            if (frames++ == 0) return true;
            var fonts = w.GetService<IFontMetrics>() as FontSet ?? throw new InvalidOperationException("the window host set no font atlas");
            measure ??= (line, px) => fonts.MeasureLine(line, px);
            rec.Take(w, measure);
            return rec.frames.Count < Warmup + Measured;
        }, VSync: false));
        return rec;
    }

    private static (double secondsPerFrame, long allocated) Game(string scene, bool look)
    {
        var world = NewScene(scene);
        int frames = 0;
        long alloc0 = 0, alloc1 = 0;
        var sw = new Stopwatch();
        WindowHost.Run(world, new WindowRunOptions(null, null, w =>
        {
            Hold.Apply(w.Input);
            frames++;
            if (frames == Warmup) { alloc0 = GC.GetAllocatedBytesForCurrentThread(); sw.Start(); }
            if (frames == Warmup + Measured) { sw.Stop(); alloc1 = GC.GetAllocatedBytesForCurrentThread(); return false; }
            return true;
        }, VSync: false, Shadows: look, Sea: look));
        return (sw.Elapsed.TotalSeconds / Measured, alloc1 - alloc0);
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>Full throttle and a little stick on every frame of every run, so the view moves as it does in play.</summary>
    private static readonly InputHold Hold = new()
    {
        axes = { ["throttle"] = 1f, ["Vertical"] = 0.3f, ["Horizontal"] = 0.2f },
    };

    private static World NewScene(string scene)
    {
        var world = new World();
        Launcher.RegisterGame(world);
        world.Scenes.LoadScene(scene);
        return world;
    }
}
