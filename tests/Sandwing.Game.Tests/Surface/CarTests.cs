/*
 * Pins down the car controller's numbers: steering, traction control, gears, read-outs, brakes and
 * the skid effects. Each test builds a CarRig, sets velocity and input axes, runs one or more
 * physics steps and reads the controller, wheels or labels. Values that matter at start-up go in
 * through the rig's setup callback or are put on an axis before the first step. The skid tests
 * change the slip limit on the running controller to start and stop a skid at will.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

public class CarTests
{
    /// <summary>
    /// The angle is the full 30 degrees times sensitivity over speed, held to at most 1. At
    /// sensitivity 8 and speed 16 that is 8/16, so 15 degrees; at 128 and 512 it is a quarter, 7.5
    /// degrees. Below the sensitivity the steering is not reduced.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 32, 1f)]       // untouched control: MED
    [InlineData(-1f, 16f, 8, 0.5f)]    // LOW at twice its speed: half the angle
    [InlineData(0f, 16f, 32, 1f)]
    [InlineData(0f, 64f, 32, 0.5f)]
    [InlineData(1f, 64f, 128, 1f)]
    [InlineData(1f, 512f, 128, 0.25f)]
    public void Steering_angle_falls_with_speed_above_the_sensitivity(float axis, float speed, int sense, float fraction)
    {
        using var r = new SurfaceRig();
        r.input.SetAxis("steersense", axis);
        var c = new CarRig(r);
        c.StepAt(new Vector3(0, 0, speed), steer: 1f);
        Assert.Equal(sense, c.cc.steersense);
        Assert.Equal(30f * fraction, c.cc.CurrentSteerAngle, 3);
        Assert.Equal(30f * fraction, c.wheels[0].steerAngle, 3);
        Assert.Equal(30f * fraction, c.wheels[1].steerAngle, 3);
        Assert.Equal(0f, c.wheels[2].steerAngle);
    }

    /// <summary>
    /// Exactly 0.5 falls in none of the ranges, so the sensitivity keeps its initial 0. The limit
    /// is then 0/5 at 5 m/s, which gives no steering, while a car at rest still gets the full
    /// angle.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(5f, 0f)]
    public void A_car_started_with_the_control_at_exactly_half_steers_fully_at_rest_and_not_at_all_moving(float speed, float angle)
    {
        using var r = new SurfaceRig();
        r.input.SetAxis("steersense", 0.5f);
        var c = new CarRig(r);
        c.StepAt(new Vector3(0, 0, speed), steer: 1f);
        Assert.Equal(0, c.cc.steersense);
        Assert.Equal(angle, c.wheels[0].steerAngle);
    }

    [Theory]
    [InlineData(-1f, "LOW", 8)]
    [InlineData(-0.51f, "LOW", 8)]
    [InlineData(-0.5f, "old", 5)]
    [InlineData(0f, "MED", 32)]
    [InlineData(0.5f, "old", 5)]
    [InlineData(0.51f, "HIGH", 128)]
    public void Steering_sensitivity_thresholds_leave_exactly_half_unchanged(float axis, string label, int sense)
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        // The step comes before the markers are written, because a step reads the axis itself and
        // would replace them.
        r.world.StepFixed();
        // The values 5 and "old" belong to none of the ranges, so finding them afterwards proves
        // that change left both the number and the label alone.
        c.cc.steersense = 5;
        c.sense.text = "old";
        r.input.SetAxis("steersense", axis);
        c.cc.change();
        Assert.Equal(label, c.sense.text);
        Assert.Equal(sense, c.cc.steersense);
    }

    [Theory]
    [InlineData(CarDriveType.FourWheelDrive, 40f)]
    [InlineData(CarDriveType.FrontWheelDrive, 20f)]
    [InlineData(CarDriveType.RearWheelDrive, 20f)]
    public void Traction_control_starts_at_zero_and_gains_ten_per_driven_wheel_per_step(CarDriveType drive, float perStep)
    {
        using var r = new SurfaceRig();
        // The full torque is cut from the rig's 2000 to 100 so that the gain reaches its ceiling
        // within the ten steps at the end. Even at 20 a step the sum would pass 100, while 2000
        // would be out of reach.
        var c = new CarRig(r, drive: drive, tractionControl: 1f, setup: cc => cc.m_FullTorqueOverAllWheels = 100f);
        r.world.StepFixed();   // Start, then the first Move with free-spinning wheels in the air
        Assert.Equal(perStep, c.cc.m_CurrentTorque, 3);
        c.StepAt(Vector3.Zero, gas: 1f);
        // The drive uses the torque before this step's traction control.
        int driven = drive == CarDriveType.FourWheelDrive ? 4 : 2;
        // In four-wheel drive the first step left 40, shared as 10 per wheel, and the total has
        // grown to 80 by the end of this step. Wheel 2 is looked at for rear drive because wheel 0
        // is not driven there.
        Assert.Equal(perStep / driven, c.wheels[drive == CarDriveType.RearWheelDrive ? 2 : 0].motorTorque, 3);
        Assert.Equal(2 * perStep, c.cc.m_CurrentTorque, 3);
        for (int i = 0; i < 10; i++) c.StepAt(Vector3.Zero);
        Assert.Equal(100f, c.cc.m_CurrentTorque, 3);
    }

    /// <summary>
    /// Negative gas reverses the drive: 2000 over four wheels is 500 each, with the sign of the
    /// axis.
    /// </summary>
    [Fact]
    public void Without_traction_control_the_torque_is_full_from_the_start()
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        c.StepAt(Vector3.Zero, gas: -1f);
        Assert.Equal(2000f, c.cc.m_CurrentTorque);
        Assert.All(c.wheels, w => Assert.Equal(-500f, w.motorTorque));
    }

    /// <summary>
    /// Gear n is left upwards above 40 * (n + 1) and downwards below 40 * n, with both comparisons
    /// strict. In the third run gear 4 therefore holds at 160 and drops to 3 at 159. In the last
    /// run a dead stop from gear 4 still takes one gear per step.
    /// </summary>
    public static TheoryData<float[], int[]> GearRuns => new()
    {
        // up above 40, hold at exactly 40, down below 40
        { [0f, 41f, 40f, 39f, 40f], [0, 1, 1, 0, 0] },
        // at most one gear per step, and never beyond gear 4 however fast
        { [250f, 250f, 250f, 250f, 250f, 250f], [1, 2, 3, 4, 4, 4] },
        { [170f, 170f, 170f, 170f, 170f, 160f, 159f], [1, 2, 3, 4, 4, 4, 3] },
        { [250f, 250f, 250f, 250f, 0f], [1, 2, 3, 4, 3] },
    };

    [Theory]
    [MemberData(nameof(GearRuns))]
    public void Five_gears_split_two_hundred_into_bands_of_forty(float[] speeds, int[] gears)
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        for (int i = 0; i < speeds.Length; i++)
        {
            // The velocity points sideways on purpose of nothing but its length: the gears follow
            // the speed, whatever its direction.
            c.StepAt(new Vector3(speeds[i], 0, 0));
            Assert.Equal(gears[i], c.cc.m_GearNum);
        }
        Assert.InRange(c.cc.Revs, 0f, 1f);
    }

    [Theory]
    [InlineData(12.6f, 0f, "SPEED: 13", "BRAKE: 0")]
    [InlineData(12.4f, 1f, "SPEED: 12", "BRAKE: 1")]
    [InlineData(0f, 0.5f, "SPEED: 0", "BRAKE: 0.5")]
    [InlineData(99.5f, 3f, "SPEED: 100", "BRAKE: 1")]
    [InlineData(7f, -2f, "SPEED: 7", "BRAKE: 0")]
    public void Read_outs_show_the_rounded_speed_and_the_clamped_brake(float speed, float handbrake, string speedText, string brakeText)
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        // The car moves straight up here, and the label still shows the length of the velocity, in
        // the same unit. A brake input of 3 is cut to 1 and -2 to 0, and both the label and the
        // wheel torque use the cut value, so 0.5 gives 2500.
        c.StepAt(new Vector3(0, speed, 0), handbrake: handbrake);
        Assert.Equal(speedText, c.speed.text);
        Assert.Equal(brakeText, c.brake.text);
        Assert.All(c.wheels, w => Assert.Equal(Math.Clamp(handbrake, 0f, 1f) * 5000f, w.brakeTorque));
    }

    [Fact]
    public void Cars_sharing_read_outs_show_what_the_last_one_wrote()
    {
        using var r = new SurfaceRig();
        var a = new CarRig(r);
        var b = new CarRig(r, new Vector3(10f, 0f, 0f));
        b.cc.speedometer = a.speed;
        b.cc.brakemeter = a.brake;
        // Each step A writes first and B, standing still, last; A's speed changes, B's does not.
        foreach (float speed in new[] { 11f, 12f })
        {
            a.rb.velocity = new Vector3(0f, 0f, speed);
            b.rb.velocity = Vector3.Zero;
            r.world.StepFixed();
        }
        // B's speed is zero in both steps, so a controller that skipped writing an unchanged value
        // would leave A's 12 on the label. The read-out has to be written on each step.
        Assert.Equal("SPEED: 0", a.speed.text);
    }

    [Fact]
    public void Releasing_the_hand_brake_clears_every_brake_on_the_next_step()
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        c.StepAt(Vector3.Zero, handbrake: 1f);
        Assert.All(c.wheels, w => Assert.Equal(5000f, w.brakeTorque));
        c.StepAt(Vector3.Zero, handbrake: 0f);
        Assert.All(c.wheels, w => Assert.Equal(0f, w.brakeTorque));
    }

    [Fact]
    public void Slipping_wheels_all_smoke_and_lay_trails_but_only_one_plays_the_skid_sound()
    {
        using var r = new SurfaceRig();
        // A slip limit of zero counts every wheel as slipping, even one spinning freely.
        var c = new CarRig(r, setup: cc => cc.m_SlipLimit = 0f);
        // Points that would outlive the trail, so its going is the trail's own; a road for them to lie on.
        c.trailTemplate.GetComponent<TrailRenderer>()!.time = 30f;
        // The box is 1 m thick and centred at -0.75, which puts the road's top at -0.25.
        r.Object("Road", new Vector3(0, -0.75f, 0)).AddComponent<BoxCollider>().size = new Vector3(50, 1, 50);
        r.world.StepFixed();
        Assert.Equal(4, c.smoke.particleCount);
        // The first wheel to slip starts its sound, and the others find one already playing on the
        // car and stay silent.
        Assert.Equal([true, false, false, false], c.effects.Select(e => e.PlayingAudio));
        Assert.Equal([true, false, false, false], c.effects.Select(e => e.GetComponent<AudioSource>()!.isPlaying));
        Assert.All(c.effects, e => Assert.True(e.skidding));
        Assert.All(c.effects, e => Assert.Same(e.transform, e.m_SkidTrail!.parent));
        // The trail hangs one wheel radius, 0.35, below the hub, where the tyre meets the ground.
        Assert.Equal(new Vector3(0, -0.35f, 0), c.effects[0].m_SkidTrail!.localPosition);
        // The trails are remembered now because they move from the wheels to the shared holder
        // once the skid ends.
        var trails = c.effects.Select(e => e.m_SkidTrail!).ToArray();
        r.world.Frame(r.dt);

        c.cc.m_SlipLimit = 10f;
        r.world.Frame(r.dt);
        Assert.All(c.effects, e => Assert.False(e.PlayingAudio || e.skidding));
        Assert.False(c.effects[0].GetComponent<AudioSource>()!.isPlaying);
        var holder = r.world.Find(WheelEffects.DetachedHolderName)!;
        Assert.All(trails, t => Assert.Same(holder.transform, t.parent));

        // A finished trail lies where it was laid for ten seconds, then is gone from the road.
        var ribbons = trails.Select(t => t.GetComponent<TrailRenderer>()!).ToArray();
        Assert.All(ribbons, t => Assert.True(t.positionCount > 0));
        r.Run(9.6f);
        Assert.All(ribbons, t => Assert.True(t.positionCount > 0));
        Assert.All(trails, t => Assert.Same(holder.transform, t.parent));
        // The two runs bracket the ten seconds: the points are still there after 9.6 and gone by
        // 10.2.
        r.Run(0.6f);
        Assert.All(ribbons, t => Assert.Equal(0, t.positionCount));
        // The holder is shared by the four wheels, so a second root of that name would mean a
        // wheel had made its own.
        Assert.Single(r.world.Roots, t => t.name == WheelEffects.DetachedHolderName);
    }

    [Fact]
    public void A_burst_of_more_skids_than_a_wheel_keeps_made_still_leaves_every_trail_its_full_time()
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r, setup: cc => cc.m_SlipLimit = 0f);
        c.trailTemplate.GetComponent<TrailRenderer>()!.time = 30f;
        r.Object("Road", new Vector3(0, -0.75f, 0)).AddComponent<BoxCollider>().size = new Vector3(50, 1, 50);
        var laid = new List<Transform>();
        // Skid and stop, twice as often as the wheel has trails made up front, all within a second or two.
        for (int i = 0; i < 2 * WheelEffects.TrailPool; i++)
        {
            c.cc.m_SlipLimit = 0f;
            r.world.Frame(r.dt);
            laid.Add(c.effects[0].m_SkidTrail!);
            // The skid lasts two frames, so that the trail has points on the road before the third
            // frame ends it.
            r.world.Frame(r.dt);
            c.cc.m_SlipLimit = 10f;
            r.world.Frame(r.dt);
        }
        // Reusing a trail that still lies on the road would put the same transform in the list
        // twice and wipe its earlier ribbon.
        Assert.Equal(laid.Count, laid.Distinct().Count());
        var ribbons = laid.Select(t => t.GetComponent<TrailRenderer>()!).ToArray();
        Assert.All(ribbons, t => Assert.True(t.positionCount > 0, "a trail was taken off the road early"));
        r.Run(10.5f);
        Assert.All(ribbons, t => Assert.Equal(0, t.positionCount));
    }

    [Fact]
    public void Two_cars_under_one_parent_each_smoke_with_their_own_emitter()
    {
        using var r = new SurfaceRig();
        var fleet = r.Object("Fleet");
        var a = new CarRig(r, setup: cc => cc.m_SlipLimit = 0f);
        var b = new CarRig(r, new Vector3(10, 0, 0), setup: cc => cc.m_SlipLimit = 0f);
        // Both cars are moved under the parent before the first step, when the wheels look up
        // their emitter. A search from the top of the hierarchy would give both cars the same one.
        a.car.transform.SetParent(fleet.transform, true);
        b.car.transform.SetParent(fleet.transform, true);
        r.world.StepFixed();
        Assert.All(a.effects, e => Assert.Same(a.smoke, e.skidParticles));
        Assert.All(b.effects, e => Assert.Same(b.smoke, e.skidParticles));
        Assert.Equal(4, a.smoke.particleCount);
        Assert.Equal(4, b.smoke.particleCount);
    }

    [Fact]
    public void A_car_without_smoke_warns_once_per_wheel_and_a_slip_ends_its_step_before_traction_control()
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r, particles: false, tractionControl: 1f, setup: cc => cc.m_SlipLimit = 0f);
        r.world.StepFixed();
        Assert.Equal(4, r.log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == " no particle system found on car to generate smoke particles"));
        // The first slipping wheel fails for want of an emitter, and the error ends the
        // controller's step. Traction control comes later in that step, so the torque stays at 0
        // instead of reaching 40.
        Assert.Equal(0f, c.cc.m_CurrentTorque);
        Assert.Single(r.log.Errors);
        r.log.Clear();
    }

    [Fact]
    public void Mudguards_turn_with_the_front_wheels_about_their_own_rest_rotation()
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        var guard = r.Object("Guard", default, c.car.transform);
        guard.transform.localRotation = Rotations.Euler(0, 0, 10);
        var m = guard.AddComponent<Mudguard>();
        m.carController = c.cc;
        c.StepAt(Vector3.Zero, steer: -0.5f);
        r.world.Frame(0f);
        // Half steering to the left is -15 degrees. The steering turn stands on the right of the
        // product, so it acts about the guard's own axis, already tilted by 10 degrees, and not
        // about the car's.
        var expected = Rotations.Euler(0, 0, 10) * Rotations.AngleAxis(-15f, Vector3.UnitY);
        Assert.True(Rotations.Angle(expected, guard.transform.localRotation) < 0.01f);
    }
}
