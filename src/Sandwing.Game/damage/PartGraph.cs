/*
 * Reports, as text and without changing the graph, where a vehicle breaks the rules that
 * crash.reroute and ondamage.separate lean on. Problems gathers the parts and the center, then
 * checks each one's owner, place in the hierarchy, neighbour links and route. A route is the chain
 * of neighbours from the center to the part, which reroute searches for a lost part to find what
 * was cut off.
 */
namespace Sandwing.Game;

/// <summary>Checks a vehicle's part graph as authored: what the separation cascade relies on.</summary>
public static class PartGraph
{
    /// <summary>Every broken invariant of <paramref name="vehicle"/>'s graph, one line each; empty when sound.</summary>
    public static List<string> Problems(crash vehicle)
    {
        var problems = new List<string>();
        string where = vehicle.gameObject.path;
        var center = vehicle.center;
        if (ReferenceEquals(center, null)) { problems.Add($"{where}: no center"); return problems; }
        // A copy, so that a center left out of parts is checked too without being added to the
        // vehicle's own list.
        var all = new List<ondamage>(vehicle.parts);
        if (!all.Contains(center)) all.Add(center);
        // An entry left here would be broken off by the next reroute, which separates whatever
        // heads this queue.
        if (vehicle.tobeseparated.Count > 0) problems.Add($"{where}: tobeseparated is not empty");
        if (vehicle.reclaimneighbors.Count > 0) problems.Add($"{where}: reclaimneighbors is not empty");
        foreach (var p in all)
        {
            if (ReferenceEquals(p, null)) { problems.Add($"{where}: a part is missing"); continue; }
            string name = p.gameObject.path;
            if (!ReferenceEquals(p.controller, vehicle)) problems.Add($"{name}: controller is not {where}");
            if (!p.transform.IsChildOf(vehicle.transform) || p.transform == vehicle.transform)
                problems.Add($"{name}: not under the vehicle's root");
            foreach (var n in p.neighbors)
            {
                if (ReferenceEquals(n, null)) { problems.Add($"{name}: a neighbour is missing"); continue; }
                if (!all.Contains(n)) problems.Add($"{name}: neighbour {n.name} is not a part of the vehicle");
                // A breaking part tells only the neighbours it lists, so a one-way link would
                // leave the broken part in the other's list.
                if (!n.neighbors.Contains(p)) problems.Add($"{name}: lists {n.name} as a neighbour but {n.name} does not list it");
                if (ReferenceEquals(n, p)) problems.Add($"{name}: is its own neighbour");
            }
            var r = p.route;
            if (ReferenceEquals(p, center))
            {
                if (r.Count != 1 || !ReferenceEquals(r[0], center)) problems.Add($"{name}: the center's route must hold the center alone");
                continue;
            }
            if (r.Count < 2 || !ReferenceEquals(r[0], center) || !ReferenceEquals(r[^1], p))
            {
                problems.Add($"{name}: route must start at the center and end at the part itself");
                continue;
            }
            // IndexOf gives the first occurrence: in C, A, B, A, D the second A sits at 3 but is
            // found at 1, so it is reported as a repeat.
            for (int i = 1; i < r.Count; i++)
            {
                if (ReferenceEquals(r[i], null) || !r[i - 1].neighbors.Contains(r[i]))
                    problems.Add($"{name}: route step {i - 1}→{i} ({r[i - 1].name}→{r[i]?.name}) is not between neighbours");
                else if (r.IndexOf(r[i]) != i)
                    problems.Add($"{name}: route passes {r[i].name} twice");
            }
        }
        return problems;
    }
}
