/*
 * Models flight as a chain of steps run by Move: clamp the commands, measure attitude and speed,
 * set drag, bend the velocity towards the nose, then add force and torque. ControlThrottle turns
 * the stored throttle command into EnginePower, which Move and the wheel drive in FixedUpdate both
 * read. Helicopters share the chain but skip the aerodynamic step and all wheel handling. The
 * damage methods at the end change the effect strengths that later steps use.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Turns flight commands into forces and torques on the aircraft's body. It reads no input: one
/// driver (pilot input, AI pilot, agent) calls <see cref="Move"/> and <see cref="ControlThrottle"/>
/// once per physics step. Serves aeroplanes and, with <see cref="helicopter"/>, helicopters.
/// </summary>
public class AeroplaneController : Behaviour
{
    public bool helicopter;
    /// <summary>
    /// Share of rotor thrust lost per unit of climb speed: at 0.1, climbing at 5 halves the thrust,
    /// and sinking raises it.
    /// </summary>
    public float rotordrag;
    /// <summary>World y at which the air density factor reaches 0; must be positive.</summary>
    public float maxalt;
    public float steerdiespeed;
    public float torquebrakes;
    public bool changecom;
    public Vector3 center;
    public float m_MaxEnginePower = 40f;
    public float m_Lift = 0.002f;
    public float m_ZeroLiftSpeed = 300f;
    public float m_RollEffect = 1f;
    public float m_PitchEffect = 1f;
    public float m_YawEffect = 0.2f;
    public float m_AerodynamicEffect = 0.02f;
    public float m_AirBrakesEffect = 3f;
    public float m_ThrottleChangeSpeed = 0.3f;
    public float m_DragIncreaseFactor = 0.001f;

    public float Throttle { get; private set; }
    public bool AirBrakes { get; private set; }
    public float ForwardSpeed { get; private set; }
    public float EnginePower { get; private set; }
    public float RollAngle { get; private set; }
    public float PitchAngle { get; private set; }
    public float RollInput { get; private set; }
    public float PitchInput { get; private set; }
    public float YawInput { get; private set; }
    public float ThrottleInput { get; private set; }
    public float airdensity { get; private set; }
    public float MaxEnginePower => m_MaxEnginePower;

    internal float m_OriginalDrag;
    internal float m_OriginalAngularDrag;
    internal float m_AeroFactor;
    internal Rigidbody? m_Rigidbody;
    internal Vector3 inverted;
    public float engineyaw;
    internal float liftrolldirection;
    public float liftRollPower;
    /// <summary>
    /// An aeroplane needs this wheel and every slot of mainwheel filled, as they are used without a
    /// null check; a helicopter returns before reaching them.
    /// </summary>
    public WheelCollider? nosewheel;
    public WheelCollider[] mainwheel = new WheelCollider[4];
    internal AeroplaneUserControl2Axis? on;
    /// <summary>
    /// Yaw and roll effect as they were at Start. The engineyaw and liftRollPower terms use these,
    /// so they keep their strength when reduceyaw and reduceroll weaken the controls.
    /// </summary>
    internal float startyawpower;
    internal float startrollpower;
    internal float enginepercentage;

    private const float DegToRad = 0.017453292f;

    protected override void Start()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        if (changecom) m_Rigidbody!.centerOfMass = center;
        // The body's own drag values must be saved before the first Move, which overwrites them at
        // each call.
        m_OriginalDrag = m_Rigidbody!.drag;
        m_OriginalAngularDrag = m_Rigidbody.angularDrag;
        on = GetComponent<AeroplaneUserControl2Axis>();
        startyawpower = m_YawEffect;
        startrollpower = m_RollEffect;
    }

    /// <summary>
    /// The order matters: forward speed feeds the drag and aerodynamic steps, and the latter sets
    /// m_AeroFactor for lift and torque. Start must have run, as it fetches the body. airdensity is
    /// still 0 in the first call, so that call adds no force or torque.
    /// </summary>
    public void Move(float rollInput, float pitchInput, float yawInput, float throttleInput, bool airBrakes)
    {
        RollInput = rollInput;
        PitchInput = pitchInput;
        YawInput = yawInput;
        AirBrakes = airBrakes;
        ThrottleInput = throttleInput;

        ClampInputs();
        CalculateRollAndPitchAngles();
        CalculateForwardSpeed();
        CalculateDrag();
        CaluclateAerodynamicEffect();
        enginepercentage = m_MaxEnginePower == 0f ? 0f : EnginePower / m_MaxEnginePower;
        CalculateLinearForces();
        CalculateTorque();
        // After the forces on purpose: they use the density of the previous Move.
        density();
        if (helicopter) return;
        steer();
        SetWheelBrakes(AirBrakes ? torquebrakes : 0f);
    }

    public void ControlThrottle()
    {
        // ThrottleInput is a rate: at 1, with the default 0.3 and a 0.02 s step, the throttle
        // gains 0.006, so the full range takes about 3.3 s.
        Throttle = Mathx.Clamp01(Throttle + ThrottleInput * World.Time.deltaTime * m_ThrottleChangeSpeed);
        // Power is recomputed only here, so a cut in m_MaxEnginePower reaches it at the next call.
        EnginePower = Throttle * m_MaxEnginePower;
    }

    private void ClampInputs()
    {
        RollInput = Math.Clamp(RollInput, -1f, 1f);
        PitchInput = Math.Clamp(PitchInput, -1f, 1f);
        YawInput = Math.Clamp(YawInput, -1f, 1f);
        ThrottleInput = Math.Clamp(ThrottleInput, -1f, 1f);
    }

    /// <summary>
    /// Angles are in radians, found by viewing the level forward and right directions from the
    /// aircraft's own axes. PitchAngle is positive with the nose down, RollAngle with the right
    /// wing down.
    /// </summary>
    private void CalculateRollAndPitchAngles()
    {
        var flatForward = transform.forward;
        flatForward.Y = 0f;
        // Nose straight up or down: no horizon to measure against, keep the last angles.
        if (!(flatForward.LengthSquared() > 0f)) return;
        flatForward = Vector3.Normalize(flatForward);
        var localFlatForward = transform.InverseTransformDirection(flatForward);
        PitchAngle = MathF.Atan2(localFlatForward.Y, localFlatForward.Z);
        var flatRight = Vector3.Cross(Vector3.UnitY, flatForward);
        var localFlatRight = transform.InverseTransformDirection(flatRight);
        RollAngle = MathF.Atan2(localFlatRight.Y, localFlatRight.X);
    }

    private void CalculateForwardSpeed()
    {
        var localVelocity = transform.InverseTransformDirection(m_Rigidbody!.velocity);
        // Flying backwards counts as 0, which also removes lift and aeroplane control torque.
        ForwardSpeed = MathF.Max(0f, localVelocity.Z);
    }

    private void CalculateDrag()
    {
        var rb = m_Rigidbody!;
        float extraDrag = rb.velocity.Length() * m_DragIncreaseFactor;
        // Starts from the saved drag each time, so neither the speed term nor the air brake factor
        // builds up from call to call.
        rb.drag = AirBrakes ? (m_OriginalDrag + extraDrag) * m_AirBrakesEffect : m_OriginalDrag + extraDrag;
        rb.angularDrag = helicopter
            ? m_OriginalAngularDrag * rb.angularVelocity.Length()
            : m_OriginalAngularDrag * ForwardSpeed;
    }

    private void CaluclateAerodynamicEffect()
    {
        if (helicopter) return;
        var rb = m_Rigidbody!;
        var forward = transform.forward;
        var v = rb.velocity;
        float d = Vector3.Dot(forward, Mathx.Normalized(v));
        // Squared cosine of the angle between nose and flight path: 1 when aligned, 0.25 at 60
        // degrees, 0 when sliding sideways.
        m_AeroFactor = d * d;
        float dt = World.Time.deltaTime;
        // At speed 100, aligned, with the default effect and a 0.02 s step, this is 100 * 1 * 0.02
        // * 0.02 = 0.04 of the way to flying straight along the nose.
        float t = Mathx.Clamp01(ForwardSpeed * m_AeroFactor * m_AerodynamicEffect * dt);
        rb.velocity = v + (forward * ForwardSpeed - v) * t;

        var newVelocity = rb.velocity;
        // A body at rest has no flight path to turn the nose onto.
        if (newVelocity.LengthSquared() < 1e-10f) return;
        var target = Rotations.LookRotation(newVelocity, transform.up);
        rb.rotation = Quaternion.Slerp(rb.rotation, target, Mathx.Clamp01(m_AerodynamicEffect * dt));
    }

    private void CalculateLinearForces()
    {
        var rb = m_Rigidbody!;
        Vector3 forces;
        if (helicopter)
        {
            float climb = transform.InverseTransformDirection(rb.velocity).Y;
            forces = (EnginePower - EnginePower * climb * rotordrag) * transform.up;
        }
        else
        {
            forces = EnginePower * transform.forward;
        }
        // Flipping the right axis when upside down keeps the lift on the skyward side instead of
        // pulling the aircraft down.
        inverted = transform.up.Y >= 0f ? transform.right : -transform.right;
        var liftDirection = Mathx.Normalized(Vector3.Cross(rb.velocity, inverted));
        float zeroLiftFactor = Mathx.InverseLerp(m_ZeroLiftSpeed, 0f, ForwardSpeed);
        // Lift grows with speed squared, but the factor falls from 1 at rest to 0 at
        // m_ZeroLiftSpeed: at 150 of 300, aligned, 22500 * 0.002 * 0.5 = 22.5.
        float liftPower = ForwardSpeed * ForwardSpeed * m_Lift * zeroLiftFactor * m_AeroFactor;
        forces += liftDirection * liftPower;
        // Multiplying by mass makes the settings act as accelerations, so a heavier aircraft
        // responds alike.
        rb.AddForce(forces * rb.mass * airdensity, ForceMode.Force);
    }

    private void CalculateTorque()
    {
        var rb = m_Rigidbody!;
        var right = transform.right;
        var up = transform.up;
        var forward = transform.forward;
        var torque = Vector3.Zero;
        float yawTerm = engineyaw * startyawpower * enginepercentage + YawInput * m_YawEffect;
        if (helicopter)
        {
            // For a helicopter the stick asks for an attitude, not a turn rate: pitch and roll
            // torque vanish once the angle in radians equals the input.
            torque += (PitchInput - PitchAngle) * m_PitchEffect * right;
            torque += yawTerm * up;
            torque += (RollAngle - RollInput) * m_RollEffect * forward;
            // Idling rotor: no authority at all.
            if (EnginePower <= 1f) return;
            rb.AddTorque(airdensity * (torque * rb.mass * 4f), ForceMode.Force);
            return;
        }
        torque += PitchInput * m_PitchEffect * right;
        torque += yawTerm * up;
        liftrolldirection = up.Y < 0f ? 1f : -1f;
        float bank = transform.eulerAngles.Z * DegToRad;
        // The liftRollPower part is strongest with wings level and fades to 0 at a 90 degree bank;
        // liftrolldirection swaps its sign when inverted.
        torque += (liftRollPower * liftrolldirection * startrollpower * MathF.Abs(MathF.Cos(bank)) - RollInput * m_RollEffect) * forward;
        rb.AddTorque(airdensity * (torque * ForwardSpeed * m_AeroFactor * rb.mass * 4f), ForceMode.Force);
    }

    private void density()
    {
        airdensity = (maxalt - transform.position.Y) / maxalt;
    }

    private void steer()
    {
        float angle = YawInput * 70f;
        // Above steerdiespeed the angle shrinks in proportion: with a limit of 10, full yaw at
        // speed 20 gives 35 instead of 70. A limit of 0 divides to infinity, so a rolling aircraft
        // gets angle 0.
        if (ForwardSpeed > steerdiespeed) angle /= ForwardSpeed / steerdiespeed;
        nosewheel!.steerAngle = angle;
    }

    private void SetWheelBrakes(float torque)
    {
        nosewheel!.brakeTorque = torque;
        foreach (var w in mainwheel) w.brakeTorque = torque;
    }

    protected override void FixedUpdate()
    {
        if (helicopter) return;
        // Calling Move alone does not count as being flown: the wheels are braked unless the user
        // control has control on or an AI pilot is enabled.
        if ((ReferenceEquals(on, null) || !on.control) && !AiFlying())
        {
            nosewheel!.brakeTorque = torquebrakes;
            foreach (var w in mainwheel)
            {
                w.brakeTorque = torquebrakes;
                w.motorTorque = 0f;
            }
            return;
        }
        // Uses the speed stored by the last Move; rolling backwards reads as 0 and so also gets
        // wheel drive.
        if (ForwardSpeed < 1f)
        {
            // Thrust alone barely breaks a parked aeroplane loose; the wheels help at walking pace.
            nosewheel!.motorTorque = EnginePower;
            float drive = EnginePower * m_Rigidbody!.mass / 1000f;
            foreach (var w in mainwheel) w.motorTorque = drive;
        }
        else
        {
            nosewheel!.motorTorque = 0f;
            foreach (var w in mainwheel) w.motorTorque = 0f;
        }
    }

    private bool AiFlying()
    {
        // Looked up at each call, from the top of the hierarchy, so an AI pilot added or enabled
        // later is noticed.
        var ai = transform.root.GetComponent<AeroplaneAiControl>();
        return ai != null && ai.enabled;
    }

    // ---- degradation: bound to damage events by scene data ----

    public void reduceenginepower(float reducepower) => m_MaxEnginePower = MathF.Max(m_MaxEnginePower - reducepower, 0f);
    /// <summary>
    /// Sums signed values, so equal and opposite contributions cancel; the pull also scales with
    /// the engine's current share of power.
    /// </summary>
    public void yawthrust(float thrustyaw) => engineyaw += thrustyaw;
    public void reduceroll(float reduceAileron) => m_RollEffect = MathF.Max(m_RollEffect - reduceAileron, 0f);
    public void reduceyaw(float reduceRudder) => m_YawEffect = MathF.Max(m_YawEffect - reduceRudder, 0f);
    public void reducepitch(float reduceElevator) => m_PitchEffect = MathF.Max(m_PitchEffect - reduceElevator, 0f);
    public void reducelift(float reduceLiftpower) => m_Lift = MathF.Max(m_Lift - reduceLiftpower, 0f);
    public void addliftrollvalue(float rollpower) => liftRollPower += rollpower;
}
