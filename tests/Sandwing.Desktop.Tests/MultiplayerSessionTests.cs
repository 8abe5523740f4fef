using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Sandwing.Desktop.Tests;

/// <summary>
/// Three real processes on 127.0.0.1 playing the multiplayer test scene headless, each with its own
/// input timeline: taps on the avatar's own controls (1280 × 720, bottom-left origin) and held axes.
/// </summary>
public class MultiplayerSessionTests() : ScratchFolderTests("sandwing-mp")
{
    // Where the avatar canvas's controls sit on a 1280 × 720 screen.
    private static readonly int[] SelectKey = [1130, 408], GiveKey = [1130, 286], Board = [1130, 150], Fire = [800, 110];

    private static string Tap(double t, int[] at) =>
        $"{{ \"t\": {F(t)}, \"touch\": 0, \"position\": [{at[0]}, {at[1]}], \"phase\": \"began\" }}, {{ \"t\": {F(t + 0.1)}, \"touch\": 0, \"phase\": \"ended\" }}";

    private static string Axis(double t, string name, double value) => $"{{ \"t\": {F(t)}, \"axis\": \"{name}\", \"value\": {F(value)} }}";

    private static string F(double v) => v.ToString(CultureInfo.InvariantCulture);

    private string Timeline(string name, params string[] events)
    {
        var path = Path.Combine(Dir, name + ".input.json");
        File.WriteAllText(path, "{ \"events\": [" + string.Join(", ", events) + "] }");
        return path;
    }

    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private Process Run(string name, double seconds, string input, params string[] network)
    {
        var data = Path.Combine(Dir, name);
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sandwing.dll"));
        string[] args = ["--headless", "--scene", "mpnet", "--seconds", F(seconds), "--input", input,
            "--dump", Path.Combine(Dir, name + ".dump.json"), "--data-dir", data, .. network];
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Waits for a run to end. A client set to outlive its host ends when the host does, with the
    /// session's end as its reason and its dump written then, so every dump shows the same moment.
    /// </summary>
    private static async Task Finish(Process p, string name, CancellationToken timeout, bool outlivesHost = false)
    {
        try
        {
            var stderr = p.StandardError.ReadToEndAsync(timeout);
            _ = p.StandardOutput.ReadToEndAsync(timeout);
            await p.WaitForExitAsync(timeout);
            string said = await stderr;
            if (outlivesHost) Assert.True(said.Contains("network session ended", StringComparison.Ordinal), $"{name}: exit {p.ExitCode}: {said}");
            else Assert.True(p.ExitCode == 0, $"{name}: exit {p.ExitCode}: {said}");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    private sealed record Entry(string path, bool active, Vector3 position);

    private List<Entry> Dump(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, name + ".dump.json")));
        return doc.RootElement.EnumerateArray().Select(e =>
        {
            var p = e.GetProperty("position").EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
            return new Entry(e.GetProperty("path").GetString()!, e.GetProperty("active").GetBoolean(), new Vector3(p[0], p[1], p[2]));
        }).ToList();
    }

    /// <summary>Waits until a client has joined, so the next one takes the next spawn point.</summary>
    private void Joined(Process p, string name) => Said(p, name, "joined \"mpnet\"");

    /// <summary>
    /// Waits until the host is live. Each process's timeline runs on its own clock from when its scene
    /// is live, so a client started after this runs behind the host: whatever it does after a host
    /// action needs only a later time in its own timeline.
    /// </summary>
    private void Live(Process p) => Said(p, "host", "hosting \"mpnet\"");

    private void Said(Process p, string name, string line)
    {
        var (seen, log) = LogWait.ForFileLine(Path.Combine(Dir, name, "sandwing.log"), line, TimeSpan.FromSeconds(60), () => p.HasExited);
        Assert.True(seen, $"{name} never logged {line}; its log:\n" + log);
    }

    /// <summary>When a process's scene went live, by its log: where its timeline's clock starts.</summary>
    private DateTime SceneLive(string name)
    {
        var line = Log(name).Split('\n').First(l => l.Contains("scene \"mpnet\" loaded", StringComparison.Ordinal));
        return IslandPeers.Stamp(line);
    }

    private string Log(string name) => File.ReadAllText(Path.Combine(Dir, name, "sandwing.log"));

