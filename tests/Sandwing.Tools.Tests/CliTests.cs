/*
 * Drives the scene formatter's command line in-process through Repo.Run and checks its contract:
 * the exit code, what goes to output and to error, and what is left on disk. The first test reads
 * the repo's own content with --check, which writes nothing. The tests that format files work in a
 * Repo.Scratch folder, deleted when the test ends.
 */
namespace Sandwing.Tools.Tests;

public class CliTests
{
    [Fact]
    public void Shipped_scenes_and_templates_are_in_style()
    {
        var (code, output, error) = Repo.Run("--check", "--root", Repo.Root);
        Assert.True(code == 0,
            $"files not in the scene style (run: dotnet run --project tools/Sandwing.SceneFormat):\n{output}{error}");
    }

    [Fact]
    public void Check_lists_what_is_out_of_style_and_changes_nothing_then_formatting_fixes_it()
    {
        using var s = new Repo.Scratch();
        // Already in style, so the check below must list loose alone and the later format must
        // leave this text as it is.
        var good = s.Write("content/scenes/good.json", "{\n  \"objects\": []\n}\n");
        var loose = s.Write("content/templates/loose.json", "{ \"name\": \"L\" }");

        var check = Repo.Run("--check", "--root", s.Dir);
        Assert.Equal((1, loose + "\n"), (check.code, check.output.ReplaceLineEndings("\n")));
        Assert.Equal("{ \"name\": \"L\" }", File.ReadAllText(loose));

        Assert.Equal(0, Repo.Run("--root", s.Dir).code);
        Assert.Equal("{\n  \"name\": \"L\"\n}\n", File.ReadAllText(loose));
        Assert.Equal("{\n  \"objects\": []\n}\n", File.ReadAllText(good));
        Assert.Equal(0, Repo.Run("--check", "--root", s.Dir).code);
    }

    /// <summary>
    /// Places count from 1: in the second text the stray brace is the 17th character, and the third
    /// text is 13 characters long, so its error lies at column 14, just past the end.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"name\": \"A\",\n  \"position\": [1, 2 }", "line 2" },
        { "{ \"name\": \"A\" } { }", "line 1, column 17: not valid JSON" },
        { "{ \"name\": \"A\"", "line 1, column 14: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_json_is_named_with_the_place_and_left_as_it_was(string text, string why)
    {
        using var s = new Repo.Scratch();
        var bad = s.Write("content/scenes/bad.json", text);
        // "bad.json" sorts before "other.json", so the failure comes first and the run has to
        // carry on past it.
        var other = s.Write("content/scenes/other.json", "{ \"objects\": [] }");

        var (code, _, error) = Repo.Run("--root", s.Dir);
        Assert.Equal(2, code);
        Assert.StartsWith(bad + ": ", error);
        Assert.Contains(why, error);
        Assert.Equal(text, File.ReadAllText(bad));
        Assert.Equal("{\n  \"objects\": []\n}\n", File.ReadAllText(other));    // the rest still done
    }

    [Fact]
    public void An_unknown_option_is_refused_with_the_usage()
    {
        var (code, _, error) = Repo.Run("--chek");
        Assert.Equal(2, code);
        Assert.Contains("unknown option --chek", error);
        Assert.Contains("usage:", error);
    }
}
