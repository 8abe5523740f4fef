/*
 * Checks that a BatchedEnvironment gives the same results however many threads share its worlds,
 * and that it survives a decision callback that throws. Decide writes one world's actions from its
 * latest observations and Result turns its outcome into text for comparing. The main test drives a
 * single-threaded environment with Step as the reference, then a threaded one first with Step and
 * then with Run. Reset must come before either.
 */
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Agent;

public class BatchedEnvironmentTests
{
    // Wild enough that episodes end on contacts along the way; depends on what the world observed, so a
    // world stepped out of turn or with another world's actions shows in everything after.
    private static float Action(int decision, int world, int k, ReadOnlySpan<float> observations) =>
        MathF.Sin(decision * 0.37f + world * 1.3f + k * 2.1f + observations[k] * 0.001f) * (k == 3 ? 1f : 0.6f);

    /// <summary>
    /// The arrays are flat, with one block per world: world 2's observations start at 2 * o and its
    /// actions at 2 * c. Only its own block is read and written, so calls for different worlds can
    /// run at the same time.
    /// </summary>
    private static void Decide(BatchedEnvironment env, int decision, int world)
    {
        int o = env.ObservationSize, c = env.ContinuousActionCount;
        var seen = env.Observations.AsSpan(world * o, o);
        for (int k = 0; k < c; k++) env.ContinuousActions[world * c + k] = Action(decision, world, k, seen);
        env.DiscreteActions[world] = (decision + world) % 7 == 0 ? 1 : 0;
    }

    /// <summary>
    /// Floats print in a form that tells different values apart, so equal text means equal rewards.
    /// The flags print as "True", which the test later searches for to prove that episodes ended.
    /// </summary>
    private static string Result(BatchedEnvironment env, int w) =>
        $"{env.Rewards[w]} {env.Terminated[w]} {env.Truncated[w]} {env.Succeeded[w]}";

    [Theory]
    [InlineData(5, 3)]   // shares of one and two worlds
    [InlineData(4, 4)]
    [InlineData(7, 2)]
    public void Worlds_on_several_threads_step_and_run_as_on_one(int count, int threads)
    {
        const int stepped = 150, run = 250;
        var make = TrainingWorlds.For("agenttraining");
        using var one = new BatchedEnvironment(make, count, threads: 1, seed: 4);
        using var many = new BatchedEnvironment(make, count, threads, seed: 4);
        Assert.Equal(threads, many.Threads);
        one.Reset();
        many.Reset();
        var expected = new List<string>[count];
        var got = new List<string>[count];
        for (int w = 0; w < count; w++) { expected[w] = []; got[w] = []; }
        for (int d = 0; d < stepped + run; d++)
        {
            for (int w = 0; w < count; w++) Decide(one, d, w);
            one.Step();
            for (int w = 0; w < count; w++) expected[w].Add(Result(one, w));
        }

        for (int d = 0; d < stepped; d++)
        {
            for (int w = 0; w < count; w++) Decide(many, d, w);
            many.Step();
            for (int w = 0; w < count; w++) got[w].Add(Result(many, w));
        }
        // Then free-running: each call sees the results of its worlds' step before.
        var decision = new int[count];
        // Calls arrive on several threads, so the shared set needs the lock. The got and decision
        // entries do not, because each call touches only the worlds from first to first + n - 1.
        var callers = new HashSet<int>();
        many.Run(run, (first, n) =>
        {
            lock (callers) callers.Add(Environment.CurrentManagedThreadId);
            for (int w = first; w < first + n; w++)
            {
                // A world's first call has no new result: that of the last Step is already in the
                // list, and adding it again would shift all that follow.
                if (decision[w] > 0) got[w].Add(Result(many, w));
                Decide(many, stepped + decision[w]++, w);
            }
        });
        // No call follows the last step, so its result is collected here. That makes 150 + 249 + 1
        // = 400 entries per world, as many as in the reference.
        for (int w = 0; w < count; w++) got[w].Add(Result(many, w));

        Assert.Equal(one.Observations, many.Observations);
        Assert.Equal(one.PhysicsSteps, many.PhysicsSteps);
        for (int w = 0; w < count; w++) Assert.Equal(expected[w], got[w]);
        Assert.True(callers.Count > 1, "the decisions were all made on one thread");
        Assert.True(expected.Sum(r => r.Count(x => x.Contains("True", StringComparison.Ordinal))) > 0, "no episode ended, so resets were not compared");
    }

    [Fact]
    public void A_failing_decision_is_reported_and_the_environment_steps_on()
    {
        var make = TrainingWorlds.For("agenttraining");
        using var env = new BatchedEnvironment(make, count: 4, threads: 3, seed: 2);
        var before = Assert.Throws<InvalidOperationException>(() => env.Run(3, (_, _) => { }));
        Assert.Contains("Reset the environment", before.Message, StringComparison.Ordinal);
        env.Reset();
        int[] Counts() => [.. Enumerable.Range(0, env.Count).Select(i => env.Agent(i).StepCount)];
        var start = Counts();
        var e = Assert.Throws<InvalidOperationException>(() => env.Run(10, (first, _) =>
        {
            // Only the call whose share begins at world 0 throws; the others leave the actions as
            // they are. Run still reports the failure to its caller, with the text of the cause in
            // the message.
            if (first == 0) throw new InvalidDataException("no actions for world 0");
        }));
        Assert.Contains("no actions for world 0", e.Message, StringComparison.Ordinal);
        // World 0 has a thread to itself: it stopped before its first step, the others ran all theirs.
        var after = Counts();
        Assert.Equal(start[0], after[0]);
        for (int i = 1; i < env.Count; i++) Assert.True(after[i] >= start[i] + 10, $"world {i} stepped {after[i] - start[i]} times");
        // Stepping goes on without another Reset, through Step and Run alike, and world 0 must
        // advance again too.
        env.Step();
        env.Run(2, (_, _) => { });
        var last = Counts();
        for (int i = 0; i < env.Count; i++) Assert.True(last[i] > after[i], $"world {i} did not step after the failure");
    }
}
