using Sandwing.Platform;

namespace Sandwing.Testing;

/// <summary>
/// A headless world with an in-memory log. Disposing it fails the test on any error-level log line
/// that the test did not announce with <see cref="ExpectError"/>, so a subject that throws inside a
/// callback cannot pass a test whose only claim is that nothing happened.
/// </summary>
public class HeadlessWorld : IDisposable
{
    private readonly List<string> _expected = [];
    private bool _disposed;

    public HeadlessWorld(ISettingsStore? settings = null)
    {
        var log = new Log();
        log.AddSink(Sink);
        World = new World(log, settings);
    }

    public World World { get; }
    public MemoryLogSink Sink { get; } = new();

    /// <summary>Allows error lines containing <paramref name="fragment"/>.</summary>
    public void ExpectError(string fragment) => _expected.Add(fragment);

    public LogEntry[] Errors => Sink.Errors.ToArray();

    /// <summary>Error lines that no <see cref="ExpectError"/> fragment covers.</summary>
    public string[] UnexpectedErrors() => Unexpected(Sink, _expected);

    /// <summary>Fails now, with the lines, if an unexpected error was logged so far.</summary>
    public void AssertNoUnexpectedErrors() => AssertClean(Sink, _expected, "");

    /// <summary>Polls the log for a line containing <paramref name="fragment"/>, for at most <paramref name="timeout"/>.</summary>
    public LogEntry WaitForLine(string fragment, TimeSpan timeout, Action? eachPoll = null) =>
        LogWait.ForLine(Sink, fragment, timeout, eachPoll);

    public static string[] Unexpected(MemoryLogSink sink, IReadOnlyCollection<string> expected) =>
        sink.Errors.Select(e => e.Message)
            .Where(m => !expected.Any(f => m.Contains(f, StringComparison.Ordinal)))
            .ToArray();

    public static void AssertClean(MemoryLogSink sink, IReadOnlyCollection<string> expected, string who)
    {
        var lines = Unexpected(sink, expected);
        if (lines.Length > 0)
            Assert.Fail($"{who}unexpected error log lines ({lines.Length}):\n" + string.Join("\n", lines));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        AssertNoUnexpectedErrors();
    }
}
