using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Leads an AI driver or pilot round a closed loop of waypoints: once its vehicle is within
/// <see cref="reachdistance"/> of its waypoint, measured level, it is given the next one. Measured level
/// because an aircraft a little above or below its waypoint would otherwise dive or climb steeply at it.
/// </summary>
public class WaypointLoop : Behaviour
{
    /// <summary>The AI steered (a <see cref="CarAIControl"/> or an <see cref="AeroplaneAiControl"/>); by default the one on this object.</summary>
    public Behaviour? driver;
    public Transform?[] waypoints = [];
    /// <summary>
    /// When set, the driver chases this marker, kept on the current waypoint and facing along the course,
    /// instead of the waypoint itself.
    /// </summary>
    public Transform? target;
    public float reachdistance = 12f;
    public int current;
    public int laps;

    protected override void Start()
    {
        driver ??= (Behaviour?)GetComponent<CarAIControl>() ?? GetComponent<AeroplaneAiControl>();
        if (driver is not (CarAIControl or AeroplaneAiControl))
            World.Log.Error($"{gameObject.path}: WaypointLoop steers a CarAIControl or an AeroplaneAiControl, and "
                + (driver == null ? "there is none on the object" : $"its driver is a {driver.GetType().Name}"));
        // The marker may come inside the vehicle's template; it must not ride along with it.
        target?.SetParent(null, true);
        if (waypoints.Length > 0) current = Wrap(current);
        Steer();
    }

    protected override void FixedUpdate()
    {
        if (waypoints.Length == 0) return;
        current = Wrap(current);
        var d = (driver != null ? driver.transform : transform).position - waypoints[current]!.position;
        if (d.X * d.X + d.Z * d.Z < reachdistance * reachdistance)
        {
            if (++current == waypoints.Length) { current = 0; laps++; }
            if (target == null) Steer();
        }
        if (target != null) PlaceMarker();
    }

    private int Wrap(int i) => ((i % waypoints.Length) + waypoints.Length) % waypoints.Length;

    private void Steer()
    {
        Transform goal;
        if (target != null)
        {
            if (waypoints.Length > 0) PlaceMarker();
            goal = target;
        }
        else if (waypoints.Length > 0) goal = waypoints[current]!;
        else return;
        switch (driver)
        {
            case CarAIControl car: car.SetTarget(goal); break;
            case AeroplaneAiControl pilot: pilot.SetTarget(goal); break;
        }
    }

    private void PlaceMarker()
    {
        var p = waypoints[current]!.position;
        var along = waypoints[(current + 1) % waypoints.Length]!.position - p;
        along.Y = 0f;
        var t = target!;
        t.SetPositionAndRotation(p, along.LengthSquared() > 1e-6f ? Rotations.LookRotation(along) : t.rotation);
    }
}
