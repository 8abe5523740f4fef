using Sandwing.Platform;

namespace Sandwing.Training.Tests;

/// <summary>A point on a line that must get to a target: one observation of where it is, one of where it should be.</summary>
public sealed class PointAgent : Agent
{
    public float x, target;

    public override void OnEpisodeBegin()
    {
        x = WorldRandom.Range(World, -1f, 1f);
        target = World.Random.Next(2) == 0 ? -0.8f : 0.8f;
    }

    public override void Initialize() => OnEpisodeBegin();

    public override void CollectObservations(VectorSensor sensor)
    {
        sensor.AddObservation(x);
        sensor.AddObservation(target);
    }

    public override void OnActionReceived(ActionBuffers actions)
    {
        x = Math.Clamp(x + 0.25f * Math.Clamp(actions.ContinuousActions[0], -1f, 1f), -2f, 2f);
        // The discrete branch says whether to hold still: worth nothing, so it should be left alone.
        if (actions.DiscreteActions[0] == 1) x -= 0.25f * Math.Clamp(actions.ContinuousActions[0], -1f, 1f);
        SetReward(-MathF.Abs(x - target));
        if (MathF.Abs(x - target) < 0.1f) ReportSuccess();
    }
}

public class TrainerTests
{
    public static World PointWorld(int index)
    {
        var w = new World();
        var go = new GameObject(w, "Point");
        w.BeginBatch();
        var p = go.AddComponent<BehaviourParameters>();
        p.vectorObservationSize = 2;
        p.continuousActions = 1;
        p.discreteBranches = [2];
        go.AddComponent<DecisionRequester>().decisionPeriod = 1;
        go.AddComponent<PointAgent>().maxStep = 16;
        w.EndBatch();
        return w;
    }

    [Fact]
    public void A_short_run_on_a_tiny_task_raises_the_reward()
    {
        using var env = new BatchedEnvironment(PointWorld, count: 8, threads: 1, seed: 4);
        using var trainer = new PpoTrainer(env, new PpoSettings { Hidden = 32, Rollout = 64, Seed = 2, LearningRate = 1e-3f, InitialLogStd = -0.5f });
        var untrained = AgentPolicy.Parse("untrained", trainer.Export("untrained").ToJson());
        var rewards = new List<double>();
        for (int i = 0; i < 40; i++) rewards.Add(trainer.Iterate().MeanStepReward);
        double first = rewards.Take(3).Average(), last = rewards.TakeLast(3).Average();
        // Wandering about gives about -0.9 a step; heading for the target and holding there far less.
        Assert.True(last > first + 0.3, $"mean step reward went from {first:F3} to {last:F3}");

        // The exported file, run by the game's own inference without the training library, has learnt it too.
        var trained = AgentPolicy.Parse("trained", trainer.Export("trained").ToJson());
        var before = Evaluation.Run(env, untrained, episodes: 64);
        var after = Evaluation.Run(env, trained, episodes: 64);
        Assert.Equal(64, after.Episodes);
        Assert.True(after.SuccessRate > before.SuccessRate + 0.3, $"success {before.SuccessRate:P0} untrained, {after.SuccessRate:P0} trained");
    }
}

public class FeatureStepTests
{
    [Fact]
    public void The_exported_policy_run_by_the_game_gives_the_trainers_own_actions_through_the_feature_step()
    {
        using var env = new BatchedEnvironment(Sandwing.Game.Support.TrainingWorlds.For("agenttraining"), count: 4, threads: 1, seed: 3);
        using var trainer = new PpoTrainer(env, new PpoSettings { Rollout = 16, Seed = 5, Features = Program.PlaneFeatures(), LearningRate = 3e-3f });
        // A few updates, so the weights and the observation statistics are far from where they began.
        for (int i = 0; i < 3; i++) trainer.Iterate();
        var policy = AgentPolicy.Parse("exported", trainer.Export("exported").ToJson());
        Assert.Equal(13, policy.ObservationSize);
        Assert.Equal(14, policy.InputSize);
        var means = trainer.Means(env.Observations);
        var actions = new ActionBuffers(4, 1);
        var a = new float[policy.WidestLayer];
        var b = new float[policy.WidestLayer];
        bool moved = false;
        for (int w = 0; w < env.Count; w++)
        {
            policy.Decide(env.Observations.AsSpan(w * 13, 13), actions, a, b);
            for (int k = 0; k < 4; k++)
            {
                Assert.Equal(means[w * 4 + k], actions.ContinuousActions[k], 4);
                moved |= MathF.Abs(means[w * 4 + k]) > 0.01f;
            }
        }
        // Not trivially equal because both are still near zero.
        Assert.True(moved, "the means are all still about 0");
    }
}
