/*
 * Rebuilds the contents of our physics world once, in the constructor, and then repeats its steps
 * on plain Jitter2. The caller takes our state with TakeStateOf and then calls Step, which runs
 * Suspension before each substep and SensorOverlaps after the last. The work counters keep adding
 * up over the steps. _exclude and _candidates are scratch fields reused between calls, so one
 * instance serves one thread at a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sandwing.Platform;
using JBody = Jitter2.Dynamics.RigidBody;
using SolveMode = Jitter2.SolveMode;

namespace Sandwing.Bench;

/// <summary>
/// A bare Jitter2 world holding what our physics world holds: the same scenery triangles and boxes, each
/// body with the same primitives at the same offsets, mass and inertia, the trigger volumes as sensor
/// shapes the broad phase skips. Before each step every body takes our body's pose, velocities and
/// continuous-detection flag straight into its data; each substep casts one ray per wheel from where our
/// wheel casts it (a plain spring on a hit), and after the step each sensor is tested against what it
/// overlaps as ours are. It counts what it did so the work can be compared.
/// </summary>
internal sealed class FlightBare
{
    /// <summary>
    /// The type itself is the mark that the pair filter, the wheel rays and the overlap pass look
    /// for. The index is its place in _sensors and decides which of two sensors counts their
    /// overlap; scenery means that its body carries no Rigidbody of ours.
    /// </summary>
    private sealed class Sensor(RigidBodyShape inner, JVector translation, JMatrix rotation, int index, bool scenery)
        : TransformedShape(inner, translation, rotation)
    {
        public readonly int index = index;
        public readonly bool scenery = scenery;
    }

    private sealed class NoSensorPairs : IBroadPhaseFilter
    {
        /// <summary>
        /// One sensor is enough to drop a pair, so sensors never make contacts; SensorOverlaps
        /// finds what they touch.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => a is not Sensor && b is not Sensor;
    }

    /// <summary>
    /// Given in the body's frame and measured from its centre of mass, so the body's pose alone
    /// places it in the world.
    /// </summary>
    private readonly record struct Wheel(JVector top, JVector down, float length);

    /// <summary>
    /// Pairs our body with its copy. The wheels are rebuilt at each state copy, while
    /// prevCompression, indexed alike, lives on because the damper needs the last substep's value.
    /// </summary>
    private sealed class Mirror(Rigidbody ours, JBody bare)
    {
        public readonly Rigidbody ours = ours;
        public readonly JBody bare = bare;
        public readonly List<Wheel> wheels = [];
        public readonly List<float> prevCompression = [];
    }

    /// <summary>
    /// Two substeps mean that a step of 0.02 s calls Suspension twice, each time with 0.01 s.
    /// </summary>
    private readonly Jitter2.World _j = new()
    {
        SubstepCount = 2,
        Gravity = new JVector(0f, -9.81f, 0f),
        NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
        BroadPhaseFilter = new NoSensorPairs(),
        AllowDeactivation = true,
        SolveMode = SolveMode.Deterministic,
    };
    private readonly List<Mirror> _bodies = [];
    private readonly List<Sensor> _sensors = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly DynamicTree.RayCastFilterPre _pre;
    /// <summary>
    /// Refuses hits at distance zero, such as those of a ray that starts inside a shape.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPost _post = static r => r.Lambda > 0f;
    /// <summary>
    /// The body whose wheels are casting, so that its rays pass through its own shapes; null
    /// outside Suspension.
    /// </summary>
    private JBody? _exclude;
    public long rays, hits, overlaps;
    public int shapes;

    /// <summary>
    /// Counts the contacts of sleeping pairs along with the active ones.
    /// </summary>
    public int Arbiters => _j.RawData.ActiveContacts.Length + _j.RawData.InactiveContacts.Length;
    public int Bodies => _bodies.Count;
    public readonly List<Rigidbody> OurBodies = [];
    public int Continuous => _bodies.Count(m => m.bare.EnableCcd);

    public FlightBare(PhysicsWorld ours)
    {
        // Built once and reading _exclude when called, so no new delegate is made for each ray.
        _pre = p => p is RigidBodyShape s && !ReferenceEquals(s.RigidBody, _exclude) && p is not Sensor;
        foreach (var from in ours.J.RigidBodies)
        {
            // A body without shapes can neither collide nor be hit, so it gets no copy.
            if (from.Shapes.Count == 0) continue;
            var to = _j.CreateRigidBody();
            // No damping, so the copied velocities are changed only by gravity, contacts and the
            // wheels.
            to.Damping = (0f, 0f);
            to.Friction = from.Friction;
            to.Restitution = from.Restitution;
            // The tag tells moving bodies from scenery: only tagged ones get a mirror and follow
            // ours, the rest stay fixed where they are put below.
            if (from.Tag is Rigidbody rb) { _bodies.Add(new Mirror(rb, to)); OurBodies.Add(rb); }
            else to.MotionType = MotionType.Static;
            var list = new List<RigidBodyShape>(from.Shapes.Count);
            foreach (var s in from.Shapes)
            {
                bool sensor = s is IColliderProxy { Owner.isTrigger: true };
                // The sensor case has to stand before the plain transformed one, which would match
                // too. Each sensor takes the current count as its index and is added just after,
                // so index and place agree. An unknown shape throws, so the two worlds cannot
                // differ unnoticed.
                list.Add(s switch
                {
                    TriangleShape t => new TriangleShape(t.Mesh, t.Index),
                    TransformedShape t when sensor => new Sensor(Clone(t.OriginalShape), t.Translation, t.Transformation, _sensors.Count, from.Tag is not Rigidbody),
                    TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
                    _ => throw new NotSupportedException(s.GetType().Name),
                });
                if (list[^1] is Sensor sn) _sensors.Add(sn);
            }
            // Preserve keeps the shapes from setting the mass, which is copied from ours instead.
            to.AddShapes(list, MassInertiaUpdateMode.Preserve);
            shapes += list.Count;
            if (to.MotionType == MotionType.Dynamic)
            {
                // The true says that both values are inverses: a mass of 2000 goes in as 0.0005.
                to.SetMassInertia(from.InverseInertia, 1f / from.Mass, true);
                to.AffectedByGravity = from.AffectedByGravity;
            }
            to.Orientation = from.Orientation;
            to.Position = from.Position;
        }
        _j.PreSubStep += Suspension;
    }

    /// <summary>
    /// Makes a new shape of the same size, since a shape belongs to one body. Its offset and
    /// rotation are kept by the wrapper around it.
    /// </summary>
    private static RigidBodyShape Clone(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape b => new SphereShape(b.Radius),
        CapsuleShape b => new CapsuleShape(b.Radius, b.Length),
        CylinderShape b => new CylinderShape(b.Height, b.Radius),
        _ => throw new NotSupportedException(s.GetType().Name),
    };

    /// <summary>Every body where ours is, moving as ours moves, with ours' wheels; nothing here is timed.</summary>
    public void TakeStateOf()
    {
        // A mirror whose body is gone from our world keeps its last state and wheels.
        foreach (var m in _bodies)
        {
            var from = m.ours._jbody;
            if (from is null) continue;
            ref var d = ref m.bare.Data;
            ref var f = ref from.Data;
            d.Position = f.Position;
            d.Orientation = f.Orientation;
            d.Velocity = f.Velocity;
            d.AngularVelocity = f.AngularVelocity;
            // Written straight into the data, the orientation does not bring the world inertia
            // with it, so that is copied too.
            d.InverseInertiaWorld = f.InverseInertiaWorld;
            // The flag, like the activation below, is set only on a change, so the setter's work
            // is not repeated for every body.
            if (m.bare.EnableCcd != from.EnableCcd) m.bare.EnableCcd = from.EnableCcd;
            if (m.bare.IsActive != from.IsActive) m.bare.SetActivationState(from.IsActive);
            var rb = m.ours;
            while (m.prevCompression.Count < rb._wheels.Count) m.prevCompression.Add(0f);
            m.wheels.Clear();
            foreach (var w in rb._wheels)
            {
                PhysicsWorld.RelativePose(w.transform, rb.transform, out var p, out var r, out var s);
                // Our wheel poses are relative to the transform but a Jitter body sits at its
                // centre of mass, so the centre is subtracted.
                var top = p + Vector3.Transform(w.center * s, r) - rb._com;
                var down = Vector3.Transform(-Vector3.UnitY, r);
                // The ray is the suspension travel plus the radius: 0.3 and 0.35 give 0.65. The
                // floor on the radius keeps the length above zero.
                m.wheels.Add(new Wheel(new JVector(top.X, top.Y, top.Z), new JVector(down.X, down.Y, down.Z),
                    MathF.Max(0f, w.suspensionDistance) + MathF.Max(w.radius, 1e-3f)));
            }
        }
    }

    private void Suspension(Jitter2.TimeStep ts)
    {
        float h = ts.SubstepDt;
        foreach (var m in _bodies)
        {
            var b = m.bare;
            // Sleeping bodies cast no rays, so the counters cover awake bodies only.
            if (m.wheels.Count == 0 || !b.IsActive) continue;
            _exclude = b;
            var q = b.Orientation;
            for (int k = 0; k < m.wheels.Count; k++)
            {
                var w = m.wheels[k];
                var top = b.Position + JVector.Transform(w.top, q);
                var down = JVector.Transform(w.down, q);
                rays++;
                float prev = m.prevCompression[k];
                if (!_j.DynamicTree.RayCast(top, down, w.length, _pre, _post, out _, out _, out float lambda) || lambda > w.length)
                {
                    // With no ground the spring counts as fully extended, so on landing the whole
                    // compression is new to the damper.
                    m.prevCompression[k] = 0f;
                    continue;
                }
                hits++;
                float compression = w.length - lambda;
                // Spring plus damper, never below zero, so a quick rebound cannot pull the body
                // down. With 0.1 of compression, 0.09 before and h of 0.01 it is 3500 + 4500 =
                // 8000.
                float force = MathF.Max(0f, 35000f * compression + 4500f * (compression - prev) / h);
                m.prevCompression[k] = compression;
                // The push is against the ray and changes only the linear velocity: 8000 over 0.01
                // s on a mass of 2000 adds 0.04.
                b.Data.Velocity -= down * (force * h / b.Mass);
            }
        }
        _exclude = null;
    }

    /// <summary>
    /// Gathers candidates by bounding box and then tests each exactly, counting shape pairs, so a
    /// body with two shapes in a volume counts twice.
    /// </summary>
    private void SensorOverlaps()
    {
        foreach (var trig in _sensors)
        {
            var a = trig.RigidBody;
            var box = trig.WorldBoundingBox;
            _candidates.Clear();
            // A scenery volume looks at body shapes only, as ours does.
            if (trig.scenery)
            {
                // Goes through the mirrors' shapes directly instead of the tree, which would
                // return scenery as well.
                foreach (var m in _bodies)
                    foreach (var s in m.bare.Shapes)
                        if (!JBoundingBox.Disjoint(box, s.WorldBoundingBox)) _candidates.Add(s);
            }
            else _j.DynamicTree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape other || ReferenceEquals(other.RigidBody, a)) continue;
                // Two sensors can find each other, so the lower index counts: 3 counts the pair
                // with 5, and 5 skips 3.
                if (other is Sensor os && os.index < trig.index) continue;
                var o = other.RigidBody;
                if (NarrowPhase.Overlap(trig, other, a.Orientation, o.Orientation, a.Position, o.Position)) overlaps++;
            }
        }
    }

    public void Step(float dt)
    {
        // The false keeps the step on the calling thread. The overlaps come after it, so they are
        // tested at the poses the step ends with.
        _j.Step(dt, false);
        SensorOverlaps();
    }
}
