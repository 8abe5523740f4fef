/*
 * Builds the car scene twice for the timing in PhysicsScenario. Ours assembles cars from game
 * components, and a Driver on each car steers it and tallies the callbacks it receives. Bare does
 * the matching work by hand: its Step runs the engine, which calls Suspension before each substep,
 * and then TriggerOverlaps tests the volumes at the new poses. The counters on both sides grow
 * from the first step and are not reset, so a reader has to divide by the total number of steps,
 * warm-up included. Cars must be added in the same order on both sides, since poses are copied by
 * index.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sandwing.Platform;
using SolveMode = Jitter2.SolveMode;

namespace Sandwing.Bench;

/// <summary>
/// The game's costly physics paths: cars on four wheels each (a suspension ray per wheel per substep),
/// driven by a behaviour's FixedUpdate, crossing trigger volumes that report to it. The bare side is a
/// Jitter2 world with the same terrain, chassis boxes and trigger boxes at the same poses and velocities,
/// casting the same rays from the same points each substep (pushing a plain spring along them), and
/// testing each trigger's box against the tree as the game does. Both sides count their rays and
/// trigger overlaps.
/// </summary>
internal static class PhysicsWheelsScene
{
    public const int Cars = 24, Triggers = 16;
    private const float TerrainSize = 64f, TerrainHeight = 4f, Dt = 0.02f, CarMass = 1200f;
    /// <summary>
    /// Travel plus WheelRadius gives the ray length, 0.65. Spring feeds only the bare suspension;
    /// our wheel colliders are given the radius and travel but not this value.
    /// </summary>
    private const float WheelRadius = 0.35f, Travel = 0.3f, Spring = 35000f;
    private static readonly Vector3 ChassisSize = new(1.8f, 0.6f, 4f);
    private static readonly Vector3 ChassisOffset = new(0f, 0.4f, 0f);
    private static readonly Vector3 TriggerSize = new(6f, 4f, 6f);

    /// <summary>
    /// Wheels 0 and 1 are the +Z pair and 2 and 3 the -Z pair, with even numbers at negative X.
    /// Driver relies on this order to choose which wheels steer.
    /// </summary>
    public static Vector3 WheelOffset(int k) => new(k % 2 == 0 ? -0.8f : 0.8f, 0f, k < 2 ? 1.3f : -1.3f);
    /// <summary>
    /// Four rows of six: car 0 starts at (-20, 7, -18) and car 23 at (20, 7, 9).
    /// </summary>
    private static Vector3 CarStart(int i) => new(-20f + (i % 6) * 8f, 7f, -18f + (i / 6) * 9f);
    /// <summary>
    /// A four by four grid 16 apart; volumes 6 wide leave gaps of 10, so they do not meet. Spanning
    /// heights 1 to 5, they reach down to the ground the cars drive on.
    /// </summary>
    private static Vector3 TriggerAt(int i) => new(-24f + (i % 4) * 16f, 3f, -24f + (i / 4) * 16f);

    /// <summary>Drives its car in a slow weave and counts its trigger overlaps and new contacts.</summary>
    public sealed class Driver : Behaviour
    {
        /// <summary>
        /// Starts empty so that FixedUpdate does nothing until the scene assigns the wheels.
        /// </summary>
        public WheelCollider[] wheels = [];
        public int entered, inside, bumps;
        public float phase;

        protected internal override void FixedUpdate()
        {
            // Swings 12 degrees either way about every 9 seconds; the phase, set to the car's
            // index, keeps the cars from turning in unison.
            float steer = 12f * MathF.Sin(World.Time.fixedTime * 0.7f + phase);
            for (int k = 0; k < wheels.Length; k++)
            {
                if (k < 2) wheels[k].steerAngle = steer;
                else wheels[k].motorTorque = 350f;
            }
        }

        protected internal override void OnTriggerEnter(Collider other) => entered++;

        protected internal override void OnTriggerStay(Collider other) => inside++;

        protected internal override void OnCollisionEnter(Collision collision) => bumps++;
    }

    public sealed class Ours
    {
        private readonly World _w = new();
        public readonly List<Rigidbody> bodies = [];
        private readonly List<Driver> _drivers = [];
        public int Arbiters => _w.Physics.J.RawData.ActiveContacts.Length + _w.Physics.J.RawData.InactiveContacts.Length;
        public int TriggerEnters => _drivers.Sum(d => d.entered);
        /// <summary>Steps a car spent in a volume, summed over cars and volumes (the first step of each stay is its enter).</summary>
        public long TriggerOverlaps => _drivers.Sum(d => (long)d.entered + d.inside);
        public int Bumps => _drivers.Sum(d => d.bumps);
        /// <summary>
        /// Reads the wheels' current state rather than a running tally, so it can be at most 96 at
        /// any moment.
        /// </summary>
        public int Grounded => bodies.Sum(b => b._wheels.Count(w => w.isGrounded));

        public Ours()
        {
            var t = GameObject.Create(_w, "Terrain", new Vector3(-TerrainSize / 2f, 0f, -TerrainSize / 2f));
            t.AddComponent<TerrainCollider>().terrainData = PhysicsScenario.Terrain();
            _w.Physics.allowSleep = false;
            for (int i = 0; i < Triggers; i++)
            {
                var v = GameObject.Create(_w, "Volume" + i, TriggerAt(i));
                var c = v.AddComponent<BoxCollider>();
                c.size = TriggerSize;
                c.isTrigger = true;
            }
            for (int i = 0; i < Cars; i++)
            {
                var root = GameObject.Create(_w, "Car" + i, CarStart(i));
                _w.BeginBatch();
                var chassis = new GameObject(_w, "Chassis", root.transform);
                chassis.transform.localPosition = ChassisOffset;
                chassis.AddComponent<BoxCollider>().size = ChassisSize;
                var wheels = new WheelCollider[4];
                for (int k = 0; k < 4; k++)
                {
                    var w = new GameObject(_w, "Wheel" + k, root.transform);
                    w.transform.localPosition = WheelOffset(k);
                    wheels[k] = w.AddComponent<WheelCollider>();
                    wheels[k].radius = WheelRadius;
                    wheels[k].suspensionDistance = Travel;
                }
                var rb = root.AddComponent<Rigidbody>();
                rb.mass = CarMass;
                var d = root.AddComponent<Driver>();
                // Array order must follow WheelOffset's numbering, or the wrong wheels would
                // steer.
                d.wheels = wheels;
                d.phase = i;
                _w.EndBatch();
                bodies.Add(rb);
                _drivers.Add(d);
            }
        }

        public void Step() => _w.StepFixed();
    }

    public sealed class Bare
    {
        /// <summary>
        /// Adds no behaviour to a box; its type is the mark by which the pair filter and the ray
        /// filter recognise a trigger.
        /// </summary>
        private sealed class TriggerBox(float x, float y, float z) : BoxShape(x, y, z);

        private sealed class NoTriggerPairs : IBroadPhaseFilter
        {
            /// <summary>
            /// Refusing any pair that includes a trigger keeps the solver from making contacts with
            /// it, so cars pass through; overlaps are found separately after the step.
            /// </summary>
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => a is not TriggerBox && b is not TriggerBox;
        }

        private readonly Jitter2.World _j = new()
        {
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            BroadPhaseFilter = new NoTriggerPairs(),
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
        };
        private readonly List<RigidBody> _bodies = [];
        private readonly List<TriggerBox> _triggers = [];
        private readonly List<IDynamicTreeProxy> _candidates = [];
        /// <summary>
        /// Last substep's compression, indexed by car * 4 + wheel: car 2, wheel 3 uses slot 11.
        /// </summary>
        private readonly float[] _prevCompression = new float[Cars * 4];
        private readonly JVector[] _wheelTops = new JVector[4];
        private readonly DynamicTree.RayCastFilterPre _pre;
        /// <summary>
        /// A hit at distance zero, right at the ray's start, does not count.
        /// </summary>
        private readonly DynamicTree.RayCastFilterPost _post = static r => r.Lambda > 0f;
        private RigidBody? _exclude;
        public long rays, hits, overlaps;
        public int Arbiters => _j.RawData.ActiveContacts.Length + _j.RawData.InactiveContacts.Length;

        public Bare()
        {
            // Built once and kept, so casting a ray needs no new delegate. It reads _exclude at
            // call time, which lets one filter serve all cars; terrain and other cars remain valid
            // targets.
            _pre = p => p is RigidBodyShape s && !ReferenceEquals(s.RigidBody, _exclude) && p is not TriggerBox;
            var ground = _j.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.Friction = 0.6f;
            ground.AddShapes(TriangleShape.CreateAllShapes(PhysicsScenario.BareTerrainMesh()), MassInertiaUpdateMode.Preserve);
            for (int i = 0; i < Triggers; i++)
            {
                var v = _j.CreateRigidBody();
                v.MotionType = MotionType.Static;
                var box = new TriggerBox(TriggerSize.X, TriggerSize.Y, TriggerSize.Z);
                v.AddShape(box, MassInertiaUpdateMode.Preserve);
                var p = TriggerAt(i);
                v.Position = new JVector(p.X, p.Y, p.Z);
                _triggers.Add(box);
            }
            for (int i = 0; i < Cars; i++)
            {
                var b = _j.CreateRigidBody();
                // The box is centred on the body, so the body's position is the chassis centre and
                // not the car's root as in our scene.
                b.AddShape(new BoxShape(ChassisSize.X, ChassisSize.Y, ChassisSize.Z), MassInertiaUpdateMode.Update);
                b.SetMassInertia(CarMass);
                b.Damping = (0f, 0f);
                b.Friction = 0.6f;
                _bodies.Add(b);
            }
            for (int k = 0; k < 4; k++)
            {
                // Re-bases the wheel from the car's root to the chassis centre: wheel 0 becomes
                // (-0.8, -0.4, 1.3).
                var o = WheelOffset(k) - ChassisOffset;
                _wheelTops[k] = new JVector(o.X, o.Y, o.Z);
            }
            _j.PreSubStep += Suspension;
        }

        /// <summary>Every car where ours is, moving as ours moves (both hold the chassis centre in the body's position).</summary>
        public void TakeStateOf(Ours ours)
        {
            PhysicsScenario.CopyStates(ours.bodies, _bodies);
        }

        private void Suspension(Jitter2.TimeStep ts)
        {
            float h = ts.SubstepDt;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                _exclude = b;
                // Follows the car's tilt and has unit length, so lambda below is a distance in
                // world units.
                var down = JVector.Transform(new JVector(0f, -1f, 0f), b.Orientation);
                for (int k = 0; k < 4; k++)
                {
                    var top = b.Position + JVector.Transform(_wheelTops[k], b.Orientation);
                    rays++;
                    // A ref into the array, so both the miss and the hit branch store their value
                    // for the next substep.
                    ref float prev = ref _prevCompression[i * 4 + k];
                    if (!_j.DynamicTree.RayCast(top, down, Travel + WheelRadius, _pre, _post, out _, out _, out float lambda) || lambda > Travel + WheelRadius)
                    {
                        // A wheel in the air counts as fully extended, so on landing the damper
                        // term measures from zero instead of from a stale value.
                        prev = 0f;
                        continue;
                    }
                    hits++;
                    // A hit at 0.65 gives 0, at 0.5 gives 0.15, and at 0.35 or nearer the full
                    // 0.3.
                    float compression = Travel - Math.Clamp(lambda - WheelRadius, 0f, Travel);
                    // The spring is neutral at half travel. With compression 0.25, previous 0.24
                    // and h 0.01, the spring gives 3500 and the damper 4500, so 8000 in total. The
                    // floor at zero means a wheel can push the car but not pull it down.
                    float force = MathF.Max(0f, Spring * (compression - 0.5f * Travel) + 4500f * (compression - prev) / h);
                    prev = compression;
                    // Force times substep over mass is the change in speed: 8000 * 0.01 / 1200 is
                    // about 0.067. Only the linear velocity changes, so the wheel's position adds
                    // no turning.
                    b.Data.Velocity -= down * (force * h / CarMass);
                }
            }
            _exclude = null;
        }

        private void TriggerOverlaps()
        {
            foreach (var trig in _triggers)
            {
                // The list is reused to avoid allocating, and Query adds to it, so leftovers from
                // the previous volume must go first.
                _candidates.Clear();
                var box = trig.WorldBoundingBox;
                _j.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    // Drops the volume itself and the terrain. A car has a single shape here, so
                    // it counts at most once per volume and step.
                    if (proxy is not RigidBodyShape other || ReferenceEquals(other, trig) || other is TriangleShape) continue;
                    var a = trig.RigidBody; var o = other.RigidBody;
                    // The tree query only compares bounding boxes; this exact test rejects cars
                    // that merely come near a corner.
                    if (NarrowPhase.Overlap(trig, other, a.Orientation, o.Orientation, a.Position, o.Position)) overlaps++;
                }
            }
        }

        public void Step()
        {
            // The order matters: overlaps are tested at the poses this step produced, and their
            // cost falls within the timed step.
            _j.Step(Dt, false);
            TriggerOverlaps();
        }
    }
}
