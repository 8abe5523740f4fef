/*
 * Each call of Move runs one step of the car: it shows the speed, poses the wheel meshes, sets
 * steering, drive and brake torque, then updates revs and gear, adds downforce, handles skid
 * effects and adjusts the torque. CarUserControl calls it from FixedUpdate with the driver's axes.
 * The order carries state between steps: the drive uses the torque left by the previous step's
 * traction control, and the revs use the gear chosen in the previous step. CarAudio reads Revs and
 * AccelInput, and Mudguard reads the steering angle.
 */
using System.Globalization;
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

public enum CarDriveType
{
    FrontWheelDrive = 0,
    RearWheelDrive = 1,
    FourWheelDrive = 2,
}

/// <summary>
/// The car's drive model: steering, engine torque over the driven wheels, hand brake, downforce,
/// traction control, and a gear and rev figure for the engine sound. It advances only when
/// <see cref="Move"/> is called.
/// </summary>
public class CarController : Behaviour
{
    public CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    /// <summary>
    /// Wheels, meshes and effects share one index and need four filled entries each. Wheels 0 and 1
    /// steer and take front-wheel drive; 2 and 3 take rear-wheel drive.
    /// </summary>
    public WheelCollider?[] m_WheelColliders = new WheelCollider?[4];
    public GameObject?[] m_WheelMeshes = new GameObject?[4];
    public WheelEffects?[] m_WheelEffects = new WheelEffects?[4];
    public Vector3 m_CentreOfMassOffset;
    public Vector3 CM;
    public float m_MaximumSteerAngle;
    public int steersense;
    public Text? vlue;
    public float m_TractionControl;
    public float m_FullTorqueOverAllWheels;
    public float m_Downforce = 100f;
    public float m_Topspeed = 200f;
    public int NoOfGears;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit;
    public float m_BrakeTorque;
    public Text? speedometer;
    public Text? brakemeter;
    public float m_SteerAngle;
    public int m_GearNum;
    public float m_GearFactor;
    /// <summary>
    /// One torque budget for the whole car, split by ApplyDrive and changed by AdjustTorque for
    /// each driven wheel.
    /// </summary>
    public float m_CurrentTorque;
    [NotSceneData] public Rigidbody? m_Rigidbody;

    // The read-outs are written every step, even unchanged: cars sharing one label show the last
    // writer's value.

    public float Revs { get; private set; }
    public float AccelInput { get; private set; }
    /// <summary>
    /// Needs the body that Start looks up, so neither this nor Move can be used before Start has
    /// run.
    /// </summary>
    public float CurrentSpeed => m_Rigidbody!.velocity.Length();
    public float MaxSpeed => m_Topspeed;
    public float CurrentSteerAngle => m_SteerAngle;

    protected override void Start()
    {
        change();
        m_WheelColliders[0]!.attachedRigidbody!.centerOfMass = m_CentreOfMassOffset;
        m_Rigidbody = GetComponent<Rigidbody>();
        // Stronger traction control starts with less torque and builds up: a full torque of 2000
        // with control 0.25 starts at 1500, with control 1 at 0.
        m_CurrentTorque = m_FullTorqueOverAllWheels - m_TractionControl * m_FullTorqueOverAllWheels;
        m_Rigidbody!.centerOfMass = CM;
    }

    /// <summary>Re-reads the steering sensitivity from the "steersense" axis; exactly ±0.5 keeps it.</summary>
    public void change()
    {
        float x = World.Input.GetAxis("steersense");
        if (x < -0.5f)
        {
            vlue!.text = "LOW";
            steersense = 8;
        }
        else if (x > -0.5f && x < 0.5f)
        {
            vlue!.text = "MED";
            steersense = 32;
        }
        else if (x > 0.5f)
        {
            vlue!.text = "HIGH";
            steersense = 128;
        }
    }

    public void Move(float steering, float accel, float handbrake)
    {
        float speed = CurrentSpeed;
        ShowSpeed(speed);

        // With no sensitivity chosen yet (the control sat at exactly ±0.5 at start) this is 0/0 at rest;
        // that must read as 1, not as a NaN steering angle handed to the wheels.
        float ratio = speed / steersense;
        // Steering weakens once speed exceeds steersense and is never amplified below it. With a
        // maximum of 40 at speed 64, full lock gives 5 on LOW, 20 on MED and 40 on HIGH.
        float divisor = ratio > 1f ? ratio : 1f;

        for (int i = 0; i < m_WheelColliders.Length; i++)
        {
            m_WheelColliders[i]!.GetWorldPose(out var pos, out var rot);
            m_WheelMeshes[i]!.transform.SetPositionAndRotation(pos, rot);
        }

        steering = Math.Clamp(steering, -1f, 1f);
        // The clamped value is also published for CarAudio, whose fades expect a throttle between
        // -1 and 1.
        AccelInput = accel = Math.Clamp(accel, -1f, 1f);
        handbrake = Math.Clamp(handbrake, 0f, 1f);

        m_SteerAngle = steering * m_MaximumSteerAngle / divisor;
        m_WheelColliders[0]!.steerAngle = m_SteerAngle;
        m_WheelColliders[1]!.steerAngle = m_SteerAngle;

        ApplyDrive(accel);

        for (int i = 0; i < m_WheelColliders.Length; i++)
            m_WheelColliders[i]!.brakeTorque = handbrake * m_BrakeTorque;

        ShowBrake(handbrake);

        float s = MathF.Abs(speed / MaxSpeed);
        CalculateRevs(s);
        GearChanging(s);
        AddDownForce();
        CheckForWheelSpin();
        TractionControl();
    }

