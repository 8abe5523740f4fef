/*
 * Tests the course controller, its clock and record, the record label and the chase checkpoint
 * without loading content scenes. CourseRig builds a controller over empty checkpoint objects, and
 * tests move it on by calling checkpointcount and running frames of a chosen length. ChaseRig adds
 * a trigger box and a moving body to the first of those checkpoints, so that physics does the
 * passing. Results are read after a frame, since the controller updates its text and stores its
 * time there.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Missions;

/// <summary>A course of plain checkpoints, read-out and record key set before the controller wakes.</summary>
internal sealed class CourseRig : GameWorld
{
    public readonly checkpoints course;
    public readonly GameObject[] points;
    public readonly Text label;

    public CourseRig(int count, string key = "course.test")
    {
        var root = new GameObject(world, "Course");
        // The root is off while the fields are filled in, so the controller wakes with its
        // checkpoints, label and key already set. Waking it earlier would start it on an empty
        // course.
        root.SetActive(false);
        points = new GameObject[count];
        for (int i = 0; i < count; i++) points[i] = new GameObject(world, "C" + i);
        label = new GameObject(world, "Progress").AddComponent<Text>();
        course = root.AddComponent<checkpoints>();
        course.allcheckpoints = points;
        course.progress = label;
        course.savelevelscorename = key;
        root.SetActive(true);
    }

    /// <summary>
    /// Frame length matters to the clock: 40 frames of 0.25 s are ten seconds, while 40 of the
    /// default 0.02 s are only 0.8 s.
    /// </summary>
    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) world.Frame(dt);
    }

    /// <summary>Passes every checkpoint once <paramref name="seconds"/> of game time have gone by.</summary>
    public void FinishAt(int seconds)
    {
        // Quarter-second frames land exactly on whole seconds.
        Frames(seconds * 4, 0.25f);
        for (int i = 0; i < points.Length; i++) course.checkpointcount();
        // The controller notices the finish in this frame. Its 0.02 s does not reach the next
        // whole second, so FinishAt(95) still stores 95.
        world.Frame(0.02f);
    }
}

public class CourseTests
{
    [Fact]
    public void A_course_starts_with_only_its_first_checkpoint_out_and_the_read_out_at_zero()
    {
        using var r = new CourseRig(3);
        r.Frames(1);
        Assert.Equal("CHECKPOINTS: 0/3\nTIME: 0 S", r.label.text);
        Assert.Equal([true, false, false], r.points.Select(p => p.activeSelf));
    }

    [Fact]
    public void Passing_the_last_checkpoint_leaves_none_out_and_stops_the_clock_on_the_full_count()
    {
        using var r = new CourseRig(3);
        // Ten quarter-second frames make 2.5 s, and the frame after the last checkpoint brings it
        // to 2.52 s. The clock shows whole seconds rounded down, hence 2.
        r.Frames(10, 0.25f);
        r.course.checkpointcount();
        Assert.Equal([false, true, false], r.points.Select(p => p.activeSelf));
        r.course.checkpointcount();
        r.course.checkpointcount();
        r.Frames(1);
        Assert.Equal(3, r.course.checkpointsdone);
        Assert.All(r.points, p => Assert.False(p.activeSelf));
        Assert.False(r.course.enabled);
        Assert.Equal("CHECKPOINTS: 3/3\nTIME: 2 S", r.label.text);
        // Five more seconds go by to show that the finished controller no longer counts.
        r.Frames(20, 0.25f);
        Assert.Equal("CHECKPOINTS: 3/3\nTIME: 2 S", r.label.text);
        Assert.Equal(2, r.world.Settings.GetInt("course.test"));
    }

    /// <summary>
    /// An equal time leaves 100 in place. Zero, negative numbers and values stored as another kind
    /// count as no record, so the first finish is taken; the float 10.5 would otherwise beat 42.
    /// </summary>
    public static TheoryData<string, int, int> Records => new()
    {
        // what the store held, the finishing time, the best afterwards
        { "100", 95, 95 },
        { "100", 100, 100 },
        { "100", 101, 100 },
        { "none", 42, 42 },
        { "0", 42, 42 },
        { "-7", 42, 42 },
        { "text", 42, 42 },
        { "float", 42, 42 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_finish_becomes_the_best_time_only_when_shorter_or_the_first(string stored, int finish, int expected)
    {
        using var r = new CourseRig(1);
        var s = r.world.Settings;
        // Each case writes the key with a different setter, because the kind of the stored value
        // is what is being tested. "none" leaves the key unset.
        switch (stored)
        {
            case "none": break;
            case "text": s.SetString("course.test", "fast"); break;
            case "float": s.SetFloat("course.test", 10.5f); break;
            default: s.SetInt("course.test", int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
        r.FinishAt(finish);
        Assert.Equal(expected, s.GetInt("course.test"));
    }

    [Fact]
    public void Half_time_scale_runs_the_clock_at_half_speed()
    {
        using var r = new CourseRig(2);
        r.course.timewarp(0.5f);
        Assert.Equal(0.5f, r.world.Time.timeScale);
        // The clock counts scaled time: 40 × 0.25 s × 0.5 = 5 s.
        r.Frames(40, 0.25f);   // ten real seconds
        Assert.Equal(5, r.course.time);
        Assert.Equal("CHECKPOINTS: 0/2\nTIME: 5 S", r.label.text);
    }

    /// <summary>
    /// Here "text" stores the string "95", so even digits are not shown unless they were saved as
    /// an integer. In the cases without a record the label keeps the text it was given before the
    /// loader ran.
    /// </summary>
    [Theory]
    [InlineData("95", "RECORD\n95 S")]
    [InlineData("none", "NO RECORD")]
    [InlineData("0", "NO RECORD")]
    [InlineData("-3", "NO RECORD")]
    [InlineData("text", "NO RECORD")]
    public void The_record_label_shows_a_stored_best_or_keeps_its_own_text(string stored, string shown)
    {
        using var w = new GameWorld();
        if (stored == "text") w.world.Settings.SetString("air", "95");
        else if (stored != "none") w.world.Settings.SetInt("air", int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        var go = new GameObject(w.world, "Record");
        var text = go.AddComponent<Text>();
        text.text = "NO RECORD";
        var loader = go.AddComponent<scoreloader>();
        loader.score = text;
        loader.levelname = "air";
        w.world.Frame(0.02f);
        Assert.Equal(shown, text.text);
    }
}

public class ChaseCheckpointTests
{
    /// <summary>
    /// Puts a 6 m trigger box on the first checkpoint at the origin and a gravity-free sphere body
    /// on a course through it, so the body keeps its speed until a test changes it. The checkpoint
    /// reports to the rig's controller and counts at 5 m/s or less.
    /// </summary>
    private sealed class ChaseRig : IDisposable
    {
        public readonly CourseRig course = new(2);
        public readonly singlecheckpoint point;
        public readonly Rigidbody car;

        public ChaseRig(Vector3 carAt, Vector3 carVelocity)
        {
            var w = course.world;
            var cp = course.points[0];
            var box = cp.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(6, 6, 6);
            point = cp.AddComponent<singlecheckpoint>();
            point.checkpointcontroller = course.course;
            point.chase = true;
            point.reachspeed = 5f;
            var go = new GameObject(w, "Car");
            go.transform.position = carAt;
            go.AddComponent<SphereCollider>();
            car = go.AddComponent<Rigidbody>();
            car.useGravity = false;
            car.velocity = carVelocity;
        }

        public void Dispose() => course.Dispose();
    }

    [Fact]
    public void A_chase_checkpoint_rides_with_a_fast_car_and_counts_once_it_slows_to_its_speed()
    {
        using var r = new ChaseRig(new Vector3(0, 0, -8), new Vector3(0, 0, 30));
        int passes = 0;
        r.point.todo.AddListener(() => passes++);
        // The car covers 0.6 m a frame and has 5 m to go to the box's near face at z -3. Thirty
        // frames are ample, and the limit keeps a missed trigger from looping for ever.
        for (int i = 0; i < 30 && ReferenceEquals(r.point.tochase, null); i++) r.course.Frames(1);
        Assert.Same(r.car.gameObject, r.point.tochase);
        // Twenty-five more frames carry the car 15 m on, so a gate riding along is past z 10. At
        // 30 m/s it must not have counted.
        r.course.Frames(25);
        Assert.Equal(0, r.course.course.checkpointsdone);
        Assert.True(r.point.transform.position.Z > 10f, "the checkpoint stayed behind the car");
        Assert.Equal(r.car.transform.position.Z, r.point.transform.position.Z, 1);

        // Exactly the reach speed, which shows that the limit itself is slow enough to count.
        r.car.velocity = new Vector3(0, 0, 5f);
        r.course.Frames(1);
        Assert.Equal(1, r.course.course.checkpointsdone);
        Assert.False(r.point.gameObject.activeSelf);
        r.course.Frames(5);
        Assert.Equal(1, passes);
        Assert.Equal(1, r.course.course.checkpointsdone);
    }

    /// <summary>
    /// The two stages need a frame each: the first records the body in tochase, and the second
    /// finds it slow enough and counts it.
    /// </summary>
    [Fact]
    public void A_chase_checkpoint_entered_by_a_body_at_rest_counts_on_the_next_frame()
    {
        using var r = new ChaseRig(Vector3.Zero, Vector3.Zero);
        r.course.Frames(1);
        Assert.Same(r.car.gameObject, r.point.tochase);
        r.course.Frames(1);
        Assert.Equal(1, r.course.course.checkpointsdone);
        Assert.True(r.course.points[1].activeSelf);
    }
}
