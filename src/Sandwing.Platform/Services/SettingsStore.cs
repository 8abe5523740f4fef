using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sandwing.Platform;

/// <summary>The game's persistent key-value store: 32-bit integers, floats and strings by key.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes; stores that write through do nothing.</summary>
    void Save();
}

/// <summary>Values as they sit in a store, tagged with their kind so a float never reads back as an int.</summary>
internal readonly record struct SettingValue(char Kind, int I, float F, string? S)
{
    public static SettingValue Of(int v) => new('i', v, 0, null);
    public static SettingValue Of(float v) => new('f', 0, v, null);
    public static SettingValue Of(string v) => new('s', 0, 0, v);
}

/// <summary>A store kept in memory only (tests, headless tools).</summary>
public class MemorySettingsStore : ISettingsStore
{
    private protected readonly Dictionary<string, SettingValue> Values = new(StringComparer.Ordinal);
    private protected readonly object Gate = new();

    public bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == 'i' ? v.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == 'f' ? v.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == 's' ? v.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, SettingValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, SettingValue.Of(value));
    public void SetString(string key, string value) => Put(key, SettingValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        lock (Gate) if (Values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        lock (Gate) { Values.Clear(); Changed(); }
    }

    private void Put(string key, SettingValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old == v) return;
            Values[key] = v;
            Changed();
        }
    }

    /// <summary>Called under the lock after every change.</summary>
    private protected virtual void Changed() { }

    public virtual void Save() { }
}

/// <summary>
/// A store persisted as JSON. Every change is written through atomically (temporary file, flush,
/// rename), so a crash leaves either the old file or the new one. A file that cannot be read is moved
/// aside, never overwritten, and the store starts empty.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string _path;
    private readonly Log? _log;
    private bool _writeFailing;

    /// <summary>Test seam: runs once the temporary file is flushed and before it replaces the real one.</summary>
    internal Action<string>? BeforeRename;

    public FileSettingsStore(string path, Log? log = null)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string FilePath => _path;

    /// <summary>Where a corrupt file went, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            var read = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
                read[key] = Decode(key, node);
            foreach (var kv in read) Values[kv.Key] = kv.Value;
        }
        // ArgumentException: a key given twice.
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or ArgumentException)
        {
            SetAsidePath = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            int n = 1;
            while (File.Exists(SetAsidePath)) SetAsidePath = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + n++;
            File.Move(_path, SetAsidePath);
            _log?.Warning($"settings file '{_path}' could not be read ({e.Message}); moved it to '{SetAsidePath}' and started with empty settings");
        }
    }

    private static SettingValue Decode(string key, JsonNode? node)
    {
        if (node is not JsonObject o || o["type"] is not JsonValue t || o["value"] is not JsonValue v)
            throw new InvalidDataException($"entry '{key}' is not {{\"type\", \"value\"}}");
        return t.GetValue<string>() switch
        {
            "int" => SettingValue.Of(v.GetValue<int>()),
            "float" => SettingValue.Of(v.GetValue<float>()),
            "string" => SettingValue.Of(v.GetValue<string>()),
            var other => throw new InvalidDataException($"entry '{key}' has unknown type '{other}'"),
        };
    }

    private protected override void Changed() => Write();

    public override void Save()
    {
        lock (Gate) Write();
    }

    private void Write()
    {
        try
        {
            WriteFile();
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run; say so once, not on every change.
            if (!_writeFailing) _log?.Error($"settings file '{_path}' could not be written: {e.Message}");
            _writeFailing = true;
        }
    }

    private void WriteFile()
    {
        var root = new JsonObject();
        foreach (var (k, v) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[k] = v.Kind switch
            {
                'i' => new JsonObject { ["type"] = "int", ["value"] = v.I },
                'f' => new JsonObject { ["type"] = "float", ["value"] = v.F },
                _ => new JsonObject { ["type"] = "string", ["value"] = v.S },
            };
        }
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var tmp = _path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(root, Indented);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(tmp);
        File.Move(tmp, _path, overwrite: true);
    }
}
