/*
 * The sea's floatandcheck calls thrust for a boat it is floating, and each call reads the gas and
 * drift axes, pushes and turns the hull, then poses the fins and spins the propellers. Start must
 * run first, because thrust uses the body, mass and fin rest angles it stores.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Boat propulsion. Driven only from the water (the sea calls <see cref="thrust"/> while the hull is
/// in it), so a beached or airborne boat gets no push and its fins and propellers stand still.
/// </summary>
public class boat : Behaviour
{
    [NotSceneData] public Rigidbody? rgba;
    public float speed;
    public float turnspeed;
    public float m;
    public Vector3 rot;
    public rudders[] rudderfins = [];
    public props[] propellers = [];

    protected override void Start()
    {
        rgba = GetComponent<Rigidbody>();
        // Multiplying by mass makes speed and turnspeed act as accelerations, so hulls of
        // different mass gather way alike. A later change of the body's mass is not picked up.
        m = rgba!.mass;
        foreach (var fin in rudderfins)
            fin.startrot = fin.rudder!.localEulerAngles;
    }

    public void thrust()
    {
        var input = World.Input;
        var body = rgba!;
        body.AddForce(m * transform.forward * input.GetAxis("gas") * speed, ForceMode.Force);
        // Gas is a factor here too, so the boat cannot turn without throttle, and the turn
        // reverses when going astern.
        body.AddTorque(m * transform.up * input.GetAxis("gas") * input.GetAxis("drift") * turnspeed, ForceMode.Force);

        foreach (var fin in rudderfins)
        {
            float swing = input.GetAxis("drift") * fin.deflection;
            rot = fin.rotationaxis switch
            {
                rudders.rotaxis.pitch => new Vector3(swing, 0f, 0f),
                rudders.rotaxis.yaw => new Vector3(0f, swing, 0f),
                _ => new Vector3(0f, 0f, swing),
            };
            // Set from the rest angles, not added to the last pose: drift 0.5 with a deflection of
            // 30 always holds the fin 15 from rest.
            fin.rudder!.localEulerAngles = fin.startrot + rot;
        }

        foreach (var p in propellers)
        {
            // Unlike the fins, this turn adds to the last one, so it is scaled by the step time;
            // negative gas spins the propeller backwards.
            float angle = p.rpm * input.GetAxis("gas") * World.Time.deltaTime * 60f;
            var axis = p.rotationaxis switch
            {
                props.rotaxis.pitch => new Vector3(angle, 0f, 0f),
                props.rotaxis.yaw => new Vector3(0f, angle, 0f),
                _ => new Vector3(0f, 0f, angle),
            };
            p.prop!.Rotate(axis, Space.Self);
        }
    }

    /// <summary>A movable fin.</summary>
    [Serializable]
    public class rudders
    {
        public enum rotaxis { pitch = 0, yaw = 1, roll = 2 }

        public Transform? rudder;
        public float deflection;
        public rotaxis rotationaxis;
        public Vector3 startrot;
    }

    /// <summary>A spinning propeller.</summary>
    [Serializable]
    public class props
    {
        public enum rotaxis { pitch = 0, yaw = 1, roll = 2 }

        public Transform? prop;
        public float rpm;
        public rotaxis rotationaxis;
    }
}
