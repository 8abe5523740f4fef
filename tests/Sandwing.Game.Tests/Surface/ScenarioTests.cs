/*
 * Drives the real content templates and the drivetest scene through the physics and checks that
 * their tuning gives believable behaviour. Most tests load a small scene from JSON, let the
 * vehicle settle, hold an input axis for some seconds and then compare distance, speed or tilt
 * with a range. The limits are loose, since they guard the feel of a vehicle and not exact values.
 * Scene builds the common case of one ground and one template; the drivetest cases load the whole
 * scene by name.
 */
using System.Numerics;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

/// <summary>The content templates, tuned, in small headless scenes.</summary>
public class ScenarioTests
{
    /// <summary>
    /// The strip runs from z = -100 to 2900 with its top at y = 0, which leaves room to reach 40
    /// m/s and stop again from a start at the origin.
    /// </summary>
    private const string Runway = """
        { "name": "Runway", "position": [0, -0.5, 1400],
          "components": [ { "type": "BoxCollider", "size": [60, 1, 3000] } ] }
        """;

    /// <summary>A scene of <paramref name="ground"/> and one object of <paramref name="template"/>, with its body.</summary>
    private static SurfaceRig Scene(string ground, string template, string name, string position, out GameObject go, out Rigidbody rb)
    {
        // The caller owns the returned rig and must dispose it. The ground text is pasted into the
        // objects array as it is, so it has to be one JSON object or several separated by commas.
        var r = new SurfaceRig();
        r.LoadScene("scene", $$"""{ "objects": [ {{ground}}, { "template": "{{template}}", "name": "{{name}}", "position": {{position}} } ] }""");
        go = r.world.Find(name)!;
        rb = go.GetComponent<Rigidbody>()!;
        return r;
    }

