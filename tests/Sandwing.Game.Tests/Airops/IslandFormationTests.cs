/*
 * Plays one long flight in the loaded island scene: board the parked aeroplane, open the takeover
 * screen, form two aircraft behind a third, type in their slots, fly a minute, then break one
 * formation. The nested Island class finds objects by path and turns the screen's one-step
 * selectors into requests by name, which the single test strings together. The order of its calls
 * matters: Form must have added a record before Move can select it, and breakform takes no
 * argument, so it works from the selection that the last Form and Move left on AiPlane3.
 */
using System.Numerics;
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;
using Xunit.Abstractions;

namespace Sandwing.Game.Tests.Airops;

/// <summary>
/// The island headless, played as a player would: aboard the parked propeller aeroplane, the user forms
/// two of the circuit flyers behind the third through the formation screen.
/// </summary>
public class IslandFormationTests(ITestOutputHelper output) : RigTests
{
    private sealed class Island
    {
        public readonly ContentWorld w;
        public readonly planehack hack;
        public readonly Dictionary<string, AeroplaneAiControl> ai = [];

        public Island(ContentWorld w)
        {
            this.w = w;
            w.Load("island");
            hack = Get("GameCanvas/Takeover").GetComponent<planehack>()!;
            foreach (var name in new[] { "AiPlane", "AiPlane2", "AiPlane3" })
                ai[name] = Get(name).GetComponent<AeroplaneAiControl>()!;
        }

        /// <summary>
        /// Throws with the path in the message, so a renamed scene object fails here by name and
        /// not later as a null reference.
        /// </summary>
        public GameObject Get(string path) => w.world.Find(path) ?? throw new InvalidOperationException($"no {path}");

        public string Label(string path) => Get("GameCanvas/Takeover/Screen/Formation/" + path).GetComponent<Text>()!.text;

        public void Press(string button)
        {
            // One frame runs with the button down and one with it up, so a later press of the same
            // button starts from the released state. Each press therefore advances the world by
            // 0.04 s.
            w.world.Input.SetButton(button, true);
            w.world.Frame(0.02f);
            w.world.Input.SetButton(button, false);
            w.world.Frame(0.02f);
        }

        /// <summary>Steps the screen's selectors to the named aircraft, then forms.</summary>
        public void Form(string follower, string leader)
        {
            // The selector can only step, so i counts steps and the name decides when to stop.
            // With three aircraft listed, three steps come back to the start and the next check
            // fails the test, where an unbounded loop would hang.
            for (int i = 0; hack.forms[hack.followindex]!.name != follower; i++)
            {
                Assert.True(i < hack.forms.Count, $"{follower} is not in the list");
                hack.selectfollower();
            }
            for (int i = 0; hack.forms[hack.leadindex]!.name != leader; i++)
            {
                Assert.True(i < hack.forms.Count, $"{leader} is not in the list");
                hack.selectleader();
            }
            hack.form();
        }

        /// <summary>Selects the follower's newest formation record, types the slot and moves it.</summary>
        public void Move(string follower, string x, string y, string z)
        {
            // Searches from the end because a follower may have older records in the list; the
            // result is -1 when it has none.
            int record = hack.formations.FindLastIndex(f => f.follower!.name == follower);
            Assert.True(record >= 0, $"no formation for {follower}");
            for (int i = 0; hack.formindex != record; i++)
            {
                Assert.True(i < hack.formations.Count, $"the selector never reaches {follower}");
                hack.selectformation();
            }
            // The slot goes in as text, as a player would type it, and moveformation reads all
            // three fields for the selected record.
            hack.xcor!.text = x;
            hack.ycor!.text = y;
            hack.zcor!.text = z;
            hack.moveformation();
        }

        public float SlotError(string follower)
        {
            // The position of speedbuffer serves as the slot. The follower must be in a formation,
            // since without one there is no slot to measure from.
            var a = ai[follower];
            return Vector3.Distance(a.transform.position, a.speedbuffer!.position);
        }
    }

    /// <summary>A minute in, through the leader's first turn: a few spans, still plainly a formation.</summary>
    private const float SlotTolerance = 40f;