    [Fact]
    public async Task A_client_given_the_cars_key_drives_it_and_a_shot_part_is_gone_from_every_dump()
    {
        int port = FreePort();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(180));
        // The host gives its car to the first client, which boards and drives it; the second shoots its cabin off.
        // The host gives late enough for a client that a loaded machine takes ten seconds to start.
        var host = Run("host", 40, Timeline("host", Tap(15, SelectKey), Tap(16, GiveKey)), "--host", "--port", $"{port}");
        Live(host);
        var a = Run("a", 90, Timeline("a", Tap(17, Board), Axis(18, "gas", 1), Axis(20, "gas", 0), Axis(20, "handbrake", 1)),
            "--join", $"127.0.0.1:{port}");
        Joined(a, "a");
        var b = Run("b", 90, Timeline("b", Tap(2.5, Fire), Tap(3.3, Fire)), "--join", $"127.0.0.1:{port}");
        await Finish(host, "host", timeout.Token);
        await Finish(a, "a", timeout.Token, outlivesHost: true);
        await Finish(b, "b", timeout.Token, outlivesHost: true);

        var driver = Dump("a");
        var seated = driver.SingleOrDefault(e => e.path == "Car/netavatar");
        Assert.True(seated is { active: false }, "the first client did not board; its log:\n" + Log("a") + "\nthe host's log:\n" + Log("host"));
        var car = driver.Single(e => e.path == "Car").position;
        Assert.True(car.Z > 16, $"the car was not driven: {car}");
        foreach (var other in new[] { "host", "b" })
        {
            var dump = Dump(other);
            var avatars = dump.Where(e => e.path == "netavatar").ToList();
            Assert.Equal(3, avatars.Count);
            // The driver's avatar is the one hidden, and it stays where it boarded.
            var hidden = Assert.Single(avatars, e => !e.active);
            Assert.True(Vector3.Distance(hidden.position, new Vector3(-2, hidden.position.Y, 0)) < 1f, $"{other}: {hidden.position}");
            var there = dump.Single(e => e.path == "Car").position;
            Assert.True(Vector3.Distance(car, there) < 1f, $"{other} has the car at {there}, the driver at {car}");
        }
        foreach (var name in new[] { "host", "a", "b" })
        {
            var dump = Dump(name);
            Assert.DoesNotContain(dump, e => e.path == "Car/Cabin");
            Assert.Contains(dump, e => e.path == "Cabin");
            Assert.DoesNotContain("[error]", Log(name).Replace("[error] network session ended", "", StringComparison.Ordinal), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_client_killed_after_boarding_frees_its_seat_and_the_key_returns_to_the_host()
    {
        int port = FreePort();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(200));
        // Well after the first client is gone (the host notices after 5 s of silence), the host's ray meets the second client's avatar behind where
        // the first stood: the host steps its key list to the car (only there if it came back) and gives
        // it on, and the second client boards it.
        // The first client is killed 20 s into its run and the host hears of it 5 s later; the host's
        // second gift comes at 45 s, leaving twenty seconds for the first client's late start, and it
        // stays on long enough for a second client that starts well behind it.
        var host = Run("host", 75, Timeline("host", Tap(15, SelectKey), Tap(16, GiveKey),
            Tap(45, SelectKey), Tap(45.7, SelectKey), Tap(46.5, GiveKey)), "--host", "--port", $"{port}");
        Live(host);
        var a = Run("a", 90, Timeline("a", Tap(17, Board)), "--join", $"127.0.0.1:{port}");
        Process b;
        try
        {
            Joined(a, "a");
            b = Run("b", 120, Timeline("b", Tap(47, Board)), "--join", $"127.0.0.1:{port}");
            // Aboard by then: it boarded 17 s into its run, whose clock starts when its scene is live.
            var left = SceneLive("a") + TimeSpan.FromSeconds(20) - DateTime.UtcNow;
            if (left > TimeSpan.Zero) await Task.Delay(left, timeout.Token);
            using (var kill = Process.Start("kill", ["-KILL", a.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync(timeout.Token);
            await a.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!a.HasExited) a.Kill();
        }
        await Finish(host, "host", timeout.Token);
        await Finish(b, "b", timeout.Token, outlivesHost: true);

        Assert.Contains("player left: connection", Log("host"), StringComparison.Ordinal);
        var rider = Dump("b");
        Assert.True(rider.Any(e => e.path == "Car/netavatar" && !e.active), "the second client did not board; its log:\n" + Log("b") + "\nthe host's log:\n" + Log("host"));
        var hostDump = Dump("host");
        // The killed client's avatar is gone; the second client's is hidden in its seat.
        Assert.Equal([true, false], hostDump.Where(e => e.path == "netavatar").Select(e => e.active));
        foreach (var name in new[] { "host", "b" })
            Assert.DoesNotContain("[error]", Log(name).Replace("[error] network session ended", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }
}
