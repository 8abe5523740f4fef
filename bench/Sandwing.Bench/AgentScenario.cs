using System.Diagnostics;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// The training environment on the agent's training scene: agent steps (one physics step of one
/// aircraft with its decision when one is due) per second per core, on one thread and on a thread per
/// core, with bytes allocated per step. The baseline is the bare physics step of the same worlds: the
/// physics system's own time inside the very same run, so both sides fly the same aircraft.
/// </summary>
public sealed class AgentScenario : IScenario
{
    public string Name => "agent";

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

    public string Run()
    {
        int cores = Environment.ProcessorCount;
        int eight = Math.Min(8, cores);
        var one = Measure(worlds: 4, threads: 1);
        var trainer = Measure(worlds: eight * 8, threads: eight);
        var all = Measure(worlds: cores * 8, threads: cores);
        return $"agent: 1 thread {one.perCore:F0} agent steps/s ({one.bytes:F1} bytes allocated per step, physics {one.physicsUs:F1} us of {one.stepUs:F1} us per step); " +
               $"{eight} threads (the trainer's) {trainer.perCore:F0} per core, {trainer.total:F0} in all, {trainer.bytes:F1} bytes per step; " +
               $"{cores} threads {all.perCore:F0} agent steps/s per core, {all.total:F0} in all ({all.worlds} worlds); " +
               $"goal 20000 per core; agent step/bare physics step = {one.stepUs / Math.Max(one.physicsUs, 1e-9):F2}";
    }

    private static (double perCore, double total, double bytes, double stepUs, double physicsUs, int worlds) Measure(int worlds, int threads)
    {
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
        var rng = new Random(5);
        void Act()
        {
            for (int i = 0; i < env.ContinuousActions.Length; i++) env.ContinuousActions[i] = (float)(rng.NextDouble() * 2 - 1) * 0.3f + (i % 4 == 3 ? 0.5f : 0f);
            for (int i = 0; i < env.DiscreteActions.Length; i++) env.DiscreteActions[i] = 0;
        }
        for (int k = 0; k < 400; k++) { Act(); env.Step(); }   // warm-up: the code compiled hot, the worlds flying

        foreach (var t in timers) t.ticks = 0;
        long steps0 = env.PhysicsSteps;
        long bytes0 = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        int decisions = threads == 1 ? 3000 : 2000;
        for (int k = 0; k < decisions; k++) { Act(); env.Step(); }
        wall.Stop();
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes0;
        long steps = env.PhysicsSteps - steps0;
        double total = steps / wall.Elapsed.TotalSeconds;
        long physicsTicks = 0;
        foreach (var t in timers) physicsTicks += t.ticks;
        double physicsUs = physicsTicks * 1e6 / Stopwatch.Frequency / steps;
        double stepUs = wall.Elapsed.TotalMilliseconds * 1000.0 * threads / steps;
        return (total / threads, total, (double)bytes / steps, stepUs, physicsUs, worlds);
    }
}
