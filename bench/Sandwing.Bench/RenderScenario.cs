using System.Diagnostics;
using Sandwing.Desktop;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// Frame time of the demo and the flight-test worlds drawn by the game (world update, UI, everything) against a bare
/// raylib loop that draws the same meshes, sky and render targets with the same shaders, both without
/// vsync, alternating three rounds each and taking the medians (other work on the machine is noise);
/// and the managed bytes the game allocates per frame. Needs a display (xvfb-run where there is none).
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
        var game = new List<double>();
        var bare = new List<double>();
        long maxAlloc = 0;
        int renderers = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var (t, alloc) = Game(scene);
            game.Add(t);
            maxAlloc = Math.Max(maxAlloc, alloc);
            var world = NewScene(scene);
            renderers = world.FindObjectsOfType<MeshRenderer>().Length;
            bare.Add(BareLoop.Run(world, Warmup, Measured));
        }
        double g = Median(game), b = Median(bare);
        return $"{scene} ({renderers} mesh renderers): game {g * 1000:0.00} ms / bare raylib {b * 1000:0.00} ms per frame (medians of {Rounds}), " +
               $"{maxAlloc / (double)Measured:0} B allocated per frame = {g / b:0.00}";
    }

    private static (double secondsPerFrame, long allocated) Game(string scene)
    {
        var world = NewScene(scene);
        int frames = 0;
        long alloc0 = 0, alloc1 = 0;
        var sw = new Stopwatch();
        WindowHost.Run(world, new WindowRunOptions(null, null, _ =>
        {
            frames++;
            if (frames == Warmup) { alloc0 = GC.GetAllocatedBytesForCurrentThread(); sw.Start(); }
            if (frames == Warmup + Measured) { sw.Stop(); alloc1 = GC.GetAllocatedBytesForCurrentThread(); return false; }
            return true;
        }, VSync: false));
        return (sw.Elapsed.TotalSeconds / Measured, alloc1 - alloc0);
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    private static World NewScene(string scene)
    {
        var world = new World();
        Launcher.RegisterGame(world);
        world.Scenes.LoadScene(scene);
        return world;
    }
}
