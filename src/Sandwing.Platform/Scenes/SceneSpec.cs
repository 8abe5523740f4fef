using System.Numerics;
using System.Text.Json;

namespace Sandwing.Platform;

/// <summary>
/// Where the references of a piece of scene data are resolved: the scene's roots, or the root of one
/// template instance (a template refers to its own parts by paths from its root).
/// </summary>
internal sealed class RefScope
{
    public NodeSpec? Root;
    public List<NodeSpec>? SceneRoots;
    public string Describe => Root is null ? "the scene" : $"template instance {SceneText.Quote(Root.Name)}";
}

/// <summary>One object of a parsed scene, with templates already expanded.</summary>
internal sealed class NodeSpec
{
    public string Name = "GameObject";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentSpec> Components = [];
    public readonly List<NodeSpec> Children = [];
    public string File = "";
    public string JsonPath = "";

    public NodeSpec Clone(Dictionary<NodeSpec, NodeSpec> nodes, Dictionary<RefScope, RefScope> scopes)
    {
        var n = new NodeSpec
        {
            Name = Name, Tag = Tag, Layer = Layer, Active = Active, Position = Position, Rotation = Rotation,
            Scale = Scale, File = File, JsonPath = JsonPath,
        };
        nodes[this] = n;
        foreach (var c in Components) n.Components.Add(c.Clone(nodes, scopes));
        foreach (var ch in Children) n.Children.Add(ch.Clone(nodes, scopes));
        return n;
    }

    /// <summary>Points the cloned fields' scopes at the cloned roots once the whole tree exists.</summary>
    public static void FixScopes(Dictionary<NodeSpec, NodeSpec> nodes, Dictionary<RefScope, RefScope> scopes)
    {
        foreach (var (old, copy) in scopes)
            copy.Root = old.Root is not null && nodes.TryGetValue(old.Root, out var r) ? r : old.Root;
    }

    public NodeSpec? FindChild(string name, out bool ambiguous)
    {
        NodeSpec? hit = null;
        ambiguous = false;
        foreach (var c in Children)
        {
            if (c.Name != name) continue;
            if (hit is not null) { ambiguous = true; return hit; }
            hit = c;
        }
        return hit;
    }
}

internal sealed class ComponentSpec
{
    public required Type Type;
    public bool? Enabled;
    public readonly List<FieldSpec> Fields = [];
    public string File = "";
    public string JsonPath = "";

    public ComponentSpec Clone(Dictionary<NodeSpec, NodeSpec> nodes, Dictionary<RefScope, RefScope> scopes)
    {
        var c = new ComponentSpec { Type = Type, Enabled = Enabled, File = File, JsonPath = JsonPath };
        foreach (var f in Fields)
        {
            if (!scopes.TryGetValue(f.Scope, out var s)) scopes[f.Scope] = s = new RefScope { SceneRoots = f.Scope.SceneRoots };
            c.Fields.Add(f with { Scope = s });
        }
        return c;
    }

    /// <summary>Later settings of a field win: an override replaces the template's value.</summary>
    public void Set(FieldSpec f)
    {
        for (int i = 0; i < Fields.Count; i++)
            if (Fields[i].Member.Name == f.Member.Name) { Fields[i] = f; return; }
        Fields.Add(f);
    }
}

internal sealed record FieldSpec(SceneMember Member, JsonElement Value, RefScope Scope, string File, string JsonPath);
