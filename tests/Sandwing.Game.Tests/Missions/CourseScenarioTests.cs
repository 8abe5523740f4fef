/*
 * Plays recorded input through the real course scenes and checks what the finish leaves behind:
 * the stored best time, the ghost of the best run, the labels and the last gate. Drive loads a
 * scene into a ContentWorld and runs it with the timeline that Run reads from the content folder.
 * Loading again in the same ContentWorld keeps its Settings, which is how a second run meets the
 * record of the first. A delayed timeline gives a slower run without a second recording.
 */
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Missions;

/// <summary>Each course scene driven start to finish by its input timeline in a headless world.</summary>
public class CourseScenarioTests
{
    /// <summary>
    /// Reads the timeline from runs/&lt;course&gt;.json. With a delay of 5, an event at 2 s comes
    /// back at 7 s in a new timeline, and the loaded one is left unchanged.
    /// </summary>
    private static InputTimeline Run(string course, double delay = 0)
    {
        var file = InputTimeline.Load(Path.Combine(ContentFolder.Find(), "runs", course + ".json"));
        if (delay == 0) return file;
        // The same run, started late: the vehicle waits where it stands.
        var late = new InputTimeline();
        foreach (var e in file.events) late.events.Add(Shift(e, delay));
        return late;
    }

    /// <summary>
    /// Builds a new axis event from time, name and value alone, so a timeline that is to be delayed
    /// must hold only axis events.
    /// </summary>
    private static TimelineEvent Shift(TimelineEvent e, double by) =>
        TimelineEvent.Axis(e.t + by, e.name, e.value);

    /// <summary>
    /// The seconds must cover the whole drive plus the delay, since the run stops there whether or
    /// not the course is finished. Logged errors fail the test here, before any result is looked
    /// at. The search includes inactive objects, so the controller is found whatever state the run
    /// leaves its object in.
    /// </summary>
    private static checkpoints Drive(ContentWorld cw, string course, double seconds, double delay = 0)
    {
        cw.Load(course);
        HeadlessRunner.Run(cw.world, seconds, timeline: new InputTimelinePlayer(Run(course, delay)));
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
        return cw.world.FindObjectOfType<checkpoints>(includeInactive: true)!;
    }

    /// <summary>
    /// Columns are the scene, its settings key, its number of checkpoints and enough seconds to
    /// finish it.
    /// </summary>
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

        // The best run is kept beside the best time.
        var stored = cw.world.Settings.GetString(CourseGhost.KeyFor(key));
        // The ghost keeps about ten samples a second. A best of 20 s allows 190 to 220 of them,
        // which leaves room for the part of a second that the whole-second time drops.
        Assert.InRange(CourseGhost.Decode(stored).Length, best * 10 - 10, best * 10 + 20);

