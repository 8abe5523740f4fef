/*
 * Checks that wrecking a vehicle throws the avatar out just as an ordinary exit would, and leaves
 * it alone when it is not aboard. Vehicle builds an aircraft or a car and Breakable gives it a
 * crash structure of one part; the tests step the world, board the avatar, then wreck the vehicle
 * through destroy(), through the central part's separate() or through the sea. Exit point and
 * velocity have to be recorded between boarding and the wreck, since they depend on the pose and
 * motion at that moment.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Cockpit;

public class WreckCrewTests : RigTests
{
    private static readonly Vector3 Seat = new(0f, 0.1f, 0.2f);

    /// <summary>A crash structure with one central part on the vehicle; the crash clip lasts 0.2 s.</summary>
    private static crash Breakable(CrewRig c, GameObject root)
    {
        var wreck = root.AddComponent<crash>();
        wreck.boom = new AudioClip("boom", new float[GameSounds.Rate / 5], GameSounds.Rate);
        // Far above the speeds used here, the highest of which is about 45, so a plain collision
        // does not wreck the vehicle and only the call or the sea under test does.
        wreck.crashspeed = 1000;
        wreck.putin = c.avatar;
        var centre = new GameObject(c.world, "Centre", root.transform);
        centre.transform.localPosition = new Vector3(0, 0, 1);
        centre.AddComponent<BoxCollider>().size = new Vector3(1, 0.5f, 1);
        var part = centre.AddComponent<ondamage>();
        part.controller = wreck;
        // A route names the parts that join a part to the centre, itself included, so the centre's
        // own route is just itself.
        part.route.Add(part);
        wreck.center = part;
        wreck.parts.Add(part);
        return wreck;
    }

    private static Ride Vehicle(CrewRig c, bool car, Vector3 position)
    {
        if (!car) return c.Aircraft(position, extra: plane => Breakable(c, plane));
        var v = c.Car(position);
        Breakable(c, v.root);
        return v;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wreck_ejects_the_avatar_aboard_the_normal_way(bool car)
    {
        var c = Track(new CrewRig());
        var v = Vehicle(c, car, new Vector3(0, 200, 0));
        c.Step();
        c.Board(v, Seat);
        var velocity = new Vector3(0, -3, 25);
        v.body.velocity = velocity;
        c.Step();
        // Taken after the last step, so it matches the pose at the wreck. The car's exit lies 3
        // units along its own x axis and turns with it; the aircraft's is an offset in world axes,
        // so from (0, 200, 0) it would be (-3, 199, 0).
        var exitPoint = car ? v.transform.TransformPoint(new Vector3(3, 0, 0)) : v.transform.position + new Vector3(-3, -1, 0);
        // Read back because the step may have altered the velocity set above; this is the value
        // the avatar must inherit.
        var moving = v.body.velocity;

        v.root.GetComponent<crash>()!.destroy();

        Assert.True(c.avatar.activeSelf);
        Assert.Null(c.avatar.transform.parent);
        Assert.True(Vector3.Distance(exitPoint, c.avatar.transform.position) < 1e-3f);
        Assert.True(Vector3.Distance(moving, c.avatarBody.velocity) < 1e-4f);
        Assert.True(c.playercanvas.activeSelf);
        Assert.False(c.hud.activeSelf);
        if (!car) Assert.True(!v.pilot!.control && v.pilot.cutoff);
        else Assert.False(v.car!.user.enabled);
        Assert.Equal(0, v.transform.childCount);
        // Fifteen frames outlast the 0.2 s clip, after which the root is hidden; the avatar stays
        // active because it is no longer a child of that root.
        c.Frames(15);
        Assert.False(v.root.activeSelf);
        Assert.True(c.avatar.activeSelf);
    }

    [Theory]
    [InlineData("walking")]
    [InlineData("in another vehicle")]
    public void A_wreck_leaves_an_avatar_that_is_not_aboard_alone(string where)
    {
        var c = Track(new CrewRig());
        var v = Vehicle(c, car: false, new Vector3(0, 200, 0));
        var other = c.Car(new Vector3(100, 5, 0));
        c.Step();
        if (where == "walking") c.avatar.transform.position = new Vector3(40, 1, 40);
        else c.Board(other, Seat);
        var position = c.avatar.transform.position;
        bool active = c.avatar.activeSelf;
        var parent = c.avatar.transform.parent;

        v.root.GetComponent<crash>()!.destroy();

        Assert.Equal(position, c.avatar.transform.position);
        Assert.Equal(active, c.avatar.activeSelf);
        Assert.Same(parent, c.avatar.transform.parent);
        // The HUD is up only for the avatar riding in the other car, so the wreck has not run the
        // exit for someone else's passenger.
        Assert.Equal(where != "walking", c.hud.activeSelf);
    }

    [Fact]
    public void Breaking_the_central_part_off_ejects_the_avatar()
    {
        var c = Track(new CrewRig());
        var v = Vehicle(c, car: false, new Vector3(0, 200, 0));
        c.Step();
        c.Board(v, Seat);
        // Enters through the part instead of destroy(): losing the central part must wreck the
        // whole vehicle, and the ejection is expected within this call, with no step in between.
        v.root.GetComponent<crash>()!.center!.separate();
        Assert.Null(c.avatar.transform.parent);
        Assert.True(c.avatar.activeSelf);
        Assert.Equal(0, v.transform.childCount);
    }

    [Fact]
    public void Ditching_too_fast_ejects_the_avatar_once()
    {
        var c = Track(new CrewRig());
        var seaGo = new GameObject(c.world, "Sea");
        var box = seaGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Centred on the origin, the box spans y from -10 to 10. The aircraft starts at 300, so
        // boarding is over before it is put in the water.
        box.size = new Vector3(400, 20, 400);
        var sea = seaGo.AddComponent<bouyancy>();
        sea.watercrash = 30;
        var v = c.Aircraft(new Vector3(0, 300, 0), extra: plane =>
        {
            plane.AddComponent<floater>();
            Breakable(c, plane);
        });
        c.Step();
        c.Board(v, Seat);
        v.transform.position = new Vector3(0, -0.5f, 0);
        v.body.velocity = new Vector3(0, -10, 40);
        var collider = v.root.GetComponent<BoxCollider>()!;

        // Called directly, without a step, so the aircraft is still exactly where it was put and
        // the exit can be checked as plain numbers: (0, -0.5, 0) plus (-3, -1, 0). Its speed,
        // about 41, is over the limit of 30.
        sea.floatandcheck(collider);
        Assert.Null(c.avatar.transform.parent);
        var landed = c.avatar.transform.position;
        Assert.True(Vector3.Distance(new Vector3(-3, -1.5f, 0), landed) < 1e-3f);
        // The sea wrecks it again in each step it is still fast; the avatar is not thrown twice.
        sea.floatandcheck(collider);
        Assert.Equal(landed, c.avatar.transform.position);
        Assert.False(v.pilot!.enabled);
    }

    [Fact]
    public void Diving_into_the_sea_with_the_avatar_aboard_ejects_it_from_inside_the_physics_step()
    {
        var c = Track(new CrewRig());
        var seaGo = new GameObject(c.world, "Sea");
        var box = seaGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, -10, 0);
        // With the centre 10 down, the surface is at y 0. The box reaches 200 units either way in
        // x, so the exit offset of -250 set below lies beyond its edge.
        box.size = new Vector3(400, 20, 400);
        seaGo.AddComponent<bouyancy>().watercrash = 30;
        var v = c.Aircraft(new Vector3(0, 3, 0), extra: plane =>
        {
            plane.AddComponent<floater>();
            Breakable(c, plane);
        });
        // Thrown clear of the water: an avatar this fast in the sea has no crash structure to wreck.
        v.crew.planexitpoint = new Vector3(-250, 5, 0);
        c.Step();
        c.Board(v, Seat);
        v.body.velocity = new Vector3(0, -40, 20);
        // Real steps drive the sea's check here. The 3-unit drop at 40 a second takes about 0.075
        // s; the limit of 20 steps keeps a failing run from looping for ever, and the next
        // assertion then reports it.
        for (int i = 0; i < 20 && !ReferenceEquals(c.avatar.transform.parent, null); i++) c.Step();
        Assert.Null(c.avatar.transform.parent);
        Assert.True(c.avatar.activeSelf);
        Assert.Equal(0, v.transform.childCount);
        Assert.False(v.pilot!.enabled);
        c.Frames(15);
        Assert.False(v.root.activeSelf);
    }
}
