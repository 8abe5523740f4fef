using System.Diagnostics;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// The cost of the frame dispatch itself: a world whose 10,000 behaviours do nothing in Update,
/// against a bare loop calling the same no-op through 10,000 delegates.
/// </summary>
public sealed class FrameScenario : IScenario
{
    private const int Components = 10_000;
    private const int FramesPerRound = 200;
    private const int Rounds = 25;

    public string Name => "frame";

    private sealed class Idle : Behaviour
    {
        protected internal override void Update() { }
    }

    public string Run()
    {
        var world = new World();
        var delegates = new Action[Components];
        for (int i = 0; i < Components; i++)
        {
            var b = new GameObject(world, "idle" + i).AddComponent<Idle>();
            delegates[i] = b.Update;
        }

        // Warm up both paths (Start, JIT tiers), then measure rounds side by side.
        for (int i = 0; i < 300; i++) { world.Frame(0.02f); Bare(delegates); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) world.Frame(0.02f);
        long bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;

        var worldTimes = new double[Rounds];
        var bareTimes = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < FramesPerRound; i++) world.Frame(0.02f);
            worldTimes[r] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < FramesPerRound; i++) Bare(delegates);
            bareTimes[r] = sw.Elapsed.TotalMilliseconds;
        }
        // Best rounds: the machine's other work only ever adds time.
        Array.Sort(worldTimes);
        Array.Sort(bareTimes);
        double ratio = (worldTimes[0] + worldTimes[1] + worldTimes[2]) / (bareTimes[0] + bareTimes[1] + bareTimes[2]);
        return $"frame: world/bare-delegates = {ratio:F2} ({Components} components, {bytesPerFrame} bytes/frame)";
    }

    private static void Bare(Action[] delegates)
    {
        for (int i = 0; i < delegates.Length; i++) delegates[i]();
    }
}
