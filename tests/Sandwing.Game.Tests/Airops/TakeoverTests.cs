/*
 * Checks the takeover screen's actions one by one: engaging and releasing another aircraft,
 * stepping the selection, gear, hydraulics, the camera view, and how the formation list follows.
 * The tests build a TakeoverRig, set hackindex to choose an aircraft, call the screen's method
 * directly and then read flags, labels and lists. Most start from Three, which seats the avatar in
 * A and runs a frame. NetworkedTakeoverTests repeats the key check on a running host, where
 * authority over an aircraft can really be assigned.
 */
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Airops;

public class TakeoverTests : RigTests
{
    /// <summary>The avatar flies A; B and C are listed after it; one frame has run so every component has started.</summary>
    private (TakeoverRig t, TakeoverAircraft a, TakeoverAircraft b, TakeoverAircraft c) Three(bool gearOnB = true, bool ai = false)
    {
        // Index 0 is A, the own aircraft, 1 is B and 2 is C. The selection starts at 0, so a test
        // that leaves hackindex alone acts with the own aircraft selected.
        var t = Track(new TakeoverRig());
        var a = t.Add("A", 0, ai: ai);
        var b = t.Add("B", 50, withGear: gearOnB, ai: ai);
        var c = t.Add("C", 100, ai: ai);
        t.Seat(a);
        t.Frame();
        return (t, a, b, c);
    }

    [Fact]
    public void Hack_twice_engages_then_releases_and_the_pilot_input_stays_enabled()
    {
        var (t, _, b, _) = Three();
        t.screen.hackindex = 1;
        t.screen.hack();
        Assert.True(b.Live);
        Assert.True(b.input.enabled);
        Assert.True(b.EngineOn);
        // The screen remembers what it last engaged: planesound holds the sound and rh the pilot
        // input of the selected aircraft.
        Assert.Same(b.audio, t.screen.planesound);
        Assert.Same(b.input, t.screen.rh);
        Assert.Equal("HACK B\nON", t.hacked.text);

        // The same call toggles. Releasing flips control and cutoff but leaves the component
        // enabled, so the input keeps running without a pilot.
        t.screen.hack();
        Assert.True(b.Released);
        Assert.True(b.input.enabled);
        Assert.Equal("HACK B\nOFF", t.hacked.text);
    }

    [Fact]
    public void Hack_with_the_own_aircraft_selected_changes_nothing()
    {
        var (t, a, _, _) = Three();
        t.screen.hack();
        Assert.True(a.Live);
        // A null rh shows that the call stopped before it picked up any pilot input, not that it
        // engaged and released again.
        Assert.Null(t.screen.rh);
        Assert.Equal("HACK OTHER \nAIRCRAFT OFF", t.hacked.text);
        Assert.Equal("", t.othergear.text);
    }

    [Fact]
    public void Hack_on_a_networked_aircraft_without_its_key_shows_the_warning_and_changes_nothing()
    {
        var t = Track(new TakeoverRig());
        var a = t.Add("A", 0);
        var n = t.Add("N", 50, networked: true);
        t.Seat(a);
        t.Frame();
        t.screen.hackindex = 1;
        t.screen.hack();
        Assert.True(t.warning.activeSelf);
        // Both flags are still false, so the refusal did not even release the aircraft; a release
        // would have set cutoff.
        Assert.False(n.input.control);
        Assert.False(n.input.cutoff);
        Assert.False(n.EngineOn);
        Assert.Null(t.screen.rh);
        Assert.Equal("HACK N\nOFF", t.hacked.text);
    }

    public static TheoryData<int, bool, int> SelectionSteps() => new()
    {
        // from, forwards, to
        { 0, true, 1 },
        { 2, true, 0 },   // past the last: the first
        { 0, false, 2 },  // before the first: the last
        { 2, false, 1 },
    };

