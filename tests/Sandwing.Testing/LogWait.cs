using Sandwing.Platform;

namespace Sandwing.Testing;

/// <summary>Bounded waits on something another thread or process does, instead of sleeping a guessed time.</summary>
public static class LogWait
{
    /// <summary>Polls <paramref name="done"/> until it holds or <paramref name="timeout"/> passes; false on time-out.</summary>
    public static bool Until(Func<bool> done, TimeSpan timeout, Action? eachPoll = null) =>
        done() || SpinWait.SpinUntil(() =>
        {
            eachPoll?.Invoke();
            return done();
        }, timeout);

    /// <summary>The first log line holding <paramref name="fragment"/>; fails the test with the lines seen if none comes in time.</summary>
    public static LogEntry ForLine(MemoryLogSink sink, string fragment, TimeSpan timeout, Action? eachPoll = null)
    {
        LogEntry? found = null;
        bool seen = Until(() =>
        {
            foreach (var e in sink.Entries)
                if (e.Message.Contains(fragment, StringComparison.Ordinal)) { found = e; return true; }
            return false;
        }, timeout, eachPoll);
        if (!seen)
            Assert.Fail($"no log line with \"{fragment}\" within {timeout.TotalSeconds:0.#} s; the log had:\n"
                        + string.Join("\n", sink.Entries.Select(e => e.Message)));
        return found!.Value;
    }

    /// <summary>Reads a growing text (a process's output) until it holds <paramref name="fragment"/>.</summary>
    public static bool ForText(Func<string> text, string fragment, TimeSpan timeout) =>
        Until(() => text().Contains(fragment, StringComparison.Ordinal), timeout);
}
