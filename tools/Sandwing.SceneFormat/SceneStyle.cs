/*
 * Turns a parsed JSON tree back into text. Format parses and writes in one step, while the public
 * Write takes a tree that may have been edited in between. The recursive Write hands each child a
 * Role, which decides whether Inline may be tried for it or it must be opened up. A node's leading
 * and trailing comments are written by whoever calls Write for it; the node itself writes only its
 * closing comments.
 */
using System.Text;

namespace Sandwing.SceneFormat;

/// <summary>
/// The one way scene and template files are laid out: two-space indents; an object or array that fits
/// the line stays on it (vectors, refs, short component entries); scene objects and component lists
/// are always opened up, one entry a line, so a diff shows which object changed.
/// </summary>
internal static class SceneStyle
{
    public const int Width = 120;
    private const string Indent = "  ";

    /// <summary>
    /// Text that does not parse throws JsonTextException from the reader before anything is
    /// written.
    /// </summary>
    public static string Format(string text) => Write(JsonTreeReader.Parse(text));

    public static string Write((JNode root, List<string> after) doc)
    {
        var (root, after) = doc;
        var sb = new StringBuilder();
        foreach (var c in root.Leading) sb.Append(c).Append('\n');
        // Starting as a SceneObject keeps a non-empty root open even when it would fit the line,
        // and lets its keys be looked up in RoleOf.
        Write(sb, root, "", 0, Role.SceneObject, suffix: "");
        if (root.Trailing is not null) sb.Append(' ').Append(root.Trailing);
        sb.Append('\n');
        // The reader files a comment that follows the root here even when it shares the root's
        // last line, so it moves to its own line.
        foreach (var c in after) sb.Append(c).Append('\n');
        return sb.ToString();
    }

    /// <summary>What a value is in a scene file, as far as its layout goes.</summary>
    private enum Role { Plain, SceneObject, ObjectList, ComponentList }

    /// <summary>
    /// Asked only for members of a scene object; a "children" key inside a component stays Plain
    /// and may be inlined.
    /// </summary>
    private static Role RoleOf(string key) => key switch
    {
        "objects" or "children" => Role.ObjectList,
        "components" => Role.ComponentList,
        _ => Role.Plain,
    };

    /// <summary>Writes <paramref name="node"/> starting at <paramref name="column"/>; <paramref name="suffix"/> follows its last line.</summary>
    private static void Write(StringBuilder sb, JNode node, string indent, int column, Role role, string suffix)
    {
        // Runs before the role is looked at, so an empty "children" is still written as [] on its
        // key's line. One holding only closing comments falls through and is opened.
        switch (node)
        {
            case JScalar s:
                sb.Append(s.Text).Append(suffix);
                return;
            case JObject o when o.Members.Count == 0 && o.Closing.Count == 0:
                sb.Append("{}").Append(suffix);
                return;
            case JArray a when a.Items.Count == 0 && a.Closing.Count == 0:
                sb.Append("[]").Append(suffix);
                return;
        }
        // The comma counts towards the width, a trailing comment does not: at column 100 with a
        // comma, 19 characters fit and 20 open the value.
        if (role == Role.Plain && Inline(node) is { } line && column + line.Length + suffix.Length <= Width)
        {
            sb.Append(line).Append(suffix);
            return;
        }
        var inner = indent + Indent;
        if (node is JObject obj)
        {
            sb.Append('{');
            for (int i = 0; i < obj.Members.Count; i++)
            {
                var m = obj.Members[i];
                sb.Append('\n');
                foreach (var c in m.Value.Leading) sb.Append(inner).Append(c).Append('\n');
                sb.Append(inner).Append(m.Key).Append(": ");
                // The 2 is for ": ", so a 5-character quoted key indented by 4 starts its value at
                // column 11. The comma goes in as the suffix to land before a trailing // comment,
                // which would otherwise swallow it.
                Write(sb, m.Value, inner, inner.Length + m.Key.Length + 2, role == Role.SceneObject ? RoleOf(m.Name) : Role.Plain,
                    i < obj.Members.Count - 1 ? "," : "");
                if (m.Value.Trailing is not null) sb.Append(' ').Append(m.Value.Trailing);
            }
            foreach (var c in obj.Closing) sb.Append('\n').Append(inner).Append(c);
            sb.Append('\n').Append(indent).Append('}').Append(suffix);
        }
        else
        {
            var arr = (JArray)node;
            // Component entries get Plain, so a short one stays on one line although its list is
            // opened.
            var itemRole = role == Role.ObjectList ? Role.SceneObject : Role.Plain;
            sb.Append('[');
            for (int i = 0; i < arr.Items.Count; i++)
            {
                var item = arr.Items[i];
                sb.Append('\n');
                foreach (var c in item.Leading) sb.Append(inner).Append(c).Append('\n');
                sb.Append(inner);
                Write(sb, item, inner, inner.Length, itemRole, i < arr.Items.Count - 1 ? "," : "");
                if (item.Trailing is not null) sb.Append(' ').Append(item.Trailing);
            }
            foreach (var c in arr.Closing) sb.Append('\n').Append(inner).Append(c);
            sb.Append('\n').Append(indent).Append(']').Append(suffix);
        }
    }

    /// <summary>The value on one line, or null when a comment inside it needs a line of its own.</summary>
    private static string? Inline(JNode node)
    {
        switch (node)
        {
            case JScalar s: return s.Text;
            case JObject o:
            {
                if (o.Closing.Count > 0) return null;
                // Without this case the join below would give two spaces between the braces.
                if (o.Members.Count == 0) return "{}";
                var parts = new List<string>(o.Members.Count);
                foreach (var m in o.Members)
                {
                    // Only children's comments are checked, as the node's own are written around
                    // it by the caller; a null from any depth opens every level above it.
                    if (HasComments(m.Value) || Inline(m.Value) is not { } v) return null;
                    parts.Add(m.Key + ": " + v);
                }
                return "{ " + string.Join(", ", parts) + " }";
            }
            case JArray a:
            {
                if (a.Closing.Count > 0) return null;
                var parts = new List<string>(a.Items.Count);
                foreach (var item in a.Items)
                {
                    if (HasComments(item) || Inline(item) is not { } v) return null;
                    parts.Add(v);
                }
                return "[" + string.Join(", ", parts) + "]";
            }
            default: return null;
        }
    }

    private static bool HasComments(JNode node) => node.Leading.Count > 0 || node.Trailing is not null;
}
