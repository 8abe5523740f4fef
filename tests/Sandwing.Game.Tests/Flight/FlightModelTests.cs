/*
 * Checks the flight formulas of AeroplaneController: speed, lift, drag, air density, throttle and
 * the pull of the velocity onto the nose. A callback given to Steps stays in force, so a later
 * Steps without one repeats the same Move. The first Move only measures what lift and torque need,
 * and these act from the second on; tests of them therefore run two steps or more. Expected
 * figures are worked out from the rig's defaults and the step length Dt.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Flight;

public class FlightModelTests
{
    /// <summary>
    /// Has to equal the step the rig runs, because the expected values are multiplied by it.
    /// </summary>
    private const float Dt = 0.02f;

    [Fact]
    public void First_move_pushes_nothing_but_measures_and_sets_drag_and_density()
    {
        using var r = FlightRig.Aircraft(position: new Vector3(0, 250, 0));
        r.rb.velocity = new Vector3(0, 0, 100);
        r.Steps(1, () => r.ac.Move(1, 1, 1, 0, false));

        Assert.Equal(100f, r.ac.ForwardSpeed, 3);
        Assert.Equal(0.1f, r.rb.drag, 4);
        Assert.Equal(0.75f, r.ac.airdensity, 4);
        // Only drag acted: no lift, no torque.
        Assert.Equal(0f, r.rb.velocity.Y, 4);
        // The drag is 100 × 0.001 = 0.1, so one step leaves 100 × (1 − 0.1 × 0.02) = 99.8 m/s.
        Assert.Equal(100f * (1f - 0.1f * Dt), r.rb.velocity.Z, 2);
        Assert.True(r.rb.angularVelocity.Length() < 1e-5f);

        r.Steps(1);
        Assert.True(r.rb.velocity.Y > 0.1f, "the second Move lifts");
        Assert.True(r.rb.angularVelocity.Length() > 1e-3f, "the second Move turns");
        r.NoErrors();
    }

    [Fact]
    public void Nose_straight_up_keeps_the_last_roll_and_pitch_angles()
    {
        using var r = FlightRig.Aircraft(rotation: Rotations.Euler(-20, 0, -30));
        r.Steps(1, () => r.ac.Move(0, 0, 0, 0, false));
        float roll = r.ac.RollAngle, pitch = r.ac.PitchAngle;
        Assert.True(roll > 0.4f && pitch < -0.2f, $"right wing low, nose up: {roll} {pitch}");

        // A vertical nose has no heading on the level to measure roll and pitch from, so the
        // controller keeps the last values; they are compared without tolerance.
        r.rb.rotation = Rotations.Euler(-90, 0, 0);
        r.rb.angularVelocity = Vector3.Zero;
        r.Steps(1);
        Assert.Equal(roll, r.ac.RollAngle);
        Assert.Equal(pitch, r.ac.PitchAngle);
    }

    // Lift power = speed² × m_Lift × (1 − speed ÷ m_ZeroLiftSpeed), at density 1 and along the nose;
    // with the rig's defaults (0.002, 300 m/s) and one 0.02 s step, the climb it gives is written out:
    // 100 m/s: 100² × 0.002 × ⅔ × 0.02 = 0.26667; 200 m/s: 200² × 0.002 × ⅓ × 0.02 = 0.53333.
    [Theory]
    [InlineData(100f, 0.266667f)]
    [InlineData(200f, 0.533333f)]
    [InlineData(300f, 0f)]
    [InlineData(400f, 0f)]
    public void Lift_follows_speed_and_vanishes_at_the_zero_lift_speed(float speed, float expected)
    {
        // At 400 m/s the formula's last factor would be 1 − 400 ÷ 300, below zero, so the expected
        // 0 shows that lift is held there instead of pulling down.
        float dvy = LiftStep(speed, out float measured);
        Assert.Equal(speed, measured, 2);
        // The body's drag (speed × 0.001) may damp the step's push too.
        Assert.InRange(dvy, expected * (1f - speed * 0.001f * Dt) - 1e-4f, expected + 1e-4f);
    }

    [Fact]
    public void Lift_is_greatest_at_two_thirds_of_the_zero_lift_speed()
    {
        // speed² × (1 − speed ÷ 300) gives about 13333 at 200, against 12960 at 180 and 12907 at
        // 220.
        float peak = LiftStep(200f, out _);
        Assert.True(peak > LiftStep(180f, out _));
        Assert.True(peak > LiftStep(220f, out _));
    }

    private static float LiftStep(float speed, out float forwardSpeed)
    {
        using var r = FlightRig.Aircraft();
        r.rb.velocity = new Vector3(0, 0, speed);
        r.Steps(1, () => r.ac.Move(0, 0, 0, 0, false));
        // The first step served only to measure, and drag has slowed the body a little. Speed and
        // position are set back so the second step lifts at this speed and at density 1; as
        // vertical speed starts from 0, the value returned is the gain of that one step.
        r.rb.velocity = new Vector3(0, 0, speed);
        r.rb.position = Vector3.Zero;
        r.Steps(1);
        forwardSpeed = r.ac.ForwardSpeed;
        return r.rb.velocity.Y;
    }

    [Fact]
    public void Upside_down_in_straight_flight_lift_still_points_up()
    {
        using var r = FlightRig.Aircraft(rotation: Rotations.Euler(0, 0, 180));
        r.rb.velocity = new Vector3(0, 0, 150);
        r.Steps(2, () => r.ac.Move(0, 0, 0, 0, false));
        // Only the second step lifts: 150² × 0.002 × ½ × 0.02 = 0.45 m/s.
        Assert.True(r.rb.velocity.Y > 0.4f, $"vy {r.rb.velocity.Y}");
        Assert.Equal(1f, r.ac.liftrolldirection);
    }

    [Fact]
    public void Flying_backwards_gives_no_forward_speed_no_lift_and_no_control_torque()
    {
        using var r = FlightRig.Aircraft();
        r.rb.velocity = new Vector3(0, 0, -80);
        r.Steps(3, () => r.ac.Move(1, 1, 1, 0, false));
        Assert.Equal(0f, r.ac.ForwardSpeed);
        Assert.Equal(0f, r.rb.velocity.Y, 5);
        Assert.True(r.rb.angularVelocity.Length() < 1e-5f);
    }

    /// <summary>
    /// Density is 1 − height ÷ 1000: 0.5 at 500 m, −0.5 at 1500 m, and 2 at 1000 m below zero, so
    /// it is not held between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(1500f, -0.5f)]
    [InlineData(500f, 0.5f)]
    [InlineData(-1000f, 2f)]
    public void Air_density_falls_linearly_and_turns_negative_above_maxalt(float y, float density)
    {
        using var r = FlightRig.Aircraft(position: new Vector3(0, y, 0));
        r.Steps(1, () => r.ac.Move(0, 0, 0, 0, false));
        Assert.Equal(density, r.ac.airdensity, 4);
    }

    [Fact]
    public void Above_maxalt_the_engine_pushes_backwards()
    {
        using var r = FlightRig.Aircraft(position: new Vector3(0, 2000, 0));
        r.Prime(1f);
        r.rb.velocity = Vector3.Zero;
        r.rb.position = new Vector3(0, 2000, 0);
        r.Steps(5, () => r.ac.Move(0, 0, 0, 0, false));
        Assert.Equal(-1f, r.ac.airdensity, 3);
        Assert.True(r.rb.velocity.Z < -1f, $"vz {r.rb.velocity.Z}");
    }

    [Theory]
    [InlineData(5f, -3f, 2f, 9f, 1f, -1f, 1f, 1f)]
    [InlineData(-1.5f, 0.25f, -7f, -2f, -1f, 0.25f, -1f, -1f)]
    public void Commands_are_clamped_and_reported_clamped(float roll, float pitch, float yaw, float thr,
        float eRoll, float ePitch, float eYaw, float eThr)
    {
        using var r = FlightRig.Aircraft();
        r.Steps(1, () => r.ac.Move(roll, pitch, yaw, thr, false));
        Assert.Equal((eRoll, ePitch, eYaw, eThr), (r.ac.RollInput, r.ac.PitchInput, r.ac.YawInput, r.ac.ThrottleInput));
    }

    [Theory]
    [InlineData(false, 0.2f + 0.1f)]
    [InlineData(true, (0.2f + 0.1f) * 3f)]
    public void Air_brakes_triple_the_linear_drag_including_the_speed_term(bool brakes, float drag)
    {
        using var r = FlightRig.Aircraft();
        r.rb.drag = 0.2f;
        // Total speed counts, not forward speed: √(60² + 80²) = 100 adds 0.1 to the 0.2. The
        // brakes triple the sum to 0.9, not just the 0.2.
        r.rb.velocity = new Vector3(0, 60, 80);
        r.Steps(1, () => r.ac.Move(0, 0, 0, 0, brakes));
        Assert.Equal(drag, r.rb.drag, 4);
        Assert.Equal(brakes, r.ac.AirBrakes);
    }

    [Fact]
    public void Throttle_moves_at_its_rate_stays_within_0_and_1_and_holds_without_command()
    {
        using var r = FlightRig.Aircraft();
        // The callback captures this variable, so giving it a new value changes what the later
        // steps command.
        float command = 1f;
        r.Steps(1, () => { r.ac.Move(0, 0, 0, command, false); r.ac.ControlThrottle(); });
        Assert.Equal(0.3f * Dt, r.ac.Throttle, 5);
        Assert.Equal(0.3f * Dt * 40f, r.ac.EnginePower, 4);

        r.Steps(200);   // 4 s at 0.3 per second: full well before the end
        Assert.Equal(1f, r.ac.Throttle);
        Assert.Equal(40f, r.ac.EnginePower);

        command = 0f;
        r.Steps(10);
        Assert.Equal(1f, r.ac.Throttle);

        command = -1f;
        r.Steps(400);
        Assert.Equal(0f, r.ac.Throttle);
        Assert.Equal(0f, r.ac.EnginePower);
    }

    [Fact]
    public void Aerodynamic_effect_pulls_the_velocity_onto_the_nose_keeping_forward_speed()
    {
        using var r = FlightRig.Aircraft();
        r.rb.velocity = new Vector3(30, 0, 100);
        r.Steps(1, () => r.ac.Move(0, 0, 0, 0, false));
        // t = forward speed × cos² × 0.02 × Δt; the sideways part shrinks by that share (before drag).
        float aero = 100f * 100f / (100f * 100f + 30f * 30f);
        // Here aero is about 0.917 and t about 0.037, which leaves some 28.84 of the 30 m/s
        // sideways. This pull acts in the very first Move, unlike lift and torque.
        float t = 100f * aero * 0.02f * Dt;
        float drag = 1f - new Vector3(30, 0, 100).Length() * 0.001f * Dt;
        Assert.Equal(30f * (1f - t) * drag, r.rb.velocity.X, 3);
        Assert.Equal(aero, r.ac.m_AeroFactor, 4);
        // And the nose turns a little towards the flight path (right).
        Assert.True(r.plane.transform.forward.X > 1e-4f);
    }

    [Fact]
    public void An_aeroplane_at_rest_keeps_its_heading_under_move()
    {
        // With no velocity there is no flight path to turn the nose onto; it must not drift to a default heading.
        var start = Rotations.Euler(0, 90, 0);
        // Starts at a heading of 90 degrees so that a drift back to 0 would show over the 500
        // steps, 10 s.
        using var r = FlightRig.Aircraft(rotation: start);
        r.Steps(500, () => r.ac.Move(0, 0, 0, 0, false));
        Assert.True(Rotations.Angle(start, r.plane.transform.rotation) < 0.01f);
    }
}
