/*
 * Times two benchmark scenes and reports how long our world takes per step relative to a bare
 * engine world. Run builds the box scene first and then the wheel scene, and both go through
 * Measure, which only sees delegates for stepping, syncing and counting contacts. The nested Ours
 * and Bare build the box scene from the same constants and placement functions, so a change to one
 * side's setup needs its match on the other. Terrain and BareTerrainMesh also supply the ground
 * for the wheel scene. Bodies are paired by list index, so both sides must add them in the same
 * order.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sandwing.Platform;
using SolveMode = Jitter2.SolveMode;

namespace Sandwing.Bench;

/// <summary>
/// Cost of one physics step of 40 bodies of 10 boxes each over a height field: our world against bare
/// Jitter2 set up with the same shapes, substeps, solve mode and filters. Sleep is off so every step does
/// full work. Before each short round the bare bodies take our bodies' poses and velocities, so both
/// sides solve the same contacts (both sides' contact counts are printed); the side that goes first
/// alternates from round to round.
/// </summary>
public sealed class PhysicsScenario : IScenario
{
    /// <summary>Each bare body takes the pose and motion of ours at the same index.</summary>
    internal static void CopyStates(List<Rigidbody> ours, List<RigidBody> bare)
    {
        // The bare list sets the bound, so ours must hold at least as many bodies or the index
        // throws.
        for (int i = 0; i < bare.Count; i++)
        {
            var from = ours[i]._jbody!;
            var to = bare[i];
            to.Position = from.Position;
            to.Orientation = from.Orientation;
            to.Velocity = from.Velocity;
            to.AngularVelocity = from.AngularVelocity;
        }
    }

    /// <summary>
    /// Res counts height samples per side, giving 64 by 64 cells and 8192 triangles. Rounds times
    /// Steps gives 1200 timed steps per side, and an even Rounds lets each side go first equally
    /// often, 20 times.
    /// </summary>
    private const int Bodies = 40, BoxesPerBody = 10, Res = 65, Warmup = 150, Steps = 30, Rounds = 40;
    /// <summary>
    /// Dt is handed only to the bare world; ours advances through StepFixed, which takes no step
    /// length, so the two must agree for the ratio to mean anything.
    /// </summary>
    private const float TerrainSize = 64f, TerrainHeight = 4f, Dt = 0.02f;

    public string Name => "physics";

    /// <summary>
    /// Stays within 0.25 to 0.75, so the ground lies between 1 and 3 units high once scaled by
    /// TerrainHeight.
    /// </summary>
    private static float Height01(int x, int z) => 0.5f + 0.25f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f);

    /// <summary>
    /// Integer division makes rows of eight: body 0 starts at (-14, 8, -10) and body 39 at (14, 14,
    /// 10), well above the highest ground.
    /// </summary>
    private static Vector3 BodyStart(int i) => new(-14f + (i % 8) * 4f, 8f + (i / 8) * 1.5f, -10f + (i / 8) * 5f);

    /// <summary>
    /// Two rows of five, from (-1, 0, -0.25) for box 0 to (1, 0, 0.25) for box 9. The 0.5 spacing
    /// equals the box size, so neighbours touch without overlapping.
    /// </summary>
    private static Vector3 BoxOffset(int k) => new(-1f + (k % 5) * 0.5f, 0f, (k / 5) * 0.5f - 0.25f);

    public string Run() => "physics: " + Boxes() + "; " + Wheels();

    private static string Boxes()
    {
        var ours = new Ours();
        var bare = new Bare();
        var m = Measure(ours.Step, bare.Step, () => bare.TakeStateOf(ours), () => ours.Arbiters, () => bare.Arbiters);
        return $"boxes: step {m.oursMs:0.000} ms vs bare {m.bareMs:0.000} ms, {m.bytesPerStep} B allocated per step " +
               $"({Bodies} bodies, {Bodies * BoxesPerBody} boxes, {(Res - 1) * (Res - 1) * 2} terrain triangles; " +
               $"engine contacts at round ends: ours {m.oursContacts}, bare {m.bareContacts}; {Rounds} rounds of {Steps} steps, " +
               $"bare re-synced to ours before each, order alternating) game/bare-jitter = {m.median:0.00}";
    }

    private static string Wheels()
    {
        var ours = new PhysicsWheelsScene.Ours();
        var bare = new PhysicsWheelsScene.Bare();
        long grounded = 0;
        // Grounded wheels are sampled inside the sync callback, so they are counted once per round
        // and outside the timed stretch.
        var m = Measure(ours.Step, bare.Step, () => { bare.TakeStateOf(ours); grounded += ours.Grounded; }, () => ours.Arbiters, () => bare.Arbiters);
        // The ray and overlap counters also run during warm-up, so their divisor includes it: 150
        // + 40 * 30 = 1350 steps.
        long steps = Warmup + (long)Rounds * Steps;
        return $"wheels: step {m.oursMs:0.000} ms vs bare {m.bareMs:0.000} ms, {m.bytesPerStep} B allocated per step " +
               $"({PhysicsWheelsScene.Cars} cars of 4 wheels driven by a FixedUpdate, {PhysicsWheelsScene.Triggers} trigger volumes; " +
               $"wheel rays per step: ours one per wheel per substep = {PhysicsWheelsScene.Cars * 4 * 2}, bare counted {bare.rays / steps} " +
               $"({bare.hits * 100 / Math.Max(1, bare.rays)}% hit; ours {grounded * 100 / (Rounds * PhysicsWheelsScene.Cars * 4)}% grounded at round starts); " +
               $"trigger overlaps per step: ours {ours.TriggerOverlaps / (double)steps:0.0} ({ours.TriggerEnters} enters, {ours.Bumps} new contacts told), " +
               $"bare {bare.overlaps / (double)steps:0.0}; engine contacts at round ends: ours {m.oursContacts}, bare {m.bareContacts}; " +
               $"same rounds) game/bare-jitter = {m.median:0.00}";
    }

    private readonly record struct Result(double oursMs, double bareMs, long bytesPerStep, long oursContacts, long bareContacts, double median);

    /// <summary>Warm-up, then rounds of steps on both sides from a synced start, the side that goes first alternating.</summary>
    private static Result Measure(Action oursStep, Action bareStep, Action sync, Func<int> oursArbiters, Func<int> bareArbiters)
    {
        // Lets the bodies fall for 3 simulated seconds and gets the step code compiled before
        // anything is timed.
        for (int i = 0; i < Warmup; i++) { oursStep(); bareStep(); }
        var ratios = new List<double>();
        double oursMs = 0, bareMs = 0;
        long allocated = 0, oursContacts = 0, bareContacts = 0;
        for (int r = 0; r < Rounds; r++)
        {
            // Must come before either side steps: syncing after ours had run would start the bare
            // side 30 steps further on. It is also kept out of both timings.
            sync();
            double o = 0, b = 0;
            for (int side = 0; side < 2; side++)
            {
                // In round 0 side 0 is ours; in round 1 side 0 compares true with false, so bare
                // goes first and ours second.
                bool oursNow = (side == 0) == (r % 2 == 0);
                // Counts this thread's allocations only; memory taken by other threads would not
                // show up.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                if (oursNow) for (int i = 0; i < Steps; i++) oursStep();
                else for (int i = 0; i < Steps; i++) bareStep();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (oursNow) { o = ms; allocated += GC.GetAllocatedBytesForCurrentThread() - before; }
                else b = ms;
            }
            oursContacts += oursArbiters();
            bareContacts += bareArbiters();
            // Dividing within a round means a slow spell of the machine that covers both sides
            // largely cancels out.
            ratios.Add(o / b);
            oursMs += o;
            bareMs += b;
        }
        // Sorting is for the median; with 40 rounds, index 20 picks the upper of the two middle
        // values.
        ratios.Sort();
        // The byte and contact averages use integer division, so fewer than 1200 bytes over the
        // whole run prints as 0.
        return new Result(oursMs / (Rounds * Steps), bareMs / (Rounds * Steps), allocated / (Rounds * Steps),
            oursContacts / Rounds, bareContacts / Rounds, ratios[ratios.Count / 2]);
    }

    /// <summary>The height field both scenes stand on, centred on the origin.</summary>
    internal static TerrainData Terrain()
    {
        var data = new TerrainData("bench", Res, new Vector3(TerrainSize, TerrainHeight, TerrainSize));
        for (int z = 0; z < Res; z++) for (int x = 0; x < Res; x++) data.SetHeight(x, z, Height01(x, z));
        return data;
    }

    /// <summary>The same height field as engine triangles, in world space.</summary>
    internal static TriangleMesh BareTerrainMesh()
    {
        var verts = new JVector[Res * Res];
        // Row-major order, which the index arithmetic below relies on. The float cast prevents
        // integer division; x runs from -32 at sample 0 to 32 at sample 64.
        for (int z = 0; z < Res; z++)
            for (int x = 0; x < Res; x++)
                verts[z * Res + x] = new JVector(x / (float)(Res - 1) * TerrainSize - TerrainSize / 2f, Height01(x, z) * TerrainHeight,
                    z / (float)(Res - 1) * TerrainSize - TerrainSize / 2f);
        var idx = new List<int>();
        for (int z = 0; z < Res - 1; z++)
            for (int x = 0; x < Res - 1; x++)
            {
                // The first cell has corners 0, 1, 65 and 66 and yields triangles (0, 65, 66) and
                // (0, 66, 1). Both wind so that their normals point up; keep that order when
                // editing.
                int i00 = z * Res + x, i10 = i00 + 1, i01 = i00 + Res, i11 = i01 + 1;
                idx.AddRange([i00, i01, i11, i00, i11, i10]);
            }
        return new TriangleMesh(verts, idx.ToArray().AsSpan(), true);
    }

    private sealed class Ours
    {
        private readonly World _w = new();
        public readonly List<Rigidbody> bodies = [];
        public int Arbiters => _w.Physics.J.RawData.ActiveContacts.Length + _w.Physics.J.RawData.InactiveContacts.Length;

        public Ours()
        {
            // Shifted by half the size so the terrain covers -32 to 32, matching the world-space
            // vertices of BareTerrainMesh.
            var t = GameObject.Create(_w, "Terrain", new Vector3(-TerrainSize / 2f, 0f, -TerrainSize / 2f));
            t.AddComponent<TerrainCollider>().terrainData = Terrain();
            _w.Physics.allowSleep = false;
            for (int i = 0; i < Bodies; i++)
            {
                var root = GameObject.Create(_w, "Body" + i, BodyStart(i));
                _w.BeginBatch();
                for (int k = 0; k < BoxesPerBody; k++)
                {
                    var part = new GameObject(_w, "Box" + k, root.transform);
                    part.transform.localPosition = BoxOffset(k);
                    part.AddComponent<BoxCollider>().size = new Vector3(0.5f);
                }
                var rb = root.AddComponent<Rigidbody>();
                rb.mass = 50f;
                _w.EndBatch();
                bodies.Add(rb);
            }
        }

        public void Step() => _w.StepFixed();
    }

    private sealed class Bare
    {
        /// <summary>
        /// These settings decide how much work a step does, so they must mirror our world's. Two
        /// substeps split the 0.02 s step into 0.01 s each.
        /// </summary>
        private readonly Jitter2.World _j = new()
        {
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
        };
        private readonly List<RigidBody> _bodies = [];
        public int Arbiters => _j.RawData.ActiveContacts.Length + _j.RawData.InactiveContacts.Length;

        /// <summary>Every body where ours is, moving as ours moves (both hold their centre of mass in the body's position).</summary>
        public void TakeStateOf(Ours ours)
        {
            PhysicsScenario.CopyStates(ours.bodies, _bodies);
        }

        public Bare()
        {
            var mesh = BareTerrainMesh();
            var ground = _j.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.Friction = 0.6f;
            // Preserve leaves the mass properties alone; a static body has no use for a mass
            // computed from thousands of triangles.
            ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            for (int i = 0; i < Bodies; i++)
            {
                var b = _j.CreateRigidBody();
                var shapes = new List<RigidBodyShape>();
                // The boxes are equal, so their average offset is the centre of mass. Shapes are
                // shifted back by it and the body's position forward by it, which leaves the boxes
                // in place while the position marks the centre of mass.
                var centre = Vector3.Zero;
                for (int k = 0; k < BoxesPerBody; k++) centre += BoxOffset(k) / BoxesPerBody;
                for (int k = 0; k < BoxesPerBody; k++)
                {
                    var o = BoxOffset(k) - centre;
                    shapes.Add(new TransformedShape(new BoxShape(0.5f), new JVector(o.X, o.Y, o.Z), JMatrix.Identity));
                }
                b.AddShapes(shapes, MassInertiaUpdateMode.Update);
                // Has to follow AddShapes, because the inertia for 50 units of mass is derived
                // from the attached shapes.
                b.SetMassInertia(50f);
                b.Damping = (0f, 0f);
                b.Friction = 0.6f;
                var p = BodyStart(i) + centre;
                b.Position = new JVector(p.X, p.Y, p.Z);
                _bodies.Add(b);
            }
        }

        /// <summary>
        /// False keeps the engine on the calling thread.
        /// </summary>
        public void Step() => _j.Step(Dt, false);
    }
}
