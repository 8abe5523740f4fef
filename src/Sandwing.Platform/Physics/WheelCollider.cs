using System.Numerics;
using static Sandwing.Platform.JitterConvert;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandwing.Platform;

/// <summary>Suspension spring: force per metre of compression beyond the target, per metre per second, and the target (0 extended, 1 compressed).</summary>
public struct JointSpring
{
    [SceneRange(0, 1e9)] public float spring;
    [SceneRange(0, 1e9)] public float damper;
    [SceneRange(0, 1)] public float targetPosition;
}

/// <summary>
/// Grip against slip: rises to <see cref="extremumValue"/> at <see cref="extremumSlip"/>, falls to
/// <see cref="asymptoteValue"/> at <see cref="asymptoteSlip"/> and stays there; times <see cref="stiffness"/>.
/// Below the extremum the tyre holds (up to the extremum grip); beyond it, it slides with the curve's grip.
/// </summary>
public struct WheelFrictionCurve
{
    [SceneRange(0, 1e4)] public float extremumSlip;
    [SceneRange(0, 1e4)] public float extremumValue;
    [SceneRange(0, 1e4)] public float asymptoteSlip;
    [SceneRange(0, 1e4)] public float asymptoteValue;
    [SceneRange(0, 1e4)] public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>Grip coefficient the tyre can give at this slip (the holding limit below the extremum).</summary>
    public readonly float Limit(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (s <= extremumSlip) v = extremumValue;
        else if (s >= asymptoteSlip || asymptoteSlip <= extremumSlip) v = asymptoteValue;
        else v = extremumValue + (asymptoteValue - extremumValue) * ((s - extremumSlip) / (asymptoteSlip - extremumSlip));
        return MathF.Max(0f, v * stiffness);
    }
}

public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force in newtons.</summary>
    public float force;
    /// <summary>(wheel surface speed − ground speed) / ground speed along the wheel: positive when spinning up, negative when braking.</summary>
    public float forwardSlip;
    /// <summary>Slip angle (radians) of the contact's sideways motion.</summary>
    public float sidewaysSlip;
    public Collider collider;
}

/// <summary>
/// A ray-cast suspension wheel. The ray runs from <see cref="center"/> down the object's y axis for
/// suspension distance + radius. Each substep the spring pushes the body along the suspension at the
/// contact and the tyre takes up the slip there, limited by the friction curves times the load.
/// Motor and brake torques act on the wheel's own spin.
/// </summary>
public sealed class WheelCollider : Collider
{
    [SceneRange(-1e6, 1e6)] public Vector3 center;
    [SceneRange(1e-3, 100)] public float radius = 0.5f;
    [SceneRange(1e-3, 1e6)] public float mass = 20f;
    [SceneRange(0, 100)] public float suspensionDistance = 0.3f;
    [SceneRange(-100, 100)] public float forceAppPointDistance;
    [SceneRange(0, 1e6)] public float wheelDampingRate = 0.25f;
    public JointSpring suspensionSpring = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    public WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    public float motorTorque;
    public float brakeTorque;
    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float steerAngle;

    private Vector3 _localCenter;
    private Quaternion _localRot = Quaternion.Identity;
    private float _omega;
    private float _spinDegrees;
    private float _extension;
    private float _prevCompression = -1f;
    private bool _grounded;
    private WheelHit _hit;

    internal override bool IsPrimitive => false;

    public bool isGrounded => _grounded;
    /// <summary>Spin in revolutions per minute.</summary>
    public float rpm => _omega * 60f / (2f * MathF.PI);
    /// <summary>Share of the body's weight on this wheel, from the last suspension force.</summary>
    public float sprungMass => _grounded ? _hit.force / 9.81f : 0f;

