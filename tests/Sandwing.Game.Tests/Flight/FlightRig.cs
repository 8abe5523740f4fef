using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Flight;

/// <summary>Runs a test's commands inside each physics step, where drivers call Move.</summary>
public sealed class StepDriver : Behaviour
{
    public Action? onStep;
    protected override void FixedUpdate() => onStep?.Invoke();
}

/// <summary>A headless world with a bare aircraft in it: a box body, the flight model and three wheels.</summary>
public sealed class FlightRig : GameWorld
{
    public GameObject plane = null!;
    public AeroplaneController ac = null!;
    public Rigidbody rb = null!;
    public StepDriver driver = null!;
    public WheelCollider nose = null!, left = null!, right = null!;

    public static FlightRig Aircraft(bool helicopter = false, Vector3? position = null, Quaternion? rotation = null,
        bool gravity = false, float mass = 1000f, bool pilot = false)
    {
        var r = new FlightRig();
        r.plane = new GameObject(r.world, "Plane");
        r.plane.transform.SetPositionAndRotation(position ?? Vector3.Zero, rotation ?? Quaternion.Identity);
        r.rb = r.plane.AddComponent<Rigidbody>();
        r.rb.mass = mass;
        r.rb.useGravity = gravity;
        r.rb.drag = 0f;
        r.rb.angularDrag = 0f;
        var box = r.plane.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 1f, 6f);
        r.ac = r.plane.AddComponent<AeroplaneController>();
        r.ac.helicopter = helicopter;
        r.ac.maxalt = 1000f;
        r.nose = r.Wheel("NoseWheel", new Vector3(0f, -0.6f, 2.5f));
        r.left = r.Wheel("WheelL", new Vector3(-1f, -0.6f, -0.5f));
        r.right = r.Wheel("WheelR", new Vector3(1f, -0.6f, -0.5f));
        r.ac.nosewheel = r.nose;
        r.ac.mainwheel = [r.left, r.right];
        if (pilot) r.plane.AddComponent<AeroplaneUserControl2Axis>();
        r.driver = r.plane.AddComponent<StepDriver>();
        return r;
    }

    private WheelCollider Wheel(string name, Vector3 local)
    {
        var go = new GameObject(world, name, plane.transform);
        go.transform.localPosition = local;
        var w = go.AddComponent<WheelCollider>();
        w.radius = 0.3f;
        w.suspensionDistance = 0.2f;
        return w;
    }

    /// <summary>A static slab whose top is at <paramref name="top"/>, optionally with a body of its own.</summary>
    public GameObject Ground(float top = 0f, bool withBody = false)
    {
        var g = new GameObject(world, "Ground");
        g.transform.position = new Vector3(0f, top - 0.5f, 0f);
        var c = g.AddComponent<BoxCollider>();
        c.size = new Vector3(400f, 1f, 2000f);
        if (withBody)
        {
            var b = g.AddComponent<Rigidbody>();
            b.isKinematic = true;
        }
        return g;
    }

    public void Steps(int n, Action? each = null)
    {
        driver.onStep = each ?? driver.onStep;
        for (int i = 0; i < n; i++) world.StepFixed();
    }

    /// <summary>
    /// Sets the throttle in one physics step with one Move (the first, so it pushes nothing: the air
    /// density is still 0). The body's motion is the test's to set afterwards.
    /// </summary>
    public void Prime(float throttle)
    {
        float keep = ac.m_ThrottleChangeSpeed;
        ac.m_ThrottleChangeSpeed = throttle / world.Time.fixedDeltaTime;
        driver.onStep = () => { ac.Move(0, 0, 0, 1, false); ac.ControlThrottle(); };
        world.StepFixed();
        ac.m_ThrottleChangeSpeed = keep;
        driver.onStep = null;
    }

    /// <summary>Engine and wind sound with real clips, wired before it wakes as a scene would.</summary>
    public AeroplaneAudio Audio(bool playonstart = false)
    {
        world.BeginBatch();
        var audio = plane.AddComponent<AeroplaneAudio>();
        audio.m_EngineSound = GameSounds.EngineTone("engine", 110f, 1f);
        audio.m_WindSound = GameSounds.WindNoise("wind", 1f);
        audio.playonstart = playonstart;
        world.EndBatch();
        return audio;
    }

    public void NoErrors() => Assert.Empty(log.Errors.Select(e => e.Message));
}
