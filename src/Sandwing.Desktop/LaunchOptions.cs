/*
 * Turns the command line into checked settings for one run. Accept builds the parser, collects its
 * errors and, if there are none, calls Read, which fills the properties and tests values and
 * combinations; a null exit code lets Program go on to Launcher, which works from those
 * properties. BuildCommand and Read share the option fields, so a parse result must be read by the
 * object that built its command. Read stops at the first problem with the later properties unset,
 * so use them only after it succeeds. Take a new object for each command line: held axes and
 * buttons are added to, not cleared.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Doubles as the menu: Launcher loads this scene when a windowed network session ends, and
    /// stops a session still active once it has loaded.
    /// </summary>
    public const string DefaultScene = "main";

    /// <summary>The longest run --seconds asks for: 100 days, far beyond any test and still countable in steps.</summary>
    public const double MaxSeconds = 100 * 24 * 3600;

    /// <summary>
    /// Each option object is also the key Read looks its value up by, so a new option needs a field
    /// here, a place in BuildCommand's list and a line in Read.
    /// </summary>
    private readonly Option<string> _scene = new("--scene") { Description = "Scene to open (default: the main menu)" };
    private readonly Option<bool> _headless = new("--headless") { Description = "No window and no sound; run as fast as possible" };
    /// <summary>
    /// The Float style lets through signs, exponents, NaN and infinities, so 1e3 gives 1000 and -5
    /// parses; the range check is left to Read.
    /// </summary>
    private readonly Option<double?> _seconds = Number<double>("--seconds", "Simulated seconds to run, then exit",
        (string t, out double v) => double.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v),
        "a number of seconds");
    private readonly Option<string[]> _axis = new("--axis") { Description = "Hold a virtual axis, NAME=VALUE (repeatable)", AllowMultipleArgumentsPerToken = false };
    private readonly Option<string[]> _button = new("--button") { Description = "Hold a virtual button (repeatable)" };
    private readonly Option<string> _input = new("--input") { Description = "Play the timed input events of this JSON file into the run" };
    private readonly Option<string> _record = new("--record") { Description = "Record this run's input as a replay in this JSON file" };
    private readonly Option<string> _dump = new("--dump") { Description = "At exit, write every object's state to this JSON file" };
    private readonly Option<string> _dataDir = new("--data-dir") { Description = "Folder for settings and the log (default: the user data folder)" };
    private readonly Option<string> _screenshot = new("--screenshot") { Description = "Windowed: save the screen as PNG after --seconds, then exit" };
    private readonly Option<bool> _host = new("--host") { Description = "Host a network game on this machine" };
    /// <summary>
    /// NumberStyles.None takes digits only, so "-1" and "+80" are refused here, while 70000 parses
    /// and is left to the range check in Read.
    /// </summary>
    private readonly Option<int?> _port = Number<int>("--port", "With --host: the UDP port to listen on",
        (string t, out int v) => int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out v),
        "a port number (1 to 65535)");
    private readonly Option<string> _join = new("--join") { Description = "Join a network game at HOST:PORT" };

    private delegate bool TryRead<T>(string text, out T value);

    /// <summary>A numeric option whose bad value is refused with our own words, not the parser's type name.</summary>
    private static Option<T?> Number<T>(string name, string description, TryRead<T> read, string what) where T : struct => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            // Anything but exactly one token becomes the empty text, which the number readers
            // refuse, so that case ends in the same error as a bad number.
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (read(text, out var v)) return v;
            // An error added here reaches Accept through the parse result's Errors, so Read does
            // not run and the null returned below is not mistaken for an option left out.
            result.AddError($"{name}: \"{Printable(text)}\" is not {what}");
            return null;
        },
    };
    private readonly Option<bool> _envServer = new("--env-server") { Description = "Serve the scene's agent to an outside trainer on 127.0.0.1 (default scene: agenttraining)" };
    private readonly Option<int?> _workers = Number<int>("--workers", "With --env-server: threads stepping the training worlds (8 worlds each)",
        (string t, out int v) => int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out v),
        "a number of threads");
    private readonly Option<bool> _dedicated = new("--dedicated") { Description = "With --host: host without a player of this machine's own" };

    public string Scene { get; private set; } = DefaultScene;
    /// <summary>Whether --scene was given; a replay otherwise opens the scene it recorded.</summary>
    public bool SceneGiven { get; private set; }
    public string? RecordPath { get; private set; }
    /// <summary>
    /// Also true under --env-server, whether or not --headless was given. Launcher takes SIGTERM
    /// and Ctrl+C as an orderly stop only when this is set.
    /// </summary>
    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public InputHold Hold { get; } = new();
    public string? InputPath { get; private set; }
    public string? DumpPath { get; private set; }
    public string? DataDir { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Host { get; private set; }
    public int? Port { get; private set; }
    public string? Join { get; private set; }
    /// <summary>Where <see cref="Join"/> points, looked up once while the options are checked.</summary>
    public IPEndPoint? JoinEndpoint { get; private set; }
    public bool Dedicated { get; private set; }
    public bool EnvServer { get; private set; }
    public int Workers { get; private set; } = 1;
    public const string TrainingScene = "agenttraining";
    public const int EnvServerPort = 7878;
    /// <summary>
    /// Makes Launcher start a session after loading the scene, keep a headless run to real time,
    /// and load before opening a window instead of alongside it.
    /// </summary>
    public bool Networked => Host || Join is not null;

    /// <summary>The scene a replay recorded, when the command line named none.</summary>
    public void UseRecordedScene(string scene)
    {
        // An explicit --scene wins, even --scene main, which equals the default but sets
        // SceneGiven. An empty name comes from a timeline written by hand and changes nothing.
        // Call this before Scene is read for the recorder or the first load.
        if (!SceneGiven && scene.Length > 0) Scene = scene;
    }

    public RootCommand BuildCommand()
    {
        var root = new RootCommand("Sandwing: a vehicle sandbox of land, sea and air.");
        foreach (var o in new Option[] { _scene, _headless, _seconds, _axis, _button, _input, _record, _dump, _dataDir, _screenshot, _host, _port, _join, _dedicated, _envServer, _workers })
            root.Options.Add(o);
        root.SetAction(_ => 0);
        return root;
    }

    /// <summary>
    /// Parses and checks <paramref name="args"/>: null when the game should run with them; otherwise the
    /// exit code, once help or the version has been shown or the problems written to <paramref name="error"/>.
    /// </summary>
    public int? Accept(string[] args, TextWriter error)
    {
        var parsed = BuildCommand().Parse(args);
        var problems = parsed.Errors.Select(e => e.Message).ToList();
        if (problems.Count == 0)
        {
            // Help and version are answered by the parser itself.
            if (args.Any(a => a is "--help" or "-h" or "-?" or "--version")) return parsed.Invoke();
            // Reached only without parse errors, since Read asks for values the parser must have
            // converted. Read sets a problem whenever it returns false, which the null-forgiving
            // operator relies on.
            if (!Read(parsed, out var problem)) problems.Add(problem!);
        }
        if (problems.Count == 0) return null;
        foreach (var p in problems) error.WriteLine("sandwing: " + p);
        error.WriteLine("Try 'sandwing --help'.");
        return Program.ExitBadOptions;
    }

    /// <summary>False with the problem when a value is bad.</summary>
    public bool Read(ParseResult r, out string? problem)
    {
        problem = null;
        SceneGiven = r.GetValue(_scene) is not null;
        Scene = r.GetValue(_scene) ?? DefaultScene;
        if (!SceneRegistry.IsValidName(Scene))
        {
            problem = $"--scene: \"{Printable(Scene)}\" is not a scene name";
            return false;
        }
        Headless = r.GetValue(_headless);
        Seconds = r.GetValue(_seconds);
        // NaN fails both comparisons, so it needs the IsFinite test. Zero passes, and the upper
        // limit is 8,640,000 seconds.
        if (Seconds is { } s && (!double.IsFinite(s) || s < 0 || s > MaxSeconds))
        {
            problem = $"--seconds must be a number of seconds, zero or more and at most {MaxSeconds}";
            return false;
        }
        foreach (var a in r.GetValue(_axis) ?? [])
        {
            var parsed = ParseAxis(a, out problem);
            if (parsed is null) return false;
            Hold.axes[parsed.Value.name] = parsed.Value.value;
        }
        foreach (var b in r.GetValue(_button) ?? [])
        {
            if (string.IsNullOrWhiteSpace(b)) { problem = "--button needs a name"; return false; }
            Hold.buttons.Add(b);
        }
        InputPath = r.GetValue(_input);
        if (InputPath is not null && string.IsNullOrWhiteSpace(InputPath)) { problem = "--input needs a timeline file"; return false; }
        RecordPath = r.GetValue(_record);
        if (RecordPath is not null && string.IsNullOrWhiteSpace(RecordPath)) { problem = "--record needs a file to write"; return false; }
        DumpPath = r.GetValue(_dump);
        DataDir = r.GetValue(_dataDir);
        if (DataDir is not null && string.IsNullOrWhiteSpace(DataDir))
        {
            problem = "--data-dir needs a folder; leave it out to use the user data folder";
            return false;
        }
        ScreenshotPath = r.GetValue(_screenshot);
        if (ScreenshotPath is not null)
        {
            // Headless holds only what --headless said at this point; --env-server sets it further
            // down and therefore tests for a screenshot itself.
            if (Headless) { problem = "--screenshot needs the window; it cannot be used with --headless"; return false; }
            if (!ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { problem = "--screenshot writes a .png file"; return false; }
        }
        Host = r.GetValue(_host);
        Port = r.GetValue(_port);
        Join = r.GetValue(_join);
        Dedicated = r.GetValue(_dedicated);
        if (Host && Join is not null) { problem = "--host and --join cannot be used together"; return false; }
        EnvServer = r.GetValue(_envServer);
        if (EnvServer)
        {
            if (Host || Join is not null) { problem = "--env-server cannot be used with --host or --join"; return false; }
            if (ScreenshotPath is not null) { problem = "--env-server runs without a window; it cannot take --screenshot"; return false; }
            Headless = true;
            if (r.GetValue(_scene) is null) Scene = TrainingScene;
        }
        // Without the option Workers keeps its 1. Giving it outside --env-server is refused
        // whatever the number.
        if (r.GetValue(_workers) is { } workers)
        {
            if (!EnvServer) { problem = "--workers goes with --env-server"; return false; }
            if (workers is < 1 or > 256) { problem = $"--workers {workers} is not a number of threads (1 to 256)"; return false; }
            Workers = workers;
        }
        if (Port is not null && !Host && !EnvServer) { problem = "--port goes with --host; --join takes HOST:PORT"; return false; }
        // Port 0 passes only with --env-server: --host --port 0 is refused, --env-server --port 0
        // is not. A null port matches none of these comparisons and goes through.
        if (Port is < 0 or > 65535 || (Port == 0 && !EnvServer)) { problem = $"--port {Port} is not a port number (1 to 65535)"; return false; }
        if (Dedicated && !Host) { problem = "--dedicated goes with --host"; return false; }
        if (Join is not null)
        {
            // Comes last because a host name lookup can block, so other mistakes are reported
            // without waiting for it. Once Read returns true, a non-null Join has a non-null
            // JoinEndpoint, which NetworkCommandLine relies on.
            problem = ParseEndpoint(Join, out var endpoint);
            if (problem is not null) return false;
            JoinEndpoint = endpoint;
        }
        return true;
    }

    /// <summary>Command-line text as it may be echoed: control characters escaped, cut short.</summary>
    private static string Printable(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in text.Length > 80 ? text[..80] : text)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        if (text.Length > 80) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>Parses "NAME=VALUE"; null with the reason when it is not one.</summary>
    private static (string name, float value)? ParseAxis(string text, out string? problem)
    {
        problem = null;
        int eq = text.IndexOf('=');
        // Covers no equals sign (-1), an empty name (0) and an empty value. The first sign splits,
        // so a=b=1 has the value text b=1, which then fails as a number.
        if (eq <= 0 || eq == text.Length - 1)
        {
            problem = $"--axis expects NAME=VALUE, got \"{text}\"";
            return null;
        }
        var name = text[..eq].Trim();
        // Invariant culture keeps the point as decimal sign whatever the machine's language:
        // throttle=0.5 gives 0.5, and 0,5 is refused. IsFinite also turns away NaN and values too
        // large for a float, such as 1e99.
        if (!float.TryParse(text[(eq + 1)..], System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            problem = $"--axis {name}: \"{text[(eq + 1)..]}\" is not a number";
            return null;
        }
        return (name, v);
    }

    /// <summary>HOST:PORT, [IPv6]:PORT or a host name; names are looked up, IPv4 first.</summary>
    public static string? ParseEndpoint(string text, out IPEndPoint? endpoint)
    {
        // The return value is the problem and null means success; endpoint is set exactly then.
        endpoint = null;
        const string usage = "--join wants HOST:PORT, for example 192.168.1.20:7777";
        text = text.Trim();
        // The last colon splits off the port, since an IPv6 address has colons of its own:
        // [::1]:7777 gives the host part [::1] and port 7777.
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return usage;
        string hostPart = text[..colon];
        if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
            return $"\"{text[(colon + 1)..]}\" is not a port number (1 to 65535)";
        if (hostPart.StartsWith('[') && hostPart.EndsWith(']')) hostPart = hostPart[1..^1];
        else if (hostPart.Contains(':')) return usage;   // a bare IPv6 address needs brackets
        if (IPAddress.TryParse(hostPart, out var address)) { endpoint = new IPEndPoint(address, port); return null; }
        try
        {
            var found = Dns.GetHostAddresses(hostPart);
            var pick = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
            if (pick is null) return $"cannot find the host \"{hostPart}\"";
            endpoint = new IPEndPoint(pick, port);
            return null;
        }
        catch (Exception e) when (e is SocketException or ArgumentException) { return $"cannot find the host \"{hostPart}\": {e.Message}"; }
    }
}
