/*
 * Resolves the names in the bindings to device codes once, at construction, then reads the devices
 * on each Poll and writes axes, buttons, touches, pointer and text to the world. The codes and the
 * per-binding state (active, held) are kept on the Bindings object itself, so Poll works from
 * codes and never looks at names. Real touches take over a frame entirely; otherwise the left
 * button and the pinch compete for finger 0, and the code lets one wait for the other. Dispose
 * closes the raw press listener that polling opened.
 */
using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;
using Touch = Sandwing.Platform.Touch;
using TouchPhase = Sandwing.Platform.TouchPhase;

namespace Sandwing.Desktop;

/// <summary>
/// Feeds the world's virtual input from the devices each frame: keyboard and gamepad through the
/// bindings, the mouse as touch 0 (right-drag and the wheel as a two-finger pinch), real touches when there are any,
/// and typed characters to the focused text field.
/// </summary>
internal sealed class DeviceInput : IDisposable
{
    private readonly World _world;
    public Bindings bindings { get; }
    private readonly Touch[] _touches = new Touch[10];
    /// <summary>
    /// Both arrays are indexed by finger id modulo 10, while _touches is packed from 0 and reused
    /// every frame.
    /// </summary>
    private readonly Vector2[] _lastTouch = new Vector2[10];
    private readonly bool[] _hadTouch = new bool[10];
    private readonly MouseTouch _mouseTouch = new();
    private readonly MousePinch _pinch = new();
    private RawButtonPresses? _rawPresses;
    private Vector2 _lastMouse;
    private readonly char[] _typed = new char[32];

    public DeviceInput(World world, Bindings bindings)
    {
        _world = world;
        this.bindings = bindings;
        foreach (var a in bindings.axes)
        {
            a.positiveKeys = Keys(a.positive, a.name);
            a.negativeKeys = Keys(a.negative, a.name);
            // -1 means no pad axis, and Poll tests for it; a missing name gives it silently, an
            // unknown one with a warning.
            a.padAxis = a.gamepadAxis is null ? -1 : ControlNames.TryPadAxis(a.gamepadAxis, out var ga) ? ga : Warn(a.gamepadAxis, a.name);
        }
        foreach (var b in bindings.buttons)
        {
            b.keyCodes = Keys(b.keys, b.name);
            var pads = new List<int>();
            foreach (var g in b.gamepad)
                if (ControlNames.TryPadButton(g, out var gb)) pads.Add(gb);
                else Warn(g, b.name);
            b.padButtons = pads.ToArray();
        }
    }

    /// <summary>
    /// Returns -1 so that the axis lookup can use the call as its value; the list builders ignore
    /// the result and leave the name out.
    /// </summary>
    private int Warn(string what, string binding)
    {
        _world.Log.Warning($"bindings: \"{what}\" for {binding} is not a key or gamepad control; ignored");
        return -1;
    }

    private int[] Keys(List<string> names, string binding)
    {
        var list = new List<int>();
        foreach (var n in names)
        {
            if (ControlNames.TryKey(n, out var k)) list.Add(k);
            else Warn(n, binding);
        }
        return list.ToArray();
    }

