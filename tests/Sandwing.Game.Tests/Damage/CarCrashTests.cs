/*
 * Drives the car template into a wall and into the sea and checks which parts leave it. Scene
 * turns a fragment of JSON objects into a loaded scene and returns the car, its crash component
 * and a copy of its part list; each test then runs frames and compares that copy with what is
 * still attached. A handler on HierarchyChanged notes the order of the break-offs in the wall
 * test.
 */
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Damage;

/// <summary>The car template's part graph, driven headless into a wall and into the sea.</summary>
public class CarCrashTests : RigTests
{
    private (Rig rig, GameObject car, crash c, List<ondamage> parts) Scene(string objects)
    {
        var rig = Track(new Rig());
        rig.UseContent();
        rig.World.Scenes.Registry.AddScene("carcrash", $$"""{ "objects": [ {{objects}} ] }""");
        rig.World.Scenes.LoadScene("carcrash");
        var car = rig.World.Find("Car")!;
        var c = car.GetComponent<crash>()!;
        // The list is copied because the crash component drops parts from its own list as they
        // break off, and the tests still have to reach those pieces.
        return (rig, car, c, c.parts.ToList());
    }

    [Fact]
    public void A_car_driven_into_a_wall_at_forty_metres_a_second_loses_the_parts_that_touched_it()
    {
        // The near face of the wall is at z 39.5, so at 40 m/s the car arrives within about a
        // second, half of the 100 frames of 0.02 s run below.
        var (rig, car, c, parts) = Scene("""
            { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [100, 1, 200] } ] },
            { "name": "Wall", "position": [0, 2, 40], "components": [ { "type": "BoxCollider", "size": [20, 4, 1] } ] },
            { "template": "car", "name": "Car", "position": [0, 0.1, 0],
              "components": [ { "type": "InitialVelocity", "velocity": [0, 0, 40], "local": true } ] }
            """);
        var broken = new List<(string name, bool touched)>();
        rig.World.HierarchyChanged += t =>
        {
            // A part counts as broken off once it has no parent. Whether it was the touched one is
            // read at this moment, because testremove can name another object after a later
            // contact.
            if (t.parent is null && t.GetComponent<ondamage>() is { } p && parts.Contains(p)) broken.Add((t.name, c.testremove == t.gameObject));
        };
        rig.World.Input.SetAxis("gas", 1f);
        rig.Frames(100);
        Console.WriteLine("broken: " + string.Join(", ", broken) + $" car at {car.transform.position}, {car.GetComponent<Rigidbody>()!.velocity}");

        Assert.True(car.transform.position.Z < 40f, "went through the wall");
        Assert.NotEmpty(broken);
        Assert.Equal(("FrontBumper", true), broken[0]);
        var off = broken.Select(b => b.name).ToHashSet();
        // Nothing at the back touched the wall, and what is left still hangs on the frame through what is left.
        Assert.DoesNotContain("RearBumper", off);
        Assert.DoesNotContain("Boot", off);
        foreach (var p in parts.Where(p => !off.Contains(p.name)))
        {
            Assert.Same(car.transform, p.transform.parent);
            Assert.Contains(c.center!, p.route);
            Assert.All(p.route, r => Assert.DoesNotContain(r.name, off));
        }
        // Each piece is a body of its own, lying in front of the car.
        var pieces = parts.Where(p => off.Contains(p.name)).ToList();
        Assert.All(pieces, p => Assert.Null(p.transform.parent));
        Assert.Equal(pieces.Count, pieces.Select(p => p.GetComponent<Rigidbody>()).Distinct().Count());
        // The count above would still pass if one piece resolved to the car's own body, so that
        // case is ruled out separately.
        Assert.DoesNotContain(pieces, p => p.GetComponent<Rigidbody>() == car.GetComponent<Rigidbody>());
        rig.NoErrors();
    }

    [Fact]
    public void A_car_entering_the_sea_too_fast_is_wrecked_and_hidden_after_the_crash_sound()
    {
        var (rig, car, c, parts) = Scene("""
            { "template": "sea", "name": "Sea" },
            { "template": "car", "name": "Car", "position": [0, 3, 0],
              "components": [ { "type": "InitialVelocity", "velocity": [0, -5, 30], "local": true } ] }
            """);
        var body = car.GetComponent<Rigidbody>()!;
        // The loop ends at the frame in which the root is emptied, so the sound is checked just
        // after it starts; the cap of 100 frames ends a run in which no wreck happens.
        int steps = 0;
        while (car.transform.childCount > 0 && steps++ < 100) rig.Frames(1);

        Assert.Equal(0, car.transform.childCount);
        Assert.True(c.bang!.isPlaying);
        Assert.All(parts, p => Assert.Null(p.transform.parent));
        // Converts the clip length to frames of 0.02 s and adds five to get past its end: a clip
        // of 1.5 s would give 75 + 5 = 80 frames.
        rig.Frames((int)(c.boom!.length / 0.02f) + 5);
        Assert.False(car.activeSelf);
        rig.NoErrors();
    }
}
