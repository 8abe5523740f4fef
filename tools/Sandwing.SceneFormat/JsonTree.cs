using System.Text;
using System.Text.Json;

namespace Sandwing.SceneFormat;

/// <summary>
/// A JSON value as written, comments included: strings and numbers keep their source text so
/// formatting never changes a value's spelling.
/// </summary>
internal abstract class JNode
{
    /// <summary>Comments on their own lines before this value (or before its key).</summary>
    public readonly List<string> Leading = [];

    /// <summary>A comment after this value on the same line.</summary>
    public string? Trailing;
}

internal sealed class JScalar(string text) : JNode
{
    /// <summary>The source text: a quoted string, a number, true, false or null.</summary>
    public string Text = text;

    public static JScalar String(string value) => new(JsonSerializer.Serialize(value));

    /// <summary>The string's value, or null when this is not a string.</summary>
    public string? StringValue => Text.StartsWith('"') ? JsonSerializer.Deserialize<string>(Text) : null;
}

internal sealed class JMember(string key, JNode value)
{
    /// <summary>The key's source text, quotes included.</summary>
    public readonly string Key = key;
    public JNode Value = value;
    public string Name => JsonSerializer.Deserialize<string>(Key)!;
}

/// <summary>An object or an array.</summary>
internal abstract class JContainer : JNode
{
    /// <summary>Comments after the last member or item, before the closing bracket.</summary>
    public readonly List<string> Closing = [];
}

internal sealed class JObject : JContainer
{
    public readonly List<JMember> Members = [];

    public JNode? this[string name] => Members.Find(m => m.Name == name)?.Value;

    public void Set(string name, JNode value)
    {
        var m = Members.Find(x => x.Name == name);
        if (m is null) Members.Add(new JMember(JsonSerializer.Serialize(name), value));
        else
        {
            value.Leading.AddRange(m.Value.Leading);
            value.Trailing ??= m.Value.Trailing;
            m.Value = value;
        }
    }
}

internal sealed class JArray : JContainer
{
    public readonly List<JNode> Items = [];
}

/// <summary>A file that is not JSON as scenes are written; says where.</summary>
internal sealed class JsonTextException(string message) : Exception(message);

/// <summary>Reads scene JSON (comments and trailing commas allowed) into a tree that keeps the comments.</summary>
internal static class JsonTreeReader
{
    public static (JNode root, List<string> after) Parse(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Allow,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        try
        {
            var pending = new List<string>();
            JNode? last = null;
            long lastEnd = 0;
            var root = ReadValue(ref reader, bytes, pending, ref last, ref lastEnd, first: true);
            var after = new List<string>();
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.Comment)
                    throw new JsonTextException($"{Where(bytes, reader.TokenStartIndex)}: more than one value in the file");
                after.Add(CommentText(ref reader, bytes));
            }
            return (root, after);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "the file";
            var m = e.Message;
            int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
            throw new JsonTextException($"{line}: not valid JSON: {(cut > 0 ? m[..cut] : m)}");
        }
    }

    private static string Where(byte[] bytes, long offset)
    {
        int line = 1;
        for (long i = 0; i < offset && i < bytes.Length; i++) if (bytes[i] == '\n') line++;
        return $"line {line}";
    }

    private static string CommentText(ref Utf8JsonReader r, byte[] bytes)
    {
        int start = (int)r.TokenStartIndex, end = (int)r.BytesConsumed;
        return Encoding.UTF8.GetString(bytes, start, end - start).TrimEnd();
    }

    private static bool SameLine(byte[] bytes, long from, long to)
    {
        for (long i = from; i < to; i++) if (bytes[i] == '\n') return false;
        return true;
    }

    /// <summary>Reads the next token, filing comments as trailing on the last value or leading for the next.</summary>
    private static void Next(ref Utf8JsonReader r, byte[] bytes, List<string> pending, JNode? last, long lastEnd)
    {
        while (true)
        {
            if (!r.Read()) throw new JsonTextException($"{Where(bytes, bytes.Length)}: the file ends inside a value");
            if (r.TokenType != JsonTokenType.Comment) return;
            var c = CommentText(ref r, bytes);
            if (last is not null && last.Trailing is null && pending.Count == 0 && SameLine(bytes, lastEnd, r.TokenStartIndex)
                && c.StartsWith("//", StringComparison.Ordinal))
                last.Trailing = c;
            else
                pending.Add(c);
        }
    }

    private static JNode ReadValue(ref Utf8JsonReader r, byte[] bytes, List<string> pending, ref JNode? last, ref long lastEnd, bool first = false)
    {
        if (first) Next(ref r, bytes, pending, null, 0);
        JNode node;
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                node = ReadContainer(ref r, bytes, pending, ref last, ref lastEnd);
                break;
            case JsonTokenType.String:
                node = new JScalar("\"" + Encoding.UTF8.GetString(r.ValueSpan) + "\"");
                break;
            case JsonTokenType.Number:
                node = new JScalar(Encoding.UTF8.GetString(r.ValueSpan));
                break;
            case JsonTokenType.True: node = new JScalar("true"); break;
            case JsonTokenType.False: node = new JScalar("false"); break;
            case JsonTokenType.Null: node = new JScalar("null"); break;
            default:
                throw new JsonTextException($"{Where(bytes, r.TokenStartIndex)}: unexpected {r.TokenType}");
        }
        if (node is JScalar)
        {
            node.Leading.AddRange(pending);
            pending.Clear();
        }
        last = node;
        lastEnd = r.BytesConsumed;
        return node;
    }

    private static JContainer ReadContainer(ref Utf8JsonReader r, byte[] bytes, List<string> pending, ref JNode? last, ref long lastEnd)
    {
        JContainer c = r.TokenType == JsonTokenType.StartObject ? new JObject() : new JArray();
        var end = c is JObject ? JsonTokenType.EndObject : JsonTokenType.EndArray;
        c.Leading.AddRange(pending);
        pending.Clear();
        last = null;
        lastEnd = r.BytesConsumed;
        while (true)
        {
            Next(ref r, bytes, pending, last, lastEnd);
            if (r.TokenType == end) break;
            string? key = null;
            if (c is JObject)
            {
                key = "\"" + Encoding.UTF8.GetString(r.ValueSpan) + "\"";
                // Comments between a key and its value join the ones before the key.
                Next(ref r, bytes, pending, null, 0);
            }
            var v = ReadValue(ref r, bytes, pending, ref last, ref lastEnd);
            if (c is JObject o) o.Members.Add(new JMember(key!, v));
            else ((JArray)c).Items.Add(v);
            last = v;
            lastEnd = r.BytesConsumed;
        }
        c.Closing.AddRange(pending);
        pending.Clear();
        return c;
    }
}
