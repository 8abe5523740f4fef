/*
 * Plays the shipped take-off timeline on the island in a separate dotnet process and judges the
 * flight from the JSON dump that process writes. The test waits for a clean exit, indexes the
 * dumped objects by path, then checks that the avatar is aboard, the controls are on and the HUD
 * texts agree with the aeroplane's dumped height.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Sandwing.Desktop.Tests.CommandLine;

public class IslandCommandLineTests() : ScratchFolderTests("sandwing-island")
{
    [Fact]
    public async Task Scripted_run_on_the_island_boards_the_aeroplane_and_flies_it_with_the_hud_reading_numbers()
    {
        var dump = Path.Combine(Dir, "out.json");
        var exe = Path.Combine(AppContext.BaseDirectory, "sandwing.dll");
        var input = Path.Combine(AppContext.BaseDirectory, "content", "inputs", "island-takeoff.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { exe, "--headless", "--scene", "island", "--input", input, "--seconds", "30", "--dump", dump, "--data-dir", Dir },
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(240));
        // Standard error is drained before the exit is awaited, because a child blocked on a full
        // pipe would never end. Both waits share the 240 s limit.
        var stderr = await p.StandardError.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, stderr);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Paths are not unique (a rotor has two blades named alike); the first of each will do here.
        var byPath = doc.RootElement.EnumerateArray().GroupBy(e => e.GetProperty("path").GetString()!).ToDictionary(g => g.Key, g => g.First());
        // The avatar sits, hidden, in the aeroplane.
        Assert.False(byPath["Propplane/Avatar"].GetProperty("active").GetBoolean());
        // Keys are compared whole, so this rules out only an avatar at the root; the one under
        // Propplane does not match.
        Assert.DoesNotContain("Avatar", byPath.Keys);
        var plane = byPath["Propplane"];
        Assert.True(plane.GetProperty("components").GetProperty("aircrafthudinput").GetProperty("enabled").GetBoolean());
        Assert.True(plane.GetProperty("components").GetProperty("AeroplaneUserControl2Axis").GetProperty("control").GetBoolean());
        double y = plane.GetProperty("position")[1].GetDouble();
        Assert.True(y > 40, $"the aeroplane is at y {y}");

        // Only a leading sign is allowed, so a text such as "57.8" or "57 m" throws here instead
        // of passing as a number.
        int Read(string label) => int.Parse(byPath["GameCanvas/PropplaneHUD/" + label + "/Value"].GetProperty("components").GetProperty("Text").GetProperty("text").GetString()!,
            NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // The cast drops the fraction: with y at 57.8 the readings 56 to 58 pass.
        Assert.InRange(Read("Altitude"), (int)y - 1, (int)y + 1);
        Assert.InRange(Read("Speed"), 25, 120);
        Assert.InRange(Read("Radio"), 20, (int)y + 1);
        Assert.InRange(Read("Power"), 1, 15);
        Assert.InRange(Read("Pitch"), -45, 45);
    }
}
