using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Xunit.Abstractions;

namespace Sandwing.Desktop.Tests;

/// <summary>
/// Real processes on 127.0.0.1 playing the island headless, each with one of the shipped timelines in
/// content/inputs: the host, the first client (which takes the second spawn place) and the second
/// (the third place), started in that order. A networked run keeps to real time, but every timeline
/// runs on its own process's clock, and a later process's clock runs behind the host's, so whatever a
/// client does after the host has acted is simply timed later than the host's act.
/// </summary>
internal sealed class IslandPeers : IDisposable
{
    private readonly string _dir;
    private readonly ITestOutputHelper _output;
    private readonly List<Process> _started = [];
    private readonly int _port = FreePort();

    public IslandPeers(string dir, ITestOutputHelper output)
    {
        _dir = dir;
        _output = output;
    }

    public static string Input(string name) => Path.Combine(AppContext.BaseDirectory, "content", "inputs", name);

    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Starts the host and waits until it is live, so the clients find it.</summary>
    public Process Host(double seconds, string input, CancellationToken ct)
    {
        var p = Run("host", seconds, input, "--host", "--port", $"{_port}");
        Assert.True(WaitForLine(p, "host", ["hosting \"island\""], ct) is not null, "the host never went live; its log:\n" + Log("host"));
        return p;
    }

    /// <summary>What a host that gave up on a joining client's handshake tells it.</summary>
    private const string LateJoin = "did not finish joining in time";

