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

    public string Scene { get; private set; } = DefaultScene;
    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public InputHold Hold { get; } = new();
    public string? DumpPath { get; private set; }
    public string? DataDir { get; private set; }
    public string? ScreenshotPath { get; private set; }

    public RootCommand BuildCommand()
    {
        var root = new RootCommand("Sandwing: a vehicle sandbox of land, sea and air.");
        foreach (var o in new Option[] { _scene, _headless, _seconds, _axis, _button, _dump, _dataDir, _screenshot })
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
        return true;
    }
}
