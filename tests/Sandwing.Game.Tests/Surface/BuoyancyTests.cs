/*
 * Checks how the sea object pushes, damps and follows bodies in its trigger volume. Sea and
 * Floater attach the components under test to objects in a SurfaceRig, and each test then reads
 * velocity, spin or position back. Some tests call floatandcheck by hand on a body parked outside
 * the volume, then step the world once so that the queued force shows in the velocity. The others
 * place the body in the water and let the physics step report the overlap.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

public class BuoyancyTests
{
    /// <summary>A sea at height <paramref name="level"/> whose trigger volume is 200 m wide and 40 m deep.</summary>
    internal static bouyancy Sea(SurfaceRig r, float level = 0f, float density = 0.3f, int crash = 50)
    {
        // The box is 40 m high and centred 18 m below the object, so it reaches from 38 m below
        // the surface to 2 m above it. A body starting 1 m above the water is therefore already
        // inside.
        var go = r.Object("Sea", new Vector3(0, level, 0));
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, -18, 0);
        box.size = new Vector3(200, 40, 200);
        var sea = go.AddComponent<bouyancy>();
        sea.waterdensity = density;
        sea.watercrash = crash;
        return sea;
    }

    internal static floater Floater(Rigidbody rb, Vector3 stabilize = default, float damper = 0f)
    {
        var f = rb.gameObject.AddComponent<floater>();
        f.stabilize = stabilize;
        f.damper = damper;
        return f;
    }

    // Bodies handed to the sea by hand stand outside its trigger volume (x beyond 100), so the physics
    // step adds nothing of its own.
    private static readonly Vector3 Dry = new(300, 0, 0);

    /// <summary>
    /// The push needs a depth strictly above zero. With the sea at 2 and the origin at 1.99 the
    /// depth is 0.01 and both velocity and spin change; at exactly 2 neither may, although the
    /// damper and stabilizer are set.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    public void Nothing_acts_on_an_origin_level_with_the_surface(float depth, bool pushed)
    {
        using var r = new SurfaceRig();
        var sea = Sea(r, level: 2f);
        var rb = r.FreeBody("Crate", 10f, "vehicle", Dry + new Vector3(0, 2f - depth, 0));
        Floater(rb, new Vector3(0, 0, 1), 1f);
        r.world.StepFixed();
        var v = new Vector3(1, -1, 0);
        rb.velocity = v;
        rb.angularVelocity = new Vector3(0, 1, 0);
        // The position is written again after the warm-up step, because the depth is compared to
        // five decimals and must not include any movement from that step.
        rb.position = Dry + new Vector3(0, 2f - depth, 0);

        sea.floatandcheck(rb.GetComponent<BoxCollider>()!);
        Assert.Equal(depth, sea.forcefactor, 5);
        r.world.StepFixed();
        Assert.Equal(pushed, (rb.velocity - v).Length() > 1e-4f);
        Assert.Equal(pushed, MathF.Abs(rb.angularVelocity.Y - 1f) > 1e-4f);
    }

    /// <summary>
    /// The rest height must not depend on mass or density: the four combinations all end at 4 with
    /// the surface at 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f)]
    [InlineData(1f, 0.8f)]
    [InlineData(400f, 0.1f)]
    [InlineData(400f, 0.8f)]
    public void A_floating_body_settles_one_metre_below_the_surface(float mass, float density)
    {
        using var r = new SurfaceRig();
        Sea(r, level: 5f, density: density, crash: 1000);
        var rb = r.FreeBody("Buoy", mass, "vehicle", new Vector3(10, 6f, -10), gravity: true);
        rb.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        Floater(rb);
        r.Steps(1500);
        Assert.Equal(4f, rb.transform.position.Y, 2);
        Assert.True(rb.velocity.Length() < 0.01f, $"still moving at {rb.velocity}");
    }

    [Theory]
    [InlineData("vehicle", true)]
    [InlineData("Player", false)]
    [InlineData("Untagged", false)]
    public void Only_vehicles_get_angular_damping(string tag, bool damped)
    {
        using var r = new SurfaceRig();
        var sea = Sea(r);
        var rb = r.FreeBody("Thing", 20f, tag, Dry + new Vector3(0, -0.5f, 0));
        Floater(rb, new Vector3(0, 0.5f, 0), 2f);
        r.world.StepFixed();
        rb.position = Dry + new Vector3(0, -0.5f, 0);
        // Starting from zero velocity means any linear speed found after the step came from the
        // sea.
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = new Vector3(0, 3, 0);

        sea.floatandcheck(rb.GetComponent<BoxCollider>()!);
        r.world.StepFixed();
        Assert.Equal(damped, rb.angularVelocity.Y < 3f - 1e-3f);
        // Everything tagged is floated (and damped linearly); untagged objects are ignored.
        Assert.Equal(tag != "Untagged", rb.velocity.Length() > 1e-4f);
    }

    [Fact]
    public void A_tagged_child_collider_without_its_own_body_is_ignored()
    {
        using var r = new SurfaceRig();
        var sea = Sea(r);
        var rb = r.FreeBody("Hull", 100f, "vehicle", Dry + new Vector3(0, 3, 0));
        Floater(rb);
        var part = r.Object("Part", Dry + new Vector3(0, -2, 0), rb.transform);
        part.tag = "vehicle";
        var partCollider = part.AddComponent<BoxCollider>();
        r.world.StepFixed();
        rb.velocity = Vector3.Zero;

        sea.floatandcheck(partCollider);
        r.world.StepFixed();
        // The depth is still worked out from the part's own height, 0 - (-2) = 2, where the hull
        // at 3 would give -3. The hull's velocity stays zero because the part carries no Rigidbody
        // of its own.
        Assert.Equal(2f, sea.forcefactor, 4);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void Two_hull_colliders_in_the_water_push_the_boat_twice()
    {
        float One(int colliders)
        {
            using var r = new SurfaceRig();
            Sea(r, crash: 1000);
            var go = r.Object("Boat", new Vector3(0, -0.5f, 0));
            go.tag = "vehicle";
            // The colliders share one object and one body, so two of them mean two overlaps
            // reported for the same boat.
            for (int i = 0; i < colliders; i++) go.AddComponent<BoxCollider>().center = new Vector3(0, 0, i * 0.1f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 100f;
            Floater(rb);
            var b = go.AddComponent<boat>();
            b.speed = 5f;
            r.input.SetAxis("gas", 1f);
            // Step 1 finds the overlaps and reports them entering, step 2 applies that push.
            r.Steps(2);
            return rb.velocity.Z;
        }
        float single = One(1), both = One(2);
        Assert.True(single > 0f);
        Assert.Equal(2f * single, both, 3);
    }

    [Fact]
    public void The_sea_jumps_under_the_player_when_something_leaves_it()
    {
        using var r = new SurfaceRig();
        var sea = Sea(r, level: 1.5f);
        var player = r.FreeBody("Player", 60f, "Player", new Vector3(20, -1, 30));
        Floater(player);
        sea.putin = player.gameObject;
        // These steps let the sea register the player as inside, since a body has to enter before
        // it can be reported leaving.
        r.Steps(3);
        Assert.Equal(new Vector3(0, 1.5f, 0), sea.transform.position);

        player.position = new Vector3(450, 30, -380);
        r.Steps(2);
        // The sea takes x and z from the player but keeps its own height, so the player's 30 is
        // ignored and 1.5 stays.
        Assert.Equal(new Vector3(450, 1.5f, -380), sea.transform.position);
    }

    [Fact]
    public void The_water_level_is_the_sea_objects_own_height()
    {
        using var r = new SurfaceRig();
        var sea = Sea(r, level: -3f);
        // The step overwrites this value with the object's height, so moving the sea means moving
        // its transform.
        sea.waterlevel = 40f;
        r.world.StepFixed();
        Assert.Equal(-3f, sea.waterlevel);
    }
}