        // Loaded again the course starts over, and its label shows the record.
        var second = Drive(cw, course, seconds + 6, delay: 5);
        // The slower finish must leave both halves of the record alone: the stored ghost text is
        // unchanged here, and the best time is compared below.
        Assert.Equal(stored, cw.world.Settings.GetString(CourseGhost.KeyFor(key)));
        Assert.Equal($"RECORD\n{best} S", cw.world.Find("HUD/RecordPanel/Record")!.GetComponent<Text>()!.text);
        Assert.Equal(count, second.checkpointsdone);
        Assert.True(second.time > best, $"the late run took {second.time} s against {best} s");
        Assert.Equal(best, cw.world.Settings.GetInt(key));
    }

    /// <summary>
    /// The first drive stores the ghost, and the reload makes it replay. With ten samples a second,
    /// index 80 is the position at 8 s, while the car has had only 3 s of input after its 5 s wait.
    /// </summary>
    [Fact]
    public void The_ghost_of_the_best_run_drives_where_the_car_drove_while_the_late_car_waits()
    {
        using var cw = new ContentWorld();
        Drive(cw, "course_car", 25);
        var first = CourseGhost.Decode(cw.world.Settings.GetString("course.car.ghost"));
        cw.Load("course_car");
        var ghost = cw.world.Find("Ghost")!;
        Assert.True(ghost.activeSelf);
        HeadlessRunner.Run(cw.world, 8, timeline: new InputTimelinePlayer(Run("course_car", delay: 5)));
        // Eight seconds in: the ghost is where the car was then, the car has barely left the line.
        Assert.True(System.Numerics.Vector3.Distance(first[80].position, ghost.transform.position) < 2f);
        Assert.True(ghost.transform.position.Z - cw.world.Find("Car")!.transform.position.Z > 30f);
    }

    /// <summary>
    /// In turn: text that is not Base64, valid Base64 of just five bytes, a sample whose position
    /// is NaN, and a sample whose rotation has length 3 instead of 1. The last two are well-formed
    /// encodings with unusable values, so decoding has to check the numbers as well.
    /// </summary>
    public static TheoryData<string> BadGhosts => new()
    {
        "not a run at all!",
        Convert.ToBase64String([1, 2, 3, 4, 5]),
        CourseGhost.Encode([new(new(float.NaN, 0, 0), System.Numerics.Quaternion.Identity), new(default, System.Numerics.Quaternion.Identity)]),
        CourseGhost.Encode([new(default, new System.Numerics.Quaternion(0, 0, 0, 3))]),
    };

    [Theory]
    [MemberData(nameof(BadGhosts))]
    public void A_stored_run_that_cannot_be_read_means_no_ghost_and_the_course_runs_as_ever(string bad)
    {
        using var cw = new ContentWorld();
        // The stored 40 s is a valid record that a 25 s drive is bound to beat, so the finish has
        // to write a new ghost over the unreadable one.
        cw.world.Settings.SetInt("course.car", 40);
        cw.world.Settings.SetString("course.car.ghost", bad);
        var course = Drive(cw, "course_car", 25);
        Assert.Equal(4, course.checkpointsdone);
        Assert.False(cw.world.Find("Ghost")!.activeSelf);
        Assert.Equal(0, cw.world.FindObjectOfType<CourseGhost>()!.replaying);
        // Faster than the stored 40 s: its own run replaces what was there.
        Assert.NotEmpty(CourseGhost.Decode(cw.world.Settings.GetString("course.car.ghost")));
    }

    [Fact]
    public void The_car_courses_last_gate_rides_with_the_car_until_it_stops()
    {
        using var cw = new ContentWorld();
        cw.Load("course_car");
        var player = new InputTimelinePlayer(Run("course_car"));
        // At 19 s the car has entered the last gate but is still too fast for it to count, so
        // three of the four checkpoints are done and the gate is carried along. The same timeline
        // finishes the course within 25 s.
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
    /// <summary>
    /// Takes a path below the settings panel and fires the button's click event directly, with no
    /// pointer or frame involved. A wrong path or a missing Button ends the test with a null
    /// reference.
    /// </summary>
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
        // The slider counts hours, so 18.5 reads as 18:30. Setting the value is enough to reach
        // the label and the sun, with no frame run between.
        panel.transform.Find("TimeSlider")!.GetComponent<Slider>()!.value = 18.5f;
        Assert.Equal("18:30", w.Find("WorldSettings/Panel/Time")!.GetComponent<Text>()!.text);
        // The direction is the way the light travels, so a positive Y means it shines upwards from
        // below the horizon.
        Assert.True(sun.direction.Y > 0f, "the sun is down after half past six");

        Press(w, "NextSky");
        Assert.Equal("sky.haze", w.RenderSettings.skybox!.name);
        panel.transform.Find("Exposure")!.GetComponent<Slider>()!.value = 2f;
        Assert.Equal(2f, w.RenderSettings.skybox.GetFloat("_Exposure"));

        var paint = w.Assets.Get<Material>("paint.airrace")!;
        var wing = w.Find("Propplane/WingInnerL/Model")!.GetComponent<MeshRenderer>()!;
        // The wing must wear the very instance the asset store returns, because the livery and
        // colour checks below look only at that material.
        Assert.Same(paint, wing.material);
        Press(w, "NextLivery");
        Assert.Equal("RACING STRIPES", w.Find("WorldSettings/Panel/Livery")!.GetComponent<Text>()!.text);
        Assert.Equal("livery.stripes", paint.mainTexture!.name);
        panel.transform.Find("Green")!.GetComponent<Slider>()!.value = 0.2f;
        Assert.Equal(0.2f, paint.color.g);

        Press(w, "Off");
        Assert.False(w.Find("Jet")!.activeSelf);
        Assert.Contains("NOT USED:\n- Jet", w.Find("WorldSettings/Panel/Objects")!.GetComponent<Text>()!.text);
        // Flip reverses both aircraft: the jet that Off had parked comes back, and the helicopter,
        // still on until now, goes off.
        Press(w, "Flip");
        Assert.True(w.Find("Jet")!.activeSelf);
        Assert.False(w.Find("Helicopter")!.activeSelf);
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }
}