    private void ShowSpeed(float speed)
    {
        // Whole metres per second, halves rounded away from zero as the "0" format does; written in place,
        // so a read-out that changes every step allocates nothing.
        Span<char> line = stackalloc char[SpeedPrefix.Length + WholeNumber.MaxLength];
        SpeedPrefix.CopyTo(line);
        int n = WholeNumber.Format(speed, line[SpeedPrefix.Length..]);
        speedometer!.SetText(line[..(SpeedPrefix.Length + n)]);
    }

    private const string SpeedPrefix = "SPEED: ", BrakePrefix = "BRAKE: ";

    private void ShowBrake(float handbrake)
    {
        Span<char> line = stackalloc char[BrakePrefix.Length + 32];
        BrakePrefix.CopyTo(line);
        // The invariant culture keeps a decimal point whatever the system's language. The value is
        // already clamped to 0..1, so its text fits in the 32 characters.
        handbrake.TryFormat(line[BrakePrefix.Length..], out int n, default, CultureInfo.InvariantCulture);
        brakemeter!.SetText(line[..(BrakePrefix.Length + n)]);
    }

    private void ApplyDrive(float accel)
    {
        // The total is the same for each layout: throttle 0.5 of a torque of 2000 gives 250 on
        // each of four wheels or 500 on each of two.
        float t = m_CurrentTorque;
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++) m_WheelColliders[i]!.motorTorque = accel * t * 0.25f;
                break;
            case CarDriveType.FrontWheelDrive:
                m_WheelColliders[0]!.motorTorque = m_WheelColliders[1]!.motorTorque = accel * t * 0.5f;
                break;
            case CarDriveType.RearWheelDrive:
                m_WheelColliders[2]!.motorTorque = m_WheelColliders[3]!.motorTorque = accel * t * 0.5f;
                break;
        }
    }

    private static float CurveFactor(float x) => 1f - (1f - x) * (1f - x);

    /// <summary>
    /// Places the speed fraction s inside the current gear's band. With 5 gears, gear 2 and s =
    /// 0.5, the band is 0.4 to 0.6 and the target 0.5; once the gear factor settles there, a
    /// boundary of 1 gives low 0.64, high 1 and Revs 0.82.
    /// </summary>
    private void CalculateRevs(float s)
    {
        // Held as a float so the gear divisions keep their fractions. NoOfGears must be at least
        // 1.
        float n = NoOfGears;
        float target = Mathx.InverseLerp(m_GearNum / n, (m_GearNum + 1) / n, s);
        // Eases toward the target so revs do not jump at a gear change: a step of 0.02 s closes a
        // tenth of the gap. The Min prevents overshoot on steps longer than 0.2 s.
        m_GearFactor += (target - m_GearFactor) * MathF.Min(1f, World.Time.deltaTime * 5f);
        float gearNumFactor = m_GearNum / n;
        float low = Mathx.LerpUnclamped(0f, m_RevRangeBoundary, CurveFactor(gearNumFactor));
        float high = Mathx.LerpUnclamped(m_RevRangeBoundary, 1f, gearNumFactor);
        Revs = Mathx.LerpUnclamped(low, high, m_GearFactor);
    }

    private void GearChanging(float s)
    {
        float n = NoOfGears;
        float up = (m_GearNum + 1) / n;
        float down = m_GearNum / n;
        // At most one shift per call, since s cannot be below the band and above it at once. The
        // guards keep a gear that starts in range between 0 and NoOfGears - 1.
        if (m_GearNum > 0 && s < down) m_GearNum--;
        if (s > up && m_GearNum < NoOfGears - 1) m_GearNum++;
    }

    private void AddDownForce()
    {
        var body = m_WheelColliders[0]!.attachedRigidbody!;
        // Grows with speed along the car's own down direction: 100 at 30 m/s pushes with 3000, and
        // a car at rest gets nothing.
        body.AddForce(-transform.up * m_Downforce * body.velocity.Length(), ForceMode.Force);
    }

    private void CheckForWheelSpin()
    {
        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i]!.GetGroundHit(out var hit);
            var fx = m_WheelEffects[i]!;
            if (MathF.Abs(hit.forwardSlip) >= m_SlipLimit || MathF.Abs(hit.sidewaysSlip) >= m_SlipLimit)
            {
                fx.EmitTyreSmoke();
                // One skid sound serves the whole car. When the wheel playing it regains grip it
                // stops, and another slipping wheel takes over, in this pass or the next.
                if (!AnySkidSoundPlaying()) fx.PlayAudio();
                continue;
            }
            if (fx.PlayingAudio) fx.StopAudio();
            fx.EndSkidTrail();
        }
    }

    private bool AnySkidSoundPlaying()
    {
        for (int i = 0; i < 4; i++)
            if (m_WheelEffects[i]!.PlayingAudio) return true;
        return false;
    }

    private void TractionControl()
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++) AdjustTorque(i);
                break;
            case CarDriveType.RearWheelDrive:
                AdjustTorque(2);
                AdjustTorque(3);
                break;
            case CarDriveType.FrontWheelDrive:
                AdjustTorque(0);
                AdjustTorque(1);
                break;
        }
    }

    private void AdjustTorque(int wheel)
    {
        m_WheelColliders[wheel]!.GetGroundHit(out var hit);
        float step = 10f * m_TractionControl;
        // Only positive forward slip cuts the torque. The test comes before the subtraction, so
        // the torque can dip below zero by up to one step, after which the other branch raises it
        // again, never past the full torque.
        if (hit.forwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f)
            m_CurrentTorque -= step;
        else
            m_CurrentTorque = MathF.Min(m_CurrentTorque + step, m_FullTorqueOverAllWheels);
    }
}
