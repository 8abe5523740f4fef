/*
 * Checks that a policy read from JSON decides as worked out by hand, refuses a damaged file with a
 * telling message, and survives being written and read again. The tests share one small valid
 * file, Small, and the refusal cases each spoil one piece of its text. Decide writes into the
 * caller's action buffers and works in two scratch arrays, which are reused between calls.
 */
namespace Sandwing.Platform.Tests.Agents;

public class AgentPolicyTests
{
    // Two observations, a hidden layer of two tanh units, out: one continuous mean and a branch of three logits.
    private const string Small = """
        { "format": "sandwing-policy", "version": 1, "observationSize": 2, "continuousActions": 1, "discreteBranches": [3],
          "obsMean": [1, -2], "obsStd": [2, 0.5], "obsClip": 5, "activation": "tanh",
          "layers": [
            { "inputs": 2, "outputs": 2, "weights": [1, 0, 0.5, -1], "bias": [0, 0.25] },
            { "inputs": 2, "outputs": 4, "weights": [2, 1, 0, 0, 1, -1, -1, 3], "bias": [0.1, 0, 0.05, 0] }
          ] }
        """;

    [Fact]
    public void Inference_normalises_runs_the_layers_and_takes_the_mean_and_the_highest_logit()
    {
        var policy = AgentPolicy.Parse("small", Small);
        // One continuous value and one discrete choice: the branch's three logits end up as a
        // single index.
        var actions = new ActionBuffers(1, 1);
        var a = new float[policy.WidestLayer];
        var b = new float[policy.WidestLayer];
        // Normalised: ((3 − 1) / 2, (−2.5 + 2) / 0.5) = (1, −1); the second clipped at ±5 never matters here.
        policy.Decide([3f, -2.5f], actions, a, b);
        // Weights lie row by row, one row per output: the second unit sums 0.5 · 1 + (−1) · (−1) +
        // 0.25 = 1.75.
        float h0 = MathF.Tanh(1f), h1 = MathF.Tanh(0.5f + 1f + 0.25f);
        // The last layer's outputs skip tanh: about 1.523 + 0.941 + 0.1 = 2.565, which tanh could
        // not reach.
        Assert.Equal(2f * h0 + h1 + 0.1f, actions.ContinuousActions[0], 5);
        // Logits: 0.05, h0 − h1, −h0 + 3·h1: the last is highest.
        Assert.Equal(2, actions.DiscreteActions[0]);

        // (1000 − 1) / 2 = 499.5 is cut to 5, and the second value normalises to 0. Reusing the
        // arrays also shows that nothing of the first decision leaks in.
        policy.Decide([1000f, -2f], actions, a, b);
        // Clipped to 5 before the first layer.
        Assert.Equal(2f * MathF.Tanh(5f) + MathF.Tanh(2.5f + 0.25f) + 0.1f, actions.ContinuousActions[0], 5);
    }

    /// <summary>
    /// Each case keeps the text valid JSON, so the policy's own checks must object. With a branch
    /// of 2, for example, 1 + 2 = 3 outputs are needed but the layer gives 4.
    /// </summary>
    [Theory]
    [InlineData("\"format\": \"sandwing-policy\"", "\"format\": \"other\"", "format is \"other\"")]
    [InlineData("\"version\": 1", "\"version\": 2", "version 2 is not known")]
    [InlineData("\"obsStd\": [2, 0.5]", "\"obsStd\": [2, 0]", "every obsStd must be a positive number")]
    [InlineData("\"obsMean\": [1, -2]", "\"obsMean\": [1]", "obsMean and obsStd need 2 values")]
    [InlineData("\"activation\": \"tanh\"", "\"activation\": \"sigmoid\"", "activation \"sigmoid\" is not tanh or relu")]
    [InlineData("\"bias\": [0, 0.25]", "\"bias\": [0]", "layers[0] needs 2 biases, has 1")]
    [InlineData("\"weights\": [1, 0, 0.5, -1]", "\"weights\": [1, 0, 0.5]", "layers[0] needs 4 weights, has 3")]
    [InlineData("\"discreteBranches\": [3]", "\"discreteBranches\": [2]", "the last layer gives 4 outputs; 1 continuous actions and the branches need 3")]
    [InlineData("{ \"inputs\": 2, \"outputs\": 4", "{ \"inputs\": 3, \"outputs\": 4", "layers[1] takes 3 inputs, the layer before gives 2")]
    [InlineData("\"layers\": [", "\"layers\": 7, \"x\": [", "not a policy file")]
    public void A_bad_policy_file_is_refused_with_what_is_wrong(string find, string replace, string message)
    {
        // If the text were not found, Replace would change nothing and the case would test the
        // valid file.
        Assert.Contains(find, Small, StringComparison.Ordinal);
        var e = Assert.Throws<InvalidDataException>(() => AgentPolicy.Parse("bad", Small.Replace(find, replace, StringComparison.Ordinal)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_written_policy_reads_back_to_the_same_decisions()
    {
        var policy = AgentPolicy.Parse("small", Small);
        var again = AgentPolicy.Parse("again", policy.ToJson());
        var x = new ActionBuffers(1, 1);
        var y = new ActionBuffers(1, 1);
        // Four is the width of the widest layer, the last.
        var a = new float[4];
        var b = new float[4];
        // The inputs reach the clip range at both ends: −7 normalises to −10 and is cut to −5, 2
        // gives 8 and is cut to 5, and 11 lands on 5 exactly.
        foreach (var o in new[] { new[] { 0.3f, -7f }, [-4f, 2f], [11f, 0f] })
        {
            policy.Decide(o, x, a, b);
            again.Decide(o, y, a, b);
            // Compared without a tolerance, so the written numbers must lead to identical results.
            Assert.Equal(x.ContinuousActions, y.ContinuousActions);
            Assert.Equal(x.DiscreteActions, y.DiscreteActions);
        }
    }
}
