using System.Text;
using System.Text.Json;

namespace Sandwing.Platform;

/// <summary>What a prerequisite check of the analytics service found.</summary>
public enum AnalyticsStatus
{
    Available,
    /// <summary>The service was given no data folder to keep its events in.</summary>
    NoDataFolder,
    /// <summary>The data folder is missing and could not be made.</summary>
    FolderMissing,
    /// <summary>The data folder is there but nothing can be written into it.</summary>
    FolderNotWritable,
}

/// <summary>The app as the analytics service knows it, once its prerequisites are in place.</summary>
public sealed record AnalyticsApp(string name, string eventsFile);

/// <summary>
/// The analytics service. Its requests complete on a worker thread, so every member is safe to call
/// from any thread.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Checks what the service needs and puts right what it can.</summary>
    Task<AnalyticsStatus> CheckAndFixPrerequisitesAsync();

    /// <summary>Switches collection on or off for this run; the player's setting can still keep it off.</summary>
    void SetCollectionEnabled(bool enabled);

    bool collectionEnabled { get; }

    /// <summary>The app's default instance; null until a check has found the service available.</summary>
    AnalyticsApp? DefaultInstance { get; }

    /// <summary>Records one event with its fields (strings, numbers, bools), if collection is on.</summary>
    void Record(string name, params (string key, object? value)[] fields);
}

/// <summary>
/// Analytics kept on this machine: events go as JSON lines into a file in the user data folder, and
/// nowhere else. The file is capped: when the next line would pass <see cref="maxFileBytes"/> the file
/// becomes the one previous file (replacing any older one) and a new one starts, so at most twice the
/// cap is ever kept. The setting <see cref="OffSetting"/> at 0 keeps collection off whatever the game
/// asks. Scene loads are recorded as they happen; the session's start when collection first comes on.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = "analytics.1.jsonl";
    /// <summary>Settings key: 0 switches collection off, anything else or absent leaves it to the game.</summary>
    public const string OffSetting = "analytics.collect";
    public const long DefaultMaxFileBytes = 256 * 1024;

    private readonly object _gate = new();
    private readonly string? _folder;
    private readonly ISettingsStore _settings;
    private readonly Log _log;
    private string? _scene;
    private bool _on, _sessionRecorded, _writeFailing;
    private AnalyticsApp? _app;

    /// <summary>A service keeping its events in <paramref name="dataFolder"/>, the user data folder; null where there is none (the check then says so).</summary>
    public LocalAnalytics(string? dataFolder, ISettingsStore settings, Log log, long maxFileBytes = DefaultMaxFileBytes)
    {
        _folder = string.IsNullOrWhiteSpace(dataFolder) ? null : Path.GetFullPath(dataFolder);
        _settings = settings;
        _log = log;
        this.maxFileBytes = Math.Max(256, maxFileBytes);
    }

    /// <summary>The service of a world: scene loads of that world are recorded.</summary>
    public LocalAnalytics(World world, string? dataFolder, long maxFileBytes = DefaultMaxFileBytes)
        : this(dataFolder, world.Settings, world.Log, maxFileBytes)
    {
        // Kept here rather than read from the world: the session's start may be written on a worker thread.
        _scene = world.Scenes.activeSceneName;
        world.Scenes.sceneLoaded += name =>
        {
            lock (_gate) _scene = name;
            Record("scene_load", ("scene", name));
        };
    }

    public long maxFileBytes { get; }

    public string? EventsFile => _folder is null ? null : Path.Combine(_folder, FileName);

    public bool collectionEnabled
    {
        get { lock (_gate) return _on; }
    }

    public AnalyticsApp? DefaultInstance
    {
        get { lock (_gate) return _app; }
    }

    public Task<AnalyticsStatus> CheckAndFixPrerequisitesAsync() => Task.Run(Check);

    private AnalyticsStatus Check()
    {
        if (_folder is null) return AnalyticsStatus.NoDataFolder;
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return AnalyticsStatus.FolderMissing;
        }
        var probe = Path.Combine(_folder, ".analytics-probe-" + Environment.ProcessId);
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AnalyticsStatus.FolderNotWritable;
        }
        lock (_gate) _app ??= new AnalyticsApp("default", EventsFile!);
        return AnalyticsStatus.Available;
    }

    public void SetCollectionEnabled(bool enabled)
    {
        bool first;
        string? scene;
        lock (_gate)
        {
            _on = enabled;
            first = enabled && !_sessionRecorded;
            if (first) _sessionRecorded = true;
            scene = _scene;
        }
        if (first) Record("session_start", ("scene", scene), ("os", Environment.OSVersion.Platform.ToString()));
    }

    public void Record(string name, params (string key, object? value)[] fields)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_folder is null) return;
        lock (_gate)
        {
            if (!_on || _settings.GetInt(OffSetting, 1) == 0) return;
            var line = Line(name, fields);
            try
            {
                Append(line);
                _writeFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Losing an event costs nothing the player sees; say so once, not on every event.
                if (!_writeFailing) _log.Warning($"analytics: could not write to '{EventsFile}': {e.Message}");
                _writeFailing = true;
            }
        }
    }

    private static byte[] Line(string name, (string key, object? value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("t", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            foreach (var (key, value) in fields)
            {
                if (key is null || key is "t" or "event") continue;
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Append(byte[] line)
    {
        var path = EventsFile!;
        Directory.CreateDirectory(_folder!);
        if (line.Length > maxFileBytes) return;   // a line that alone passes the cap is not kept
        var info = new FileInfo(path);
        if (info.Exists && info.Length + line.Length > maxFileBytes)
            File.Move(path, Path.Combine(_folder!, PreviousFileName), overwrite: true);
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        fs.Write(line);
    }

    /// <summary>For logs and tests: the events file's lines, as text.</summary>
    public string[] ReadEvents()
    {
        var path = EventsFile;
        if (path is null || !File.Exists(path)) return [];
        lock (_gate) return File.ReadAllLines(path, Encoding.UTF8);
    }
}
