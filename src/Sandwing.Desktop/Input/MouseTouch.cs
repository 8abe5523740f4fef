using System.Numerics;
using System.Runtime.InteropServices;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>
/// Turns the left mouse button into the phases of touch 0, counting a click however short. The
/// window library reports only whether the button is down when it polls, so a press and release
/// that fall between two polls (a touchpad tap) leave no trace there; the raw press events the
/// system counts do. A press counted there that the window library has still not shown two polls
/// later was such a click: it becomes a touch that begins this frame and ends the next.
/// </summary>
internal sealed class MouseTouch
{
    private bool _wasDown, _touchDown, _tapEnding;
    private int _polls;
    // Polls at which raw presses came that the window library has not shown yet, oldest first.
    private readonly Queue<int> _unseen = new();
    // Presses the window library showed before their raw event came.
    private int _seenAhead;

    /// <summary>True while touch 0 is down or a short click's touch is still ending.</summary>
    public bool active => _touchDown || _tapEnding;

    /// <summary>
    /// One poll: whether the button is down now and how many raw presses came since the last poll.
    /// Returns the phase of touch 0 for this frame, or null when there is no touch.
    /// </summary>
    public TouchPhase? Poll(bool down, int rawPresses, bool moved)
    {
        _polls++;
        bool pressEdge = down && !_wasDown;
        _wasDown = down;
        for (int i = 0; i < rawPresses; i++)
        {
            if (_seenAhead > 0) _seenAhead--;
            else _unseen.Enqueue(_polls);
        }
        if (pressEdge)
        {
            if (_unseen.Count > 0) _unseen.Dequeue();
            else _seenAhead++;
        }

        if (_tapEnding)
        {
            // A real press at this moment begins its own touch on the next poll.
            _tapEnding = false;
            return TouchPhase.Ended;
        }
        bool was = _touchDown;
        _touchDown = down;
        if (down || was)
            return !was ? TouchPhase.Began : !down ? TouchPhase.Ended : moved ? TouchPhase.Moved : TouchPhase.Stationary;
        if (_unseen.Count > 0 && _polls - _unseen.Peek() >= 2)
        {
            _unseen.Dequeue();
            _tapEnding = true;
            return TouchPhase.Began;
        }
        return null;
    }
}

/// <summary>
/// Two fingers from a mouse, for pinching. Dragging with the right button puts two fingers
/// <see cref="HalfSpread"/> either side of where the drag began: finger 1 follows the pointer, finger 0
/// mirrors it about that point, so dragging right spreads them, left pinches them, up or down turns
/// the pair. A wheel notch is a short pinch about the pointer: both fingers go down, each notch moves
/// them <see cref="WheelStep"/> pixels further apart (towards you) or closer, and they lift after
/// <see cref="WheelIdleFrames"/> frames without a notch. Fingers 0 and 1 are real touches with
/// began, moved, stationary and ended phases, so on-screen controls and camera drags read them as
/// they would a touch screen's. Neither starts while the left button holds touch 0.
/// </summary>
internal sealed class MousePinch
{
    public const float HalfSpread = 60f;
    public const float WheelStep = 12f;
    public const int WheelIdleFrames = 3;
    // Fingers never cross: a pinch stops when they are this close.
    private const float MinHalfSpread = 2f;

    private enum Mode { None, Drag, Wheel }

    private Mode _mode;
    private Vector2 _centre, _p0, _p1;
    private float _pendingWheel;
    private int _idle;

    public bool active => _mode != Mode.None;

