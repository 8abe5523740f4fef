/*
 * Runs a scene twice with the same held input and compares the dumps, first with two worlds in
 * this process, then with two executables running side by side. In-process runs compare the JSON
 * text; separate processes write files in a temporary folder, which are compared byte by byte.
 */
using System.Diagnostics;
using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Determinism;

/// <summary>The same scene with the same inputs must play out the same way, in one process and across processes.</summary>
public class RepeatRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so each case gets its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sandwing-repeat").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Builds a new world on each call, so the second run does not start from the first one's
    /// objects. The dump is taken before the rig is disposed on return.
    /// </summary>
    private static string RunInProcess(string scene, double seconds, InputHold hold)
    {
        using var rig = new HeadlessWorld();
        var world = rig.World;
        Launcher.RegisterGame(world);
        world.Scenes.LoadScene(scene);
        HeadlessRunner.Run(world, seconds, hold);
        return SceneDump.ToJson(world);
    }

    [Theory]
    [InlineData("flighttest", "throttle", 1f)]
    [InlineData("crashtest", "Vertical", 0.5f)]
    public void Two_worlds_in_one_process_dump_the_same_text(string scene, string axis, float value)
    {
        var hold = new InputHold();
        hold.axes[axis] = value;
        var first = RunInProcess(scene, 3, hold);
        var second = RunInProcess(scene, 3, hold);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Returns without waiting, so the caller can have two runs going at once. Each needs its own
    /// dataDir, or the runs would share one data folder and could affect each other.
    /// </summary>
    private Process Start(string scene, string axis, string dump, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "sandwing.dll"), "--headless", "--scene", scene,
                     "--seconds", "5", "--axis", axis, "--dump", dump, "--data-dir", Path.Combine(_dir, dataDir) })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    // Many bodies resting on and hitting each other and the ground: the contact order matters here.
    [Theory]
    [InlineData("flighttest", "throttle=1")]
    [InlineData("drivetest", "gas=1")]
    public async Task Two_processes_write_byte_identical_dumps(string scene, string axis)
    {
        var a = Path.Combine(_dir, "a.json");
        var b = Path.Combine(_dir, "b.json");
        using var first = Start(scene, axis, a, "da");
        using var second = Start(scene, axis, b, "db");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            foreach (var p in new[] { first, second })
            {
                var err = await p.StandardError.ReadToEndAsync(timeout.Token);
                await p.WaitForExitAsync(timeout.Token);
                Assert.True(p.ExitCode == 0, err);
            }
        }
        finally
        {
            // Disposing a Process does not end it. After a timeout or a failed assertion a run may
            // still be going, so it is killed here before the folder is deleted.
            if (!first.HasExited) first.Kill();
            if (!second.HasExited) second.Kill();
        }
        var bytesA = await File.ReadAllBytesAsync(a);
        var bytesB = await File.ReadAllBytesAsync(b);
        // Two empty dumps would compare equal, so emptiness is ruled out first.
        Assert.NotEmpty(bytesA);
        Assert.True(bytesA.AsSpan().SequenceEqual(bytesB), "the two runs' dumps differ");
    }
}
