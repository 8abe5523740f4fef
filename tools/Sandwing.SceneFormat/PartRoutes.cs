namespace Sandwing.SceneFormat;

/// <summary>
/// Writes every part's <c>route</c> in a vehicle template from the parts' <c>neighbors</c>: a
/// breadth-first walk from the vehicle's center, taking neighbours in list order, so each part hangs on
/// the first shortest chain of fastenings. Only the vehicle (the template's root <c>crash</c>) is touched.
/// </summary>
internal static class PartRoutes
{
    /// <summary>
    /// Sets the routes in <paramref name="root"/>; returns false when it has no part graph. Throws
    /// <see cref="JsonTextException"/> for a graph that cannot be routed (a dangling ref, a part cut off).
    /// </summary>
    public static bool Apply(JNode root)
    {
        if (root is not JObject top || FindComponent(top, "crash") is not { } crash) return false;
        var parts = new Dictionary<string, JObject>(StringComparer.Ordinal);
        Collect(top, "", parts);
        var center = RefPath(crash["center"], "the vehicle's center")
            ?? throw new JsonTextException("the vehicle's crash has no center");
        if (!parts.ContainsKey(center)) throw new JsonTextException($"the center \"{center}\" is not a part (no ondamage)");

        var routes = new Dictionary<string, List<string>>(StringComparer.Ordinal) { [center] = [center] };
        var queue = new Queue<string>();
        queue.Enqueue(center);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (parts[p]["neighbors"] is not JArray neighbors) continue;
            foreach (var n in neighbors.Items)
            {
                var path = RefPath(n, $"a neighbour of \"{p}\"")!;
                if (!parts.ContainsKey(path)) throw new JsonTextException($"\"{p}\" lists \"{path}\" as a neighbour, which is not a part");
                if (routes.ContainsKey(path)) continue;
                routes[path] = [.. routes[p], path];
                queue.Enqueue(path);
            }
        }
        foreach (var (path, part) in parts)
        {
            if (!routes.TryGetValue(path, out var route))
                throw new JsonTextException($"\"{path}\" is fastened to nothing that reaches the center \"{center}\"");
            var list = new JArray();
            foreach (var step in route)
            {
                var r = new JObject();
                r.Set("ref", JScalar.String(step));
                list.Items.Add(r);
            }
            part.Set("route", list);
        }
        return true;
    }

    private static JObject? FindComponent(JObject sceneObject, string type)
    {
        if (sceneObject["components"] is not JArray list) return null;
        foreach (var c in list.Items)
            if (c is JObject o && o["type"] is JScalar t && t.StringValue == type) return o;
        return null;
    }

    /// <summary>Every ondamage under the root by the path a ref names its object with.</summary>
    private static void Collect(JObject node, string path, Dictionary<string, JObject> parts)
    {
        if (path.Length > 0 && FindComponent(node, "ondamage") is { } part)
            if (!parts.TryAdd(path, part)) throw new JsonTextException($"two objects are at \"{path}\"");
        if (node["children"] is not JArray children) return;
        foreach (var c in children.Items)
        {
            if (c is not JObject child || child["name"] is not JScalar n || n.StringValue is not { } name) continue;
            Collect(child, path.Length == 0 ? name : path + "/" + name, parts);
        }
    }

    private static string? RefPath(JNode? value, string what)
    {
        if (value is null) return null;
        if (value is JObject o && o["ref"] is JScalar s && s.StringValue is { } path)
            return path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path;
        throw new JsonTextException($"{what} is not a {{\"ref\": ...}}");
    }
}
