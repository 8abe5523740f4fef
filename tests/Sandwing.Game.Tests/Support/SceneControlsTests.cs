/*
 * Plays the drive test scene as a player would, pressing view buttons, holding the gas axis and
 * letting time run, then reads which controls are visible and where things ended up. Every test
 * starts from DriveTest, and Select changes the view. The respawn test puts a vehicle's body
 * straight into the sea, and the sea test moves the camera by hand.
 */
using System.Numerics;
using Sandwing.Game.Support;
using Sandwing.Game.Tests.Surface;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Support;

/// <summary>The drive test's own controls per vehicle, the respawn of a sunk one, and its sea seen from high up.</summary>
public class SceneControlsTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it. The short run lets the scene's objects
    /// start before a test touches them.
    /// </summary>
    private static SurfaceRig DriveTest()
    {
        var r = new SurfaceRig();
        r.world.Scenes.LoadScene("drivetest");
        r.Run(0.2f);
        return r;
    }

    /// <summary>
    /// Press and release each last 0.1 s, so that running frames see both and the next press counts
    /// as new.
    /// </summary>
    private static void Select(SurfaceRig r, string view)
    {
        r.input.PressButton(view);
        r.Run(0.1f);
        r.input.ReleaseButton(view);
        r.Run(0.1f);
    }

    // Per view key: whether the car's read-outs, the avatar's canvas and some stick on "gas" are on screen,
    // and the body whose speed a shown "SPEED" label other than the car's must give.
    public static TheoryData<string, bool, bool, bool, string?> Views => new()
    {
        { "view1", true, false, true, null },
        { "view2", false, false, false, null },
        { "view3", false, false, true, "MotorBoat" },
        { "view4", false, false, true, "WorkBoat" },
        { "view5", false, true, false, null },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_view_shows_only_the_controls_of_what_is_driven_and_a_boat_shows_its_speed(string view, bool car, bool avatar, bool stick, string? boat)
    {
        using var r = DriveTest();
        // Gas is held through the change of view and for six seconds after it, long enough for the
        // chosen boat to pass the 3 m/s asked for below.
        r.input.SetAxis("gas", 1f);
        Select(r, view);
        r.Run(6f);
        var w = r.world;
        Assert.Equal(car, w.Find("Car")!.GetComponent<CarController>()!.speedometer!.gameObject.activeInHierarchy);
        Assert.Equal(avatar, w.Find("Avatar/PlayerCanvas")!.activeInHierarchy);
        Assert.Equal(stick, w.FindObjectsOfType<Joystick>().Any(j => j.verticalAxis == "gas"));

        // Counts a read-out by whether its label is visible, not by whether the component was
        // found.
        var shown = w.FindObjectsOfType<SpeedReadout>().Where(s => s.label!.gameObject.activeInHierarchy).ToList();
        // The car's view belongs here too: its own speedometer was checked above, and no
        // SpeedReadout label may show beside it.
        if (boat is null)
        {
            Assert.Empty(shown);
            return;
        }
        var speed = w.Find(boat)!.GetComponent<Rigidbody>()!.velocity.Length();
        Assert.True(speed > 3f, $"{boat} does not move: {speed} m/s");
        // The label gives whole metres per second, so 7.6 reads "SPEED: 8". Assert.Single also
        // fails if another boat's label is still showing.
        Assert.Equal($"SPEED: {MathF.Round(speed):0}", Assert.Single(shown).label!.text);
        Assert.Empty(r.log.Errors);
    }

    // Off the harbour wall: deep under, afloat just under the surface, or turned turtle.
    public static TheoryData<string, Vector3, Vector3> Stranded => new()
    {
        { "Car", new(20f, -6f, -260f), Vector3.Zero },
        { "Car", new(20f, -1f, -260f), Vector3.Zero },
        { "MotorBoat", new(-60f, -0.6f, -300f), new(0f, 90f, 180f) },
    };

    [Theory]
    [MemberData(nameof(Stranded))]
    public void A_vehicle_stranded_in_the_sea_offers_a_respawn_that_puts_it_back_where_it_started(string name, Vector3 at, Vector3 euler)
    {
        using var r = DriveTest();
        if (name == "MotorBoat") Select(r, "view3");
        var v = r.world.Find(name)!;
        // Read after the scene has run for a moment, so it may differ slightly from the authored
        // position; the 0.5 allowed below leaves room for that.
        var start = v.transform.position;
        var panel = r.world.Find("HUD/Respawn")!;
        Assert.False(panel.activeSelf);

        var body = v.GetComponent<Rigidbody>()!;
        body.position = at;
        body.rotation = Rotations.Euler(euler.X, euler.Y, euler.Z);
        // Still reversing in the water, as a player would be.
        r.input.SetAxis("gas", -1f);
        r.Run(0.5f);
        r.input.SetAxis("gas", 0f);
        Assert.True(panel.activeSelf, $"no respawn offered for {name} at {v.transform.position}");

        r.input.PressButton("respawn");
        r.Run(0.1f);
        r.input.ReleaseButton("respawn");
        // Time to settle, since the vehicle must then be upright and slower than 1 m/s as well as
        // back in place.
        r.Run(2f);
        Assert.False(panel.activeSelf);
        Assert.True(Vector3.Distance(start, v.transform.position) < 0.5f, $"respawned at {v.transform.position}, started at {start}");
        Assert.True(Vector3.Dot(v.transform.up, Vector3.UnitY) > 0.99f);
        Assert.True(body.velocity.Length() < 1f);
        Assert.Empty(r.log.Errors);
    }

    [Fact]
    public void From_high_up_far_out_the_sea_reaches_the_far_plane_all_round_and_the_sky_below_the_horizon_is_sea()
    {
        using var r = DriveTest();
        var w = r.world;
        var cam = Camera.GetMain(w)!;
        // Left on, it would ease the camera back towards its target.
        cam.GetComponent<FollowCamera>()!.enabled = false;
        cam.transform.position = new Vector3(3000f, 1500f, -2500f);
        // Gives the sea a moment to respond to the camera's new position before its surface is
        // measured.
        r.Run(0.1f);

        var surface = w.Find("Sea/Surface")!;
        var mr = surface.GetComponent<MeshRenderer>()!;
        // Mesh bounds are in local units, so the scale turns them into a half-size in world units.
        var half = mr.filter!.mesh!.bounds.extents * surface.transform.lossyScale;
        var centre = surface.transform.position;
        // Level distance at which a sight line as long as the far plane meets height 0 from 1500
        // up: a far plane of 5000 would give about 4770. A far plane nearer than 1500 gives NaN,
        // which fails every comparison in the loop.
        float far = MathF.Sqrt(cam.farClipPlane * cam.farClipPlane - 1500f * 1500f);
        for (int deg = 0; deg < 360; deg += 45)
        {
            float a = deg * MathF.PI / 180f;
            var seen = cam.transform.position + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * far;
            Assert.True(MathF.Abs(seen.X - centre.X) <= half.X && MathF.Abs(seen.Z - centre.Z) <= half.Z,
                $"at heading {deg} the sea ends short of {seen} (surface {centre} +- {half})");
        }
        Assert.Equal(mr.material!.color, w.RenderSettings.skybox!.GetColor("_GroundColor"));
        // The shared sky keeps its own ground for scenes without a sea.
        Assert.NotEqual(mr.material.color, w.Assets.Get<Material>("sky")!.GetColor("_GroundColor"));
    }
}
