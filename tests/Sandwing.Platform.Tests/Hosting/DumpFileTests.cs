/*
 * Checks where SceneDump.WriteFile puts its output and what it refuses, using paths in a scratch
 * folder. Each test first prepares the path as a file, link, pipe or folder, then calls Dump, then
 * reads the kinds back through FileKinds.
 */
using System.Diagnostics;

namespace Sandwing.Platform.Tests.Hosting;

public class DumpFileTests() : ScratchFolderTests("sandwing-dump")
{
    /// <summary>
    /// Needs a system with the mkfifo command. Waiting for it to exit ensures that the pipe exists
    /// before the test goes on.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
    }

    private string At(string name) => Path.Combine(Dir, name);

    /// <summary>
    /// Returns the JSON of the same world that was written, so a caller can compare the file with
    /// it. An exception from the write passes through to the caller.
    /// </summary>
    private static string Dump(string path)
    {
        using var w = new TestWorld();
        w.Add("Probe");
        SceneDump.WriteFile(w.World, path);
        return SceneDump.ToJson(w.World);
    }

    [Theory]
    [InlineData("new path")]
    [InlineData("regular file")]
    [InlineData("link to a file")]
    [InlineData("link to a new path")]
    public void Dump_goes_to_a_regular_file_or_a_new_path_and_a_link_is_followed_and_kept(string what)
    {
        // The path handed to the dump and the path where the text must land differ only for links.
        // For a new path no case applies and nothing exists yet.
        var given = At("dump.json");
        var lands = given;
        switch (what)
        {
            case "regular file": File.WriteAllText(given, "old"); break;
            case "link to a file":
                lands = At("real.json");
                File.WriteAllText(lands, "old");
                File.CreateSymbolicLink(given, lands);
                break;
            case "link to a new path":
                lands = At("later.json");
                File.CreateSymbolicLink(given, lands);
                break;
        }

        var expected = Dump(given);

        Assert.Equal(expected, File.ReadAllText(lands));
        // Looks at the given path without following it, so a dump that replaced the link with a
        // plain file would fail here even though its text was right.
        Assert.Equal(what.StartsWith("link", StringComparison.Ordinal) ? FileKind.Link : FileKind.Regular, FileKinds.Of(given));
        Assert.Equal(FileKind.Regular, FileKinds.Of(lands));
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    }

    [Theory]
    [InlineData("pipe", "not a regular file")]
    [InlineData("link to a pipe", "not a regular file")]
    [InlineData("folder", "is a folder")]
    public void Dump_refuses_what_is_not_a_regular_file_and_leaves_it_as_it_was(string what, string why)
    {
        var given = At("dump.json");
        var target = given;
        switch (what)
        {
            // Opening a pipe for writing normally blocks until a reader opens it, and there is
            // none here, so a dump that opened it first would hang instead of throwing.
            case "pipe": MakePipe(given); break;
            case "link to a pipe":
                target = At("pipe");
                MakePipe(target);
                File.CreateSymbolicLink(given, target);
                break;
            case "folder": Directory.CreateDirectory(given); break;
        }
        var before = FileKinds.Of(target);

        // Assert.Throws wants exactly IOException, so a derived type such as
        // DirectoryNotFoundException would not pass.
        var e = Assert.Throws<IOException>(() => Dump(given));

        Assert.Contains(why, e.Message);
        Assert.Equal(before, FileKinds.Of(target));
        // The link itself must still be a link, while the line above checks the pipe it points to.
        Assert.Equal(what == "link to a pipe" ? FileKind.Link : before, FileKinds.Of(given));
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    }

    [Theory]
    [InlineData("/dev/null", FileKind.Other)]
    [InlineData("/", FileKind.Directory)]
    [InlineData("/no/such/place", FileKind.Missing)]
    public void Kind_of_a_system_path_is_told_without_opening_it(string path, FileKind kind) =>
        Assert.Equal(kind, FileKinds.Of(path, followLinks: true));
}
