using System.Diagnostics;
using Sandwing.Platform;

namespace Sandwing.Testing;

/// <summary>
/// Bounded waits on something another thread or process does, instead of sleeping a guessed time:
/// each polls a condition, bounded both in polls and in wall time.
/// </summary>
public static class LogWait
{
    /// <summary>
    /// Polls <paramref name="done"/> until it holds, running <paramref name="eachPoll"/> (a frame, a
    /// network step) between polls and giving other threads a millisecond; false when either bound runs out.
    /// </summary>
    public static bool Until(Func<bool> done, TimeSpan timeout, Action? eachPoll = null, int maxPolls = 10_000)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxPolls && clock.Elapsed < timeout; i++)
        {
            if (done()) return true;
            eachPoll?.Invoke();
            Thread.Sleep(1);
        }
        return done();
    }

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

    /// <summary>
    /// Waits until the log file another process writes holds <paramref name="fragment"/>; stops early
    /// when <paramref name="gaveUp"/> says that process is gone. Returns the file's text as last read.
    /// </summary>
    public static (bool seen, string text) ForFileLine(string path, string fragment, TimeSpan timeout, Func<bool>? gaveUp = null)
    {
        string text = "";
        bool seen = Until(() =>
        {
            text = ReadShared(path);
            return text.Contains(fragment, StringComparison.Ordinal) || gaveUp?.Invoke() == true;
        }, timeout, maxPolls: int.MaxValue); // another process's pace: only the time bound means anything
        seen = seen && text.Contains(fragment, StringComparison.Ordinal);
        return (seen, text);
    }

    /// <summary>A file another process is still writing, as it stands; empty while it does not exist yet.</summary>
    public static string ReadShared(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(fs);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or IOException)
        {
            return "";
        }
    }
}
