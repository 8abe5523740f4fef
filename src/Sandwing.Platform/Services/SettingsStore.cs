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
/// rename), so a crash leaves either the old file or the new one. Only a regular file of at most
/// <see cref="MaxFileBytes"/> is read; anything else there (corrupt, too big, a pipe, a device, a
/// dangling link) is moved aside, never overwritten, and the store starts empty. When it cannot
/// even be moved aside, the store keeps its values in memory for the run and leaves the file alone.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string _path;
    private readonly Log? _log;
    private readonly Action<string, string> _moveAside;
    private bool _writeFailing;
    private bool _memoryOnly;

    /// <summary>Test seam: runs once the temporary file is flushed and before it replaces the real one.</summary>
    internal Action<string>? BeforeRename;

    public FileSettingsStore(string path, Log? log = null) : this(path, log, null) { }

    /// <summary>Test seam: <paramref name="moveAside"/> stands in for the rename that sets a bad file aside.</summary>
    internal FileSettingsStore(string path, Log? log, Action<string, string>? moveAside)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        _moveAside = moveAside ?? MoveEntry;
        Load();
    }

    /// <summary>Renames whatever is at <paramref name="from"/>; a link is moved itself, never what it points at.</summary>
    private static void MoveEntry(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);   // only a link to a folder gets here
        else File.Move(from, to);
    }

    /// <summary>True when a bad file could not be set aside: nothing is written this run.</summary>
    public bool MemoryOnly => _memoryOnly;

    public string FilePath => _path;

    /// <summary>Where a corrupt file went, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    private void Load()
    {
        var info = new FileInfo(_path);
        // A folder of that name is no settings file; writing will say so.
        if (!info.Exists && info.LinkTarget is null) return;
        string problem;
        try
        {
            var root = JsonNode.Parse(ReadRegularFile(info)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            var read = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
                read[key] = Decode(key, node);
            foreach (var kv in read) Values[kv.Key] = kv.Value;
            return;
        }
        // ArgumentException: a key given twice.
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException
                                      or ArgumentException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        SetAside(problem);
    }

    /// <summary>
    /// The file's text, when it is a regular file (or a link to one) of at most <see cref="MaxFileBytes"/>.
    /// Pipes and devices are never opened: opening a pipe waits for a writer, a device may never end.
    /// </summary>
    private static string ReadRegularFile(FileInfo info)
    {
        var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true);
        if (target is null || !target.Exists) throw new InvalidDataException("it is a link to nothing");
        if (target is not FileInfo file || FileKinds.Of(target.FullName) != FileKind.Regular)
            throw new InvalidDataException("it is not a regular file (a folder, pipe, device or socket)");
        if (file.Length == 0) throw new InvalidDataException("it is empty");
        if (file.Length > MaxFileBytes) throw new InvalidDataException($"it is larger than {MaxFileBytes} bytes");
        using var fs = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var buffer = new byte[MaxFileBytes + 1];
        int n = fs.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (n > MaxFileBytes) throw new InvalidDataException($"it is larger than {MaxFileBytes} bytes");
        return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: false).GetString(buffer, 0, n);
    }

    private void SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = _path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget is not null; n++)
            aside = _path + ".corrupt-" + stamp + "-" + n;
        try
        {
            _moveAside(_path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Overwriting would lose what the player had; this run keeps its settings in memory only.
            _memoryOnly = true;
            _log?.Warning($"settings file '{_path}' could not be read ({problem}) nor moved aside ({e.Message}); "
                          + "started with default settings kept in memory only, and left the file as it is");
            return;
        }
        SetAsidePath = aside;
        _log?.Warning($"settings file '{_path}' could not be read ({problem}); moved it to '{SetAsidePath}' and started with empty settings");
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
        if (_memoryOnly) return;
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
