using System.Diagnostics;
using System.Text.Json;
using Sandwing.Desktop;

namespace Sandwing.Desktop.Tests.CommandLine;

public class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sandwing-cli").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task Headless_run_counts_250_steps_in_five_seconds_and_dumps_them()
    {
        var dump = Path.Combine(_dir, "out.json");
        var exe = Path.Combine(AppContext.BaseDirectory, "sandwing.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { exe, "--headless", "--scene", "stepcount", "--seconds", "5", "--dump", dump, "--data-dir", _dir },
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var stderr = await p.StandardError.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, stderr);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var probe = doc.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == "Probe");
        Assert.True(probe.GetProperty("active").GetBoolean());
        Assert.Equal([0.0, 1.0, 0.0], probe.GetProperty("position").EnumerateArray().Select(x => x.GetDouble()));
        Assert.Equal(JsonValueKind.Null, probe.GetProperty("velocity").ValueKind);
        var counter = probe.GetProperty("components").GetProperty("StepCounter");
        Assert.True(counter.GetProperty("enabled").GetBoolean());
        Assert.Equal(250, counter.GetProperty("steps").GetInt32());
        Assert.Equal(5.0, counter.GetProperty("seconds").GetDouble(), 3);
    }

    [Fact]
    public void Held_axis_and_button_reach_the_world_for_the_whole_run()
    {
        var o = new LaunchOptions();
        var parsed = o.BuildCommand().Parse(["--headless", "--axis", "throttle=0.75", "--axis", "yaw=-1", "--button", "gas"]);
        Assert.Empty(parsed.Errors);
        Assert.True(o.Read(parsed, out var problem), problem);
        var world = new Sandwing.Platform.World();
        world.Input.SetAxis("throttle", 0.1f);   // an on-screen control moving it must not win
        Sandwing.Platform.HeadlessRunner.Run(world, 0.1, o.Hold);
        Assert.Equal(0.75f, world.Input.GetAxis("throttle"));
        Assert.Equal(-1f, world.Input.GetAxis("yaw"));
        Assert.True(world.Input.GetButton("gas"));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "-1")]
    [InlineData("--axis", "throttle")]
    [InlineData("--axis", "throttle=lots")]
    [InlineData("--axis", "=1")]
    [InlineData("--scene", "../../etc/passwd")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--scene")]
    [InlineData("--host", "--join", "127.0.0.1:7777")]
    [InlineData("--port", "7777")]
    [InlineData("--host", "--port", "70000")]
    [InlineData("--dedicated")]
    [InlineData("--join", "127.0.0.1")]
    [InlineData("--join", "127.0.0.1:http")]
    public void Bad_options_exit_with_code_2(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main([.. args, "--data-dir", _dir]); }
        finally { Console.SetError(old); }
        Assert.Equal(Program.ExitBadOptions, code);
        Assert.StartsWith("sandwing: ", err.ToString());
    }

    [Fact]
    public void Unknown_scene_is_refused_with_exit_code_1()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--headless", "--scene", "nosuchscene", "--seconds", "1", "--data-dir", _dir]); }
        finally { Console.SetError(old); }
        Assert.Equal(Program.ExitFailed, code);
        Assert.Contains("there is no scene named \"nosuchscene\"", err.ToString());
    }
}
