/*
 * Checks that a WaypointLoop with no driver, or with one of a kind it cannot steer, reports a
 * single error and still counts waypoints and laps. The test moves the object by hand in place of
 * a driver.
 */
using System.Numerics;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Support;

public class WaypointLoopTests
{
    [Theory]
    [InlineData(false, "there is none on the object")]
    [InlineData(true, "its driver is a ButtonPress")]
    public void A_loop_with_nothing_it_can_steer_says_so_and_keeps_counting_laps(bool wrongDriver, string message)
    {
        using var rig = new HeadlessWorld();
        rig.ExpectError("WaypointLoop steers");
        var world = rig.World;
        var go = new GameObject(world, "Walker");
        var loop = go.AddComponent<WaypointLoop>();
        if (wrongDriver) loop.driver = go.AddComponent<ButtonPress>();
        var a = new GameObject(world, "A").transform;
        var b = new GameObject(world, "B").transform;
        b.position = new Vector3(0f, 50f, 100f);   // high above the course: reached on the level
        loop.waypoints = [a, b];
        loop.reachdistance = 5f;

        world.Frame(world.Time.fixedDeltaTime);
        // On the level B is about 2.2 away, inside the reach of 5, but in a straight line about
        // 50, so counting height would miss it.
        go.transform.position = new Vector3(1f, 0f, 98f);
        world.StepFixed();
        world.StepFixed();

        // Several steps have run by now, so Single also shows that the error is not repeated.
        Assert.Equal("Walker: WaypointLoop steers a CarAIControl or an AeroplaneAiControl, and " + message, Assert.Single(rig.Errors).Message);
        // Passing B, the last waypoint, wraps current back to 0 and completes the lap.
        Assert.Equal((0, 1), (loop.current, loop.laps));
    }
}
