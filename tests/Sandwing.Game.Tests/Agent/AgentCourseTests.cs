/*
 * Checks how AgentCourse leads a destination object round a ring of waypoints as an aircraft
 * reaches them. Rig loads a small scene with a bare craft and three waypoints, and runs one frame,
 * after which the destination stands on the first. The tests then place the craft by hand, run one
 * frame and read the destination's position and the course's counters.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Agent;

public class AgentCourseTests
{
    /// <summary>
    /// The destination has no position of its own in the scene, so finding it on A afterwards shows
    /// the course put it there. The craft starts 1000 m from A, far outside the reach of 100, so
    /// the first frame counts no waypoint.
    /// </summary>
    private static (Transform craft, Transform destination, AgentCourse course) Rig(GameWorld gw, bool level)
    {
        gw.world.Scenes.Registry.AddScene("course", $$"""
            { "objects": [
                { "name": "Craft", "position": [0, 350, -500] },
                { "name": "Course",
                  "components": [ { "type": "AgentCourse", "aircraft": { "ref": "Craft" }, "destination": { "ref": "Course/Destination" },
                    "reachdistance": 100, "level": {{(level ? "true" : "false")}},
                    "waypoints": [ { "ref": "Course/A" }, { "ref": "Course/B" }, { "ref": "Course/C" } ] } ],
                  "children": [
                    { "name": "Destination" },
                    { "name": "A", "position": [0, 350, 500] },
                    { "name": "B", "position": [500, 350, 0] },
                    { "name": "C", "position": [-500, 350, 0] }
                  ] }
            ] }
            """);
        gw.world.Scenes.LoadScene("course");
        gw.world.Frame(0.02f);
        return (gw.world.Find("Craft")!.transform, gw.world.Find("Course/Destination")!.transform, gw.world.Find("Course")!.GetComponent<AgentCourse>()!);
    }

    // Where the craft is put, relative to the waypoint the destination is on → whether the destination moves on.
    [Theory]
    [InlineData(false, 0f, 0f, 99f, true)]
    [InlineData(false, 60f, 60f, 60f, false)]     // 104 m away
    [InlineData(false, 0f, 150f, 0f, false)]      // right above, too high
    [InlineData(true, 0f, 150f, 0f, true)]        // ... which a level course counts
    [InlineData(true, 80f, -300f, 80f, false)]    // 113 m away level
    public void The_destination_moves_to_the_next_waypoint_once_the_aircraft_is_within_reach(bool level, float x, float y, float z, bool moves)
    {
        using var gw = new GameWorld();
        var (craft, destination, course) = Rig(gw, level);
        Assert.Equal(new Vector3(0, 350, 500), destination.position);
        // The offset is measured from the waypoint. (60, 60, 60) is √10800, about 104 m, and
        // misses. A level course leaves out y, so (80, -300, 80) counts as √12800, about 113 m,
        // and misses too.
        craft.position = destination.position + new Vector3(x, y, z);
        gw.world.Frame(0.02f);
        Assert.Equal(moves ? new Vector3(500, 350, 0) : new Vector3(0, 350, 500), destination.position);
        Assert.Equal(moves ? 1 : 0, course.reached);
    }

    [Fact]
    public void After_the_last_waypoint_the_course_starts_again_at_the_first()
    {
        using var gw = new GameWorld();
        var (craft, destination, course) = Rig(gw, level: false);
        var seen = new List<Vector3>();
        // Waypoints lie at least 707 m apart, so each frame reaches just one. Four frames visit A,
        // B, C and A again, which leaves reached at 4 while current has wrapped to 1.
        for (int i = 0; i < 4; i++)
        {
            craft.position = destination.position;
            gw.world.Frame(0.02f);
            seen.Add(destination.position);
        }
        Assert.Equal([new(500, 350, 0), new(-500, 350, 0), new(0, 350, 500), new(500, 350, 0)], seen);
        Assert.Equal(4, course.reached);
        Assert.Equal(1, course.current);
    }
}
