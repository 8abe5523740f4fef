using Sandwing.Platform;

namespace Sandwing.Training;

/// <summary>What an evaluation saw.</summary>
public readonly record struct EvaluationResult(int Episodes, int Successes, int Contacts, int StepLimits, double MeanSteps)
{
    public double SuccessRate => Episodes == 0 ? 0 : (double)Successes / Episodes;
}

/// <summary>
/// Flies a shipped policy in the batched environment exactly as the game runs it (the policy file's
/// own network, its means and its highest logits; nothing of the training library) and counts how its
/// episodes end.
/// </summary>
public static class Evaluation
{
    /// <summary>Chooses the actions for one world's observations.</summary>
    public delegate void Controller(ReadOnlySpan<float> observations, ActionBuffers actions);

    public static EvaluationResult Run(BatchedEnvironment env, AgentPolicy policy, int episodes, Action<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(policy);
        if (policy.ObservationSize != env.ObservationSize || policy.ContinuousActions != env.ContinuousActionCount
            || !policy.DiscreteBranches.SequenceEqual(env.DiscreteBranches))
            throw new InvalidOperationException($"policy \"{policy.name}\" does not fit the environment's behaviour ({env.ObservationSize} observations, {env.ContinuousActionCount} continuous actions, {env.DiscreteBranches.Length} branches)");
        var a = new float[policy.WidestLayer];
        var b = new float[policy.WidestLayer];
        return Run(env, (o, actions) => policy.Decide(o, actions, a, b), episodes, progress);
    }

    /// <summary>Flies <paramref name="controller"/> for <paramref name="episodes"/> episodes.</summary>
    public static EvaluationResult Run(BatchedEnvironment env, Controller controller, int episodes, Action<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(controller);
        int n = env.Count;
        var quota = new int[n];
        for (int i = 0; i < episodes; i++) quota[i % n]++;
        var actions = new ActionBuffers(env.ContinuousActionCount, env.DiscreteBranches.Length);
        var steps = new int[n];
        int done = 0, successes = 0, contacts = 0, limits = 0;
        long stepsOfEnded = 0;
        env.Reset();
        int o = env.ObservationSize, c = env.ContinuousActionCount, k = env.DiscreteBranches.Length;
        // Bounded: every episode ends by its step limit at the latest.
        for (long guard = 0; done < episodes && guard < 10_000_000; guard++)
        {
            for (int i = 0; i < n; i++)
            {
                controller(env.Observations.AsSpan(i * o, o), actions);
                actions.ContinuousActions.CopyTo(env.ContinuousActions, i * c);
                actions.DiscreteActions.CopyTo(env.DiscreteActions, i * k);
            }
            env.Step();
            for (int i = 0; i < n; i++)
            {
                steps[i]++;
                if (!env.Terminated[i] && !env.Truncated[i]) continue;
                if (quota[i] > 0)
                {
                    quota[i]--;
                    done++;
                    stepsOfEnded += steps[i];
                    if (env.Succeeded[i]) successes++;
                    else if (env.Truncated[i]) limits++;
                    else contacts++;
                    progress?.Invoke(done);
                }
                steps[i] = 0;
            }
        }
        return new EvaluationResult(done, successes, contacts, limits, done == 0 ? 0 : (double)stepsOfEnded / done);
    }
}
