/*
 * Flies complete aircraft from the game's content through simulated seconds or minutes and checks
 * the outcome: heights, distances, attitudes and component flags. Each test builds its own
 * ContentWorld, puts a template on the runway with OnRunway or loads a scene, then drives it by
 * input axes, buttons or a starting velocity. Callbacks given to Run hold the lever or sample the
 * flight while it goes on, since several checks concern the extremes of a run and not its end. The
 * helicopter tests share HeliY as their starting height.
 */
using System.Numerics;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Flight;

public class AircraftScenarioTests
{
    [Theory]
    [InlineData("propplane", 1.35f)]
    [InlineData("jet", 1.33f)]
    public void Aeroplane_takes_off_within_40_s_at_full_throttle_and_climbs_past_200_m(string template, float y)
    {
        using var cw = new ContentWorld();
        var plane = cw.OnRunway(template, control: true, y: y);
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
            // The -1 marks not yet airborne, so only the first crossing is kept. An aircraft that
            // stays down leaves -1, which the range check below rejects together with anything
            // later than 40 s.
            if (airborneAt < 0f && plane.transform.position.Y > ground + 3f) airborneAt = t;
        }
        Assert.InRange(airborneAt, 0.1f, 40f);
        Assert.True(plane.transform.position.Y > 200f, $"y {plane.transform.position.Y}");
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    [Theory]
    [InlineData("propplane")]
    [InlineData("jet")]
    [InlineData("helicopter")]
    public void Aircraft_set_down_on_the_sea_at_10_m_s_floats_level_and_whole(string template)
    {
        using var cw = new ContentWorld();
        cw.registry.AddScene("ditch-" + template, $$"""
            { "objects": [
                { "template": "sea", "name": "Sea" },
                { "template": "{{template}}", "name": "Craft", "position": [0, 1.2, 0],
                  "components": [ { "type": "AeroplaneUserControl2Axis", "control": false } ] }
            ] }
            """);
        cw.world.Scenes.LoadScene("ditch-" + template);
        cw.world.Frame(0.02f);
        var craft = cw.world.Find("Craft")!;
        var rb = craft.GetComponent<Rigidbody>()!;
        // Counted before touchdown as the measure for the whole aircraft: a part that leaves the
        // hierarchy during the 20 s afloat makes the later count smaller.
        int parts = craft.transform.childCount;
        // Touching down along its nose with a gentle sink.
        rb.velocity = Vector3.Normalize(new Vector3(0, -0.15f, 1f)) * 10f;
        // Starts at the largest float so that the first frame replaces it. The deepest point is
        // needed because the depth at the end would not show a plunge that came back up.
        float lowest = float.MaxValue;
        for (int i = 0; i < 20 * 50; i++)
        {
            cw.world.Frame(0.02f);
            lowest = MathF.Min(lowest, craft.transform.position.Y);
        }
        Assert.Equal(parts, craft.transform.childCount);
        Assert.True(craft.activeSelf);
        Assert.True(rb.velocity.Length() < 0.2f, $"still moving at {rb.velocity}");
        // The sea holds the origin 1 m under its surface, right way up.
        Assert.InRange(craft.transform.position.Y, -1.3f, -0.7f);
        Assert.True(lowest > -3f, $"went down to {lowest}");
        // An up vector with Y above 0.95 allows a tilt of about 18 degrees.
        Assert.True(craft.transform.up.Y > 0.95f, $"lies at {craft.transform.up}");
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Flight_test_scene_from_the_headless_runner_has_the_controlled_aeroplane_50_m_up_after_60_s()
    {
        using var cw = new ContentWorld();
        cw.world.Scenes.LoadScene("flighttest");
        var hold = new InputHold();
        hold.axes["throttle"] = 1f;
        HeadlessRunner.Run(cw.world, 60, hold);
        // Height is counted from 1 m above the Runway object's origin, not from world zero, so
        // moving the runway in the scene does not upset the 50 m.
        var runway = cw.world.Find("Runway")!.transform.position.Y + 1f;
        var plane = cw.world.Find("Propplane")!;
        Assert.True(plane.GetComponent<AeroplaneUserControl2Axis>()!.control);
        Assert.True(plane.transform.position.Y - runway >= 50f, $"y {plane.transform.position.Y}");
        // The dump carries the same figure for the command line.
        var dump = System.Text.Json.JsonDocument.Parse(SceneDump.ToJson(cw.world));
        // First throws when no entry has this exact path. Element 1 of the position is Y, and here
        // it is the plain world height.
        var entry = dump.RootElement.EnumerateArray().First(e => e.GetProperty("path").GetString() == "Propplane");
        Assert.True(entry.GetProperty("position")[1].GetSingle() >= 50f);
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void With_cutoff_armed_and_control_off_a_rolling_aeroplane_parks_itself_and_falls_silent()
    {
        using var cw = new ContentWorld();
        var plane = cw.OnRunway("propplane", control: false, extra: """, { "type": "AeroplaneAudio", "m_EngineSound": { "asset": "engine" }, "m_WindSound": { "asset": "wind" } }""");
        var pilot = plane.GetComponent<AeroplaneUserControl2Axis>()!;
        var audio = plane.GetComponent<AeroplaneAudio>()!;
        var rb = plane.GetComponent<Rigidbody>()!;
        // Started by hand so that the parking has something to silence; the two isPlaying checks
        // below depend on it.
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
        using var cw = new ContentWorld();
        var plane = cw.OnRunway("propplane", control: false, y: 400f, extra: """, { "type": "AeroplaneAiControl" }""");
        plane.GetComponent<AeroplaneUserControl2Axis>()!.enabled = false;
        var rb = plane.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0, 0, 70);
        var target = new GameObject(cw.world, "Target");
        // 1200 m to the left and 1600 m ahead make 2000 m over the ground, with 150 m to climb, so
        // the pilot also has to turn about 37 degrees from its starting velocity.
        target.transform.position = plane.transform.position + new Vector3(-1200, 150, 1600);
        plane.GetComponent<AeroplaneAiControl>()!.SetTarget(target.transform);
        float closest = float.MaxValue;
        // Keeps the nearest approach of the whole 120 s, because the aircraft may fly on past the
        // target and its last distance says nothing.
        cw.Run(120f, () => closest = MathF.Min(closest, Vector3.Distance(plane.transform.position, target.transform.position)));
        Assert.True(closest < 100f, $"closest {closest}");
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Ai_aircraft_in_the_flight_test_scene_flies_its_waypoint_circuit()
    {
        using var cw = new ContentWorld();
        cw.Load("flighttest");
        var circuit = cw.world.Find("AiPlane")!.GetComponent<WaypointLoop>()!;
        int reached = 0, last = circuit.current;
        cw.Run(150f, () =>
        {
            // Counts each change of the current waypoint seen between samples, so a wrap back to
            // the first one counts as well. The waypoint it starts with is not counted.
            if (circuit.current != last) { reached++; last = circuit.current; }
        });
        Assert.True(reached >= 2, $"waypoints reached: {reached}");
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    private const float HeliY = 1.16f;

    /// <summary>Altitude reached after <paramref name="seconds"/> from the runway with the lever held.</summary>
    private static float HeliAltitude(float lever, float seconds)
    {
        // A new world for each call, so one trial flight leaves nothing behind for the next. The
        // result is the world height of the origin, not the height above the runway.
        using var cw = new ContentWorld();
        var heli = cw.OnRunway("helicopter", control: true, y: HeliY);
        cw.Run(seconds, () => cw.world.Input.SetAxis("throttle", lever));
        return heli.transform.position.Y;
    }

    [Fact]
    public void Helicopter_lifts_off_and_holds_a_hover_within_2_m_for_20_s_at_a_steady_lever()
    {
        // Find the lever that brings it to about 25 m in 50 s: more lever, more height.
        float lo = -1f, hi = 1f;
        // Each round flies 50 s and halves the bracket: at lever 0, a height below 25 m moves lo
        // to 0 and the next trial is at 0.5. Seven rounds narrow the width from 2 to 2 ÷ 128,
        // about 0.016.
        for (int i = 0; i < 7; i++)
        {
            float mid = (lo + hi) / 2f;
            if (HeliAltitude(mid, 50f) < 25f) lo = mid; else hi = mid;
        }
        float lever = (lo + hi) / 2f;

        using var cw = new ContentWorld();
        var heli = cw.OnRunway("helicopter", control: true, y: HeliY);
        void Hold() => cw.world.Input.SetAxis("throttle", lever);
        cw.Run(50f, Hold);
        float start = heli.transform.position.Y;
        Assert.True(start > 15f, $"lifted off only to {start} at lever {lever}");
        float low = start, high = start;
        cw.Run(20f, () =>
        {
            Hold();
            low = MathF.Min(low, heli.transform.position.Y);
            high = MathF.Max(high, heli.transform.position.Y);
        });
        Assert.InRange(low, start - 2f, start + 2f);
        Assert.InRange(high, start - 2f, start + 2f);
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Helicopter_levels_itself_with_the_stick_centred()
    {
        using var cw = new ContentWorld();
        var heli = cw.OnRunway("helicopter", control: true, y: HeliY);
        var ac = heli.GetComponent<AeroplaneController>()!;
        void Hold() => cw.world.Input.SetAxis("throttle", 0f);
        cw.Run(40f, Hold);
        // Tips it by 10 degrees in pitch and 20 in bank at one stroke, after 40 s of climbing have
        // given it height to recover in.
        heli.GetComponent<Rigidbody>()!.rotation = Rotations.Euler(10, 0, 20);
        cw.Run(15f, Hold);
        float worst = 0f;
        // Only the last 5 s are judged, after 15 s to recover. Taking the worst angle rejects a
        // craft that merely swings through level.
        cw.Run(5f, () =>
        {
            Hold();
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(ac.RollAngle), MathF.Abs(ac.PitchAngle)));
        });
        Assert.True(worst < 1.5f * Rotations.Deg2Rad, $"still {worst * Rotations.Rad2Deg} degrees off level");
        Assert.True(heli.transform.position.Y > 15f);
    }

    [Fact]
    public void Helicopter_stick_holds_an_attitude_instead_of_a_rate()
    {
        using var cw = new ContentWorld();
        var heli = cw.OnRunway("helicopter", control: true, y: HeliY);
        var ac = heli.GetComponent<AeroplaneController>()!;
        cw.Run(40f, () => cw.world.Input.SetAxis("throttle", 0f));
        // A stick that commanded a rate would keep the roll growing for these 15 s; here 0.2 has
        // to end as a steady bank near 0.2 rad, about 11 degrees.
        cw.Run(15f, () => { cw.world.Input.SetAxis("throttle", 0f); cw.world.Input.SetAxis("Horizontal", 0.2f); });
        // Settles where the bank equals the command in radians.
        Assert.InRange(ac.RollAngle, 0.15f, 0.25f);
    }

    [Fact]
    public void Next_button_hands_the_controls_and_the_chase_camera_to_the_next_aircraft()
    {
        using var cw = new ContentWorld();
        cw.Load("flighttest");
        var w = cw.world;
        var prop = w.Find("Propplane")!.GetComponent<AeroplaneUserControl2Axis>()!;
        var jet = w.Find("Jet")!.GetComponent<AeroplaneUserControl2Axis>()!;
        var cam = w.Find("Main Camera")!.GetComponent<FollowCamera>()!;
        // From the first frame on, the camera sits behind the flown aircraft.
        Assert.True(Vector3.Distance(cam.transform.position, prop.transform.position) < 40f, $"camera at {cam.transform.position}");
        // Gives the jet time to park itself, so that the hand-over is tried on an aircraft whose
        // pilot component is off.
        cw.Run(2f);
        Assert.False(jet.enabled);   // parked by its cut-off

        w.Input.PressButton("nextaircraft");
        w.Frame(0.02f);
        w.Input.ReleaseButton("nextaircraft");
        cw.Run(0.5f);
        // All three flags matter: a jet handed over with its cut-off still armed would switch its
        // pilot off again.
        Assert.True(jet.enabled && jet.control && !jet.cutoff);
        // Left on the runway with its cut-off armed, the first aircraft has parked itself.
        Assert.True(!prop.control && !prop.cutoff && !prop.enabled);
        Assert.Same(jet.transform, cam.Target);
        Assert.True(Vector3.Distance(cam.transform.position, jet.transform.position) < 40f);

        // The gear button works the flown aircraft's gear.
        w.Input.PressButton("gear");
        w.Frame(0.02f);
        w.Input.ReleaseButton("gear");
        Assert.False(jet.GetComponent<LandingGear>()!.lowered);
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }
}
