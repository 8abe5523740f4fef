using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The sea: floats, damps and checks every tagged object whose origin is below the surface inside the
/// sea's trigger volume, and follows the local player across the map at a fixed height.
/// </summary>
public class bouyancy : Behaviour
{
    public float waterlevel;
    public float waterdensity;
    public int watercrash;
    public GameObject? putin;
    public float forcefactor;
    public Vector3 floatforce;

    protected override void Start() => waterlevel = transform.position.Y;

    // The rule holds for every step of overlap; the platform reports a collider's first step as an enter
    // and only the later ones as stays.
    protected override void OnTriggerEnter(Collider other) => floatandcheck(other);

    protected override void OnTriggerStay(Collider other) => floatandcheck(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (ReferenceEquals(putin, null)) return;
        var p = putin.transform.position;
        transform.position = new Vector3(p.X, waterlevel, p.Z);
    }

    internal void floatandcheck(Collider other)
    {
        var go = other.gameObject;
        bool vehicle = go.CompareTag("vehicle");
        if (!vehicle && !go.CompareTag("Player")) return;

        forcefactor = waterlevel - go.transform.position.Y;
        if (!(forcefactor > 0f)) return;

        // Body and floater belong on the collider's own object. A tagged child part without a body of its
        // own is not floated: its vehicle floats by the collider on the vehicle's root.
        var body = go.GetComponent<Rigidbody>();
        if (body == null) return;
        var f = go.GetComponent<floater>();

        var v = body.velocity;
        float mass = body.mass;
        float k = forcefactor - v.Y * waterdensity;
        floatforce = -World.Physics.gravity * mass * k;

        var at = go.transform.position + Vector3.Transform(body.centerOfMass + f!.stabilize, go.transform.rotation);
        body.AddForceAtPosition(floatforce, at, ForceMode.Force);
        body.AddForce(-mass * v, ForceMode.Force);
        if (vehicle)
            body.AddTorque(-body.angularVelocity * mass * f.stabilize.Length() * f.damper, ForceMode.Force);

        if (v.Length() > watercrash) go.GetComponent<crash>()!.destroy();

        var pilot = go.GetComponent<AeroplaneUserControl2Axis>();
        if (pilot != null && pilot.cutoff)
        {
            pilot.enabled = false;
            go.GetComponent<AeroplaneAudio>()!.stopsound();
        }

        go.GetComponent<boat>()?.thrust();
    }
}
