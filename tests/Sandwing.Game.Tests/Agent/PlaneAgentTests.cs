/*
 * Checks the planeagent from its observations to its actions, its punishment on contact and its
 * refusal of behaviours that do not fit. Rig builds one aircraft and its destination in a
 * GameWorld, and each test varies the JSON, runs frames and reads the agent, the input axes or the
 * rigid body. The last test leaves Rig aside and compares training worlds stepped as a pair with
 * the same worlds stepped alone.
 */
using System.Numerics;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Agent;

public class PlaneAgentTests
{
    /// <summary>
    /// A training aircraft over flat ground with a destination, its agent's behaviour as given; gravity
    /// off unless asked, so it holds its pose and its velocity.
    /// </summary>
    private static GameObject Rig(GameWorld gw, string agent = "", string behaviour = "", bool helicopter = false,
        bool gravity = false, float y = 200f, string type = "InferenceOnly", float pitch = 0f)
    {
        var registry = gw.world.Scenes.Registry;
        // The agent and behaviour texts are spliced in behind the last field of their component,
        // so each must start with a comma. They may repeat a key given before, and the tests count
        // on the later value winning: "useVecObs": false overrides the true in front of it.
        registry.AddScene("agentrig", $$"""
            { "objects": [
                { "name": "Ground", "position": [0, -5, 0], "components": [ { "type": "BoxCollider", "size": [4000, 10, 4000] } ] },
                { "name": "Destination", "position": [100, 300, 500] },
                { "template": "trainingplane", "name": "Plane", "position": [10, {{y}}, 30], "euler": [{{pitch}}, 90, 0],
                  "components": [
                    { "type": "Rigidbody", "useGravity": {{(gravity ? "true" : "false")}} },
                    { "type": "AeroplaneController", "helicopter": {{(helicopter ? "true" : "false")}} },
                    { "type": "BehaviourParameters", "vectorObservationSize": 13, "continuousActions": 4, "discreteBranches": [2],
                      "behaviourType": "{{type}}" {{behaviour}} },
                    { "type": "DecisionRequester", "decisionPeriod": 1 },
                    { "type": "planeagent", "useVecObs": true, "destination": { "ref": "Destination" } {{agent}} }
                  ] }
            ] }
            """);
        gw.world.Scenes.LoadScene("agentrig");
        return gw.world.Find("Plane")!;
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Observations_are_speed_position_rotation_density_mode_and_destination_in_that_order(bool helicopter, float mode)
    {
        using var gw = new GameWorld();
        var plane = Rig(gw, helicopter: helicopter);
        var rb = plane.GetComponent<Rigidbody>()!;
        gw.world.Frame(0.02f);
        // Created and not yet moved: no progress, no reward.
        Assert.Equal(0f, plane.GetComponent<planeagent>()!.GetReward());
        // Yawed by 90°, forward is +x. Three frames at 40 m/s cover about 2.4 m, from x = 10 to
        // roughly 12.4, so the range checked below proves that the observed position is not just
        // the starting one.
        rb.velocity = plane.transform.forward * 40f;
        for (int i = 0; i < 3; i++) gw.world.Frame(0.02f);

        var agent = plane.GetComponent<planeagent>()!;
        var o = agent.LastObservations.ToArray();
        var t = plane.transform;
        var controller = plane.GetComponent<AeroplaneController>()!;
        Assert.Equal(13, o.Length);
        Assert.InRange(o[0], 35f, 41f);
        // Compared without tolerance, as are position and rotation: the observation has to be of
        // the state the frame ends in, not of one a step earlier.
        Assert.Equal(controller.ForwardSpeed, o[0]);
        Assert.Equal(new[] { t.position.X, t.position.Y, t.position.Z }, o[1..4]);
        // Yawed 90° about y: the quaternion's y and w carry it, x and z stay near 0.
        Assert.Equal(new[] { t.rotation.X, t.rotation.Y, t.rotation.Z, t.rotation.W }, o[4..8]);
        Assert.InRange(o[5], 0.70f, 0.71f);
        Assert.InRange(o[7], 0.70f, 0.71f);
        Assert.InRange(t.position.X, 10.5f, 20f);
        // At a height of 200 this is 2800 / 3000, about 0.93, compared to two decimals.
        Assert.Equal((3000f - t.position.Y) / 3000f, o[8], 2);
        Assert.Equal(mode, o[9]);
        Assert.Equal(new[] { 100f, 300f, 500f }, o[10..13]);
    }

    [Fact]
    public void Without_the_vector_observation_flag_nothing_is_observed()
    {
        using var gw = new GameWorld();
        // The size is set to 0 along with the flag, because an agent whose behaviour size differs
        // from what it observes is refused at start.
        var plane = Rig(gw, agent: ", \"useVecObs\": false", behaviour: ", \"vectorObservationSize\": 0");
        gw.world.Frame(0.02f);
        var agent = plane.GetComponent<planeagent>()!;
        Assert.False(agent.Refused);
        // The sensor has room for 13 floats, so a count of 0 means that the agent wrote none.
        var sensor = new VectorSensor(13);
        agent.CollectObservations(sensor);
        Assert.Equal(0, sensor.Count);
        Assert.Equal(0, agent.LastObservations.Length);
    }

    /// <summary>
    /// Each value is clamped to -1..1 first and doubled after: 3 becomes 1 and then 2, -7 becomes
    /// -2, and 0.25 becomes 0.5. Doubling first would turn 0.7 into 1 instead of 1.4. For the
    /// branch, 1 and 2 put the airbrake on, 0 and -1 take it off.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.5f, 0f, 0.5f, 0, 1f, -1f, 0f, 1f, false)]
    [InlineData(3f, -7f, 0.25f, -1f, 1, 2f, -2f, 0.5f, -2f, true)]
    [InlineData(-0.1f, 0.2f, -2f, 0f, 2, -0.2f, 0.4f, -2f, 0f, true)]
    [InlineData(0f, 0f, 0f, -0.5f, -1, 0f, 0f, 0f, -1f, false)]
    public void Actions_are_clamped_doubled_onto_the_axes_and_the_branch_works_the_airbrake(
        float a0, float a1, float a2, float a3, int discrete, float h, float v, float yaw, float throttle, bool airbrake)
    {
        using var gw = new GameWorld();
        var plane = Rig(gw);
        gw.world.Frame(0.02f);
        var input = gw.world.Input;
        // The button starts in the opposite state, so the agent has to write it in both cases:
        // leaving it alone would fail every row.
        input.SetButton("airbrake", !airbrake);
        var actions = new ActionBuffers(4, 1);
        actions.ContinuousActions[0] = a0;
        actions.ContinuousActions[1] = a1;
        actions.ContinuousActions[2] = a2;
        actions.ContinuousActions[3] = a3;
        actions.DiscreteActions[0] = discrete;
        plane.GetComponent<planeagent>()!.OnActionReceived(actions);
        Assert.Equal(new[] { h, v, yaw, throttle },
            new[] { input.GetAxis("Horizontal"), input.GetAxis("Vertical"), input.GetAxis("yaw"), input.GetAxis("throttle") });
        Assert.Equal(airbrake, input.GetButton("airbrake"));
    }

    [Fact]
    public void A_ground_contact_punishes_resets_the_pose_keeps_the_velocity_ends_the_episode_and_restarts_the_reward_at_0()
    {
        using var gw = new GameWorld();
        // Diving nose first into the ground at 20 m/s.
        var plane = Rig(gw, gravity: true, y: 4f, type: "Default", pitch: 40f);
        var agent = plane.GetComponent<planeagent>()!;
        var rb = plane.GetComponent<Rigidbody>()!;
        gw.world.Frame(0.02f);
        // The start distance is √(90² + 296² + 470²), about 562.7 m. Progress is measured from it.
        Assert.Equal(Vector3.Distance(new Vector3(10, 4, 30), new Vector3(100, 300, 500)), agent.previousdst, 3);

        rb.velocity = plane.transform.forward * 20f;
        int episodes = agent.CompletedEpisodes;
        float? ended = null;
        var rewardsSeen = new List<float>();
        // At 20 m/s and 40° down the aircraft sinks about 12.9 m/s, so it meets the ground within
        // some 16 frames. The 200 are only a limit: without a contact ended stays null and the
        // next check fails.
        for (int i = 0; i < 200 && ended is null; i++)
        {
            gw.world.Frame(0.02f);
            rewardsSeen.Add(agent.GetReward());
            if (agent.CompletedEpisodes > episodes) ended = agent.LastEpisodeReward;
        }
        // Exactly -1000, although earlier steps had rewards of their own: none of that progress is
        // left in the episode's final reward.
        Assert.Equal(-1000f, ended);
        Assert.Equal(episodes + 1, agent.CompletedEpisodes);
        // Diving away from the destination, the reward had become negative before.
        Assert.Contains(rewardsSeen, r => r < 0f);
        Assert.Equal(new Vector3(10, 4, 30), plane.transform.position);
        Assert.Equal(40f, plane.transform.eulerAngles.X, 2);
        Assert.Equal(90f, plane.transform.eulerAngles.Y, 2);
        // The pose goes back to the start but the motion does not stop. The bound is well below
        // the 20 m/s given, since flight and contact change the speed.
        Assert.True(rb.velocity.Length() > 5f, $"velocity {rb.velocity}");
        // The reward of the step after the reset is the progress since the start: none.
        Assert.Equal(0f, agent.GetReward());
    }

    /// <summary>
    /// Each row spoils one size and leaves the others fitting, so the single error must name that
    /// one. [0] has the right number of branches and fails on its choices instead.
    /// </summary>
    [Theory]
    [InlineData("\"vectorObservationSize\": 12", "observes 13 floats but the behaviour's vector observation size is 12")]
    [InlineData("\"continuousActions\": 3", "reads 4 continuous actions but the behaviour gives 3")]
    [InlineData("\"discreteBranches\": []", "reads 1 discrete branches but the behaviour gives 0")]
    [InlineData("\"discreteBranches\": [0]", "a discrete branch of the behaviour has 0 choices")]
    public void Behaviour_sizes_that_do_not_fit_the_agent_are_refused_at_start(string field, string message)
    {
        using var gw = new GameWorld();
        gw.ExpectError("the agent is not run");
        var plane = Rig(gw, behaviour: ", " + field, type: "HeuristicOnly");
        for (int i = 0; i < 3; i++) gw.world.Frame(0.02f);
        var agent = plane.GetComponent<planeagent>()!;
        Assert.True(agent.Refused);
        var error = Assert.Single(gw.Errors);
        Assert.Contains("Plane planeagent: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // Never run: the heuristic would have centred the throttle lever the pilot input left at idle.
        Assert.Equal(-1f, gw.world.Input.GetAxis("throttle"));
        // A refused agent is not listed among the world's agents either.
        Assert.Empty(gw.world.Agents.All);
    }

    [Fact]
    public void Two_training_worlds_on_two_threads_step_as_each_does_alone()
    {
        var make = TrainingWorlds.For("agenttraining");
        using var pair = new BatchedEnvironment(make, count: 2, threads: 2, seed: 9);
        using var first = new BatchedEnvironment(make, count: 1, threads: 1, seed: 9);
        // With the same seed, firstWorld: 1 makes this lone world the counterpart of the pair's
        // world 1. Left at the default it would repeat world 0 and the comparison would fail.
        using var second = new BatchedEnvironment(make, count: 1, threads: 1, seed: 9, firstWorld: 1);
        var alone = new[] { first, second };
        pair.Reset();
        first.Reset();
        second.Reset();
        int ends = 0;
        for (int step = 0; step < 400; step++)
        {
            for (int w = 0; w < 2; w++)
            {
                for (int k = 0; k < 4; k++)
                {
                    // Wild enough that episodes end on contacts along the way.
                    float a = MathF.Sin(step * 0.37f + w * 1.3f + k * 2.1f) * (k == 3 ? 1f : 0.6f);
                    // The same action goes to the pair and to the lone world. The w term gives the
                    // two worlds different actions, so a mix-up between them would show.
                    pair.ContinuousActions[w * 4 + k] = a;
                    alone[w].ContinuousActions[k] = a;
                }
                pair.DiscreteActions[w] = alone[w].DiscreteActions[0] = step % 7 == 0 ? 1 : 0;
            }
            pair.Step();
            first.Step();
            second.Step();
            for (int w = 0; w < 2; w++)
            {
                // Each world has 13 floats in the pair's array, so world 1 is read from 13 to 25.
                // The comparison is exact and made after every step, which catches a difference
                // where it starts.
                Assert.Equal(alone[w].Observations, pair.Observations.AsSpan(w * 13, 13).ToArray());
                Assert.Equal(alone[w].Rewards[0], pair.Rewards[w]);
                Assert.Equal(alone[w].Terminated[0], pair.Terminated[w]);
                if (pair.Terminated[w]) ends++;
            }
        }
        Assert.True(ends > 0, "no episode ended, so resets were not compared");
        // These are the destination's coordinates, at 10 to 12 in each block and so at 23 to 25
        // for world 1. They must differ: two identical worlds could be swapped without the checks
        // above noticing.
        Assert.NotEqual(pair.Observations[10..13], pair.Observations[23..26]);
    }
}
