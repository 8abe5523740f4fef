using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Sandwing.Platform.JitterConvert;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandwing.Platform;

public enum ForceMode
{
    /// <summary>Continuous force in newtons: Δv = F·Δt / m.</summary>
    Force,
    /// <summary>Continuous acceleration: Δv = a·Δt, whatever the mass.</summary>
    Acceleration,
    /// <summary>Instant impulse in newton seconds: Δv = J / m.</summary>
    Impulse,
    /// <summary>Instant velocity change: Δv as given.</summary>
    VelocityChange,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// A moving body. Drag: each physics step, before forces and gravity act, v ← v · max(0, 1 − drag · Δt)
/// and likewise ω with angularDrag; nothing else damps the motion. The centre of mass is in the body's
/// frame (rotated with it, not scaled) and follows the colliders unless it has been set.
/// </summary>
public sealed class Rigidbody : Component, IEngineComponent, IHasBodyVelocity, Networking.ISyncedBody
{
    // A body beyond these limits gives the solver nothing finite to work with.
    [SceneRange(1e-4, 1e9)] public float mass = 1f;
    [SceneRange(0, 1e4)] public float drag;
    [SceneRange(0, 1e4)] public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Discrete bodies still switch to continuous detection when they move fast for their size.</summary>
    public CollisionDetectionMode collisionDetectionMode;

    internal JBody? _jbody;
    internal bool _live;
    internal PhysicsWorld? _pw;
    internal readonly List<Collider> _colliders = [];
    internal readonly List<WheelCollider> _wheels = [];

    /// <summary>The wheels that carry this body.</summary>
    public IReadOnlyList<WheelCollider> wheels => _wheels;

    // Centre of mass in the body frame; the physics body's position is the world centre of mass.
    internal Vector3 _com;
    private bool _comSet;
    private Vector3 _comCustom;
    internal float _appliedMass = -1f;
    private bool _appliedKinematic, _appliedGravity = true;
    internal float _minExtent = float.MaxValue;
    // How far from the centre of mass its shapes reach, in any pose.
    internal float _reach;
    internal JSymmetricMatrix _unitInertia = JSymmetricMatrix.Identity;   // about the centre of mass, per kilogram

    // Pending pushes until the next step.
    internal Vector3 _force, _accel, _dv, _torque, _angAccel, _angImpulse, _dw;
    internal bool _pushed;

    // State kept while there is no physics body (inactive object).
    private Vector3 _velocity, _angularVelocity;

    // Where the physics world keeps this body's step state; -1 before it first joins one.
    internal int _slot = -1;

    // The network synchroniser reads and writes the settings through properties.
    bool Networking.ISyncedBody.isKinematic { get => isKinematic; set => isKinematic = value; }
    bool Networking.ISyncedBody.useGravity { get => useGravity; set => useGravity = value; }
    float Networking.ISyncedBody.drag { get => drag; set => drag = value; }
    float Networking.ISyncedBody.angularDrag { get => angularDrag; set => angularDrag = value; }
    void Networking.ISyncedBody.MoveTo(Vector3 position, Quaternion rotation)
    {
        MovePosition(position);
        MoveRotation(rotation);
    }

    public Vector3 BodyVelocity => velocity;

    // Game code writes velocities every step: an awake body takes them straight into its data.
    public Vector3 velocity
    {
        get => _jbody is null ? _velocity : ToN(_jbody.Velocity);
        set
        {
            var b = _jbody;
            if (b is null) { _velocity = value; return; }
            if (b.MotionType != MotionType.Dynamic) { _velocity = value; return; }
            if (b.IsActive) b.Data.Velocity = ToJ(value);
            else { b.Velocity = ToJ(value); b.SetActivationState(true); }
        }
    }

    public Vector3 angularVelocity
    {
        get => _jbody is null ? _angularVelocity : ToN(_jbody.AngularVelocity);
        set
        {
            var b = _jbody;
            if (b is null) { _angularVelocity = value; return; }
            if (b.MotionType != MotionType.Dynamic) { _angularVelocity = value; return; }
            if (b.IsActive) b.Data.AngularVelocity = ToJ(value);
            else { b.AngularVelocity = ToJ(value); b.SetActivationState(true); }
        }
    }

    /// <summary>Centre of mass in the body's frame. Setting it keeps it until <see cref="ResetCenterOfMass"/>.</summary>
    public Vector3 centerOfMass
    {
        get => _com;
        set
        {
            _comSet = true;
            _comCustom = value;
            RebuildMass();
        }
    }

    public void ResetCenterOfMass()
    {
        _comSet = false;
        RebuildMass();
    }

    public Vector3 worldCenterOfMass => _jbody is null
        ? transform.position + Vector3.Transform(_com, transform.rotation)
        : ToN(_jbody.Position);

    /// <summary>World position of the body's object. Setting it moves the body at once.</summary>
    public Vector3 position
    {
        get => _jbody is null ? transform.position : ToN(_jbody.Position) - Vector3.Transform(_com, rotation);
        set
        {
            transform.position = value;
            PullPoseFromTransform();
        }
    }

