/*
 * Checks the formation half of the takeover screen: choosing leader and follower, forming, moving
 * slots, breaking, and the labels that report it. Rig builds a world with a seated aircraft P and
 * the named AI aircraft, wires labels and fields to the screen and runs a frame. The tests then
 * press the screen's own methods in the order a player would. State lives in the screen's forms
 * and formations lists and their index fields, and a refresh (allset) brings lists, indices and
 * labels back in line after aircraft are lost.
 */
using System.Globalization;
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Airops;

public class FormationTests : RigTests
{
    /// <summary>The takeover screen's formation labels and slot fields, wired as the scenes wire them.</summary>
    private sealed record Screen(TakeoverRig t, Text info, Text selected, Text leader, Text follower, InputField x, InputField y, InputField z)
    {
        public planehack hack => t.screen;
        /// <summary>
        /// Shortens each record to follower&gt;leader in list order, so that B&gt;A means B flies
        /// behind A. Comparing the whole array checks the order of the records as well.
        /// </summary>
        public string[] Formations => [.. hack.formations.Select(f => f.follower!.name + ">" + f.leader!.name)];

        /// <summary>
        /// Fills the fields without moving anything; the slot changes when moveformation reads
        /// them.
        /// </summary>
        public void Type(string x, string y, string z)
        {
            this.x.text = x;
            this.y.text = y;
            this.z.text = z;
        }
    }

    /// <summary>The avatar flies P (not a formation aircraft); the named aircraft can fly in formation, 50 m apart.</summary>
    private (Screen s, TakeoverAircraft[] ai) Rig(params string[] names) => Rig(names, networked: null);

    private (Screen s, TakeoverAircraft[] ai) Rig(string[] names, string? networked)
    {
        var t = Track(new TakeoverRig());
        var p = t.Add("P", -200);
        // Aircraft stand 50 m apart along x in the order of their names: A at 0, B at 50, C at
        // 100. B formed on A therefore starts with its slot at (50, 0, 0), the value several tests
        // expect.
        var ai = names.Select((n, i) => t.Add(n, i * 50, ai: true, networked: n == networked)).ToArray();
        var hud = t.screen.transform;
        Text Label(string name) => new GameObject(t.world, name, hud).AddComponent<Text>();
        InputField Field(string name) => new GameObject(t.world, name, hud).AddComponent<InputField>();
        var s = new Screen(t, Label("Info"), Label("Selected"), Label("Leader"), Label("Follower"), Field("X"), Field("Y"), Field("Z"));
        t.screen.formationinfo = s.info;
        t.screen.selectedformation = s.selected;
        t.screen.selectedleader = s.leader;
        t.screen.selectedfollower = s.follower;
        t.screen.xcor = s.x;
        t.screen.ycor = s.y;
        t.screen.zcor = s.z;
        // Seating and the first frame come after the wiring, so a refresh during either finds its
        // labels and fields in place.
        t.Seat(p);
        t.Frame();
        return (s, ai);
    }

    /// <summary>Chooses leader and follower by their places in <c>forms</c> with the screen's own steps, then forms.</summary>
    private static void Form(Screen s, int follower, int leader)
    {
        while (s.hack.followindex != follower) s.hack.selectfollower();
        while (s.hack.leadindex != leader) s.hack.selectleader();
        // Both indices must be valid places in forms, since the loops above would otherwise never
        // end.
        s.hack.form();
    }

    /// <summary>
    /// Follows directly on the bare heading "FORMATIONS:", because no record is listed when form
    /// refuses in the test that uses it.
    /// </summary>
    private const string Different = "\nPROCESS CANCELLED\nFOLLOWER AND LEADER\nAIRCRAFT MUST BE DIFFERENT";

