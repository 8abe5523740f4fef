using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Sends an AI pilot round a closed list of waypoints: once the aircraft is within
/// <see cref="reachradius"/> of its waypoint it is given the next one.
/// </summary>
public class waypointcircuit : Behaviour
{
    public AeroplaneAiControl? pilot;
    public Transform[] waypoints = [];
    public float reachradius = 150f;
    public int current;

    protected override void Start()
    {
        if (waypoints.Length > 0) pilot!.SetTarget(waypoints[current % waypoints.Length]);
    }

    protected override void FixedUpdate()
    {
        if (waypoints.Length == 0) return;
        current %= waypoints.Length;
        var p = pilot!;
        var target = waypoints[current];
        if (Vector3.DistanceSquared(p.transform.position, target.position) > reachradius * reachradius) return;
        current = (current + 1) % waypoints.Length;
        p.SetTarget(waypoints[current]);
    }
}
