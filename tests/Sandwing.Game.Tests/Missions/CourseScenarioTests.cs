using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Missions;

/// <summary>Each course scene driven start to finish by its input timeline in a headless world.</summary>
public class CourseScenarioTests
{
    private static InputTimeline Run(string course, double delay = 0)
    {
        var file = InputTimeline.Load(Path.Combine(ContentFolder.Find(), "runs", course + ".json"));
        if (delay == 0) return file;
        // The same run, started late: the vehicle waits where it stands.
        var late = new InputTimeline();
        foreach (var e in file.events) late.events.Add(Shift(e, delay));
        return late;
    }

    private static TimelineEvent Shift(TimelineEvent e, double by) =>
        TimelineEvent.Axis(e.t + by, e.name, e.value);

    private static checkpoints Drive(ContentWorld cw, string course, double seconds, double delay = 0)
    {
        cw.Load(course);
        HeadlessRunner.Run(cw.world, seconds, timeline: new InputTimelinePlayer(Run(course, delay)));
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
        return cw.world.FindObjectOfType<checkpoints>(includeInactive: true)!;
    }

    [Theory]
    [InlineData("course_air", "course.air", 6, 45)]
    [InlineData("course_car", "course.car", 4, 25)]
    [InlineData("course_boat", "course.boat", 5, 75)]
    public void A_course_driven_through_stores_its_time_and_a_slower_run_keeps_the_record(string course, string key, int count, double seconds)
    {
        using var cw = new ContentWorld();
        var first = Drive(cw, course, seconds);
        Assert.Equal(count, first.checkpointsdone);
        Assert.False(first.enabled);
        int best = cw.world.Settings.GetInt(key);
        Assert.True(best > 0, "no time was stored");
        Assert.Equal(best, first.time);
        Assert.Equal($"CHECKPOINTS: {count}/{count}\nTIME: {best} S", first.progress!.text);
        Assert.All(first.allcheckpoints, c => Assert.False(c!.activeSelf));

        // Loaded again the course starts over, and its label shows the record.
        var second = Drive(cw, course, seconds + 6, delay: 5);
        Assert.Equal($"RECORD\n{best} S", cw.world.Find("HUD/RecordPanel/Record")!.GetComponent<Text>()!.text);
        Assert.Equal(count, second.checkpointsdone);
        Assert.True(second.time > best, $"the late run took {second.time} s against {best} s");
        Assert.Equal(best, cw.world.Settings.GetInt(key));
    }

    [Fact]
    public void The_car_courses_last_gate_rides_with_the_car_until_it_stops()
    {
        using var cw = new ContentWorld();
        cw.Load("course_car");
        var player = new InputTimelinePlayer(Run("course_car"));
        HeadlessRunner.Run(cw.world, 19, timeline: player);
        var gate = cw.world.Find("Checkpoints/Gate4")!;
        var car = cw.world.Find("Car")!;
        Assert.True(gate.activeSelf);
        Assert.Same(car, gate.GetComponent<singlecheckpoint>()!.tochase);
        Assert.True(gate.transform.position.Z > 400f, $"the gate stayed at z {gate.transform.position.Z}");
        Assert.Equal(3, cw.world.FindObjectOfType<checkpoints>()!.checkpointsdone);
    }
}

/// <summary>The settings panel as the air race wires it: its controls reach the pieces they name.</summary>
public class WorldPanelTests
{
    private static void Press(World w, string path) => w.Find("WorldSettings/Panel/" + path)!.GetComponent<Button>()!.onClick.Invoke(w);

    [Fact]
    public void The_panels_controls_set_the_time_switch_the_sky_paint_the_plane_and_park_the_jet()
    {
        using var cw = new ContentWorld();
        cw.Load("course_air");
        var w = cw.world;
        var panel = w.Find("WorldSettings/Panel")!;
        w.Find("HUD/World")!.GetComponent<Button>()!.onClick.Invoke(w);
        Assert.True(panel.activeSelf);

        var sun = w.Find("Sun")!.GetComponent<Light>()!;
        panel.transform.Find("TimeSlider")!.GetComponent<Slider>()!.value = 18.5f;
        Assert.Equal("18:30", w.Find("WorldSettings/Panel/Time")!.GetComponent<Text>()!.text);
        Assert.True(sun.direction.Y > 0f, "the sun is down after half past six");

        Press(w, "NextSky");
        Assert.Equal("sky.haze", w.RenderSettings.skybox!.name);
        panel.transform.Find("Exposure")!.GetComponent<Slider>()!.value = 2f;
        Assert.Equal(2f, w.RenderSettings.skybox.GetFloat("_Exposure"));

        var paint = w.Assets.Get<Material>("paint.airrace")!;
        var wing = w.Find("Propplane/WingInnerL/Model")!.GetComponent<MeshRenderer>()!;
        Assert.Same(paint, wing.material);
        Press(w, "NextLivery");
        Assert.Equal("RACING STRIPES", w.Find("WorldSettings/Panel/Livery")!.GetComponent<Text>()!.text);
        Assert.Equal("livery.stripes", paint.mainTexture!.name);
        panel.transform.Find("Green")!.GetComponent<Slider>()!.value = 0.2f;
        Assert.Equal(0.2f, paint.color.g);

        Press(w, "Off");
        Assert.False(w.Find("Jet")!.activeSelf);
        Assert.Contains("NOT USED:\n- Jet", w.Find("WorldSettings/Panel/Objects")!.GetComponent<Text>()!.text);
        Press(w, "Flip");
        Assert.True(w.Find("Jet")!.activeSelf);
        Assert.False(w.Find("Helicopter")!.activeSelf);
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }
}
