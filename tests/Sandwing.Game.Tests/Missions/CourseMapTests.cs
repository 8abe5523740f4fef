/*
 * Checks where the minimap marker puts its dot, first in the real course scenes and then in a
 * small hand-built rig. The scene test walks the course by calling checkpointcount itself and runs
 * a frame before each look, because the dot is moved during the frame. The rig test fixes the
 * camera's size and height, so the clamped position can be checked against exact numbers.
 */
using System.Numerics;
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Missions;

/// <summary>The next checkpoint on each course's minimap.</summary>
public class CourseMapTests
{
    /// <summary>
    /// Drops the height, so distances are measured on the x and z plane that the map looks down on.
    /// </summary>
    private static Vector2 Ground(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData("course_air")]
    [InlineData("course_car")]
    [InlineData("course_boat")]
    public void The_map_dot_sits_over_each_next_checkpoint_in_turn_and_is_gone_after_the_last(string scene)
    {
        using var cw = new ContentWorld();
        cw.Load(scene);
        var w = cw.world;
        var course = w.FindObjectOfType<checkpoints>(includeInactive: true)!;
        var dot = w.Find("Map Marker/Dot")!;
        var map = w.Find("Minimap Camera")!.GetComponent<Camera>()!;
        var main = w.Find("Main Camera")!.GetComponent<Camera>()!;
        // A culling mask holds one bit per layer, so layer 3 would be tested with 1 << 3 = 8. Bit
        // 0 is the default layer.
        int bit = 1 << dot.layer;
        Assert.True((map.cullingMask & bit) != 0, "the minimap does not draw the dot");
        Assert.True((main.cullingMask & bit) == 0, "the main view draws the dot");
        Assert.True((main.cullingMask & 1) != 0, "the main view lost the default layer");

        // Zoomed right out the whole course is on the map, so the dot is exactly over the checkpoint.
        var follow = w.Find("Minimap Camera")!.GetComponent<minimapfollow>()!;
        for (int i = 0; i < 4; i++) follow.unzoom();
        for (int n = 0; n < course.allcheckpoints.Length; n++)
        {
            w.Frame(0.02f);
            var next = course.allcheckpoints[n]!.transform.position;
            Assert.True(dot.activeSelf);
            Assert.True(Vector2.Distance(Ground(next), Ground(dot.transform.position)) < 0.01f, $"checkpoint {n}: dot at {dot.transform.position}, checkpoint at {next}");
            // The dot has to lie above the checkpoint yet below the camera's near plane, or the
            // map camera would clip it.
            Assert.True(dot.transform.position.Y > next.Y && dot.transform.position.Y < map.transform.position.Y - map.nearClipPlane);
            course.checkpointcount();
        }
        // The last checkpointcount leaves no next checkpoint; one more frame lets the marker see
        // that and hide the dot.
        w.Frame(0.02f);
        Assert.False(dot.activeSelf);
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }

    /// <summary>
    /// The offset is scaled as a whole until its longer axis reaches 450.56, which is 0.88 of the
    /// half-size 512. For (-300, 1200) the factor is 450.56 / 1200, so x becomes -112.64 and the
    /// direction is kept. (100, -200) is inside and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(2000f, 0f, 450.56f, 0f)]
    [InlineData(-300f, 1200f, -112.64f, 450.56f)]
    [InlineData(100f, -200f, 100f, -200f)]
    public void A_checkpoint_off_the_map_shows_at_the_edge_in_its_direction(float x, float z, float dotX, float dotZ)
    {
        using var r = new CourseRig(2);
        r.points[0].transform.position = new Vector3(x, 5, z);
        var cam = new GameObject(r.world, "Map");
        cam.transform.position = new Vector3(0, 1500, 0);
        var map = cam.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 512;
        var dot = new GameObject(r.world, "Dot");
        var marker = new GameObject(r.world, "Marker").AddComponent<CourseMapMarker>();
        marker.course = r.course;
        marker.map = map;
        marker.dot = dot;
        r.Frames(1);
        var at = dot.transform.position;
        Assert.Equal(dotX, at.X, 0.01f);
        Assert.Equal(dotZ, at.Z, 0.01f);
        // The height follows the camera and not the checkpoint at 5: 1500 less 20.
        Assert.Equal(1480f, at.Y, 0.01f);
    }
}