    [Fact]
    public void From_the_propeller_aeroplane_two_circuit_flyers_formed_behind_the_third_keep_their_slots_and_a_broken_one_flies_on_frozen()
    {
        var s = new Island(Track(new ContentWorld()));
        s.w.Run(0.5f);
        // Aboard by pointing and the board key, as the player stands at the start.
        var avatar = s.Get("Avatar");
        s.Press("board");
        // Boarding is recognised by the avatar becoming a child of the aeroplane; the takeover
        // button is pressed only after that.
        Assert.Same(s.Get("Propplane").transform, avatar.transform.parent);
        s.w.Run(0.3f);
        s.Press("takeover");
        Assert.True(s.Get("GameCanvas/Takeover/Screen/Formation").activeInHierarchy);

        s.Form("AiPlane2", "AiPlane");
        s.Form("AiPlane3", "AiPlane");
        // Slots 40 m to either side and 50 m back, typed into the slot fields.
        s.Move("AiPlane2", "40", "0", "-50");
        // The y field is left empty on purpose: the label checked below shows it as 0.0, the same
        // as the typed "0" of AiPlane2.
        s.Move("AiPlane3", "-40", "", "-50");
        var info = s.Label("Info");
        Assert.StartsWith("FORMATIONS:\n", info);
        // Only the end of the text is compared, which leaves room for records listed ahead of
        // these two.
        Assert.EndsWith("\nAiPlane2 LEADER: AiPlane, POS: (40.0, 0.0, -50.0)\nAiPlane3 LEADER: AiPlane, POS: (-40.0, 0.0, -50.0)", info);
        Assert.Equal("FOLLOWER: AiPlane3\nLEADER: AiPlane", s.Label("Selected/Label"));
        Assert.Equal("LEADER\nAiPlane", s.Label("Leader/Label"));
        Assert.Equal("FOLLOWER\nAiPlane3", s.Label("Follower/Label"));

        var worst = new Dictionary<string, float> { ["AiPlane2"] = 0f, ["AiPlane3"] = 0f };
        for (int second = 1; second <= 60; second++)
        {
            s.w.Run(1f);
            // Overwriting the value of an existing key leaves this enumeration valid on modern
            // .NET; adding a key inside the loop would make it throw.
            foreach (var f in worst.Keys)
            {
                float e = s.SlotError(f);
                worst[f] = MathF.Max(worst[f], e);
                if (second % 5 == 0)
                    output.WriteLine($"t={second,2} s {f}: {e,6:F1} m from its slot, {s.ai[f].rgb!.velocity.Length():F1} m/s, leader {s.ai["AiPlane"].rgb!.velocity.Length():F1} m/s at {s.ai["AiPlane"].transform.position.Y:F0} m");
            }
        }
        foreach (var (f, e) in worst)
        {
            // Only the distance at the end of the minute must be within the tolerance. The largest
            // distance on the way is printed but not asserted, so a wide swing in a turn does not
            // fail the test.
            float now = s.SlotError(f);
            output.WriteLine($"{f}: {now:F1} m from its slot at 60 s, at most {e:F1} m on the way");
            Assert.True(now < SlotTolerance, $"{f} is {now:F1} m from its slot after a minute");
        }

        // Breaking AiPlane3's formation: its AI pilot stands down and its pilot input flies on with what it last held.
        var wing = s.ai["AiPlane3"];
        var input = wing.GetComponent<AeroplaneUserControl2Axis>()!;
        s.hack.breakform();
        Assert.False(wing.enabled);
        Assert.True(input.enabled);
        Assert.False(input.control);
        Assert.True(input.cutoff);
        Assert.DoesNotContain("AiPlane3 LEADER: AiPlane, POS: (", s.Label("Info"));
        Assert.Contains("\nAiPlane2 LEADER: AiPlane, POS: (40.0, 0.0, -50.0)", s.Label("Info"));
        var controller = wing.GetComponent<AeroplaneController>()!;
        s.w.Run(0.1f);
        // The inputs are sampled 0.1 s after the break and compared exactly three seconds later,
        // so any steering in between, however small, fails the test.
        var before = (controller.RollInput, controller.PitchInput, controller.YawInput);
        s.w.Run(3f);
        Assert.True(wing.gameObject.activeInHierarchy);
        Assert.True(wing.rgb!.velocity.Length() > 20f, "still flying");
        Assert.Equal(before, (controller.RollInput, controller.PitchInput, controller.YawInput));
        Assert.Empty(s.w.log.Errors.Select(e => e.Message));
    }
}
