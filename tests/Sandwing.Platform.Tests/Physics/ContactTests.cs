/*
 * Checks what the simulation reports and does when shapes meet: contact events, fast bodies,
 * recovery from penetration, ignored layers, trigger volumes and surface materials. Most tests
 * build a scene in a fresh PhysicsFixture, attach a PhysicsRecorder to one or both sides, run
 * steps, and then read the recorder's ordered events or its collision records. Trigger events
 * carry a leading t, as in tenter, tstay and texit, which keeps them apart from ordinary contacts.
 * The others judge by where a body ends up, such as above the ground or how far it slid.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The speeds cover 0.1, 0.6 and 2 m of travel per step, so contact is met both gently and from
    /// well outside the surface. A speed taken after the collision was resolved would be near zero
    /// or reversed and would miss the 5 % band.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(30f)]
    [InlineData(100f)]
    public void A_new_contact_reports_the_impact_speed_not_the_bounce(float speed)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var ball = f.Ball(new Vector3(0f, 3f, 0f));
        ball.useGravity = false;
        ball.velocity = new Vector3(0f, -speed, 0f);
        var rec = ball.gameObject.AddComponent<PhysicsRecorder>();
        f.Steps(60);
        var enter = rec.collisions.First(c => c.what == "enter");
        Assert.InRange(enter.relative.Length(), speed * 0.95f, speed * 1.05f);
        // The relative velocity is the other side's minus the recorder's own: 0 − (−speed) is
        // positive on y.
        Assert.True(enter.relative.Y > 0f, "the ground comes up at the ball");
        Assert.Null(enter.body);
        Assert.Equal("Ground", enter.other.gameObject.name);
        Assert.True(enter.points > 0);
        Assert.True(enter.normal.Y > 0.9f, $"normal {enter.normal} should point from the ground to the ball");
        Assert.True(ball.transform.position.Y > 0f, "did not pass through the ground");
    }

    [Fact]
    public void Contacts_with_a_body_are_told_apart_from_scenery_and_run_enter_stay_exit()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box(new Vector3(0f, 0.5f, 0f), 10f, name: "Crate");
        var ball = f.Ball(new Vector3(0f, 2f, 0f));
        var rec = ball.gameObject.AddComponent<PhysicsRecorder>();
        var ground = f.W.Find("Ground")!.AddComponent<PhysicsRecorder>();
        // The ball has half a metre to fall to the crate's top, about 0.32 s or 16 steps, so 30
        // steps leave room for the stay events.
        f.Steps(30);
        Assert.Equal("enter:Crate", rec.events[0]);
        Assert.Contains("stay:Crate", rec.events);
        var first = rec.collisions[0];
        Assert.Same(box, first.body);
        // The ground, a collider with no body, hears about the crate with the crate's body.
        var g = ground.collisions.First(c => c.what == "enter");
        Assert.Same(box, g.body);
        // Moving the ball away through its transform must end the contact just as a physical
        // separation would.
        ball.transform.position = new Vector3(20f, 5f, 0f);
        f.Steps(2);
        Assert.Contains("exit:Crate", rec.events);
        Assert.DoesNotContain("exit:Ground", ground.events);
    }

    /// <summary>
    /// At 200 m/s the body drops 4 m a step, more than its own height, and could skip the surface
    /// between two steps. Unhindered it would be near y = −70 after 25 steps, so the −0.2 limit
    /// leaves no doubt.
    /// </summary>
    [Theory]
    [InlineData("runway")]
    [InlineData("terrain")]
    public void A_200_m_s_body_does_not_pass_through_the_ground(string ground)
    {
        using var f = new PhysicsFixture();
        if (ground == "runway") f.Ground(0f, 400f, 0.2f);
        else
        {
            var data = new TerrainData("flat", 17, new Vector3(400f, 1f, 400f));
            // The terrain extends from its object's corner, so an offset of half its 400 m size
            // centres it under the body.
            GameObject.Create(f.W, "Terrain", new Vector3(-200f, 0f, -200f)).AddComponent<TerrainCollider>().terrainData = data;
        }
        var plane = f.Box(new Vector3(0f, 30f, 0f), 1000f, new Vector3(1f, 1f, 4f));
        plane.useGravity = false;
        plane.velocity = new Vector3(0f, -200f, 40f);
        f.Steps(25);
        Assert.True(plane.transform.position.Y > -0.2f, $"fell through to {plane.transform.position}");
    }

    // Continuous detection is left off while nothing is within a body's reach over the step; these start
    // far apart, so it has to come back on in time for a thin plate met at three metres a step.
    [Theory]
    [InlineData("a static plate", false)]
    [InlineData("a plate flying the other way", true)]
    public void A_fast_thin_body_from_far_away_does_not_pass_through_a_thin_plate(string what, bool plateMoves)
    {
        using var f = new PhysicsFixture();
        var plate = GameObject.Create(f.W, "Plate", Vector3.Zero);
        plate.AddComponent<BoxCollider>().size = new Vector3(20f, 20f, 0.1f);
        if (plateMoves)
        {
            var pb = plate.AddComponent<Rigidbody>();
            pb.mass = 1000f;
            pb.useGravity = false;
            pb.collisionDetectionMode = CollisionDetectionMode.Continuous;
            pb.velocity = new Vector3(0f, 0f, -150f);
        }
        // The start is chosen so that no step ends in overlap. At 3 m a step the dart stands at z
        // = −1.4 after 100 steps and would be at 1.6 after 101, on either side of a plate 0.1 m
        // thick. With both moving the gap closes by 6 m a step, going from 1.4 to −4.6. Only a
        // test along the path can catch the hit.
        var dart = f.Box(new Vector3(0f, 0f, -301.4f), 10f, new Vector3(0.5f, 0.5f, 0.1f), "Dart");
        dart.useGravity = false;
        dart.collisionDetectionMode = CollisionDetectionMode.Continuous;
        dart.velocity = new Vector3(0f, 0f, 150f);
        var rec = dart.gameObject.AddComponent<PhysicsRecorder>();
        // Either count allows 360 m of closing distance, enough to cover the 301.4 m between them.
        f.Steps(plateMoves ? 60 : 120);
        Assert.True(rec.events.Contains("enter:Plate"), $"the dart never met {what}: {string.Join(", ", rec.events)}");
        float plateZ = plate.transform.position.Z;
        // The plate's position is read after the run because it may have moved. The side alone
        // would not prove a meeting, since a dart that stopped short would pass, hence the event
        // check before it.
        Assert.True(dart.transform.position.Z < plateZ, $"the dart at z {dart.transform.position.Z} went through {what} at z {plateZ}");
    }

    /// <summary>
    /// The slab's half thickness is 0.125 m. At 0.1 below, its top still shows 0.025 m above the
    /// surface; at 0.2 it is 0.075 m under. Both must end resting on top, with the centre near y =
    /// 0.125.
    /// </summary>
    [Theory]
    [InlineData("mesh", 0.05f)]
    [InlineData("mesh", 0.1f)]
    [InlineData("terrain", 0.1f)]
    [InlineData("mesh", 0.2f)]      // wholly under the surface: a step drove it right through
    [InlineData("terrain", 0.3f)]
    public void A_thin_part_pressed_deep_into_scenery_ground_comes_back_out_on_top(string ground, float below)
    {
        using var f = new PhysicsFixture();
        if (ground == "mesh")
            GameObject.Create(f.W, "Ground", Vector3.Zero).AddComponent<MeshCollider>().sharedMesh = Meshes.HeightField(new float[9, 9], 400f);
        else
        {
            var data = new TerrainData("flat", 9, new Vector3(400f, 1f, 400f));
            GameObject.Create(f.W, "Ground", new Vector3(-200f, 0f, -200f)).AddComponent<TerrainCollider>().terrainData = data;
        }
        // A wing-like slab 0.25 m thick whose centre lies under the surface (as debris of a crash can).
        var slab = f.Box(new Vector3(0f, -below, 0f), 1f, new Vector3(2.5f, 0.25f, 1.8f));
        // It starts out moving down and forward, so the ground has to push it out against its
        // motion. At 10 m/s for 2 s it stays well within the 400 m of ground.
        slab.velocity = new Vector3(0f, -2f, 10f);
        f.Steps(100);
        Assert.InRange(slab.transform.position.Y, 0.1f, 0.2f);
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var ball = f.Ball(new Vector3(0f, 2f, 0f));
        ball.gameObject.layer = 8;
        f.P.IgnoreLayerCollision(8, 0);
        // The pair is set as (8, 0) and queried as (0, 8), since the rule has to hold in either
        // order.
        Assert.True(f.P.GetIgnoreLayerCollision(0, 8));
        f.Steps(50);
        // One second of free fall takes the ball about 4.9 m down, from 2 to roughly −2.9; had it
        // landed, it would rest above zero.
        Assert.True(ball.transform.position.Y < -1f);
    }

    [Fact]
    public void A_body_destroyed_while_touching_ends_its_contact_with_its_own_speed_not_a_newcomers()
    {
        using var f = new PhysicsFixture();
        var rec = f.Ground().AddComponent<PhysicsRecorder>();
        var ball = f.Ball(new Vector3(0f, 1f, 0f));
        ball.useGravity = false;
        ball.velocity = new Vector3(0f, -4f, 0f);
        // Stepping one at a time and stopping at the first record leaves just the enter, so the
        // ball is destroyed while the contact is still open. At 0.08 m a step the half-metre gap
        // takes about 7 steps, and the limit of 20 keeps a missed contact from looping on.
        for (int i = 0; i < 20 && rec.collisions.Count == 0; i++) f.Steps(1);
        Assert.Equal("enter", Assert.Single(rec.collisions).what);
        f.W.DestroyImmediate(ball.gameObject);
        // A body that joins at once, far off and fast, must not lend the old contact its motion.
        var other = f.Ball(new Vector3(50f, 10f, 0f), name: "Other");
        other.useGravity = false;
        other.velocity = new Vector3(40f, 0f, 0f);
        f.Steps(2);
        var exit = rec.collisions.Single(c => c.what == "exit");
        // The recorder sits on the ground this time, so relative velocity is the ball's own, about
        // −4 on y. Taking it from the newcomer would show 40 on x instead.
        Assert.InRange(exit.relative.Y, -4.5f, -3.5f);
        Assert.InRange(exit.relative.X, -0.5f, 0.5f);
    }
}

/// <summary>
/// Covers volumes that report overlaps without pushing: the full event sequence, removal while
/// inside, and pairs in which neither side has a body.
/// </summary>
public class TriggerTests
{
    [Fact]
    public void A_body_passing_through_a_volume_enters_stays_every_step_and_exits()
    {
        using var f = new PhysicsFixture();
        var zone = GameObject.Create(f.W, "Zone", Vector3.Zero);
        var trig = zone.AddComponent<BoxCollider>();
        trig.isTrigger = true;
        trig.size = new Vector3(2f, 2f, 2f);
        var zrec = zone.AddComponent<PhysicsRecorder>();
        var ball = f.Ball(new Vector3(-3f, 0f, 0f), radius: 0.25f);
        ball.useGravity = false;
        ball.velocity = new Vector3(10f, 0f, 0f); // 0.2 m a step through 2.5 m of overlap
        var brec = ball.gameObject.AddComponent<PhysicsRecorder>();
        f.Steps(60);
        var seq = zrec.events;
        Assert.Equal("tenter:Ball", seq[0]);
        Assert.Equal("texit:Ball", seq[^1]);
        int stays = seq.Count(e => e == "tstay:Ball");
        // Overlap lasts from x = −1.25 to 1.25, which is 2.5 / 0.2 = 12.5 steps. The first of them
        // reports the enter rather than a stay, and the range allows for where the steps happen to
        // fall.
        Assert.InRange(stays, 10, 14);
        // One enter, one exit and stays between them account for the whole list, so a doubled or
        // dropped event shows up here.
        Assert.Equal(seq.Count, stays + 2);
        Assert.Equal(["tenter:Zone", "texit:Zone"], brec.events.Where(e => e != "tstay:Zone"));
        Assert.DoesNotContain(zrec.events, e => e.StartsWith("enter"));
        Assert.True(ball.velocity.X > 9.99f, "a trigger does not push");
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void A_collider_removed_inside_the_volume_exits(string how)
    {
        using var f = new PhysicsFixture();
        var zone = GameObject.Create(f.W, "Zone", Vector3.Zero);
        var trig = zone.AddComponent<SphereCollider>();
        trig.isTrigger = true;
        trig.radius = 5f;
        var zrec = zone.AddComponent<PhysicsRecorder>();
        var ball = f.Ball(Vector3.Zero);
        ball.useGravity = false;
        f.Steps(3);
        var col = ball.GetComponent<SphereCollider>()!;
        // The first two ways take away only the collider and leave the body alive; the last
        // switches off the whole object. The volume must hear the same single exit in each case,
        // even when the collider no longer exists.
        switch (how)
        {
            case "disable": col.enabled = false; break;
            case "destroy": f.W.DestroyImmediate(col); break;
            default: ball.gameObject.SetActive(false); break;
        }
        f.Steps(3);
        // Three steps inside give one enter and two stays. The exit follows on the next steps, and
        // the count check then shows that it is not repeated.
        Assert.Equal(["tenter:Ball", "tstay:Ball", "tstay:Ball", "texit:Ball"], zrec.events.Take(4));
        Assert.Equal(4, zrec.events.Count);
    }

    [Fact]
    public void A_static_volume_and_static_scenery_do_not_trigger()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // The volume reaches from y = −2 to 2 and so overlaps the ground. Neither has a Rigidbody,
        // and such a pair must stay silent.
        var zone = GameObject.Create(f.W, "Zone", Vector3.Zero);
        var trig = zone.AddComponent<BoxCollider>();
        trig.isTrigger = true;
        trig.size = new Vector3(4f, 4f, 4f);
        var zrec = zone.AddComponent<PhysicsRecorder>();
        f.Steps(3);
        Assert.Empty(zrec.events);
    }
}

/// <summary>
/// Covers how the materials of two touching surfaces decide bounce and sliding.
/// </summary>
public class MaterialTests
{
    /// <summary>
    /// The ground keeps its default material. Maximum must let the ball's bounciness of 1 win,
    /// while Minimum must let the ground's value win and leave it almost dead. The ball's underside
    /// falls 5 m, so 5 m is the most a rebound can reach.
    /// </summary>
    [Theory]
    [InlineData(0f, PhysicMaterialCombine.Average, 0f, 0.05f)]
    [InlineData(1f, PhysicMaterialCombine.Maximum, 2.5f, 5f)]
    [InlineData(1f, PhysicMaterialCombine.Minimum, 0f, 0.05f)]
    public void Bounciness_combines_by_the_stronger_mode(float ballBounce, PhysicMaterialCombine mode, float minRebound, float maxRebound)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var ball = f.Ball(new Vector3(0f, 5.5f, 0f));
        ball.GetComponent<SphereCollider>()!.sharedMaterial = new PhysicMaterial { bounciness = ballBounce, bounceCombine = mode };
        f.Steps(1);
        float best = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            f.Steps(1);
            // Height counts only once the ball has moved upwards, or the drop itself would be
            // taken for a rebound. A ball that never rises faster than 0.5 m/s leaves best at 0,
            // which the non-bouncing cases accept.
            if (ball.velocity.Y > 0.5f) landed = true;
            if (landed) best = MathF.Max(best, ball.transform.position.Y - 0.5f);
        }
        Assert.InRange(best, minRebound, maxRebound);
    }

    [Fact]
    public void A_slippery_material_slides_further()
    {
        // Runs one slide in its own world and returns the distance along x. Both surfaces get the
        // same friction, so averaging them, or taking the smaller or larger, gives the same value.
        float Slide(float friction)
        {
            using var f = new PhysicsFixture();
            f.Ground().GetComponent<BoxCollider>()!.sharedMaterial = new PhysicMaterial { dynamicFriction = friction, staticFriction = friction };
            var box = f.Box(new Vector3(0f, 0.5f, 0f));
            box.GetComponent<BoxCollider>()!.sharedMaterial = new PhysicMaterial { dynamicFriction = friction, staticFriction = friction };
            // The box settles on the ground first, so that friction acts from the moment it is
            // given speed.
            f.Steps(10);
            box.velocity = new Vector3(5f, 0f, 0f);
            f.Steps(200);
            return box.transform.position.X;
        }
        float grippy = Slide(0.8f), slippery = Slide(0.05f);
        // Ideal sliding stops after v²/(2μg): about 1.6 m at 0.8. At 0.05 the box would need over
        // 25 m and is still moving after 4 s, some 16 m along, so a factor of two leaves a wide
        // margin.
        Assert.True(slippery > 2f * grippy, $"slippery {slippery} m, grippy {grippy} m");
    }
}
