using System.Numerics;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Agent;

public class TrainingAreaTests
{
    [Fact]
    public void Each_episode_starts_at_the_start_point_with_the_destination_1_km_away_at_a_new_bearing_inside_the_band()
    {
        using var gw = new GameWorld();
        gw.world.SeedRandom(7);
        gw.world.Scenes.LoadScene("agenttraining");
        gw.world.Frame(0.02f);
        var plane = gw.world.Find("Plane")!;
        var agent = plane.GetComponent<planeagent>()!;
        var destination = gw.world.Find("Destination")!.transform;
        var start = new Vector3(0, 350, 0);
        Assert.Equal(1000f, agent.previousdst, 2);
        var bearings = new List<float>();
        for (int episode = 0; episode < 12; episode++)
        {
            // Fly off somewhere first, so the start is a real return.
            for (int i = 0; i < 30; i++) gw.world.Frame(0.02f);
            Assert.NotEqual(start, plane.transform.position);
            agent.EndEpisode();
            Assert.Equal(start, plane.transform.position);
            Assert.Equal(45f, plane.GetComponent<Rigidbody>()!.velocity.Z, 3);
            var d = destination.position;
            Assert.Equal(1000f, Vector3.Distance(start, d), 1);
            Assert.InRange(d.Y, 320f, 380f);
            bearings.Add(MathF.Atan2(d.X, d.Z));
        }
        // Spread round the compass, not one direction.
        Assert.Contains(bearings, b => b > 1.5f);
        Assert.Contains(bearings, b => b < -1.5f);
        Assert.Contains(bearings, b => MathF.Abs(b) < 1.5f);
        Assert.Equal(12, gw.world.Find("Area")!.GetComponent<TrainingArea>()!.episodes);
    }

    [Fact]
    public void Reaching_the_destination_counts_ends_the_episode_and_adds_the_reach_reward()
    {
        using var gw = new GameWorld();
        gw.world.Scenes.LoadScene("agenttraining");
        gw.world.Frame(0.02f);
        var agent = gw.world.Find("Plane")!.GetComponent<planeagent>()!;
        var area = gw.world.Find("Area")!.GetComponent<TrainingArea>()!;
        var destination = gw.world.Find("Destination")!.transform;
        area.reachreward = 1000f;
        // Put the aircraft 60 m short of its destination, flying at it at 45 m/s.
        var plane = gw.world.Find("Plane")!.transform;
        var body = plane.GetComponent<Rigidbody>()!;
        plane.rotation = Rotations.LookRotation(Vector3.Normalize(destination.position - plane.position), Vector3.UnitY);
        plane.position = destination.position - plane.forward * 60f;
        body.velocity = plane.forward * 45f;
        for (int i = 0; i < 50 && area.reached == 0; i++) gw.world.Frame(0.02f);
        Assert.Equal(1, area.reached);
        Assert.Equal(1, agent.CompletedEpisodes);
        // The progress then (about 950 m) and the reward for reaching it.
        Assert.InRange(agent.LastEpisodeReward, 1940f, 1960f);
        // Back at the start, set there at the end of the frame that reached.
        Assert.Equal(new Vector3(0, 350, 0), plane.position);
    }

    [Fact]
    public void A_trainer_reads_the_progress_as_the_reward_of_a_reaching_step_wherever_it_falls_between_decisions()
    {
        using var env = new BatchedEnvironment(TrainingWorlds.For("agenttraining"), count: 1, threads: 1, seed: 5);
        var world = env.World(0);
        // 0.9 m a physics step at 45 m/s: these starts put the reach on each of the five steps between two decisions.
        foreach (float shortBy in new[] { 60f, 60.9f, 61.8f, 62.7f, 63.6f })
        {
            env.Reset();
            var destination = world.Find("Destination")!.transform;
            var plane = world.Find("Plane")!.transform;
            plane.rotation = Rotations.LookRotation(Vector3.Normalize(destination.position - plane.position), Vector3.UnitY);
            plane.position = destination.position - plane.forward * shortBy;
            plane.GetComponent<Rigidbody>()!.velocity = plane.forward * 45f;
            for (int i = 0; i < 100 && !env.Terminated[0] && !env.Truncated[0]; i++) env.Step();
            Assert.True(env.Succeeded[0], $"{shortBy} m short: no reach");
            // About 950 m closed since the start, never the empty reward of a fresh decision interval.
            Assert.InRange(env.Rewards[0], 945f, 955f);
        }
    }
}
