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
}
