using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Sets up every episode of a training aircraft: back to the start point at the start speed, and the
/// destination at a random bearing <see cref="distance"/> away, its height drawn from an altitude band.
/// Every destination is the same distance from the start, so the agent's reward (the distance closed
/// since it was created there) stays the progress of the running episode. Coming within
/// <see cref="reachdistance"/> counts as reaching it, earns <see cref="reachreward"/> on top and ends
/// the episode: passing close is then worth more than circling near.
/// </summary>
public class TrainingArea : Behaviour
{
    public Agent? agent;
    public Transform? aircraft;
    public Transform? start;
    public Transform? destination;
    [SceneRange(0, 1000)] public float startspeed = 45f;
    [SceneRange(1, 100000)] public float distance = 1000f;
    [SceneRange(-10000, 100000)] public float minaltitude = 250f;
    [SceneRange(-10000, 100000)] public float maxaltitude = 450f;
    [SceneRange(0, 100000)] public float reachdistance = 50f;
    /// <summary>Added to the agent's reward of the step that reaches the destination, when that ends the episode.</summary>
    [SceneRange(-1e6, 1e6)] public float reachreward;
    public bool endonreach = true;

    /// <summary>Episodes that reached the destination, and all that ended.</summary>
    public int reached;
    public int episodes;

    protected override void Start()
    {
        agent!.EpisodeBegan += OnEpisodeBegan;
        Begin();
    }

    protected override void OnDestroy()
    {
        if (agent != null) agent.EpisodeBegan -= OnEpisodeBegan;
    }

    private void OnEpisodeBegan(Agent a)
    {
        episodes++;
        Begin();
    }

    // After the frame updates, where the agent sets its step reward: an episode ended in the physics
    // step right after a decision would otherwise end on the empty reward of the new interval, and a
    // trainer would read reaching the destination as losing all the progress made.
    protected override void LateUpdate()
    {
        if (Vector3.Distance(aircraft!.position, destination!.position) > reachdistance) return;
        if (!agent!.EpisodeSucceeded)
        {
            reached++;
            agent.AddReward(reachreward);
        }
        agent.ReportSuccess();
        if (endonreach) agent.EndEpisode();
    }

    private void Begin()
    {
        var from = start!;
        aircraft!.SetPositionAndRotation(from.position, from.rotation);
        var rb = aircraft.GetComponent<Rigidbody>()!;
        rb.velocity = from.forward * startspeed;
        rb.angularVelocity = Vector3.Zero;

        var world = World;
        float bearing = WorldRandom.Range(world, 0f, MathF.Tau);
        float up = Math.Clamp(WorldRandom.Range(world, minaltitude, maxaltitude) - from.position.Y, -distance, distance);
        float across = MathF.Sqrt(MathF.Max(0f, distance * distance - up * up));
        destination!.position = from.position + new Vector3(MathF.Sin(bearing) * across, up, MathF.Cos(bearing) * across);
    }
}
