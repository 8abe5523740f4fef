/*
 * Flies complete aircraft from the content folder without a display and checks how they come
 * apart. CrashTest runs the ready-made crash scene and records the break-offs, while LevelFlight
 * builds a small scene around the propeller aeroplane for the tests that damage it in the air. In
 * both, the handler or the part list has to be taken before the damage, because a part that breaks
 * off leaves the crash component's list. One test also follows the camera view and the restart
 * button through a reload of the scene.
 */
using System.Numerics;
using System.Text.Json;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Damage;

/// <summary>Whole aircraft from the content folder, flown headless.</summary>
public class CrashSceneTests : RigTests
{
    /// <summary>The crash-test scene run for 20 s as the command line runs it: the aircraft, its parts, and the parts that broke off in order (touched ones marked).</summary>
    private (Rig rig, GameObject plane, List<ondamage> parts, List<(string name, bool touched)> broken) CrashTest()
    {
        var rig = Track(new Rig());
        rig.LoadContentScene("crashtest");
        var plane = rig.World.Find("Plane")!;
        var c = plane.GetComponent<crash>()!;
        var parts = c.parts.ToList();
        var broken = new List<(string, bool)>();
        rig.World.HierarchyChanged += t =>
        {
            if (t.parent is null && t.GetComponent<ondamage>() is { } p && parts.Contains(p)) broken.Add((t.name, c.testremove == t.gameObject));
        };
        // The handler above must already be attached, as the run covers the whole flight and crash
        // in one call.
        HeadlessRunner.Run(rig.World, 20);
        return (rig, plane, parts, broken);
    }

    [Fact]
    public void Diving_into_the_island_breaks_off_what_touched_and_what_hung_on_it_as_pieces_with_their_own_bodies()
    {
        var (rig, plane, parts, broken) = CrashTest();

        Assert.NotEmpty(broken);
        // The first part to go must have been struck itself; later ones may be untouched and only
        // have lost their connection to the centre.
        Assert.True(broken[0].touched, $"{broken[0].name} broke off first without touching anything");
        var off = broken.Select(b => b.name).ToHashSet();
        // What is still on the aircraft still hangs on the centre part through parts that are still on it.
        foreach (var p in parts.Where(p => !off.Contains(p.name)))
        {
            Assert.Contains(plane.GetComponent<crash>()!.center!, p.route);
            Assert.All(p.route, r => Assert.DoesNotContain(r.name, off));
        }
        // Ties two outcomes together: if FuselageFront came off, the root must be hidden by the
        // end of the 20 s, and if it did not, the root must still be active.
        Assert.Equal(off.Contains("FuselageFront"), !plane.activeSelf);
        // The dump is what the command line writes: each broken-off part is at the top level with a velocity of its own.
        using var dump = JsonDocument.Parse(SceneDump.ToJson(rig.World));
        var top = new HashSet<string>();
        foreach (var o in dump.RootElement.EnumerateArray())
            if (o.GetProperty("velocity").ValueKind == JsonValueKind.Array) top.Add(o.GetProperty("path").GetString()!);
        // Assert.Subset takes the containing set first, so this asks that the names in off are all
        // in top. A part still on the aircraft has a path such as Plane/WingOuterL, which does not
        // match a bare name.
        Assert.Subset(top, off);
        var bodies = parts.Where(p => off.Contains(p.name)).Select(p => p.GetComponent<Rigidbody>()).ToList();
        Assert.Equal(bodies.Count, bodies.Distinct().Count());
        rig.NoErrors();
    }

    [Fact]
    public void The_crash_test_camera_has_the_part_that_hits_first_in_view_and_the_wreck_offers_a_scene_restart()
    {
        var rig = Track(new Rig());
        rig.LoadContentScene("crashtest");
        var cam = Camera.GetMain(rig.World)!;
        var panel = rig.World.Find("HUD/Respawn")!;
        Vector3? seen = null;
        rig.World.HierarchyChanged += t =>
        {
            // The null check keeps the first break-off only, and its place on the screen is taken
            // at that instant, before the wreckage moves on.
            if (seen is null && t.parent is null && t.GetComponent<ondamage>() is not null) seen = cam.WorldToViewportPoint(t.position);
        };
        HeadlessRunner.Run(rig.World, 2);
        Assert.False(panel.activeSelf, "respawn offered before the crash");
        HeadlessRunner.Run(rig.World, 10);

        Assert.NotNull(seen);
        var v = seen.Value;
        // Viewport coordinates run from 0 to 1 across the picture, so this leaves a margin of 5
        // per cent at each edge. The depth test is needed because a point behind the camera can
        // also have x and y in range.
        Assert.True(v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f && v.Z > cam.nearClipPlane, $"the first part broke off at viewport {v}");
        Assert.True(panel.activeSelf, "the wreck offers no respawn");

        panel.GetComponent<Button>()!.Click();
        // The scene is read on a worker thread; frames go on until it is live.
        HeadlessRunner.Run(rig.World, 0.1);
        // At most 600 runs of 0.1 s, or 60 simulated seconds, so a load that does not finish fails
        // the next assertion instead of hanging the test.
        for (int i = 0; i < 600 && rig.World.Scenes.isLoading; i++) HeadlessRunner.Run(rig.World, 0.1);
        Assert.False(rig.World.Scenes.isLoading, "the restart never finished loading");
        HeadlessRunner.Run(rig.World, 0.5);
        // Looked up again because the restart loads new objects; the earlier references belong to
        // the crashed scene.
        var plane = rig.World.Find("Plane")!;
        var whole = plane.GetComponent<crash>()!;
        Assert.All(whole.parts, p => Assert.True(p.transform.IsChildOf(plane.transform), $"{p.name} is off the restarted aeroplane"));
        Assert.True(plane.transform.position.Y > 150f, $"restarted at {plane.transform.position}");
        Assert.False(rig.World.Find("HUD/Respawn")!.activeSelf);
        rig.NoErrors();
    }

