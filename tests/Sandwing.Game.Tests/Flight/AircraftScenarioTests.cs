using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Flight;

public class AircraftScenarioTests
{
    [Fact]
    public void Propeller_aeroplane_takes_off_within_40_s_at_full_throttle_and_climbs_past_200_m()
    {
        var cw = new ContentWorld();
        var plane = cw.OnRunway("propplane", control: true);
        var input = cw.world.Input;
        float ground = plane.transform.position.Y;
        float airborneAt = -1f, t = 0f;
        for (int i = 0; i < 90 * 50; i++)
        {
            input.SetAxis("throttle", 1f);
            // Stick centred but for a small pull just after lifting off.
            input.SetAxis("Vertical", t > 12f && t < 13f ? -0.1f : 0f);
            cw.world.Frame(0.02f);
            t += 0.02f;
            if (airborneAt < 0f && plane.transform.position.Y > ground + 3f) airborneAt = t;
        }
        Assert.InRange(airborneAt, 0.1f, 40f);
        Assert.True(plane.transform.position.Y > 200f, $"y {plane.transform.position.Y}");
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Flight_test_scene_from_the_headless_runner_has_the_controlled_aeroplane_50_m_up_after_60_s()
    {
        var cw = new ContentWorld();
        cw.world.Scenes.LoadScene("flighttest");
        var hold = new InputHold();
        hold.axes["throttle"] = 1f;
        HeadlessRunner.Run(cw.world, 60, hold);
        var runway = cw.world.Find("Runway")!.transform.position.Y + 1f;
        var plane = cw.world.Find("Propplane")!;
        Assert.True(plane.GetComponent<AeroplaneUserControl2Axis>()!.control);
        Assert.True(plane.transform.position.Y - runway >= 50f, $"y {plane.transform.position.Y}");
        // The dump carries the same figure for the command line.
        var dump = System.Text.Json.JsonDocument.Parse(SceneDump.ToJson(cw.world));
        var entry = dump.RootElement.EnumerateArray().First(e => e.GetProperty("path").GetString() == "Propplane");
        Assert.True(entry.GetProperty("position")[1].GetSingle() >= 50f);
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void With_cutoff_armed_and_control_off_a_rolling_aeroplane_parks_itself_and_falls_silent()
    {
        var cw = new ContentWorld();
        var plane = cw.OnRunway("propplane", control: false, extra: """, { "type": "AeroplaneAudio", "m_EngineSound": { "asset": "engine" }, "m_WindSound": { "asset": "wind" } }""");
        var pilot = plane.GetComponent<AeroplaneUserControl2Axis>()!;
        var audio = plane.GetComponent<AeroplaneAudio>()!;
        var rb = plane.GetComponent<Rigidbody>()!;
        audio.playsound();
        pilot.cutoff = true;
        rb.velocity = new Vector3(0, 0, 25);
        cw.Run(30f);
        Assert.False(pilot.enabled);
        Assert.False(pilot.cutoff);
        Assert.False(audio.m_EngineSoundSource!.isPlaying);
        Assert.False(audio.m_WindSoundSource!.isPlaying);
        Assert.True(rb.velocity.Length() < 0.5f, $"still rolling at {rb.velocity}");
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Ai_pilot_flies_to_within_100_m_of_a_target_2_km_away()
    {
        var cw = new ContentWorld();
        var plane = cw.OnRunway("propplane", control: false, y: 400f, extra: """, { "type": "AeroplaneAiControl" }""");
        plane.GetComponent<AeroplaneUserControl2Axis>()!.enabled = false;
        var rb = plane.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0, 0, 70);
        var target = new GameObject(cw.world, "Target");
        target.transform.position = plane.transform.position + new Vector3(-1200, 150, 1600);
        plane.GetComponent<AeroplaneAiControl>()!.SetTarget(target.transform);
        float closest = float.MaxValue;
        cw.Run(120f, () => closest = MathF.Min(closest, Vector3.Distance(plane.transform.position, target.transform.position)));
        Assert.True(closest < 100f, $"closest {closest}");
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Ai_aircraft_in_the_flight_test_scene_flies_its_waypoint_circuit()
    {
        var cw = new ContentWorld();
        cw.Load("flighttest");
        var circuit = cw.world.Find("AiPlane")!.GetComponent<waypointcircuit>()!;
        int reached = 0, last = circuit.current;
        cw.Run(150f, () =>
        {
            if (circuit.current != last) { reached++; last = circuit.current; }
        });
        Assert.True(reached >= 2, $"waypoints reached: {reached}");
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }
}
