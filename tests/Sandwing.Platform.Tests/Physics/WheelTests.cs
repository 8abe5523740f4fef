/*
 * Tests wheel suspension, grip, drive, brakes and ground contact on whole vehicles. Vehicle builds
 * a body with a hull box and wheels on child objects; Car and Aircraft call it with their own
 * layouts and spring strengths, and Slope or the fixture's Ground supplies the road. The tests
 * mostly let the vehicle settle for some steps, apply an input or a velocity, step again and
 * compare the motion with limits. Fixed steps last 0.02 s, so 50 of them make one second.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Physics;

public class WheelTests
{
    /// <summary>
    /// Builds a vehicle whose root carries the body while hull and wheels are children, and returns
    /// the wheels in the order of wheelsAt, which the tests rely on when they index them.
    /// </summary>
    private static (Rigidbody body, WheelCollider[] wheels) Vehicle(PhysicsFixture f, Vector3 at, Quaternion rot, float mass,
        (string name, Vector3 local)[] wheelsAt, Vector3 hull, float spring = 35000f)
    {
        var root = GameObject.Create(f.W, "Vehicle", at);
        root.transform.rotation = rot;
        // Hull, wheels, body, mass and centre of mass are all set inside one batch; nothing is
        // stepped before it ends.
        f.W.BeginBatch();
        var body = new GameObject(f.W, "Hull", root.transform);
        // Raises the hull clear of the wheels: the car's box is 0.5 high, so its bottom is 0.25
        // above the hubs.
        body.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        body.AddComponent<BoxCollider>().size = hull;
        var wheels = new WheelCollider[wheelsAt.Length];
        for (int i = 0; i < wheelsAt.Length; i++)
        {
            var w = new GameObject(f.W, wheelsAt[i].name, root.transform);
            w.transform.localPosition = wheelsAt[i].local;
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.35f;
            wc.suspensionDistance = 0.2f;
            wc.mass = 20f;
            // The damper follows the spring, so 60000 for the car gives 7500 and 150000 for the
            // aircraft gives 18750.
            wc.suspensionSpring = new JointSpring { spring = spring, damper = spring / 8f, targetPosition = 0.5f };
            wheels[i] = wc;
        }
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = mass;
        // Set by hand below the hull's centre at 0.5, which lowers the tendency to roll; some
        // tests move it again afterwards.
        rb.centerOfMass = new Vector3(0f, 0.3f, 0f);
        f.W.EndBatch();
        return (rb, wheels);
    }

    // Springs stiff enough to carry the car's load transfer in a hard turn within their travel.
    private static (Rigidbody, WheelCollider[]) Car(PhysicsFixture f, Vector3 at, Quaternion rot) =>
        Vehicle(f, at, rot, 1200f, [("FL", new(-0.8f, 0f, 1.3f)), ("FR", new(0.8f, 0f, 1.3f)), ("RL", new(-0.8f, 0f, -1.3f)), ("RR", new(0.8f, 0f, -1.3f))],
            new Vector3(1.6f, 0.5f, 3.8f), spring: 60000f);

    /// <summary>
    /// The centre of mass is at z 0 between the nose wheel at 3 and the main wheels at -0.5, so at
    /// rest the nose carries 0.5 / 3.5, about a seventh of the weight.
    /// </summary>
    private static (Rigidbody, WheelCollider[]) Aircraft(PhysicsFixture f, Vector3 at, Quaternion rot) =>
        Vehicle(f, at, rot, 2000f, [("Nose", new(0f, 0f, 3f)), ("MainL", new(-1.5f, 0f, -0.5f)), ("MainR", new(1.5f, 0f, -0.5f))],
            new Vector3(1.2f, 1f, 8f), spring: 150000f);

    /// <summary>
    /// Tilts the slab about its own centre, one unit below the origin, so for small grades the top
    /// face still passes very close to the origin. A grade of 0.05 is an angle of about 2.9
    /// degrees.
    /// </summary>
    private static GameObject Slope(PhysicsFixture f, float grade)
    {
        var g = f.Ground(0f, 400f, 2f);
        g.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(grade)); // rises towards +z
        return g;
    }

    // A wheel in the air casts no ray while nothing is near; a body that slides in under it mid-step,
    // or scenery it comes down on, must still be found.
    [Theory]
    [InlineData("a crate sliding in under it", true)]
    [InlineData("the ground it drops onto", false)]
    public void A_wheel_held_in_the_air_finds_what_comes_under_it(string what, bool crate)
    {
        using var f = new PhysicsFixture();
        f.P.allowSleep = false;
        // For the crate the ground is put far below, so that it cannot be what the wheels find.
        f.Ground(crate ? -50f : 0f);
        var (car, wheels) = Car(f, new Vector3(0f, crate ? 3f : 6f, 0f), Quaternion.Identity);
        // The car hovers in the crate case and falls in the other.
        car.useGravity = !crate;
        Rigidbody? box = null;
        if (crate)
        {
            // The crate's top is at 2.1 + 0.5 = 2.6. Wheels at y 3 reach down 0.35 + 0.2 to 2.45,
            // so they can touch it, while the hull's bottom at 3.25 stays clear.
            box = f.Box(new Vector3(-30f, 2.1f, 0f), 5000f, new Vector3(6f, 1f, 8f), "Crate");
            box.useGravity = false;
            box.velocity = new Vector3(40f, 0f, 0f);
        }
        bool found = false;
        for (int i = 0; i < 150 && !found; i++)
        {
            // Checked after each single step because the crate moves 0.8 per step and is under the
            // wheels only briefly.
            f.Steps(1);
            foreach (var w in wheels)
                if (w.GetGroundHit(out var hit) && (!crate || ReferenceEquals(hit.collider.attachedRigidbody, box))) found = true;
        }
        Assert.True(found, $"no wheel found {what}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parked_car_with_the_hand_brake_holds_on_a_five_percent_slope(bool sleep)
    {
        using var f = new PhysicsFixture();
        f.P.allowSleep = sleep; // the tyres must hold it even when it never falls asleep
        Slope(f, 0.05f);
        // The car gets the slope's own rotation, so all four wheels meet the road together.
        var (car, wheels) = Car(f, new Vector3(0f, 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(0.05f)));
        foreach (var w in wheels) w.brakeTorque = 3000f;
        // Settling on the springs moves the body, so the start position is taken only after these
        // steps.
        f.Steps(150);
        Assert.All(wheels, w => Assert.True(w.isGrounded));
        var start = car.transform.position;
        f.Steps(500); // 10 s
        var moved = (car.transform.position - start).Length();
        Assert.True(moved < 0.01f, $"crept {moved * 100f:0.00} cm");
        // A quarter of the weight of 1200 kg is roughly 2900 N, so a load above 1000 shows that
        // the wheel really carries the car and is not merely near the ground.
        Assert.True(wheels[0].GetGroundHit(out var hit) && hit.force > 1000f, $"load {hit.force}");
    }

    // A load off the middle of the wheelbase leaves the body sitting a little tilted on its springs.
    [Theory]
    [InlineData(0f, 0.3f, 0f)]
    [InlineData(0f, 0.3f, 0.05f)]
    [InlineData(0f, 0.3f, -0.4f)]
    [InlineData(0.2f, 0.3f, 0.3f)]
    public void A_car_left_on_level_ground_with_no_input_stays_where_it_stopped(float comX, float comY, float comZ)
    {
        using var f = new PhysicsFixture();
        f.P.allowSleep = false;
        f.Ground(0f, 1000f);
        var (car, wheels) = Car(f, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        // Replaces the centre of mass that Vehicle set, before the first step, so the car settles
        // with the load already shifted.
        car.centerOfMass = new Vector3(comX, comY, comZ);
        f.Steps(100);
        Assert.All(wheels, w => Assert.True(w.isGrounded));
        var start = car.transform.position;
        f.Steps(6000); // 120 s
        // Multiplying by (1, 0, 1) drops the height, so only creep along the ground is measured.
        var moved = (car.transform.position - start) * new Vector3(1f, 0f, 1f);
        Assert.True(moved.Length() < 0.05f, $"crept {moved} m");
    }

    [Fact]
    public void A_car_rolling_with_no_input_coasts_on()
    {
        using var f = new PhysicsFixture();
        f.Ground(0f, 1000f);
        // Starts at z -300 on ground that runs from -500 to 500, which leaves room for the whole
        // run.
        var (car, _) = Car(f, new Vector3(0f, 0.5f, -300f), Quaternion.Identity);
        car.centerOfMass = new Vector3(0f, 0.3f, 0.05f);
        f.Steps(50);
        car.velocity = new Vector3(0f, 0f, 20f);
        var from = car.transform.position;
        f.Steps(250); // 5 s
        Assert.True(car.velocity.Z > 18f, $"slowed to {car.velocity}");
        // At a constant 20 m/s the car would cover 100 m in the 5 s; 90 allows for the rolling
        // losses.
        Assert.True(car.transform.position.Z - from.Z > 90f);
    }

    [Fact]
    public void A_car_accelerates_with_motor_torque_and_stops_with_the_brakes()
    {
        using var f = new PhysicsFixture();
        f.Ground(0f, 1000f);
        var (car, wheels) = Car(f, new Vector3(0f, 0.5f, -300f), Quaternion.Identity);
        f.Steps(50);
        // Wheels 2 and 3 are the rear pair. Together 800 of torque at radius 0.35 pushes with
        // about 2290 N, or 1.9 m/s² for 1200 kg, which would reach some 9.5 m/s in 5 s without
        // losses.
        wheels[2].motorTorque = wheels[3].motorTorque = 400f;
        f.Steps(250); // 5 s
        var v = car.velocity;
        Assert.True(v.Z > 5f, $"speed {v}");
        Assert.True(MathF.Abs(v.X) < 0.1f, $"drifts sideways {v}");
        // The front wheel has no torque, so it can turn only by rolling along the road.
        Assert.True(wheels[2].rpm > 0f && wheels[0].rpm > 0f);
        // The drive has to be cleared first, as motor torque stays set until changed and would
        // work against the brakes.
        wheels[2].motorTorque = wheels[3].motorTorque = 0f;
        foreach (var w in wheels) w.brakeTorque = 3000f;
        f.Steps(250);
        Assert.True(car.velocity.Length() < 0.05f, $"still rolling at {car.velocity}");
    }

    [Fact]
    public void Steering_turns_a_moving_car_to_the_right_without_rolling_it_over()
    {
        using var f = new PhysicsFixture();
        f.Ground(0f, 1000f);
        var (car, wheels) = Car(f, new Vector3(0f, 0.5f, -300f), Quaternion.Identity);
        f.Steps(50);
        car.velocity = new Vector3(0f, 0f, 15f);
        wheels[0].steerAngle = wheels[1].steerAngle = 10f;
        f.Steps(100);
        // Turning from +z towards +x, the car's right, is a positive rotation about y.
        Assert.True(car.angularVelocity.Y > 0.3f, $"yaw rate {car.angularVelocity}");
        // An up.Y of 0.95 is a lean of about 18 degrees.
        Assert.True(car.transform.up.Y > 0.95f, "stays upright");
        wheels[0].GetWorldPose(out var pos, out var rot);
        // The pose may leave the wheel object's position by the suspension travel of 0.2; the
        // limit adds a small margin.
        Assert.True(Vector3.Distance(pos, wheels[0].transform.position) < 0.25f);
        Assert.True(Rotations.Angle(rot, wheels[0].transform.rotation) > 5f, "pose shows the steer and spin");
    }

    [Fact]
    public void A_three_wheeled_aircraft_taxis_straight_at_20_m_s()
    {
        using var f = new PhysicsFixture();
        f.Ground(0f, 2000f);
        var (plane, _) = Aircraft(f, new Vector3(0f, 0.5f, -500f), Quaternion.Identity);
        f.Steps(100);
        plane.velocity = new Vector3(0f, 0f, 20f);
        var p0 = plane.transform.position;
        // The heading is flattened and brought back to unit length, since the aircraft may sit
        // slightly nose up and the cross product below needs a unit vector.
        var heading0 = Vector3.Normalize(plane.transform.forward * new Vector3(1f, 0f, 1f));
        float yaw0 = plane.transform.eulerAngles.Y;
        float worstYawRate = 0f, worstRoll = 0f;
        for (int i = 0; i < 250; i++)
        {
            // Applied again before each step. 200 N on 2000 kg adds at most 0.1 m/s², or 0.5 m/s
            // over the run.
            plane.AddRelativeForce(new Vector3(0f, 0f, 200f)); // a little thrust against the rolling losses
            f.Steps(1);
            // Keeps the worst value of all steps, because a wobble that swings both ways can
            // cancel out in the final heading.
            worstYawRate = MathF.Max(worstYawRate, MathF.Abs(plane.angularVelocity.Y));
            worstRoll = MathF.Max(worstRoll, MathF.Abs(plane.angularVelocity.Z));
        }
        Assert.InRange(plane.velocity.Z, 18f, 22f);
        // Off the line it started along, and turned from its heading.
        var run = (plane.transform.position - p0) * new Vector3(1f, 0f, 1f);
        // With a unit heading, the length of the cross product is the distance of the end point
        // from the starting line.
        float off = Vector3.Cross(heading0, run).Length();
        // Shifting by 180 before wrapping and back after it gives the short way round: from 0.1 to
        // 359.9 the difference 359.8 becomes 179.8, then -0.2, so 0.2 degrees and not 359.8.
        float turned = MathF.Abs(Rotations.Wrap360(plane.transform.eulerAngles.Y - yaw0 + 180f) - 180f);
        Assert.True(run.Length() > 90f);
        Assert.True(off < 0.05f, $"{off} m off its line: run {run}, heading {heading0}, yaw {yaw0} -> {plane.transform.eulerAngles.Y}");
        Assert.True(turned < 0.1f, $"turned {turned} degrees");
        Assert.True(worstYawRate < 0.01f, $"yaw wobble {worstYawRate}");
        Assert.True(worstRoll < 0.02f, $"roll wobble {worstRoll}");
    }

    [Theory]
    [InlineData(false, 2f, false)]   // a firm touchdown is the suspension's to take
    [InlineData(false, 40f, true)]   // beyond what spring and damper can stop in their travel
    [InlineData(true, 40f, true)]    // upside down the wheels point at the sky
    [InlineData(true, 5f, true)]
    public void A_hard_landing_reaches_the_body_and_a_soft_one_stays_on_the_wheels(bool upsideDown, float speed, bool bodyHits)
    {
        using var f = new PhysicsFixture();
        f.Ground(0f, 400f);
        var rot = upsideDown ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
        // Lowest point (wheel bottoms, or the hull's top when upside down) 0.3 m above the ground.
        var (plane, wheels) = Aircraft(f, new Vector3(0f, upsideDown ? 1.3f : 0.85f, 0f), rot);
        // Sits on the body's object, so it hears the hull's collisions, which are reported to the
        // body.
        var rec = plane.gameObject.AddComponent<PhysicsRecorder>();
        plane.velocity = new Vector3(0f, -speed, 0f);
        f.Steps(25);
        // Without an enter event this yields a default tuple whose what is null, and both branches
        // below test for that.
        var hit = rec.collisions.FirstOrDefault(c => c.what == "enter");
        if (!bodyHits)
        {
            Assert.True(hit.what is null, $"the body touched the ground at {hit.relative}");
            Assert.All(wheels, w => Assert.True(w.isGrounded));
            return;
        }
        Assert.True(hit.what is not null, "the body never touched the ground");
        // The range that follows is positive although the aircraft falls, so the relative velocity
        // is that of the ground as seen from the body. At 40 m/s it must lie between 34 and 42.5.
        Assert.Equal("Ground", hit.other.gameObject.name);
        // What the wheels took off the impact is at most what their springs and dampers hold in their travel.
        Assert.InRange(hit.relative.Y, 0.85f * speed, 1.05f * speed + 0.5f);
    }

    [Theory]
    [InlineData(1f, 0.6f)]
    [InlineData(1f, 2f)]
    [InlineData(5f, 0.6f)]
    public void A_wheel_on_a_very_light_body_of_its_own_does_not_launch_it(float mass, float startY)
    {
        using var f = new PhysicsFixture();
        f.Ground(0f, 100f);
        // Starting at 0.6 the suspension is already squeezed, as its full reach is 0.8; starting
        // at 2 it has to catch a fall. Both could throw a light body upwards.
        var go = GameObject.Create(f.W, "Wheel", new Vector3(0f, startY, 0f));
        var wheel = go.AddComponent<WheelCollider>(); // default spring and damper, far too stiff for this mass
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        float highest = float.MinValue;
        for (int i = 0; i < 250; i++)
        {
            f.Steps(1);
            // Tracked over all steps, because a body that was launched may have come down again by
            // the end.
            highest = MathF.Max(highest, rb.transform.position.Y);
        }
        Assert.True(highest < startY + 0.3f, $"thrown up to {highest}");
        Assert.True(wheel.isGrounded);
        Assert.True(rb.velocity.Length() < 0.2f, $"still moving at {rb.velocity}");
        // Resting on the suspension: the ray (travel 0.3 + radius 0.5) reaches the ground at y 0.
        Assert.InRange(rb.transform.position.Y, 0.5f, 0.8f);
    }

    [Fact]
    public void A_wheel_that_breaks_off_into_its_own_body_is_no_longer_driven_or_braked()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = f.Box(new Vector3(0, 1, 0), mass: 200f, size: new Vector3(2, 0.5f, 4), name: "Car");
        var kept = new GameObject(f.W, "Kept", car.transform).AddComponent<WheelCollider>();
        var lost = new GameObject(f.W, "Lost", car.transform).AddComponent<WheelCollider>();
        // The wheels get equal torques, so whatever differs later comes from one of them having
        // broken off.
        foreach (var w in new[] { kept, lost }) { w.motorTorque = 300f; w.brakeTorque = 50f; }
        f.Steps(5);

        // The wheel gets its own body while still under the car and is then detached, with steps
        // run only after both changes.
        lost.gameObject.AddComponent<Rigidbody>();
        lost.transform.SetParent(null, true);
        f.Steps(5);

        // The test itself never clears these values, so the zeros come from the wheel's change of
        // body.
        Assert.Equal((0f, 0f), (lost.motorTorque, lost.brakeTorque));
        Assert.Equal((300f, 50f), (kept.motorTorque, kept.brakeTorque));
        Assert.NotSame(car, lost.attachedRigidbody);
    }

    [Fact]
    public void A_trail_under_a_wheel_lies_on_its_ground_contact_and_breaks_while_the_wheel_is_in_the_air()
    {
        using var f = new PhysicsFixture();
        var ground = Slope(f, 0.1f);
        var (car, wheels) = Car(f, new Vector3(0f, 0.6f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(0.1f)));
        var wheel = wheels[3];
        var trail = new GameObject(f.W, "Skid", wheel.transform).AddComponent<TrailRenderer>();
        // Places the trail at the bottom of the wheel as measured from the wheel object, which
        // need not be where the tyre meets the road.
        trail.transform.localPosition = new Vector3(0f, -wheel.radius, 0f);
        // Far longer than the few seconds simulated, so no point expires and the indices used
        // below stay valid.
        trail.time = 100f;
        f.Steps(50);
        // Drops marks laid while the car was still settling, leaving only points from the drive.
        trail.Clear();
        foreach (var w in wheels) w.motorTorque = 400f;
        var n = ground.transform.up;
        var onTop = ground.transform.position + n;   // the slab's top face (2 m thick)
        float hover = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.W.Frame(0.02f);
            // The dot product with the road normal gives the height over the tilted surface, which
            // plain y would not.
            hover = MathF.Max(hover, Vector3.Dot(trail.transform.position - onTop, n));
        }
        // The trail's own object rides with the suspension, well clear of the road.
        Assert.True(hover > 0.03f, $"the trail object sat {hover:0.000} m over the road");
        Assert.True(trail.positionCount > 10, $"{trail.positionCount} points");
        for (int i = 0; i < trail.positionCount; i++)
        {
            var p = trail.GetPoint(i);
            // The points must be on the road to three decimals although the trail object hovers,
            // so they have to come from the wheel's ground contact.
            Assert.Equal(0f, Vector3.Dot(p.position - onTop, n), 3);
            Assert.True(Vector3.Distance(n, p.normal) < 1e-3f, $"normal {p.normal}, road {n}");
        }

        // Thrown up: nothing is laid in the air, and the first mark after landing starts a new piece.
        int before = trail.positionCount;
        // Moves the body itself up by 3, and the wheels and trail go with it.
        car.position += new Vector3(0f, 3f, 0f);
        int air = 0;
        // Runs until the wheel has been in the air and is grounded again; without the air test it
        // could stop before the lift shows. The cap of 150 frames keeps a wheel that never lands
        // from looping forever.
        for (int i = 0; i < 150 && (air == 0 || !wheel.isGrounded); i++)
        {
            f.W.Frame(0.02f);
            // Grounded frames are left out, since points may be added in them.
            if (wheel.isGrounded) continue;
            air++;
            Assert.Equal(before, trail.positionCount);
        }
        Assert.True(air > 10, $"{air} frames in the air");
        // Gives the driven wheel time to lay new marks after landing.
        for (int i = 0; i < 20; i++) f.W.Frame(0.02f);
        Assert.True(trail.positionCount > before);
        // Points 0 to before - 1 were laid before the jump, so index before is the first one after
        // landing and must not connect across the gap.
        Assert.False(trail.GetPoint(before).joined);
    }
}
