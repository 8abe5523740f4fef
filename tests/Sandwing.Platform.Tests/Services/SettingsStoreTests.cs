using System.Text;

namespace Sandwing.Platform.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandwing-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly MemoryLogSink _sink = new();

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_sink);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string File_ => Path.Combine(_dir, "settings.json");

    private FileSettingsStore Open() => new(File_, _log);

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        var a = Open();
        a.SetInt("besttime", 73);
        a.SetInt("negative", int.MinValue);
        a.SetFloat("volume", 0.25f);
        a.SetString("name", "pilot \"one\" ✈");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");

        var b = Open();
        Assert.Equal(73, b.GetInt("besttime"));
        Assert.Equal(int.MinValue, b.GetInt("negative"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.Equal("pilot \"one\" ✈", b.GetString("name"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(5, b.GetInt("volume", 5));     // a float never reads back as an int
        Assert.Equal(-1, b.GetInt("missing", -1));
        Assert.Empty(_sink.Entries);
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"besttime\": {\"type\": \"int\", \"value\": 7")]       // cut off mid-write
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{ \"besttime\": 7 }")]
    [InlineData("{ \"besttime\": {\"type\": \"int\", \"value\": \"seven\"} }")]
    [InlineData("{ \"besttime\": {\"type\": \"int\", \"value\": 1e20} }")]
    [InlineData("{ \"besttime\": {\"type\": \"date\", \"value\": 1} }")]
    [InlineData("{ \"besttime\": {\"type\": \"int\", \"value\": 1}, \"besttime\": {\"type\": \"int\", \"value\": 2} }")]
    [InlineData("\u0000\u0001binary\uFFFD")]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File_, content, new UTF8Encoding(false));
        var store = Open();

        Assert.False(store.HasKey("besttime"));
        Assert.NotNull(store.SetAsidePath);
        Assert.False(File.Exists(File_));
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));     // nothing lost
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(File_, warning.Message);
        Assert.Contains(store.SetAsidePath!, warning.Message);

        // The game goes on with a working store.
        store.SetInt("besttime", 9);
        Assert.Equal(9, Open().GetInt("besttime"));
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_set_aside()
    {
        File.WriteAllText(File_, "first {");
        var first = Open().SetAsidePath!;
        File.WriteAllText(File_, "second {");
        var second = Open().SetAsidePath!;
        Assert.NotEqual(first, second);
        Assert.Equal("first {", File.ReadAllText(first));
        Assert.Equal("second {", File.ReadAllText(second));
    }

    /// <summary>Stands for the process dying between the temporary file's flush and the rename.</summary>
    private sealed class Killed : Exception;

    [Fact]
    public void A_write_interrupted_before_the_rename_loses_nothing()
    {
        var a = Open();
        a.SetInt("besttime", 73);
        a.SetString("name", "pilot");
        var before = File.ReadAllText(File_);

        string? tmpAtKill = null;
        a.BeforeRename = tmp =>
        {
            tmpAtKill = tmp;
            throw new Killed();
        };
        Assert.Throws<Killed>(() => a.SetInt("besttime", 99));
        // The interrupted write got as far as a complete temporary file, and no further.
        Assert.NotNull(tmpAtKill);
        Assert.Contains("99", File.ReadAllText(tmpAtKill));
        Assert.Equal(before, File.ReadAllText(File_));

        var b = Open();
        Assert.Equal(73, b.GetInt("besttime"));
        Assert.Equal("pilot", b.GetString("name"));
        Assert.Null(b.SetAsidePath);

        b.SetInt("adpoints", 3);
        Assert.False(File.Exists(File_ + ".tmp"));
        var c = Open();
        Assert.Equal(73, c.GetInt("besttime"));
        Assert.Equal(3, c.GetInt("adpoints"));
        Assert.Empty(_sink.Entries);
    }

    public static TheoryData<string> Unwritable => ["parent is a file", "settings path is a folder"];

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_unwritable_place_is_a_logged_error_and_the_game_goes_on(string how)
    {
        string path;
        if (how == "parent is a file")
        {
            var blocker = Path.Combine(_dir, "blocker");
            File.WriteAllText(blocker, "not a folder");
            path = Path.Combine(blocker, "settings.json");
        }
        else
        {
            path = Path.Combine(_dir, "settings.json");
            Directory.CreateDirectory(path);
        }

        var store = new FileSettingsStore(path, _log);
        store.SetInt("besttime", 73);
        store.SetInt("besttime", 74);
        store.Save();

        Assert.Equal(74, store.GetInt("besttime"));      // kept in memory for this run
        var error = Assert.Single(_sink.Errors);         // once, not on every change
        Assert.Contains(path, error.Message);

        // Once the place can be written again, the next change saves everything.
        if (how == "parent is a file") File.Delete(Path.GetDirectoryName(path)!);
        else Directory.Delete(path);
        store.SetInt("adpoints", 2);
        var reopened = new FileSettingsStore(path, _log);
        Assert.Equal(74, reopened.GetInt("besttime"));
        Assert.Equal(2, reopened.GetInt("adpoints"));
    }
}