    [Theory]
    [MemberData(nameof(SelectionSteps))]
    public void Selecthack_wraps_around_and_releases_the_aircraft_it_leaves(int from, bool next, int to)
    {
        // For the row 2, true, 0 the step past C wraps to A: C is released, rh holds C's input,
        // and the label turns to the generic text because the own aircraft is now selected.
        var (t, a, _, _) = Three();
        var left = t.screen.aircrafts[from]!;
        var leftInput = left.GetComponent<AeroplaneUserControl2Axis>()!;
        t.screen.hackindex = from;
        t.screen.selecthack(next);
        Assert.Equal(to, t.screen.hackindex);
        if (left == a.root)
        {
            Assert.True(a.Live, "the own aircraft is never released by moving the selection");
        }
        else
        {
            // Nothing was engaged in this test, yet cutoff is set: leaving an aircraft releases it
            // whatever its state was.
            Assert.True(leftInput.cutoff && !leftInput.control, "released even though it was never taken over");
            Assert.Same(leftInput, t.screen.rh);
        }
        string name = t.screen.aircrafts[to]!.name;
        Assert.Equal(to == 0 ? "HACK OTHER \nAIRCRAFT OFF" : $"HACK {name}\nOFF", t.hacked.text);
    }

    [Fact]
    public void Moving_the_selection_releases_an_aircraft_that_was_taken_over()
    {
        var (t, _, b, c) = Three();
        t.screen.hackindex = 1;
        // B is engaged first, so the release checked below is a real change from live to released.
        t.screen.hack();
        t.screen.selecthack(true);
        Assert.True(b.Released);
        Assert.Same(c.root, t.screen.aircrafts[t.screen.hackindex]);
        Assert.False(c.input.cutoff, "the aircraft arrived at is not touched");
    }

    /// <summary>
    /// The hydraulics label depends on the own controls alone. Gear starts down, so "UP" means this
    /// press moved it and "DOWN" that it was held back. The own label breaks over two lines and the
    /// selected one does not, so the strings differ on purpose.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, string, string, string> GearCases() => new()
    {
        // why, own gear, own live, selected gear, selected live, hyd, own gear label, selected gear label (after one press)
        { "both live: both raised", true, true, true, true, "HYD ON", "GEAR \nUP", "GEAR UP" },
        { "own dead: own gear stays", true, false, true, true, "HYD OFF", "GEAR \nDOWN", "GEAR UP" },
        { "selected dead: its gear stays", true, true, true, false, "HYD ON", "GEAR \nUP", "GEAR DOWN" },
        { "both dead: nothing moves", true, false, true, false, "HYD OFF", "GEAR \nDOWN", "GEAR DOWN" },
        { "no gear anywhere", false, true, false, true, "HYD ON", "NO \nGEAR", "NO GEAR" },
    };

    [Theory]
    [MemberData(nameof(GearCases))]
    public void Gear_control_works_only_gear_under_live_controls_and_rewrites_the_labels(string why, bool ownGear, bool ownLive,
        bool selGear, bool selLive, string hyd, string ownLabel, string selLabel)
    {
        var t = Track(new TakeoverRig());
        var a = t.Add("A", 0, withGear: ownGear);
        var b = t.Add("B", 50, withGear: selGear);
        t.Seat(a);
        t.Frame();
        // Only control is set, after the frame has run. That is enough to make the gear and both
        // ON/OFF labels treat the aircraft as live or dead.
        a.input.control = ownLive;
        b.input.control = selLive;
        t.screen.hackindex = 1;
        // Mode 1 works the gear and then rewrites the labels, so they already show the new
        // position.
        t.screen.displayinfo(1);
        // Assert.True is used for its message, which carries the name of the failing row.
        Assert.True(hyd == t.hyd.text, why);
        Assert.True(ownLabel == t.gear.text, $"{why}: {t.gear.text}");
        Assert.True(selLabel == t.othergear.text, $"{why}: {t.othergear.text}");
        Assert.Equal($"HACK B\n{(selLive ? "ON" : "OFF")}", t.hacked.text);
        // Mode 0 only reads.
        t.screen.displayinfo(0);
        Assert.Equal(ownLabel, t.gear.text);
        Assert.Equal(selLabel, t.othergear.text);
    }

