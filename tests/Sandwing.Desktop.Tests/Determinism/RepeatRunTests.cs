using System.Diagnostics;
using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Determinism;

/// <summary>The same scene with the same inputs must play out the same way, in one process and across processes.</summary>
public class RepeatRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sandwing-repeat").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string RunInProcess(string scene, double seconds, InputHold hold)
    {
        var world = new World();
        GameContent.Register(world);
        world.Scenes.LoadScene(scene);
        HeadlessRunner.Run(world, seconds, hold);
        return SceneDump.ToJson(world);
    }

    [Theory]
    [InlineData("flighttest", "throttle=1")]
    [InlineData("crashtest", "Vertical=0.5")]
    public void Two_worlds_in_one_process_dump_the_same_text(string scene, string axis)
    {
        var hold = new InputHold();
        var (name, value) = InputHold.ParseAxis(axis, out _)!.Value;
        hold.axes[name] = value;
        var first = RunInProcess(scene, 3, hold);
        var second = RunInProcess(scene, 3, hold);
        Assert.Equal(first, second);
    }

    private Process Start(string scene, string dump, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "sandwing.dll"), "--headless", "--scene", scene,
                     "--seconds", "5", "--dump", dump, "--data-dir", Path.Combine(_dir, dataDir) })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    // Many bodies resting on and hitting each other and the ground: the contact order matters here.
    [Fact]
    public async Task Two_processes_write_byte_identical_dumps()
    {
        var a = Path.Combine(_dir, "a.json");
        var b = Path.Combine(_dir, "b.json");
        using var first = Start("flighttest", a, "da");
        using var second = Start("flighttest", b, "db");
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
            if (!first.HasExited) first.Kill();
            if (!second.HasExited) second.Kill();
        }
        var bytesA = await File.ReadAllBytesAsync(a);
        var bytesB = await File.ReadAllBytesAsync(b);
        Assert.NotEmpty(bytesA);
        Assert.True(bytesA.AsSpan().SequenceEqual(bytesB), "the two runs' dumps differ");
    }
}
