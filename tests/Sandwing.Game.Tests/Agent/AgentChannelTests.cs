using Sandwing.Platform;

namespace Sandwing.Game.Tests.Agent;

/// <summary>Two aircraft in the air, the player's and the agent's, with the agent's bound as a scene may bind it.</summary>
public class AgentChannelTests
{
    private static (AeroplaneUserControl2Axis player, AeroplaneUserControl2Axis agent) Rig(GameWorld gw, string binding)
    {
        gw.world.Scenes.Registry.AddScene("twoplanes", $$"""
            { "objects": [
                { "name": "Destination", "position": [0, 300, 1000] },
                { "template": "trainingplane", "name": "Mine", "position": [-200, 300, 0],
                  "components": [ { "type": "Rigidbody", "useGravity": false } ] },
                { "template": "trainingplane", "name": "Agent", "position": [200, 300, 0],
                  "components": [
                    { "type": "Rigidbody", "useGravity": false }
                    {{binding}},
                    { "type": "BehaviourParameters", "vectorObservationSize": 13, "continuousActions": 4, "discreteBranches": [2],
                      "behaviourType": "InferenceOnly" },
                    { "type": "planeagent", "useVecObs": true, "destination": { "ref": "Destination" } }
                  ] }
            ] }
            """);
        gw.world.Scenes.LoadScene("twoplanes");
        gw.world.Frame(0.02f);
        return (gw.world.Find("Mine")!.GetComponent<AeroplaneUserControl2Axis>()!, gw.world.Find("Agent")!.GetComponent<AeroplaneUserControl2Axis>()!);
    }

    private static (float, float, float, bool) Read(AeroplaneUserControl2Axis p) => (p.roll, p.pitch, p.yaw, p.airBrakes);

    // The player's stick is (0.3, -0.2, 0.1) without air brakes; the agent's actions write (1, 0.8, -0.4) with them.
    [Theory]
    [InlineData("", true)]                                                              // no binding: one shared set, as before
    [InlineData(", { \"type\": \"InputChannel\", \"channel\": \"agent\" }", false)]    // a named channel
    [InlineData(", { \"type\": \"InputChannel\" }", false)]                            // a channel of its own
    public void The_players_axes_reach_only_the_aircraft_on_the_default_channel_and_the_agents_actions_only_its_own(string binding, bool shared)
    {
        using var gw = new GameWorld();
        var (mine, agentPilot) = Rig(gw, binding);
        var agent = agentPilot.GetComponent<planeagent>()!;
        var player = gw.world.Input;
        var agentInput = InputChannel.Of(agentPilot);
        Assert.Equal(shared, ReferenceEquals(player, agentInput));
        Assert.Same(agentInput, InputChannel.Of(agent));

        player.SetAxis("Horizontal", 0.3f);
        player.SetAxis("Vertical", -0.2f);
        player.SetAxis("yaw", 0.1f);
        player.SetAxis("throttle", 1f);
        var actions = new ActionBuffers(4, 1);
        actions.ContinuousActions[0] = 0.5f;
        actions.ContinuousActions[1] = 0.4f;
        actions.ContinuousActions[2] = -0.2f;
        actions.ContinuousActions[3] = -0.5f;
        actions.DiscreteActions[0] = 1;
        agent.OnActionReceived(actions);
        gw.world.StepFixed();

        var fromAgent = (1f, 0.8f, -0.4f, true);
        // Shared, the agent's write overrides the player's stick for every aircraft (what a scene without a binding keeps).
        Assert.Equal(shared ? fromAgent : (0.3f, -0.2f, 0.1f, false), Read(mine));
        Assert.Equal(fromAgent, Read(agentPilot));
        Assert.Equal(shared ? -1f : 1f, player.GetAxis("throttle"));
        Assert.Equal(-1f, agentInput.GetAxis("throttle"));

        // And on to each flight model.
        var agentModel = agentPilot.GetComponent<AeroplaneController>()!;
        Assert.Equal(1f, agentModel.RollInput);
        Assert.Equal(shared ? 1f : 0.3f, mine.GetComponent<AeroplaneController>()!.RollInput);
    }
}
