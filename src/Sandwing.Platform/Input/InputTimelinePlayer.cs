using System.Numerics;

namespace Sandwing.Platform;

/// <summary>
/// Plays an <see cref="InputTimeline"/> into a world: call <see cref="Apply"/> before each frame. The
/// clock starts at the first call (the scene is live by then) and follows the world's unscaled time,
/// so a timeline that sets the time scale to 0 can still set it back. An event at t is applied before
/// the first frame that starts at or after t, so the physics step covering [t, t + step) sees it.
/// A finger changes at most once a frame: a second event for it, and every event after that, waits
/// for the next frame, so a touch that begins and ends is seen as both.
/// </summary>
public sealed class InputTimelinePlayer
{
    private sealed class Finger
    {
        public int id;
        public Vector2 position, last;
        public TouchPhase phase;
        public bool changed;
    }

    private readonly InputTimeline _timeline;
    private readonly List<Finger> _fingers = [];
    private readonly List<Touch> _merged = [];
    private double? _start;
    private int _next;

    public InputTimelinePlayer(InputTimeline timeline) { _timeline = timeline; }

    /// <summary>Events applied so far.</summary>
    public int applied => _next;
    public bool finished => _next >= _timeline.events.Count && _fingers.Count == 0;

    /// <summary>
    /// Applies the events that are due. With <paramref name="keepOtherTouches"/> the touches a device
    /// handed the input this frame stay, joined by the timeline's (a finger id of the timeline's wins).
    /// </summary>
    public void Apply(World world, bool keepOtherTouches = false)
    {
        var input = world.Input;
        double now = world.Time.unscaledTimeAsDouble - (_start ??= world.Time.unscaledTimeAsDouble);
        // Touches that ended last frame are gone; the rest stand still unless an event moves them.
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.phase is TouchPhase.Ended or TouchPhase.Canceled) { _fingers.RemoveAt(i); continue; }
            f.last = f.position;
            f.phase = TouchPhase.Stationary;
            f.changed = false;
        }
        var events = _timeline.events;
        while (_next < events.Count && events[_next].t <= now + GameTime.DueTolerance)
        {
            var e = events[_next];
            if (e.kind == TimelineEventKind.Touch && Find(e.finger) is { changed: true }) break;
            _next++;
            switch (e.kind)
            {
                case TimelineEventKind.Axis: input.SetAxis(e.name, e.value); break;
                case TimelineEventKind.Button: input.SetButton(e.name, e.down); break;
                case TimelineEventKind.Touch: Touch(e); break;
                default: Call(world, e); break;
            }
        }
        WriteTouches(input, keepOtherTouches);
    }

    private Finger? Find(int id)
    {
        foreach (var f in _fingers) if (f.id == id) return f;
        return null;
    }

    private void Touch(TimelineEvent e)
    {
        var f = Find(e.finger);
        if (f is null)
        {
            // The file was checked: only a began touch starts a finger.
            if (e.phase != TouchPhase.Began) return;
            f = new Finger { id = e.finger, position = e.position ?? Vector2.Zero };
            f.last = f.position;
            _fingers.Add(f);
        }
        if (e.position is { } p) f.position = p;
        f.phase = e.phase;
        f.changed = true;
    }

    private void WriteTouches(VirtualInput input, bool keepOthers)
    {
        _merged.Clear();
        if (keepOthers)
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                if (Find(t.fingerId) is null) _merged.Add(t);
            }
        foreach (var f in _fingers)
            _merged.Add(new Touch
            {
                fingerId = f.id,
                position = f.position,
                deltaPosition = f.phase == TouchPhase.Began ? Vector2.Zero : f.position - f.last,
                phase = f.phase,
            });
        if (!keepOthers || _fingers.Count > 0) input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_merged));
    }

    private static void Call(World world, TimelineEvent e)
    {
        var go = world.Find(e.target);
        string where = $"input timeline {e.target}:{e.component}.{e.method} at {e.t:0.###} s";
        if (go == null)
        {
            world.Log.Warning($"{where}: there is no object {SceneText.Quote(e.target)}; skipped");
            return;
        }
        var type = EventBinding.ResolveComponentType(world.ComponentTypes, e.component);
        if (type is null)
        {
            world.Log.Warning($"{where}: there is no component type {SceneText.Quote(e.component)}; skipped");
            return;
        }
        if (type != typeof(GameObject) && go.GetComponent(type) == null)
        {
            world.Log.Warning($"{where}: {go.path} has no {e.component}; skipped");
            return;
        }
        var kind = ArgKindFor(type, e);
        var entry = new EventEntry
        {
            target = go,
            component = e.component,
            method = e.method,
            componentType = type,
            argKind = kind,
            boolArg = e.boolArg,
            intArg = kind == EventArgKind.Int ? (int)e.numberArg : 0,
            floatArg = (float)e.numberArg,
            stringArg = e.stringArg,
        };
        var list = new EventList();
        list.entries.Add(entry);
        list.Invoke(world);
    }

    /// <summary>How a call's argument binds to <paramref name="type"/>: a whole number goes to an int operation when there is one.</summary>
    internal static EventArgKind ArgKindFor(Type type, TimelineEvent e)
    {
        if (e.argKind != EventArgKind.Float) return e.argKind;
        double n = e.numberArg;
        if (n == Math.Floor(n) && n is >= int.MinValue and <= int.MaxValue
            && EventBinding.FindMethod(type, e.method, EventArgKind.Int) is { } m && m.GetParameters()[0].ParameterType == typeof(int))
            return EventArgKind.Int;
        return EventArgKind.Float;
    }
}
