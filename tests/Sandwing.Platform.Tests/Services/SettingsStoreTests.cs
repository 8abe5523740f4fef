/*
 * Tests FileSettingsStore on real files: round trips, corrupt or unusual files, interrupted writes
 * and places that cannot be written. Each test works in its own folder, and Open builds a fresh
 * store over the same path, which plays the part of a restart. A setter writes the file by itself,
 * through a temporary file that is then renamed, so most tests reopen without calling Save. The
 * shared memory sink shows how often the store complained and at what level.
 */
using System.Text;

namespace Sandwing.Platform.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives every
    /// case its own folder.
    /// </summary>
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

    /// <summary>
    /// The trailing underscore keeps the name apart from System.IO.File, which the tests call
    /// throughout this class.
    /// </summary>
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

        // The first store was neither saved nor closed, so what this one reads was put on disk by
        // the setters and DeleteKey.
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

    /// <summary>
    /// The cases go from broken syntax through valid JSON of the wrong shape to entries that cannot
    /// be accepted. For example, 1e20 is a proper JSON number but lies far beyond the int limit of
    /// 2,147,483,647, and another case names the same key twice. One bad entry is enough to have
    /// the whole file set aside.
    /// </summary>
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

    public static TheoryData<string> NotRegular => ["dangling link", "pipe", "link to a device", "link to a folder", "too big"];

    /// <summary>Puts something that is not a readable settings file where the settings file goes.</summary>
    private void MakeNotRegular(string what)
    {
        switch (what)
        {
            case "dangling link": File.CreateSymbolicLink(File_, Path.Combine(_dir, "gone.json")); break;
            // Reading this device never reaches an end, so a store that opened it and read to the
            // end would not return.
            case "link to a device": File.CreateSymbolicLink(File_, "/dev/zero"); break;
            case "link to a folder": File.CreateSymbolicLink(File_, _dir); break;
            // The text is well-formed JSON, and the x characters alone already number
            // MaxFileBytes. The quotes and braces around them take the file over the limit, so
            // size is the only reason to refuse it.
            case "too big": File.WriteAllText(File_, "{ \"k\": { \"type\": \"string\", \"value\": \"" + new string('x', FileSettingsStore.MaxFileBytes) + "\" } }"); break;
            case "pipe":
                // Needs a system that has the mkfifo command. The wait makes sure the pipe exists
                // before the store is opened.
                using (var p = System.Diagnostics.Process.Start("mkfifo", File_)) p.WaitForExit();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task Only_a_regular_file_of_bounded_size_is_read_anything_else_is_set_aside_unopened(string what)
    {
        MakeNotRegular(what);
        // A pipe would hold the open for ever: the bound turns a hang into a failure.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(store.HasKey("k"));
        Assert.NotNull(store.SetAsidePath);
        // File.Exists is false for a link that leads to a folder, so the link itself has to be
        // looked for as well. The next check needs both halves for the same reason.
        Assert.False(File.Exists(File_) || new FileInfo(File_).LinkTarget is not null);
        Assert.True(new FileInfo(store.SetAsidePath!).LinkTarget is not null || File.Exists(store.SetAsidePath!), "what was there is kept");
        Assert.Contains(File_, Assert.Single(_sink.Entries).Message);
        store.SetInt("besttime", 9);
        Assert.Equal(9, Open().GetInt("besttime"));
    }

    [Fact]
    public void A_bad_file_that_cannot_be_set_aside_is_left_alone_and_the_run_keeps_defaults_in_memory()
    {
        File.WriteAllText(File_, "corrupt {");
        // The third argument takes the place of the step that moves the bad file away. Throwing
        // from it leaves the corrupt file at the settings path, where a normal save would replace
        // it.
        var store = new FileSettingsStore(File_, _log, (_, _) => throw new UnauthorizedAccessException("read-only folder"));

        Assert.True(store.MemoryOnly);
        Assert.Null(store.SetAsidePath);
        // The setters and Save are both called because each is a way to reach the disk. In
        // memory-only mode neither may touch the file or log a second warning.
        store.SetInt("besttime", 9);
        store.SetString("name", "pilot");
        store.Save();
        Assert.Equal(9, store.GetInt("besttime"));
        Assert.Equal("corrupt {", File.ReadAllText(File_));        // never overwritten
        Assert.False(File.Exists(File_ + ".tmp"));
        var warning = Assert.Single(_sink.Entries);                   // said once
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("read-only folder", warning.Message);
        Assert.Contains("memory only", warning.Message);
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_set_aside()
    {
        File.WriteAllText(File_, "first {");
        var first = Open().SetAsidePath!;
        // The first file was moved away, so the path is free again. The second store must pick a
        // set-aside name that is not yet taken.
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
        // The hook receives the path of the temporary file after it has been written and before it
        // replaces the settings file.
        a.BeforeRename = tmp =>
        {
            tmpAtKill = tmp;
            throw new Killed();
        };
        // Killed has to pass out of SetInt. An ordinary write failure is logged and swallowed
        // instead, as the test for unwritable places shows.
        Assert.Throws<Killed>(() => a.SetInt("besttime", 99));
        // The interrupted write got as far as a complete temporary file, and no further.
        Assert.NotNull(tmpAtKill);
        Assert.Contains("99", File.ReadAllText(tmpAtKill));
        Assert.Equal(before, File.ReadAllText(File_));

        // The leftover temporary file holds 99, but opening takes only the settings file into
        // account, so besttime is still 73.
        var b = Open();
        Assert.Equal(73, b.GetInt("besttime"));
        Assert.Equal("pilot", b.GetString("name"));
        Assert.Null(b.SetAsidePath);

        // The next write must cope with the leftover temporary file, and its rename leaves none
        // behind.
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
        // The two cases block the write at different points: a file as the parent means the folder
        // cannot be made, and a folder at the settings path means no file can be put there.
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
        // Only adpoints changed after the place was cleared, so finding 74 here shows that a save
        // writes the full set of values and not just the changed key.
        Assert.Equal(74, reopened.GetInt("besttime"));
        Assert.Equal(2, reopened.GetInt("adpoints"));
    }
}
