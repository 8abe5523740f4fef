/*
 * Checks where FollowCamera places itself and where it looks. Snap must put it there in one go,
 * which is compared with worked-out positions; the easing over many frames is compared between two
 * frame rates. Both tests build the target and the camera in code, so whatever they do not set
 * stays at the component's defaults.
 */
using System.Numerics;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Support;

public class FollowCameraTests
{
    /// <summary>
    /// The euler angles turn the target, in degrees. Place is the camera position expected, and
    /// lookPoint is a point on the expected line of sight, of which only the direction is compared.
    /// </summary>
    public sealed record Case(string name, Vector3 euler, float lookheight, float lookahead, float[] distances, float[] heights,
        Vector3 place, Vector3 lookPoint)
    {
        public override string ToString() => name;
    }

    // The target stands at (10, 0, 5); the camera keeps the common distance 9 and height 3.5 unless a
    // per-target entry (target 0 here) is set above zero.
    public static TheoryData<Case> Cases =>
    [
        new("level, turned east, looks above it", new(0, 90, 0), 1f, 0f, [], [],
            new(1f, 3.5f, 5f), new(10f, 1f, 5f)),
        new("nose up 30 degrees, looks ahead of the nose", new(-30, 0, 0), 0f, 12f, [], [],
            new(10f, 3.5f, -4f), new(10f, 6f, 5f + 12f * MathF.Cos(MathF.PI / 6f))),
        new("own distance and height", new(0, 0, 0), 1f, 0f, [14f], [6f],
            new(10f, 6f, -9f), new(10f, 1f, 5f)),
        new("zero entries fall back to the common values", new(0, 180, 0), 0f, 0f, [0f], [0f],
            new(10f, 3.5f, 14f), new(10f, 0f, 5f)),
    ];

    /// <summary>
    /// In the first case yaw 90 faces +X, so 9 behind (10, 0, 5) is x = 1. In the second the pitch
    /// leaves the camera's place alone and moves only the look point: 12 ahead at 30 degrees is 6
    /// up and about 10.4 forward.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Snap_puts_the_camera_behind_the_target_on_its_heading_looking_where_told(Case c)
    {
        using var rig = new HeadlessWorld();
        var world = rig.World;
        var target = new GameObject(world, "Target").transform;
        target.SetPositionAndRotation(new Vector3(10f, 0f, 5f), Rotations.Euler(c.euler.X, c.euler.Y, c.euler.Z));
        var cam = new GameObject(world, "Camera").AddComponent<FollowCamera>();
        cam.targets = [target];
        cam.lookheight = c.lookheight;
        cam.lookahead = c.lookahead;
        cam.distances = c.distances;
        cam.heights = c.heights;

        cam.Snap();

        Assert.True(Vector3.Distance(c.place, cam.transform.position) < 1e-3f, $"at {cam.transform.position}");
        var wanted = Vector3.Normalize(c.lookPoint - c.place);
        // A dot product above 0.9999 allows less than one degree of error.
        Assert.True(Vector3.Dot(wanted, cam.transform.forward) > 0.9999f, $"looking along {cam.transform.forward}");
    }

    /// <summary>
    /// Splits one simulated second into equal frames and returns where the camera got to from the
    /// origin. Snap is not called, so only the easing moves it.
    /// </summary>
    private static Vector3 AfterOneSecond(int framesPerSecond, bool targetActive = true)
    {
        using var rig = new HeadlessWorld();
        var world = rig.World;
        var target = new GameObject(world, "Target");
        target.transform.position = new Vector3(0f, 0f, 100f);
        target.SetActive(targetActive);
        var cam = new GameObject(world, "Camera").AddComponent<FollowCamera>();
        cam.targets = [target.transform];
        for (int i = 0; i < framesPerSecond; i++) world.Frame(1f / framesPerSecond);
        return cam.transform.position;
    }

    [Fact]
    public void Easing_covers_the_same_way_at_any_frame_rate_and_leaves_a_hidden_target_alone()
    {
        var slow = AfterOneSecond(20);
        var fast = AfterOneSecond(240);
        // Wanted place (0, 3.5, 91) from the origin: well on the way after a second, not there yet.
        Assert.InRange(slow.Z, 50f, 90f);
        // Easing by a fixed share per frame would get much further in 240 frames than in 20, so
        // this fails if the frame's length is left out.
        Assert.True(Vector3.Distance(slow, fast) < 0.05f, $"{slow} at 20 fps, {fast} at 240 fps");
        Assert.Equal(Vector3.Zero, AfterOneSecond(20, targetActive: false));
    }
}
