/*
 * Checks the route lists the formatter derives for a vehicle: for a part, the chain of neighbours
 * that leads to it from the center named by the crash component. Vehicle turns a compact graph
 * into template JSON, Cli.Restyle or Repo.Run does the work, and RoutesOf reads the routes back
 * out of the formatted text. The last test puts the repo's own templates through the same
 * derivation.
 */
using Sandwing.SceneFormat;

namespace Sandwing.Tools.Tests;

public class PartRoutesTests
{
    /// <summary>
    /// A vehicle template whose parts are fastened as <paramref name="graph"/> says ("A: B C" = A's
    /// neighbours); a part named by a path ("Body/Wing") is written as a child of the part before the slash.
    /// </summary>
    private static string Vehicle(string center, string[] graph, Dictionary<string, string>? routes = null)
    {
        // "A: C B" gives the path "A" with neighbours "C" and "B"; "B: " gives none, because empty
        // pieces are dropped.
        var parts = graph.Select(l => (path: l[..l.IndexOf(':')],
            neighbours: l[(l.IndexOf(':') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToList();
        // Writes one part and, by recursion, those below it. A nested part needs its parent listed
        // in the graph too, or it is neither a top part nor a child and drops out of the JSON.
        string Object(string path)
        {
            var (_, neighbours) = parts.Single(p => p.path == path);
            var route = routes?.GetValueOrDefault(path) is { } r ? $", \"route\": [{r}]" : "";
            // Takes direct children alone: under "Body", "Body/Wing" leaves "Wing" and is taken,
            // while "Body/Wing/Tip" leaves "Wing/Tip" and waits for the call for "Body/Wing".
            var children = parts.Where(p => p.path.StartsWith(path + "/") && !p.path[(path.Length + 1)..].Contains('/'))
                .Select(p => Object(p.path));
            return $$"""
                { "name": "{{path.Split('/')[^1]}}", "components": [ { "type": "ondamage",
                  "neighbors": [{{string.Join(", ", neighbours.Select(n => $"{{ \"ref\": \"{n}\" }}"))}}]{{route}} } ],
                  "children": [{{string.Join(", ", children)}}] }
                """;
        }
        var top = parts.Where(p => !p.path.Contains('/')).Select(p => Object(p.path));
        return $$"""
            { "name": "V", "components": [ { "type": "crash", "center": { "ref": "{{center}}" } } ],
              "children": [ {{string.Join(",\n", top)}} ] }
            """;
    }

    /// <summary>
    /// Maps a part's path to its route's refs, joined by spaces. Parts are added parent first and
    /// in document order, and the expected strings in Graphs list them in that same order.
    /// </summary>
    private static Dictionary<string, string> RoutesOf(string formatted)
    {
        var (root, _) = JsonTreeReader.Parse(formatted);
        var found = new Dictionary<string, string>();
        void Walk(JObject node, string path)
        {
            if (node["components"] is JArray cs)
                foreach (var c in cs.Items.OfType<JObject>())
                    if (c["route"] is JArray r)
                        found[path] = string.Join(" ", r.Items.Select(x => ((JScalar)((JObject)x)["ref"]!).StringValue));
            if (node["children"] is JArray ch)
                foreach (var c in ch.Items.OfType<JObject>())
                    Walk(c, (path.Length > 0 ? path + "/" : "") + ((JScalar)c["name"]!).StringValue);
        }
        // The root gets an empty path, so its name "V" stays out of the keys, just as it is absent
        // from the graphs.
        Walk((JObject)root, "");
        return found;
    }

    /// <summary>
    /// In the tie case D can be reached as C A D or C B D. D itself lists B first, yet C A D is
    /// expected, because C lists A before B: the order that decides is the one met going out from
    /// the center, not the one at the far end.
    /// </summary>
    public static TheoryData<string, string, string[], string> Graphs => new()
    {
        // what, center, graph, expected routes ("part=chain;...")
        { "a chain hangs each part on the one before", "C", ["C: A", "A: C B", "B: A"], "C=C;A=C A;B=C A B" },
        { "a ring takes the shorter way round", "C", ["C: A B", "A: C B", "B: A C"], "C=C;A=C A;B=C B" },
        { "of two equal ways the first neighbour listed wins", "C", ["C: A B", "A: C D", "B: C D", "D: B A"], "C=C;A=C A;B=C B;D=C A D" },
        { "nested parts are named by their path", "Body", ["Body: Body/Wing", "Body/Wing: Body Body/Wing/Tip", "Body/Wing/Tip: Body/Wing"],
          "Body=Body;Body/Wing=Body Body/Wing;Body/Wing/Tip=Body Body/Wing Body/Wing/Tip" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Routes_run_from_the_center_by_the_first_shortest_chain_of_neighbours(string what, string center, string[] graph, string expected)
    {
        // Hand-written routes that are wrong get replaced, not kept.
        var stale = graph.ToDictionary(l => l[..l.IndexOf(':')], _ => $"{{ \"ref\": \"{center}\" }}");
        var text = Cli.Restyle(Vehicle(center, graph, stale), routes: true);
        var routes = RoutesOf(text);
        Assert.True(expected == string.Join(";", routes.Select(kv => kv.Key + "=" + kv.Value)), $"{what}: {text}");
        // The output must be a fixed point: with its routes now right, another pass changes
        // nothing.
        Assert.Equal(text, Cli.Restyle(text, routes: true));
    }

    public static TheoryData<string, string[], string> Unroutable => new()
    {
        { "C", ["C: A", "A: C", "B: "], "\"B\" is fastened to nothing that reaches the center \"C\"" },
        { "C", ["C: A", "A: C Nose"], "\"A\" lists \"Nose\" as a neighbour, which is not a part" },
        { "X", ["C: A", "A: C"], "the center \"X\" is not a part" },
    };

    [Theory]
    [MemberData(nameof(Unroutable))]
    public void A_graph_that_cannot_be_routed_is_refused_with_the_reason_and_the_file_left_alone(string center, string[] graph, string why)
    {
        using var s = new Repo.Scratch();
        var text = Vehicle(center, graph);
        // The file must lie in a folder named "templates", since --routes passes over files
        // elsewhere.
        var file = s.Write("content/templates/v.json", text);
        var (code, _, error) = Repo.Run("--routes", "--root", s.Dir);
        Assert.Equal(2, code);
        Assert.Contains(why, error);
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void Shipped_vehicle_routes_are_what_their_neighbours_give()
    {
        var vehicles = new List<string>();
        foreach (var file in Cli.ContentFiles(Repo.Root).Where(f => Path.GetFileName(Path.GetDirectoryName(f)) == "templates"))
        {
            var text = File.ReadAllText(file);
            var (root, _) = JsonTreeReader.Parse(text);
            if (!PartRoutes.Apply(root)) continue;
            vehicles.Add(Path.GetFileNameWithoutExtension(file));
            // Both sides are restyled, so a template that is merely out of style passes here and a
            // difference can come only from the routes. Apply above changed a tree that is then
            // thrown away; text is still what the file holds.
            Assert.True(SceneStyle.Format(text) == Cli.Restyle(text, routes: true),
                $"{file}: its routes are not what its neighbours give (run: dotnet run --project tools/Sandwing.SceneFormat -- --routes)");
        }
        // The check would pass on nothing if the part graphs stopped being found.
        Assert.Contains("car", vehicles);
        Assert.Contains("propplane", vehicles);
    }
}