    /// <summary>
    /// One frame: the pointer (pixels from the bottom-left), the right button, the wheel's notches
    /// since the last frame and whether touch 0 is taken by the left button. Writes fingers 0 and 1
    /// into <paramref name="into"/> (room for two) and returns how many it wrote, 0 or 2.
    /// </summary>
    public int Poll(Vector2 mouse, bool rightDown, float wheel, bool leftBusy, Span<Touch> into)
    {
        var half = new Vector2(HalfSpread, 0);
        switch (_mode)
        {
            case Mode.None:
                if (leftBusy || (!rightDown && wheel == 0)) return 0;
                _mode = rightDown ? Mode.Drag : Mode.Wheel;
                _centre = mouse;
                _pendingWheel = rightDown ? 0 : wheel;
                _idle = 0;
                return Write(into, _centre - half, _centre + half, TouchPhase.Began);
            case Mode.Drag:
                if (!rightDown) return End(into);
                var d = mouse - _centre;
                if (d.X < MinHalfSpread - HalfSpread && MathF.Abs(d.Y) < MinHalfSpread) d.X = MinHalfSpread - HalfSpread;
                return Write(into, _centre - half - d, _centre + half + d, null);
            default:
                float step = (_pendingWheel + wheel) * WheelStep;
                _pendingWheel = 0;
                if (step == 0)
                {
                    if (++_idle >= WheelIdleFrames) return End(into);
                    return Write(into, _p0, _p1, null);
                }
                _idle = 0;
                float h = MathF.Max(MinHalfSpread, (_p1.X - _p0.X) / 2f + step / 2f);
                return Write(into, new Vector2(_centre.X - h, _p0.Y), new Vector2(_centre.X + h, _p1.Y), null);
        }
    }

    private int End(Span<Touch> into)
    {
        _mode = Mode.None;
        return Write(into, _p0, _p1, TouchPhase.Ended);
    }

    /// <summary>Both fingers at their new places; a null phase is moved or stationary by whether they moved.</summary>
    private int Write(Span<Touch> into, Vector2 p0, Vector2 p1, TouchPhase? phase)
    {
        bool began = phase == TouchPhase.Began;
        var d0 = began ? Vector2.Zero : p0 - _p0;
        var d1 = began ? Vector2.Zero : p1 - _p1;
        var moving = d0 != Vector2.Zero || d1 != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        into[0] = new Touch { fingerId = 0, position = p0, deltaPosition = d0, phase = phase ?? moving };
        into[1] = new Touch { fingerId = 1, position = p1, deltaPosition = d1, phase = phase ?? moving };
        _p0 = p0;
        _p1 = p1;
        return 2;
    }
}

/// <summary>
/// Counts raw left-button presses from the X server (XInput 2), which sees every press even when the
/// release follows before the game polls. Where there is no X server or no XInput 2 it counts none,
/// and clicks shorter than a frame go unseen as before.
/// </summary>
internal sealed class RawButtonPresses : IDisposable
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiAllMasterDevices = 1, XEventSize = 192;
    private readonly IntPtr _display;
    private readonly IntPtr _event;
    private readonly int _opcode;

    public bool available => _display != IntPtr.Zero;

    public RawButtonPresses(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            var d = X.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return;
            int major = 2, minor = 1;
            if (!X.XQueryExtension(d, "XInputExtension", out _opcode, out _, out _) || X.XIQueryVersion(d, ref major, ref minor) != 0)
            {
                X.XCloseDisplay(d);
                return;
            }
            var bits = Marshal.AllocHGlobal(4);
            Marshal.WriteInt32(bits, 1 << XiRawButtonPress);
            var mask = new X.XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = bits };
            bool selected = X.XISelectEvents(d, X.XDefaultRootWindow(d), ref mask, 1) == 0;
            Marshal.FreeHGlobal(bits);
            if (!selected)
            {
                X.XCloseDisplay(d);
                return;
            }
            X.XFlush(d);
            _event = Marshal.AllocHGlobal(XEventSize);
            _display = d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("raw mouse presses are not available (" + e.Message + "); clicks shorter than a frame may be missed");
        }
    }

    /// <summary>Left-button presses since the last call.</summary>
    public int Take()
    {
        if (_display == IntPtr.Zero) return 0;
        int n = 0;
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!X.XGetEventData(_display, _event)) continue;
            // XIRawEvent: evtype at 36 of the cookie, the button (detail) at 56 of its data.
            var data = Marshal.ReadIntPtr(_event, 48);
            if (Marshal.ReadInt32(_event, 36) == XiRawButtonPress && data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1) n++;
            X.XFreeEventData(_display, _event);
        }
        return n;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        X.XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    private static class X
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct XIEventMask
        {
            public int deviceid;
            public int mask_len;
            public IntPtr mask;
        }

        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern void XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern void XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XPending(IntPtr display);
        [DllImport("libX11.so.6")] public static extern void XNextEvent(IntPtr display, IntPtr ev);
        [DllImport("libX11.so.6")] public static extern bool XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport("libX11.so.6")] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport("libXi.so.6")] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport("libXi.so.6")] public static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
    }
}
