using System.CommandLine;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed class LaunchOptions
{
    public const string DefaultScene = "main";

    private readonly Option<string> _scene = new("--scene") { Description = "Scene to open (default: the main menu)" };
    private readonly Option<bool> _headless = new("--headless") { Description = "No window and no sound; run as fast as possible" };
    private readonly Option<double?> _seconds = new("--seconds")
    {
        Description = "Simulated seconds to run, then exit",
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                return v;
            result.AddError($"--seconds: \"{text}\" is not a number of seconds");
            return null;
        },
    };
    private readonly Option<string[]> _axis = new("--axis") { Description = "Hold a virtual axis, NAME=VALUE (repeatable)", AllowMultipleArgumentsPerToken = false };
    private readonly Option<string[]> _button = new("--button") { Description = "Hold a virtual button (repeatable)" };
    private readonly Option<string> _dump = new("--dump") { Description = "At exit, write every object's state to this JSON file" };
    private readonly Option<string> _dataDir = new("--data-dir") { Description = "Folder for settings and the log (default: the user data folder)" };
    private readonly Option<string> _screenshot = new("--screenshot") { Description = "Windowed: save the screen as PNG after --seconds, then exit" };
    private readonly Option<bool> _host = new("--host") { Description = "Host a network game on this machine" };
    private readonly Option<int?> _port = new("--port") { Description = "With --host: the UDP port to listen on" };
    private readonly Option<string> _join = new("--join") { Description = "Join a network game at HOST:PORT" };
    private readonly Option<bool> _dedicated = new("--dedicated") { Description = "With --host: host without a player of this machine's own" };

    public string Scene { get; private set; } = DefaultScene;
    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public InputHold Hold { get; } = new();
    public string? DumpPath { get; private set; }
    public string? DataDir { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Host { get; private set; }
    public int? Port { get; private set; }
    public string? Join { get; private set; }
    public bool Dedicated { get; private set; }
    public bool Networked => Host || Join is not null;

    public RootCommand BuildCommand()
    {
        var root = new RootCommand("Sandwing: a vehicle sandbox of land, sea and air.");
        foreach (var o in new Option[] { _scene, _headless, _seconds, _axis, _button, _dump, _dataDir, _screenshot, _host, _port, _join, _dedicated })
            root.Options.Add(o);
        root.SetAction(_ => 0);
        return root;
    }

    /// <summary>False with the problem when a value is bad.</summary>
    public bool Read(ParseResult r, out string? problem)
    {
        problem = null;
        Scene = r.GetValue(_scene) ?? DefaultScene;
        if (!SceneRegistry.IsValidName(Scene))
        {
            problem = $"--scene: \"{Scene}\" is not a scene name";
            return false;
        }
        Headless = r.GetValue(_headless);
        Seconds = r.GetValue(_seconds);
        if (Seconds is { } s && (!double.IsFinite(s) || s < 0))
        {
            problem = "--seconds must be a number of seconds, zero or more";
            return false;
        }
        foreach (var a in r.GetValue(_axis) ?? [])
        {
            var parsed = InputHold.ParseAxis(a, out problem);
            if (parsed is null) return false;
            Hold.axes[parsed.Value.name] = parsed.Value.value;
        }
        foreach (var b in r.GetValue(_button) ?? [])
        {
            if (string.IsNullOrWhiteSpace(b)) { problem = "--button needs a name"; return false; }
            Hold.buttons.Add(b);
        }
        DumpPath = r.GetValue(_dump);
        DataDir = r.GetValue(_dataDir);
        ScreenshotPath = r.GetValue(_screenshot);
        if (ScreenshotPath is not null)
        {
            if (Headless) { problem = "--screenshot needs the window; it cannot be used with --headless"; return false; }
            if (!ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { problem = "--screenshot writes a .png file"; return false; }
        }
        Host = r.GetValue(_host);
        Port = r.GetValue(_port);
        Join = r.GetValue(_join);
        Dedicated = r.GetValue(_dedicated);
        if (Host && Join is not null) { problem = "--host and --join cannot be used together"; return false; }
        if (Port is not null && !Host) { problem = "--port goes with --host; --join takes HOST:PORT"; return false; }
        if (Port is < 1 or > 65535) { problem = $"--port {Port} is not a port number (1 to 65535)"; return false; }
        if (Dedicated && !Host) { problem = "--dedicated goes with --host"; return false; }
        if (Join is not null && NetworkCommandLine.ParseEndpoint(Join, out _) is { } bad) { problem = bad; return false; }
        return true;
    }
}
