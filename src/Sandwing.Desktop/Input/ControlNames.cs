using Raylib_cs;

namespace Sandwing.Desktop;

/// <summary>
/// The names a bindings file may give a control, read as a player reads them: "1" is the digit key,
/// "a" the letter, "F5" the function key, "Up" the arrow, "MouseRight" the mouse button, and the
/// gamepad's buttons and axes by their names. A number is never taken as a raw device code.
/// </summary>
internal static class ControlNames
{
    /// <summary>Mouse buttons share the key code space from here up, so one list holds both.</summary>
    public const int MouseBase = 1000;

    public const string KeyHelp = "a digit, a letter, F1..F12, Up/Down/Left/Right, a key name such as Space, Enter, LeftShift, "
        + "Kp1 or a mouse button (MouseLeft, MouseRight, MouseMiddle, MouseSide, MouseExtra, MouseForward, MouseBack)";
    public const string PadButtonHelp = "a gamepad button (RightFaceDown, RightFaceRight, LeftFaceUp, LeftTrigger1, MiddleRight, LeftThumb, ...)";
    public const string PadAxisHelp = "a gamepad axis (LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger)";

    /// <summary>A keyboard key or mouse button by name: its key code, or <see cref="MouseBase"/> plus the button.</summary>
    public static bool TryKey(string name, out int code)
    {
        code = -1;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (name.Length == 1)
        {
            char c = char.ToUpperInvariant(name[0]);
            if (char.IsAsciiDigit(c)) { code = (int)KeyboardKey.Zero + (c - '0'); return true; }
            if (char.IsAsciiLetterUpper(c)) { code = (int)KeyboardKey.A + (c - 'A'); return true; }
        }
        if (name.StartsWith("Mouse", StringComparison.OrdinalIgnoreCase)
            && ByName<MouseButton>(name["Mouse".Length..], out var m))
        {
            code = MouseBase + (int)m;
            return true;
        }
        if (ByName<KeyboardKey>(name, out var k) && k != KeyboardKey.Null) { code = (int)k; return true; }
        return false;
    }

    public static bool TryPadButton(string name, out int code)
    {
        bool ok = ByName<GamepadButton>(name.Trim(), out var b) && b != GamepadButton.Unknown;
        code = ok ? (int)b : -1;
        return ok;
    }

    public static bool TryPadAxis(string name, out int code)
    {
        bool ok = ByName<GamepadAxis>(name.Trim(), out var a);
        code = ok ? (int)a : -1;
        return ok;
    }

    /// <summary>Whether the key or mouse button of a code from <see cref="TryKey"/> is down.</summary>
    public static bool IsDown(int code) =>
        code >= MouseBase ? Raylib.IsMouseButtonDown((MouseButton)(code - MouseBase)) : Raylib.IsKeyDown((KeyboardKey)code);

    /// <summary>
    /// A member of the enum by its name alone; the runtime's parser would also take "3" or "A, B"
    /// as values, which is how digit names used to end up as raw codes.
    /// </summary>
    private static bool ByName<T>(string name, out T value) where T : struct, Enum
    {
        foreach (var n in Enum.GetNames<T>())
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                value = Enum.Parse<T>(n);
                return true;
            }
        value = default;
        return false;
    }
}