    [Fact]
    public void Gear_in_opposite_states_stays_opposite_and_the_own_selection_empties_the_other_label()
    {
        var (t, a, b, _) = Three();
        b.input.control = true;
        // Raises B's gear beforehand. One press then takes A from down to up and B from up to
        // down: each gear toggles from its own position and is not matched to the other.
        b.gear!.call();
        t.screen.hackindex = 1;
        t.screen.displayinfo(1);
        Assert.False(a.gear!.lowered);
        Assert.True(b.gear.lowered);
        Assert.Equal("GEAR \nUP", t.gear.text);
        Assert.Equal("GEAR DOWN", t.othergear.text);

        // With the own aircraft selected a press moves A's gear once, back to down, and not twice
        // as both own and selected.
        t.screen.hackindex = 0;
        t.screen.displayinfo(1);
        Assert.True(a.gear.lowered);
        Assert.Equal("", t.othergear.text);
        Assert.Equal("HACK OTHER \nAIRCRAFT OFF", t.hacked.text);
    }

    [Fact]
    public void Hydraulics_switches_the_own_controls_off_and_on()
    {
        var (t, a, _, _) = Three();
        t.screen.hydraulics();
        Assert.True(a.Released);
        // rt holds the own aircraft's pilot input, the counterpart of rh for the selected one.
        Assert.Same(a.input, t.screen.rt);
        Assert.Equal("HYD OFF", t.hyd.text);
        t.screen.hydraulics();
        Assert.True(a.Live);
        Assert.True(a.EngineOn);
        Assert.Equal("HYD ON", t.hyd.text);
    }

    [Fact]
    public void Engaging_a_formation_follower_dissolves_its_formation_and_disables_its_ai()
    {
        var (t, _, b, c) = Three(ai: true);
        // B and C follow each other, so B appears in both records, once as follower and once as
        // leader. Engaging B must remove only the record in which it follows.
        t.Form(b, c);
        t.Form(c, b);
        t.Frame();
        t.screen.hackindex = 1;
        t.screen.hack();
        Assert.True(b.Live);
        Assert.True(b.input.enabled);
        Assert.False(b.ai!.enabled);
        // The slot and the target are cleared along with the record, so nothing is left for the AI
        // to steer by if it is enabled again.
        Assert.Null(b.ai.speedbuffer);
        Assert.Null(b.ai.m_Target);
        var left = Assert.Single(t.screen.formations);
        Assert.Same(c.ai, left.follower);
        Assert.True(c.ai!.enabled, "only the engaged follower's formation goes");
    }

    [Fact]
    public void Hydraulics_takes_the_own_aircraft_out_of_a_formation_it_follows()
    {
        var (t, a, b, _) = Three(ai: true);
        // Form leaves A released, so the first hydraulics press switches the controls on, and that
        // is what takes A out of the formation.
        t.Form(a, b);
        t.Frame();
        t.screen.hydraulics();
        Assert.True(a.Live);
        Assert.True(a.input.enabled);
        Assert.False(a.ai!.enabled);
        Assert.Empty(t.screen.formations);
    }

    [Fact]
    public void An_inactive_aircraft_drops_out_and_its_follower_formation_is_dissolved_but_a_leaders_stays()
    {
        var (t, a, b, c) = Three(ai: true);
        t.Form(b, c);   // B follows C
        t.Form(a, b);   // A follows B
        t.Frame();
        // Selects C, the last of three. Once B drops out only indexes 0 and 1 remain, so 2 is out
        // of range and the selection returns to 0.
        t.screen.hackindex = 2;
        // The slot object is fetched now because dissolving the formation sets speedbuffer to
        // null.
        var bSlot = b.ai!.speedbuffer!.gameObject;
        b.root.SetActive(false);   // wrecked
        t.screen.allset();
        Assert.Equal([a.root, c.root], t.screen.aircrafts);
        Assert.Equal([a.ai, c.ai], t.screen.forms);
        var stays = Assert.Single(t.screen.formations);
        Assert.Same(a.ai, stays.follower);
        // The record in which B leads stays although B is inactive; allset removes formations by
        // their follower only.
        Assert.Same(b.ai, stays.leader);
        Assert.Null(b.ai.speedbuffer);
        // The slot is checked after a frame, which gives a deferred destruction time to take
        // effect.
        t.Frame();
        Assert.True(bSlot.isDestroyed);
        Assert.Equal(0, t.screen.hackindex);   // pointed past the end of the shorter list
    }

