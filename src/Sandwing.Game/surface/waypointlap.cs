using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Leads an AI driver round a closed loop of waypoints: keeps its target on the next waypoint, facing
/// along the course, and moves on when the car comes within <see cref="reachdistance"/>.
/// </summary>
public class waypointlap : Behaviour
{
    public Transform?[] waypoints = [];
    public Transform? target;
    public float reachdistance = 12f;
    public int current;
    public int laps;

    protected override void Start()
    {
        // The target may come inside the car's template; it must not ride along with the car.
        target!.SetParent(null, true);
        GetComponent<CarAIControl>()?.SetTarget(target);
        Place();
    }

    protected override void FixedUpdate()
    {
        if (waypoints.Length == 0) return;
        var here = waypoints[current]!.position - transform.position;
        here.Y = 0f;
        if (here.Length() < reachdistance)
        {
            current++;
            if (current >= waypoints.Length) { current = 0; laps++; }
        }
        Place();
    }

    private void Place()
    {
        if (waypoints.Length == 0) return;
        var p = waypoints[current]!.position;
        var next = waypoints[(current + 1) % waypoints.Length]!.position;
        var t = target!;
        var along = next - p;
        along.Y = 0f;
        t.SetPositionAndRotation(p, along.LengthSquared() > 1e-6f ? Rotations.LookRotation(along) : t.rotation);
    }
}
