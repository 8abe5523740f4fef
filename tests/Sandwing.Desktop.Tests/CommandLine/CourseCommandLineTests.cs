/*
 * Checks that a best time outlives the process that set it. Run plays the recorded timeline on the
 * course scene for a given number of seconds and returns the parsed dump, from which Text picks a
 * HUD label. The long first run must finish the course and write settings.json; the short second
 * one must show that time, so the order matters and both need the same Dir.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Sandwing.Desktop.Tests.CommandLine;

/// <summary>A course run from the command line with its input timeline, twice against one data folder.</summary>
public class CourseCommandLineTests() : ScratchFolderTests("sandwing-course")
{
    private async Task<JsonDocument> Run(string seconds)
    {
        var dump = Path.Combine(Dir, "out.json");
        var timeline = Path.Combine(AppContext.BaseDirectory, "content", "runs", "course_car.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "sandwing.dll"), "--headless", "--scene", "course_car",
                "--input", timeline, "--seconds", seconds, "--dump", dump, "--data-dir", Dir },
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        var stderr = await p.StandardError.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, stderr);
        // An exit code of 0 is not enough here: a run that logged an error and carried on fails
        // too.
        Assert.DoesNotContain("[error]", stderr);
        // The document is parsed from a string in memory, so it stays valid when a later call
        // overwrites out.json. The caller disposes it.
        return JsonDocument.Parse(File.ReadAllText(dump));
    }

    private static string Text(JsonDocument doc, string path) =>
        doc.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == path)
            .GetProperty("components").GetProperty("Text").GetProperty("text").GetString()!;

    [Fact]
    public async Task A_finished_course_leaves_its_best_time_in_the_settings_file_and_the_next_run_shows_the_record()
    {
        using var first = await Run("25");
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "settings.json")));
        int best = settings.RootElement.GetProperty("course.car").GetProperty("value").GetInt32();
        Assert.InRange(best, 1, 25);
        Assert.Equal($"CHECKPOINTS: 4/4\nTIME: {best} S", Text(first, "HUD/Panel/Progress"));
        Assert.Equal("NO RECORD", Text(first, "HUD/RecordPanel/Record"));

        // At the end of this run no checkpoint has been passed, so the record on the HUD must come
        // from the saved settings and not from a new finish.
        using var second = await Run("1");
        Assert.Equal($"RECORD\n{best} S", Text(second, "HUD/RecordPanel/Record"));
        // Started over: no gate passed yet.
        Assert.StartsWith("CHECKPOINTS: 0/4\n", Text(second, "HUD/Panel/Progress"));
    }
}
