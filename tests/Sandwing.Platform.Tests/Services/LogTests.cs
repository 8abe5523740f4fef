/*
 * Checks that Log hands its lines to the remaining sinks when one of them throws, and that an
 * unwritable log file does not throw into the caller. Both tests add a MemoryLogSink beside the
 * failing sink and read the logged entries back from it.
 */
namespace Sandwing.Platform.Tests.Services;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandwing-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never made does not
        // fail the test here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class Throwing : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk gone");
    }

    [Fact]
    public void Lines_reach_every_sink_with_their_level_even_past_a_broken_one()
    {
        var log = new Log();
        var memory = new MemoryLogSink();
        // Added ahead of the others, so that its exception comes before their turn if sinks run in
        // the order added.
        log.AddSink(new Throwing());
        log.AddSink(memory);
        var path = Path.Combine(_dir, "logs", "sandwing.log");
        log.AddSink(new FileLogSink(path));
        log.Info("one");
        log.Warning("two");
        log.Error("three");
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], memory.Entries.Select(e => e.Level));
        Assert.Equal("three", Assert.Single(memory.Errors).Message);
        // Nothing has been closed at this point, so each line must already be in the file when the
        // logging call returns.
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[warn] two", lines[1]);
        Assert.EndsWith("[error] three", lines[2]);
    }

    [Fact]
    public void A_log_file_in_a_place_that_cannot_be_written_does_not_stop_the_game()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        log.AddSink(new FileLogSink(Path.Combine(blocker, "sandwing.log")));
        log.Error("still logged");
        Assert.Single(memory.Errors);
    }
}
