/*
 * Checks the parts of AeroplaneController that deal with helicopters, wheels, brakes, damage and
 * engine yaw, on a single aircraft body from FlightRig. Prime(share) brings the engine to that
 * share of its full power of 40; several tests then write position, velocity or spin afresh, so
 * that only the steps that follow count. Steps runs fixed steps of 0.02 s with the given Move in
 * each, and the tests read the result from the body, the controller or the wheels.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Flight;

public class FlightModelExtensionsTests
{
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(20f, true)]
    public void Helicopter_gets_control_torque_only_above_engine_power_1(float power, bool turns)
    {
        // It starts banked by 20 degrees because the stick stays centred: only the self-levelling
        // can give a torque, and a level craft would give none at any power.
        using var r = FlightRig.Aircraft(helicopter: true, rotation: Rotations.Euler(0, 0, -20));
        r.Prime(power / 40f);
        r.rb.angularVelocity = Vector3.Zero;
        r.Steps(3, () => r.ac.Move(0, 0, 0, 0, false));
        Assert.Equal(power, r.ac.EnginePower, 3);
        if (turns)
        {
            // Banked right with the stick centred: it rolls back left, raising the right wing.
            Assert.True(Vector3.Dot(r.rb.angularVelocity, r.plane.transform.forward) > 1e-3f);
        }
        else
        {
            Assert.True(r.rb.angularVelocity.Length() < 1e-5f);
        }
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(10f, false)]
    public void Helicopter_thrust_fades_to_zero_at_a_climb_of_one_over_rotordrag(float climb, bool pushes)
    {
        using var r = FlightRig.Aircraft(helicopter: true);
        r.ac.rotordrag = 0.1f;
        r.Prime(0.5f);
        r.rb.position = Vector3.Zero;
        r.rb.velocity = new Vector3(0, climb, 0);
        r.Steps(1, () => r.ac.Move(0, 0, 0, 0, false));
        // Takes the body's own drag out of the result, leaving the engine's push. At a climb of 10
        // the factor is 1 − 10 × 0.001 × 0.02 = 0.9998. At rest the push is 20 × 0.02 = 0.4 m/s;
        // at 10 m/s with rotordrag 0.1 it is gone, as 1 − 10 × 0.1 = 0.
        float drag = 1f - climb * 0.001f * 0.02f;
        float dv = r.rb.velocity.Y - climb * drag;
        if (pushes) Assert.Equal(20f * 0.02f, dv, 3);
        else Assert.Equal(0f, dv, 4);
    }

    [Fact]
    public void Helicopter_skips_the_aerodynamic_pull_and_the_wheel_work()
    {
        using var r = FlightRig.Aircraft(helicopter: true);
        // A marker: the Move below commands the brakes, so wheel work would overwrite the 7.
        r.nose.brakeTorque = 7f;
        r.rb.velocity = new Vector3(20, 0, 40);
        r.Steps(1, () => r.ac.Move(0, 0, 1, 0, true));
        Assert.Equal(0f, r.ac.m_AeroFactor);
        Assert.Equal(0f, r.nose.steerAngle);
        Assert.Equal(7f, r.nose.brakeTorque);
        // Drag alone leaves about 19.98 of the 20 m/s sideways; the pull onto the nose would bring
        // it down to about 19.74.
        Assert.True(r.rb.velocity.X > 19.9f);
    }

    /// <summary>
    /// Full yaw gives 70 degrees up to and including steerdiespeed, and above it 70 × steerdiespeed
    /// ÷ speed: 70 × 10 ÷ 20 = 35. A fade speed of 0 leaves nothing once the aircraft moves.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 35f, 0f, 0f)]
    [InlineData(10f, 10f, 70f, 0f, 0f)]
    [InlineData(10f, 5f, 70f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, 0f)]
    // Standing still on a slightly uneven stand: no speed at all, so full steering even with no fade
    // speed. At these attitudes the runtime's rotation of a zero vector leaves a positive crumb forward.
    [InlineData(0f, 0f, 70f, -0.7f, 14f)]
    [InlineData(0f, 0f, 70f, -1.4f, 28f)]
    public void Nose_wheel_steering_fades_above_steerdiespeed(float dieSpeed, float speed, float angle, float pitch, float heading)
    {
        using var r = FlightRig.Aircraft();
        r.ac.steerdiespeed = dieSpeed;
        var q = heading == 0f ? Quaternion.Identity : Rotations.Euler(pitch, heading, 0.3f);
        r.rb.rotation = q;
        r.rb.velocity = speed * Rotations.Rotate(q, Vector3.UnitZ);
        r.Steps(1, () => r.ac.Move(0, 0, 1, 0, false));
        Assert.Equal(angle, r.nose.steerAngle, 2);
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.0f, false)]
    public void Wheels_drive_only_below_1_metre_per_second(float speed, bool drives)
    {
        using var r = FlightRig.Aircraft(pilot: true);
        r.plane.GetComponent<AeroplaneUserControl2Axis>()!.enabled = false;
        r.plane.GetComponent<AeroplaneUserControl2Axis>()!.control = true;
        r.Prime(0.5f);
        r.rb.position = Vector3.Zero;
        r.rb.velocity = new Vector3(0, 0, speed);
        // The wheel work of a step reads the forward speed the previous step's Move measured.
        r.Steps(2, () => r.ac.Move(0, 0, 0, 0, false));
        Assert.Equal(drives ? 20f : 0f, r.nose.motorTorque, 4);
        Assert.Equal(drives ? 20f * 1000f / 1000f : 0f, r.left.motorTorque, 4);
        Assert.Equal(drives ? 20f : 0f, r.right.motorTorque, 4);
    }

    [Fact]
    public void Nobody_flying_sets_the_parking_brake_and_an_enabled_ai_pilot_releases_it()
    {
        using var r = FlightRig.Aircraft(pilot: true);
        // Cut off, so no Move of its own writes the brakes in the same step.
        r.plane.GetComponent<AeroplaneUserControl2Axis>()!.enabled = false;
        r.ac.torquebrakes = 500f;
        var ai = r.plane.AddComponent<AeroplaneAiControl>();
        ai.enabled = false;
        r.left.motorTorque = 9f;
        r.Steps(1);
        Assert.Equal((500f, 500f, 500f, 0f), (r.nose.brakeTorque, r.left.brakeTorque, r.right.brakeTorque, r.left.motorTorque));

        ai.enabled = true;   // no target: it sends nothing, but the aircraft counts as flown
        // Cleared by hand, so that a parking brake still being set would show up as 500 after the
        // step.
        r.nose.brakeTorque = r.left.brakeTorque = 0f;
        r.Steps(1);
        Assert.Equal(0f, r.nose.brakeTorque);
        Assert.Equal(0f, r.left.brakeTorque);
    }

    [Theory]
    [InlineData(true, 250f)]
    [InlineData(false, 0f)]
    public void Air_brake_command_doubles_as_the_wheel_brake(bool brakes, float torque)
    {
        using var r = FlightRig.Aircraft();
        r.ac.torquebrakes = 250f;
        r.Steps(1, () => r.ac.Move(0, 0, 0, 0, brakes));
        Assert.Equal((torque, torque, torque), (r.nose.brakeTorque, r.left.brakeTorque, r.right.brakeTorque));
    }

    /// <summary>
    /// Each row gives the method, the amount and the value left. The reduce methods stop at 0, as 1
    /// − 3 does, but a negative amount raises the value with no cap at 1: 1 + 0.5 = 1.5. The last
    /// two rows have no floor, so −3 stays −3.
    /// </summary>
    public static TheoryData<string, float, float> Degradations => new()
    {
        { nameof(AeroplaneController.reduceenginepower), 15f, 25f },
        { nameof(AeroplaneController.reduceenginepower), 100f, 0f },
        { nameof(AeroplaneController.reduceroll), 0.4f, 0.6f },
        { nameof(AeroplaneController.reduceroll), 3f, 0f },
        { nameof(AeroplaneController.reduceroll), -0.5f, 1.5f },
        { nameof(AeroplaneController.reduceyaw), 0.5f, 0f },
        { nameof(AeroplaneController.reducepitch), 0.25f, 0.75f },
        { nameof(AeroplaneController.reducelift), 1f, 0f },
        { nameof(AeroplaneController.yawthrust), 2f, 2f },
        { nameof(AeroplaneController.addliftrollvalue), -3f, -3f },
    };

    [Theory]
    [MemberData(nameof(Degradations))]
    public void Degradation_changes_one_value_and_never_below_zero(string operation, float amount, float after)
    {
        using var r = FlightRig.Aircraft();
        var ac = r.ac;
        typeof(AeroplaneController).GetMethod(operation)!.Invoke(ac, [amount]);
        // Reads back the one field the operation works on. The default arm stands for
        // addliftrollvalue, so a new operation in the table needs its own arm or it is compared
        // with liftRollPower.
        float value = operation switch
        {
            nameof(ac.reduceenginepower) => ac.m_MaxEnginePower,
            nameof(ac.reduceroll) => ac.m_RollEffect,
            nameof(ac.reduceyaw) => ac.m_YawEffect,
            nameof(ac.reducepitch) => ac.m_PitchEffect,
            nameof(ac.reducelift) => ac.m_Lift,
            nameof(ac.yawthrust) => ac.engineyaw,
            _ => ac.liftRollPower,
        };
        Assert.Equal(after, value, 5);
    }

    [Fact]
    public void Engine_power_lost_reaches_the_engine_at_the_next_throttle_update()
    {
        using var r = FlightRig.Aircraft();
        r.Prime(1f);
        Assert.Equal(40f, r.ac.EnginePower);
        // This lowers only the maximum, to 0. EnginePower keeps its 40 until ControlThrottle works
        // it out again, and the throttle stays at 1 because the loss is in the engine, not the
        // lever.
        r.ac.reduceenginepower(r.ac.m_MaxEnginePower);
        Assert.Equal(40f, r.ac.EnginePower);
        r.Steps(1, () => { r.ac.Move(0, 0, 0, 0, false); r.ac.ControlThrottle(); });
        Assert.Equal(0f, r.ac.EnginePower);
        Assert.Equal(1f, r.ac.Throttle);
    }

    [Fact]
    public void Engine_yaw_uses_the_undamaged_rudder_authority()
    {
        // Losing the rudder must not weaken the swing from a dead engine on one side.
        float YawRate(bool rudderLost)
        {
            using var r = FlightRig.Aircraft();
            r.Prime(1f);
            r.ac.yawthrust(1f);
            if (rudderLost) r.ac.reduceyaw(1f);
            r.rb.position = Vector3.Zero;
            r.rb.velocity = new Vector3(0, 0, 100);
            r.rb.angularVelocity = Vector3.Zero;
            r.Steps(1, () => r.ac.Move(0, 0, 0, 0, false));
            return r.rb.angularVelocity.Y;
        }
        float intact = YawRate(false);
        // Without this check two runs that do not turn at all would pass as equal.
        Assert.True(intact > 1e-4f);
        Assert.Equal(intact, YawRate(true), 5);
    }
}
