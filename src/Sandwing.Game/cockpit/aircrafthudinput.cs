/*
 * Turns the aircraft's state into cockpit read-outs. Start caches the controller, body and camera,
 * the last taken from the enterexit on the same object, whose cam must be set. Update then writes
 * the numbers, turns the roll indicator and places a marker along the direction of flight.
 * Boarding and leaving through enterexit switch this component on and off.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Fills an aircraft's head-up display every frame while enabled.</summary>
public sealed class aircrafthudinput : Behaviour
{
    [NotSceneData] public AeroplaneController? scrap;
    public Text? text;
    public Text? airspeed;
    public Text? radioalt;
    public Text? baroalt;
    public Text? pitchdata;
    [NotSceneData] public Vector3 rolldata;
    public RectTransform? rollindicator;
    public RectTransform? aoa;
    [NotSceneData] public Vector3 wind;
    [NotSceneData] public Camera? cam;
    [NotSceneData] public Rigidbody? rgb;

    // Grows when a ray meets more colliders than it holds, so a steady frame allocates nothing.
    private RaycastHit[] _hits = new RaycastHit[16];

    protected override void Start()
    {
        scrap = GetComponent<AeroplaneController>();
        cam = GetComponent<enterexit>()!.cam!.GetComponent<Camera>();
        rgb = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        var root = transform;
        var origin = root.position;
        float radio = RadioAltitude(root, origin);

        text!.SetWholeNumber(scrap!.EnginePower);
        airspeed!.SetWholeNumber(scrap.ForwardSpeed);
        radioalt!.SetWholeNumber(radio);
        baroalt!.SetWholeNumber(origin.Y);

        var euler = root.eulerAngles;
        rolldata.Z = euler.Z;
        rollindicator!.transform.eulerAngles = new Vector3(-rolldata.X, -rolldata.Y, -rolldata.Z);

        float p = euler.X;
        // Euler angles run from 0 to 360, so a nose-up 350 becomes -10 here and is shown as 10.
        if (p > 180f) p -= 360f;
        pitchdata!.SetWholeNumber(-p);

        var eye = cam!.transform.position;
        // The point is one unit from the camera along the velocity, so the marker shows direction,
        // not speed.
        wind = cam.WorldToScreenPoint(eye + Mathx.Normalized(rgb!.velocity));
        // Behind the camera the projection is mirrored, so the marker goes to the opposite corner:
        // on a 1920 wide screen, X 1200 becomes 0 and X 300 becomes 1920.
        if (wind.Z < 0f)
        {
            var screen = World.Screen;
            wind.X = wind.X >= screen.width / 2 ? 0f : screen.width;
            wind.Y = wind.Y >= screen.height / 2 ? 0f : screen.height;
        }
        aoa!.transform.position = wind;
    }

    /// <summary>Nearest thing below down to height 0 that is not the aircraft's own body; 0 when there is none.</summary>
    private float RadioAltitude(Transform root, Vector3 origin)
    {
        var physics = World.Physics;
        int n;
        // A full buffer may have dropped hits, so even exactly 16 leads to another cast with 32
        // slots.
        while ((n = physics.RaycastNonAlloc(origin, -Vector3.UnitY, _hits, origin.Y)) == _hits.Length)
            _hits = new RaycastHit[_hits.Length * 2];
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            ref var h = ref _hits[i];
            if (ReferenceEquals(h.transform, root)) continue;
            nearest = MathF.Min(nearest, Vector3.Distance(h.point, origin));
        }
        return float.IsPositiveInfinity(nearest) ? 0f : nearest;
    }
}
