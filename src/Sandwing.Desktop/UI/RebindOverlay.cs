using System.Numerics;
using Raylib_cs;

namespace Sandwing.Desktop;

/// <summary>
/// F1 or the menu's Bindings: the bindings over the game, and rebinding them. Up and Down choose a
/// line, Enter waits for the key or gamepad control to bind to it, R puts the shipped bindings back,
/// Esc closes. Each change is saved as the player's own bindings file at once and takes effect.
/// </summary>
internal sealed class RebindOverlay(BindingEditor editor, FontSet fonts, Func<Bindings, bool> changed)
{
    public bool visible;
    private int _selected;
    private bool _waiting;
    private int _top;

    /// <summary>Reads the keys the screen uses; false once it wants to close.</summary>
    public bool Poll()
    {
        int count = editor.Lines().Count;
        if (_waiting)
        {
            int key = Raylib.GetKeyPressed();
            if (key == (int)KeyboardKey.Escape) { _waiting = false; return true; }
            if (key != 0 && KeyName((KeyboardKey)key) is { } name)
            {
                editor.BindKey(_selected, name);
                _waiting = false;
                changed(editor.bindings);
                return true;
            }
            for (int pad = 0; pad < 4; pad++)
            {
                if (!Raylib.IsGamepadAvailable(pad)) continue;
                if (PadControl(pad, editor.IsAxisLine(_selected)) is { } control && editor.BindPad(_selected, control))
                {
                    _waiting = false;
                    changed(editor.bindings);
                    return true;
                }
            }
            return true;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) return false;
        if (Raylib.IsKeyPressed(KeyboardKey.Down)) _selected = Math.Min(count - 1, _selected + 1);
        if (Raylib.IsKeyPressed(KeyboardKey.Up)) _selected = Math.Max(0, _selected - 1);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter)) _waiting = true;
        if (Raylib.IsKeyPressed(KeyboardKey.R))
        {
            editor.Reset();
            changed(editor.bindings);
        }
        return true;
    }

    /// <summary>An axis line takes the stick or trigger moved well away from rest; a button line the button pressed.</summary>
    private static string? PadControl(int pad, bool axis)
    {
        if (axis)
        {
            foreach (var a in Enum.GetValues<GamepadAxis>())
            {
                float v = Raylib.GetGamepadAxisMovement(pad, a);
                bool trigger = a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
                // Triggers rest at -1, sticks at 0.
                if (trigger ? v > 0.6f : MathF.Abs(v) > 0.6f) return a.ToString();
            }
            return null;
        }
        foreach (var b in Enum.GetValues<GamepadButton>())
            if (b != GamepadButton.Unknown && Raylib.IsGamepadButtonPressed(pad, b)) return b.ToString();
        return null;
    }

    /// <summary>The name the bindings file uses for a key: digits and letters as printed.</summary>
    internal static string? KeyName(KeyboardKey k)
    {
        if (k is >= KeyboardKey.Zero and <= KeyboardKey.Nine) return ((char)('0' + (k - KeyboardKey.Zero))).ToString();
        if (k is >= KeyboardKey.A and <= KeyboardKey.Z) return ((char)('A' + (k - KeyboardKey.A))).ToString();
        var name = k.ToString();
        return ControlNames.TryKey(name, out _) ? name : null;
    }

    public void Draw(int w, int h)
    {
        if (!visible) return;
        var lines = editor.Lines();
        float size = MathF.Max(14f, h / 42f);
        float lineH = size * 1.3f;
        int rows = Math.Max(4, (int)((h - 120) / lineH) - 4);
        if (_selected < _top) _top = _selected;
        if (_selected >= _top + rows) _top = _selected - rows + 1;
        float boxW = MathF.Min(w - 40, size * 38), boxH = lineH * (Math.Min(rows, lines.Count) + 4);
        float x = (w - boxW) / 2, y = (h - boxH) / 2;
        Raylib.DrawRectangle((int)x, (int)y, (int)boxW, (int)boxH, new Raylib_cs.Color(10, 14, 22, 235));
        fonts.DrawLine("Bindings   Up/Down choose   Enter rebind   R reset to defaults   Esc close", new Vector2(x + size, y + lineH * 0.5f), size, Raylib_cs.Color.White);
        var dim = new Raylib_cs.Color(170, 200, 230, 255);
        var pick = new Raylib_cs.Color(255, 215, 90, 255);
        for (int r = 0; r < rows && _top + r < lines.Count; r++)
        {
            int i = _top + r;
            var (label, keys) = lines[i];
            var at = new Vector2(x + size, y + lineH * (r + 1.6f));
            if (i == _selected) Raylib.DrawRectangle((int)x + 4, (int)(at.Y - lineH * 0.15f), (int)boxW - 8, (int)lineH, new Raylib_cs.Color(40, 60, 90, 255));
            fonts.DrawLine(label, at, size, i == _selected ? pick : dim);
            fonts.DrawLine(i == _selected && _waiting ? "press a key or a gamepad button (Esc: keep)" : keys, at + new Vector2(size * 9f, 0), size, Raylib_cs.Color.White);
        }
        var conflicts = editor.Conflicts(_selected);
        if (conflicts.Count > 0)
            fonts.DrawLine("Shares a control with: " + string.Join(", ", conflicts), new Vector2(x + size, y + boxH - lineH * 1.4f), size,
                new Raylib_cs.Color(255, 120, 100, 255));
    }
}
