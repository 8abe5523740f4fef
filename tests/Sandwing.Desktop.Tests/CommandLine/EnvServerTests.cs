/*
 * Tests the environment server from both ends: the full path through a served process and the
 * repository's Python client, and the rules for its options. The first test starts the server on a
 * port of its own choosing, reads the port from the banner, and hands it to the client script,
 * whose output it checks. The option tests call LaunchOptions.Accept in the test process and start
 * no server.
 */
using System.Diagnostics;

namespace Sandwing.Desktop.Tests.CommandLine;

public class EnvServerTests
{
    /// <summary>
    /// Climbs from the build output folder until a parent holds the client script. Parent is null
    /// at the root of the drive, which ends the loop and leads to the exception.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "sandwing_env.py"))) return dir.FullName;
        throw new InvalidOperationException("tools/sandwing_env.py not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task The_python_client_resets_and_steps_the_served_environment_over_loopback()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "sandwing.dll");
        var server = Process.Start(new ProcessStartInfo("dotnet")
        {
            // Port 0: the server takes a free one and says which; it stops by itself after 120 s.
            ArgumentList = { exe, "--env-server", "--port", "0", "--workers", "1", "--seconds", "120" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            // The banner also serves as the ready signal, since the client is not started until it
            // has been read. A server that exits without printing gives null, which becomes an
            // empty string and fails the next assertion.
            var banner = await server.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
            Assert.StartsWith("environment server on 127.0.0.1:", banner, StringComparison.Ordinal);
            Assert.Contains("8 worlds of agenttraining on 1 threads, 13 observations, 4 continuous actions, branches [2]", banner, StringComparison.Ordinal);
            // Takes the text between the prefix and the next colon, so a banner that goes on with
            // 50123: gives 50123.
            var port = banner["environment server on 127.0.0.1:".Length..].Split(':')[0];

            using var client = Process.Start(new ProcessStartInfo("python3")
            {
                ArgumentList = { Path.Combine(Repository(), "tools", "sandwing_env.py"), "--port", port, "--steps", "40" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var output = await client.StandardOutput.ReadToEndAsync(timeout.Token);
            var errors = await client.StandardError.ReadToEndAsync(timeout.Token);
            await client.WaitForExitAsync(timeout.Token);
            Assert.True(client.ExitCode == 0, errors);
            Assert.Contains("worlds 8, observations 13, continuous 4, branches [2]; stepped 40 times", output, StringComparison.Ordinal);
            // The first world's forward speed: the aircraft flies (it starts at 45 m/s).
            var first = output[(output.IndexOf("first observation [", StringComparison.Ordinal) + 19)..].Split(',')[0];
            // The 19 above is the length of "first observation [", so the cut begins at the first
            // number. The invariant culture reads its decimal point the same under every locale.
            Assert.InRange(double.Parse(first, System.Globalization.CultureInfo.InvariantCulture), 5, 120);
        }
        finally
        {
            // The server would otherwise run on until its own 120 s limit.
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
    }
}

public class EnvServerOptionTests
{
    [Theory]
    [InlineData("--workers 2", "--workers goes with --env-server")]
    [InlineData("--env-server --workers 0", "--workers 0 is not a number of threads (1 to 256)")]
    [InlineData("--env-server --host", "--env-server cannot be used with --host or --join")]
    [InlineData("--env-server --port 70000", "--port 70000 is not a port number (1 to 65535)")]
    [InlineData("--host --port 0", "--port 0 is not a port number (1 to 65535)")]
    public void Bad_server_options_are_refused_with_a_message(string args, string message)
    {
        var err = new StringWriter();
        // Accept returns an exit code when it refuses the options and null when the run may go
        // ahead. The rows show that port 0 is refused for --host, though the environment server
        // takes it as a request for a free port.
        Assert.Equal(Program.ExitBadOptions, new LaunchOptions().Accept(args.Split(' '), err));
        Assert.Equal("sandwing: " + message, err.ToString().Split(Environment.NewLine)[0]);
    }

    [Fact]
    public void The_server_runs_headless_on_the_training_scene_unless_told_another()
    {
        var o = new LaunchOptions();
        // Neither --headless nor --scene is given, so both values checked below are set by
        // --env-server itself. The second case shows that a named scene is kept.
        Assert.Null(o.Accept(["--env-server", "--workers", "3"], new StringWriter()));
        Assert.True(o.Headless);
        Assert.Equal("agenttraining", o.Scene);
        Assert.Equal(3, o.Workers);
        var other = new LaunchOptions();
        Assert.Null(other.Accept(["--env-server", "--scene", "flighttest"], new StringWriter()));
        Assert.Equal("flighttest", other.Scene);
    }
}
