using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Sandwing.Platform.JitterConvert;
using JWorld = Jitter2.World;

namespace Sandwing.Platform;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _rebuild = [];
    private readonly JWorld.WorldStep _preSubStep;

    /// <summary>Where a step's time goes, in stopwatch ticks; gathered only while set (benches).</summary>
    internal sealed class StepTimes
    {
        /// <summary>Inside the library's step, our substep hook included.</summary>
        public long engine;
        /// <summary>Our substep hook: pushes and wheels.</summary>
        public long hook;
        /// <summary>The wheels' ray casts inside the hook.</summary>
        public long wheelRays;
        /// <summary>Suspension rays cast (the rest were known to meet nothing).</summary>
        public long raysCast;
        /// <summary>Before the library's step: scenery moves, shape changes, pushes and drag, the continuous-detection choice.</summary>
        public long prepare;
        /// <summary>The continuous-detection choice inside <see cref="prepare"/>.</summary>
        public long gate;
        /// <summary>After it: poses to the transforms, wheel spin, contacts, triggers and their callbacks.</summary>
        public long after;
    }

    internal StepTimes? timing;
    private bool _inHook;

    public void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        long tp = timing is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        _stamp++;
        _rebuild.Clear();
        foreach (var c in _statics)
        {
            if (c.ShapeChanged()) { _rebuild.Add(c); continue; }
            var t = c.transform;
            var p = t.position;
            var r = t.rotation;
            if (p == c._relPos && r == c._relRot) continue;
            c._relPos = p; c._relRot = r;
            c._jbody!.Position = ToJ(p);
            c._jbody.Orientation = ToJ(r);
            // A volume that goes with the player (the sea) moves every step; it is no solid scenery.
            if (!c.isTrigger) _sceneryStale = true;
        }
        foreach (var rb in _bodies)
            foreach (var c in rb._colliders)
                if (c.ShapeChanged()) _rebuild.Add(c);
        foreach (var c in _rebuild) { RemoveCollider(c); AddCollider(c); }
        foreach (var rb in _bodies) PrepareBody(rb, dt);
        long tg = timing is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        GateContinuous(dt);
        long t0 = timing is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        J.Step(dt, false);
        long t1 = timing is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        if (timing is not null)
        {
            timing.engine += t1 - t0;
            timing.gate += t0 - tg;
            timing.prepare += t0 - tp;
        }
        foreach (var rb in _bodies) _slots[rb._slot].ClearPushes();
        _stamp++;
        long writeStamp = _stamp;
        foreach (var rb in _bodies) WriteBack(rb, writeStamp);
        foreach (var rb in _bodies)
            foreach (var w in rb._wheels) w.EndStep(dt);
        CollectContacts();
        CollectTriggers();
        Dispatch();
        FreeDroppedSlots();
        if (timing is not null) timing.after += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
    }

    private void PrepareBody(Rigidbody rb, float dt)
    {
        var b = rb._jbody!;
        rb.ApplySettings();
        ref var slot = ref _slots[rb._slot];
        var t = rb.transform;
        var p = t.position;
        var r = t.rotation;
        bool kinematic = b.MotionType == MotionType.Kinematic;
        if (kinematic)
        {
            // Follow the transform by velocity so what it pushes is pushed properly.
            var target = p + Vector3.Transform(rb._com, r);
            var cur = ToN(b.Position);
            var curR = Quaternion.Normalize(ToN(b.Orientation));
            b.Velocity = ToJ((target - cur) / dt);
            var dq = r * Quaternion.Conjugate(curR);
            if (dq.W < 0) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float sin = axis.Length();
            b.AngularVelocity = sin > 1e-7f ? ToJ(axis / sin * (2f * MathF.Atan2(sin, dq.W) / dt)) : JVector.Zero;
            slot.preStepVelocity = ToN(b.Velocity);
            slot.currPos = p; slot.currRot = r;
        }
        else if (p != slot.syncedPos || r != slot.syncedRot) rb.PullPoseFromTransform();

        bool relayout = false;
        foreach (var c in rb._colliders)
        {
            RelativePose(c.transform, t, out var cp, out var cr, out var cs);
            if (cp == c._relPos && cr == c._relRot && cs == c._relScale) continue;
            if (cs != c._relScale)
            {
                // A new scale needs new primitives.
                foreach (var s in c._shapes) { _byShape.Remove(s.ShapeId); b.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
                c._relPos = cp; c._relRot = cr; c._relScale = cs;
                BuildShapes(c, b, cp, cr, cs, rb._com);
            }
            else
            {
                c._relPos = cp; c._relRot = cr;
                foreach (var s in c._shapes)
                {
                    if (s is not ColliderShape shape) continue;
                    c.MakePrimitiveOffset(cs, out var offset, out var axis);
                    var at = cp + Vector3.Transform(offset, cr);
                    shape.BodyOffset = ToJ(at);
                    shape.Transformation = ToJMatrix(cr * axis);
                }
            }
            relayout = true;
        }
        if (relayout) rb.RebuildMass();

        foreach (var w in rb._wheels) w.BeginStep(t, rb);
        if (kinematic) return;

        var v = ToN(b.Velocity);
        var av = ToN(b.AngularVelocity);
        if (rb._pushed)
        {
            float m = MathF.Max(rb.mass, 1e-7f);
            var inv = b.Data.InverseInertiaWorld;
            // Continuous pushes act through the substeps as gravity does; instant ones act now.
            slot.stepAccel = rb._accel + rb._force / m;
            slot.stepAngAccel = rb._angAccel + Mul(inv, rb._torque);
            v += rb._dv;
            av += rb._dw + Mul(inv, rb._angImpulse);
            rb._force = rb._accel = rb._dv = rb._torque = rb._angAccel = rb._angImpulse = rb._dw = Vector3.Zero;
            rb._pushed = false;
            b.SetActivationState(true);
        }
        if (slot.fresh)
        {
            slot.fresh = false;
            if (b.AffectedByGravity) v += ToN(J.Gravity) * dt;
        }
        v *= MathF.Max(0f, 1f - rb.drag * dt);
        av *= MathF.Max(0f, 1f - rb.angularDrag * dt);
        SetVelocities(b, v, av);
        slot.preStepVelocity = v;
        // Continuous detection where a step would carry the body more than half its thinnest part.
        slot.wantsCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete || v.Length() * dt > 0.5f * rb._minExtent;
    }

    /// <summary>
    /// Continuous detection for the bodies that want it, except where the sweep could not meet anything
    /// this step (an aeroplane high in the air): there it would cost a tree query per shape and find nothing.
    /// </summary>
    private void GateContinuous(float dt)
    {
        TakeBalls(dt);
        foreach (var rb in _bodies)
        {
            var b = rb._jbody!;
            if (b.MotionType != MotionType.Dynamic) continue;
            bool ccd = _slots[rb._slot].wantsCcd && MaySweepIntoSomething(rb, dt);
            if (b.EnableCcd != ccd) b.EnableCcd = ccd;
        }
    }

    private void WriteBack(Rigidbody rb, long stamp)
    {
        ref var slot = ref _slots[rb._slot];
        if (slot.writeStamp == stamp) return;
        slot.writeStamp = stamp;
        var b = rb._jbody;
        if (b is null || b.MotionType != MotionType.Dynamic) return;
        // An enclosing body goes first so this one's local pose is taken against its new place.
        var up = ReferenceEquals(rb.transform.parent, null) ? null : FindBody(rb.transform.parent);
        if (!ReferenceEquals(up, null)) WriteBack(up, stamp);
        var r = Quaternion.Normalize(ToN(b.Orientation));
        var p = ToN(b.Position) - Vector3.Transform(rb._com, r);
        var t = rb.transform;
        if (b.IsActive || p != slot.currPos || r != slot.currRot || !ReferenceEquals(up, null)) t.SetPositionAndRotation(p, r);
        slot.syncedPos = t.position;
        slot.syncedRot = t.rotation;
        slot.currPos = p;
        slot.currRot = r;
    }

    private void OnPreSubStep(TimeStep ts)
    {
        long t0 = timing is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        _inHook = true;
        float h = ts.SubstepDt;
        TakeBalls(0f);
        foreach (var rb in _bodies)
        {
            var b = rb._jbody!;
            if (b.MotionType != MotionType.Dynamic) continue;
            ref readonly var slot = ref _slots[rb._slot];
            if (slot.stepAccel != Vector3.Zero || slot.stepAngAccel != Vector3.Zero)
            {
                SetVelocities(b, ToN(b.Velocity) + slot.stepAccel * h, ToN(b.AngularVelocity) + slot.stepAngAccel * h);
            }
            if (rb._wheels.Count == 0) continue;
            WheelCollider.SolveBody(this, rb, b, h);
        }
        _inHook = false;
        if (timing is not null) timing.hook += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }
}
