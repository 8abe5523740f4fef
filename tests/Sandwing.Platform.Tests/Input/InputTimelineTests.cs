/*
 * Checks how an input timeline is parsed, written back and played into a world. The parsing tests
 * build JSON with Events and look at the error's file, path and reason, or at the text written
 * again. The playback tests give the timeline to an InputTimelinePlayer, driven either by
 * HeadlessRunner or by calling Apply before each world Frame. TimelineProbe sits in the world as a
 * behaviour and notes what game code then sees, so a time in the file can be compared with a step
 * or frame number.
 */
using System.Numerics;
using Sandwing.Platform.Tests.UI;

namespace Sandwing.Platform.Tests.Input;

/// <summary>Notes the physics step and frame at which it first sees each axis value and button edge, and the calls made to it.</summary>
public sealed class TimelineProbe : Behaviour
{
    /// <summary>
    /// Both are raised before anything is noted, so the first step and the first frame count as 1,
    /// not 0.
    /// </summary>
    public int steps, frames;
    public readonly Dictionary<string, int> firstSeen = new(StringComparer.Ordinal);
    public readonly List<string> calls = [];
    public readonly List<Touch> touches = [];

    /// <summary>
    /// TryAdd keeps the first number and ignores later ones: an axis held at 1 from step 6 to step
    /// 25 stays noted as 6.
    /// </summary>
    private void See(string what, int at) => firstSeen.TryAdd(what, at);

    /// <summary>
    /// Axes are read here and button edges in Update, so axis entries in firstSeen count physics
    /// steps while button entries count frames.
    /// </summary>
    protected internal override void FixedUpdate()
    {
        steps++;
        foreach (var axis in new[] { "a", "c" })
        {
            float v = World.Input.GetAxis(axis);
            // Zero is what an axis reads before an event sets it, so it is left out. The value is
            // part of the key, which lets "a=1" and "a=2" be noted apart.
            if (v != 0) See($"{axis}={v}", steps);
        }
    }

    protected internal override void Update()
    {
        frames++;
        if (World.Input.GetButtonDown("b")) See("b down", frames);
        if (World.Input.GetButtonUp("b")) See("b up", frames);
        // Touches are added in every frame, so a held finger gives one entry per frame and the
        // list shows its phases in order.
        for (int i = 0; i < World.Input.touchCount; i++) touches.Add(World.Input.GetTouch(i));
    }

    /// <summary>
    /// Timelines call these methods by name, one for each kind of argument: none, string, int,
    /// float and bool. They share one list, so it shows both the order of the calls and the value
    /// each one received.
    /// </summary>
    public void Ping() => calls.Add("Ping");
    public void Say(string s) => calls.Add("Say " + s);
    public void Count(int n) => calls.Add("Count " + n);
    /// <summary>
    /// The invariant culture keeps 0.5 written as "0.5" on a machine whose decimal sign is a comma.
    /// </summary>
    public void Scale(float f) => calls.Add("Scale " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Flag(bool on) => calls.Add("Flag " + on);
}

public class InputTimelineTests
{
    /// <summary>
    /// The world's component types let Parse check call events against real types and methods, so
    /// "NoSuchThing" or "Fly" is refused before anything plays.
    /// </summary>
    private static InputTimeline Parse(TestWorld t, string json) => InputTimeline.Parse(json, "play.json", t.World.ComponentTypes);

    /// <summary>
    /// The pieces are joined as raw text without a check, so a broken event can be passed in:
    /// Events("3") gives an events array that holds the bare number 3.
    /// </summary>
    private static string Events(params string[] events) => "{ \"events\": [" + string.Join(",", events) + "] }";

