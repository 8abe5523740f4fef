/*
 * Supplies the physics tests with a ready world, short builders for ground, boxes and balls, and a
 * component that logs callbacks. A test creates one fixture, adds objects, calls Steps to advance
 * the simulation, then reads the returned bodies or the recorder's lists. Callbacks reach the
 * recorder only while steps run, so its lists stay empty until then.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Physics;

/// <summary>A headless world with helpers to build bodies and ground; fails on unexpected error logs.</summary>
public sealed class PhysicsFixture : HeadlessWorld
{
    public readonly World W;

    public PhysicsFixture()
    {
        W = World;
    }

    public PhysicsWorld P => W.Physics;

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) W.StepFixed();
    }

    public GameObject Ground(float y = 0f, float size = 200f, float thickness = 2f, string name = "Ground")
    {
        // The parameter y is the top face, not the centre: with the defaults the slab is centred
        // at -1 and its top lies at 0.
        var g = GameObject.Create(W, name, new Vector3(0f, y - thickness / 2f, 0f));
        g.AddComponent<BoxCollider>().size = new Vector3(size, thickness, size);
        return g;
    }

    public Rigidbody Box(Vector3 at, float mass = 1f, Vector3? size = null, string name = "Box")
    {
        var go = GameObject.Create(W, name, at);
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.ApplyMass();
        return rb;
    }

    public Rigidbody Ball(Vector3 at, float mass = 1f, float radius = 0.5f, string name = "Ball")
    {
        var go = GameObject.Create(W, name, at);
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

}

/// <summary>Writes down every contact and trigger callback it hears.</summary>
public sealed class PhysicsRecorder : Behaviour
{
    public readonly List<string> events = [];
    /// <summary>
    /// Filled in step with the collision entries of events, but without the trigger ones, so the
    /// indices of the two lists can differ.
    /// </summary>
    public readonly List<(string what, Vector3 relative, int points, Collider other, Rigidbody? body, Vector3 normal)> collisions = [];

    private void Hit(string what, Collision c)
    {
        events.Add($"{what}:{c.collider.gameObject.name}");
        // A collision may carry no points, in which case the normal is stored as the zero vector
        // instead of reading point 0.
        collisions.Add((what, c.relativeVelocity, c.contactCount, c.collider, c.rigidbody, c.contactCount > 0 ? c.GetContact(0).normal : default));
    }

    protected internal override void OnCollisionEnter(Collision c) => Hit("enter", c);
    protected internal override void OnCollisionStay(Collision c) => Hit("stay", c);
    protected internal override void OnCollisionExit(Collision c) => Hit("exit", c);
    protected internal override void OnTriggerEnter(Collider o) => events.Add($"tenter:{o.gameObject.name}");
    protected internal override void OnTriggerStay(Collider o) => events.Add($"tstay:{o.gameObject.name}");
    protected internal override void OnTriggerExit(Collider o) => events.Add($"texit:{o.gameObject.name}");
}
