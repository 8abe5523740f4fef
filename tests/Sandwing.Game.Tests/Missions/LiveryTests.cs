/*
 * Tests the pieces behind the settings panel: livery cycling and paint colours, switching objects
 * on and off, and locking a transform. Each test builds only the objects it needs and calls the
 * component methods by hand, as buttons and sliders would. PaintRig ties a liverycolor screen to a
 * plane that has a livery kit and a boat that has none. The transform lock tests need frames,
 * because they set the lock against a body that physics keeps moving.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Missions;

public class LiveryTests
{
    /// <summary>
    /// Plane and boat have separate materials, so a test can tell which craft was painted. The kit
    /// and the first entry of vehicles share the same paint material. Labels and sliders are
    /// assigned directly, and no slider event is connected.
    /// </summary>
    private sealed class PaintRig : GameWorld
    {
        public readonly liverychange kit;
        public readonly liverycolor screen;
        public readonly Material paint = new("paint");
        public readonly GameObject plane;
        public readonly Text label;

        public PaintRig(int schemes)
        {
            plane = new GameObject(world, "Propplane");
            kit = plane.AddComponent<liverychange>();
            kit.mat = paint;
            // Scheme i gets texture "t" + i and name "L" + i, so a wrong texture or label points
            // to the index that was used.
            kit.paintjob = [.. Enumerable.Range(0, schemes).Select(i => new liverykit { livery = Textures.Solid(Color.White, "t" + i), liveryname = "L" + i })];
            var ui = new GameObject(world, "Paint");
            screen = ui.AddComponent<liverycolor>();
            label = new GameObject(world, "Livery").AddComponent<Text>();
            screen.livery = label;
            screen.craftname = new GameObject(world, "Craft").AddComponent<Text>();
            screen.red = Slider("R");
            screen.green = Slider("G");
            screen.blue = Slider("B");
            screen.gloss = Slider("Gloss");
            var boat = new GameObject(world, "Boat");
            screen.vehicles = [new crafts { craft = plane, craftmat = paint }, new crafts { craft = boat, craftmat = new Material("boat") }];
        }

        private Slider Slider(string name) => new GameObject(world, name).AddComponent<Slider>();
    }

    [Fact]
    public void Three_schemes_cycle_one_two_nought_one_laying_each_texture_and_name()
    {
        // The kit starts on scheme 0 and moves before it paints, so the first call lays scheme 1.
        // After scheme 2 it wraps to 0, giving 1, 2, 0, 1.
        using var r = new PaintRig(3);
        r.kit.paintdisplay = r.label;
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            r.kit.changelivery();
            seen.Add(r.kit.x);
            Assert.Same(r.kit.paintjob[r.kit.x]!.livery, r.paint.GetTexture("_MainTex"));
            Assert.Equal("L" + r.kit.x, r.label.text);
        }
        Assert.Equal([1, 2, 0, 1], seen);
    }

    [Fact]
    public void The_paint_screen_names_the_craft_prompts_for_a_livery_and_leaves_the_vehicle_without_a_label()
    {
        using var r = new PaintRig(2);
        // The plane is selected at first, so one step reaches the boat and the next wraps back to
        // the plane. Changing craft puts the prompt in place of any livery name.
        r.screen.changecraft();
        Assert.Equal("Boat", r.screen.craftname!.text);
        Assert.Equal("SELECT \nLIVERY", r.label.text);
        // The boat has no livery kit: nothing happens.
        r.screen.changelivery();
        Assert.Equal("SELECT \nLIVERY", r.label.text);
        r.screen.changecraft();
        Assert.Equal("Propplane", r.screen.craftname.text);
        r.screen.changelivery();
        Assert.Equal("L1", r.label.text);
        // The screen shows the kit's livery name on its own label, but the kit must not be left
        // holding that label. ReferenceEquals asks for a real null, past any equality operator the
        // type may define.
        Assert.True(ReferenceEquals(r.kit.paintdisplay, null));
        r.AssertNoUnexpectedErrors();
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.2f, 0.4f, 0.9f, 0.3f)]
    public void The_sliders_tint_the_selected_crafts_paint_and_one_drives_metal_and_gloss(float red, float green, float blue, float gloss)
    {
        using var r = new PaintRig(1);
        r.screen.red!.value = red;
        r.screen.green!.value = green;
        r.screen.blue!.value = blue;
        r.screen.gloss!.value = gloss;
        // The sliders are not wired to the screen in this rig, so their values reach the paint
        // only through this call.
        r.screen.changecolor();
        Assert.Equal(new Color(red, green, blue, 1f), r.paint.GetColor("_Color"));
        Assert.Equal(gloss, r.paint.GetFloat("_Metallic"));
        Assert.Equal(gloss, r.paint.GetFloat("_Glossiness"));
        // The boat's material must stay white, since only the selected craft is tinted.
        Assert.Equal(Color.White, r.screen.vehicles[1]!.craftmat!.color);
    }
}

public class ObjectToggleTests
{
    /// <summary>
    /// Makes one object per flag, named A, B, C and so on in order. The flags set each object's own
    /// active state, and none has a parent.
    /// </summary>
    private static GameObject[] Objects(GameWorld w, params bool[] active) =>
        [.. active.Select((on, i) =>
        {
            var go = new GameObject(w.world, ((char)('A' + i)).ToString());
            go.SetActive(on);
            return go;
        })];

    [Fact]
    public void The_listing_names_the_selection_then_the_used_then_the_unused()
    {
        using var w = new GameWorld();
        var s = new GameObject(w.world, "Selector").AddComponent<objectselector>();
        s.objects = Objects(w, true, false, true);
        s.display = new GameObject(w.world, "Label").AddComponent<Text>();
        // The argument gives the direction: false steps back from index 0 and wraps to 2, true
        // steps on from 2 and wraps to 0.
        s.moveindex(false);
        Assert.Equal(2, s.index);
        Assert.Equal("CURRENTLY SELECTED:\nC\n\nUSED CRAFTS:\n- A\n- C\n\nNOT USED:\n- B", s.display.text);
        s.moveindex(true);
        Assert.Equal(0, s.index);
        // This switches off the selected object, A. It moves to the unused list and comes before B
        // there, because both lists follow the order of the array.
        s.enable(false);
        Assert.Equal("CURRENTLY SELECTED:\nA\n\nUSED CRAFTS:\n- C\n\nNOT USED:\n- A\n- B", s.display.text);
    }

    [Fact]
    public void An_object_under_an_inactive_parent_is_not_used()
    {
        using var w = new GameWorld();
        var parent = new GameObject(w.world, "Hangar");
        var inside = new GameObject(w.world, "Jet", parent.transform);
        // Jet's own flag stays on and only its parent is off, so the listing has to go by the
        // state in the whole hierarchy.
        parent.SetActive(false);
        var s = new GameObject(w.world, "Selector").AddComponent<objectselector>();
        s.objects = [inside];
        s.display = new GameObject(w.world, "Label").AddComponent<Text>();
        s.displayinfo();
        Assert.EndsWith("NOT USED:\n- Jet", s.display.text);
    }

    [Fact]
    public void A_group_switches_on_off_and_over_one_by_one()
    {
        using var w = new GameWorld();
        var g = new GameObject(w.world, "Group").AddComponent<activate>();
        g.joe = Objects(w, true, false);
        // Each object is reversed on its own, so a mixed group stays mixed: on, off becomes off,
        // on.
        g.flipactive();
        Assert.Equal([false, true], g.joe.Select(o => o!.activeSelf));
        g.activateit();
        Assert.All(g.joe, o => Assert.True(o!.activeSelf));
        g.disactivate();
        Assert.All(g.joe, o => Assert.False(o!.activeSelf));
    }

    [Fact]
    public void A_height_lock_puts_the_height_back_every_step_while_the_body_roams_in_x_and_z()
    {
        using var w = new GameWorld();
        var go = new GameObject(w.world, "Rig");
        go.transform.position = new Vector3(0, 10, 0);
        go.AddComponent<SphereCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(3, 4, -2);
        var locker = go.AddComponent<transformlocker>();
        // setposy chooses the height as the axis to hold, and setposlock turns the holding on and
        // off. X and z are not chosen, so they stay free.
        locker.setposy(true);
        locker.setposlock(true);
        // Put back before each step, so it is never more than one step's climb (0.08 m) above the start.
        for (int i = 0; i < 50; i++)
        {
            w.world.Frame(0.02f);
            Assert.InRange(go.transform.position.Y, 10f, 10.081f);
        }
        // After 50 frames, one second, the body should be near x 3 and z -2; the limits leave some
        // slack.
        Assert.True(go.transform.position.X > 2f && go.transform.position.Z < -1f);
        Assert.Equal(new Vector3(0, 10, 0), locker.oripos);
        // Switched off, it drifts; on again, the height goes back to where it started.
        locker.setposlock(false);
        // Ten free frames at 4 m/s climb about 0.8 m, well clear of 10.1. Locking again must
        // return to the height first remembered, not hold the one drifted to.
        for (int i = 0; i < 10; i++) w.world.Frame(0.02f);
        Assert.True(go.transform.position.Y > 10.1f);
        locker.setposlock(true);
        w.world.Frame(0.02f);
        Assert.InRange(go.transform.position.Y, 10f, 10.081f);
    }

    [Fact]
    public void A_yaw_lock_holds_the_heading_while_the_body_spins()
    {
        using var w = new GameWorld();
        var go = new GameObject(w.world, "Door");
        go.transform.eulerAngles = new Vector3(0, 30, 0);
        go.AddComponent<SphereCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.angularVelocity = new Vector3(0, 2, 0);
        var locker = go.AddComponent<transformlocker>();
        locker.rotY = true;
        locker.rotlock = true;
        // Within one step's turn (2 rad/s for 0.02 s, 2.3 degrees) of the start, never more.
        for (int i = 0; i < 30; i++)
        {
            w.world.Frame(0.02f);
            Assert.InRange(go.transform.eulerAngles.Y, 30f, 32.3f);
        }
    }
}