    /// <summary>
    /// With a single aircraft, index 0 is both leader and follower, so it meets the same refusal as
    /// an empty list.
    /// </summary>
    public static TheoryData<string[], string, string> FewAircraft() => new()
    {
        // formation aircraft, leader label, follower label
        { [], "LEADER\nNONE", "FOLLOWER\nNONE" },
        { ["A"], "LEADER\nA", "FOLLOWER\nA" },
    };

    [Theory]
    [MemberData(nameof(FewAircraft))]
    public void With_fewer_than_two_formation_aircraft_the_choices_stay_the_same_and_form_always_refuses(string[] names, string leader, string follower)
    {
        var (s, ai) = Rig(names);
        // Repeating the round shows that stepping stays at 0 with nowhere to go, and that the
        // refusal text replaces the previous one instead of piling up.
        for (int i = 0; i < 3; i++)
        {
            s.hack.selectleader();
            s.hack.selectfollower();
            s.hack.form();
            Assert.Equal(0, s.hack.leadindex);
            Assert.Equal(0, s.hack.followindex);
            Assert.Equal("FORMATIONS:" + Different, s.info.text);
        }
        Assert.Equal(leader, s.leader.text);
        Assert.Equal(follower, s.follower.text);
        Assert.Equal("NO FORMATION \nTO BE SELECTED", s.selected.text);
        Assert.Empty(s.hack.formations);
        // With no names this loop checks nothing; for A it shows that the refused aircraft was
        // left with its pilot input.
        foreach (var a in ai)
        {
            Assert.True(a.input.enabled);
            Assert.False(a.ai!.enabled);
            Assert.Null(a.ai.speedbuffer);
        }
        s.t.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void Form_hands_the_follower_to_its_ai_pilot_and_the_labels_list_slots_with_one_decimal_and_a_point_in_any_culture()
    {
        var (s, ai) = Rig("A", "B", "C");
        var (a, b, c) = (ai[0], ai[1], ai[2]);
        Form(s, follower: 1, leader: 0);
        Assert.False(b.input.enabled);
        Assert.True(b.ai!.enabled);
        Assert.True(b.EngineOn);
        Assert.True(b.Released);
        Assert.Same(a.root.transform, b.ai.speedbuffer!.parent);
        Assert.Equal("FORMATIONS:\nB LEADER: A, POS: (50.0, 0.0, 0.0)", s.info.text);
        Assert.Equal("FOLLOWER: B\nLEADER: A", s.selected.text);
        Assert.Equal("LEADER\nA", s.leader.text);
        Assert.Equal("FOLLOWER\nB", s.follower.text);

        // Forming C leaves the selection on B's record. The first move below therefore goes to B,
        // and C gets the second after selectformation.
        Form(s, follower: 2, leader: 0);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The slot fields read the player's own number format; the labels always write a point.
            CultureInfo.CurrentCulture = CommaCulture();
            s.Type("", "", "-30");
            s.hack.moveformation();
            s.hack.selectformation();
            // With the comma as decimal separator this is −30.04. The label rounds it to -30.0,
            // while the slot keeps the full value, as checked further down.
            s.Type("20", "", "-30,04");
            s.hack.moveformation();
        }
        finally
        {
            // Restored even if a step throws, so the changed culture cannot leak into code that
            // runs later on this thread.
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal("FORMATIONS:\nB LEADER: A, POS: (0.0, 0.0, -30.0)\nC LEADER: A, POS: (20.0, 0.0, -30.0)", s.info.text);
        Assert.Equal("FOLLOWER: C\nLEADER: A", s.selected.text);
        Assert.Equal(-30.04f, c.ai!.speedbuffer!.localPosition.Z, 4);
        s.t.AssertNoUnexpectedErrors();
    }

    /// <summary>A device that writes a decimal comma and groups with points.</summary>
    private static CultureInfo CommaCulture()
    {
        // InvariantCulture is read-only and setting its separators would throw; the clone can be
        // changed.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        // The invariant group separator is already a comma, so it has to change too or it would
        // coincide with the new decimal separator.
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    [Fact]
    public void Form_refuses_a_networked_follower_whose_key_is_held_elsewhere_and_changes_nothing()
    {
        var (s, ai) = Rig(["A", "N"], networked: "N");
        var n = ai[1];
        Form(s, follower: 1, leader: 0);
        // The refusal comes before any change: the checks below find no record, the input still
        // on, the engine off and no slot.
        Assert.Equal("FORMATIONS:\nU HAVE NO KEY ACCESS DENIED", s.info.text);
        Assert.Empty(s.hack.formations);
        Assert.True(n.input.enabled);
        Assert.False(n.ai!.enabled);
        Assert.False(n.EngineOn);
        Assert.Null(n.ai.speedbuffer);

        // The leader needs no key.
        Form(s, follower: 0, leader: 1);
        Assert.Equal(["A>N"], s.Formations);
        s.t.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void Reforming_a_follower_moves_it_to_the_new_leader_and_its_one_record_to_the_end()
    {
        var (s, ai) = Rig("A", "B", "C");
        var (b, c) = (ai[1], ai[2]);
        Form(s, follower: 1, leader: 0);
        Form(s, follower: 2, leader: 0);
        // Taken before reforming, which gives the follower a new slot and leaves no other way to
        // the old one.
        var oldSlot = b.ai!.speedbuffer!.gameObject;
        Form(s, follower: 1, leader: 2);
        // The list was B>A, C>A. The old record of B is removed and the new one appended, so a
        // follower has one record and C moves up to the front.
        Assert.Equal(["C>A", "B>C"], s.Formations);
        Assert.Same(c.root.transform, b.ai.speedbuffer!.parent);
        s.t.Frame();
        // The local still holds the reference, so this relies on the object's own == counting a
        // destroyed object as null. Assert.Null would look at the bare reference and fail.
        Assert.True(oldSlot == null, "the old slot is gone");
        s.t.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void Forming_a_leader_behind_another_aircraft_makes_a_chain_in_which_both_records_stand()
    {
        var (s, ai) = Rig("A", "B", "C");
        var (a, b, c) = (ai[0], ai[1], ai[2]);
        Form(s, follower: 1, leader: 0);
        // A already leads B and now follows C. Replacing records goes by follower, so B>A, where A
        // is the leader, is left alone.
        Form(s, follower: 0, leader: 2);
        Assert.Equal(["B>A", "A>C"], s.Formations);
        Assert.Same(a.root.transform, b.ai!.speedbuffer!.parent);
        Assert.Same(c.root.transform, a.ai!.speedbuffer!.parent);
        Assert.True(a.ai.enabled && b.ai.enabled);
        s.t.AssertNoUnexpectedErrors();
    }

    /// <summary>
    /// An empty field means zero, not unchanged: typing just z = -40 also takes x from 50 to 0. A
    /// bad field cancels the whole move, so "abc" beside a valid -40 leaves the slot at (50, 0, 0).
    /// On current .NET, float.TryParse succeeds on 1e99 with infinity, so a successful parse is not
    /// enough to accept a value.
    /// </summary>
    public static TheoryData<string, string, string, Vector3> SlotFields() => new()
    {
        // x, y, z typed; where the slot ends up (it starts at (50, 0, 0))
        { "", "", "-40", new Vector3(0, 0, -40) },   // only z: straight behind the leader's origin
        { "5", "-2", "", new Vector3(5, -2, 0) },
        { "", "", "", Vector3.Zero },
        { "abc", "", "-40", new Vector3(50, 0, 0) }, // not a number: nothing moves
        { "", "1e99", "", new Vector3(50, 0, 0) },   // beyond a float: nothing moves
        { "", "", "-", new Vector3(50, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(SlotFields))]
    public void Moveformation_reads_empty_fields_as_zero_and_moves_nothing_for_a_text_that_is_not_a_number(string x, string y, string z, Vector3 slot)
    {
        var (s, ai) = Rig("A", "B");
        var (a, b) = (ai[0], ai[1]);
        Form(s, follower: 1, leader: 0);
        s.Type(x, y, z);
        s.hack.moveformation();
        Assert.Equal(slot, b.ai!.speedbuffer!.localPosition);
        // The leader flies level at unit scale: its own axes are the world's.
        Assert.True(Vector3.Distance(a.root.transform.position + slot, b.ai.speedbuffer.position) < 1e-3f);
        s.t.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void With_no_formation_select_break_and_move_only_refresh()
    {
        var (s, ai) = Rig("A", "B");
        // A valid offset is typed so that the later move would have something to apply if it
        // wrongly found a formation.
        s.Type("", "", "-40");
        s.hack.selectformation();
        s.hack.breakform();
        s.hack.moveformation();
        Assert.Equal(0, s.hack.formindex);
        Assert.Equal("NO FORMATION \nTO BE SELECTED", s.selected.text);
        Assert.Equal("FORMATIONS:", s.info.text);
        Assert.All(ai, a => Assert.True(a.input.enabled && !a.ai!.enabled));
        s.t.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void Breaking_the_last_formation_frees_its_follower_with_frozen_commands_and_the_refresh_repairs_formindex()
    {
        var (s, ai) = Rig("A", "B", "C");
        var (b, c) = (ai[1], ai[2]);
        Form(s, follower: 1, leader: 0);
        Form(s, follower: 2, leader: 0);
        s.hack.selectformation();
        // The list is B>A, C>A, so index 1 selects C's record, the last one.
        Assert.Equal(1, s.hack.formindex);
        // Breaking clears C's fields, so the markers are kept here for the check after the next
        // frame.
        var markers = new[] { c.ai!.speedbuffer!.gameObject, c.ai.m_Target!.gameObject };

        s.hack.breakform();
        // Removing the last record leaves index 1 outside a list of one. The refresh brings it
        // back to 0, which selects B>A.
        Assert.Equal(0, s.hack.formindex);
        Assert.Equal(["B>A"], s.Formations);
        Assert.Equal("FOLLOWER: B\nLEADER: A", s.selected.text);
        Assert.True(c.input.enabled);
        Assert.True(c.Released);
        Assert.False(c.ai.enabled);
        Assert.Null(c.ai.speedbuffer);
        Assert.Null(c.ai.m_Target);
        Assert.True(b.ai!.enabled, "the other formation stands");
        s.t.Frame();
        Assert.All(markers, m => Assert.True(m == null));
        s.t.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void A_formation_whose_leader_is_wrecked_stays_listed_and_its_follower_keeps_its_markers()
    {
        var (s, ai) = Rig("A", "B", "C");
        var (a, b) = (ai[0], ai[1]);
        Form(s, follower: 1, leader: 0);
        // Deactivating the root stands for the wreck, and allset then rebuilds the screen's lists
        // from what is left.
        a.root.SetActive(false);
        s.hack.allset();
        Assert.Equal(["B>A"], s.Formations);
        // The wreck can no longer be chosen from forms, yet the record that names it as leader
        // stays. The two lists are therefore not kept in step, and code that starts from a record
        // must not expect to find its leader in forms.
        Assert.DoesNotContain(a.ai, s.hack.forms);
        Assert.Equal("FOLLOWER: B\nLEADER: A", s.selected.text);
        // The position is left open, since this test fixes the names and not the offset.
        Assert.StartsWith("FORMATIONS:\nB LEADER: A, POS: (", s.info.text, StringComparison.Ordinal);
        Assert.True(b.ai!.speedbuffer != null && b.ai.m_Target != null);

        // A wrecked follower's formation goes at the next refresh.
        b.root.SetActive(false);
        s.hack.allset();
        Assert.Empty(s.hack.formations);
        Assert.Equal("FORMATIONS:", s.info.text);
        s.t.AssertNoUnexpectedErrors();
    }
}
