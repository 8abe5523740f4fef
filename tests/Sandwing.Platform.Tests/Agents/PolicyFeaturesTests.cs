using System.Numerics;

namespace Sandwing.Platform.Tests.Agents;

public class PolicyFeaturesTests
{
    // Raw layout: 0 a kept value, 1–3 position, 4–7 rotation x y z w, 8 another kept value, 9–11 target.
    private static readonly PolicyFeatures Layout = new() { position = 1, rotation = 4, target = 9, keep = [8, 0] };

    private static float[] Raw(Vector3 at, Quaternion q, Vector3 target) =>
        [7f, at.X, at.Y, at.Z, q.X, q.Y, q.Z, q.W, -3f, target.X, target.Y, target.Z];

    public static TheoryData<string, Quaternion, Vector3, Vector3, Vector3> Poses => new()
    {
        // name, rotation, target minus position (world), expected offset seen from the body, expected world up in the body's frame
        { "level, straight ahead", Quaternion.Identity, new(0, 0, 100), new(0, 0, 100), Vector3.UnitY },
        { "level, behind and above", Quaternion.Identity, new(0, 30, -40), new(0, 30, -40), Vector3.UnitY },
        // Turned a quarter to the right: its nose points along world x, and world z lies on its left.
        { "heading along x, target ahead", Rotations.AngleAxis(90, Vector3.UnitY), new(100, 0, 0), new(0, 0, 100), Vector3.UnitY },
        { "heading along x, target along z", Rotations.AngleAxis(90, Vector3.UnitY), new(0, 0, 100), new(-100, 0, 0), Vector3.UnitY },
        // Rolled a quarter about its nose so that its right wing points up: straight up lies to its right.
        { "right wing up, target overhead", Rotations.AngleAxis(90, Vector3.UnitZ), new(0, 50, 0), new(50, 0, 0), Vector3.UnitX },
        // Nose straight up: world up is its forward, and a target level ahead of where the nose was is below it.
        { "nose up", Rotations.AngleAxis(-90, Vector3.UnitX), new(0, 0, 100), new(0, -100, 0), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_body_frame_step_sees_the_target_and_the_up_direction_from_the_aircraft(string name, Quaternion q, Vector3 toTarget, Vector3 offset, Vector3 up)
    {
        var at = new Vector3(120f, 350f, -40f);
        var into = new float[Layout.Size];
        Layout.Apply(Raw(at, q, at + toTarget), into);
        // Kept values first, in the order asked for.
        Assert.Equal(-3f, into[0]);
        Assert.Equal(7f, into[1]);
        AssertNear(offset, new Vector3(into[2], into[3], into[4]), name);
        Assert.Equal(offset.Length(), into[5], 2);
        AssertNear(Vector3.Normalize(offset), new Vector3(into[6], into[7], into[8]), name);
        AssertNear(up, new Vector3(into[9], into[10], into[11]), name);

        // A rotation observed slightly off unit length gives the same features.
        var again = new float[Layout.Size];
        Layout.Apply(Raw(at, q * 1.01f, at + toTarget), again);
        for (int i = 0; i < into.Length; i++) Assert.Equal(into[i], again[i], 2);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string name) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f * MathF.Max(1f, expected.Length()), $"{name}: expected {expected}, got {actual}");

    // One raw observation pair (position, rotation, target) through the feature step into one tanh unit and one continuous mean.
    private const string WithFeatures = """
        { "format": "sandwing-policy", "version": 1, "observationSize": 10, "continuousActions": 1, "discreteBranches": [],
          "features": { "kind": "bodyframe", "position": 0, "rotation": 3, "target": 7, "keep": [] },
          "obsMean": [0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "obsStd": [1, 1, 1, 1, 1, 1, 1, 1, 1, 1],
          "activation": "tanh",
          "layers": [
            { "inputs": 10, "outputs": 1, "weights": [0, 0, 0, 0, 1, 0, 0, 0, 0, 0], "bias": [0] },
            { "inputs": 1, "outputs": 1, "weights": [1], "bias": [0] }
          ] }
        """;

    [Fact]
    public void A_policy_with_the_step_feeds_its_network_the_features_not_the_raw_observations()
    {
        var policy = AgentPolicy.Parse("features", WithFeatures);
        Assert.Equal(10, policy.InputSize);
        var actions = new ActionBuffers(1, 0);
        var a = new float[policy.WidestLayer];
        var b = new float[policy.WidestLayer];
        // The one weight reads the direction's x: the target lies to the right of an aircraft that heads along world x
        // when it is at −z from it, whatever the raw numbers are.
        var q = Rotations.AngleAxis(90, Vector3.UnitY);
        policy.Decide([500f, 300f, 200f, q.X, q.Y, q.Z, q.W, 500f, 300f, 100f], actions, a, b);
        Assert.Equal(MathF.Tanh(1f), actions.ContinuousActions[0], 4);
        policy.Decide([500f, 300f, 200f, q.X, q.Y, q.Z, q.W, 500f, 300f, 300f], actions, a, b);
        Assert.Equal(MathF.Tanh(-1f), actions.ContinuousActions[0], 4);
        // And it reads back from its own file the same.
        var again = AgentPolicy.Parse("again", policy.ToJson());
        again.Decide([0f, 0f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 5f], actions, a, b);
        Assert.Equal(0f, actions.ContinuousActions[0], 4);
        Assert.Equal(10, again.InputSize);
    }

    [Theory]
    [InlineData("\"kind\": \"bodyframe\"", "\"kind\": \"worldframe\"", "features kind \"worldframe\" is not known")]
    [InlineData("\"rotation\": 3", "\"rotation\": 7", "features rotation 7 needs 4 of the 10 observations")]
    [InlineData("\"target\": 7", "\"target\": 8", "features target 8 needs 3 of the 10 observations")]
    [InlineData("\"position\": 0", "\"position\": -1", "features position -1 needs 3 of the 10 observations")]
    [InlineData("\"keep\": []", "\"keep\": [10]", "features keep 10 is not one of the 10 observations")]
    // With one value kept there are eleven inputs, so ten means are one short.
    [InlineData("\"keep\": []", "\"keep\": [2]", "obsMean and obsStd need 11 values, have 10 and 10")]
    public void A_bad_feature_step_is_refused_with_what_is_wrong(string find, string replace, string message)
    {
        Assert.Contains(find, WithFeatures, StringComparison.Ordinal);
        var e = Assert.Throws<InvalidDataException>(() => AgentPolicy.Parse("bad", WithFeatures.Replace(find, replace, StringComparison.Ordinal)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
