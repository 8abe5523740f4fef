/*
 * Drives the executable through scripted input and compares the dumps it leaves. One test clicks a
 * menu button and looks at the scene during and after loading; the other records a session, plays
 * it back and then feeds in altered copies. Write puts a script in the scratch folder, Run starts
 * a headless process on it, and Object finds an entry of the dump by its path.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Sandwing.Desktop.Tests.CommandLine;

/// <summary>The menu driven from a timeline, and replays recorded and played back by the executable.</summary>
public class FrontEndCommandLineTests() : ScratchFolderTests("sandwing-front")
{
    /// <summary>
    /// Returns the exit code instead of asserting on it, because some callers expect a refusal. The
    /// data folder is the same for every call in a test.
    /// </summary>
    private async Task<(int code, string stderr)> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sandwing.dll"));
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Dir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var stderr = await p.StandardError.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, stderr);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static JsonElement Object(JsonDocument doc, string path) =>
        doc.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == path);

    // A click on the menu's Demo button, which loads through the canvas and its loading bar.
    private const string ClickDemo = """
        { "events": [
          { "t": 0.02, "touch": 0, "position": [1130, 500], "phase": "began" },
          { "t": 0.04, "touch": 0, "phase": "ended" }
        ] }
        """;

    [Fact]
    public async Task A_timeline_loads_a_scene_from_the_menu_through_the_loading_bar_which_a_dump_mid_load_shows_part_filled()
    {
        // The touch ends at 0.04 s, so the first run's 0.08 s stop two steps of 0.02 s after the
        // click.
        var timeline = Write("load.json", ClickDemo);
        var mid = Path.Combine(Dir, "mid.json");
        // The frame after the click the file is being read; a headless run waits for it the frame after.
        var (code, err) = await Run("--input", timeline, "--seconds", "0.08", "--dump", mid);
        Assert.True(code == 0, err);
        using (var doc = JsonDocument.Parse(File.ReadAllText(mid)))
        {
            var bar = Object(doc, "Menu/Loading");
            Assert.True(bar.GetProperty("active").GetBoolean());
            double value = bar.GetProperty("components").GetProperty("Slider").GetProperty("value").GetDouble();
            // 0.1 / 0.9 is about 0.11111, so neither an empty nor a full bar passes.
            Assert.Equal(0.1 / 0.9, value, 5);
        }

        // The same click with a full second to finish: the menu must be gone and the new scene in
        // its place.
        var done = Path.Combine(Dir, "done.json");
        (code, err) = await Run("--input", timeline, "--seconds", "1", "--dump", done);
        Assert.True(code == 0, err);
        using (var doc = JsonDocument.Parse(File.ReadAllText(done)))
        {
            Assert.DoesNotContain(doc.RootElement.EnumerateArray(), e => e.GetProperty("path").GetString() == "Menu");
            // The demo arrived with the pause panel every game scene gets.
            Assert.False(Object(doc, "PausePanel/Panel").GetProperty("active").GetBoolean());
        }
    }

    [Fact]
    public async Task A_recorded_session_played_back_gives_the_same_dump_and_one_of_another_version_or_corrupt_is_refused()
    {
        // The session: throttle and stick on the flight test, paused and resumed through Esc.
        var script = Write("script.json", """
            { "events": [
              { "t": 0.1, "axis": "throttle", "value": 1 },
              { "t": 0.5, "axis": "Horizontal", "value": -0.4 },
              { "t": 0.8, "button": "cancel", "down": true },
              { "t": 0.82, "button": "cancel", "down": false },
              { "t": 1.0, "button": "cancel", "down": true },
              { "t": 1.02, "button": "cancel", "down": false },
              { "t": 1.4, "axis": "Horizontal", "value": 0 }
            ] }
            """);
        var replay = Path.Combine(Dir, "replay.json");
        var first = Path.Combine(Dir, "first.json");
        // Plays the script and records it at the same time, so the dump and the replay describe
        // one session.
        var (code, err) = await Run("--scene", "flighttest", "--input", script, "--record", replay, "--seconds", "3", "--dump", first);
        Assert.True(code == 0, err);
        var recorded = File.ReadAllText(replay);
        Assert.Contains("\"scene\": \"flighttest\"", recorded);
        Assert.Contains("\"axis\": \"throttle\"", recorded);

        // No --scene: the replay opens the scene it recorded.
        var again = Path.Combine(Dir, "again.json");
        (code, err) = await Run("--input", replay, "--seconds", "3", "--dump", again);
        Assert.True(code == 0, err);
        // The dumps are compared byte for byte, so any difference in simulation, timing or
        // formatting shows. Both runs must last the same 3 s for this to hold.
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(again));

        // Replace leaves the text as it was when it finds no match. The copy would then be a valid
        // replay, and the check for exit code 1 would fail instead of passing by accident.
        var other = Write("other.json", recorded.Replace($"\"version\": \"{Sandwing.Game.FrontEnd.GameVersion}\"", "\"version\": \"0.0.1\""));
        (code, err) = await Run("--input", other, "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("recorded by version 0.0.1", err);

        // Half of the file is JSON that breaks off in the middle, so it is refused while being
        // read.
        var corrupt = Write("corrupt.json", recorded[..(recorded.Length / 2)]);
        (code, err) = await Run("--input", corrupt, "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("input timeline refused", err);
    }
}
