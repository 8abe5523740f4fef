/*
 * Ties colliders to the physics engine: one below a live Rigidbody puts its shapes on that body,
 * while one with no such body, or marked AlwaysStatic, gets a static engine body of its own.
 * AddCollider picks the route and BuildShapes makes the shapes, recording each in _byShape;
 * RemoveCollider undoes this from the state that attaching left on the collider. When bodies come
 * or go, or the hierarchy changes, colliders are detached and added again so that FindBody can
 * choose their owner afresh. Changes here set _sceneryStale and _ballsStale, which make the query
 * code refresh its cached bounds.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using static Sandwing.Platform.JitterConvert;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandwing.Platform;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<Collider> _warned = [];
    /// <summary>
    /// Starts at 1 because an _id of 0 means none has been given yet.
    /// </summary>
    private int _nextId = 1;

    internal void Register(Collider c)
    {
        // An id is given once and survives removal and re-adding.
        if (c._id == 0) c._id = _nextId++;
        c._pw = this;
    }

    internal void Unregister(Collider c) => _warned.Remove(c);

    /// <summary>
    /// The search starts on t's own object, so a body there wins over one further up; bodies that
    /// are not live are passed over. Null means no live body encloses t.
    /// </summary>
    internal static Rigidbody? FindBody(Transform t)
    {
        for (var x = t; !ReferenceEquals(x, null); x = x.parent)
        {
            var comps = x.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb._live) return rb;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (c._live || c._destroyed) return;
        Register(c);
        try
        {
            if (c is WheelCollider wheel) { AttachWheel(wheel); return; }
            var body = FindBody(c.transform);
            if (c.AlwaysStatic || ReferenceEquals(body, null))
            {
                // _warned.Add returns false for a collider already in the set, so the warning is
                // not repeated until Unregister forgets it.
                if (c.AlwaysStatic && !ReferenceEquals(body, null) && !body.isKinematic && _warned.Add(c))
                    _world.Log.Warning($"{c.gameObject.path}: {c.GetType().Name} is static scenery and does not move with its body");
                AttachStatic(c);
            }
            else AttachToBody(c, body);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or Jitter2.Collision.Shapes.TriangleMesh.DegenerateTriangleException)
        {
            _world.Log.Error($"{c.gameObject.path}: {c.GetType().Name} not added to physics: {e.Message}");
            // The attach methods set _live before building shapes, so a failed build must be
            // rolled back here; with _live false, a later AddCollider can try again.
            DropShapes(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c._live) return;
        if (c is WheelCollider wheel)
        {
            wheel._body?._wheels.Remove(wheel);
            wheel._body = null;
            wheel._jbody = null;
            wheel._live = false;
            return;
        }
        var body = c._body;
        if (!ReferenceEquals(body, null) && !c._ownStatic)
        {
            foreach (var s in c._shapes)
            {
                _byShape.Remove(s.ShapeId);
                // Mass is preserved on each removal because RebuildMass settles it once, after the
                // last shape is gone.
                if (body._jbody is not null && s.RigidBody is not null) body._jbody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            body._colliders.Remove(c);
            c._shapes.Clear();
            body.RebuildMass();
        }
        else if (c._jbody is not null)
        {
            foreach (var s in c._shapes) _byShape.Remove(s.ShapeId);
            J.Remove(c._jbody);
            _statics.Remove(c);
            // Triggers are left out of the scenery bounds, so only a solid collider makes them
            // stale.
            if (!c.isTrigger) _sceneryStale = true;
        }
        if (c.isTrigger) _triggers.Remove(c);
        c._shapes.Clear();
        c._jbody = null;
        c._body = null;
        c._ownStatic = false;
        c._live = false;
    }

    private void DropShapes(Collider c)
    {
        foreach (var s in c._shapes) _byShape.Remove(s.ShapeId);
        if (c._ownStatic && c._jbody is not null) J.Remove(c._jbody);
        c._shapes.Clear();
        c._jbody = null;
        c._live = false;
    }

    /// <summary>Moves a collider to the body it now belongs to, if that changed.</summary>
    internal void Rehome(Collider c)
    {
        if (!c._live) return;
        // Null stands for "own static body" on both sides of the comparison below, so an
        // AlwaysStatic collider under a body counts as unchanged.
        var body = c.AlwaysStatic ? null : FindBody(c.transform);
        bool same = c is WheelCollider ? ReferenceEquals(body, c._body) : ReferenceEquals(body, c._ownStatic ? null : c._body);
        if (same) return;
        // A wheel that leaves its vehicle leaves its driver too: nothing drives or brakes a loose wheel.
        if (c is WheelCollider w && !ReferenceEquals(w._body, null))
        {
            w.motorTorque = 0f;
            w.brakeTorque = 0f;
        }
        RemoveCollider(c);
        AddCollider(c);
    }

    private void AttachWheel(WheelCollider w)
    {
        var body = FindBody(w.transform);
        // A wheel has no shapes and goes live even without a body; Rehome attaches it once one is
        // found above it.
        w._live = true;
        w._body = body;
        w._jbody = body?._jbody;
        body?._wheels.Add(w);
    }

    private void AttachStatic(Collider c)
    {
        var t = c.transform;
        var jb = J.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.Tag = c;
        jb.Position = ToJ(t.position);
        jb.Orientation = ToJ(t.rotation);
        jb.Friction = PhysicMaterial.Friction(c.sharedMaterial);
        jb.Restitution = PhysicMaterial.Bounce(c.sharedMaterial);
        c._jbody = jb;
        // Set before BuildShapes, so that DropShapes removes the new engine body if the build
        // throws.
        c._ownStatic = true;
        c._body = null;
        // For a static collider these hold the world pose, which FixedStep compares with the
        // transform to notice scenery that was moved.
        c._relPos = t.position;
        c._relRot = t.rotation;
        c._relScale = t.lossyScale;
        c._live = true;
        BuildShapes(c, jb, Vector3.Zero, Quaternion.Identity, t.lossyScale, Vector3.Zero);
        _statics.Add(c);
        if (!c.isTrigger) _sceneryStale = true;
        if (c.isTrigger) _triggers.Add(c);
    }

    private void AttachToBody(Collider c, Rigidbody body)
    {
        RelativePose(c.transform, body.transform, out var p, out var r, out var s);
        c._relPos = p; c._relRot = r; c._relScale = s;
        c._body = body;
        c._jbody = body._jbody;
        c._ownStatic = false;
        c._live = true;
        BuildShapes(c, body._jbody!, p, r, s, body._com);
        body._colliders.Add(c);
        if (c.isTrigger) _triggers.Add(c);
        body.RebuildMass();
    }

    // Runs once per collider but loops over every scenery triangle; unoptimised first-pass code made that loop the slow part of loading.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildShapes(Collider c, JBody jb, Vector3 pos, Quaternion rot, Vector3 scale, Vector3 com)
    {
        c._shapes.Clear();
        c.RememberShape();
        var prim = c.MakePrimitive(scale, out var offset, out var axis);
        if (prim is not null)
        {
            // The engine body's position is the centre of mass, so the shape is placed relative to
            // com, while BodyOffset keeps the place relative to the transform. With no rotation,
            // pos.Y 1, offset.Y 0.5 and com.Y 0.2 give 1.5 for BodyOffset and 1.3 for the shape.
            var at = pos + Vector3.Transform(offset, rot);
            var cs = new ColliderShape(c, prim, ToJ(at - com), ToJMatrix(rot * axis)) { BodyOffset = ToJ(at) };
            jb.AddShape(cs, MassInertiaUpdateMode.Preserve);
            c._shapes.Add(cs);
            _byShape[cs.ShapeId] = c;
            return;
        }
        var mesh = c.MakeTriangles(scale);
        if (mesh is null) return;
        int n = mesh.Indices.Length;
        var list = new List<RigidBodyShape>(n);
        _byShape.EnsureCapacity(_byShape.Count + n);
        for (int i = 0; i < n; i++)
        {
            var tri = new ColliderTriangle(c, mesh, i);
            list.Add(tri);
            _byShape[tri.ShapeId] = c;
        }
        jb.AddShapes(list, MassInertiaUpdateMode.Preserve);
        c._shapes.AddRange(list);
    }

    /// <summary>Pose of <paramref name="t"/> in the frame of its ancestor <paramref name="bodyT"/>: position and rotation unscaled, scale separate.</summary>
    internal static void RelativePose(Transform t, Transform bodyT, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        scale = Vector3.One;
        // Climbs from t to bodyT, applying each level's scale, rotation and position in turn. With
        // no rotation, a child at X 1 under a parent at X 3 with scale 2 comes to 3 + 2 * 1 = 5.
        for (var x = t; !ReferenceEquals(x, null) && !ReferenceEquals(x, bodyT); x = x.parent)
        {
            var ls = x.localScale;
            var lr = x.localRotation;
            pos = x.localPosition + Vector3.Transform(ls * pos, lr);
            rot = lr * rot;
            scale = ls * scale;
        }
        // The body's own scale is folded in because the engine body carries only position and
        // rotation; at body scale 2, that 5 becomes 10.
        var bs = bodyT.lossyScale;
        pos *= bs;
        scale *= bs;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb._live || rb._destroyed) return;
        TakeSlot(rb);
        rb.CreateBody(this);
        _bodies.Add(rb);
        _ballsStale = true;
        // Colliders below this body, down to the next body, move over at once.
        RegroupSubtree(rb.transform);
        rb.RebuildMass();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb._live) return;
        // Cleared first, so that FindBody skips this body when its colliders are added again below
        // and they go to an outer body or become static.
        rb._live = false;
        // When the body's object goes, everything under it goes too; only a removed body hands its colliders on.
        bool handOn = rb.gameObject.activeInHierarchy && !rb.gameObject._destroyed;
        // Loops over a copy because RemoveCollider takes entries out of the list.
        foreach (var c in rb._colliders.ToArray()) { RemoveCollider(c); if (handOn && c.isActiveAndEnabled) AddCollider(c); }
        foreach (var w in rb._wheels.ToArray()) { RemoveCollider(w); if (handOn && w.isActiveAndEnabled) AddCollider(w); }
        rb.DestroyBody(this);
        _bodies.Remove(rb);
        _ballsStale = true;
    }

    /// <summary>
    /// The walk does not stop at nested bodies; colliders below one find the same owner again, and
    /// Rehome leaves them alone.
    /// </summary>
    private void RegroupSubtree(Transform t)
    {
        var comps = t.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._live) Rehome(c);
        for (int i = 0; i < t.childCount; i++) RegroupSubtree(t.GetChild(i));
    }

    private void OnHierarchyChanged(Transform t) => RegroupSubtree(t);
}
