/*
 * Seeds a settings file, runs the executable headless on the shell scene with that folder as its
 * data folder, and checks what comes out at both ends: the canvas texts in the dump and the single
 * analytics event in the same folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Sandwing.Desktop.Tests.CommandLine;

/// <summary>The app services as the executable sets them up: analytics in the data folder, the advert points from the settings file.</summary>
public class ShellCommandLineTests() : ScratchFolderTests("sandwing-shell")
{
    [Fact]
    public async Task A_headless_shell_scene_shows_the_stored_points_and_writes_its_session_start_into_the_data_folder()
    {
        // Must be written before the process starts, as the stored 4 is what the label is expected
        // to show as "4 AD POINTS".
        File.WriteAllText(Path.Combine(Dir, "settings.json"), """{ "adpoints": { "type": "int", "value": 4 } }""");
        var dump = Path.Combine(Dir, "out.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "sandwing.dll"), "--headless", "--scene", "shelltest",
                // Long enough for the analytics start, which completes on a worker, to have come back.
                "--seconds", "20", "--dump", dump, "--data-dir", Dir },
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var stderr = await p.StandardError.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, stderr);
        // A run can log an error and still exit with 0, so the log text is checked as well.
        Assert.DoesNotContain("[error]", stderr);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Single throws if the path is missing or occurs twice, so each label must be unique in
        // the scene.
        string Text(string path) => doc.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == path)
            .GetProperty("components").GetProperty("Text").GetProperty("text").GetString()!;
        Assert.Equal("4 AD POINTS", Text("ShellCanvas/AdPoints"));
        // 1000 / 20.0 gives the 50 fps; the exact match requires a frame time that does not vary
        // with the machine's speed.
        Assert.Equal("20.0 ms (50 fps)", Text("ShellCanvas/FrameReadout"));

        var events = File.ReadAllLines(Path.Combine(Dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Fails on no event as well as on a second one, and returns the one it found.
        var start = Assert.Single(events);
        Assert.Equal("session_start", start.GetProperty("event").GetString());
        Assert.Equal("shelltest", start.GetProperty("scene").GetString());
    }
}
