using System.Numerics;
using Sandwing.Game.Support;
using Sandwing.Game.Tests.Surface;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Support;

/// <summary>The drive test's own controls per vehicle, the respawn of a sunk one, and its sea seen from high up.</summary>
public class SceneControlsTests
{
    private static SurfaceRig DriveTest()
    {
        var r = new SurfaceRig();
        r.world.Scenes.LoadScene("drivetest");
        r.Run(0.2f);
        return r;
    }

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
        r.input.SetAxis("gas", 1f);
        Select(r, view);
        r.Run(6f);
        var w = r.world;
        Assert.Equal(car, w.Find("Car")!.GetComponent<CarController>()!.speedometer!.gameObject.activeInHierarchy);
        Assert.Equal(avatar, w.Find("Avatar/PlayerCanvas")!.activeInHierarchy);
        Assert.Equal(stick, w.FindObjectsOfType<Joystick>().Any(j => j.verticalAxis == "gas"));

        var shown = w.FindObjectsOfType<SpeedReadout>().Where(s => s.label!.gameObject.activeInHierarchy).ToList();
        if (boat is null)
        {
            Assert.Empty(shown);
            return;
        }
        var speed = w.Find(boat)!.GetComponent<Rigidbody>()!.velocity.Length();
        Assert.True(speed > 3f, $"{boat} does not move: {speed} m/s");
        Assert.Equal($"SPEED: {MathF.Round(speed):0}", Assert.Single(shown).label!.text);
        Assert.Empty(r.log.Errors);
    }

    [Fact]
    public void A_car_sunk_in_the_sea_offers_a_respawn_that_puts_it_back_where_it_started()
    {
        using var r = DriveTest();
        var car = r.world.Find("Car")!;
        var start = car.transform.position;
        var panel = r.world.Find("HUD/Respawn")!;
        Assert.False(panel.activeSelf);

        // Off the harbour wall, well under.
        car.GetComponent<Rigidbody>()!.position = new Vector3(20f, -6f, -260f);
        r.Run(0.1f);
        Assert.True(panel.activeSelf, "no respawn offered for a sunk car");

        r.input.PressButton("respawn");
        r.Run(0.1f);
        r.input.ReleaseButton("respawn");
        r.Run(1f);
        Assert.False(panel.activeSelf);
        Assert.True(Vector3.Distance(start, car.transform.position) < 0.5f, $"respawned at {car.transform.position}, started at {start}");
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.99f);
        Assert.True(car.GetComponent<Rigidbody>()!.velocity.Length() < 1f);
        Assert.Empty(r.log.Errors);
    }

    [Fact]
    public void From_high_up_far_out_the_sea_reaches_the_far_plane_all_round_and_the_sky_below_the_horizon_is_sea()
    {
        using var r = DriveTest();
        var w = r.world;
        var cam = Camera.GetMain(w)!;
        cam.GetComponent<FollowCamera>()!.enabled = false;
        cam.transform.position = new Vector3(3000f, 1500f, -2500f);
        r.Run(0.1f);

        var surface = w.Find("Sea/Surface")!;
        var mr = surface.GetComponent<MeshRenderer>()!;
        var half = mr.filter!.mesh!.bounds.extents * surface.transform.lossyScale;
        var centre = surface.transform.position;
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
