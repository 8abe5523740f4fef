using System.Diagnostics;
using System.Numerics;
using Sandwing.Game;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// The flight-test scene headless with 20 and with 100 aircraft flown by the AI pilot: simulated seconds
/// per wall second, bytes allocated per step, and our physics step against a bare Jitter2 world doing the
/// same work (<see cref="FlightBare"/>: same scenery, shapes, poses, velocities and wheel rays, taken from
/// ours before every step; which side steps first alternates). Both sides print what they did. Beside it,
/// the engine's own share of our step (its step and the wheels' rays, timed inside ours).
/// </summary>
public sealed class FlightScenario : IScenario
{
    public string Name => "flight";

    /// <summary>Our physics step, timed, with the bare world stepped beside it from the same state.</summary>
    private sealed class SideBySide(IFixedStepSystem inner, FlightBare bare) : IFixedStepSystem
    {
        public readonly Stopwatch ours = new(), bareWatch = new();
        public long bareBytes, steps;
        public bool measuring;
        public int Order => inner.Order;

        public void FixedStep(float dt)
        {
            bare.TakeStateOf();
            bool bareFirst = (steps++ & 1) == 1;
            if (bareFirst) StepBare(dt);
            if (measuring) ours.Start();
            inner.FixedStep(dt);
            ours.Stop();
            if (!bareFirst) StepBare(dt);
        }

        private void StepBare(float dt)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            if (measuring) bareWatch.Start();
            bare.Step(dt);
            bareWatch.Stop();
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }

    // SANDWING_BENCH_AIRCRAFT=20,20,20 repeats one size, for a profiler attached to the bench.
    public string Run() => "flight: " + string.Join("; ",
        (Environment.GetEnvironmentVariable("SANDWING_BENCH_AIRCRAFT") ?? "20,100").Split(',').Select(n => Measure(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture))));

    private static string Measure(int aircraft)
    {
        var log = new Log();
        var world = new World(log);
        GameModule.Register(world);
        world.Scenes.LoadScene("flighttest");
        world.Frame(0.02f);

        // More AI aircraft from the template (a live aircraft has its drag rewritten by every Move, so a
        // copy of one would start with the wrong drag), already flying, each on its own circuit 25 m
        // above the last so they do not meet at the waypoints.
        var template = world.Scenes.FindTemplate("propplane")!;
        var marker = world.Find("Waypoints/Marker")!;
        var waypoints = world.Find("Waypoints")!;
        var names = new[] { "North", "NorthEast", "SouthEast", "South" };
        for (int i = 0; i < aircraft - 1; i++)
        {
            float lift = 25f * (i + 1);
            var layer = world.Instantiate(waypoints, new Vector3(0, lift, 0), Quaternion.Identity).transform;
            world.BeginBatch();
            var copy = world.Instantiate(template, new Vector3(-600 + 60 * (i % 10), 300 + lift, -900 + 90 * i), Quaternion.Identity);
            copy.name = "AiPlane" + (i + 2);
            copy.GetComponent<AeroplaneUserControl2Axis>()!.enabled = false;
            var pilot = copy.AddComponent<AeroplaneAiControl>();
            pilot.formationTarget = marker;
            pilot.approachdst = 100;
            pilot.approachspd = 30;
            pilot.noseaimpos = 40;
            var circuit = copy.AddComponent<WaypointLoop>();
            circuit.driver = pilot;
            circuit.reachdistance = 250;
            circuit.waypoints = new Transform?[names.Length];
            for (int k = 0; k < names.Length; k++) circuit.waypoints[k] = layer.Find(names[k])!;
            world.EndBatch();
            copy.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 70);
        }

        var physics = world.Physics;
        var bare = new FlightBare(physics);
        var timed = new SideBySide(physics, bare);
        world.RemoveSystem(physics);
        world.AddSystem(timed);

        var hold = new InputHold();
        hold.axes["throttle"] = 1f;
        const float dt = 0.02f;
        HeadlessRunner.Run(world, 10, hold);   // warm-up: take-offs, first turns, caches

        const int steps = 1500;
        var times = new PhysicsWorld.StepTimes();
        physics.timing = times;
        bare.rays = bare.hits = bare.overlaps = 0;
        long oursRays = 0, oursGrounded = 0, oursContacts = 0, bareContacts = 0, oursCcd = 0, bareCcd = 0;
        timed.bareBytes = 0;
        timed.measuring = true;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            hold.Apply(world.Input);
            world.Frame(dt);
            // Counting is outside the timed parts of the step.
            foreach (var rb in bare.OurBodies)
            {
                if (rb._jbody is not { IsActive: true } jb || rb.isKinematic) continue;
                oursRays += 2 * rb._wheels.Count;
                foreach (var w in rb._wheels) if (w.isGrounded) oursGrounded++;
                if (jb.EnableCcd) oursCcd++;
            }
            oursContacts += physics.J.RawData.ActiveContacts.Length + physics.J.RawData.InactiveContacts.Length;
            bareContacts += bare.Arbiters;
            bareCcd += bare.Continuous;
        }
        wall.Stop();
        timed.measuring = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0 - timed.bareBytes;
        physics.timing = null;

        int flying = 0, pilots = 0;
        foreach (var c in world.FindObjectsOfType<AeroplaneAiControl>())
        {
            pilots++;
            if (c.transform.position.Y > 50f) flying++;
        }
        double oursWall = wall.Elapsed.TotalSeconds - timed.bareWatch.Elapsed.TotalSeconds;
        double simPerWall = steps * dt / oursWall;
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / steps;
        double layerMs = timed.ours.Elapsed.TotalMilliseconds / steps;
        double bareMs = timed.bareWatch.Elapsed.TotalMilliseconds / steps;
        double solver = ms(times.engine - times.hook), rays = ms(times.wheelRays);
        double engine = solver + rays;
        int oursShapes = physics.J.RigidBodies.Sum(b => b.Shapes.Count);
        return $"{aircraft} aircraft: {simPerWall:F1} simulated s per wall s, {(double)bytes / steps:F0} bytes allocated per step, " +
               $"{flying} of {pilots} AI aircraft airborne; per step ours: {physics.bodyCount} bodies, {oursShapes} shapes, " +
               $"{(double)oursCcd / steps:F1} continuous, {(double)oursRays / steps:F0} wheel rays asked for, {(double)times.raysCast / steps:F0} cast ({oursGrounded * 200.0 / Math.Max(1, oursRays):F0}% grounded), " +
               $"{(double)oursContacts / steps:F1} contacts; bare: {bare.Bodies} bodies, {bare.shapes} shapes, {(double)bareCcd / steps:F1} continuous, " +
               $"{(double)bare.rays / steps:F0} wheel rays ({bare.hits * 100.0 / Math.Max(1, bare.rays):F0}% hit), {(double)bare.overlaps / steps:F1} trigger overlaps, " +
               $"{(double)bareContacts / steps:F1} contacts; physics layer {layerMs:0.000} ms/step (engine's own share inside it {engine:0.000}: " +
               $"its step {solver:0.000}, wheel rays {rays:0.000}; our substep hook {ms(times.hook) - rays:0.000}, before the engine {ms(times.prepare):0.000} of which the continuous-detection choice {ms(times.gate):0.000}, after it {ms(times.after):0.000}), bare Jitter2 {bareMs:0.000} ms/step: " +
               $"physics layer/bare-jitter = {layerMs / Math.Max(bareMs, 1e-9):F2}, physics layer/engine share = {layerMs / Math.Max(engine, 1e-9):F2}, " +
               $"whole step/physics layer = {oursWall * 1000.0 / steps / Math.Max(layerMs, 1e-9):F2}";
    }
}