    [Fact]
    public void Hackcam_opens_the_selected_aircrafts_view_and_unhackcam_closes_it()
    {
        var (t, a, b, _) = Three();
        t.screen.hackindex = 1;
        t.screen.hackcam();
        Assert.True(t.screen.camhack);
        Assert.True(b.cam.activeSelf);
        Assert.Same(t.view, b.camera.targetTexture);
        // The viewed aircraft's listener is switched off while its camera object is active;
        // otherwise two listeners would be on at once. Closing the view restores it.
        Assert.False(b.listener.enabled);
        Assert.True(a.listener.enabled, "the own camera keeps the only listener");
        Assert.True(t.camdis.activeSelf);

        t.screen.hackcam();   // a second press closes it
        Assert.False(t.screen.camhack);
        Assert.False(b.cam.activeSelf);
        Assert.Null(b.camera.targetTexture);
        Assert.True(b.listener.enabled);
        Assert.False(t.camdis.activeSelf);
    }

    [Fact]
    public void With_the_own_aircraft_selected_hackcam_only_closes_the_panel()
    {
        var (t, a, _, _) = Three();
        // The panel is opened by hand so that its closing can be seen; the own camera must come
        // through without being switched off or redirected to the texture.
        t.camdis.SetActive(true);
        t.screen.hackcam();
        Assert.False(t.screen.camhack);
        Assert.False(t.camdis.activeSelf);
        Assert.True(a.cam.activeSelf, "the own camera stays on");
        Assert.True(a.listener.enabled);
        Assert.Null(a.camera.targetTexture);
    }

    [Fact]
    public void An_empty_list_only_refreshes_and_hides_the_panel()
    {
        var t = Track(new TakeoverRig());
        var a = t.Add("A", 0);
        t.Seat(a);
        // The list is emptied before the first frame, so the screen also starts up without any
        // aircraft.
        t.screen.aircrafts.Clear();
        t.camdis.SetActive(true);
        t.Frame();
        t.screen.hack();
        t.screen.hackcam();
        // hack and hackcam leave the panel as it was with an empty list, while selecthack hides
        // it. The index stays 0 in both directions, never -1 or 1.
        Assert.True(t.camdis.activeSelf);
        t.screen.selecthack(false);
        Assert.False(t.camdis.activeSelf);
        Assert.Equal(0, t.screen.hackindex);
        t.screen.selecthack(true);
        t.screen.unhackcam();
        Assert.Equal(0, t.screen.hackindex);
        Assert.True(a.Live);
        // Not seated in a listed aircraft: no label is written.
        Assert.Equal("", t.hyd.text);
        Assert.Equal("", t.hacked.text);
    }
}

/// <summary>
/// Runs against a host from the network fixture, since holding a key means having client authority
/// over the aircraft's NetworkIdentity.
/// </summary>
public class NetworkedTakeoverTests : NetTests
{
    [Fact]
    public void Hack_needs_the_key_of_a_networked_aircraft_and_works_once_this_device_holds_it()
    {
        var t = new TakeoverRig();
        // Both are filled in by the scene callback, so they can be used only after Host has
        // returned.
        TakeoverAircraft? own = null, n = null;
        var host = f.Host(NetFixture.Config(), scene: w =>
        {
            var setup = new GameObject(w, "Setup").AddComponent<NetworkSetup>();
            // The player prefab is referred to by name, so this string must match the name of the
            // template created below.
            setup.playerPrefab = "avatar";
            var template = new GameObject(w, "avatar", w.Templates.transform) { tag = "Player" };
            template.AddComponent<NetworkIdentity>();
            own = t.Add("A", 0);
            n = t.Add("N", 50, networked: true);
        }, rig: t);
        t.Seat(own!);
        f.step.Step(2);
        var key = n!.root.GetComponent<NetworkIdentity>()!;
        t.screen.hackindex = 1;

        t.screen.hack();
        Assert.True(t.warning.activeSelf);
        Assert.False(n.input.control);

        // Hidden by hand, so that finding it still hidden later proves the second hack raised no
        // warning.
        t.warning.SetActive(false);
        // Giving authority to the host's own local connection makes this device the holder of the
        // key; the same hack call then goes through.
        Assert.True(key.AssignClientAuthority(host.localConnection));
        t.screen.hack();
        Assert.False(t.warning.activeSelf);
        Assert.True(n.Live);
        Assert.Equal("HACK N\nON", t.hacked.text);
    }
}
