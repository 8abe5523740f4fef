using System.Diagnostics;
using System.Globalization;
using System.Text;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// The training environment on the agent's training scene: agent steps (one physics step of one
/// aircraft with its decision when one is due) per second per core on 1, 2, 4, 8 and a thread per core,
/// eight worlds a thread, with bytes allocated per step. Two ways of driving it: "step", the batch step
/// that trainer and environment server use (all worlds to their next decision, then back to the caller,
/// who decides for all), and "run", where each thread decides for its own worlds and steps on without
/// waiting for the others. The baseline is the bare physics step of the same worlds: the physics
/// system's own time inside the very same run, so both sides fly the same aircraft; the ratio is a
/// thread's time per agent step over it. The machine's load average is printed beside each figure,
/// since other work on the machine takes cores from the threads, and the processor time the process got
/// (as a share of the threads' wall time: waiting, spinning and a crowded machine all show in it), with
/// the steps per second of processor time that gives.
/// </summary>
public sealed class AgentScenario : IScenario
{
    public string Name => "agent";

    private const int WorldsPerThread = 8;

    private sealed class TimedPhysics(IFixedStepSystem inner) : IFixedStepSystem
    {
        public long ticks;
        public int Order => inner.Order;

        public void FixedStep(float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.FixedStep(dt);
            ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    private readonly record struct Figure(double perCore, double ratio, double bytes, double share, string load);

    public string Run()
    {
        int cores = Environment.ProcessorCount;
        var counts = new[] { 1, 2, 4, 8, cores }.Where(t => t <= cores).Distinct().ToArray();
        var line = new StringBuilder("agent:");
        foreach (int threads in counts)
        {
            var (step, run) = Measure(threads);
            line.Append(CultureInfo.InvariantCulture,
                $" {threads} thread{(threads == 1 ? "" : "s")}: step {step.perCore:F0}/s per core (x{step.ratio:F2} bare, {step.bytes:F1} B, cpu {step.share:P0} so {step.perCore / step.share:F0} per cpu-second, load {step.load})," +
                $" run {run.perCore:F0} (x{run.ratio:F2}, {run.bytes:F1} B, cpu {run.share:P0} so {run.perCore / run.share:F0}, load {run.load});");
        }
        line.Append(CultureInfo.InvariantCulture, $" goal 20000 per core; {cores} cores");
        return line.ToString();
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    private static (Figure step, Figure run) Measure(int threads)
    {
        int worlds = threads * WorldsPerThread;
        var timers = new TimedPhysics[worlds];
        var make = TrainingWorlds.For("agenttraining");
        using var env = new BatchedEnvironment(i =>
        {
            var w = make(i);
            var physics = w.Physics;
            var timed = new TimedPhysics(physics);
            w.RemoveSystem(physics);
            w.AddSystem(timed);
            timers[i] = timed;
            return w;
        }, worlds, threads, seed: 3);
        env.Reset();
        // Each world has its own random actions, so both ways fly the same kind of flight.
        var random = new Random[worlds];
        for (int i = 0; i < worlds; i++) random[i] = new Random(5 + i);
        int c = env.ContinuousActionCount;
        void Decide(int first, int count)
        {
            for (int w = first; w < first + count; w++)
                for (int k = 0; k < c; k++)
                    env.ContinuousActions[w * c + k] = (float)(random[w].NextDouble() * 2 - 1) * 0.3f + (k == 3 ? 0.5f : 0f);
        }
        BatchedEnvironment.Decider decide = Decide;
        const int decisions = 1500;
        for (int k = 0; k < 300; k++) { Decide(0, worlds); env.Step(); }   // warm-up: the code compiled hot, the worlds flying
        env.Run(300, decide);

        Figure Time(Action body)
        {
            foreach (var t in timers) t.ticks = 0;
            string load = Load();
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            long steps0 = env.PhysicsSteps;
            long bytes0 = GC.GetTotalAllocatedBytes(precise: true);
            var wall = Stopwatch.StartNew();
            body();
            wall.Stop();
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes0;
            long steps = env.PhysicsSteps - steps0;
            process.Refresh();
            double share = (process.TotalProcessorTime - cpu0).TotalSeconds / (wall.Elapsed.TotalSeconds * threads);
            long physicsTicks = 0;
            foreach (var t in timers) physicsTicks += t.ticks;
            double physicsUs = physicsTicks * 1e6 / Stopwatch.Frequency / steps;
            double stepUs = wall.Elapsed.TotalMilliseconds * 1000.0 * threads / steps;
            return new Figure(steps / wall.Elapsed.TotalSeconds / threads, stepUs / Math.Max(physicsUs, 1e-9), (double)bytes / steps, share, load);
        }

        var step = Time(() => { for (int k = 0; k < decisions; k++) { Decide(0, worlds); env.Step(); } });
        var run = Time(() => env.Run(decisions, decide));
        return (step, run);
    }
}
