/*
 * Checks PartGraph.Problems from both sides: it must report each kind of broken graph, and it must
 * find nothing wrong in the vehicles among the content templates. The first test damages a sound
 * vehicle built in code; the second walks the registry.
 */
namespace Sandwing.Game.Tests.Damage;

public class PartGraphTests
{
    /// <summary>
    /// The first string picks the switch case in the test, the second is a piece of the expected
    /// message. A row without a case of its own falls through to the foreign controller.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "one-sided neighbour", "does not list it" },
        { "route skips a link", "not between neighbours" },
        { "route not from center", "start at the center" },
        { "route ends elsewhere", "end at the part itself" },
        { "foreign controller", "controller is not" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_names_each_broken_invariant(string fault, string expected)
    {
        using var rig = new Rig();
        var v = new Vehicle(rig, "V", "center A B C", "center-A A-B B-C", "B: center A B; C: center A B C");
        Assert.Empty(PartGraph.Problems(v.Crash));
        switch (fault)
        {
            case "one-sided neighbour": v["C"].neighbors.Add(v["A"]); break;
            // Index 2 of "center A B C" is B; what remains steps from A to C, which are not
            // linked.
            case "route skips a link": v["C"].route.RemoveAt(2); break;
            case "route not from center": v["B"].route.RemoveAt(0); break;
            // B and C are neighbours, so only the end of the route is wrong.
            case "route ends elsewhere": v["B"].route.Add(v["C"]); break;
            default: v["A"].controller = new Vehicle(rig, "U", "center", "").Crash; break;
        }
        // Each fault must break one rule only, or Single fails.
        var problem = Assert.Single(PartGraph.Problems(v.Crash));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void Every_breakable_template_has_a_sound_part_graph()
    {
        using var rig = new Rig();
        rig.UseContent();
        var registry = rig.World.Scenes.Registry;
        int vehicles = 0;
        // Collected over all templates, so one failing run lists every problem.
        var problems = new List<string>();
        foreach (var name in registry.TemplateNames)
        {
            var template = rig.World.Scenes.FindTemplate(name);
            Assert.True(template is not null, $"template {name} did not load: {string.Join("; ", rig.Log.Errors)}");
            foreach (var c in template.GetComponentsInChildren<crash>(includeInactive: true))
            {
                vehicles++;
                foreach (var p in PartGraph.Problems(c)) problems.Add($"{name}: {p}");
                // Every part of the vehicle is in its graph, not only the ones that are listed.
                foreach (var part in c.GetComponentsInChildren<ondamage>(includeInactive: true))
                    if (!c.parts.Contains(part)) problems.Add($"{name}: {part.gameObject.path} carries ondamage but is not in parts");
            }
        }
        // Without this the test would pass when no template holds a vehicle.
        Assert.True(vehicles > 0, "no template has a crash");
        Assert.Empty(problems);
    }
}
