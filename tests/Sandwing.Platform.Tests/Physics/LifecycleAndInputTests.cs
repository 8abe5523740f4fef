/*
 * Drives headless physics worlds through fixed steps and checks contact callbacks, collider
 * ownership, sleeping, kinematic motion, bad shape data, repeatability across threads and heap
 * use. Most tests build a scene through PhysicsFixture, advance it with Steps, then read what a
 * recorder or counter component gathered during those steps. Tests that provoke an error read it
 * from the fixture's Sink and clear it before the fixture is disposed, because leftover errors
 * fail the test. The threading test instead gives each run a HeadlessWorld of its own, so no state
 * passes between runs.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Physics;

/// <summary>
/// Fails on the enter callback alone, so a ball that goes on resting on the ground raises no
/// further exceptions through the stay callback.
/// </summary>
public sealed class Throws : Behaviour
{
    protected internal override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
}

public class PhysicsLifecycleTests
{
    [Fact]
    public void A_child_collider_reports_to_its_body_with_itself_as_this_collider()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var root = GameObject.Create(f.W, "Car", new Vector3(0f, 2f, 0f));
        var bumper = new GameObject(f.W, "Bumper", root.transform);
        // The bumper's unit box is centred at y 1.5 with its bottom at y 1, and the root has no
        // collider, so the car can touch the ground only through its child.
        bumper.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        var bc = bumper.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        var onRoot = root.AddComponent<PhysicsRecorder>();
        var onChild = bumper.AddComponent<PhysicsRecorder>();
        Collision? seen = null;
        // The right side of ??= runs only while seen is null, so the first contact is kept and
        // later ones cost no copy.
        root.AddComponent<Grab>().got = c => seen ??= CopyOf(c);
        f.Steps(60);
        Assert.Equal("enter:Ground", onRoot.events[0]);
        Assert.Empty(onChild.events);
        Assert.NotNull(seen);
        Assert.Same(bc, seen!.GetContact(0).thisCollider);
        Assert.Equal("Ground", seen.GetContact(0).otherCollider.gameObject.name);
        Assert.Equal("Ground", seen.gameObject.name);
    }

    /// <summary>
    /// Takes the contact data out while the callback runs, so the assertions after the steps do not
    /// depend on the instance the callback was handed. The points go into the copy's own buffer,
    /// and the count has to be set beside them to say how many entries are filled.
    /// </summary>
    private static Collision CopyOf(Collision c)
    {
        var copy = new Collision { collider = c.collider, rigidbody = c.rigidbody, relativeVelocity = c.relativeVelocity };
        c.GetContacts(copy._points);
        copy._count = c.contactCount;
        return copy;
    }

    public sealed class Grab : Behaviour
    {
        public Action<Collision>? got;
        protected internal override void OnCollisionEnter(Collision c) => got?.Invoke(c);
    }

    [Fact]
    public void A_failing_contact_callback_is_logged_once_and_the_others_still_hear()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var ball = f.Ball(new Vector3(0f, 1f, 0f));
        // The thrower is added before the recorder, so a dispatch that went in component order and
        // stopped at the first exception would leave the recorder empty.
        ball.gameObject.AddComponent<Throws>();
        var rec = ball.gameObject.AddComponent<PhysicsRecorder>();
        f.Steps(40);
        Assert.Contains("enter:Ground", rec.events);
        var errors = f.Sink.Errors.ToArray();
        Assert.Single(errors);
        Assert.Contains("CollisionEnter", errors[0].Message);
        Assert.Contains("Ball", errors[0].Message);
        // The expected error has been checked; left in the sink, it would count as an unexpected
        // one for the fixture.
        f.Sink.Clear();
    }

    [Fact]
    public void Removing_a_body_hands_its_colliders_to_the_body_above_or_to_scenery()
    {
        using var f = new PhysicsFixture();
        var outer = GameObject.Create(f.W, "Outer", new Vector3(0f, 10f, 0f));
        var outerBody = outer.AddComponent<Rigidbody>();
        outer.AddComponent<BoxCollider>();
        var inner = new GameObject(f.W, "Inner", outer.transform);
        inner.transform.localPosition = new Vector3(3f, 0f, 0f);
        var col = inner.AddComponent<SphereCollider>();
        var innerBody = inner.AddComponent<Rigidbody>();
        // The sphere was added before the inner body, so this also shows that a new body takes
        // over a collider already present on its object.
        Assert.Same(innerBody, col.attachedRigidbody);
        f.W.DestroyImmediate(innerBody);
        Assert.Same(outerBody, col.attachedRigidbody);
        f.W.DestroyImmediate(outerBody);
        Assert.Null(col.attachedRigidbody);
        // At x 3 the ray misses the outer box, which reaches only to x 0.5, so the sphere is the
        // one thing it can meet. No step runs after the bodies are destroyed: the query itself has
        // to see the collider as scenery.
        Assert.True(f.P.Raycast(new Vector3(3f, 20f, 0f), -Vector3.UnitY, out var h));
        Assert.Same(col, h.collider);
        Assert.Null(h.rigidbody);
    }

    [Fact]
    public void Sleeping_bodies_wake_on_a_push_and_report_velocity_through_the_dump_interface()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A unit box centred at 0.5 starts exactly on the ground, so the 150 steps are spent at
        // rest rather than falling.
        var rb = f.Box(new Vector3(0f, 0.5f, 0f));
        f.Steps(150);
        Assert.True(rb.IsSleeping());
        rb.AddForce(new Vector3(0f, 0f, 5f), ForceMode.VelocityChange);
        f.Steps(1);
        Assert.False(rb.IsSleeping());
        // The push adds 5 m/s whatever the mass; the bound of 4 leaves room for what friction
        // takes in one step.
        Assert.True(((IHasBodyVelocity)rb).BodyVelocity.Z > 4f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_what_is_in_the_way()
    {
        using var f = new PhysicsFixture();
        var pusher = f.Box(new Vector3(-3f, 0f, 0f), 1f, new Vector3(1f, 2f, 2f), "Pusher");
        pusher.isKinematic = true;
        var ball = f.Ball(new Vector3(0f, 0f, 0f));
        ball.useGravity = false;
        for (int i = 0; i < 100; i++)
        {
            // A hundred moves of 0.05 carry the centre from -3 to 2 and the front face to 2.5. A
            // ball of radius 0.5 kept fully clear would be at 3 or beyond, so the 2.4 limit allows
            // some overlap.
            pusher.transform.position += new Vector3(0.05f, 0f, 0f);
            f.Steps(1);
        }
        Assert.Equal(2f, pusher.transform.position.X, 1e-3f);
        Assert.True(ball.transform.position.X > 2.4f, $"ball at {ball.transform.position}");
    }

    /// <summary>
    /// The last name has no case label of its own in the test and is served by the default branch.
    /// </summary>
    public static TheoryData<string> BadData() => ["short heights", "bad index", "index count"];

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_shape_data_is_refused_with_a_message_and_nothing_else_breaks(string what)
    {
        using var f = new PhysicsFixture();
        var go = GameObject.Create(f.W, "Broken", Vector3.Zero);
        f.W.BeginBatch();
        switch (what)
        {
            case "short heights":
                // A resolution of 4 calls for 4 x 4 = 16 heights, and only 3 are given.
                go.AddComponent<TerrainCollider>().terrainData = new TerrainData { heightmapResolution = 4, heights = new float[3] };
                break;
            case "bad index":
                // Three vertices allow indices 0 to 2, so 7 points past the end.
                go.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles = [0, 1, 7] };
                break;
            default:
                // Four indices make one triangle and a leftover, as the count is not a multiple of
                // three.
                go.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles = [0, 1, 2, 0] };
                break;
        }
        f.W.EndBatch();
        var ball = f.Ball(new Vector3(0f, 5f, 0f));
        f.Steps(5);
        var errors = f.Sink.Errors.ToArray();
        // One error after five steps means the refusal is not logged again on each step.
        Assert.Single(errors);
        Assert.Contains("Broken", errors[0].Message);
        Assert.True(ball.velocity.Y < 0f);
        f.Sink.Clear();
    }
}

public class ParallelWorldTests
{
    /// <summary>
    /// Drops six unit boxes, each 0.1 further along x than the one below and with gaps of 0.1
    /// between them, and returns where the top one ends. Any difference in solving order lower down
    /// can show in that position.
    /// </summary>
    private static Vector3 Run()
    {
        using var rig = new HeadlessWorld();
        var w = rig.World;
        var g = GameObject.Create(w, "Ground", new Vector3(0f, -1f, 0f));
        g.AddComponent<BoxCollider>().size = new Vector3(50f, 2f, 50f);
        Rigidbody last = null!;
        for (int i = 0; i < 6; i++)
        {
            var go = GameObject.Create(w, "B" + i, new Vector3(0.1f * i, 1f + 1.1f * i, 0f));
            go.AddComponent<BoxCollider>();
            last = go.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 200; i++) w.StepFixed();
        return last.transform.position;
    }

    [Fact]
    public void Worlds_stepped_on_several_threads_match_one_stepped_alone()
    {
        var alone = Run();
        var results = new Vector3[4];
        // Each index writes only its own slot, so the array needs no lock.
        Parallel.For(0, results.Length, i => results[i] = Run());
        // The comparison has no tolerance: the positions must agree exactly.
        Assert.All(results, r => Assert.Equal(alone, r));
    }
}

/// <summary>
/// Counts with plain integers, since a recorder that builds strings and grows lists would itself
/// allocate during the measured steps.
/// </summary>
public sealed class Counter : Behaviour
{
    public int stays, triggerStays;
    protected internal override void OnCollisionStay(Collision c) => stays += c.contactCount > 0 ? 1 : 0;
    protected internal override void OnTriggerStay(Collider other) => triggerStays++;
}

[Collection(AllocationCollection.Name)]
public class SteadyStateTests
{
    [Fact]
    public void A_steady_step_with_contacts_triggers_wheels_and_rays_allocates_nothing()
    {
        using var f = new PhysicsFixture();
        f.Ground(0f, 500f);
        var zone = GameObject.Create(f.W, "Zone", new Vector3(0f, 0.5f, 20f));
        var z = zone.AddComponent<BoxCollider>();
        z.isTrigger = true;
        z.size = new Vector3(4f, 2f, 4f);
        var zc = zone.AddComponent<Counter>();
        var box = f.Box(new Vector3(0f, 0.5f, 20f));
        var bc = box.gameObject.AddComponent<Counter>();
        var car = GameObject.Create(f.W, "Car", new Vector3(10f, 0.6f, 0f));
        f.W.BeginBatch();
        car.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.4f, 3.8f);
        foreach (var (x, zz) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new GameObject(f.W, "W", car.transform);
            w.transform.localPosition = new Vector3(x, -0.2f, zz);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.35f;
            wc.motorTorque = 50f;
        }
        car.AddComponent<Rigidbody>().mass = 1200f;
        f.W.EndBatch();
        // Keeps the resting box and car simulated, so the measured steps still do contact and
        // wheel work.
        f.P.allowSleep = false;
        // Runs enter events and first-use allocations before the measurement starts.
        f.Steps(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            f.W.StepFixed();
            f.P.Raycast(new Vector3(0f, 10f, 20f), -Vector3.UnitY, out _);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bc.stays >= 50 && zc.triggerStays >= 50, $"stays {bc.stays}, trigger stays {zc.triggerStays}");
        Assert.Equal(0, allocated);
    }
}