    /// <summary>Stops the wheel's spin, for a body put back somewhere by hand.</summary>
    public void StopSpin() => _omega = 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where the wheel is drawn: at its current suspension travel, turned by steer and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var r = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, r);
        pos = t.TransformPoint(center) - up * _extension;
        quat = Quaternion.Normalize(r * Rotations.AngleAxis(steerAngle, Vector3.UnitY) * Rotations.AngleAxis(_spinDegrees, Vector3.UnitX));
    }

    internal void BeginStep(Transform bodyT, Rigidbody rb)
    {
        PhysicsWorld.RelativePose(transform, bodyT, out var p, out var r, out var s);
        _localCenter = p + Vector3.Transform(center * s, r);
        _localRot = r;
        if (motorTorque != 0f && rb._jbody is { IsActive: false }) rb.WakeUp();
    }

    internal void EndStep(float dt)
    {
        _spinDegrees = Rotations.Wrap360(_spinDegrees + _omega * dt * Rotations.Rad2Deg);
    }

    // Per-substep working state of the tyre solve.
    private Vector3 _arm, _fwd, _side;
    private float _kf, _ks, _limF, _limS, _iw, _r, _angMomentum, _brakeLimit, _pf, _ps;
    private bool _locked;

    /// <summary>
    /// One substep of all wheels of a body: springs first, then a few passes over the tyres so that
    /// each wheel's grip is solved against what the others already did (no bias from wheel order).
    /// </summary>
    internal static void SolveBody(PhysicsWorld pw, Rigidbody rb, JBody b, float h)
    {
        if (!b.IsActive) return;
        var wheels = rb._wheels;
        var rot = Quaternion.Normalize(ToN(b.Orientation));
        var com = ToN(b.Position);
        float invMass = 1f / MathF.Max(b.Mass, 1e-7f);
        var invI = b.Data.InverseInertiaWorld;
        var v = ToN(b.Velocity);
        var w = ToN(b.AngularVelocity);
        var g = b.AffectedByGravity ? ToN(pw.J.Gravity) * h : Vector3.Zero;
        int grounded = 0;
        // One box query for all of a body's rays: when no leaf the rays could meet lies in their box (an
        // aeroplane in the air), each ray would come back empty, so none is cast.
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var wheel in wheels)
        {
            wheel.Ray(rb, rot, com, out var top, out var up, out float length);
            var end = top - up * length;
            lo = Vector3.Min(lo, Vector3.Min(top, end));
            hi = Vector3.Max(hi, Vector3.Max(top, end));
        }
        bool clear = !pw.AnyRayTargetIn(lo, hi, rb);
        foreach (var wheel in wheels)
            if (wheel.Prepare(pw, rb, b, h, rot, com, invMass, invI, clear, ref v, ref w)) grounded++;
        if (grounded > 0)
        {
            // Passes alternate direction so neither side of the vehicle is favoured.
            for (int pass = 0; pass < 8; pass++)
                for (int k = 0; k < wheels.Count; k++)
                {
                    var wheel = wheels[(pass & 1) == 0 ? k : wheels.Count - 1 - k];
                    if (wheel._grounded) wheel.SolveTyre(ref v, ref w, g, invMass, invI);
                }
            foreach (var wheel in wheels)
                if (wheel._grounded) wheel.Finish(ref v, ref w, g, invMass, invI);
        }
        SetVelocities(b, v, w);
    }

    /// <summary>Where this substep's suspension ray starts, its up direction and its length.</summary>
    private void Ray(Rigidbody rb, Quaternion rot, Vector3 com, out Vector3 top, out Vector3 up, out float length)
    {
        up = Vector3.Transform(Vector3.UnitY, rot * _localRot);
        top = com + Vector3.Transform(_localCenter - rb._com, rot);
        length = MathF.Max(0f, suspensionDistance) + MathF.Max(radius, 1e-3f);
    }

    private bool Prepare(PhysicsWorld pw, Rigidbody rb, JBody b, float h, Quaternion rot, Vector3 com, float invMass,
        in Jitter2.LinearMath.JSymmetricMatrix invI, bool clear, ref Vector3 v, ref Vector3 w)
    {
        float travel = MathF.Max(0f, suspensionDistance);
        float r = MathF.Max(radius, 1e-3f);
        float iw = MathF.Max(0.5f * mass * r * r, 1e-3f);
        var wheelRot = rot * _localRot;
        Ray(rb, rot, com, out var top, out var up, out _);
        float angMomentum = iw * _omega + motorTorque * h - wheelDampingRate * _omega * h;
        float brakeLimit = MathF.Abs(brakeTorque) * h;

        RaycastHit ground = default;
        if (!clear && pw.timing is not null) pw.timing.raysCast++;
        if (clear || !pw.RaycastExcluding(top, -up, travel + r, b, out ground))
        {
            _grounded = false;
            _extension = travel;
            _prevCompression = 0f;
            _hit = default;
            _omega = (MathF.Abs(angMomentum) <= brakeLimit ? 0f : angMomentum - MathF.Sign(angMomentum) * brakeLimit) / iw;
            return false;
        }

        _grounded = true;
        float ext = Math.Clamp(ground.distance - r, 0f, travel);
        _extension = ext;
        float compression = travel - ext;
        float compressionSpeed = _prevCompression < 0f ? 0f : (compression - _prevCompression) / h;
        _prevCompression = compression;
        var spring = suspensionSpring;
        float k = MathF.Max(0f, spring.spring);
        float beyondRest = compression - spring.targetPosition * travel;
        // Compression is held within the travel, so a bottomed-out wheel gives no more than its spring
        // and damper there: a hard landing goes on into the body's colliders.
        float force = k * beyondRest + spring.damper * compressionSpeed;
        if (!(force > 0f)) force = 0f;

        var n = ground.normal.LengthSquared() > 0.5f ? ground.normal : up;
        var point = ground.point + up * forceAppPointDistance;
        var arm = point - com;
        var gh = b.AffectedByGravity ? ToN(pw.J.Gravity) * h : Vector3.Zero;

        // The ground pushes along its normal; the suspension links carry whatever of that is not along the
        // strut. Pushing along the strut instead would let a body that sits a little nose-down (load not
        // centred between the axles) drive itself forward on level ground with no input at all.
        // On a body too light for them an explicit spring and damper overshoot and throw it off. The push may
        // stop the contact closing on the ground, and give back no more than the compressed spring holds;
        // a damper that stops the body within a substep eats that too.
        float kn = EffectiveMass(n, arm, invMass, invI);
        var groundVel = ground.collider._body?._jbody is { } gb
            ? ToN(gb.Velocity) + Vector3.Cross(ToN(gb.AngularVelocity), ground.point - ToN(gb.Position))
            : Vector3.Zero;
        float approach = -Vector3.Dot(v + Vector3.Cross(w, arm) + gh - groundVel, n);
        float damping = MathF.Max(0f, spring.damper) * h;
        float giveBack = MathF.Max(beyondRest, 0f) * MathF.Sqrt(k * kn) * (damping > kn ? kn / damping : 1f);
        float limit = kn * MathF.Max(approach, 0f) + giveBack;
        float load = MathF.Min(force * h, limit);
        force = load / h;
        Push(ref v, ref w, n * load, arm, invMass, invI);

        var fwd = Vector3.Transform(Vector3.UnitZ, wheelRot * Rotations.AngleAxis(steerAngle, Vector3.UnitY));
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, wheelRot), n);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        // Slip as the contact moves before the tyre answers (gravity of this substep included).
        var vc = v + Vector3.Cross(w, arm) + gh;
        float vf = Vector3.Dot(vc, fwd);
        float vs = Vector3.Dot(vc, side);
        float fSlip = (_omega * r - vf) / MathF.Max(MathF.Abs(vf), 1f);
        float sSlip = MathF.Atan(vs / MathF.Max(MathF.Abs(vf), 1f));

        _arm = arm; _fwd = fwd; _side = side; _r = r; _iw = iw;
        _kf = EffectiveMass(fwd, arm, invMass, invI);
        _ks = EffectiveMass(side, arm, invMass, invI);
        _limF = forwardFriction.Limit(fSlip) * load;
        _limS = sidewaysFriction.Limit(sSlip) * load;
        _angMomentum = angMomentum;
        _brakeLimit = brakeLimit;
        _pf = _ps = 0f;
        _locked = false;
        _hit = new WheelHit
        {
            point = ground.point, normal = n, forwardDir = fwd, sidewaysDir = side, force = force,
            forwardSlip = fSlip, sidewaysSlip = sSlip, collider = ground.collider,
        };
        return true;
    }

    private void SolveTyre(ref Vector3 v, ref Vector3 w, Vector3 g, float invMass, in Jitter2.LinearMath.JSymmetricMatrix invI)
    {
        var vc = v + Vector3.Cross(w, _arm) + g;
        // What this wheel's contact would do without this wheel's own tyre push so far.
        float vf = Vector3.Dot(vc, _fwd) - (_kf > 0f ? _pf / _kf : 0f);
        float vs = Vector3.Dot(vc, _side) - (_ks > 0f ? _ps / _ks : 0f);
        float r = _r, iw = _iw;

        // Wheel held by the brake if the brake can take the tyre's answer; else it turns against full brake.
        float pf = Math.Clamp(-vf * _kf, -_limF, _limF);
        float q = pf * r - _angMomentum;
        bool locked = MathF.Abs(q) <= _brakeLimit;
        if (!locked)
        {
            q = -MathF.Sign(_angMomentum - pf * r) * _brakeLimit;
            pf = _kf > 0f ? (r * (_angMomentum + q) / iw - vf) / (1f / _kf + r * r / iw) : 0f;
            pf = Math.Clamp(pf, -_limF, _limF);
        }
        float ps = Math.Clamp(-vs * _ks, -_limS, _limS);
        if (_limF > 0f && _limS > 0f)
        {
            float e = MathF.Sqrt(pf * pf / (_limF * _limF) + ps * ps / (_limS * _limS));
            if (e > 1f) { pf /= e; ps /= e; }
        }
        Push(ref v, ref w, _fwd * (pf - _pf) + _side * (ps - _ps), _arm, invMass, invI);
        _pf = pf;
        _ps = ps;
        _locked = locked;
        _brakeImpulse = q;
    }

    private float _brakeImpulse;

    private void Finish(ref Vector3 v, ref Vector3 w, Vector3 g, float invMass, in Jitter2.LinearMath.JSymmetricMatrix invI)
    {
        _omega = _locked ? 0f : (_angMomentum + _brakeImpulse - _pf * _r) / _iw;
    }

    private static float EffectiveMass(Vector3 dir, Vector3 arm, float invMass, in Jitter2.LinearMath.JSymmetricMatrix invI)
    {
        var rc = Vector3.Cross(arm, dir);
        float k = invMass + Vector3.Dot(rc, Mul(invI, rc));
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static void Push(ref Vector3 v, ref Vector3 w, Vector3 impulse, Vector3 arm, float invMass, in Jitter2.LinearMath.JSymmetricMatrix invI)
    {
        v += impulse * invMass;
        w += Mul(invI, Vector3.Cross(arm, impulse));
    }
}