    public Quaternion rotation
    {
        get => _jbody is null ? transform.rotation : Quaternion.Normalize(ToN(_jbody.Orientation));
        set
        {
            if (!TurnAwakeBody(value))
            {
                transform.rotation = value;
                PullPoseFromTransform();
            }
        }
    }

    /// <summary>
    /// A small turn of an awake dynamic body about its object's origin (the flight model steers this way
    /// every step), written straight into the body: no new shape bounds or dropped contacts now, the step
    /// brings them up to date. Anything else goes the full way through the transform.
    /// </summary>
    private bool TurnAwakeBody(Quaternion value)
    {
        var b = _jbody;
        if (b is null || b.MotionType != MotionType.Dynamic || !b.IsActive || !_live) return false;
        float len = value.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) return false;
        var q = value * (1f / len);
        ref var d = ref b.Data;
        var old = Quaternion.Normalize(ToN(d.Orientation));
        if (MathF.Abs(Quaternion.Dot(old, q)) < SmallTurnCos) return false;
        var origin = ToN(d.Position) - Vector3.Transform(_com, old);
        var jq = ToJ(q);
        d.Orientation = jq;
        d.Position = ToJ(origin + Vector3.Transform(_com, q));
        var m = JMatrix.CreateFromQuaternion(jq);
        d.InverseInertiaWorld = JSymmetricMatrix.Transform(b.InverseInertia, m);
        var t = transform;
        t.rotation = q;
        _pw!.Slot(this).syncedRot = t.rotation;
        return true;
    }

    // cos of half of 5 degrees: steering steps are far smaller, a reset or a flip is not.
    private const float SmallTurnCos = 0.99905f;

