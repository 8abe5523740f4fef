using System.Numerics;
using System.Text.Json;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Damage;

public class CrashSceneTests
{
    [Fact]
    public void Diving_into_the_island_breaks_the_aircraft_into_pieces_that_fall_on_their_own_bodies()
    {
        var rig = new Rig();
        rig.LoadContentScene("crashtest");
        var plane = rig.World.Find("Plane")!;
        var partNames = plane.GetComponent<crash>()!.parts.Select(p => p.name).ToHashSet();
        var detached = new List<string>();
        rig.World.HierarchyChanged += t => { if (t.parent is null) detached.Add(t.name); };

        HeadlessRunner.Run(rig.World, 20);

        // The nose meets the ground first; the fuselage follows, which wrecks and hides the aircraft.
        Assert.Equal("Nose", detached[0]);
        Assert.Contains("Fuselage", detached);
        Assert.False(plane.activeSelf);

        // The dump is what the command line writes: broken-off parts show up at the top level with a velocity.
        using var dump = JsonDocument.Parse(SceneDump.ToJson(rig.World));
        var pieces = new List<string>();
        foreach (var o in dump.RootElement.EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (path.Contains('/') || !partNames.Contains(path)) continue;
            Assert.Equal(JsonValueKind.Array, o.GetProperty("velocity").ValueKind);
            pieces.Add(path);
        }
        Assert.NotEmpty(pieces);
        var bodies = pieces.Select(n => rig.World.Find(n)!.GetComponent<Rigidbody>()).ToList();
        Assert.All(bodies, b => Assert.NotNull(b));
        Assert.Equal(bodies.Count, bodies.Distinct().Count());
        // They came down on the island and stayed there, not through it.
        foreach (var n in pieces)
            Assert.InRange(rig.World.Find(n)!.transform.position.Y, 0f, 40f);
        rig.NoErrors();
    }
}
