/*
 * Drives a CarController once per physics step from the position of a target Transform.
 * FixedUpdate picks a desired speed by the brake condition, shifts the aim point sideways, then
 * turns the speed and angle errors into throttle and steering. OnCollisionStay records a short
 * evasive state in the m_Avoid fields, which FixedUpdate reads until its time runs out. SetTarget
 * starts the driving; without a target, or once m_Driving is false, the car gets only Move's third
 * input.
 */
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// An AI driver that steers a car towards a target, slowing for corners or for the target's distance,
/// wandering a little from side to side and in throttle, and swerving from other AI cars it touches.
/// </summary>
public class CarAIControl : Behaviour
{
    public enum BrakeCondition
    {
        NeverBrake = 0,
        TargetDirectionDifference = 1,
        TargetDistance = 2,
    }

    public float m_CautiousSpeedFactor = 0.05f;
    public float m_CautiousMaxAngle = 50f;
    public float m_CautiousMaxDistance = 100f;
    public float m_CautiousAngularVelocityFactor = 30f;
    public float m_SteerSensitivity = 0.05f;
    public float m_AccelSensitivity = 0.04f;
    public float m_BrakeSensitivity = 1f;
    public float m_LateralWanderDistance = 3f;
    public float m_LateralWanderSpeed = 0.1f;
    public float m_AccelWanderAmount = 0.1f;
    public float m_AccelWanderSpeed = 0.1f;
    public BrakeCondition m_BrakeCondition = BrakeCondition.TargetDistance;
    public bool m_Driving;
    public Transform? m_Target;
    public bool m_StopWhenTargetReached;
    public float m_ReachTargetThreshold = 2f;

    [NotSceneData] public float m_RandomPerlin;
    [NotSceneData] public float m_AvoidOtherCarTime;
    [NotSceneData] public float m_AvoidOtherCarSlowdown;
    [NotSceneData] public float m_AvoidPathOffset;
    [NotSceneData] public CarController? m_CarController;
    [NotSceneData] public Rigidbody? m_Rigidbody;

    protected override void Awake()
    {
        m_CarController = GetComponent<CarController>();
        // A random row in the noise, so cars sharing the same clock do not weave in step.
        m_RandomPerlin = WorldRandom.Range(World, 0f, 100f);
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    public void SetTarget(Transform target)
    {
        m_Target = target;
        m_Driving = true;
    }

    protected override void FixedUpdate()
    {
        var car = m_CarController!;
        if (ReferenceEquals(m_Target, null) || !m_Driving)
        {
            car.Move(0f, 0f, 1f);
            return;
        }

        var body = m_Rigidbody!;
        var fwd = transform.forward;
        // Above a tenth of top speed the direction of travel replaces the nose, so a sliding car
        // judges the corner by where it is going.
        if (body.velocity.Length() > car.MaxSpeed * 0.1f) fwd = body.velocity;

        float desiredSpeed = car.MaxSpeed;
        switch (m_BrakeCondition)
        {
            case BrakeCondition.TargetDirectionDifference:
            {
                float cornerAngle = Mathx.Angle(m_Target.forward, fwd);
                float spinningAngle = body.angularVelocity.Length() * m_CautiousAngularVelocityFactor;
                // The larger of spin and corner angle decides. At 25 degrees with a limit of 50,
                // caution is 0.5 and the desired speed 0.525 of the maximum, given a factor of
                // 0.05.
                float caution = Mathx.InverseLerp(0f, m_CautiousMaxAngle, MathF.Max(spinningAngle, cornerAngle));
                desiredSpeed = Mathx.Lerp(car.MaxSpeed, car.MaxSpeed * m_CautiousSpeedFactor, caution);
                break;
            }
            case BrakeCondition.TargetDistance:
            {
                var delta = m_Target.position - transform.position;
                // The bounds are reversed so caution grows on approach: with a limit of 100, a
                // distance of 100 gives 0 and 25 gives 0.75.
                float distanceCaution = Mathx.InverseLerp(m_CautiousMaxDistance, 0f, delta.Length());
                float spinningAngle = body.angularVelocity.Length() * m_CautiousAngularVelocityFactor;
                float caution = MathF.Max(Mathx.InverseLerp(0f, m_CautiousMaxAngle, spinningAngle), distanceCaution);
                desiredSpeed = Mathx.Lerp(car.MaxSpeed, car.MaxSpeed * m_CautiousSpeedFactor, caution);
                break;
            }
        }

        float now = World.Time.time;
        var aim = m_Target.position;
        if (now < m_AvoidOtherCarTime)
        {
            desiredSpeed *= m_AvoidOtherCarSlowdown;
            aim += m_Target.right * m_AvoidPathOffset;
        }
        else
        {
            // Stretches noise from 0..1 to -1..1, so the aim drifts to both sides of the target.
            aim += m_Target.right * (Perlin.Noise(now * m_LateralWanderSpeed, m_RandomPerlin) * 2f - 1f) * m_LateralWanderDistance;
        }

        float speed = car.CurrentSpeed;
        float sensitivity = desiredSpeed < speed ? m_BrakeSensitivity : m_AccelSensitivity;
        float accel = Math.Clamp((desiredSpeed - speed) * sensitivity, -1f, 1f);
        // Wander only trims the throttle: an amount of 0.1 scales it between 0.9 and 1.
        accel *= (1f - m_AccelWanderAmount) + Perlin.Noise(now * m_AccelWanderSpeed, m_RandomPerlin) * m_AccelWanderAmount;

        var local = transform.InverseTransformPoint(aim);
        // Positive angles lie to the car's right. At a sensitivity of 0.05, 10 degrees gives half
        // steering and 20 or more gives full.
        float targetAngle = MathF.Atan2(local.X, local.Z) * Rotations.Rad2Deg;
        float steer = Math.Clamp(targetAngle * m_SteerSensitivity, -1f, 1f);
        car.Move(steer, accel, 0f);

        // Measured to the shifted aim point, not the target itself; driving stays off until
        // SetTarget or other code turns it on.
        if (m_StopWhenTargetReached && local.Length() < m_ReachTargetThreshold) m_Driving = false;
    }

    protected override void OnCollisionStay(Collision col)
    {
        var other = col.rigidbody?.GetComponent<CarAIControl>();
        if (other == null) return;
        // Renewed on each contact step, so evasion lasts one second past the last touch.
        m_AvoidOtherCarTime = World.Time.time + 1f;
        var toOther = other.transform.position - transform.position;
        // Only a car with the other one ahead of it slows to half; the one in front keeps its
        // speed.
        m_AvoidOtherCarSlowdown = Mathx.Angle(transform.forward, toOther) < 90f ? 0.5f : 1f;
        var local = transform.InverseTransformPoint(other.transform.position);
        float bearing = MathF.Atan2(local.X, local.Z);
        // Steers away from the other car: one on the right gives a negative offset, which
        // FixedUpdate applies along the target's right axis.
        m_AvoidPathOffset = m_LateralWanderDistance * -MathF.Sign(bearing);
    }
}