    [Fact]
    public void Broken_off_parts_come_to_rest_on_the_island()
    {
        // Height after the 20 s is the measure: below 0 a part has fallen through the ground,
        // above 40 it is still in the air. Parts that stayed on the aircraft are checked too.
        var (_, _, parts, _) = CrashTest();
        foreach (var p in parts)
            Assert.InRange(p.transform.position.Y, 0f, 40f);
    }

    /// <summary>The propeller aeroplane in level flight at 60 m/s, 150 m up, stick centred.</summary>
    private (Rig rig, GameObject plane) LevelFlight(string extra = "")
    {
        var rig = Track(new Rig());
        rig.UseContent();
        // The extra text is pasted straight after the aeroplane's closing brace, so it must begin
        // with a comma unless it is empty, as the pole's does.
        rig.World.Scenes.Registry.AddScene("levelflight", $$"""
            { "objects": [
                { "template": "propplane", "name": "Plane", "position": [0, 150, 0],
                  "components": [ { "type": "AeroplaneUserControl2Axis", "control": true },
                                  { "type": "InitialVelocity", "velocity": [0, 0, 60], "local": true } ] }
                {{extra}}
            ] }
            """);
        rig.World.Scenes.LoadScene("levelflight");
        return (rig, rig.World.Find("Plane")!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_an_outer_wing_in_flight_rolls_the_aircraft_towards_it(bool strike)
    {
        // A pole in the path of the left outer wing only.
        var (rig, plane) = LevelFlight(strike
            ? """, { "name": "Pole", "position": [-4.9, 150, 60], "components": [ { "type": "BoxCollider", "size": [0.4, 30, 0.4] } ] }"""
            : "");
        var body = plane.GetComponent<Rigidbody>()!;
        float rollRate = 0;
        // The 125 frames make 2.5 s. The pole stands 60 m ahead, which takes 50 frames at 60 m/s,
        // so measuring from frame 50 leaves out the approach. The greatest rate is kept because
        // the roll may be past its peak when the loop ends.
        for (int i = 0; i < 125; i++)
        {
            rig.World.Frame(0.02f);
            // Positive about the nose raises the right wing: a roll to the left.
            if (i >= 50) rollRate = MathF.Max(rollRate, Vector3.Dot(body.angularVelocity, plane.transform.forward));
        }

        // Paths start at the top level, so the wing is found under Plane while attached and by its
        // bare name once it has broken off.
        var outer = rig.World.Find("Plane/WingOuterL") ?? rig.World.Find("WingOuterL");
        Assert.Equal(strike, outer!.transform.parent is null);
        Assert.NotNull(rig.World.Find("Plane/WingInnerL"));
        if (strike) Assert.True(rollRate > 0.5f, $"roll rate {rollRate} rad/s");
        else Assert.True(rollRate < 0.1f, $"roll rate {rollRate} rad/s");
        rig.NoErrors();
    }

    [Fact]
    public void Shooting_the_centre_part_away_wrecks_the_aircraft_and_hides_it_after_the_crash_sound()
    {
        var (rig, plane) = LevelFlight();
        rig.Frames(25);
        var c = plane.GetComponent<crash>()!;
        var parts = c.parts.ToList();
        // Health is set equal to the coming hit, so a single call brings it to exactly zero.
        c.center!.health = 50;

        c.center.Rpcreducehealth(50);

        // No frame has run since the hit: the break-up is complete when the call returns, and only
        // the hiding of the root waits for the clip.
        Assert.Equal(0, plane.transform.childCount);
        Assert.All(parts, p => Assert.Null(p.transform.parent));
        Assert.Equal(parts.Count, parts.Select(p => p.GetComponent<Rigidbody>()).Distinct().Count());
        Assert.True(c.bang!.isPlaying);
        float clip = c.boom!.length;
        // Brackets the moment of hiding: five frames (0.1 s) before the clip ends the root is
        // still active, and ten frames later, 0.1 s past the end, it is not.
        rig.Frames((int)(clip / 0.02f) - 5);
        Assert.True(plane.activeSelf);
        rig.Frames(10);
        Assert.False(plane.activeSelf);
        // The pieces carry on falling by themselves.
        Assert.All(parts, p => Assert.True(p.gameObject.activeInHierarchy && p.GetComponent<Rigidbody>()!.velocity.Length() > 1f));
        rig.NoErrors();
    }
}
