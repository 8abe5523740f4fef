/*
 * Checks the helpers in Mathx against results worked out by hand: wrapping of angles and values,
 * interpolation, movement towards a target, and angles and projections of vectors. The calls stand
 * alone except for SmoothDamp, which keeps its velocity in a ref variable between steps and so is
 * run in a loop.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Maths;

public class MathxTests
{
    /// <summary>
    /// Whole turns drop out first: 0 to 540 is a half turn, and it is given as 180, not -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]     // across north
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngle_is_the_short_way_round(float a, float b, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(a, b), 3);

    /// <summary>
    /// -1 over a length of 3 gives 2, where the % operator would give -1. A value equal to the
    /// length gives 0.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    public void Repeat_wraps_into_0_to_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathx.Repeat(t, length), 5);

    /// <summary>
    /// Past the length the value folds back: 1.5 over 1 gives 0.5. Below zero it is mirrored, so
    /// -0.25 gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(-0.25f, 1f, 0.25f)]
    public void PingPong_goes_up_and_back(float t, float length, float expected) =>
        Assert.Equal(expected, Mathx.PingPong(t, length), 5);

    [Fact]
    public void Interpolation_helpers_clamp_and_survive_degenerate_ranges()
    {
        Assert.Equal(10f, Mathx.Lerp(0f, 10f, 2f));
        Assert.Equal(15f, Mathx.LerpUnclamped(0f, 10f, 1.5f));
        Assert.Equal(0.25f, Mathx.InverseLerp(10f, 20f, 12.5f));
        // Equal ends would mean dividing by zero; the answer is 0.
        Assert.Equal(0f, Mathx.InverseLerp(5f, 5f, 7f));
        // A falling range works too: (5 - 20) / (10 - 20) is 1.5, clamped to 1.
        Assert.Equal(1f, Mathx.InverseLerp(20f, 10f, 5f));
        Assert.Equal(3f, Mathx.MoveTowards(2f, 3f, 5f));
        Assert.Equal(1.5f, Mathx.MoveTowards(2f, -3f, 0.5f));
        Assert.Equal(new Vector3(0, 0, 1), Mathx.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 1f));
        Assert.Equal(0f, Mathx.SmoothStep(0f, 1f, -1f));
        Assert.Equal(0.5f, Mathx.SmoothStep(0f, 1f, 0.5f));
        // A vector this short gives zero, not a unit vector.
        Assert.Equal(Vector3.Zero, Mathx.Normalized(new Vector3(1e-7f, 0, 0)));
    }

    [Fact]
    public void Angles_between_vectors_are_signed_by_the_axis_with_a_right_turn_positive_about_up()
    {
        Assert.Equal(90f, Mathx.Angle(Vector3.UnitZ, Vector3.UnitX), 3);
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(90f, Mathx.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Mathx.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        // The normal has length 3, so the result must not depend on its length.
        Assert.Equal(new Vector3(1, 0, 1), Mathx.ProjectOnPlane(new Vector3(1, 5, 1), Vector3.UnitY * 3));
        Assert.Equal(new Vector3(0, 5, 0), Mathx.Project(new Vector3(1, 5, 1), Vector3.UnitY * 3));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(5f, -5f, 1f)]
    public void SmoothDamp_settles_on_the_target_without_overshooting(float from, float to, float smoothTime)
    {
        // The same v goes into each step; resetting it would lose the motion built up so far.
        float v = 0f, x = from;
        for (int i = 0; i < 500; i++)
        {
            x = Mathx.SmoothDamp(x, to, ref v, smoothTime, 0.02f);
            Assert.True(to > from ? x <= to + 1e-5f : x >= to - 1e-5f, $"overshot at step {i}: {x}");
        }
        Assert.Equal(to, x, 3);
    }
}
