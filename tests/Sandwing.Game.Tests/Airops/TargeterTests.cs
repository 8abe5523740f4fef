/*
 * Checks the target designator: where its box is drawn, which side of the box the tag takes, and
 * how the selection steps through targets. Rig builds a screen, a camera, the designator's parts
 * and three targets, and Frame lets the component update. In each update the looker moves to the
 * main camera and turns to the target, and the shooter ahead of it supplies the point that is
 * projected to the screen. Placement is tested on its own through the static Place, and again
 * through whole frames.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Airops;

public class TargeterTests : RigTests
{
    /// <summary>A 1280 × 720 screen, a main camera at the origin looking north, and a designator whose tag rests 40 px above the box.</summary>
    private sealed class Rig : GameWorld
    {
        public readonly targeter t;
        public readonly Camera cam;
        public readonly RectTransform box, tag;
        public readonly Text you, me;
        public readonly Transform looker, shooter;
        public readonly GameObject[] objects;

        public Rig()
        {
            world.Screen.width = 1280;
            world.Screen.height = 720;
            var camera = new GameObject(world, "Main Camera") { tag = "MainCamera" };
            cam = camera.AddComponent<Camera>();
            var hud = new GameObject(world, "HUD");
            box = new GameObject(world, "Box", hud.transform).AddComponent<RectTransform>();
            tag = new GameObject(world, "Tag", box.transform).AddComponent<RectTransform>();
            // This offset is the tag's rest position and has to be set before the targeter is
            // added. A flip mirrors it, so 40 above the box becomes 40 below.
            tag.transform.localPosition = new Vector3(0, 40, 0);
            you = new GameObject(world, "You", tag.transform).AddComponent<Text>();
            me = new GameObject(world, "Me", hud.transform).AddComponent<Text>();
            looker = new GameObject(world, "Looker").transform;
            shooter = new GameObject(world, "Shooter", looker).transform;
            // The tracked point lies 100 ahead of the looker whatever the target's distance. That
            // is why a tower 500 away gives a depth of 100 below.
            shooter.localPosition = new Vector3(0, 0, 100);
            objects = [Target("Tower", 0, 0, 500), Target("Boat", 0, 0, -500), Target("Hangar", 300, 0, 500)];
            t = hud.AddComponent<targeter>();
            t.box = box;
            t.youbg = tag;
            t.you = you;
            t.me = me;
            t.looker = looker;
            t.shooter = shooter;
            // Labels are the object names in capitals, so a test can tell the label text from the
            // name: "Boat" is shown as "BOAT".
            t.targetz = [.. objects.Select(o => new targeter.targets { target = o, targeted = o.name.ToUpperInvariant() })];
            t.target = objects[0].transform;
        }

        private GameObject Target(string name, float x, float y, float z)
        {
            var o = new GameObject(world, name);
            o.transform.position = new Vector3(x, y, z);
            return o;
        }

        public void Frame() => world.Frame(0.02f);
    }

    public static TheoryData<float, float, float, int, Vector2, bool> Placements() => new()
    {
        // screen point (x, y, depth), screen width; where the box goes, whether the tag flips
        { 640f, 100f, -5f, 1280, new Vector2(0, 720), true },       // behind, exactly half the width: left edge
        { 639f, 100f, -5f, 1280, new Vector2(1280, 720), true },    // one pixel less: right edge
        { 100f, 360f, -5f, 1280, new Vector2(1280, 0), false },     // behind, exactly half the height: bottom edge
        { 100f, 359f, -5f, 1280, new Vector2(1280, 720), true },    // one pixel lower: top edge
        { 640.2f, 100f, -5f, 1281, new Vector2(0, 720), true },     // an odd width halves to a whole pixel (640)
        { -50f, 800f, 10f, 1280, new Vector2(0, 720), true },       // in front but off-screen: clamped
        { 2000f, -3f, 10f, 1280, new Vector2(1280, 0), false },
        { 500f, 360f, 10f, 1280, new Vector2(500, 360), false },    // exactly half the height: the tag stays at rest
        { 500f, 361f, 10f, 1280, new Vector2(500, 361), true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_box_goes_to_the_opposite_corner_behind_the_camera_stays_on_screen_and_the_tag_flips_in_the_upper_half(
        float x, float y, float depth, int width, Vector2 placed, bool flipped)
    {
        // Behind the camera each axis goes to the far edge: x at or above half the width gives 0,
        // below it the full width, and y likewise. So (100, 359) becomes (1280, 720). In front,
        // the point is only clamped to the screen. The flip follows the placed y, not the given
        // one: 720 flips, while 0 and exactly 360 do not. Depth passes through unchanged, keeping
        // its sign.
        var p = targeter.Place(new Vector3(x, y, depth), width, 720, out bool flip);
        Assert.Equal(new Vector3(placed, depth), p);
        Assert.Equal(flipped, flip);
    }

    [Fact]
    public void Each_frame_the_pointer_rides_the_main_camera_facing_the_target_and_the_box_follows_the_tracked_point()
    {
        var r = Track(new Rig());
        r.Frame();
        Assert.Same(r.cam.transform, r.looker.parent);
        Assert.Equal(Vector3.Zero, r.looker.localPosition);
        // Straight ahead: the screen's centre, the tag at its rest offset.
        Assert.True(Vector3.Distance(new Vector3(640, 360, 100), r.box.transform.position) < 0.01f);
        Assert.Equal(new Vector3(0, 40, 0), r.tag.transform.localPosition);

        // A target behind and a little low: the tracked point projects into the upper half behind the camera.
        r.t.target = r.objects[1].transform;
        // The tracked point is about (-6, -8, -99.5). Dividing by a negative depth mirrors both
        // axes, so it projects right of and above the centre, and the opposite corner is (0, 0).
        // With the box at the bottom the tag stays at rest.
        r.objects[1].transform.position = new Vector3(-30, -40, -500);
        r.Frame();
        Assert.True(Vector3.Dot(r.looker.forward, Vector3.Normalize(r.objects[1].transform.position)) > 0.9999f);
        var at = r.box.transform.position;
        Assert.True(at.Z < 0);
        Assert.Equal(new Vector2(0, 0), new Vector2(at.X, at.Y));
        Assert.Equal(new Vector3(0, 40, 0), r.tag.transform.localPosition);

        // The camera moves: the pointer goes with it.
        var other = new GameObject(r.world, "Chase") { tag = "MainCamera" }.AddComponent<Camera>();
        // Two cameras now carry the MainCamera tag, and the one with depth -1 is the one the
        // pointer must move to. The looker has to change its parent as well as its position.
        other.depth = -1;
        other.transform.position = new Vector3(0, 0, -1000);
        r.t.target = r.objects[0].transform;
        r.Frame();
        Assert.Same(other.transform, r.looker.parent);
        Assert.Equal(other.transform.position, r.looker.position);
        r.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void The_tag_goes_below_the_box_when_the_point_is_in_the_upper_half()
    {
        var r = Track(new Rig());
        // Raises the tower so that the point in front of the camera lands above the middle of the
        // screen.
        r.objects[0].transform.position = new Vector3(0, 200, 500);
        r.Frame();
        Assert.True(r.box.transform.position.Y > 360);
        Assert.Equal(new Vector3(0, -40, 0), r.tag.transform.localPosition);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Targetselect_finds_the_one_valid_entry_among_inactive_and_missing_ones_from_any_start(int start)
    {
        var r = Track(new Rig());
        r.objects[0].SetActive(false);
        r.objects[2].SetActive(false);
        // Of the four entries 0 and 2 are inactive and 3 has no target, leaving only 1. Starting
        // at 3 the search wraps to 0, skips it and stops at 1; starting at 1 it goes all the way
        // round and must accept its own entry again.
        r.t.targetz = [.. r.t.targetz, new targeter.targets { target = null, targeted = "NOTHING" }];
        r.t.x = start;
        r.t.targetselect();
        Assert.Equal(1, r.t.x);
        Assert.Same(r.objects[1].transform, r.t.target);
        Assert.Equal("BOAT", r.you.text);
        Assert.Equal("BOAT", r.me.text);
        // The tag takes the preferred size of its new text, so the text has to be set before the
        // size is read.
        Assert.Equal(new Vector2(r.you.preferredWidth, r.you.preferredHeight), r.tag.sizeDelta);
        Assert.True(r.tag.sizeDelta.X > 0);
    }

    [Fact]
    public void Targetselect_steps_forwards_with_wrapping_and_leaves_the_choice_alone_when_nothing_qualifies()
    {
        var r = Track(new Rig());
        r.t.targetselect();
        Assert.Equal((1, "BOAT"), (r.t.x, r.you.text));
        // Two more steps go from 1 to 2 and then wrap to 0.
        r.t.targetselect();
        r.t.targetselect();
        Assert.Equal((0, "TOWER"), (r.t.x, r.you.text));

        // With no active target the search must end after one round and leave index, label and
        // target untouched, even though the current target is itself inactive.
        foreach (var o in r.objects) o.SetActive(false);
        r.t.targetselect();
        Assert.Equal((0, "TOWER"), (r.t.x, r.you.text));
        Assert.Same(r.objects[0].transform, r.t.target);
    }
}
