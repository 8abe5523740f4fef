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
