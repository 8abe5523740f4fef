using System.Diagnostics;
using System.Numerics;
using Sandwing.Game;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// The flight-test scene headless with 20 and with 100 aircraft flown by the AI pilot: simulated seconds
/// per wall second, bytes allocated per step, and where a physics step goes. The baseline is the physics
/// engine's own share of this very world's steps (its step without our substep hook, plus the wheels'
/// ray casts), so both sides hold the same bodies, poses, velocities, contacts and rays by construction.
/// </summary>
public sealed class FlightScenario : IScenario
{
    public string Name => "flight";

    private sealed class TimedPhysics(IFixedStepSystem inner) : IFixedStepSystem
    {
        public readonly Stopwatch watch = new();
        public int Order => inner.Order;

        public void FixedStep(float dt)
        {
            watch.Start();
            inner.FixedStep(dt);
            watch.Stop();
        }
    }

    public string Run() => "flight: " + Measure(20) + "; " + Measure(100);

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
        var timed = new TimedPhysics(physics);
        world.RemoveSystem(physics);
        world.AddSystem(timed);

        var hold = new InputHold();
        hold.axes["throttle"] = 1f;
        const float dt = 0.02f;
        HeadlessRunner.Run(world, 10, hold);   // warm-up: take-offs, first turns, caches

        const int steps = 1500;
        timed.watch.Reset();
        var times = new PhysicsWorld.StepTimes();
        physics.timing = times;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            hold.Apply(world.Input);
            world.Frame(dt);
        }
        wall.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        physics.timing = null;

        int flying = 0, pilots = 0;
        foreach (var c in world.FindObjectsOfType<AeroplaneAiControl>())
        {
            pilots++;
            if (c.transform.position.Y > 50f) flying++;
        }
        double simPerWall = steps * dt / wall.Elapsed.TotalSeconds;
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / steps;
        double layerMs = timed.watch.Elapsed.TotalMilliseconds / steps;
        double solver = ms(times.engine - times.hook), rays = ms(times.wheelRays);
        double engine = solver + rays;
        return $"{aircraft} aircraft: {simPerWall:F1} simulated s per wall s, {(double)bytes / steps:F0} bytes allocated per step, " +
               $"{flying} of {pilots} AI aircraft airborne, {physics.bodyCount} bodies; physics layer {layerMs:0.000} ms/step " +
               $"(ours outside the engine {layerMs - ms(times.engine):0.000}, our substep hook {ms(times.hook) - rays:0.000}), " +
               $"engine's own share {engine:0.000} ms/step (its step {solver:0.000}, wheel rays {rays:0.000}): " +
               $"physics layer/bare-jitter = {layerMs / Math.Max(engine, 1e-9):F2}, whole step/physics layer = {wall.Elapsed.TotalMilliseconds / steps / Math.Max(layerMs, 1e-9):F2}";
    }
}
