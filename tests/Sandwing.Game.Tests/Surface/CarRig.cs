/*
 * Builds a complete drivable car without a scene file, for the car, sound and AI tests. The
 * constructor makes the body, wheels, effects and read-outs first, then wires them into a
 * CarController, and adds the Rigidbody and the user control last. Tests reach the parts through
 * the public fields and advance the car with StepAt, or step the world themselves. The world
 * belongs to the SurfaceRig passed in, which the test disposes.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

/// <summary>A car built in code: body, four wheels with effects and skid sounds, wheel models, labels, smoke.</summary>
internal sealed class CarRig
{
    public readonly SurfaceRig r;
    public readonly GameObject car;
    public readonly Rigidbody rb;
    public readonly CarController cc;
    public readonly CarUserControl user;
    public readonly WheelCollider[] wheels = new WheelCollider[4];
    public readonly WheelEffects[] effects = new WheelEffects[4];
    public readonly GameObject[] meshes = new GameObject[4];
    public readonly ParticleSystem smoke;
    public readonly Text speed, brake, sense;
    public readonly GameObject trailTemplate;

    /// <summary>
    /// The setup callback runs after the default settings and before the first step, so use it for
    /// values the controller reads when it starts, such as the torque or slip limit.
    /// </summary>
    public CarRig(SurfaceRig rig, Vector3 position = default, CarDriveType drive = CarDriveType.FourWheelDrive,
        float tractionControl = 0f, bool particles = true, Action<CarController>? setup = null)
    {
        r = rig;
        car = r.Object("Car", position);
        car.tag = "vehicle";
        var box = car.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 0.6f, 4f);
        box.center = new Vector3(0, 0.3f, 0);

        trailTemplate = new GameObject(r.world, "SkidTrail", r.world.Templates.transform);
        trailTemplate.AddComponent<TrailRenderer>();

        // The order fixes the wheel indices that the tests rely on: 0 front left, 1 front right, 2
        // rear left, 3 rear right.
        var offsets = new[] { new Vector3(-0.8f, 0, 1.4f), new Vector3(0.8f, 0, 1.4f), new Vector3(-0.8f, 0, -1.4f), new Vector3(0.8f, 0, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = r.Object("Wheel" + i, position + offsets[i], car.transform);
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].radius = 0.35f;
            var src = w.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.loop = true;
            src.clip = r.world.Assets.Get<AudioClip>("skid");
            effects[i] = w.AddComponent<WheelEffects>();
            effects[i].SkidTrailPrefab = trailTemplate.transform;
            meshes[i] = r.Object("WheelMesh" + i, default, car.transform);
        }
        var smokeGo = r.Object("Smoke", position, car.transform);
        // With particles off this field is null despite its type, so such a test must not touch
        // it.
        smoke = particles ? smokeGo.AddComponent<ParticleSystem>() : null!;

        speed = r.Object("Speed").AddComponent<Text>();
        brake = r.Object("Brake").AddComponent<Text>();
        sense = r.Object("Sense").AddComponent<Text>();

        cc = car.AddComponent<CarController>();
        cc.m_CarDriveType = drive;
        // The controller gets copies of the arrays but the same elements: replacing an entry in
        // the rig's array does not reach the controller.
        cc.m_WheelColliders = [.. wheels];
        cc.m_WheelMeshes = [.. meshes];
        cc.m_WheelEffects = [.. effects];
        cc.m_MaximumSteerAngle = 30f;
        cc.m_TractionControl = tractionControl;
        cc.m_FullTorqueOverAllWheels = 2000f;
        cc.m_Downforce = 100f;
        cc.m_Topspeed = 200f;
        cc.NoOfGears = 5;
        cc.m_RevRangeBoundary = 1f;
        cc.m_SlipLimit = 0.4f;
        cc.m_BrakeTorque = 5000f;
        cc.speedometer = speed;
        cc.brakemeter = brake;
        cc.vlue = sense;
        setup?.Invoke(cc);

        rb = car.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        user = car.AddComponent<CarUserControl>();
    }

    /// <summary>One physics step with the car moving at <paramref name="velocity"/> as the driver's input is read.</summary>
    public void StepAt(Vector3 velocity, float steer = 0f, float gas = 0f, float handbrake = 0f)
    {
        // The three axes are written on each call, so an argument left out puts its axis back to
        // zero rather than holding the last value.
        rb.velocity = velocity;
        r.input.SetAxis("drift", steer);
        r.input.SetAxis("gas", gas);
        r.input.SetAxis("handbrake", handbrake);
        r.world.StepFixed();
    }
}
