/*
 * Checks how the player's axes and buttons reach the flight model through the pilot input
 * component. Piloted builds an airborne aircraft with that component switched on or off; the tests
 * set axes on the world's input, advance physics steps or a frame, and read back the commands the
 * controller stored. The lever runs from -1 (shut) to 1 (full) and the throttle from 0 to 1, so
 * the controller receives a command to close the gap, not the lever position. The last test lets
 * an armed cut-off disable the component on the ground.
 */
using System.Numerics;

namespace Sandwing.Game.Tests.Flight;

public class PilotInputTests : RigTests
{
    private (FlightRig r, AeroplaneUserControl2Axis pilot) Piloted(bool control)
    {
        var r = Track(FlightRig.Aircraft(pilot: true, position: new Vector3(0, 100, 0)));
        var pilot = r.plane.GetComponent<AeroplaneUserControl2Axis>()!;
        pilot.control = control;
        return (r, pilot);
    }

    /// <summary>
    /// No axis is set here: creating the component must itself put the lever at -1. A lever left at
    /// 0 would mean half throttle, and the 20 steps would open it.
    /// </summary>
    [Fact]
    public void Creation_parks_the_lever_at_idle_so_the_throttle_stays_shut()
    {
        var (r, _) = Piloted(control: true);
        Assert.Equal(-1f, r.world.Input.GetAxis("throttle"));
        r.Steps(20);
        Assert.Equal(0f, r.ac.Throttle);
        Assert.Equal(0f, r.ac.ThrottleInput);
        r.NoErrors();
    }

    [Fact]
    public void Throttle_follows_the_lever_one_step_late_with_a_command_never_beyond_1()
    {
        var (r, _) = Piloted(control: true);
        r.world.Input.SetAxis("throttle", 1f);
        r.Steps(1);
        // The first step's ControlThrottle saw the previous command (0); Move then stored exactly 1.
        Assert.Equal(0f, r.ac.Throttle);
        Assert.Equal(1f, r.ac.ThrottleInput);
        r.Steps(1);
        // The change rate of 0.3 per second, times the 0.02 s step, times the stored command of 1,
        // gives 0.006.
        Assert.Equal(0.3f * 0.02f, r.ac.Throttle, 6);
        Assert.InRange(r.ac.ThrottleInput, 0.99f, 1f);

        // Lever at half: the throttle settles on 0.5 and the command on the distance to it.
        r.world.Input.SetAxis("throttle", 0f);
        // The command shrinks with the remaining distance, so the throttle closes in ever more
        // slowly; 2000 steps are 40 s, ample for it to settle.
        r.Steps(2000);
        Assert.Equal(0.5f, r.ac.Throttle, 2);
        Assert.InRange(r.ac.ThrottleInput, -1f, 1f);
    }

    [Fact]
    public void Pilot_input_passes_the_stick_rudder_and_air_brake_to_move()
    {
        var (r, _) = Piloted(control: true);
        var input = r.world.Input;
        input.SetAxis("Horizontal", 0.5f);
        input.SetAxis("Vertical", -0.25f);
        // Beyond full travel on purpose: the controller must end up with 1, so the value is
        // limited on its way there.
        input.SetAxis("yaw", 2f);
        input.PressButton("airbrake");
        r.world.Frame(0.02f);
        Assert.Equal((0.5f, -0.25f, 1f, true), (r.ac.RollInput, r.ac.PitchInput, r.ac.YawInput, r.ac.AirBrakes));
    }

    [Fact]
    public void With_control_off_the_commands_and_throttle_freeze_whatever_the_lever_shows()
    {
        var (r, pilot) = Piloted(control: true);
        var input = r.world.Input;
        input.SetAxis("throttle", 1f);
        input.SetAxis("Horizontal", 0.3f);
        r.Steps(100);
        float throttle = r.ac.Throttle, power = r.ac.EnginePower;
        Assert.True(throttle > 0.1f);

        pilot.control = false;
        input.SetAxis("throttle", -1f);
        input.SetAxis("Horizontal", -1f);
        r.Steps(50);
        // Exact equality matters. The last stored command was still opening the throttle, so this
        // holds only if the throttle stops being driven, not merely if new lever values are
        // ignored.
        Assert.Equal(throttle, r.ac.Throttle);
        Assert.Equal(power, r.ac.EnginePower);
        Assert.Equal(0.3f, r.ac.RollInput);
    }

    // The cut-off fires only on ground without a body of its own, and only when armed.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Cut_off_switches_the_pilot_input_off_on_solid_ground(bool armed, bool groundHasBody, bool fires)
    {
        // The wheels hang 0.6 below the origin with radius 0.3, so at height 0.9 they just reach
        // the ground at 0 while the body box stays 0.4 above it.
        using var r = FlightRig.Aircraft(pilot: true, gravity: true, position: new Vector3(0, 0.9f, 0));
        r.Ground(0f, withBody: groundHasBody);
        var audio = r.Audio();
        audio.playsound();
        var pilot = r.plane.GetComponent<AeroplaneUserControl2Axis>()!;
        pilot.trig = r.left;
        pilot.cutoff = armed;
        r.Steps(100);
        Assert.True(r.left.isGrounded);
        Assert.Equal(!fires, pilot.enabled);
        // Firing disarms the cut-off. On ground with a body it stays armed, and in the unarmed
        // case it was false from the start.
        Assert.Equal(armed && !fires, pilot.cutoff);
        Assert.Equal(!fires, audio.m_EngineSoundSource!.isPlaying);
        Assert.Equal(!fires, audio.m_WindSoundSource!.isPlaying);

        if (!fires) return;
        // Nothing but another part of the game turns it back on.
        pilot.control = true;
        r.world.Input.SetAxis("Horizontal", 1f);
        r.Steps(5);
        Assert.False(pilot.enabled);
        // Setting control back to true isn't enough: while the component is disabled, full stick
        // never reaches the controller.
        Assert.Equal(0f, r.ac.RollInput);
    }
}
