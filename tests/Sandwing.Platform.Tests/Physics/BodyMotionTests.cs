/*
 * Checks how a simulated Rigidbody turns drag, gravity, forces, torques and direct pose writes
 * into motion. Each test builds its own PhysicsFixture, places bodies in that fixture's world,
 * pushes or moves them, advances time with f.Steps at 0.02 s a step, and compares the result with
 * a value worked out by hand. Pushes are read back after a step, while writes to rotation or
 * centre of mass are also checked before one runs. ForceCases feeds both the linear and the
 * angular test, and Oblong builds the lopsided bodies for the rotation test.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Physics;

public class BodyMotionTests
{
    /// <summary>
    /// Both distance and speed are checked because each alone can hide an integration error. After
    /// 2 s the ideal values happen to share a number: 0.5·9.81·4 = 19.62 m fallen and 9.81·2 =
    /// 19.62 m/s. Drag is zeroed since any damping would pull both down.
    /// </summary>
    [Fact]
    public void Free_fall_without_drag_matches_half_g_t_squared()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball(new Vector3(0f, 100f, 0f));
        rb.drag = 0f;
        f.Steps(100); // 2 s
        float fallen = 100f - rb.transform.position.Y;
        float expected = 0.5f * 9.81f * 2f * 2f;
        Assert.InRange(fallen, expected * 0.99f, expected * 1.01f);
        Assert.InRange(-rb.velocity.Y, 9.81f * 2f * 0.99f, 9.81f * 2f * 1.01f);
    }

    /// <summary>
    /// The order inside a step matters here. Applying gravity before drag would settle at (g/d)·(1
    /// − d·Δt) instead, which for drag 10 is 0.785 rather than 0.981 m/s, far outside the 1 %
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(10f)]
    public void Drag_settles_at_the_terminal_speed_of_the_drag_model(float drag)
    {
        // v ← v·(1 − d·Δt) then gravity: the fixed point is v = g / d.
        using var f = new PhysicsFixture();
        var rb = f.Ball(new Vector3(0f, 10000f, 0f));
        rb.drag = drag;
        // 60 s is ample even for the weakest drag: at 0.5 the gap to terminal speed shrinks by a
        // factor of 0.99 a step, so nothing measurable is left after 3000 steps.
        f.Steps(3000);
        Assert.Equal(9.81f / drag, -rb.velocity.Y, 9.81f / drag * 0.01f);
    }

    /// <summary>
    /// Mass 1 alone could not tell Force from Acceleration, or Impulse from VelocityChange. At mass
    /// 50 they part: Force gives 0.004 against 0.2, and Impulse 0.2 against 10. The torque test
    /// reuses these rows, so a change here alters its expected spins too.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceCases() => new()
    {
        // mode, mass, expected Δv for a push of 10 along x during one 0.02 s step
        { ForceMode.Force, 1f, 10f * 0.02f / 1f },
        { ForceMode.Force, 50f, 10f * 0.02f / 50f },
        { ForceMode.Acceleration, 1f, 10f * 0.02f },
        { ForceMode.Acceleration, 50f, 10f * 0.02f },
        { ForceMode.Impulse, 1f, 10f / 1f },
        { ForceMode.Impulse, 50f, 10f / 50f },
        { ForceMode.VelocityChange, 1f, 10f },
        { ForceMode.VelocityChange, 50f, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Force_modes_change_velocity_as_stated(ForceMode mode, float mass, float expected)
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0f, 10f, 0f), mass);
        rb.useGravity = false;
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        f.Steps(1);
        // The tolerance scales with the expected value, because the cases run from 0.004 to 10 and
        // one absolute margin would be too loose for the small ones.
        Assert.Equal(expected, rb.velocity.X, expected * 1e-3f);
        Assert.Equal(0f, rb.velocity.Y, 1e-5f);
    }

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Torque_modes_change_spin_as_stated(ForceMode mode, float mass, float expected)
    {
        // A unit cube of mass m has I = m/6 about each axis; the mass-independent modes ignore it.
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0f, 10f, 0f), mass);
        rb.useGravity = false;
        rb.angularDrag = 0f;
        rb.AddTorque(new Vector3(0f, 10f, 0f), mode);
        f.Steps(1);
        float inertia = mass / 6f;
        // The row's value was already divided by mass, so multiplying by mass recovers the raw
        // angular impulse before dividing by inertia. Impulse at mass 50: 0.2·50 / 8.333 = 1.2
        // rad/s. At mass 1 it comes to 60 rad/s, so a spin limit below that would fail this test.
        float want = mode is ForceMode.Force or ForceMode.Impulse ? expected * mass / inertia : expected;
        Assert.Equal(want, rb.angularVelocity.Y, want * 2e-3f);
    }

    [Fact]
    public void Force_at_an_offset_point_spins_the_body_and_explosion_pushes_away()
    {
        using var f = new PhysicsFixture();
        var a = f.Box(new Vector3(0f, 10f, 0f));
        var b = f.Box(new Vector3(5f, 10f, 0f));
        a.useGravity = b.useGravity = false;
        // The push is parallel to z but applied half a metre along x from the centre, so it must
        // give the full linear change and a spin as well.
        a.AddForceAtPosition(new Vector3(0f, 0f, 6f), new Vector3(0.5f, 10f, 0f), ForceMode.Impulse);
        b.AddExplosionForce(100f, new Vector3(0f, 10f, 0f), 10f, 0f, ForceMode.Impulse);
        f.Steps(1);
        Assert.Equal(6f, a.velocity.Z, 1e-3f);
        // r × F = (0.5, 0, 0) × (0, 0, 6) = (0, −3, 0); I = 1/6.
        Assert.Equal(-18f, a.angularVelocity.Y, 0.05f);
        // Falloff is linear in the distance to the body's centre: 5 m out of a 10 m radius leaves
        // half of 100. Measuring to the nearest face, at 4.5 m, would give 55 instead.
        Assert.Equal(100f * (1f - 5f / 10f), b.velocity.X, 1e-2f);
    }

    [Fact]
    public void Writing_the_position_moves_the_body_and_wakes_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Box(new Vector3(0f, 0.5f, 0f));
        // Three seconds at rest on the ground let the box fall asleep; without that, the later
        // wake-up check would prove nothing.
        f.Steps(150);
        Assert.True(rb.IsSleeping());
        rb.transform.position = new Vector3(3f, 5f, 0f);
        f.Steps(1);
        Assert.False(rb.IsSleeping());
        Assert.Equal(3f, rb.transform.position.X, 1e-3f);
        // One step of gravity lowers the box by only about 4 mm, so a height near 5 shows that the
        // step started from the written position and did not restore the old one.
        Assert.InRange(rb.transform.position.Y, 4.9f, 5f);
    }

    [Fact]
    public void Centre_of_mass_follows_colliders_unless_set()
    {
        using var f = new PhysicsFixture();
        var go = GameObject.Create(f.W, "Body", Vector3.Zero);
        // The body is added before its child colliders, so the test also covers shapes that join
        // an existing body.
        var rb = go.AddComponent<Rigidbody>();
        var c1 = new GameObject(f.W, "A", go.transform);
        c1.transform.localPosition = new Vector3(-1f, 0f, 0f);
        c1.AddComponent<BoxCollider>();
        var c2 = new GameObject(f.W, "B", go.transform);
        c2.transform.localPosition = new Vector3(3f, 0f, 0f);
        c2.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 3f);
        rb.useGravity = false;
        f.Steps(1); // an edited size takes effect at the next step
        // Volumes 1 and 3: (−1·1 + 3·3) / 4 = 2.
        Assert.Equal(2f, rb.centerOfMass.X, 1e-4f);
        rb.centerOfMass = new Vector3(0f, -1f, 0f);
        // An explicitly set centre has to survive a change of shapes. Once reset, the centre is
        // computed from the active colliders alone, leaving just A at x = −1, and no step is
        // needed for that.
        c2.SetActive(false);
        Assert.Equal(new Vector3(0f, -1f, 0f), rb.centerOfMass);
        rb.ResetCenterOfMass();
        Assert.Equal(-1f, rb.centerOfMass.X, 1e-4f);
        Assert.Equal(new Vector3(-1f, 0f, 0f), rb.worldCenterOfMass - go.transform.position);
    }

    /// <summary>An oblong body with its centre of mass off its origin, free of gravity, at <paramref name="rot"/>.</summary>
    private static Rigidbody Oblong(PhysicsFixture f, Vector3 at, Quaternion rot, string name)
    {
        // The offset part puts the centre of mass at (2, 0, 1), so turning about that point
        // instead of the origin would visibly shift the body. Its three different side lengths
        // give three different moments of inertia, so an inertia left in the old orientation would
        // yield a different spin.
        var go = GameObject.Create(f.W, name, at);
        go.transform.rotation = rot;
        var part = new GameObject(f.W, "Part", go.transform);
        part.transform.localPosition = new Vector3(2f, 0f, 1f);
        part.AddComponent<BoxCollider>().size = new Vector3(4f, 0.5f, 1f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 50f;
        rb.useGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(2f)]    // a steering step, written straight into the body
    [InlineData(60f)]   // a jump, taken through the transform
    public void Writing_the_rotation_turns_the_body_about_its_origin_with_its_inertia(float degrees)
    {
        using var f = new PhysicsFixture();
        var start = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        // With System.Numerics the right-hand factor applies first, so the extra turn is about an
        // axis in the body's own frame, and the angle between start and target is exactly the
        // given degrees.
        var target = Quaternion.Normalize(start * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 0.5f)), degrees * MathF.PI / 180f));
        var rb = Oblong(f, new Vector3(0f, 10f, 0f), start, "Turned");
        // The reference is created already in the target pose, 50 m away so the two cannot touch.
        // It supplies the expected spin without the test having to compute a tensor.
        var reference = Oblong(f, new Vector3(50f, 10f, 0f), target, "Reference");
        f.Steps(1);
        var origin = rb.transform.position;
        rb.rotation = target;
        Assert.True(Rotations.Angle(target, rb.transform.rotation) < 0.01f);
        Assert.True(Rotations.Angle(target, rb.rotation) < 0.01f);
        Assert.True(Vector3.Distance(origin, rb.position) < 1e-4f);
        // Read before any step: the origin stays put while the centre of mass swings round it to
        // the newly rotated offset.
        Assert.True(Vector3.Distance(origin + Vector3.Transform(rb.centerOfMass, target), rb.worldCenterOfMass) < 1e-4f);
        // The same torque spins both alike: the turned body's inertia turned with it.
        var torque = new Vector3(30f, -20f, 45f);
        rb.AddTorque(torque, ForceMode.Impulse);
        reference.AddTorque(torque, ForceMode.Impulse);
        f.Steps(1);
        Assert.True(Vector3.Distance(reference.angularVelocity, rb.angularVelocity) < 1e-3f * reference.angularVelocity.Length(),
            $"{rb.angularVelocity} against {reference.angularVelocity}");
        // Each body spins about its centre of mass, so its origin moves during the step. Equal
        // displacements from the two starting points show that the turned body pivots about the
        // right place.
        Assert.True(Vector3.Distance(rb.position - origin, reference.position - new Vector3(50f, 10f, 0f)) < 1e-3f);
    }
}

