/*
 * Tests the desktop program's command line, from parsing options to the dump of a finished run.
 * Some tests call Program.Run or LaunchOptions inside the test process and look at the exit code
 * and error text; others start sandwing.dll under dotnet and judge the real process by its exit
 * code, streams and JSON dump. Files go into the scratch folder Dir of the base class, which also
 * serves as the data folder. The networked test needs an order: the host must log that it is
 * hosting before the client starts.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Sandwing.Desktop.Tests.CommandLine;

public class CommandLineTests() : ScratchFolderTests("sandwing-cli")
{
    [Fact]
    public async Task Headless_run_counts_250_steps_in_five_seconds_and_dumps_them()
    {
        var dump = Path.Combine(Dir, "out.json");
        var exe = Path.Combine(AppContext.BaseDirectory, "sandwing.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { exe, "--headless", "--scene", "stepcount", "--seconds", "5", "--dump", dump, "--data-dir", Dir },
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The error stream is drained before the wait for exit. A child that filled an unread pipe
        // would block, and the wait would then last until the timeout.
        var stderr = await p.StandardError.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, stderr);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Single throws when no entry has this path and also when two do, so it checks that the
        // probe appears exactly once.
        var probe = doc.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == "Probe");
        Assert.True(probe.GetProperty("active").GetBoolean());
        Assert.Equal([0.0, 1.0, 0.0], probe.GetProperty("position").EnumerateArray().Select(x => x.GetDouble()));
        // The key must be present with a JSON null: GetProperty throws on a missing key.
        Assert.Equal(JsonValueKind.Null, probe.GetProperty("velocity").ValueKind);
        var counter = probe.GetProperty("components").GetProperty("StepCounter");
        Assert.True(counter.GetProperty("enabled").GetBoolean());
        // Five seconds in steps of 0.02 s make 250 steps.
        Assert.Equal(250, counter.GetProperty("steps").GetInt32());
        // Compared to three decimals, so a small floating-point error in the total does not fail
        // the test.
        Assert.Equal(5.0, counter.GetProperty("seconds").GetDouble(), 3);
    }

    [Fact]
    public void Held_axis_and_button_reach_the_world_for_the_whole_run()
    {
        var o = new LaunchOptions();
        // Parsing reports errors of syntax, while Read takes the parsed values into o and gives
        // its own problem text. Both must succeed before o.Hold has values to hold.
        var parsed = o.BuildCommand().Parse(["--headless", "--axis", "throttle=0.75", "--axis", "yaw=-1", "--button", "gas"]);
        Assert.Empty(parsed.Errors);
        Assert.True(o.Read(parsed, out var problem), problem);
        var world = new Sandwing.Platform.World();
        world.Input.SetAxis("throttle", 0.1f);   // an on-screen control moving it must not win
        // Hold goes in as a callback of the run. The throttle was set to 0.1 beforehand, so
        // reading 0.75 afterwards shows that the held value replaced it.
        Sandwing.Platform.HeadlessRunner.Run(world, 0.1, o.Hold);
        Assert.Equal(0.75f, world.Input.GetAxis("throttle"));
        Assert.Equal(-1f, world.Input.GetAxis("yaw"));
        Assert.True(world.Input.GetButton("gas"));
    }

    /// <summary>Each bad command line and a piece of the one message that must name its fault.</summary>
    public static TheoryData<string, string[]> BadOptions => new()
    {
        { "Unrecognized command or argument '--bogus'", ["--bogus"] },
        { "--seconds: \"soon\" is not a number of seconds", ["--seconds", "soon"] },
        { "--seconds must be a number of seconds, zero or more", ["--seconds", "-1"] },
        { "--axis expects NAME=VALUE, got \"throttle\"", ["--axis", "throttle"] },
        { "--axis throttle: \"lots\" is not a number", ["--axis", "throttle=lots"] },
        { "--axis expects NAME=VALUE, got \"=1\"", ["--axis", "=1"] },
        { "--scene: \"../../etc/passwd\" is not a scene name", ["--scene", "../../etc/passwd"] },
        { "--screenshot needs the window; it cannot be used with --headless", ["--headless", "--screenshot", "shot.png"] },
        { "--screenshot writes a .png file", ["--screenshot", "shot.bmp"] },
        { "Required argument missing for option: '--scene'", ["--scene"] },
        { "--host and --join cannot be used together", ["--host", "--join", "127.0.0.1:7777"] },
        { "--port goes with --host; --join takes HOST:PORT", ["--port", "7777"] },
        { "--port 70000 is not a port number (1 to 65535)", ["--host", "--port", "70000"] },
        { "--dedicated goes with --host", ["--dedicated"] },
        { "--join wants HOST:PORT", ["--join", "127.0.0.1"] },
        { "\"http\" is not a port number (1 to 65535)", ["--join", "127.0.0.1:http"] },
        { "--scene: \"stepcount\\u000a\" is not a scene name", ["--scene", "stepcount\n"] },
        { "--port: \"abc\" is not a port number (1 to 65535)", ["--host", "--port", "abc"] },
        { "--seconds must be a number of seconds, zero or more and at most 8640000", ["--seconds", "1e30"] },
    };

    /// <summary>
    /// Covers an empty value and one of blanks. The options ask for a run of zero seconds, so the
    /// exit code and message must come from the check of the folder, not from anything that happens
    /// in a scene.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void A_data_folder_option_that_names_nothing_is_refused_not_taken_for_the_default(string dir)
    {
        var err = new StringWriter();
        Assert.Equal(Program.ExitBadOptions, Program.Run(["--headless", "--seconds", "0", "--data-dir", dir], err));
        Assert.StartsWith("sandwing: --data-dir needs a folder", err.ToString());
    }

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Bad_options_exit_with_code_2_and_say_what_is_wrong(string message, string[] args)
    {
        var err = new StringWriter();
        // The data folder goes first so that an option missing its value is last on the line.
        int code = Program.Run(["--data-dir", Dir, .. args], err);
        Assert.Equal(Program.ExitBadOptions, code);
        // Trimming the pieces removes a carriage return, so the check works with either line
        // ending. The first line has to carry both the program's prefix and the message; further
        // lines are allowed and not examined.
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("sandwing: ", lines[0]);
        Assert.Contains(message, lines[0]);
    }

    /// <summary>
    /// The assembly path must come first, because dotnet takes the arguments after it as the
    /// program's own. Both streams are redirected so that a test can compare what was printed. The
    /// caller owns the returned process and has to dispose it.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sandwing.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task Sigterm_ends_a_headless_run_with_its_dump_as_an_interrupt_does()
    {
        var dump = Path.Combine(Dir, "out.json");
        // No --seconds is given, so the test relies on the signal to end the run.
        using var p = Start("--headless", "--scene", "stepcount", "--dump", dump, "--data-dir", Dir);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // The signal has to wait until the scene is loaded, or the dump could lack the probe
            // that is looked for at the end. The callback tells the wait whether the process is
            // already gone, and the log text goes into the failure message.
            var (loaded, log) = LogWait.ForFileLine(Path.Combine(Dir, "sandwing.log"), "scene \"stepcount\" loaded",
                TimeSpan.FromSeconds(30), () => p.HasExited);
            Assert.True(loaded, "the run never loaded its scene; its log:\n" + log);
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync(timeout.Token);
            var stderr = await p.StandardError.ReadToEndAsync(timeout.Token);
            await p.WaitForExitAsync(timeout.Token);
            // Exit code 0 shows that the program handled the signal and shut down in order; a
            // process ended by an unhandled SIGTERM does not report 0.
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
        }
        finally
        {
            // Disposing a Process releases the handle but does not stop the child. Without this, a
            // failed assertion or a timeout would leave the run going.
            if (!p.HasExited) p.Kill();
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Contains(doc.RootElement.EnumerateArray(), e => e.GetProperty("path").GetString() == "Probe");
    }

    [Fact]
    public async Task Hosting_on_a_port_in_use_says_only_our_own_message()
    {
        // Binding to port 0 lets the system pick a free port. The socket stays open for the whole
        // test, so the host's attempt to use the same port must fail, with no fixed number that
        // might clash on another machine.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var p = Start("--headless", "--host", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--scene", "nettest", "--seconds", "1", "--data-dir", Dir);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // This read is started but not yet awaited, so both pipes drain at once. Reading one
            // to its end first could block a child that is filling the other.
            var stdout = p.StandardOutput.ReadToEndAsync(timeout.Token);
            var stderr = await p.StandardError.ReadToEndAsync(timeout.Token);
            await p.WaitForExitAsync(timeout.Token);
            Assert.Equal(Program.ExitFailed, p.ExitCode);
            Assert.Equal("", await stdout);
            // The whole error output is compared, not searched, so one extra line such as a stack
            // trace or a second report of the same failure breaks the test.
            Assert.Equal([$"[error] cannot host on port {port}: cannot listen on UDP port {port}"],
                stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    [Fact]
    public void Unknown_scene_is_refused_with_exit_code_1()
    {
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "nosuchscene", "--seconds", "1", "--data-dir", Dir], err);
        // The options are well formed and the fault is found when the scene is looked up, hence
        // ExitFailed and not ExitBadOptions.
        Assert.Equal(Program.ExitFailed, code);
        Assert.Contains("there is no scene named \"nosuchscene\"", err.ToString());
    }

    [Fact]
    public void An_input_timeline_plays_into_a_headless_run_and_shows_in_the_dump()
    {
        var input = Path.Combine(Dir, "play.json");
        var dump = Path.Combine(Dir, "out.json");
        // The timeline holds a comment and a trailing comma, which strict JSON forbids, so this
        // also proves that the reader accepts both.
        File.WriteAllText(input, """
            // The probe stops counting when it is switched off a second in: 50 steps of 0.02 s.
            { "events": [
              { "t": 0.5, "axis": "throttle", "value": 1 },
              { "t": 0.6, "target": "Nobody", "component": "GameObject", "method": "SetActive", "arg": false },
              { "t": 1.0, "target": "Probe", "component": "GameObject", "method": "SetActive", "arg": false },
            ] }
            """);
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "stepcount", "--input", input, "--seconds", "2", "--dump", dump, "--data-dir", Dir], err);
        Assert.True(code == Program.ExitOk, err.ToString());
        // The event at 0.6 s names an object that does not exist. It is reported and skipped, and
        // the run goes on: the event at 1.0 s still takes effect, as the dump shows.
        Assert.Contains("there is no object \"Nobody\"; skipped", err.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var probe = doc.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == "Probe");
        Assert.False(probe.GetProperty("active").GetBoolean());
        // The run lasts 2 s, which would be 100 steps. Switching the probe off at 1.0 s leaves 1.0
        // / 0.02 = 50.
        Assert.Equal(50, probe.GetProperty("components").GetProperty("StepCounter").GetProperty("steps").GetInt32());
    }

    /// <summary>
    /// One row breaks the order of events, moving a touch that no earlier event put down, and the
    /// other names a method the component lacks. The expected text gives the place as a JSON path,
    /// where events[0] is the first event.
    /// </summary>
    [Theory]
    [InlineData("{ \"events\": [ { \"t\": 0, \"touch\": 0, \"phase\": \"moved\", \"position\": [1, 1] } ] }", "$.events[0].phase: touch 0 is moved but it is not down")]
    [InlineData("{ \"events\": [ { \"t\": 0, \"target\": \"Probe\", \"component\": \"StepCounter\", \"method\": \"Explode\" } ] }", "$.events[0].method: StepCounter has no public operation Explode()")]
    public void A_bad_input_timeline_is_refused_before_the_run_with_its_path_and_place(string json, string message)
    {
        var input = Path.Combine(Dir, "bad.json");
        var dump = Path.Combine(Dir, "out.json");
        File.WriteAllText(input, json);
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "stepcount", "--input", input, "--seconds", "1", "--dump", dump, "--data-dir", Dir], err);
        Assert.Equal(Program.ExitFailed, code);
        Assert.Contains($"input timeline refused: {input}: {message}", err.ToString());
        // No dump file means that the refusal came before the scene ran, not at the time of the
        // faulty event.
        Assert.False(File.Exists(dump), "a refused timeline still ran the scene");
    }
}

public class NetworkedCommandLineTests() : ScratchFolderTests("sandwing-net")
{
    /// <summary>
    /// Leaves standard output alone, so the error stream is the one pipe a test has to drain. The
    /// caller disposes the process.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sandwing.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task A_joined_headless_client_dumps_the_hosts_crates_and_both_avatars()
    {
        // Port 0 makes the system choose a free port. The socket is closed at the end of the using
        // statement, before the host starts, because the host has to bind the same number.
        int port;
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var dump = Path.Combine(Dir, "client.json");
        // The host outlives the client by a wide margin: a client still running when its host closes logs an
        // error, and a loaded machine can take seconds to start the client's process.
        using var host = Start("--headless", "--host", "--port", port.ToString(), "--scene", "nettest", "--seconds", "18",
            "--data-dir", Path.Combine(Dir, "host"));
        // Host and client have separate data folders, so their logs do not mix and this wait reads
        // the host's own. The client must not start earlier, as there would be nothing to join.
        var (hosting, hostLog) = LogWait.ForFileLine(Path.Combine(Dir, "host", "sandwing.log"), "hosting \"nettest\"",
            TimeSpan.FromSeconds(30), () => host.HasExited);
        Assert.True(hosting, "the host never said it was hosting; its log:\n" + hostLog);
        using var client = Start("--headless", "--join", $"127.0.0.1:{port}", "--scene", "nettest", "--seconds", "8",
            "--dump", dump, "--data-dir", Path.Combine(Dir, "client"));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // The client is awaited first because it ends first, after 8 s against the host's 18.
            // One 60 s limit covers both waits, and the client's errors are reported before the
            // host's.
            var clientErr = await client.StandardError.ReadToEndAsync(timeout.Token);
            await client.WaitForExitAsync(timeout.Token);
            Assert.True(client.ExitCode == 0, clientErr);
            var hostErr = await host.StandardError.ReadToEndAsync(timeout.Token);
            await host.WaitForExitAsync(timeout.Token);
            Assert.True(host.ExitCode == 0, hostErr);
        }
        finally
        {
            if (!client.HasExited) client.Kill();
            if (!host.HasExited) host.Kill();
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var paths = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("path").GetString()).ToList();
        // The sequence is compared in dump order, so a missing, repeated or reordered crate fails.
        Assert.Equal(["Crate1", "Crate2", "Crate3"], paths.Where(p => p!.StartsWith("Crate")));
        // Both avatars have the same path, so they are counted: one belongs to the host and one to
        // the client.
        Assert.Equal(2, paths.Count(p => p == "netplayer"));
    }
}
