/*
 * Checks bodies made of several child colliders, and a body held up by forces applied from a
 * trigger callback. TestSea is attached to a trigger volume and pushes on what stays inside it
 * during each step. Aircraft builds a root body with four box parts, which the remaining tests
 * break off, deactivate or move, then inspect through raycasts, velocities and the centre of mass.
 * Vector3Comparer lets position checks allow a small distance.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Physics;

/// <summary>Floats whatever stays in its volume with a force of m·|g|·k, k = depth − vy·density, plus damping.</summary>
public sealed class TestSea : Behaviour
{
    /// <summary>
    /// Height of the surface in world y. The default of 0 matches the test's volume, which is 100 m
    /// tall, centred at −50 and so ends at y = 0.
    /// </summary>
    public float waterlevel;
    public float waterdensity = 0.1f;

    /// <summary>
    /// Balance comes at k = 1, where the lift equals the weight, so a body at rest floats with its
    /// collider's origin one metre down. At 1.5 m and no vertical speed the lift is 1.5 times the
    /// weight and drives it back up. Sinking at 2 m/s adds 0.2 to k, and rising lowers it, which
    /// damps the bobbing.
    /// </summary>
    protected internal override void OnTriggerStay(Collider other)
    {
        var rb = other.attachedRigidbody;
        if (rb is null) return;
        float depth = waterlevel - other.transform.position.Y;
        // Depth is measured at the collider's origin, so a shape only partly dipped in, with its
        // origin still above the surface, gets no lift or damping.
        if (depth <= 0f) return;
        float k = depth - rb.velocity.Y * waterdensity;
        var force = -World.Physics.gravity * rb.mass * k;
        var at = other.transform.position + Vector3.Transform(rb.centerOfMass, other.transform.rotation);
        rb.AddForceAtPosition(force, at);
        rb.AddForce(-rb.mass * rb.velocity);
    }
}

public class CompoundTests
{
    /// <summary>
    /// Lift and damping both scale with mass, so it cancels out of the acceleration, and 1 kg and
    /// 1000 kg must settle at the same depth.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1000f)]
    public void A_floated_body_settles_one_metre_under_the_surface(float mass)
    {
        using var f = new PhysicsFixture();
        var sea = GameObject.Create(f.W, "Sea", new Vector3(0f, -50f, 0f));
        var water = sea.AddComponent<BoxCollider>();
        water.isTrigger = true;
        water.size = new Vector3(200f, 100f, 200f);
        sea.AddComponent<TestSea>();
        var boat = f.Box(new Vector3(0f, 2f, 0f), mass);
        // With the body's own drag off, the sea's forces alone have to bring it to rest.
        boat.drag = 0f;
        f.Steps(1500);
        Assert.Equal(-1f, boat.transform.position.Y, 0.02f);
        Assert.True(boat.velocity.Length() < 0.02f, $"still moving at {boat.velocity}, spin {boat.angularVelocity}");
    }

    private static (Rigidbody plane, GameObject wing) Aircraft(PhysicsFixture f)
    {
        var root = GameObject.Create(f.W, "Plane", new Vector3(0f, 100f, 0f));
        // The parts are kept 0.1 m apart: the wings end at x = ±0.6 beside a fuselage reaching
        // ±0.5, and the tail starts at y = 0.6 above its top. A wing that becomes a separate body
        // therefore does not start out in contact.
        var parts = new (string name, Vector3 at, Vector3 size)[]
        {
            ("Fuselage", Vector3.Zero, new Vector3(1f, 1f, 8f)),
            ("WingL", new Vector3(-3.1f, 0f, 0.5f), new Vector3(5f, 0.2f, 1.5f)),
            ("WingR", new Vector3(3.1f, 0f, 0.5f), new Vector3(5f, 0.2f, 1.5f)),
            ("Tail", new Vector3(0f, 1.2f, -3.5f), new Vector3(0.2f, 1.2f, 1f)),
        };
        GameObject wing = null!;
        foreach (var (name, at, size) in parts)
        {
            var p = new GameObject(f.W, name, root.transform);
            p.transform.localPosition = at;
            p.AddComponent<BoxCollider>().size = size;
            if (name == "WingL") wing = p;
        }
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1000f;
        rb.useGravity = false;
        rb.angularDrag = 0f;
        return (rb, wing);
    }

    [Fact]
    public void A_part_broken_off_a_fast_aircraft_leaves_its_motion_alone()
    {
        using var f = new PhysicsFixture();
        var (plane, wing) = Aircraft(f);
        plane.velocity = new Vector3(0f, 0f, 50f);
        f.Steps(5);
        var v0 = plane.velocity;
        var w0 = plane.angularVelocity;
        var p0 = plane.transform.position;
        var comBefore = plane.centerOfMass;

        // The wing gets its own body and the aircraft's velocity while still a child, and is
        // detached afterwards, so it carries on at 50 m/s instead of starting from rest.
        var part = wing.AddComponent<Rigidbody>();
        part.useGravity = false;
        part.velocity = plane.velocity;
        wing.transform.SetParent(null);
        // Losing WingL moves the centre about 0.48 m towards the other wing (1.5·3.1 / 9.74 by
        // volume), and this shows without a step.
        Assert.NotEqual(comBefore, plane.centerOfMass);
        Assert.Same(part, wing.GetComponent<BoxCollider>()!.attachedRigidbody);
        f.Steps(1);

        Assert.True((plane.velocity - v0).Length() < 0.01f * v0.Length(), $"velocity {v0} -> {plane.velocity}");
        Assert.True((plane.angularVelocity - w0).Length() < 0.01f, $"spin {w0} -> {plane.angularVelocity}");
        // The origin should simply advance 1 m. A body tracked by its centre of mass could jump
        // sideways by the shift above if the origin were not corrected for it.
        Assert.Equal(p0 + v0 * 0.02f, plane.transform.position, new Vector3Comparer(1e-3f));
        Assert.Equal(50f, part.velocity.Z, 0.5f);
        Assert.Equal(-3.1f, wing.transform.position.X, 1e-3f);
    }

    [Fact]
    public void Deactivating_a_part_removes_its_shape_and_reactivating_returns_it()
    {
        using var f = new PhysicsFixture();
        var (plane, wing) = Aircraft(f);
        f.Steps(1);
        // The ray comes down at x = −3, inside WingL's span of −5.6 to −0.6 and clear of the
        // fuselage. With the wing inactive there is nothing else for it to hit.
        Assert.True(f.P.Raycast(new Vector3(-3f, 110f, 0.5f), -Vector3.UnitY, out var h));
        Assert.Equal("WingL", h.collider.gameObject.name);
        wing.SetActive(false);
        Assert.False(f.P.Raycast(new Vector3(-3f, 110f, 0.5f), -Vector3.UnitY, out _));
        wing.SetActive(true);
        f.Steps(1);
        Assert.True(f.P.Raycast(new Vector3(-3f, 110f, 0.5f), -Vector3.UnitY, out h));
        Assert.Same(plane, h.rigidbody);
    }

    [Fact]
    public void Child_colliders_follow_their_local_pose()
    {
        using var f = new PhysicsFixture();
        var (plane, wing) = Aircraft(f);
        f.Steps(1);
        wing.transform.localPosition = new Vector3(-3.1f, 0f, 10f);
        f.Steps(1);
        // At z = 10 the ray is well beyond the fuselage, which ends at z = 4, so a hit is possible
        // only if the wing's shape moved with its transform. The hit still names the root's body.
        Assert.True(f.P.Raycast(new Vector3(-3f, 110f, 10f), -Vector3.UnitY, out var h));
        Assert.Equal("WingL", h.collider.gameObject.name);
        Assert.Same(plane, h.rigidbody);
    }
}

public sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= tolerance;
    /// <summary>
    /// Equal values must share a hash, and equality within a tolerance can link vectors that differ
    /// in every component, so a constant is the one hash that always keeps that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
