using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using static Sandwing.Platform.JitterConvert;

namespace Sandwing.Platform;

/// <summary>
/// One world's rigid-body simulation. Each physics step, after FixedUpdate: pushes and drag, the
/// simulation (two substeps; wheels act in each), poses back to the transforms, then contacts and triggers.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IBroadPhaseFilter
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private readonly World _world;
    internal readonly JWorld J;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _statics = [];
    private readonly List<Collider> _triggers = [];
    private readonly Dictionary<ulong, Collider> _byShape = [];
    private readonly uint[] _layerMatrix = new uint[32];
    private readonly HashSet<Collider> _warned = [];
    private int _nextId = 1;
    private long _stamp;

    // Pairs of colliders in contact or overlapping, in the order they began.
    private readonly Dictionary<long, Pair> _pairs = [];
    private readonly List<Pair> _pairList = [];
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<(Pair pair, Phase phase)> _events = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<RaycastHit> _hits = [];
    private readonly List<Collider> _rebuild = [];

    // Ray query state read by the cached filters (one world is used by one thread).
    private int _qMask;
    private bool _qTriggers;
    private JBody? _qExclude;
    private Vector3 _qOrigin, _qDirection, _triNormal;
    private float _qMax, _triBest;
    private Collider? _triOwner;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _post;
    private readonly JWorld.WorldStep _preSubStep;
    private float _dt;

    internal PhysicsWorld(World world)
    {
        _world = world;
        J = new JWorld
        {
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = this,
            NarrowPhaseFilter = new MaterialFilter(),
            AllowDeactivation = true,
            // The broad phase keeps its pairs in a table hashed with the process's random hash seed, so
            // contacts come up in a different order in every process; the regular solver takes them in
            // that order and two runs of the same scene drift apart. This mode sorts them first.
            SolveMode = SolveMode.Deterministic,
        };
        ((MaterialFilter)J.NarrowPhaseFilter).World = J;
        Array.Fill(_layerMatrix, uint.MaxValue);
        _pre = PreFilter;
        _post = PostFilter;
        _preSubStep = OnPreSubStep;
        J.PreSubStep += _preSubStep;
        world.AddSystem(this);
        world.HierarchyChanged += OnHierarchyChanged;
    }

    public int Order => 0;

    public Vector3 gravity
    {
        get => ToN(J.Gravity);
        set => J.Gravity = ToJ(value);
    }

    /// <summary>Let bodies at rest fall asleep (they wake on pushes, contacts and direct writes).</summary>
    public bool allowSleep { get => J.AllowDeactivation; set => J.AllowDeactivation = value; }

    /// <summary>Ray casts report trigger colliders unless asked otherwise.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Fraction of a physics step the frame clock has run past the last one.</summary>
    public float interpolationFactor => _world.Time.fixedStepFraction;

    public int bodyCount => _bodies.Count;

    /// <summary>Collider pairs touching or overlapping after the last step.</summary>
    public int contactPairCount => _pairList.Count;

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            _layerMatrix[layer1] &= ~(1u << layer2);
            _layerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerMatrix[layer1] |= 1u << layer2;
            _layerMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_layerMatrix[layer1] & (1u << layer2)) == 0;

    private bool LayersCollide(Collider a, Collider b)
    {
        int la = a.gameObject.layer, lb = b.gameObject.layer;
        if ((uint)la > 31 || (uint)lb > 31) return true;
        return (_layerMatrix[la] & (1u << lb)) != 0;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderProxy a || proxyB is not IColliderProxy b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.isTrigger || cb.isTrigger || ca is WheelCollider || cb is WheelCollider) return false;
        return LayersCollide(ca, cb);
    }

    /// <summary>
    /// Smooths contacts on triangle edges, and gives a pair with its own materials its combined friction
    /// and bounce before the solver meets it (the library would start it from the larger body values).
    /// </summary>
    private sealed class MaterialFilter : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();
        public JWorld World = null!;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderTriangle ta && shapeB is not ColliderTriangle) FrontSide(ta, shapeB, ref pointA, ref pointB, ref normal, ref penetration, false);
            else if (shapeB is ColliderTriangle tb && shapeA is not ColliderTriangle) FrontSide(tb, shapeA, ref pointB, ref pointA, ref normal, ref penetration, true);
            if (!_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (shapeA is not IColliderProxy a || shapeB is not IColliderProxy b) return true;
            var ma = a.Owner.sharedMaterial;
            var mb = b.Owner.sharedMaterial;
            if (ma is null && mb is null) return true;
            PhysicMaterial.Combine(ma, mb, out var friction, out var bounce);
            var ba = shapeA.RigidBody!;
            var bb = shapeB.RigidBody!;
            if (friction == MathF.Max(ba.Friction, bb.Friction) && bounce == MathF.Max(ba.Restitution, bb.Restitution)) return true;
            World.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, ba, bb, out var arbiter);
            ref var cd = ref arbiter.Handle.Data;
            cd.Friction = friction;
            cd.Restitution = bounce;
            return true;
        }

        /// <summary>
        /// Scenery meshes are surfaces seen from their front (as ray casts see them). A thin part pressed more
        /// than half its depth into the ground would be pushed on out through the back and fall away; push
        /// it back out of the front instead, by as much as it lies behind the triangle's plane.
        /// </summary>
        private static void FrontSide(ColliderTriangle tri, RigidBodyShape body, ref JVector onTri, ref JVector onBody,
            ref JVector normal, ref float penetration, bool bodyIsA)
        {
            var rb = body.RigidBody;
            if (rb is null || rb.MotionType != MotionType.Dynamic) return;
            // The contact pushes the second shape along the normal; turn it into the push on the body.
            var push = bodyIsA ? -normal : normal;
            tri.GetWorldVertices(out var a, out var b, out var c);
            var front = JVector.Cross(b - a, c - a);
            float len = front.Length();
            if (!(len > 1e-12f)) return;
            front *= 1f / len;
            if (JVector.Dot(push, front) >= 0f) return;
            var q = rb.Orientation;
            var local = JVector.ConjugatedTransform(-front, q);
            body.SupportMap(local, out var deepestLocal);
            var deepest = rb.Position + JVector.Transform(deepestLocal, q);
            float depth = JVector.Dot(a - deepest, front);
            if (!(depth > 0f)) return;
            onBody = deepest;
            onTri = deepest + front * depth;
            normal = bodyIsA ? -front : front;
            penetration = depth;
        }
    }

    // ---- membership ---------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c._id == 0) c._id = _nextId++;
        c._pw = this;
    }

    internal void Unregister(Collider c) => _warned.Remove(c);

    internal static Rigidbody? FindBody(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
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
            if (c.AlwaysStatic || body is null)
            {
                if (c.AlwaysStatic && body is not null && !body.isKinematic && _warned.Add(c))
                    _world.Log.Warning($"{c.gameObject.path}: {c.GetType().Name} is static scenery and does not move with its body");
                AttachStatic(c);
            }
            else AttachToBody(c, body);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or Jitter2.Collision.Shapes.TriangleMesh.DegenerateTriangleException)
        {
            _world.Log.Error($"{c.gameObject.path}: {c.GetType().Name} not added to physics: {e.Message}");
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
        if (body is not null && !c._ownStatic)
        {
            foreach (var s in c._shapes)
            {
                _byShape.Remove(s.ShapeId);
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
        var body = c.AlwaysStatic ? null : FindBody(c.transform);
        bool same = c is WheelCollider ? ReferenceEquals(body, c._body) : ReferenceEquals(body, c._ownStatic ? null : c._body);
        if (same) return;
        // A wheel that leaves its vehicle leaves its driver too: nothing drives or brakes a loose wheel.
        if (c is WheelCollider w && w._body is not null)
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
        c._ownStatic = true;
        c._body = null;
        c._relPos = t.position;
        c._relRot = t.rotation;
        c._relScale = t.lossyScale;
        c._live = true;
        BuildShapes(c, jb, Vector3.Zero, Quaternion.Identity, t.lossyScale, Vector3.Zero);
        _statics.Add(c);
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

    private void BuildShapes(Collider c, JBody jb, Vector3 pos, Quaternion rot, Vector3 scale, Vector3 com)
    {
        c._shapes.Clear();
        c.RememberShape();
        var prim = c.MakePrimitive(scale, out var offset, out var axis);
        if (prim is not null)
        {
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
        for (var x = t; x is not null && !ReferenceEquals(x, bodyT); x = x.parent)
        {
            var ls = x.localScale;
            var lr = x.localRotation;
            pos = x.localPosition + Vector3.Transform(ls * pos, lr);
            rot = lr * rot;
            scale = ls * scale;
        }
        var bs = bodyT.lossyScale;
        pos *= bs;
        scale *= bs;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb._live || rb._destroyed) return;
        rb.CreateBody(this);
        _bodies.Add(rb);
        // Colliders below this body, down to the next body, move over at once.
        RegroupSubtree(rb.transform);
        rb.RebuildMass();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb._live) return;
        rb._live = false;
        // When the body's object goes, everything under it goes too; only a removed body hands its colliders on.
        bool handOn = rb.gameObject.activeInHierarchy && !rb.gameObject._destroyed;
        foreach (var c in rb._colliders.ToArray()) { RemoveCollider(c); if (handOn && c.isActiveAndEnabled) AddCollider(c); }
        foreach (var w in rb._wheels.ToArray()) { RemoveCollider(w); if (handOn && w.isActiveAndEnabled) AddCollider(w); }
        rb.DestroyBody(this);
        _bodies.Remove(rb);
    }

    private void RegroupSubtree(Transform t)
    {
        var comps = t.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._live) Rehome(c);
        for (int i = 0; i < t.childCount; i++) RegroupSubtree(t.GetChild(i));
    }

    private void OnHierarchyChanged(Transform t) => RegroupSubtree(t);

    // ---- the step -----------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        _dt = dt;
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
        }
        foreach (var rb in _bodies)
            foreach (var c in rb._colliders)
                if (c.ShapeChanged()) _rebuild.Add(c);
        foreach (var c in _rebuild) { RemoveCollider(c); AddCollider(c); }
        foreach (var rb in _bodies) PrepareBody(rb, dt);
        J.Step(dt, false);
        foreach (var rb in _bodies) rb._stepAccel = rb._stepAngAccel = Vector3.Zero;
        _stamp++;
        long writeStamp = _stamp;
        foreach (var rb in _bodies) WriteBack(rb, writeStamp);
        foreach (var rb in _bodies)
            foreach (var w in rb._wheels) w.EndStep(dt);
        CollectContacts();
        CollectTriggers();
        Dispatch();
    }

    private void PrepareBody(Rigidbody rb, float dt)
    {
        var b = rb._jbody!;
        rb.ApplySettings();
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
            rb._preStepVelocity = ToN(b.Velocity);
            rb._prevPos = rb._currPos; rb._prevRot = rb._currRot;
            rb._currPos = p; rb._currRot = r;
        }
        else if (p != rb._syncedPos || r != rb._syncedRot) rb.PullPoseFromTransform();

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
            rb._stepAccel = rb._accel + rb._force / m;
            rb._stepAngAccel = rb._angAccel + Mul(inv, rb._torque);
            v += rb._dv;
            av += rb._dw + Mul(inv, rb._angImpulse);
            rb._force = rb._accel = rb._dv = rb._torque = rb._angAccel = rb._angImpulse = rb._dw = Vector3.Zero;
            rb._pushed = false;
            b.SetActivationState(true);
        }
        if (rb._fresh)
        {
            rb._fresh = false;
            if (b.AffectedByGravity) v += ToN(J.Gravity) * dt;
        }
        v *= MathF.Max(0f, 1f - rb.drag * dt);
        av *= MathF.Max(0f, 1f - rb.angularDrag * dt);
        b.Velocity = ToJ(v);
        b.AngularVelocity = ToJ(av);
        rb._preStepVelocity = v;
        // Continuous detection where a step would carry the body more than half its thinnest part.
        bool ccd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete || v.Length() * dt > 0.5f * rb._minExtent;
        if (b.EnableCcd != ccd) b.EnableCcd = ccd;
    }

    private void WriteBack(Rigidbody rb, long stamp)
    {
        if (rb._writeStamp == stamp) return;
        rb._writeStamp = stamp;
        var b = rb._jbody;
        if (b is null || b.MotionType != MotionType.Dynamic) return;
        // An enclosing body goes first so this one's local pose is taken against its new place.
        var up = rb.transform.parent is null ? null : FindBody(rb.transform.parent);
        if (up is not null) WriteBack(up, stamp);
        rb._prevPos = rb._currPos;
        rb._prevRot = rb._currRot;
        var r = Quaternion.Normalize(ToN(b.Orientation));
        var p = ToN(b.Position) - Vector3.Transform(rb._com, r);
        var t = rb.transform;
        if (b.IsActive || p != rb._currPos || r != rb._currRot || up is not null) t.SetPositionAndRotation(p, r);
        rb._syncedPos = t.position;
        rb._syncedRot = t.rotation;
        rb._currPos = p;
        rb._currRot = r;
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        foreach (var rb in _bodies)
        {
            var b = rb._jbody!;
            if (b.MotionType != MotionType.Dynamic) continue;
            if (rb._stepAccel != Vector3.Zero || rb._stepAngAccel != Vector3.Zero)
            {
                b.Velocity = ToJ(ToN(b.Velocity) + rb._stepAccel * h);
                b.AngularVelocity = ToJ(ToN(b.AngularVelocity) + rb._stepAngAccel * h);
            }
            if (rb._wheels.Count == 0) continue;
            WheelCollider.SolveBody(this, rb, b, h);
        }
    }

    // ---- contacts and triggers ----------------------------------------------------------------

    private enum Phase { Enter, Stay, Exit }

    private sealed class Pair
    {
        public Collider a = null!, b = null!;
        public Rigidbody? bodyA, bodyB;
        public bool trigger;
        public long seen;
        public bool fresh;
        public bool asleep;
        public readonly Collision forA = new(), forB = new();
    }

    private static long Key(Collider a, Collider b) =>
        a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    private Pair Touch(Collider a, Collider b, bool trigger)
    {
        long key = Key(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            pair.a = a; pair.b = b;
            pair.bodyA = a._body; pair.bodyB = b._body;
            pair.trigger = trigger;
            pair.fresh = true;
            pair.seen = 0;
            pair.forA._count = 0; pair.forB._count = 0;
            _pairs.Add(key, pair);
            _pairList.Add(pair);
        }
        if (pair.seen != _stamp)
        {
            pair.seen = _stamp;
            pair.asleep = false;
            pair.forA._count = 0; pair.forB._count = 0;
            pair.forA.impulse = pair.forB.impulse = Vector3.Zero;
        }
        return pair;
    }

    private void CollectContacts()
    {
        var data = J.RawData;
        var active = data.ActiveContacts;
        for (int i = 0; i < active.Length; i++) ReadContact(ref active[i], true);
        var inactive = data.InactiveContacts;
        for (int i = 0; i < inactive.Length; i++) ReadContact(ref inactive[i], false);
    }

    private void ReadContact(ref ContactData cd, bool awake)
    {
        // A point counts while it touches, or when the solver pushed on it this step: continuous
        // detection answers a fast impact before the shapes meet, and that is the impact to report.
        uint used = 0;
        for (int k = 0; k < 4; k++)
        {
            uint valid = cd.UsageMask & (1u << k);
            bool solved = (cd.UsageMask & (1u << (k + 4))) != 0 && ContactAt(ref cd, k).Impulse > 0f;
            if (valid != 0 || solved) used |= 1u << k;
        }
        if (used == 0) return;
        if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) return;
        if (c1._jbody is null || c2._jbody is null) return;
        // Relative positions are from the first body of the contact; line our colliders up with it.
        // Each pair gets its own combined material; the library starts a new contact from the bodies' values.
        PhysicMaterial.Combine(c1.sharedMaterial, c2.sharedMaterial, out cd.Friction, out cd.Restitution);
        bool swapped = !c1._jbody.Handle.Equals(cd.Body1);
        var first = swapped ? c2 : c1;
        var second = swapped ? c1 : c2;
        var pair = Touch(first, second, false);
        if (!awake) { pair.asleep = true; return; }
        bool aIsFirst = ReferenceEquals(pair.a, first);
        var p1 = ToN(first._jbody!.Position);
        for (int k = 0; k < 4; k++)
        {
            if ((used & (1u << k)) == 0) continue;
            ref var ct = ref ContactAt(ref cd, k);
            var n = ToN(ct.Normal);
            var point = p1 + ToN(ct.RelativePosition1);
            // The library's normal points from the first body towards the second.
            AddPoint(pair.forA, point, aIsFirst ? -n : n, pair.a, pair.b);
            AddPoint(pair.forB, point, aIsFirst ? n : -n, pair.b, pair.a);
            var imp = n * ct.Impulse;
            pair.forA.impulse += aIsFirst ? -imp : imp;
            pair.forB.impulse += aIsFirst ? imp : -imp;
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static void AddPoint(Collision c, Vector3 point, Vector3 normal, Collider self, Collider other)
    {
        if (c._count >= c._points.Length) return;
        c._points[c._count++] = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other };
    }

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void CollectTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (trig._jbody is null) continue;
            foreach (var shape in trig._shapes)
            {
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                if (trig._body is null)
                {
                    // Scenery volumes (the sea) can be huge: look only at body shapes, not at all the ground in them.
                    foreach (var rb in _bodies)
                        foreach (var c in rb._colliders)
                            foreach (var s in c._shapes)
                            {
                                var sb = s.WorldBoundingBox;
                                if (!JBoundingBox.Disjoint(in box, in sb)) _candidates.Add(s);
                            }
                }
                else
                {
                    var sink = new ProxySink(_candidates);
                    J.DynamicTree.Query(ref sink, in box);
                }
                foreach (var proxy in _candidates)
                {
                    if (proxy is not IColliderProxy po || proxy is not RigidBodyShape other) continue;
                    var oc = po.Owner;
                    if (ReferenceEquals(oc, trig) || oc._jbody is null || ReferenceEquals(oc._jbody, trig._jbody)) continue;
                    if (trig._body is null && oc._body is null) continue;
                    // Two triggers meet once, from the side with the lower id.
                    if (oc.isTrigger && oc._id < trig._id) continue;
                    if (!LayersCollide(trig, oc)) continue;
                    if (_pairs.TryGetValue(Key(trig, oc), out var known) && known.seen == _stamp) continue;
                    var sa = shape; var sb = other;
                    var oa = trig._jbody.Orientation; var ob = oc._jbody.Orientation;
                    var pa = trig._jbody.Position; var pb = oc._jbody.Position;
                    if (!NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) continue;
                    Touch(trig, oc, true);
                }
            }
        }
    }

    private void Dispatch()
    {
        _events.Clear();
        for (int i = 0; i < _pairList.Count; i++)
        {
            var pair = _pairList[i];
            if (pair.seen == _stamp)
            {
                if (pair.asleep) continue;
                _events.Add((pair, pair.fresh ? Phase.Enter : Phase.Stay));
                pair.fresh = false;
                continue;
            }
            _events.Add((pair, Phase.Exit));
            _pairs.Remove(Key(pair.a, pair.b));
            _pairList.RemoveAt(i);
            i--;
        }
        foreach (var (pair, phase) in _events)
        {
            if (pair.trigger)
            {
                var cb = phase == Phase.Enter ? PhysicsCallbacks.TriggerEnter : phase == Phase.Stay ? PhysicsCallbacks.TriggerStay : PhysicsCallbacks.TriggerExit;
                SendTrigger(pair.a, pair.bodyA, pair.b, cb);
                SendTrigger(pair.b, pair.bodyB, pair.a, cb);
            }
            else
            {
                var cb = phase == Phase.Enter ? PhysicsCallbacks.CollisionEnter : phase == Phase.Stay ? PhysicsCallbacks.CollisionStay : PhysicsCallbacks.CollisionExit;
                if (phase == Phase.Exit) { pair.forA._count = 0; pair.forB._count = 0; }
                var va = pair.bodyA?._preStepVelocity ?? Vector3.Zero;
                var vb = pair.bodyB?._preStepVelocity ?? Vector3.Zero;
                Fill(pair.forA, pair.b, pair.bodyB, vb - va);
                Fill(pair.forB, pair.a, pair.bodyA, va - vb);
                SendCollision(pair.bodyA is not null ? pair.bodyA.gameObject : pair.a.gameObject, pair.forA, cb);
                SendCollision(pair.bodyB is not null ? pair.bodyB.gameObject : pair.b.gameObject, pair.forB, cb);
            }
            if (phase == Phase.Exit) { pair.a = pair.b = null!; pair.bodyA = pair.bodyB = null; _pairPool.Push(pair); }
        }
        _events.Clear();
    }

    private static void Fill(Collision c, Collider other, Rigidbody? otherBody, Vector3 relative)
    {
        c.collider = other;
        c.rigidbody = otherBody;
        // Only a new contact's speed is that of the impact; later steps report the current motion.
        c.relativeVelocity = relative;
    }

    private void SendCollision(GameObject go, Collision collision, PhysicsCallbacks which) => Send(go, which, collision, null);

    private void SendTrigger(Collider self, Rigidbody? body, Collider other, PhysicsCallbacks which)
    {
        if (self._destroyed && (body is null || body._destroyed)) return;
        if (!self._destroyed) SendTriggerTo(self.gameObject, other, which);
        if (body is not null && !body._destroyed && !ReferenceEquals(body.gameObject, self.gameObject))
            SendTriggerTo(body.gameObject, other, which);
    }

    private void SendTriggerTo(GameObject go, Collider other, PhysicsCallbacks which) => Send(go, which, null, other);

    /// <summary>Hands one contact or trigger callback to every awake behaviour of the object that takes it.</summary>
    private void Send(GameObject go, PhysicsCallbacks which, Collision? collision, Collider? other)
    {
        if (go._destroyed || !go.activeInHierarchy) return;
        var comps = go._components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b._awoken || b._destroyed) continue;
            if ((PhysicsCallbackInfo.Of(b.GetType()) & which) == 0) continue;
            try
            {
                switch (which)
                {
                    case PhysicsCallbacks.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case PhysicsCallbacks.CollisionStay: b.OnCollisionStay(collision!); break;
                    case PhysicsCallbacks.CollisionExit: b.OnCollisionExit(collision!); break;
                    case PhysicsCallbacks.TriggerEnter: b.OnTriggerEnter(other!); break;
                    case PhysicsCallbacks.TriggerStay: b.OnTriggerStay(other!); break;
                    default: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e) { _world.ReportException(b, which.ToString(), e); }
        }
    }

    // ---- queries ------------------------------------------------------------------------------

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderProxy p) return false;
        var c = p.Owner;
        if (!c._live || (c.isTrigger && !_qTriggers)) return false;
        if (_qExclude is not null && ReferenceEquals(c._jbody, _qExclude)) return false;
        int layer = c.gameObject.layer;
        return (uint)layer > 31 || (_qMask & (1 << layer)) != 0;
    }

    // Triangles are tested here rather than by the library: its test lets a ray slip through the
    // shared edge of two triangles, and a ray straight down a terrain grid line is common.
    private bool PreFilter(IDynamicTreeProxy proxy)
    {
        if (!Accepts(proxy)) return false;
        if (proxy is not ColliderTriangle tri) return true;
        if (RayTriangle(tri, _qOrigin, _qDirection, out var t, out var n) && t < _triBest && t <= _qMax)
        {
            _triBest = t;
            _triNormal = n;
            _triOwner = tri.Owner;
        }
        return false;
    }

    /// <summary>Front-face ray test with a little tolerance at the edges.</summary>
    private static bool RayTriangle(ColliderTriangle tri, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ToN(ja), b = ToN(jb), c = ToN(jc);
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        t = 0f;
        float facing = Vector3.Dot(dir, normal);
        if (facing >= 0f) return false;
        var pv = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = origin - a;
        float u = Vector3.Dot(tv, pv) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(dir, qv) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        t = Vector3.Dot(e2, qv) * inv;
        if (!(t > 0f)) return false;
        normal = Vector3.Normalize(normal);
        return true;
    }

    // A ray that starts inside a collider does not report it.
    private bool PostFilter(DynamicTree.RayCastResult r) => r.Lambda > 0f;

    private void SetQuery(int layerMask, QueryTriggerInteraction q, JBody? exclude)
    {
        _qMask = layerMask;
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _qExclude = exclude;
    }

    private static bool Ray(ref Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        if (maxDistance > 1e9f) maxDistance = 1e9f;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        SetQuery(layerMask, queryTriggerInteraction, null);
        return Cast(origin, direction, maxDistance, out hit);
    }

    internal bool RaycastExcluding(Vector3 origin, Vector3 direction, float maxDistance, JBody exclude, out RaycastHit hit)
    {
        SetQuery(DefaultRaycastLayers, QueryTriggerInteraction.Ignore, exclude);
        return Cast(origin, direction, maxDistance, out hit);
    }

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Ray(ref origin, ref direction, ref maxDistance)) return false;
        _qOrigin = origin;
        _qDirection = direction;
        _qMax = maxDistance;
        _triBest = float.PositiveInfinity;
        _triOwner = null;
        bool any = J.DynamicTree.RayCast(ToJ(origin), ToJ(direction), maxDistance, _pre, _post, out var proxy, out var normal, out var lambda)
            && proxy is IColliderProxy && lambda <= maxDistance;
        if (_triOwner is not null && (!any || _triBest < lambda))
        {
            hit = new RaycastHit { point = origin + direction * _triBest, normal = _triNormal, distance = _triBest, collider = _triOwner };
            _triOwner = null;
            return true;
        }
        _triOwner = null;
        if (!any) return false;
        hit = new RaycastHit { point = origin + direction * lambda, normal = ToN(normal), distance = lambda, collider = ((IColliderProxy)proxy!).Owner };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return _hits.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's array; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    private void CastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        _hits.Clear();
        if (!Ray(ref origin, ref direction, ref maxDistance)) return;
        SetQuery(layerMask, q, null);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var o = ToJ(origin);
        var d = ToJ(direction);
        J.DynamicTree.Query(ref sink, in o, in d);
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            JVector normal;
            float lambda;
            if (proxy is ColliderTriangle tri)
            {
                if (!RayTriangle(tri, origin, direction, out lambda, out var tn)) continue;
                normal = ToJ(tn);
            }
            else if (!shape.RayCast(o, d, out normal, out lambda)) continue;
            if (!(lambda > 0f) || lambda > maxDistance) continue;
            var owner = ((IColliderProxy)proxy).Owner;
            int found = -1;
            for (int i = 0; i < _hits.Count; i++) if (ReferenceEquals(_hits[i].collider, owner)) { found = i; break; }
            var h = new RaycastHit { point = origin + direction * lambda, normal = ToN(normal), distance = lambda, collider = owner };
            if (found < 0) _hits.Add(h);
            else if (lambda < _hits[found].distance) _hits[found] = h;
        }
        // Insertion sort: few hits, no allocation.
        for (int i = 1; i < _hits.Count; i++)
        {
            var h = _hits[i];
            int j = i - 1;
            while (j >= 0 && _hits[j].distance > h.distance) { _hits[j + 1] = _hits[j]; j--; }
            _hits[j + 1] = h;
        }
    }
}
