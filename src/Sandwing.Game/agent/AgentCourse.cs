using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Leads an agent's aircraft round a loop of waypoints by moving its destination: once the aircraft
/// is within <see cref="reachdistance"/> of the destination, the destination goes to the next
/// waypoint. The agent itself is not touched, so it flies the course as it flies any destination.
/// </summary>
public class AgentCourse : Behaviour
{
    public Transform? aircraft;
    public Transform? destination;
    public Transform?[] waypoints = [];
    [SceneRange(0, 100000)] public float reachdistance = 100f;
    public bool level;
    /// <summary>The waypoint the destination is on.</summary>
    public int current;
    /// <summary>Waypoints reached so far.</summary>
    public int reached;

    protected override void Start()
    {
        if (waypoints.Length == 0) return;
        current = Wrap(current);
        destination!.position = waypoints[current]!.position;
    }

    protected override void FixedUpdate()
    {
        if (waypoints.Length == 0) return;
        var d = aircraft!.position - destination!.position;
        if (level) d.Y = 0f;
        if (d.Length() > reachdistance) return;
        reached++;
        current = Wrap(current + 1);
        destination.position = waypoints[current]!.position;
    }

    private int Wrap(int i) => ((i % waypoints.Length) + waypoints.Length) % waypoints.Length;
}
