namespace Sandwing.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime Utc, LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>A world's log. Thread-safe: the analytics start-up may write from a worker thread.</summary>
public sealed class Log
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch (Exception) { /* a broken sink must not take the game down */ }
        }
    }
}

/// <summary>Info lines to standard output, warnings and errors to standard error, unless other writers are given.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info, TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogEntry e)
    {
        if (e.Level < minimum) return;
        lock (_gate)
        {
            var w = e.Level == LogLevel.Info ? output ?? Console.Out : errors ?? Console.Error;
            w.WriteLine($"[{Tag(e.Level)}] {e.Message}");
        }
    }

    internal static string Tag(LogLevel l) => l switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
}

/// <summary>Appends lines to a file; the file is opened per write so a crash loses at most one line.</summary>
public sealed class FileLogSink : ILogSink
{
    private readonly string _path;
    private readonly object _gate = new();
    private bool _folderMade;

    // The folder is made on the first write, not here: a data folder that cannot be written
    // must cost the file log only (the log drops a failing sink's lines), not the game's start.
    public FileLogSink(string path) => _path = Path.GetFullPath(path);

    public void Write(in LogEntry e)
    {
        lock (_gate)
        {
            if (!_folderMade)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                _folderMade = true;
            }
            File.AppendAllText(_path, $"{e.Utc:O} [{ConsoleLogSink.Tag(e.Level)}] {e.Message}{Environment.NewLine}");
        }
    }
}

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public void Write(in LogEntry e)
    {
        lock (_entries) _entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