    public bool IsSleeping() => _jbody is not null && !_jbody.IsActive;
    public void WakeUp() => _jbody?.SetActivationState(true);
    public void Sleep() => _jbody?.SetActivationState(false);

    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    // ---- pushes -------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: _dv += force / MathF.Max(mass, 1e-7f); break;
            default: _dv += force; break;
        }
        _pushed = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angAccel += torque; break;
            case ForceMode.Impulse: _angImpulse += torque; break;
            default: _dw += torque; break;
        }
        _pushed = true;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A push at a world point: the force at the centre of mass plus the torque it makes about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - worldCenterOfMass, force);
        if (mode == ForceMode.Acceleration || mode == ForceMode.VelocityChange)
        {
            // Mass-independent modes scale the torque the same way the force is scaled: by the mass.
            AddTorque(torque * mass, mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse);
        }
        else AddTorque(torque, mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: full strength at the centre, falling linearly to zero
    /// at <paramref name="explosionRadius"/> (0: no fall-off), pushing the centre of mass away from it.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var c = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var d = worldCenterOfMass - c;
        float dist = d.Length();
        if (explosionRadius > 0f && dist > explosionRadius) return;
        float scale = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    /// <summary>Kinematic bodies: move there during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 target)
    {
        if (isKinematic) transform.position = target;
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (isKinematic) transform.rotation = target;
        else rotation = target;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- lifecycle ----------------------------------------------------------------------------

    void IEngineComponent.OnAttach() { }
    void IEngineComponent.OnActivate() => World.Physics.AddBody(this);
    void IEngineComponent.OnDeactivate() => World.Physics.RemoveBody(this);
    void IEngineComponent.OnEnabledChanged() { }
    void IEngineComponent.OnDetach()
    {
        World.Physics.RemoveBody(this);
        World.Physics.DropSlot(this);
    }

    internal void CreateBody(PhysicsWorld pw)
    {
        _pw = pw;
        var b = pw.J.CreateRigidBody();
        b.Damping = (0f, 0f);
        b.Tag = this;
        b.AffectedByGravity = useGravity;
        _appliedGravity = useGravity;
        _appliedKinematic = isKinematic;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        _jbody = b;
        _live = true;
        ref var slot = ref pw.Slot(this);
        slot.fresh = true;
        var p = transform.position;
        var r = transform.rotation;
        b.Orientation = ToJ(r);
        b.Position = ToJ(p + Vector3.Transform(_com, r));
        slot.syncedPos = p; slot.syncedRot = r;
        slot.currPos = p; slot.currRot = r;
        if (!isKinematic)
        {
            b.Velocity = ToJ(_velocity);
            b.AngularVelocity = ToJ(_angularVelocity);
        }
    }

    internal void DestroyBody(PhysicsWorld pw)
    {
        if (_jbody is null) return;
        _velocity = ToN(_jbody.Velocity);
        _angularVelocity = ToN(_jbody.AngularVelocity);
        pw.J.Remove(_jbody);
        _jbody = null;
        _live = false;
    }

    /// <summary>The body was moved from outside: take the transform's pose as the body's.</summary>
    internal void PullPoseFromTransform()
    {
        if (_jbody is null) return;
        var p = transform.position;
        var r = transform.rotation;
        _jbody.Orientation = ToJ(r);
        _jbody.Position = ToJ(p + Vector3.Transform(_com, r));
        _jbody.SetActivationState(true);
        ref var slot = ref _pw!.Slot(this);
        slot.syncedPos = p; slot.syncedRot = r;
        slot.currPos = p; slot.currRot = r;
    }

    /// <summary>Settings written as plain fields take effect at the start of each step.</summary>
    internal void ApplySettings()
    {
        var b = _jbody!;
        if (isKinematic != _appliedKinematic)
        {
            _appliedKinematic = isKinematic;
            var v = b.Velocity; var w = b.AngularVelocity;
            b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            else { b.Velocity = v; b.AngularVelocity = w; b.SetActivationState(true); _pw!.Slot(this).fresh = true; }
            _appliedMass = -1f;
        }
        if (useGravity != _appliedGravity)
        {
            _appliedGravity = useGravity;
            b.AffectedByGravity = useGravity;
            b.SetActivationState(true);
        }
        if (mass != _appliedMass) ApplyMass();
    }

    internal void ApplyMass()
    {
        var b = _jbody;
        if (b is null) return;
        float m = mass > 1e-7f && float.IsFinite(mass) ? mass : 1e-7f;
        _appliedMass = mass;
        var inertia = JSymmetricMatrix.Multiply(_unitInertia, m);
        b.SetMassInertia(inertia, m, false);
    }

    /// <summary>
    /// Recomputes the centre of mass and inertia from the solid colliders, keeping the object where it is:
    /// a part that leaves moves the centre of mass, not the aircraft, and the new centre keeps the velocity
    /// that point had.
    /// </summary>
    internal void RebuildMass()
    {
        float total = 0f;
        Vector3 weighted = default;
        var inertiaOrigin = JSymmetricMatrix.Zero;
        float minExtent = float.MaxValue;
        foreach (var c in _colliders)
        {
            if (c.isTrigger || !c.IsPrimitive) continue;
            foreach (var s in c._shapes)
            {
                if (s is not ColliderShape cs) continue;
                cs.Inner.CalculateMassInertia(out var i0, out _, out var m0);
                var rot = cs.Transformation;
                var ir = JSymmetricMatrix.Transform(i0, rot);
                var t = cs.BodyOffset;
                // Parallel axis to the body origin.
                AddParallel(ref ir, m0, t);
                inertiaOrigin = JSymmetricMatrix.Add(inertiaOrigin, ir);
                weighted += ToN(t) * m0;
                total += m0;
            }
            minExtent = MathF.Min(minExtent, c.MinExtent(c._relScale));
        }
        _minExtent = minExtent;
        var autoCom = total > 0f ? weighted / total : Vector3.Zero;
        var newCom = _comSet ? _comCustom : autoCom;
        if (total > 0f)
        {
            // Inertia about the new centre, per kilogram.
            AddParallel(ref inertiaOrigin, -total, ToJ(newCom));
            _unitInertia = JSymmetricMatrix.Multiply(inertiaOrigin, 1f / total);
            if (!(_unitInertia.M11 > 1e-9f && _unitInertia.M22 > 1e-9f && _unitInertia.M33 > 1e-9f))
                _unitInertia = JSymmetricMatrix.CreateScale(0.1f, 0.1f, 0.1f);
        }
        else _unitInertia = JSymmetricMatrix.CreateScale(0.1f, 0.1f, 0.1f);

        var b = _jbody;
        if (b is not null && newCom != _com)
        {
            var r = Quaternion.Normalize(ToN(b.Orientation));
            var shift = Vector3.Transform(newCom - _com, r);
            var w = ToN(b.AngularVelocity);
            var v = ToN(b.Velocity);
            b.Position = ToJ(ToN(b.Position) + shift);
            if (b.MotionType == MotionType.Dynamic) b.Velocity = ToJ(v + Vector3.Cross(w, shift));
        }
        _com = newCom;
        float reach = 0f;
        foreach (var c in _colliders)
            foreach (var s in c._shapes)
                if (s is ColliderShape cs)
                {
                    cs.Translation = cs.BodyOffset - ToJ(newCom);
                    cs.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                    reach = MathF.Max(reach, JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length());
                }
        _reach = reach;
        ApplyMass();
        if (b is not null && _colliders.Count > 0)
        {
            var mat = FirstSolid();
            b.Friction = PhysicMaterial.Friction(mat?.sharedMaterial);
            b.Restitution = PhysicMaterial.Bounce(mat?.sharedMaterial);
        }
    }

    private Collider? FirstSolid()
    {
        foreach (var c in _colliders) if (!c.isTrigger && c.IsPrimitive) return c;
        return null;
    }

    private static void AddParallel(ref JSymmetricMatrix m, float mass, JVector t)
    {
        float tt = t.X * t.X + t.Y * t.Y + t.Z * t.Z;
        m.M11 += mass * (tt - t.X * t.X);
        m.M22 += mass * (tt - t.Y * t.Y);
        m.M33 += mass * (tt - t.Z * t.Z);
        m.M12 -= mass * t.X * t.Y;
        m.M13 -= mass * t.X * t.Z;
        m.M23 -= mass * t.Y * t.Z;
    }
}