    /// <summary>
    /// A row holds the JSON, the place to be reported and a part of the reason. A missing key is
    /// reported at the event that lacks it, such as $.events[0], while a wrong or unknown key is
    /// reported at the key itself, such as $.events[0].t. Some rows need two or three events,
    /// because time order and whether a finger is down depend on the events before.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "{ \"events\": [ { \"t\": 0, ", "line 1", "not valid JSON" },
        { "[]", "$", "one JSON object" },
        { "{}", "$", "needs an \"events\" array" },
        { "{ \"evts\": [] }", "$.evts", "unknown key \"evts\"" },
        { "{ \"events\": {} }", "$.events", "expected an array" },
        { Events("3"), "$.events[0]", "expected an event object" },
        { Events("""{ "axis": "a", "value": 1 }"""), "$.events[0]", "needs a time \"t\"" },
        { Events("""{ "t": "soon", "axis": "a", "value": 1 }"""), "$.events[0].t", "expected a number" },
        { Events("""{ "t": -0.5, "axis": "a", "value": 1 }"""), "$.events[0].t", "zero or more" },
        { Events("""{ "t": 1, "axis": "a", "value": 1 }""", """{ "t": 0.5, "axis": "a", "value": 0 }"""), "$.events[1].t", "sorted by time: 0.5 comes after 1" },
        { Events("""{ "t": 0 }"""), "$.events[0]", "sets an \"axis\", a \"button\" or a \"touch\"" },
        { Events("""{ "t": 0, "axis": "a", "value": 1, "value": 2 }"""), "$.events[0].value", "given twice" },
        { Events("""{ "t": 0, "key": "x" }"""), "$.events[0].key", "unknown key \"key\" in an event" },
        { Events("""{ "t": 0, "axis": "a" }"""), "$.events[0]", "needs a \"value\"" },
        { Events("""{ "t": 0, "axis": "a", "value": "full" }"""), "$.events[0].value", "expected a number" },
        { Events("""{ "t": 0, "axis": "", "value": 1 }"""), "$.events[0].axis", "not an empty string" },
        { Events("""{ "t": 0, "axis": "a", "value": 1, "down": true }"""), "$.events[0].down", "unknown key \"down\" in an axis event" },
        { Events("""{ "t": 0, "button": "b", "down": 1 }"""), "$.events[0].down", "expected true or false" },
        { Events("""{ "t": 0, "button": 7, "down": true }"""), "$.events[0].button", "expected a button name" },
        { Events("""{ "t": 0, "touch": -1, "position": [1, 2], "phase": "began" }"""), "$.events[0].touch", "a whole number from 0" },
        { Events("""{ "t": 0, "touch": 0.5, "position": [1, 2], "phase": "began" }"""), "$.events[0].touch", "a whole number from 0" },
        { Events("""{ "t": 0, "touch": 0, "position": [1, 2], "phase": "pressed" }"""), "$.events[0].phase", "unknown phase \"pressed\"" },
        { Events("""{ "t": 0, "touch": 0, "position": [1, 2] }"""), "$.events[0]", "needs a \"phase\"" },
        { Events("""{ "t": 0, "touch": 0, "phase": "began" }"""), "$.events[0]", "began needs a \"position\"" },
        { Events("""{ "t": 0, "touch": 0, "position": [1, 2, 3], "phase": "began" }"""), "$.events[0].position", "[x, y]" },
        { Events("""{ "t": 0, "touch": 0, "position": [1, "y"], "phase": "began" }"""), "$.events[0].position[1]", "expected a number" },
        { Events("""{ "t": 0, "touch": 0, "position": [1, 2], "phase": "moved" }"""), "$.events[0].phase", "not down" },
        { Events("""{ "t": 0, "touch": 0, "position": [1, 2], "phase": "began" }""", """{ "t": 1, "touch": 0, "position": [1, 2], "phase": "began" }"""), "$.events[1].phase", "still down" },
        { Events("""{ "t": 0, "touch": 0, "position": [1, 2], "phase": "began" }""", """{ "t": 1, "touch": 0, "phase": "ended" }""", """{ "t": 2, "touch": 0, "phase": "ended" }"""), "$.events[2].phase", "not down" },
        { Events("""{ "t": 0, "target": "Probe", "component": "TimelineProbe" }"""), "$.events[0]", "needs a \"method\"" },
        { Events("""{ "t": 0, "target": "Probe", "component": "NoSuchThing", "method": "Ping" }"""), "$.events[0].component", "unknown component type \"NoSuchThing\"" },
        { Events("""{ "t": 0, "target": "Probe", "component": "TimelineProbe", "method": "Fly" }"""), "$.events[0].method", "no public operation Fly()" },
        { Events("""{ "t": 0, "target": "Probe", "component": "TimelineProbe", "method": "Count", "arg": "three" }"""), "$.events[0].method", "no public operation Count(string)" },
        { Events("""{ "t": 0, "target": "Probe", "component": "TimelineProbe", "method": "Say", "arg": { "ref": "Probe" } }"""), "$.events[0].arg", "a bool, a number, a string or null" },
        { Events("""{ "t": 0, "target": "Probe", "component": "TimelineProbe", "method": "Ping", "value": 1 }"""), "$.events[0].value", "unknown key \"value\" in a call" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_timeline_is_refused_with_the_file_the_place_and_the_reason(string json, string path, string reason)
    {
        using var t = new TestWorld();
        var e = Assert.Throws<SceneLoadException>(() => Parse(t, json));
        Assert.Equal("play.json", e.File);
        Assert.StartsWith(path, e.JsonPath, StringComparison.Ordinal);
        // Text that is not valid JSON is reported by line, and its row gives just the start of
        // that place. The other rows give a full JSON path, which must match to the end: without
        // this check $.events[0] would also accept $.events[0].t.
        if (!path.StartsWith("line", StringComparison.Ordinal)) Assert.Equal(path, e.JsonPath);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        Assert.StartsWith("play.json: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_path()
    {
        // The fresh Guid makes a name that no file in the temporary folder can be expected to
        // have.
        var path = Path.Combine(Path.GetTempPath(), "sandwing-no-such-timeline-" + Guid.NewGuid().ToString("N") + ".json");
        // The failure to read must come out as a SceneLoadException, the same type Parse throws,
        // so a caller has one type to catch for a missing file and a bad one.
        var e = Assert.Throws<SceneLoadException>(() => InputTimeline.Load(path));
        Assert.Equal(path, e.File);
        Assert.Contains("cannot read the file", e.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void What_the_writer_writes_reads_back_the_same()
    {
        using var t = new TestWorld();
        // The events cover an axis, a button with quotes in its name, touches with and without a
        // position, and calls with a number, a bool and no argument. Two of them share the time
        // 0.25, which the sorting rule allows.
        var json = Events(
            """{ "t": 0, "axis": "throttle", "value": 0.7 }""",
            """{ "t": 0.25, "button": "fire \"1\"", "down": true }""",
            """{ "t": 0.25, "touch": 3, "position": [640.5, 12], "phase": "began" }""",
            """{ "t": 0.3, "touch": 3, "phase": "stationary" }""",
            """{ "t": 0.5, "touch": 3, "phase": "canceled" }""",
            """{ "t": 1, "target": "A/B", "component": "TimelineProbe", "method": "Scale", "arg": 0.1 }""",
            """{ "t": 1, "target": "A/B", "component": "TimelineProbe", "method": "Flag", "arg": false }""",
            """{ "t": 2, "target": "A/B", "component": "TimelineProbe", "method": "Ping" }""");
        var first = Parse(t, json);
        Assert.Equal(8, first.events.Count);
        var written = first.ToJson();
        var again = Parse(t, written);
        // Two written texts are compared, since the source text may differ in spacing. Something
        // dropped by the writer would be missing from both, so the checks below look at single
        // values as well.
        Assert.Equal(written, again.ToJson());
        Assert.Equal(0.7f, again.events[0].value);
        Assert.Equal("fire \"1\"", again.events[1].name);
        Assert.Equal(new Vector2(640.5f, 12), again.events[2].position);
        // A touch event without a position stays without one; the began position is not copied
        // into it.
        Assert.Null(again.events[3].position);
        Assert.Equal(TouchPhase.Canceled, again.events[4].phase);
        // The comparison is in double precision: 0.1 that had passed through a float would come
        // back as about 0.1000000015 and fail.
        Assert.Equal(0.1, again.events[5].numberArg);
        Assert.Equal(EventArgKind.None, again.events[7].argKind);
    }

    [Fact]
    public void Events_reach_the_physics_step_and_frame_that_start_at_their_time()
    {
        using var t = new TestWorld();
        var probe = t.Add<TimelineProbe>("Probe");
        var timeline = Parse(t, Events(
            """{ "t": 0.1, "axis": "a", "value": 1 }""",
            """{ "t": 0.105, "axis": "c", "value": 1 }""",
            """{ "t": 0.2, "button": "b", "down": true }""",
            """{ "t": 0.3, "button": "b", "down": false }""",
            """{ "t": 0.5, "axis": "a", "value": 2 }"""));
        var player = new InputTimelinePlayer(timeline);
        HeadlessRunner.Run(t.World, 1.0, timeline: player);
        // Steps of 0.02 s: step 6 covers [0.1, 0.12), so it is the first to see an event at 0.1; one
        // at 0.105 waits for the frame starting at 0.12.
        Assert.Equal(6, probe.firstSeen["a=1"]);
        Assert.Equal(7, probe.firstSeen["c=1"]);
        // The number is the time divided by 0.02, plus one: 0.5 gives step 26, and for the buttons
        // 0.2 gives frame 11 and 0.3 gives frame 16.
        Assert.Equal(26, probe.firstSeen["a=2"]);
        Assert.Equal(11, probe.firstSeen["b down"]);
        Assert.Equal(16, probe.firstSeen["b up"]);
        Assert.Equal(5, player.applied);
        Assert.True(player.finished);
    }

    [Fact]
    public void The_clock_runs_on_while_the_time_scale_is_zero()
    {
        using var t = new TestWorld();
        var probe = t.Add<TimelineProbe>("Probe");
        // This stops scaled time, so the event can come due only if the player's clock runs on the
        // unscaled frame time.
        t.World.Time.timeScale = 0f;
        var player = new InputTimelinePlayer(Parse(t, Events(
            """{ "t": 0.2, "target": "Probe", "component": "TimelineProbe", "method": "Ping" }""")));
        // Ten frames of 0.02 s pass before the eleventh Apply, which is therefore the one that
        // reaches the event at 0.2. With fewer turns the call would not be made.
        for (int i = 0; i < 11; i++) { player.Apply(t.World); t.World.Frame(0.02f); }
        Assert.Equal(["Ping"], probe.calls);
        // No physics step ran, which shows that the time scale really held the world still while
        // the player went on.
        Assert.Equal(0, probe.steps);
    }

    [Fact]
    public void Timeline_touches_click_a_button_and_drag_a_stick_with_their_movements()
    {
        using var f = new UiFixture();
        var button = f.Control<Button>("button", new(640, 360), new(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.Control<Joystick>("stick", new(150, 150), new(200, 200));   // range 100
        var probe = new GameObject(f.world, "Probe").AddComponent<TimelineProbe>();
        // Touch 0 begins and ends at one time: the end waits a frame, so the button sees a press and a release.
        var player = new InputTimelinePlayer(InputTimeline.Parse(Events(
            """{ "t": 0.1, "touch": 0, "position": [640, 360], "phase": "began" }""",
            """{ "t": 0.1, "touch": 0, "phase": "ended" }""",
            """{ "t": 0.2, "touch": 1, "position": [150, 150], "phase": "began" }""",
            """{ "t": 0.24, "touch": 1, "position": [200, 150], "phase": "moved" }""",
            """{ "t": 0.3, "touch": 1, "position": [150, 50], "phase": "moved" }"""), "touches.json"));
        var axes = new List<Vector2>();
        for (int i = 0; i < 20; i++)
        {
            player.Apply(f.world);
            f.world.Frame(0.02f);
            // The axes are read after the frame, so axes[i] is what the stick gave in the frame
            // starting at i * 0.02; index 12 is 0.24.
            axes.Add(new(f.world.Input.GetAxis("Horizontal"), f.world.Input.GetAxis("Vertical")));
        }
        Assert.Equal(1, clicks);
        // The finger at (200, 150) is 50 to the right of the stick's centre (150, 150), and 50 of
        // a range of 100 is 0.5. Later (150, 50) is 100 below the centre, which gives -1 on the
        // vertical axis.
        Assert.Equal(new Vector2(0.5f, 0), axes[12]);    // the frame starting at 0.24
        Assert.Equal(new Vector2(0, -1), axes[15]);      // the frame starting at 0.30
        Assert.Equal(new Vector2(0, -1), axes[19]);      // still held

        var finger1 = probe.touches.Where(x => x.fingerId == 1).ToList();
        Assert.Equal(TouchPhase.Began, finger1[0].phase);
        Assert.Equal(Vector2.Zero, finger1[0].deltaPosition);
        // No event falls between 0.2 and 0.24, so the player itself reports the held finger as
        // Stationary in the next frame.
        Assert.Equal(TouchPhase.Stationary, finger1[1].phase);
        var moves = finger1.Where(x => x.phase == TouchPhase.Moved).ToList();
        // Each delta is measured from the finger's last position: (200, 150) less (150, 150) is
        // (50, 0), then (150, 50) less (200, 150) is (-50, -100).
        Assert.Equal([new Vector2(50, 0), new Vector2(-50, -100)], moves.Select(m => m.deltaPosition));
        var finger0 = probe.touches.Where(x => x.fingerId == 0).Select(x => x.phase).ToList();
        // The list must hold exactly these two: the delayed end comes in the very next frame, with
        // no Stationary between, and the finger is not reported after it.
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], finger0);
        f.AssertNoErrors();
    }

    [Fact]
    public void Calls_run_with_their_argument_and_a_missing_target_is_a_warning_and_skipped()
    {
        using var t = new TestWorld();
        var probe = t.Add<TimelineProbe>("Probe");
        // An object without the probe gives the second way to miss a target: the object is found
        // but its component is not.
        t.Add("Bare");
        var player = new InputTimelinePlayer(Parse(t, Events(
            """{ "t": 0, "target": "Nobody", "component": "TimelineProbe", "method": "Ping" }""",
            """{ "t": 0, "target": "Bare", "component": "TimelineProbe", "method": "Ping" }""",
            """{ "t": 0, "target": "Probe", "component": "TimelineProbe", "method": "Say", "arg": "hello" }""",
            """{ "t": 0.02, "target": "Probe", "component": "TimelineProbe", "method": "Count", "arg": 3 }""",
            """{ "t": 0.04, "target": "Probe", "component": "TimelineProbe", "method": "Scale", "arg": 0.5 }""",
            """{ "t": 0.04, "target": "Probe", "component": "TimelineProbe", "method": "Flag", "arg": true }""",
            """{ "t": 0.06, "target": "Probe", "component": "GameObject", "method": "SetActive", "arg": false }""",
            """{ "t": 0.08, "target": "Probe", "component": "TimelineProbe", "method": "Ping" }""")));
        HeadlessRunner.Run(t.World, 0.2, timeline: player);
        // The two missed calls leave no entry and do not stop those after them. The last Ping
        // comes after SetActive(false) at 0.06, so an inactive object can still be called.
        Assert.Equal(["Say hello", "Count 3", "Scale 0.5", "Flag True", "Ping"], probe.calls);
        // Naming "GameObject" as the component directs the call at the object itself, which is how
        // SetActive was reached.
        Assert.False(probe.gameObject.activeSelf);
        var warnings = t.Sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("there is no object \"Nobody\"; skipped", warnings[0], StringComparison.Ordinal);
        Assert.Contains("Bare has no TimelineProbe; skipped", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void In_the_window_the_timeline_fingers_join_the_device_touches_and_win_on_a_shared_id()
    {
        using var t = new TestWorld();
        var player = new InputTimelinePlayer(InputTimeline.Parse(Events(
            """{ "t": 0, "touch": 0, "position": [10, 20], "phase": "began" }""",
            """{ "t": 0.02, "touch": 0, "phase": "ended" }"""), "join.json"));
        var input = t.World.Input;
        // Plays one frame and returns the touches as they stand after Apply and before
        // World.Frame, that is, the merged list of device and timeline fingers.
        List<(int id, TouchPhase phase, Vector2 at)> Frame(params Touch[] device)
        {
            input.SetTouches(device);   // what the device poll handed over this frame
            player.Apply(t.World, keepOtherTouches: true);
            var got = Enumerable.Range(0, input.touchCount).Select(i => input.GetTouch(i)).Select(x => (x.fingerId, x.phase, x.position)).ToList();
            t.World.Frame(0.02f);
            return got;
        }
        // The mouse uses id 0, the same as the timeline's finger, while the pad's id 7 clashes
        // with nothing.
        var mouse = new Touch { fingerId = 0, phase = TouchPhase.Stationary, position = new(500, 500) };
        var pad = new Touch { fingerId = 7, phase = TouchPhase.Moved, position = new(1, 1) };
        // The mouse's touch is dropped for the timeline's finger 0, and the pad's touch is kept.
        // The device touches come first in the list, the timeline's after them.
        Assert.Equal([(7, TouchPhase.Moved, new Vector2(1, 1)), (0, TouchPhase.Began, new Vector2(10, 20))], Frame(mouse, pad));
        // The ended event has no position, so the finger ends at its last one, (10, 20). It still
        // hides the mouse in this frame.
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(10, 20))], Frame(mouse));
        // Once the timeline's finger is up, the device's touches are left as they are.
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(500, 500))], Frame(mouse));
    }
}
