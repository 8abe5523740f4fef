using System.Diagnostics;
using Sandwing.Desktop;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// Frame time of the demo world drawn by the game (world update, sky, meshes, UI) against a bare
/// raylib loop drawing the same meshes with the same shader, both without vsync; and the managed
/// bytes the game allocates per frame. Needs a display (xvfb-run where there is none).
/// </summary>
public sealed class RenderScenario : IScenario
{
    private const int Warmup = 60, Measured = 300;

    public string Name => "render";

    public string Run()
    {
        if (!WindowHost.DisplayAvailable()) return "render: no display, run under xvfb-run = n/a";
        var world = NewDemo();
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
        double game = sw.Elapsed.TotalSeconds / Measured;
        double bare = BareLoop.Run(NewDemo(), Warmup, Measured);
        double perFrame = (alloc1 - alloc0) / (double)Measured;
        return $"render: game {game * 1000:0.00} ms / bare raylib {bare * 1000:0.00} ms per frame, {perFrame:0} B allocated per frame = {game / bare:0.00}";
    }

    private static World NewDemo()
    {
        var world = new World();
        GameContent.Register(world);
        world.Scenes.LoadScene("demo");
        return world;
    }
}
