using System.Text.Json;
using System.Text.Json.Serialization;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>
/// Keyboard and gamepad bindings of the virtual axes and buttons, read from content/bindings.json.
/// An axis in "direct" mode follows its keys and stick; in "hold" mode (throttle) the keys move it at
/// <see cref="AxisBinding.rate"/> per second and it stays where it was left.
/// </summary>
public sealed class Bindings
{
    public List<AxisBinding> axes { get; set; } = [];
    public List<ButtonBinding> buttons { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
    };

    /// <summary>
    /// Reads a bindings file; on any fault (bad JSON, an entry without a name, a control name that names
    /// nothing) returns the defaults and says why, with the file and the entry, in <paramref name="problem"/>.
    /// </summary>
    public static Bindings Load(string path, out string? problem)
    {
        problem = null;
        try
        {
            var b = JsonSerializer.Deserialize<Bindings>(File.ReadAllText(path), Options);
            if (b is null) { problem = $"{path}: empty bindings file"; return Defaults(); }
            foreach (var a in b.axes)
                if (string.IsNullOrWhiteSpace(a.name)) { problem = $"{path}: an axis binding has no name"; return Defaults(); }
            foreach (var x in b.buttons)
                if (string.IsNullOrWhiteSpace(x.name)) { problem = $"{path}: a button binding has no name"; return Defaults(); }
            problem = UnknownName(b, path);
            return problem is null ? b : Defaults();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            problem = $"{path}: {e.Message}";
            return Defaults();
        }
    }

    /// <summary>The first control name in the file that names no key, button or axis, with its entry; null when all do.</summary>
    private static string? UnknownName(Bindings b, string path)
    {
        for (int i = 0; i < b.axes.Count; i++)
        {
            var a = b.axes[i];
            string entry = $"{path}: axes[{i}] \"{a.name}\"";
            foreach (var (list, field) in new[] { (a.positive, "positive"), (a.negative, "negative") })
                foreach (var n in list)
                    if (!ControlNames.TryKey(n, out _)) return $"{entry}: {field} \"{n}\" is not a key name; use {ControlNames.KeyHelp}";
            if (a.gamepadAxis is { } g && !ControlNames.TryPadAxis(g, out _))
                return $"{entry}: gamepadAxis \"{g}\" is not {ControlNames.PadAxisHelp}";
        }
        for (int i = 0; i < b.buttons.Count; i++)
        {
            var x = b.buttons[i];
            string entry = $"{path}: buttons[{i}] \"{x.name}\"";
            foreach (var n in x.keys)
                if (!ControlNames.TryKey(n, out _)) return $"{entry}: keys \"{n}\" is not a key name; use {ControlNames.KeyHelp}";
            foreach (var n in x.gamepad)
                if (!ControlNames.TryPadButton(n, out _)) return $"{entry}: gamepad \"{n}\" is not {ControlNames.PadButtonHelp}";
        }
        return null;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    // A stick on the keyboard: full travel in about half a second, back to the centre in a quarter.
    internal const float FlightKeySensitivity = 2f, FlightKeyRecentre = 4f;

    public static Bindings Defaults() => new()
    {
        axes =
        [
            new() { name = "Horizontal", positive = ["D", "Right"], negative = ["A", "Left"], gamepadAxis = "LeftX", sensitivity = FlightKeySensitivity, recentre = FlightKeyRecentre },
            new() { name = "Vertical", positive = ["W", "Up"], negative = ["S", "Down"], gamepadAxis = "LeftY", invert = true, sensitivity = FlightKeySensitivity, recentre = FlightKeyRecentre },
            new() { name = "yaw", positive = ["E"], negative = ["Q"], gamepadAxis = "RightX", sensitivity = FlightKeySensitivity, recentre = FlightKeyRecentre },
            new() { name = "throttle", positive = ["LeftShift", "R"], negative = ["LeftControl", "F"], gamepadAxis = "RightTrigger", mode = "hold", rate = 1.2f, min = -1, max = 1 },
            new() { name = "gas", positive = ["W", "Up"], negative = ["S", "Down"], gamepadAxis = "RightTrigger" },
            new() { name = "drift", positive = ["LeftAlt"] },
            new() { name = "handbrake", positive = ["Space"] },
            new() { name = "steersense", positive = ["Z"], mode = "hold", rate = 1f, min = 0, max = 1 },
            new() { name = "camx", positive = ["L"], negative = ["J"], gamepadAxis = "RightX" },
            new() { name = "camy", positive = ["I"], negative = ["K"], gamepadAxis = "RightY", invert = true },
        ],
        buttons =
        [
            new() { name = "Fire", keys = ["Enter"], gamepad = ["RightFaceDown"] },
            new() { name = "Jump", keys = ["Space"], gamepad = ["RightFaceRight"] },
            new() { name = "gear", keys = ["G"], gamepad = ["RightFaceUp"] },
            new() { name = "airbrake", keys = ["B"], gamepad = ["LeftTrigger2"] },
            new() { name = "nextaircraft", keys = ["N"], gamepad = ["RightFaceLeft"] },
            new() { name = "pause", keys = ["P", "Pause"], gamepad = ["MiddleRight"] },
            new() { name = "view1", keys = ["1"] },
            new() { name = "view2", keys = ["2"] },
            new() { name = "view3", keys = ["3"] },
            new() { name = "view4", keys = ["4"] },
            new() { name = "view5", keys = ["5"] },
            new() { name = "view6", keys = ["6"] },
        ],
    };
}

public sealed class AxisBinding
{
    public string name { get; set; } = "";
    public List<string> positive { get; set; } = [];
    public List<string> negative { get; set; } = [];
    public string? gamepadAxis { get; set; }
    public bool invert { get; set; }
    /// <summary>"direct" or "hold".</summary>
    public string mode { get; set; } = "direct";
    public float rate { get; set; } = 1f;
    public float min { get; set; } = -1f;
    public float max { get; set; } = 1f;
    public float deadZone { get; set; } = 0.15f;
    /// <summary>Direct mode: how fast a held key moves the axis out, per second (0: at once).</summary>
    public float sensitivity { get; set; }
    /// <summary>Direct mode: how fast the axis glides back once its keys are let go, per second (0: at once).</summary>
    public float recentre { get; set; }

    /// <summary>The keys' share of the axis after <paramref name="dt"/> seconds with them at <paramref name="keys"/>.</summary>
    internal float StepKeys(float keys, float dt) => keyValue = AxisRamp.Step(keyValue, keys, sensitivity, recentre, dt);

    [JsonIgnore] internal int[] positiveKeys = [];
    [JsonIgnore] internal int[] negativeKeys = [];
    [JsonIgnore] internal int padAxis = -1;
    [JsonIgnore] internal bool active;
    [JsonIgnore] internal float keyValue;
}

public sealed class ButtonBinding
{
    public string name { get; set; } = "";
    public List<string> keys { get; set; } = [];
    public List<string> gamepad { get; set; } = [];

    [JsonIgnore] internal int[] keyCodes = [];
    [JsonIgnore] internal int[] padButtons = [];
    [JsonIgnore] internal bool held;
}
