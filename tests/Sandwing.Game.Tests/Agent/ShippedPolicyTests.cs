/*
 * Runs the agent's flight policy through real scene loading and checks the outcome from outside.
 * Two tests load a small JSON scene holding the agentflight template and step it in 0.02 s frames,
 * then read the stick axis, the episode counts and the policy attached to the plane. The third
 * registers a policy asset that disagrees with its behaviour, loads a scene that refers to it by
 * name, and expects the refusal as a logged error. Assets and scenes have to be registered before
 * LoadScene, which looks them up by name.
 */
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Agent;

public class ShippedPolicyTests
{
    [Fact]
    public void The_agent_flight_template_flies_with_the_shipped_policy_in_inference_mode()
    {
        // 1000 frames of 0.02 s make 20 s of flight. The axis value goes into a set after every
        // frame, so a frozen stick would leave a single entry however long the run.
        using var gw = new GameWorld();
        gw.world.Scenes.Registry.AddScene("agentshow", """
            { "objects": [
                { "name": "Ground", "position": [0, -5, 0], "components": [ { "type": "BoxCollider", "size": [8000, 10, 8000] } ] },
                { "template": "agentflight", "name": "AgentFlight", "position": [0, 350, 0] }
            ] }
            """);
        gw.world.Scenes.LoadScene("agentshow");
        var agent = gw.world.Find("AgentFlight/Plane")!.GetComponent<planeagent>()!;
        var input = gw.world.Input;
        var seen = new HashSet<float>();
        for (int i = 0; i < 50 * 20; i++)
        {
            gw.world.Frame(0.02f);
            seen.Add(input.GetAxis("Horizontal"));
        }
        Assert.False(agent.Refused);
        Assert.Equal("planeagent", agent.Parameters!.policy!.name);
        // The policy's own stick, decision after decision: many positions, none of them the pilot input's idle.
        Assert.True(seen.Count > 20, $"{seen.Count} stick positions");
        Assert.NotEqual(-1f, input.GetAxis("throttle"));
    }

    [Fact]
    public void The_shipped_policy_flown_by_the_games_own_inference_reaches_every_destination()
    {
        using var gw = new GameWorld();
        // Seeded before the scene loads, so random draws made while loading come from this
        // sequence too.
        gw.world.SeedRandom(11);
        gw.world.Scenes.Registry.AddScene("agentshow", """
            { "objects": [
                { "name": "Ground", "position": [0, -5, 0], "components": [ { "type": "BoxCollider", "size": [8000, 10, 8000] } ] },
                { "template": "agentflight", "name": "AgentFlight", "position": [0, 350, 0] }
            ] }
            """);
        gw.world.Scenes.LoadScene("agentshow");
        var area = gw.world.Find("AgentFlight")!.GetComponent<Sandwing.Game.Support.TrainingArea>()!;
        // Four minutes of flight: a destination reached takes about twenty seconds, a step limit one minute.
        for (int i = 0; i < 50 * 240 && area.episodes < 6; i++) gw.world.Frame(0.02f);
        // The loop stops at the sixth episode, so this fails only when all 12000 frames passed
        // with fewer.
        Assert.True(area.episodes >= 6, $"{area.episodes} episodes in four minutes");
        // Equal counts mean that no episode ended for another reason, such as the step limit; six
        // episodes with five reached would fail.
        Assert.Equal(area.episodes, area.reached);
        // Flown through the body-frame step, as trained.
        Assert.NotNull(gw.world.Find("AgentFlight/Plane")!.GetComponent<BehaviourParameters>()!.policy!.Contents.features);
    }

    [Fact]
    public void A_policy_whose_sizes_differ_from_the_behaviour_is_refused_at_start()
    {
        using var gw = new GameWorld();
        gw.ExpectError("the agent is not run");
        // Consistent in itself: 7 outputs are 4 continuous actions plus one branch of 3, and 7 ×
        // 13 inputs give the 91 weights. Sizes 13 and 4 also match the behaviour below, which
        // leaves [3] against [2] as the one difference to report.
        gw.world.Assets.Register("wrong", AgentPolicy.Parse("wrong", """
            { "format": "sandwing-policy", "version": 1, "observationSize": 13, "continuousActions": 4, "discreteBranches": [3],
              "obsMean": [0,0,0,0,0,0,0,0,0,0,0,0,0], "obsStd": [1,1,1,1,1,1,1,1,1,1,1,1,1], "activation": "tanh",
              "layers": [ { "inputs": 13, "outputs": 7, "weights": [
                0,0,0,0,0,0,0,0,0,0,0,0,0, 0,0,0,0,0,0,0,0,0,0,0,0,0, 0,0,0,0,0,0,0,0,0,0,0,0,0, 0,0,0,0,0,0,0,0,0,0,0,0,0,
                0,0,0,0,0,0,0,0,0,0,0,0,0, 0,0,0,0,0,0,0,0,0,0,0,0,0, 0,0,0,0,0,0,0,0,0,0,0,0,0 ],
                "bias": [0,0,0,0,0,0,0] } ] }
            """));
        gw.world.Scenes.Registry.AddScene("wrongpolicy", """
            { "objects": [
                { "name": "Destination", "position": [0, 300, 1000] },
                { "template": "trainingplane", "name": "Plane", "position": [0, 300, 0],
                  "components": [
                    { "type": "BehaviourParameters", "vectorObservationSize": 13, "continuousActions": 4, "discreteBranches": [2],
                      "behaviourType": "InferenceOnly", "policy": { "asset": "wrong" } },
                    { "type": "DecisionRequester" },
                    { "type": "planeagent", "useVecObs": true, "destination": { "ref": "Destination" } }
                  ] }
            ] }
            """);
        gw.world.Scenes.LoadScene("wrongpolicy");
        gw.world.Frame(0.02f);
        // Holds after the load and a further frame, so the refusal is reported once and not
        // repeated by the frame.
        var error = Assert.Single(gw.Errors);
        Assert.Contains("policy \"wrong\" has discrete branches [3] but the behaviour has [2]", error.Message, StringComparison.Ordinal);
    }
}
