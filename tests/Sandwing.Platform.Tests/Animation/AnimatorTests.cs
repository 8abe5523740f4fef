/*
 * Exercises the Animator by loading a small JSON scene, setting parameters and stepping frames,
 * then reading the state name and the transforms that the tracks drive. Load builds a fresh world
 * for each test and hands back its animator, the leg and the log sink, and Run advances time in
 * frames of 0.02 s. Because "lowered" starts true and leaving "down" needs it false, the machine
 * rests in "down" until a test acts. Parameters are set between frames and take effect in the
 * frames that follow.
 */
namespace Sandwing.Platform.Tests.Animation;

public class AnimatorTests
{
    // The usual gear machine: two resting states, two moving ones, exit-time hand-overs.
    private const string Gear = """
        { "objects": [ { "name": "Plane", "components": [ { "type": "Animator",
            "parameters": [ { "name": "lowered", "type": "Bool", "defaultBool": true }, { "name": "Fire", "type": "Trigger" } ],
            "defaultState": "down",
            "states": [
              { "name": "down", "tracks": [ { "path": "Leg", "property": "LocalEuler", "keys": [ { "time": 0, "value": [0, 0, 0] } ] } ] },
              { "name": "raising", "tracks": [ { "path": "Leg", "property": "LocalEuler", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [80, 0, 0] } ] } ] },
              { "name": "up", "tracks": [ { "path": "Leg", "property": "LocalEuler", "keys": [ { "time": 0, "value": [80, 0, 0] } ] } ] },
              { "name": "lowering", "tracks": [ { "path": "Leg", "property": "LocalEuler", "keys": [ { "time": 0, "value": [80, 0, 0] }, { "time": 1, "value": [0, 0, 0] } ] } ] },
              { "name": "recoil", "tracks": [ { "path": "Gun", "property": "LocalPosition", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.1, "value": [0, 0, -0.2] }, { "time": 0.2, "value": [0, 0, 0] } ] } ] }
            ],
            "transitions": [
              { "from": "down", "to": "raising", "parameter": "lowered", "value": false },
              { "from": "lowering", "to": "raising", "parameter": "lowered", "value": false },
              { "from": "up", "to": "lowering", "parameter": "lowered", "value": true },
              { "from": "raising", "to": "lowering", "parameter": "lowered", "value": true },
              { "from": "raising", "to": "up", "exitTime": 1 },
              { "from": "lowering", "to": "down", "exitTime": 1 },
              { "from": "*", "to": "recoil", "parameter": "Fire" },
              { "from": "recoil", "to": "down", "exitTime": 1 }
            ] } ],
          "children": [ { "name": "Leg" }, { "name": "Gun" } ] } ] }
        """;

    /// <summary>
    /// The registry must be in place before LoadScene can find "gear" by name. One frame has
    /// already passed on return, so a test's own timing starts after it.
    /// </summary>
    private static (World world, Animator anim, Transform leg, MemoryLogSink log) Load()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var w = new World(log);
        var reg = new SceneRegistry();
        reg.AddScene("gear", Gear);
        w.Scenes.Registry = reg;
        w.Scenes.LoadScene("gear");
        w.Frame(0.02f);
        var plane = w.Find("Plane")!;
        return (w, plane.GetComponent<Animator>()!, w.Find("Plane/Leg")!.transform, sink);
    }

    private static void Run(World w, float seconds)
    {
        // The small slack absorbs rounding in the summed float: 0.5 s gives 25 frames, where a
        // total just short of 0.5 would otherwise add a 26th.
        for (float t = 0; t < seconds - 1e-4f; t += 0.02f) w.Frame(0.02f);
    }

    [Fact]
    public void Bool_parameter_plays_the_raise_and_lower_clips_through_to_their_resting_states()
    {
        var (w, anim, leg, log) = Load();
        Assert.Equal("down", anim.currentStateName);
        Assert.Equal(0f, leg.localEulerAngles.X, 3);

        anim.SetBool("lowered", false);
        Run(w, 0.5f);
        Assert.Equal("raising", anim.currentStateName);
        // Halfway through the one-second clip the leg is near 40 degrees. At 80 degrees per
        // second, the 4 degrees allowed either way are 0.05 s, so a frame or two of hand-over
        // delay passes.
        Assert.InRange(leg.localEulerAngles.X, 36f, 44f);
        // Now 1.2 s after the change, beyond the clip's one second, so the exit-time transition
        // has led on to "up".
        Run(w, 0.7f);
        Assert.Equal("up", anim.currentStateName);
        Assert.Equal(80f, leg.localEulerAngles.X, 2);

        // Lowered again: the lowering clip plays and hands over to the resting state.
        anim.SetBool("lowered", true);
        Run(w, 1.2f);
        Assert.Equal("down", anim.currentStateName);
        Assert.Equal(0f, leg.localEulerAngles.X, 2);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Trigger_fires_once_however_often_it_is_set_before_the_next_frame()
    {
        var (w, anim, _, _) = Load();
        var gun = w.Find("Plane/Gun")!.transform;
        anim.SetTrigger("Fire");
        anim.SetTrigger("Fire");
        Run(w, 0.1f);
        Assert.Equal("recoil", anim.currentStateName);
        // The kick peaks at -0.2 after 0.1 s and moves at 2 units per second, so the range
        // tolerates 0.04 s, or two frames, around the peak.
        Assert.InRange(gun.localPosition.Z, -0.2f, -0.12f);
        Run(w, 0.2f);
        // At 0.3 s the 0.2 s recoil is over, which also shows that an exitTime of 1 means one clip
        // length and not one second. A second shot left pending would still be playing here.
        Assert.Equal("down", anim.currentStateName);
        Assert.Equal(0f, gun.localPosition.Z, 3);
        Run(w, 0.3f);
        Assert.Equal("down", anim.currentStateName);
    }

    [Fact]
    public void Unknown_parameter_is_a_single_warning_and_changes_nothing()
    {
        var (w, anim, leg, log) = Load();
        // This name is not among the declared parameters. If it reached "lowered", the 1.5 s run
        // would be long enough to end in "up".
        anim.SetBool("lowerd", false);
        anim.SetBool("lowerd", false);
        Run(w, 1.5f);
        Assert.Equal("down", anim.currentStateName);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"lowerd\" does not exist"));
        // A trigger is not a bool.
        anim.SetBool("Fire", true);
        // If this call armed the trigger, the "*" transition would have the machine in "recoil"
        // after 0.1 s, since that clip lasts 0.2 s.
        Run(w, 0.1f);
        Assert.Equal("down", anim.currentStateName);
    }

    [Fact]
    public void Copies_of_an_animated_template_move_their_own_parts()
    {
        var (w, anim, leg, _) = Load();
        var copy = w.Instantiate(anim.gameObject);
        copy.GetComponent<Animator>()!.SetBool("lowered", false);
        Run(w, 1.2f);
        // Track paths such as "Leg" have to resolve below the copy's own object. A copy still
        // bound to the template's parts would turn the wrong leg and fail both checks.
        Assert.Equal(80f, copy.transform.Find("Leg")!.localEulerAngles.X, 2);
        Assert.Equal(0f, leg.localEulerAngles.X, 2);
    }
}