    [Fact]
    public void The_car_reaches_forty_metres_a_second_and_stops_from_it_within_sixty_metres()
    {
        using var r = Scene(Runway, "car", "Car", "[0, 0.1, 0]", out var car, out var rb);
        r.Run(1f);
        Assert.True(rb.velocity.Length() < 0.05f, $"parked car creeps at {rb.velocity}");

        float t = 0f;
        r.input.SetAxis("gas", 1f);
        // The loop advances one step at a time so that braking begins as soon as 40 m/s is
        // reached, and the 20 s limit ends it for a car that cannot get there.
        while (rb.velocity.Length() < 40f && t < 20f) { r.Run(r.dt); t += r.dt; }
        Assert.True(rb.velocity.Length() >= 40f, $"only {rb.velocity.Length()} m/s after {t} s");
        Assert.True(MathF.Abs(car.transform.position.X) < 1f, $"wandered to x = {car.transform.position.X}");

        r.input.SetAxis("gas", 0f);
        r.input.SetAxis("handbrake", 1f);
        var from = car.transform.position;
        r.Run(8f);
        float stop = Vector3.Distance(from, car.transform.position);
        Console.WriteLine($"40 m/s after {t:0.0} s, stopped in {stop:0.0} m");
        Assert.True(rb.velocity.Length() < 0.1f);
        // Stopping from 40 m/s within 60 m takes a mean deceleration of about 13.3 m/s², from 40²
        // / (2 * 60).
        Assert.True(stop < 60f, $"took {stop} m to stop");
        // A dot product of 0.99 allows a lean of about 8 degrees.
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.99f);
    }

    private const string Sea = """{ "template": "sea", "name": "Sea" }""";

    /// <summary>
    /// The ground reaches 1000 m each way with its top at y = 0, so a car starting at z = -500 has
    /// 1500 m ahead of it.
    /// </summary>
    private const string Flat = """
        { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [2000, 1, 2000] } ] }
        """;

    [Fact]
    public void The_car_left_alone_on_level_ground_stays_put_for_two_minutes_and_rolled_it_coasts()
    {
        using var r = Scene(Flat, "car", "Car", "[0, 0.1, -500]", out var car, out var rb);
        r.Run(2f);
        var start = car.transform.position;
        r.Run(120f);
        // The height is masked out, so settling on the suspension does not count as creeping.
        var crept = (car.transform.position - start) * new Vector3(1f, 0f, 1f);
        Console.WriteLine($"crept {crept.Length():0.0000} m in 120 s");
        Assert.True(crept.Length() < 0.5f, $"crept {crept} m");

        rb.velocity = 20f * car.transform.forward;
        var from = car.transform.position;
        r.Run(5f);
        float rolled = Vector3.Distance(from, car.transform.position);
        Console.WriteLine($"coasted {rolled:0.0} m in 5 s from 20 m/s, now {rb.velocity.Length():0.0} m/s");
        // Covering 80 m in 5 s means an average of 16 m/s from a start of 20, so the car may lose
        // a little speed but must not brake itself.
        Assert.True(rolled > 80f, $"coasted only {rolled} m");
        Assert.True(rb.velocity.Length() > 15f, $"slowed to {rb.velocity.Length()} m/s");
    }

    [Theory]
    [InlineData("motorboat", 17f, 21f)]
    [InlineData("workboat", 4.5f, 6.5f)]
    public void A_boat_floats_level_at_rest_then_runs_forward_and_turns_under_gas(string template, float minSpeed, float maxSpeed)
    {
        using var r = Scene(Sea, template, "Boat", "[0, -0.5, 0]", out var boatGo, out var rb);
        r.Run(15f);
        Assert.True(Vector3.Dot(boatGo.transform.up, Vector3.UnitY) > 0.999f, $"lists to {boatGo.transform.eulerAngles}");
        Assert.True(rb.velocity.Length() < 0.05f, $"drifts at {rb.velocity}");
        // The boat starts half a metre deep and has to sink to 1 m below the surface, the rest
        // depth that the buoyancy tests find for a plain body.
        Assert.Equal(-1f, boatGo.transform.position.Y, 1);

        r.input.SetAxis("gas", 1f);
        r.Run(10f);
        float speed = Vector3.Dot(rb.velocity, boatGo.transform.forward);
        Console.WriteLine($"{template}: {speed:0.0} m/s");
        Assert.InRange(speed, minSpeed, maxSpeed);
        // After 10 s the boat must have covered at least half of what its minimum speed would
        // give, 85 m for the motorboat, which leaves time to accelerate.
        Assert.True(boatGo.transform.position.Z > 5f * minSpeed);
        Assert.True(Vector3.Dot(boatGo.transform.up, Vector3.UnitY) > 0.99f);

        float heading = boatGo.transform.eulerAngles.Y;
        r.input.SetAxis("drift", 1f);
        r.Run(4f);
        // The signed difference is needed because the heading wraps at 360 degrees; a plain
        // subtraction could read a small right turn as a large left one.
        float turned = Mathx.DeltaAngle(heading, boatGo.transform.eulerAngles.Y);
        Console.WriteLine($"{template}: turned {turned:0} degrees in 4 s");
        Assert.True(turned > 30f, $"turned only {turned} degrees");
        Assert.True(Vector3.Dot(boatGo.transform.up, Vector3.UnitY) > 0.95f);
    }

    [Theory]
    [InlineData("motorboat")]
    [InlineData("workboat")]
    [InlineData("car")]
    [InlineData("avatar")]
    [InlineData("propplane")]
    [InlineData("jet")]
    [InlineData("helicopter")]
    public void Every_floating_template_rolled_by_twenty_degrees_rights_itself(string template)
    {
        using var r = Scene(Sea, template, "Floater", "[0, -1, 0]", out var go, out var rb);
        r.Run(1f);
        // The roll is applied in world space, about the z axis, and the spin is cleared so that
        // the body starts its recovery from rest.
        rb.rotation = Rotations.Euler(0f, 0f, 20f) * rb.rotation;
        rb.angularVelocity = Vector3.Zero;
        float worst = 0f;
        int settled = -1;
        for (int i = 0; i < 30; i++)
        {
            r.Run(1f);
            worst = MathF.Max(worst, Tilt(go));
            // This keeps the first second at which the roll was small, or -1 if there was none. It
            // is for the printed line; the test itself judges the roll after 30 s.
            if (MathF.Abs(Roll(go)) < 2f && settled < 0) settled = i + 1;
        }
        Console.WriteLine($"{template}: roll under 2 degrees after {settled} s, {Roll(go):0.0} after 30 s, tilt at most {worst:0.0}");
        // The limit allows 5 degrees beyond the initial 20, so a template that heels further
        // before it recovers fails as well.
        Assert.True(worst < 25f, $"{template} rolled on to {worst} degrees");
        Assert.True(MathF.Abs(Roll(go)) < 2f, $"{template} still rolled {Roll(go)} degrees");
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors slightly past 1, where the arc cosine
    /// is not a number, hence the clamp. Upright gives 0 and upside down 180.
    /// </summary>
    private static float Tilt(GameObject go) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(go.transform.up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    // The right axis's climb out of the horizontal; an upside-down object reads small too, hence the tilt above.
    private static float Roll(GameObject go) => MathF.Asin(Math.Clamp(go.transform.right.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The wall fills z from 10 to 20 and its top is at 0.5. The positions tested below, both in
    /// front of the wall and on it, follow from these figures and have to change with them.
    /// </summary>
    private const string Yard = """
        { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [200, 1, 200] } ] },
        { "name": "Wall", "position": [0, 0.25, 15], "components": [ { "type": "BoxCollider", "size": [8, 0.5, 10] } ] },
        { "template": "avatar", "name": "Avatar", "position": [0, 0.4, 0] }
        """;

    [Fact]
    public void The_avatar_drives_turns_on_the_spot_and_jumps_onto_a_low_wall()
    {
        using var r = new SurfaceRig();
        r.LoadScene("yard", $$"""{ "objects": [ {{Yard}} ] }""");
        var avatar = r.world.Find("Avatar")!;
        var pm = avatar.GetComponent<playermovement>()!;
        var rb = avatar.GetComponent<Rigidbody>()!;
        r.Run(1f);
        Assert.True(rb.velocity.Length() < 0.05f, $"creeps at {rb.velocity}");

        // On the spot: turning alone spins it round, to the right for a positive turn, without going anywhere.
        var start = avatar.transform.position;
        r.input.SetAxis("Horizontal", 1f);
        r.Run(1f);
        r.input.SetAxis("Horizontal", 0f);
        float turned = Mathx.DeltaAngle(0f, avatar.transform.eulerAngles.Y);
        Console.WriteLine($"turned {turned:0} degrees, moved {Vector3.Distance(start, avatar.transform.position):0.00} m");
        Assert.True(turned > 45f, $"turned {turned} degrees");
        Assert.True(Vector3.Distance(start, avatar.transform.position) < 0.5f);

        // Face the wall again and drive at it: the wheels alone cannot climb it.
        r.Run(1f);
        // Identity faces along +z, straight at the wall, and undoes the turn made above.
        rb.rotation = Quaternion.Identity;
        rb.angularVelocity = Vector3.Zero;
        r.input.SetAxis("Vertical", 1f);
        r.Run(5f);
        Console.WriteLine($"at the wall: {avatar.transform.position}, {rb.velocity.Length():0.0} m/s");
        Assert.True(avatar.transform.position.Z > 8f && avatar.transform.position.Z < 10f, $"at {avatar.transform.position}");
        Assert.True(avatar.transform.position.Y < 0.45f);
        Assert.True(Vector3.Dot(avatar.transform.up, Vector3.UnitY) > 0.9f, "fell over");

        // Back off, run at it again and jump close to it: it lands on top.
        r.input.SetAxis("Vertical", -1f);
        r.Run(2f);
        r.input.SetAxis("Vertical", 1f);
        // The jump is timed by position, just short of the wall's face at 10. The step count
        // bounds the wait, so an avatar that is stuck goes on to fail the checks below.
        for (int i = 0; i < 1000 && avatar.transform.position.Z < 8.8f; i++) r.Run(r.dt);
        pm.jump();
        r.input.SetAxis("Vertical", 0f);
        // The speed is read without a step in between, so the jump acts on the velocity at once.
        // At 9.81 m/s² a rise of 4 m/s carries about 0.8 m up, enough for the 0.5 m wall.
        float up = rb.velocity.Y;
        Assert.True(up > 4f);
        // In the air a second press does nothing.
        r.Run(0.2f);
        float before = rb.velocity.Y;
        pm.jump();
        // Exact equality holds because no step runs between the two readings.
        Assert.Equal(before, rb.velocity.Y);
        r.Run(3f);
        Console.WriteLine($"after the jump: {avatar.transform.position}");
        Assert.True(avatar.transform.position.Y > 0.6f, $"at {avatar.transform.position}");
        // The range lies half a metre inside both ends of the wall, so the avatar has to be
        // standing on it.
        Assert.InRange(avatar.transform.position.Z, 10.5f, 19.5f);
        Assert.True(Vector3.Dot(avatar.transform.up, Vector3.UnitY) > 0.9f, "fell over");
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(40f, true)]
    public void An_aircraft_ditched_slowly_floats_and_one_hitting_the_water_fast_is_wrecked(float speed, bool wrecked)
    {
        using var r = new SurfaceRig();
        r.LoadScene("ditch", """
            { "objects": [ { "template": "sea", "name": "Sea" },
                           { "template": "propplane", "name": "Plane", "position": [0, 1.5, 0],
                             "components": [ { "type": "floater", "damper": 1, "stabilize": [0, -0.3, 0] },
                                             { "type": "BoxCollider", "size": [1, 1, 5] } ] } ] }
            """);
        // The sea floats what is tagged by the collider on the tagged object itself, so the root carries one.
        var plane = r.world.Find("Plane")!;
        var rb = plane.GetComponent<Rigidbody>()!;
        // A wreck sheds child parts, so fewer children than at the start is the sign of one.
        int parts = plane.transform.childCount;
        r.world.StepFixed();
        // Gliding in at a shallow angle.
        rb.velocity = new Vector3(0, -0.3f * speed, 0.95f * speed);
        r.Run(12f);
        Assert.Equal(wrecked, plane.transform.childCount < parts);
        if (!wrecked)
        {
            Assert.True(rb.velocity.Length() < 0.1f, $"still moving at {rb.velocity}");
            Assert.InRange(plane.transform.position.Y, -1.2f, -0.8f);
        }
    }

    [Fact]
    public void The_drive_test_held_at_full_gas_for_twenty_seconds_dumps_the_car_far_from_its_start()
    {
        // What `sandwing --headless --scene drivetest --seconds 20 --axis gas=1 --dump out.json` runs.
        using var r = new SurfaceRig();
        r.world.Scenes.LoadScene("drivetest");
        // The start has to be read before the run, since the dump holds just the final state.
        var start = r.world.Find("Car")!.transform.position;
        var hold = new InputHold();
        hold.axes["gas"] = 1f;
        HeadlessRunner.Run(r.world, 20.0, hold);
        using var dump = System.Text.Json.JsonDocument.Parse(SceneDump.ToJson(r.world));
        // Looks an object up in the dump by its exact path and turns a three-number array into a
        // vector. A missing path throws, so a renamed object fails the test plainly.
        Vector3 At(string path, string what)
        {
            foreach (var o in dump.RootElement.EnumerateArray())
                if (o.GetProperty("path").GetString() == path)
                {
                    var a = o.GetProperty(what);
                    return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
                }
            throw new InvalidOperationException(path + " is not in the dump");
        }
        float driven = Vector3.Distance(start, At("Car", "position"));
        Console.WriteLine($"the car went {driven:0} m; the motor boat runs at {At("MotorBoat", "velocity").Length():0.0} m/s");
        Assert.True(driven > 150f, $"only {driven} m");
        // Every floating boat answers the same axis.
        Assert.InRange(At("MotorBoat", "velocity").Length(), 17f, 21f);
        // These ranges match those of the single-boat test above, so retuning a boat means
        // changing both.
        Assert.InRange(At("WorkBoat", "velocity").Length(), 4.5f, 6.5f);
    }

    [Fact]
    public void In_the_drive_test_the_car_with_no_input_stays_where_it_stands()
    {
        using var r = new SurfaceRig();
        r.world.Scenes.LoadScene("drivetest");
        var car = r.world.Find("Car")!;
        // The first two seconds let the car settle before its starting point is taken.
        r.Run(2f);
        var start = car.transform.position;
        r.Run(120f);
        var crept = (car.transform.position - start) * new Vector3(1f, 0f, 1f);
        Assert.True(crept.Length() < 0.5f, $"crept {crept} m");
    }

    [Fact]
    public void In_the_drive_test_the_AI_car_laps_its_loop()
    {
        using var r = new SurfaceRig();
        r.world.Scenes.LoadScene("drivetest");
        var ai = r.world.Find("AICar")!;
        var lap = ai.GetComponent<WaypointLoop>()!;
        r.Run(50f);
        Assert.True(lap.laps >= 1, $"at waypoint {lap.current} of lap {lap.laps}");
        Assert.True(Vector3.Dot(ai.transform.up, Vector3.UnitY) > 0.9f);
        // The car must still be moving after 50 s, so one that finishes a lap and then gets stuck
        // does not pass.
        Assert.True(ai.GetComponent<Rigidbody>()!.velocity.Length() > 5f);
    }

    [Fact]
    public void In_the_drive_test_only_the_followed_one_of_car_and_avatar_answers_the_shared_keys()
    {
        using var r = new SurfaceRig();
        r.world.Scenes.LoadScene("drivetest");
        var car = r.world.Find("Car")!;
        var avatar = r.world.Find("Avatar")!;
        var carStart = car.transform.position;
        var avatarStart = avatar.transform.position;
        // W and Space as the bindings give them: both cars' and the avatar's axes, hand brake and jump.
        r.input.SetAxis("gas", 1f);
        r.input.SetAxis("Vertical", 1f);
        r.Run(2f);
        r.input.PressButton("Jump");
        r.Run(0.5f);
        r.input.ReleaseButton("Jump");
        Assert.True(Vector3.Distance(carStart, car.transform.position) > 4f, $"the followed car does not drive: {car.transform.position}");
        Assert.True(Vector3.Distance(avatarStart, avatar.transform.position) < 0.1f, $"the avatar moved to {avatar.transform.position}");
        Assert.False(avatar.transform.Find("PlayerCanvas")!.gameObject.activeSelf);

        // This button moves the view to the avatar. The gas and Vertical axes are still held, so
        // what changes next comes from the switch and not from new input.
        r.input.PressButton("view5");
        r.Run(0.1f);
        r.input.ReleaseButton("view5");
        var carWheels = car.GetComponent<CarController>()!.m_WheelColliders;
        // Although gas is still at 1, the car that lost the view gets no drive and has its brakes
        // applied.
        Assert.All(carWheels, w => Assert.True(w!.motorTorque == 0f && w.brakeTorque > 0f));
        var parked = car.transform.position;
        r.Run(2f);
        Assert.True(Vector3.Distance(avatarStart, avatar.transform.position) > 1f, "the followed avatar does not drive");
        Assert.True(avatar.transform.Find("PlayerCanvas")!.gameObject.activeSelf);
        Assert.True(car.GetComponent<Rigidbody>()!.velocity.Length() < 0.5f, "the car left behind does not stop");
        Assert.True(Vector3.Distance(parked, car.transform.position) < 5f);
        Assert.Empty(r.log.Errors);
    }
}
