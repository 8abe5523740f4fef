using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Sandwing.Platform;

/// <summary>
/// Writes every scene object, in hierarchy order, as one JSON array: path, active flag, world position,
/// Euler angles, body velocity (null without a body) and each component's enabled flag and scalar fields.
/// </summary>
public static class SceneDump
{
    public static void Write(World world, Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartArray();
        foreach (var root in world.Roots.ToArray()) WriteTree(w, root);
        w.WriteEndArray();
    }

    public static string ToJson(World world)
    {
        using var ms = new MemoryStream();
        Write(world, ms);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes through a temporary file so a crash never leaves half a dump under the real name. Only a
    /// regular file or a new path is written; a link is followed on purpose (the dump replaces the file
    /// it ends at, and the link stays); a device, pipe, socket or folder is refused with an IOException.
    /// </summary>
    public static void WriteFile(World world, string path)
    {
        var full = Path.GetFullPath(path);
        if (FileKinds.Of(full) == FileKind.Link)
            full = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        switch (FileKinds.Of(full))
        {
            case FileKind.Missing or FileKind.Regular: break;
            case FileKind.Directory: throw new IOException($"{full} is a folder");
            default: throw new IOException($"{full} is not a regular file (a device, pipe or socket); a dump goes only to a regular file or a new path");
        }
        // A new name of our own: an existing entry there, a planted link included, is never opened.
        var tmp = $"{full}.{Path.GetRandomFileName()}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                Write(world, fs);
                fs.Flush(true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    private static void WriteTree(Utf8JsonWriter w, Transform t)
    {
        var go = t.gameObject;
        w.WriteStartObject();
        w.WriteString("path", go.path);
        w.WriteBoolean("active", go.activeInHierarchy);
        WriteVector(w, "position", t.position);
        WriteVector(w, "euler", t.eulerAngles);
        var body = go.GetComponent<IHasBodyVelocity>();
        if (body is null) w.WriteNull("velocity");
        else WriteVector(w, "velocity", body.BodyVelocity);
        w.WriteStartObject("components");
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in go.components)
        {
            if (c is Transform || c.isDestroyed) continue;
            var key = c.GetType().Name;
            // A second component of the same type gets its position as a suffix.
            seen[key] = seen.TryGetValue(key, out var n) ? n + 1 : 1;
            if (seen[key] > 1) key += "#" + seen[key];
            w.WriteStartObject(key);
            if (c is Behaviour b) w.WriteBoolean("enabled", b.enabled);
            foreach (var m in SceneFields.Of(c.GetType()))
                WriteScalar(w, m.Name, m.Type, m.Get(c));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        for (int i = 0; i < t.childCount; i++) WriteTree(w, t.GetChild(i));
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        WriteNumber(w, v.X);
        WriteNumber(w, v.Y);
        WriteNumber(w, v.Z);
        w.WriteEndArray();
    }

    private static void WriteNumber(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(Math.Round(v, 5) + 0.0);   // + 0.0 turns -0 into 0
        else w.WriteStringValue(v.ToString(CultureInfo.InvariantCulture));
    }

    private static void WriteScalar(Utf8JsonWriter w, string name, Type t, object? value)
    {
        switch (value)
        {
            case bool b: w.WriteBoolean(name, b); return;
            case string s: w.WriteString(name, s); return;
            case Enum e: w.WriteString(name, e.ToString()); return;
            case float f: w.WritePropertyName(name); WriteNumber(w, f); return;
            case double d: w.WritePropertyName(name); WriteNumber(w, d); return;
            case int or long or short or byte or uint or ushort or sbyte or ulong:
                w.WriteNumber(name, Convert.ToDecimal(value, CultureInfo.InvariantCulture));
                return;
            case null when t == typeof(string): w.WriteNull(name); return;
        }
    }
}