    /// <summary>
    /// Starts a client that outlives the host and waits until it has joined, so the next client takes
    /// the next spawn place. A client whose first frames on a loaded machine take longer than the
    /// host's handshake window is refused before anything has happened; it is started once more, and
    /// the test says so.
    /// </summary>
    public Process Client(string name, string input, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            var p = Run(name, 300, input, "--join", $"127.0.0.1:{_port}");
            var said = WaitForLine(p, name, ["joined \"island\"", LateJoin], ct);
            if (said is not null && said != LateJoin) return p;
            Assert.True(said == LateJoin && attempt == 1, $"{name} did not join (exited: {p.HasExited}); its log:\n{Log(name)}");
            _output.WriteLine($"{name}: the host refused the join, {LateJoin}; joining again");
            p.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.True(p.HasExited, $"{name} was refused and did not end");
            Directory.Delete(Path.Combine(_dir, name), true);
        }
    }

    /// <summary>When a process's scene went live, as its log says: where its timeline's clock starts.</summary>
    public DateTime Live(string name)
    {
        var line = Log(name).Split('\n').First(l => l.Contains("scene \"island\" loaded", StringComparison.Ordinal));
        return Stamp(line);
    }

    /// <summary>The time a log line was written, which leads it.</summary>
    public static DateTime Stamp(string line) =>
        DateTime.Parse(line[..line.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);

    private Process Run(string name, double seconds, string input, params string[] network)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sandwing.dll"));
        string[] args = ["--headless", "--scene", "island", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--input", input, "--dump", DumpPath(name), "--data-dir", data, .. network];
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _started.Add(p);
        // Read as it comes, so a chatty process never blocks on a full pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    private string DumpPath(string name) => Path.Combine(_dir, name + ".dump.json");

    public string Log(string name) => LogWait.ReadShared(Path.Combine(_dir, name, "sandwing.log"));

    /// <summary>
    /// Waits by the wall clock (processes start slowly on a loaded machine) for the first of some lines
    /// in a process's log; null if none came in time or the process ended first.
    /// </summary>
    private string? WaitForLine(Process p, string name, string[] fragments, CancellationToken ct)
    {
        var bound = TimeSpan.FromSeconds(60);
        var clock = Stopwatch.StartNew();
        // The time bound ends it; the count, a tenth of a second a poll, only backs it up.
        for (int poll = 0; ; poll++)
        {
            bool ended = p.HasExited;
            var log = Log(name);
            foreach (var f in fragments)
                if (log.Contains(f, StringComparison.Ordinal)) return f;
            if (ended || clock.Elapsed > bound || poll > 2 * bound.TotalSeconds * 10) return null;
            ct.WaitHandle.WaitOne(100);
            ct.ThrowIfCancellationRequested();
        }
    }

    /// <summary>
    /// Waits for a run to end. A client outlives its host and ends when the host does, with the
    /// session's end as its reason and its dump written on the frame it heard that.
    /// </summary>
    public async Task Finish(Process p, string name, CancellationToken ct, bool outlivesHost = false)
    {
        await p.WaitForExitAsync(ct);
        if (outlivesHost) Assert.True(Log(name).Contains("network session ended", StringComparison.Ordinal), $"{name}: exit {p.ExitCode}; its log:\n{Log(name)}");
        else Assert.True(p.ExitCode == 0, $"{name}: exit {p.ExitCode}; its log:\n{Log(name)}");
    }

    /// <summary>What a process wrote besides a client's own note that the host closed the session first.</summary>
    public void NoErrors(string name)
    {
        var log = Log(name).Replace("[error] network session ended: the player left", "", StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        Assert.DoesNotContain("refused", log, StringComparison.Ordinal);
    }

    public sealed record Entry(string path, bool active, Vector3 position, Vector3 velocity);

    public List<Entry> Dump(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(DumpPath(name)));
        return doc.RootElement.EnumerateArray().Select(e => new Entry(e.GetProperty("path").GetString()!, e.GetProperty("active").GetBoolean(),
            Vec(e.GetProperty("position")), e.GetProperty("velocity").ValueKind == JsonValueKind.Null ? Vector3.Zero : Vec(e.GetProperty("velocity")))).ToList();
    }

    private static Vector3 Vec(JsonElement a)
    {
        var v = a.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Ends, by its id, every process this run started that is still going.</summary>
    public void Dispose()
    {
        foreach (var p in _started)
        {
            try
            {
                if (!p.HasExited) p.Kill();
            }
            catch (InvalidOperationException) { }     // it ended between the check and the kill
            p.Dispose();
        }
    }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static JsonDocument Content(string relative) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", relative)), Lenient);

    /// <summary>
    /// Where an object of the island stands as the scene file places it: its position plus its parents'
    /// (the objects asked about sit under parents that are neither turned nor scaled).
    /// </summary>
    public static Vector3 ScenePlace(string path)
    {
        using var doc = Content(Path.Combine("scenes", "island.json"));
        var level = doc.RootElement.GetProperty("objects");
        var at = Vector3.Zero;
        foreach (var name in path.Split('/'))
        {
            var found = level.EnumerateArray().Single(o => o.TryGetProperty("name", out var n) && n.GetString() == name);
            if (found.TryGetProperty("position", out var p)) at += Vec(p);
            level = found.TryGetProperty("children", out var c) ? c : default;
        }
        return at;
    }

    /// <summary>
    /// Every touch a timeline begins must land on one of the avatar canvas's buttons (1280 × 720, as a
    /// headless run lays it out): a control moved in the template fails here with its name, not later
    /// as a key that never moved.
    /// </summary>
    public static void TapsLandOnControls(string input)
    {
        using var canvas = Content(Path.Combine("templates", "netavatar.json"));
        var controls = new List<(string name, Vector2 min, Vector2 max)>();
        var screen = new Vector2(1280, 720);
        foreach (var child in canvas.RootElement.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "PlayerCanvas").GetProperty("children").EnumerateArray())
        {
            var comps = child.GetProperty("components").EnumerateArray().ToList();
            if (!comps.Any(c => c.GetProperty("type").GetString() == "Button")) continue;
            var rect = comps.Single(c => c.GetProperty("type").GetString() == "RectTransform");
            var anchor = Vec2(rect.GetProperty("anchorMin"));
            Assert.Equal(anchor, Vec2(rect.GetProperty("anchorMax")));
            var centre = anchor * screen + Vec2(rect.GetProperty("anchoredPosition"));
            var half = Vec2(rect.GetProperty("sizeDelta")) / 2;
            controls.Add((child.GetProperty("name").GetString()!, centre - half, centre + half));
        }
        using var timeline = JsonDocument.Parse(File.ReadAllText(input), Lenient);
        foreach (var e in timeline.RootElement.GetProperty("events").EnumerateArray())
        {
            if (!e.TryGetProperty("phase", out var phase) || phase.GetString() != "began") continue;
            var at = Vec2(e.GetProperty("position"));
            Assert.True(controls.Any(c => at.X >= c.min.X && at.X <= c.max.X && at.Y >= c.min.Y && at.Y <= c.max.Y),
                $"{Path.GetFileName(input)}: the touch at {at} (t {e.GetProperty("t").GetDouble()}) is on none of the avatar's controls: "
                + string.Join(", ", controls.Select(c => $"{c.name} {c.min}..{c.max}")));
        }
    }

    private static Vector2 Vec2(JsonElement a)
    {
        var v = a.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        return new Vector2(v[0], v[1]);
    }
}

/// <summary>Three players on the island: a key handed over, an aircraft flown by a client, a part shot off.</summary>
public class IslandSessionTests(ITestOutputHelper output) : ScratchFolderTests("sandwing-island-mp")
{
    [Fact]
    public async Task A_client_given_the_aeroplanes_key_flies_it_where_every_dump_has_it_and_a_shot_cabin_is_gone_everywhere()
    {
        string[] inputs = ["island-session-host.json", "island-session-flier.json", "island-session-shooter.json"];
        foreach (var i in inputs) IslandPeers.TapsLandOnControls(IslandPeers.Input(i));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        using var peers = new IslandPeers(Dir, output);
        // The host gives the propeller aeroplane's key to the first client, which boards it and takes
        // off; before the aeroplane rolls across its line of fire, the second client shoots the cabin
        // off the host's car.
        var host = peers.Host(60, IslandPeers.Input(inputs[0]), timeout.Token);
        var flier = peers.Client("a", IslandPeers.Input(inputs[1]), timeout.Token);
        var shooter = peers.Client("b", IslandPeers.Input(inputs[2]), timeout.Token);
        await peers.Finish(host, "host", timeout.Token);
        await peers.Finish(flier, "a", timeout.Token, outlivesHost: true);
        await peers.Finish(shooter, "b", timeout.Token, outlivesHost: true);

        var own = peers.Dump("a");
        Assert.True(own.Any(e => e.path == "Propplane/netavatar" && !e.active), "the first client is not aboard the aeroplane; its log:\n" + peers.Log("a") + "\nthe host's:\n" + peers.Log("host"));
        var plane = own.Single(e => e.path == "Propplane");
        var stand = IslandPeers.ScenePlace("Propplane");
        // Flying: far from its stand, well above it, and fast.
        Assert.True(Vector3.Distance(plane.position, stand) > 300 && plane.position.Y - stand.Y > 30 && plane.velocity.Length() > 30,
            $"the aeroplane did not take off and climb: at {plane.position} at {plane.velocity} m/s, its stand {stand}");

        var seat = IslandPeers.ScenePlace("Network/S1");
        foreach (var other in new[] { "host", "b" })
        {
            var dump = peers.Dump(other);
            var avatars = dump.Where(e => e.path == "netavatar").ToList();
            Assert.Equal(3, avatars.Count);
            // The flier's avatar is the one hidden, where it boarded.
            var hidden = Assert.Single(avatars, e => !e.active);
            Assert.True(Vector3.Distance(hidden.position, seat) < 1f, $"{other}: the hidden avatar is at {hidden.position}, not at {seat}");
            // The dumps are a frame or two apart (each client writes its own on the frame it hears the
            // host go), and another device knows the aircraft from the states the flier sends 20 times a
            // second, so it may show it a moment behind or carried ahead. So the aircraft
            // is compared with the flier's straight track through its dumped position along its
            // velocity: within 3 m of that track, and no more than 0.3 s of flight ahead or behind
            // (26 m at the 86 m/s it flies).
            var there = dump.Single(e => e.path == "Propplane").position;
            var d = there - plane.position;
            float ahead = Vector3.Dot(d, plane.velocity) / plane.velocity.LengthSquared();
            float across = (d - ahead * plane.velocity).Length();
            output.WriteLine($"{other}: the aeroplane {Vector3.Distance(there, plane.position):0.###} m from the flier's, {ahead:0.###} s along its track, {across:0.###} m across; flier at {plane.position}, {plane.velocity.Length():0.#} m/s");
            Assert.True(MathF.Abs(ahead) <= 0.3f && across <= 3f,
                $"{other} has the aeroplane at {there}, the flier at {plane.position} ({plane.velocity} m/s): {ahead:0.###} s along its track, {across:0.##} m across");
        }
        foreach (var name in new[] { "host", "a", "b" })
        {
            var dump = peers.Dump(name);
            Assert.Contains(dump, e => e.path == "Car");
            Assert.DoesNotContain(dump, e => e.path == "Car/Cabin");
            Assert.Contains(dump, e => e.path == "Cabin");
            peers.NoErrors(name);
        }
    }
}

/// <summary>A client killed while it sits in an aircraft on the island.</summary>
public class IslandDropTests(ITestOutputHelper output) : ScratchFolderTests("sandwing-island-drop")
{
    [Fact]
    public async Task A_client_killed_aboard_frees_its_seat_and_the_key_returns_to_the_host_who_gives_it_to_the_other_client()
    {
        string[] inputs = ["island-drop-host.json", "island-drop-boarder.json", "island-drop-rider.json"];
        foreach (var i in inputs) IslandPeers.TapsLandOnControls(IslandPeers.Input(i));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        using var peers = new IslandPeers(Dir, output);
        var host = peers.Host(70, IslandPeers.Input(inputs[0]), timeout.Token);
        var boarder = peers.Client("a", IslandPeers.Input(inputs[1]), timeout.Token);
        var rider = peers.Client("b", IslandPeers.Input(inputs[2]), timeout.Token);
        // The first client boards 27 s into its run, whose clock starts when its scene is live; at 30 s
        // it sits in the aeroplane and is killed (SIGKILL: no goodbye, the host notices 5 s of silence).
        var left = peers.Live("a") + TimeSpan.FromSeconds(30) - DateTime.UtcNow;
        if (left > TimeSpan.Zero) await Task.Delay(left, timeout.Token);
        boarder.Kill();
        var killed = DateTime.UtcNow;
        await boarder.WaitForExitAsync(timeout.Token);
        await peers.Finish(host, "host", timeout.Token);
        await peers.Finish(rider, "b", timeout.Token, outlivesHost: true);

        var leftLine = peers.Log("host").Split('\n').FirstOrDefault(l => l.Contains("player left: connection", StringComparison.Ordinal));
        Assert.True(leftLine is not null, "the host never saw the killed client go; its log:\n" + peers.Log("host"));
        var noticed = IslandPeers.Stamp(leftLine);
        output.WriteLine($"killed {(killed - peers.Live("a")).TotalSeconds:0.0} s into its run; the host let it go {(noticed - killed).TotalSeconds:0.0} s after the kill");
        var stand = IslandPeers.ScenePlace("Propplane");
        var riders = peers.Dump("b");
        Assert.True(riders.Any(e => e.path == "Propplane/netavatar" && !e.active),
            "the second client is not aboard the aeroplane; its log:\n" + peers.Log("b") + "\nthe host's:\n" + peers.Log("host"));
        // Only the host's avatar is left beside it: the killed client's is gone.
        Assert.Equal([true], riders.Where(e => e.path == "netavatar").Select(e => e.active));
        var hosts = peers.Dump("host");
        // The host's own avatar and the second client's, hidden in the seat the killed one had.
        Assert.Equal([true, false], hosts.Where(e => e.path == "netavatar").Select(e => e.active));
        // Nobody took it away: by its stand (an idling engine creeps it forward a metre or so), and in
        // one place on both devices.
        var onHost = hosts.Single(e => e.path == "Propplane").position;
        var onRider = riders.Single(e => e.path == "Propplane").position;
        Assert.True(Vector3.Distance(onHost, stand) < 5f, $"the aeroplane moved from its stand {stand} to {onHost}");
        Assert.True(Vector3.Distance(onHost, onRider) < 1f, $"the host has the aeroplane at {onHost}, the rider at {onRider}");
        peers.NoErrors("host");
        peers.NoErrors("b");
    }
}
