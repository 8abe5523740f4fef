/*
 * Flies the formationtest scene for over a minute of simulated time and measures how well two AI
 * followers hold their slots. The nested Scene class works the takeover screen as a player would:
 * it steps the selectors, types slot offsets and presses form or move. The single test forms Wing1
 * and Wing2 on Lead, samples their slot errors once a second, then breaks Wing1's formation and
 * checks that the aircraft flies on with unchanged commands.
 */
using System.Numerics;
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;
using Xunit.Abstractions;

namespace Sandwing.Game.Tests.Airops;

/// <summary>The formation test scene, headless: the user in the parked propeller aeroplane forms AI aircraft.</summary>
public class FormationSceneTests(ITestOutputHelper output) : RigTests
{
    private sealed class Scene
    {
        public readonly ContentWorld w;
        public readonly planehack hack;
        public readonly Dictionary<string, AeroplaneAiControl> ai = [];

        public Scene(ContentWorld w)
        {
            this.w = w;
            w.Load("formationtest");
            hack = w.world.Find("GameCanvas/Takeover")!.GetComponent<planehack>()!;
            foreach (var name in new[] { "Lead", "Wing1", "Wing2", "Wing3" })
                ai[name] = w.world.Find(name)!.GetComponent<AeroplaneAiControl>()!;
        }

        /// <summary>
        /// The path is relative to the Formation panel, and a missing label fails here on the
        /// lookup rather than later on its text.
        /// </summary>
        public Text Label(string path) => w.world.Find("GameCanvas/Takeover/Screen/Formation/" + path)!.GetComponent<Text>()!;

        /// <summary>Picks by name with the screen's own selectors, then forms.</summary>
        public void Form(string follower, string leader)
        {
            while (hack.forms[hack.followindex]!.name != follower) hack.selectfollower();
            while (hack.forms[hack.leadindex]!.name != leader) hack.selectleader();
            // The selectors step one entry at a time, so the loops above end only if both names
            // are in the screen's forms list.
            hack.form();
        }

        /// <summary>
        /// Moves the formation currently selected on the screen, not the one formed last, so
        /// callers must select first.
        /// </summary>
        public void Move(string x, string y, string z)
        {
            hack.xcor!.text = x;
            hack.ycor!.text = y;
            hack.zcor!.text = z;
            hack.moveformation();
        }

        /// <summary>
        /// Needs a standing formation: after a break speedbuffer is null and this throws.
        /// </summary>
        public float SlotError(string follower)
        {
            var a = ai[follower];
            return Vector3.Distance(a.transform.position, a.speedbuffer!.position);
        }
    }

    /// <summary>On the first straight leg a follower sits on its slot.</summary>
    private const float StraightTolerance = 5f;

    /// <summary>A minute in, after the leader's first turn: a few spans, still plainly a formation.</summary>
    private const float SlotTolerance = 40f;

    [Fact]
    public void Two_followers_formed_behind_a_leader_keep_their_slots_and_a_broken_formation_flies_on_with_frozen_commands()
    {
        var s = new Scene(Track(new ContentWorld()));
        s.w.Run(1f);
        s.Form("Wing1", "Lead");
        s.Form("Wing2", "Lead");
        // Slots 40 m to either side and 50 m back, typed into the slot fields.
        s.Move("-40", "", "-50");
        // Forming Wing2 left the selection on the first record, Wing1, which took the move above.
        // This steps to Wing2 so that the next offset goes there.
        s.hack.selectformation();
        s.Move("40", "0", "-50");
        Assert.Equal("FORMATIONS:\nWing1 LEADER: Lead, POS: (-40.0, 0.0, -50.0)\nWing2 LEADER: Lead, POS: (40.0, 0.0, -50.0)",
            s.Label("Info").text);
        Assert.Equal("LEADER\nLead", s.Label("Leader/Label").text);
        Assert.Equal("FOLLOWER\nWing2", s.Label("Follower/Label").text);

        var worst = new Dictionary<string, float> { ["Wing1"] = 0f, ["Wing2"] = 0f };
        for (int second = 1; second <= 60; second++)
        {
            s.w.Run(1f);
            foreach (var f in worst.Keys)
            {
                float e = s.SlotError(f);
                // Overwriting the value of an existing key does not upset the enumeration of Keys
                // on current .NET, whereas adding a key here would throw.
                worst[f] = MathF.Max(worst[f], e);
                // The tight limit covers the first 20 s. After that the leader's turn may open the
                // gap, and the error is just recorded until the check at the end of the minute.
                if (second <= 20) Assert.True(e < StraightTolerance, $"{f} {e:F1} m from its slot at {second} s on the straight");
                if (second % 5 == 0) output.WriteLine($"t={second,2} s {f}: {e,6:F1} m from its slot, {s.ai[f].rgb!.velocity.Length():F1} m/s, leader {s.ai["Lead"].rgb!.velocity.Length():F1} m/s");
            }
        }
        foreach (var (f, e) in worst)
        {
            float now = s.SlotError(f);
            output.WriteLine($"{f}: {now:F1} m from its slot at 60 s, at most {e:F1} m on the way");
            Assert.True(now < SlotTolerance, $"{f} is {now:F1} m from its slot after a minute");
        }

        // Breaking Wing1's formation: its AI pilot stands down and its pilot input flies on with what it last held.
        var wing1 = s.ai["Wing1"];
        var input = wing1.GetComponent<AeroplaneUserControl2Axis>()!;
        // The selection was on Wing2, the second of two records, so one step wraps round to Wing1.
        s.hack.selectformation();
        Assert.Equal("FOLLOWER: Wing1\nLEADER: Lead", s.Label("Selected/Label").text);
        s.hack.breakform();
        Assert.False(wing1.enabled);
        Assert.True(input.enabled);
        Assert.False(input.control);
        Assert.True(input.cutoff);
        Assert.Equal("FORMATIONS:\nWing2 LEADER: Lead, POS: (40.0, 0.0, -50.0)", s.Label("Info").text);
        var controller = wing1.GetComponent<AeroplaneController>()!;
        // A short run lets the hand-over take effect before the commands are sampled. The
        // comparison 3 s later is exact, so any new steering, however slight, would fail it.
        s.w.Run(0.1f);
        var before = (controller.RollInput, controller.PitchInput, controller.YawInput);
        s.w.Run(3f);
        Assert.True(wing1.gameObject.activeInHierarchy);
        Assert.True(wing1.rgb!.velocity.Length() > 20f, "still flying");
        Assert.Equal(before, (controller.RollInput, controller.PitchInput, controller.YawInput));
        // Comparing the messages rather than a count makes a failure print what was logged.
        Assert.Empty(s.w.log.Errors.Select(e => e.Message));
    }
}
