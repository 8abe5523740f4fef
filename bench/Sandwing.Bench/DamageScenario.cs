using System.Diagnostics;
using System.Numerics;
using Sandwing.Game;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// Cost of the separation cascade: a chain of 40 parts broken at its root, against the same engine work
/// (offset, body, detach, event list, removal) done part by part with no graph. The ratio is the graph's overhead.
/// </summary>
public sealed class DamageScenario : IScenario
{
    private const int Parts = 40, PerRound = 20, Rounds = 7;

    public string Name => "damage";

    public string Run()
    {
        Round(false, out _, out _);   // warm-up
        var ratios = new List<double>();
        double cascadeMs = 0, handMs = 0;
        for (int r = 0; r < Rounds; r++)
        {
            Round(r % 2 == 1, out var c, out var h);
            ratios.Add(c / h);
            cascadeMs += c;
            handMs += h;
        }
        ratios.Sort();
        int n = Rounds * PerRound;
        return $"damage: cascade of {Parts} parts {cascadeMs / n * 1000:0.0} µs vs the same engine work by hand {handMs / n * 1000:0.0} µs " +
               $"cascade/by-hand = {ratios[Rounds / 2]:0.00}";
    }

    /// <summary>One world of vehicle pairs; the two halves run in the order given, which alternates between rounds.</summary>
    private static void Round(bool byHandFirst, out double cascadeMs, out double handMs)
    {
        var world = new World();
        var chains = new List<crash>();
        var twins = new List<crash>();
        for (int i = 0; i < PerRound; i++) { chains.Add(Chain(world, "C" + i, 10 * i)); twins.Add(Chain(world, "T" + i, 10 * i + 5)); }
        world.Frame(0.02f);
        cascadeMs = handMs = 0;
        if (byHandFirst) handMs = ByHand(world, twins);
        var sw = Stopwatch.StartNew();
        foreach (var c in chains) c.parts[1].separate();
        cascadeMs = sw.Elapsed.TotalMilliseconds;
        world.Frame(0.02f);
        if (!byHandFirst) handMs = ByHand(world, twins);
    }

    private static double ByHand(World world, List<crash> twins)
    {
        var sw = Stopwatch.StartNew();
        foreach (var t in twins)
        {
            var body = t.GetComponent<Rigidbody>()!;
            for (int k = 1; k < t.parts.Count; k++)
            {
                var p = t.parts[k];
                p.transform.localPosition += p.separateposition;
                (p.GetComponent<Rigidbody>() ?? p.gameObject.AddComponent<Rigidbody>()).velocity = body.velocity;
                p.transform.SetParent(null, true);
                p.onseparate.Invoke(world);
                world.Destroy(p);
            }
        }
        double ms = sw.Elapsed.TotalMilliseconds;
        world.Frame(0.02f);
        return ms;
    }

    /// <summary>A vehicle whose parts hang one on the next from its centre part.</summary>
    private static crash Chain(World world, string name, float z)
    {
        var root = new GameObject(world, name);
        root.transform.position = new Vector3(0, 0, z);
        root.AddComponent<Rigidbody>().useGravity = false;
        var c = root.AddComponent<crash>();
        c.crashspeed = 1000;
        ondamage? prev = null;
        for (int i = 0; i <= Parts; i++)
        {
            var go = new GameObject(world, "p" + i, root.transform);
            go.transform.localPosition = new Vector3(i * 1.2f, 0, 0);
            go.AddComponent<BoxCollider>();
            var p = go.AddComponent<ondamage>();
            p.controller = c;
            if (prev is not null) { p.neighbors.Add(prev); prev.neighbors.Add(p); p.route.AddRange(prev.route); }
            p.route.Add(p);
            c.parts.Add(p);
            prev = p;
        }
        c.center = c.parts[0];
        return c;
    }
}