    public void Poll(float dt, int screenH)
    {
        var input = _world.Input;
        // A focused text field mutes bound keys and mouse buttons but not the gamepad. A key held
        // when typing starts counts as released, so its button is let go below.
        bool typing = !ReferenceEquals(_world.Ui.focused, null);
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var a in bindings.axes)
        {
            float keys = 0;
            if (!typing)
            {
                // The break makes two keys for one side count once; one key from each side cancels
                // to 0.
                foreach (var k in a.positiveKeys) if (ControlNames.IsDown(k)) { keys += 1; break; }
                foreach (var k in a.negativeKeys) if (ControlNames.IsDown(k)) { keys -= 1; break; }
            }
            float v = a.mode == "hold" ? keys : a.StepKeys(keys, dt);
            if (pad && a.padAxis >= 0)
            {
                float g = Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a.padAxis);
                // Triggers report -1 at rest and 1 when fully pressed. This maps -1 to 0 and 0 to
                // 0.5, so a released trigger does not pass the dead zone.
                if (a.padAxis is (int)GamepadAxis.LeftTrigger or (int)GamepadAxis.RightTrigger) g = (g + 1f) * 0.5f;
                if (MathF.Abs(g) > a.deadZone) v += a.invert ? -g : g;
            }
            if (a.mode == "hold")
            {
                // A hold axis keeps its value on release and moves from wherever it stands: with v
                // 1, rate 0.5 and dt 0.02 it gains 0.01 this frame.
                if (v != 0) input.SetAxis(a.name, Math.Clamp(input.GetAxis(a.name) + v * a.rate * dt, a.min, a.max));
                continue;
            }
            v = Math.Clamp(v, a.min, a.max);
            // Write while in use and once more on release, so on-screen controls keep the axis otherwise.
            if (v != 0) { input.SetAxis(a.name, v); a.active = true; }
            else if (a.active) { input.SetAxis(a.name, 0); a.active = false; }
        }
        foreach (var b in bindings.buttons)
        {
            bool held = false;
            if (!typing) foreach (var k in b.keyCodes) if (ControlNames.IsDown(k)) held = true;
            if (pad) foreach (var g in b.padButtons) if (Raylib.IsGamepadButtonDown(0, (GamepadButton)g)) held = true;
            // Written only on a change, so a button nobody touches here is not overwritten every
            // frame.
            if (held != b.held) { input.SetButton(b.name, held); b.held = held; }
        }
        PollTouches(screenH);
        PollText();
    }

    private void PollTouches(int screenH)
    {
        int n = 0;
        // Opened on the first poll, so only a window run listens to the X server.
        _rawPresses ??= new RawButtonPresses(_world.Log);
        // Taken before any early return, so presses made during a touch frame or outside the
        // window are discarded now and not mistaken for a later click.
        int rawPresses = _rawPresses.Take();
        // The X server counts presses over other windows too.
        if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) rawPresses = 0;
        int real = Math.Min(Raylib.GetTouchPointCount(), _touches.Length);
        if (real > 0)
        {
            for (int i = 0; i < real; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                // Raylib measures y from the top, the world's input from the bottom: with screenH
                // 720, y 100 becomes 620.
                var pos = new Vector2(p.X, screenH - p.Y);
                int id = Raylib.GetTouchPointId(i);
                int slot = Math.Abs(id) % _touches.Length;
                bool had = _hadTouch[slot];
                _touches[n++] = new Touch { fingerId = id, position = pos, deltaPosition = had ? pos - _lastTouch[slot] : Vector2.Zero, phase = had ? (pos != _lastTouch[slot] ? TouchPhase.Moved : TouchPhase.Stationary) : TouchPhase.Began };
                _lastTouch[slot] = pos;
            }
            // Cleared only after the loop above, which still needs the earlier flags to tell a new
            // finger from a known one.
            Array.Clear(_hadTouch);
            for (int i = 0; i < n; i++) _hadTouch[Math.Abs(_touches[i].fingerId) % _touches.Length] = true;
            _world.Input.SetTouches(_touches.AsSpan(0, n));
            _world.Input.pointer = null;   // fingers do not hover
            return;
        }
        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, screenH - m.Y);
        _world.Input.pointer = Raylib.IsCursorOnScreen() ? mouse : null;
        // While the mouse pinches, the left button waits; a press then begins its touch when the pinch ends.
        bool pinching = _pinch.active;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) && !pinching;
        // Polled even while pinching, because its tap detection counts polls; the raw presses are
        // passed as 0 then, so they do not turn into taps.
        if (_mouseTouch.Poll(down, pinching ? 0 : rawPresses, mouse != _lastMouse) is { } phase)
            _touches[n++] = new Touch { fingerId = 0, position = mouse, deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : mouse - _lastMouse, phase = phase };
        _lastMouse = mouse;
        // A right-drag starts only on the window, and once started it goes on when the pointer leaves.
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right) && (pinching || Raylib.IsCursorOnScreen());
        // When touch 0 ends, active is already false but n is 1, which stops a pinch from starting
        // with a second finger 0 in the same frame.
        n += _pinch.Poll(mouse, right, Raylib.GetMouseWheelMove(), n > 0 || _mouseTouch.active, _touches.AsSpan(n));
        _world.Input.SetTouches(_touches.AsSpan(0, n));
    }

    private void PollText()
    {
        var ui = _world.Ui;
        // Queued, not typed: a click in this frame may focus the field these keys are meant for.
        int n = 0;
        // Characters above 0xFFFF do not fit one char and are skipped.
        for (int c = Raylib.GetCharPressed(); c != 0 && n < _typed.Length; c = Raylib.GetCharPressed())
            if (c < 0x10000) _typed[n++] = (char)c;
        // Backspace and Enter do not arrive as characters, so they are appended after this frame's
        // text; only Backspace repeats while held.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) { if (n < _typed.Length) _typed[n++] = '\b'; }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) { if (n < _typed.Length) _typed[n++] = '\n'; }
        if (n > 0) ui.QueueText(_typed.AsSpan(0, n));
    }

    public void Dispose() => _rawPresses?.Dispose();
}
