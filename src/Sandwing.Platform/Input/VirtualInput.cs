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
/// A name never set reads 0 and not held. The world's own (<see cref="World.Input"/>) is the default
/// channel, the one devices and on-screen controls write; <see cref="Channel"/> and
/// <see cref="OpenChannel"/> give separate sets of the same axes and buttons, for a driver that must
/// not share the player's controls (an <see cref="InputChannel"/> binds an object to one).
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

    // Only the default channel holds these; every other channel is listed once, for its frame edges.
    private readonly VirtualInput? _default;
    private readonly Dictionary<string, VirtualInput> _named = new(StringComparer.Ordinal);
    private readonly List<VirtualInput> _channels = [];

    public VirtualInput() { }

    private VirtualInput(VirtualInput owner, string name)
    {
        _default = owner;
        channelName = name;
    }

    /// <summary>"" for the default channel; a shared channel's name; a private channel's label.</summary>
    public string channelName { get; } = "";

    /// <summary>Whether this is the world's default channel, the one devices write.</summary>
    public bool isDefault => _default is null;

    /// <summary>
    /// The channel of that name, made on first use and the same for everyone who asks by it; ""
    /// is the default channel.
    /// </summary>
    public VirtualInput Channel(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var root = _default ?? this;
        if (name.Length == 0) return root;
        if (!root._named.TryGetValue(name, out var c))
        {
            c = new VirtualInput(root, name);
            root._named[name] = c;
            root._channels.Add(c);
        }
        return c;
    }

    /// <summary>A new channel nobody else can ask for by name; <see cref="CloseChannel"/> it when its owner goes.</summary>
    public VirtualInput OpenChannel(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var root = _default ?? this;
        var c = new VirtualInput(root, label);
        root._channels.Add(c);
        return c;
    }

    /// <summary>Stops a channel from <see cref="OpenChannel"/> taking part in frames; named ones stay.</summary>
    public void CloseChannel(VirtualInput channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var root = _default ?? this;
        if (ReferenceEquals(channel, root) || root._named.ContainsValue(channel)) return;
        root._channels.Remove(channel);
    }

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
    /// so a lever or key left over from the last scene does not carry into it. The default channel
    /// clears every other channel with it.
    /// </summary>
    public void Reset()
    {
        foreach (var c in _channels) c.Reset();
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
        foreach (var c in _channels) c.BeginFrame();
        foreach (var b in _buttonList)
        {
            b.down = b.pendingDown;
            b.up = b.pendingUp;
            b.pendingDown = b.pendingUp = false;
        }
    }
}
