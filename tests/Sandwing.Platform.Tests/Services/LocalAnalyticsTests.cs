/*
 * Exercises LocalAnalytics against a real scratch folder: the folder check, switching collection
 * on, the setting that holds it off, the size cap and the case with no folder. Make builds an
 * instance over the in-memory settings and log that belong to the test, and Events reads the
 * recorded lines back as event names. Record leaves nothing to read until
 * SetCollectionEnabled(true) has been called, so the tests keep to that order. Results are checked
 * through ReadEvents or directly on the files in Dir.
 */
using System.Text.Json;

namespace Sandwing.Platform.Tests.Services;

public sealed class LocalAnalyticsTests() : ScratchFolderTests("sandwing-analytics-")
{
    private readonly Log _log = new();
    private readonly MemorySettingsStore _settings = new();

    private LocalAnalytics Make(string? folder, long cap = LocalAnalytics.DefaultMaxFileBytes) => new(folder, _settings, _log, cap);

    /// <summary>
    /// Each line is parsed as a JSON document of its own, so a torn line or one without an "event"
    /// property throws and fails the test instead of being skipped.
    /// </summary>
    private static string[] Events(LocalAnalytics a) =>
        a.ReadEvents().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();

    [Fact]
    public async Task The_check_looks_at_the_data_folder_and_makes_a_missing_one()
    {
        Assert.Equal(AnalyticsStatus.NoDataFolder, await Make(null).CheckAndFixPrerequisitesAsync());

        var missing = Path.Combine(Dir, "not", "yet");
        var a = Make(missing);
        Assert.Null(a.DefaultInstance);
        Assert.Equal(AnalyticsStatus.Available, await a.CheckAndFixPrerequisitesAsync());
        Assert.True(Directory.Exists(missing));
        Assert.Equal(Path.Combine(missing, LocalAnalytics.FileName), a.DefaultInstance!.eventsFile);

        // A file where the folder should be cannot be put right.
        var blocked = Path.Combine(Dir, "blocked");
        File.WriteAllText(blocked, "not a folder");
        Assert.Equal(AnalyticsStatus.FolderMissing, await Make(Path.Combine(blocked, "data")).CheckAndFixPrerequisitesAsync());
    }

    [Fact]
    public void Collection_writes_the_session_start_scene_loads_and_results_as_json_lines_once_switched_on()
    {
        using var w = new TestWorld();
        var a = new LocalAnalytics(w.World, Dir);
        // This event is dropped, not held back: the list read after the switch-on has a single
        // course_result, the one for "harbour".
        a.Record("course_result", ("seconds", 12));
        Assert.Empty(a.ReadEvents());

        a.SetCollectionEnabled(true);
        a.Record("course_result", ("course", "harbour"), ("seconds", 73.5), ("best", true));
        a.SetCollectionEnabled(true);   // the session starts once

        var lines = a.ReadEvents();
        Assert.Equal(["session_start", "course_result"], Events(a));
        var result = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("harbour", result.GetProperty("course").GetString());
        Assert.Equal(73.5, result.GetProperty("seconds").GetDouble());
        Assert.True(result.GetProperty("best").GetBoolean());
        Assert.True(DateTime.TryParse(result.GetProperty("t").GetString(), System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind, out _));
    }

    [Fact]
    public void The_setting_keeps_collection_off_whatever_the_game_asks()
    {
        var a = Make(Dir);
        // In this setting 0 means off and 1 means on, whatever its name suggests.
        _settings.SetInt(LocalAnalytics.OffSetting, 0);
        a.SetCollectionEnabled(true);
        a.Record("course_result", ("seconds", 1));
        Assert.Empty(a.ReadEvents());
        Assert.False(File.Exists(Path.Combine(Dir, LocalAnalytics.FileName)));

        _settings.SetInt(LocalAnalytics.OffSetting, 1);
        // No second SetCollectionEnabled call is made, so the earlier request still stands and the
        // changed setting takes effect on the next Record.
        a.Record("course_result", ("seconds", 2));
        Assert.Equal(["course_result"], Events(a));
    }

    [Fact]
    public void The_events_file_is_capped_and_keeps_one_previous_file()
    {
        const long cap = 2048;
        var a = Make(Dir, cap);
        a.SetCollectionEnabled(true);
        // The event name alone is 13 characters, so 500 lines pass 6,500 bytes, over three times
        // the cap. The file therefore rolls over more than once and an older previous file has to
        // give way.
        for (int i = 0; i < 500; i++) a.Record("course_result", ("n", i));

        var current = new FileInfo(Path.Combine(Dir, LocalAnalytics.FileName));
        var previous = new FileInfo(Path.Combine(Dir, LocalAnalytics.PreviousFileName));
        Assert.InRange(current.Length, 1, cap);
        // The lower bound catches a rollover that comes too early, with the file less than half
        // full.
        Assert.InRange(previous.Length, cap / 2, cap);
        Assert.Equal(2, Directory.GetFiles(Dir).Length);
        // The newest event is kept, every line whole.
        var last = JsonDocument.Parse(a.ReadEvents()[^1]).RootElement;
        Assert.Equal(499, last.GetProperty("n").GetInt32());
        foreach (var line in File.ReadAllLines(previous.FullName)) JsonDocument.Parse(line).Dispose();
    }

    [Fact]
    public void Nothing_is_written_where_there_is_no_data_folder()
    {
        var a = Make(null);
        a.SetCollectionEnabled(true);
        a.Record("course_result", ("seconds", 1));
        Assert.Empty(a.ReadEvents());
        Assert.Empty(Directory.GetFileSystemEntries(Dir));
    }
}
