using System.Numerics;
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;
using Sandwing.Platform.Networking;
using Xunit.Abstractions;

namespace Sandwing.Game.Tests.Agent;

/// <summary>
/// The shipped island with its policy-flown aircraft: it flies its course on its own input channel while
/// the player flies the propeller aeroplane on the world's, and neither reaches the other's controls.
/// </summary>
public sealed class IslandAgentTests(ITestOutputHelper output) : IDisposable
{
    private readonly ContentWorld _cw = new();
    private World World => _cw.world;

    public void Dispose() => _cw.Dispose();

    private GameObject Get(string path) => World.Find(path) ?? throw new InvalidOperationException($"no {path}");

    [Fact]
    public void The_policy_aircraft_flies_on_its_own_channel_while_only_the_propeller_aeroplane_answers_the_players_stick()
    {
        _cw.Load("island");
        _cw.Run(0.5f);
        var agentPlane = Get("AgentPlane");
        var agent = agentPlane.GetComponent<planeagent>()!;
        var agentPilot = agentPlane.GetComponent<AeroplaneUserControl2Axis>()!;
        var agentInput = agentPlane.GetComponent<InputChannel>()!.input;
        var player = World.Input;
        Assert.False(agent.Refused);
        Assert.Equal(BehaviourType.InferenceOnly, agent.Parameters!.behaviourType);
        Assert.Equal("planeagent", agent.Parameters.policy!.name);
        Assert.NotSame(player, agentInput);
        Assert.Same(agentInput, InputChannel.Of(agentPilot));

        // The avatar starts on the apron facing the propeller aeroplane: board it with the board key.
        var avatar = Get("Avatar");
        var pointer = avatar.GetComponentInChildren<raycastselect>()!;
        World.Frame(0.02f);
        Assert.Equal("Propplane", pointer.toride!.text);
        player.SetButton("board", true);
        World.Frame(0.02f);
        player.SetButton("board", false);
        World.Frame(0.02f);
        var plane = Get("Propplane");
        Assert.Same(plane.transform, avatar.transform.parent);
        var pilot = plane.GetComponent<AeroplaneUserControl2Axis>()!;
        var model = plane.GetComponent<AeroplaneController>()!;
        Assert.True(pilot.control);

        var start = agentPlane.transform.position;
        var last = start;
        var planeStart = plane.transform.position;
        float path = 0f, farthest = 0f;
        var agentWrote = new HashSet<float>();
        var agentRead = new HashSet<float>();
        (float roll, float pitch) before = (pilot.roll, pilot.pitch);
        bool airborne = false;
        var rolls = new HashSet<float>();
        for (int i = 0; i < 1500; i++)
        {
            float t = i * 0.02f;
            // Full throttle straight down the apron, a touch of back stick once fast, and once well
            // off the ground the stick rocking left and right.
            bool up = plane.transform.position.Y > planeStart.Y + 15f;
            airborne |= up;
            float roll = up ? 0.6f * MathF.Sin(t * 0.8f) : 0f;
            float pitch = model.ForwardSpeed > 38f && plane.transform.position.Y < planeStart.Y + 40f ? -0.15f : 0f;
            player.SetAxis("throttle", 1f);
            player.SetAxis("Horizontal", roll);
            player.SetAxis("Vertical", pitch);
            World.Frame(0.02f);

            // The agent never wrote the player's channel; the propeller aeroplane flew the player's stick (of
            // this frame, or of the last when this frame's time ran no physics step).
            Assert.Equal((roll, pitch, 1f), (player.GetAxis("Horizontal"), player.GetAxis("Vertical"), player.GetAxis("throttle")));
            var read = (pilot.roll, pilot.pitch);
            Assert.True(read == (roll, pitch) || read == before, $"the propeller aeroplane read {read}; the stick was {(roll, pitch)}, before {before}");
            Assert.Equal(read.roll, model.RollInput);
            before = (roll, pitch);
            if (up) rolls.Add(model.RollInput);
            agentWrote.Add(agentInput.GetAxis("Horizontal"));
            agentRead.Add(agentPilot.roll);

            var at = agentPlane.transform.position;
            path += Vector3.Distance(at, last);
            farthest = MathF.Max(farthest, Vector3.Distance(at, start));
            last = at;
        }
        var course = Get("AgentCourse").GetComponent<AgentCourse>()!;
        output.WriteLine($"policy aircraft: {path:0} m flown, {farthest:0} m from its start at most, now at {last}, " +
            $"{course.reached} waypoints reached, {agent.CompletedEpisodes} contacts; propeller aeroplane {Vector3.Distance(plane.transform.position, planeStart):0} m");

        // It flew, on stick positions of its own: what its pilot input read is what the agent wrote, decision after decision.
        Assert.True(path > 600f, $"the policy aircraft flew {path} m in 30 s");
        Assert.True(farthest > 300f, $"it never got more than {farthest} m from its start");
        Assert.True(agentRead.Count > 10, $"{agentRead.Count} stick positions");
        Assert.Subset(agentWrote, agentRead);
        Assert.True(agentPilot.control && agentPilot.enabled);
        // The player's aircraft took off under its own stick and throttle and rolled as the stick rocked.
        Assert.True(airborne, $"the propeller aeroplane is at {plane.transform.position}");
        Assert.True(rolls.Count > 100, $"{rolls.Count} roll commands in flight");
        Assert.Empty(_cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void In_a_network_game_the_host_flies_the_policy_aircraft_and_the_client_follows_it()
    {
        using var f = new NetFixture { makeRig = () => new GameWorld() };
        static void Load(World w)
        {
            w.Scenes.Registry = new SceneRegistry(ContentFolder.Find());
            w.Scenes.LoadScene("island");
        }
        f.Host(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        f.Join(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        f.step.Step(10);
        var host = f.worlds[0].Find("AgentPlane")!;
        var client = f.worlds[1].Find("AgentPlane")!;
        var start = host.transform.position;
        f.step.Step(50 * 15);

        Assert.True(host.GetComponent<NetworkRigidbody>()!.isSender);
        Assert.False(client.GetComponent<NetworkRigidbody>()!.isSender);
        Assert.True(client.GetComponent<NetworkRigidbody>()!.statesReceived > 100);
        // No player holds it: the host's copy is the one that counts, wherever the client's own policy would have gone.
        Assert.Null(host.GetComponent<NetworkIdentity>()!.connectionToClient);
        float gap = Vector3.Distance(host.transform.position, client.transform.position);
        output.WriteLine($"after 15 s the host's copy flew {Vector3.Distance(host.transform.position, start):0} m; the client's is {gap:0.00} m from it");
        Assert.True(Vector3.Distance(host.transform.position, start) > 300f);
        Assert.True(gap < 5f, $"the client's copy is {gap} m from the host's");
    }
}
