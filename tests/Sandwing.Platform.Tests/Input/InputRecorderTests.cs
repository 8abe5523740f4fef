/*
 * Checks that input captured frame by frame becomes a timeline of changes only, and that bad
 * replay files and names are refused with a reason. The recording test sets the world's input,
 * calls Capture and then advances the frame, in that order each time, before sending the timeline
 * through ToJson and Parse. The refusal tests hand ReplayLibrary bad text in a temporary file, or
 * a bad name, and look at what it reports.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Input;

/// <summary>What the recorder writes from a world's input, and that its file reads back and plays the same.</summary>
public class InputRecorderTests
{
    /// <summary>
    /// The height stays at 100, so x alone tells one touch position from another.
    /// </summary>
    private static Touch T(int id, TouchPhase phase, float x) => new() { fingerId = id, phase = phase, position = new Vector2(x, 100) };

    [Fact]
    public void Only_changes_are_written_and_touches_read_as_whole_strokes_that_play_back_the_same()
    {
        using var w = new TestWorld();
        var input = w.World.Input;
        var rec = new InputRecorder("probe", "9.9");
        // Per frame: what the devices hand over before the recorder looks.
        var frames = new Action[]
        {
            () => { input.SetAxis("a", 0f); input.SetButton("b", false); },      // nothing yet: nothing written
            () => { input.SetAxis("a", 0.5f); input.SetTouches([T(1, TouchPhase.Moved, 10)]); }, // a finger already down
            () => { input.SetButton("b", true); input.SetTouches([T(1, TouchPhase.Stationary, 10)]); },
            () => { input.SetTouches([T(1, TouchPhase.Moved, 30)]); },
            () => { input.SetButton("b", false); input.SetTouches([]); },        // the finger vanished
        };
        // Capture runs before the clock advances, so entry n, counted from zero, is stamped n *
        // 0.02: the second entry lands at 0.02.
        foreach (var f in frames)
        {
            f();
            rec.Capture(w.World);
            w.World.Frame(0.02f);
        }

        string Line(TimelineEvent e) => e.kind switch
        {
            TimelineEventKind.Axis => $"{e.t:0.00} axis {e.name}={e.value}",
            TimelineEventKind.Button => $"{e.t:0.00} button {e.name} {(e.down ? "down" : "up")}",
            _ => $"{e.t:0.00} touch {e.finger} {InputTimeline.Word(e.phase)} {e.position?.X}",
        };
        // Finger 1 first appears as Moved but is written as began, since no stroke was open for
        // it. The Stationary frame adds no touch line, and the empty list at 0.08 closes the
        // stroke as canceled at its last x, 30.
        Assert.Equal(
        [
            "0.02 axis a=0.5", "0.02 touch 1 began 10",
            "0.04 button b down",
            "0.06 touch 1 moved 30",
            "0.08 button b up", "0.08 touch 1 canceled 30",
        ], rec.timeline.events.Select(Line));

        var back = InputTimeline.Parse(rec.timeline.ToJson(), "recorded.json");
        Assert.Equal(("probe", "9.9"), (back.scene, back.version));
        Assert.Equal(rec.timeline.ToJson(), back.ToJson());
    }

    [Theory]
    [InlineData("{ \"scene\": \"probe\", \"events\": [] }", "says no game version")]
    [InlineData("{ \"version\": \"1.0\", \"scene\": \"probe\", \"events\": [] }", "recorded by version 1.0; this is 2.0")]
    [InlineData("{ \"version\": \"2.0\", \"events\": [] }", "does not say which scene")]
    [InlineData("{ \"version\": \"2.0\", \"scene\": \"../x\", \"events\": [] }", "is not a scene name")]
    [InlineData("{ \"version\": \"2.0\", \"scene\": \"probe\", \"events\": [ { \"t\": ", "cannot be read")]
    public void A_replay_of_another_version_without_a_scene_or_corrupt_is_refused_with_the_reason(string text, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), $"sandwing-replay-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        try
        {
            // The running version is given as 2.0, so the row recorded by 1.0 is refused for its
            // version alone.
            Assert.Null(ReplayLibrary.Open(path, "2.0", null, out var why));
            Assert.Contains(reason, why);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("../settings.json")]
    [InlineData("/etc/passwd")]
    [InlineData("notes.txt")]
    [InlineData("")]
    public void The_replay_screen_asks_only_for_a_file_of_its_folder(string name)
    {
        var lib = new ReplayLibrary { folder = Path.GetTempPath() };
        lib.Play(name);
        // Play answers in two places: a refused name must leave no request to take and must set
        // the refusal text.
        Assert.Null(lib.TakeRequest());
        Assert.NotNull(lib.refusal);
    }
}
