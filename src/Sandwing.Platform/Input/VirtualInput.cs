using System.Numerics;

namespace Sandwing.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;        // pixels from the bottom-left of the screen
    public Vector2 deltaPosition;   // movement since the last frame
    public TouchPhase phase;
}

/// <summary>
/// Named axes and buttons shared by on-screen controls, devices, tests and game code within one world.
/// A name never set reads 0 and not held.
/// </summary>
public sealed class VirtualInput
{
    private sealed class Button
    {
        public bool held, pendingDown, pendingUp, down, up;
    }

    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);
    private readonly List<Button> _buttonList = [];
    private Touch[] _touches = [];
    private int _touchCount;

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public float GetAxisRaw(string name) => GetAxis(name);
    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? value : 0f;
    public bool AxisExists(string name) => _axes.ContainsKey(name);
    public IEnumerable<string> AxisNames => _axes.Keys;

    public IEnumerable<string> ButtonNames => _buttons.Keys;

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.held;

    /// <summary>True during the frame after the button went down.</summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.down;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.up;

    public void SetButton(string name, bool held)
    {
        var b = GetOrAdd(name);
        if (b.held == held) return;
        b.held = held;
        if (held) b.pendingDown = true; else b.pendingUp = true;
    }

    public void PressButton(string name) => SetButton(name, true);
    public void ReleaseButton(string name) => SetButton(name, false);

    private Button GetOrAdd(string name)
    {
        if (!_buttons.TryGetValue(name, out var b))
        {
            b = new Button();
            _buttons[name] = b;
            _buttonList.Add(b);
        }
        return b;
    }

    public int touchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    /// <summary>The backend (or a test) hands over this frame's touches.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        if (_touches.Length < touches.Length) _touches = new Touch[touches.Length];
        touches.CopyTo(_touches);
        _touchCount = touches.Length;
    }

    /// <summary>
    /// Forgets every axis value, held button and touch, without edges: what a new scene starts from,
    /// so a lever or key left over from the last scene does not carry into it.
    /// </summary>
    public void Reset()
    {
        _axes.Clear();
        foreach (var b in _buttonList) b.held = b.pendingDown = b.pendingUp = b.down = b.up = false;
        _touchCount = 0;
        pointer = null;
    }

    /// <summary>Where the pointer hovers (pixels from the bottom-left), pressed or not; null when none is known.</summary>
    public Vector2? pointer { get; set; }

    /// <summary>Turns pending presses and releases into this frame's edges.</summary>
    internal void BeginFrame()
    {
        foreach (var b in _buttonList)
        {
            b.down = b.pendingDown;
            b.up = b.pendingUp;
            b.pendingDown = b.pendingUp = false;
        }
    }
}
