/*
 * Fixes the conventions of Rotations: angles are in degrees as pitch, yaw and roll, with forward
 * along +Z, up along +Y and right along +X. Results are mainly judged by turning these axes with
 * the quaternion and comparing the vectors through Near, because q and -q are the same rotation
 * and a comparison of their components could fail for no reason.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Maths;

public class RotationTests
{
    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers the whole vector and
    /// not each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // input (pitch, yaw, roll) -> read back; at pitch ±90 yaw and roll share an axis and all goes into yaw.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 450f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, -45f, 0f, 0f, 315f)]
    [InlineData(-10f, 370f, 725f, 350f, 10f, 5f)]
    [InlineData(45f, -720.5f, -359f, 45f, 359.5f, 1f)]
    [InlineData(120f, 0f, 0f, 60f, 180f, 180f)]
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    [InlineData(0f, 0f, 180f, 0f, 0f, 180f)]
    [InlineData(89.9f, 30f, 20f, 89.9f, 30f, 20f)]
    [InlineData(-89.9f, 30f, 20f, 270.1f, 30f, 20f)]
    [InlineData(89.99f, 10f, 5f, 89.99f, 10f, 5f)]
    [InlineData(-89.99f, 10f, 5f, 270.01f, 10f, 5f)]
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)]
    [InlineData(-90f, 30f, 20f, 270f, 50f, 0f)]
    [InlineData(270f, 30f, 20f, 270f, 50f, 0f)]
    [InlineData(90f, -30f, 0f, 90f, 330f, 0f)]
    public void Euler_angles_read_back_in_0_to_360_as_the_same_rotation(float p, float y, float r, float ep, float ey, float er)
    {
        // Pitch reads back within 90 degrees of level, so 120 returns as 60 with yaw and roll both
        // at 180. At pitch 90 the roll is taken from the yaw, 30 - 20 = 10, and at -90 it is
        // added, 30 + 20 = 50.
        var q = Rotations.Euler(p, y, r);
        var back = Rotations.ToEuler(q);
        foreach (var a in new[] { back.X, back.Y, back.Z })
        {
            Assert.InRange(a, 0f, 359.9999f);
            // Negative zero equals zero and passes the range check, so its sign is tested
            // separately.
            Assert.False(float.IsNegative(a), $"{back} has a negative zero");
        }
        // Near ±90 the read-back pitch is ill-conditioned; a hundredth of a degree is what floats give.
        float tol = MathF.Abs(MathF.Abs(Mathx.DeltaAngle(0f, p)) - 90f) < 1f ? 0.01f : 0.001f;
        // DeltaAngle compares around the circle, so 359.9999 counts as close to 0.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(ep, back.X)) < tol, $"pitch {back.X}, expected {ep}");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(ey, back.Y)) < 0.02f, $"yaw {back.Y}, expected {ey}");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(er, back.Z)) < 0.02f, $"roll {back.Z}, expected {er}");
        // Angles may differ and still mean the same rotation, so it is built again from them. Two
        // turned axes are enough, since the third follows from them.
        var again = Rotations.Euler(back);
        Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, again), 2e-4f);
        Near(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, again), 2e-4f);
    }

    // Positive yaw turns the nose right, positive pitch turns it down, positive roll raises the right wing.
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f, 0f, 1f, 0f)]
    public void Single_axis_rotations_turn_the_nose_and_wings_as_the_axes_say(float p, float y, float r,
        float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var q = Rotations.Euler(p, y, r);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(ux, uy, uz), Vector3.Transform(Vector3.UnitY, q));
        // Only the roll row has r at 90; there the nose stays put and the right wing must point
        // straight up.
        if (r == 90f) Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));   // right wing up
    }

    [Fact]
    public void Euler_applies_roll_first_then_pitch_then_yaw()
    {
        // Three different angles and a vector along no axis make a wrong order show in the result.
        var q = Rotations.Euler(30f, 60f, 45f);
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // The innermost Transform runs first, so this reads from the inside out: roll, pitch, yaw.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v,
            Rotations.AngleAxis(45f, Vector3.UnitZ)),
            Rotations.AngleAxis(30f, Vector3.UnitX)),
            Rotations.AngleAxis(60f, Vector3.UnitY));
        Near(stepwise, Vector3.Transform(v, q));
        // Pitch 90 then yaw 90: the nose goes down (not right), so the order is visible.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90f, 90f, 0f)));
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitX, Rotations.Euler(90f, 0f, 0f)));
    }

    /// <summary>
    /// Some directions are not of unit length, so LookRotation has to cope with any length above
    /// zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(-3, 4, -5), Vector3.UnitY },
        { new Vector3(0, -1, 0), Vector3.UnitY },    // straight down: up cannot be kept
        { new Vector3(0, 2, 0), Vector3.UnitY },
        { new Vector3(0, 0, 1), Vector3.UnitX },     // lying on its side
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_along_the_direction_with_up_as_near_as_it_can(Vector3 dir, Vector3 up)
    {
        var q = Rotations.LookRotation(dir, up);
        Assert.Equal(1f, q.Length(), 4);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        Near(Vector3.Normalize(dir), f);
        // Up must stay at a right angle to forward, even when the requested up does not.
        Assert.Equal(0f, Vector3.Dot(f, u), 4);
        // A proper rotation: right × up = forward in these axes' maths.
        Near(f, Vector3.Cross(r, u));
        // This is the right-hand direction expected from up and dir. It shrinks to zero when they
        // are parallel, as when looking straight up or down, and then there is no expected side to
        // check.
        var side = Vector3.Cross(up, Vector3.Normalize(dir));
        if (side.LengthSquared() > 1e-6f)
        {
            Assert.True(Vector3.Dot(u, up) > 0f, "up should lean towards the requested up");
            Near(Vector3.Normalize(side), r);
        }
    }

    [Fact]
    public void LookRotation_of_zero_is_identity_and_of_plus_x_is_yaw_90()
    {
        // A zero vector has no direction to look in, so the result is no rotation.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
        var e = Rotations.ToEuler(Rotations.LookRotation(Vector3.UnitX));
        // These are degrees, not unit vectors, hence the wider tolerance.
        Near(new Vector3(0, 90, 0), e, 1e-3f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]   // opposite
    [InlineData(1f, 1f, 0f, 0f, -1f, 2f)]
    public void FromToRotation_takes_one_direction_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        var q = Rotations.FromToRotation(a, b);
        // The inputs need not have unit length, so directions alone are compared. For opposite
        // vectors many rotations fit, and this accepts whichever is chosen.
        Near(Vector3.Normalize(b), Vector3.Normalize(Vector3.Transform(a, q)));
    }
}
