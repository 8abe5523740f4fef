using Sandwing.Platform;

namespace Sandwing.Training;

/// <summary>The trainer's settings; the defaults suit the plane agent on eight workers.</summary>
public sealed record PpoSettings
{
    public int Hidden { get; init; } = 64;
    /// <summary>Decisions each world makes between two updates.</summary>
    public int Rollout { get; init; } = 128;
    public int Epochs { get; init; } = 8;
    public int Minibatches { get; init; } = 8;
    public float Gamma { get; init; } = 0.99f;
    public float Lambda { get; init; } = 0.95f;
    public float ClipRange { get; init; } = 0.2f;
    public float LearningRate { get; init; } = 5e-4f;
    public float EntropyCoefficient { get; init; }
    public float ValueCoefficient { get; init; } = 0.5f;
    public float MaxGradNorm { get; init; } = 0.5f;
    public float InitialLogStd { get; init; } = -1.2f;
    /// <summary>Added to the first choice's logit of every discrete branch at the start, so early episodes mostly leave the branch alone.</summary>
    public float InitialFirstChoiceBias { get; init; }
    /// <summary>Rewards are multiplied by this and clipped to ± <see cref="RewardClip"/> before learning.</summary>
    public float RewardScale { get; init; } = 1f;
    public float RewardClip { get; init; } = 10f;
    /// <summary>
    /// Learn on the increase of the step reward from one decision to the next. For an agent whose step
    /// reward is its progress since the episode began, that is the progress made in each decision, so
    /// an episode's return is the step reward it ended with (its whole progress, or a contact's punishment).
    /// </summary>
    public bool DifferenceRewards { get; init; }
    /// <summary>Added, before scaling, to the reward of the decision that ends an episode at its goal.</summary>
    public float SuccessBonus { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>The step from raw observations to the network's inputs, written into the exported policy; none when null.</summary>
    public PolicyFeatures? Features { get; init; }
}
