namespace Sandwing.Platform;

/// <summary>
/// Records what a world's virtual input did as an <see cref="InputTimeline"/> that plays back the same:
/// call <see cref="Capture"/> once a frame, where a <see cref="InputTimelinePlayer"/> would apply, after
/// the devices have written the input. Only changes are written. Its clock follows the world's unscaled
/// time from the first capture, as the player's does.
/// </summary>
public sealed class InputRecorder
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<int, System.Numerics.Vector2> _down = [];
    private readonly List<string> _names = [];
    private readonly List<int> _gone = [];
    private double? _start;

    public InputRecorder(string scene, string version)
    {
        timeline = new InputTimeline { scene = scene, version = version };
    }

    public InputTimeline timeline { get; }

    public void Capture(World world)
    {
        var input = world.Input;
        double t = world.Time.unscaledTimeAsDouble - (_start ??= world.Time.unscaledTimeAsDouble);
        var events = timeline.events;

        // Sorted, so the file does not depend on the order the names were first used in.
        _names.Clear();
        _names.AddRange(input.AxisNames);
        _names.Sort(StringComparer.Ordinal);
        foreach (var n in _names)
        {
            float v = input.GetAxis(n);
            if (_axes.TryGetValue(n, out var was) && was == v) continue;
            if (!_axes.ContainsKey(n) && v == 0f) { _axes[n] = 0f; continue; }
            _axes[n] = v;
            events.Add(TimelineEvent.Axis(t, n, v));
        }
        _names.Clear();
        _names.AddRange(input.ButtonNames);
        _names.Sort(StringComparer.Ordinal);
        foreach (var n in _names)
        {
            bool held = input.GetButton(n);
            if (_buttons.TryGetValue(n, out var was) ? was == held : !held) { _buttons[n] = held; continue; }
            _buttons[n] = held;
            events.Add(TimelineEvent.Button(t, n, held));
        }

        // A finger changes once a frame: a touch seen for the first time begins here, whatever phase the
        // device gave it, so the file always reads as a began touch before its moves.
        _gone.Clear();
        _gone.AddRange(_down.Keys);
        for (int i = 0; i < input.touchCount; i++)
        {
            var touch = input.GetTouch(i);
            int id = touch.fingerId;
            bool known = _down.TryGetValue(id, out var last);
            _gone.Remove(id);
            if (!known)
            {
                if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                _down[id] = touch.position;
                events.Add(TimelineEvent.Touch(t, id, TouchPhase.Began, touch.position));
                continue;
            }
            switch (touch.phase)
            {
                case TouchPhase.Ended or TouchPhase.Canceled:
                    _down.Remove(id);
                    events.Add(TimelineEvent.Touch(t, id, touch.phase, touch.position));
                    break;
                case TouchPhase.Began:
                    // Up and down again between two captures: end the old touch here, the new one next frame.
                    _down.Remove(id);
                    events.Add(TimelineEvent.Touch(t, id, TouchPhase.Ended, last));
                    break;
                default:
                    if (touch.position == last) break;
                    _down[id] = touch.position;
                    events.Add(TimelineEvent.Touch(t, id, TouchPhase.Moved, touch.position));
                    break;
            }
        }
        // A touch that vanished without ending (the window lost it) ends where it was.
        _gone.Sort();
        foreach (var id in _gone)
        {
            events.Add(TimelineEvent.Touch(t, id, TouchPhase.Canceled, _down[id]));
            _down.Remove(id);
        }
    }
}
