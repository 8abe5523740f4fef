using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Sends an AI pilot round a closed list of waypoints: once the aircraft is within
/// <see cref="reachradius"/> of its waypoint, measured level, it is given the next one. Measured level
/// because an aircraft a little above or below its waypoint would otherwise dive or climb steeply at it.
/// </summary>
public class waypointcircuit : Behaviour
{
    public AeroplaneAiControl? pilot;
    public Transform[] waypoints = [];
    public float reachradius = 250f;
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
        var d = p.transform.position - target.position;
        if (d.X * d.X + d.Z * d.Z > reachradius * reachradius) return;
        current = (current + 1) % waypoints.Length;
        p.SetTarget(waypoints[current]);
    }
}
