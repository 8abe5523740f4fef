/*
 * Models timed input events and converts them to and from JSON text. Load reads a file and passes
 * its text to Parse, which runs one Reader over the parsed document; the Reader appends to the new
 * timeline's own list as it goes, so an event can be checked against those before it. A failed
 * check throws SceneLoadException, and the half-filled timeline is never returned. ToJson writes
 * the list back with the same keys but neither sorts nor validates it. InputRecorder appends to
 * that list and InputTimelinePlayer walks it front to back, so code that adds events must keep
 * them in time order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Sandwing.Platform;

/// <summary>
/// Both the player and ToJson handle Call in their default branch, so a new kind would be treated
/// as a call until it gets a case of its own in each.
/// </summary>
public enum TimelineEventKind { Axis, Button, Touch, Call }

/// <summary>
/// One timed event of an input timeline. Which members mean something depends on <see cref="kind"/>:
/// an axis sets <see cref="name"/> to <see cref="value"/>, a button sets <see cref="name"/> held or
/// not by <see cref="down"/>, a touch moves <see cref="finger"/> to <see cref="position"/> in
/// <see cref="phase"/>, a call runs <see cref="component"/>.<see cref="method"/> on the object at
/// <see cref="target"/> with the argument, as an event-list entry would.
/// </summary>
public sealed class TimelineEvent
{
    /// <summary>Seconds of the run's clock since the scene went live.</summary>
    public double t { get; init; }
    public TimelineEventKind kind { get; init; }
    /// <summary>
    /// Shared by axis and button events; calls leave it empty and use the three call strings below.
    /// </summary>
    public string name { get; init; } = "";
    public float value { get; init; }
    public bool down { get; init; }
    public int finger { get; init; }
    /// <summary>Pixels from the bottom-left of the screen; null where the touch stays where it was.</summary>
    public Vector2? position { get; init; }
    /// <summary>
    /// Set by the reader or recorder as the finger's state at this event; the player supplies
    /// Stationary itself on frames where no event touches a finger.
    /// </summary>
    public TouchPhase phase { get; init; }
    public string target { get; init; } = "";
    public string component { get; init; } = "";
    public string method { get; init; } = "";
    /// <summary>None (no argument), Bool, Float (any number), String or Object (null).</summary>
    public EventArgKind argKind { get; init; }
    public bool boolArg { get; init; }
    /// <summary>
    /// Kept as a double so that a whole number within int range survives exactly until the player
    /// casts it to int or float.
    /// </summary>
    public double numberArg { get; init; }
    public string? stringArg { get; init; }

    /// <summary>
    /// The factories fill in the members their kind uses and leave the rest at their defaults, so
    /// kind and payload stay in step.
    /// </summary>
    public static TimelineEvent Axis(double t, string name, float value) => new() { t = t, kind = TimelineEventKind.Axis, name = name, value = value };
    public static TimelineEvent Button(double t, string name, bool down) => new() { t = t, kind = TimelineEventKind.Button, name = name, down = down };
    public static TimelineEvent Touch(double t, int finger, TouchPhase phase, Vector2? position) =>
        new() { t = t, kind = TimelineEventKind.Touch, finger = finger, phase = phase, position = position };
    /// <summary>
    /// Takes no argument; a call that has one is built with an initializer, as the reader's Call
    /// does.
    /// </summary>
    public static TimelineEvent Call(double t, string target, string component, string method) =>
        new() { t = t, kind = TimelineEventKind.Call, target = target, component = component, method = method };
}

/// <summary>
/// Timed input for a run: virtual axes and buttons, touches and event-list calls, sorted by time.
/// Read from and written to one JSON format, so a recorded session plays back as it was written.
/// </summary>
public sealed class InputTimeline
{
    /// <summary>
    /// Comments and trailing commas are accepted, so a hand-edited file may contain them, but
    /// ToJson does not write them back. The format nests four levels at its deepest (root, events,
    /// event, position), well inside MaxDepth; deeper nesting raises JsonException and is reported
    /// as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>The most events one file may hold.</summary>
    public const int MaxEvents = 1_000_000;

    /// <summary>
    /// Nothing sorts this list. The player stops at the first event that is not yet due, so a later
    /// event placed too early in the list would hold up the ones behind it.
    /// </summary>
    public List<TimelineEvent> events { get; } = [];

    /// <summary>The scene a recorded session played ("" when the file does not say).</summary>
    public string scene { get; set; } = "";

    /// <summary>The game version that recorded it ("" when the file does not say).</summary>
    public string version { get; set; } = "";

    /// <summary>Where it was read from, for messages ("" when made by code).</summary>
    public string file { get; private set; } = "";

    /// <summary>Reads a timeline file; a bad one is refused whole with the file, the JSON path and the reason.</summary>
    public static InputTimeline Load(string path, ComponentTypes? types = null)
    {
        string text;
        // The listed failures become a SceneLoadException, so a caller handles one type for
        // unreadable and malformed files alike; the cause is kept as the inner exception. Other
        // exceptions pass through.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SceneLoadException(path, "$", $"cannot read the file: {e.Message}", e);
        }
        // The path doubles as the file name used in messages and stored on the timeline.
        return Parse(text, path, types);
    }

    /// <summary>
    /// Reads timeline JSON. With <paramref name="types"/> a call must name a known component type with
    /// an operation that takes its argument; whether its target exists is only known when it runs.
    /// </summary>
    public static InputTimeline Parse(string text, string file, ComponentTypes? types = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "$";
            throw new SceneLoadException(file, where, "not valid JSON: " + FirstSentence(e.Message), e);
        }
        // JsonElement values are views into the document and cannot be read once it is disposed,
        // so the Reader must finish and copy what it needs inside this block.
        using (doc)
        {
            var timeline = new InputTimeline { file = file };
            new Reader(file, types, timeline).Root(doc.RootElement);
            return timeline;
        }
    }

    private static string FirstSentence(string message)
    {
        // The library appends its own zero-based position after the first sentence, which would
        // contradict the position computed in Parse. "Bad token. LineNumber: 0" becomes "Bad
        // token."; a message without ". " is kept whole.
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..(dot + 1)] : message;
    }

    /// <summary>
    /// Holds the state of a single pass over one document, so a new instance is needed for each
    /// parse.
    /// </summary>
    private sealed class Reader(string file, ComponentTypes? types, InputTimeline timeline)
    {
        /// <summary>
        /// The timeline's own list, not a copy: the last entry here is the event before the one
        /// being read, which the sort check relies on.
        /// </summary>
        private readonly List<TimelineEvent> _into = timeline.events;
        /// <summary>
        /// Fingers that have begun and not yet ended or been canceled at the current point in the
        /// file.
        /// </summary>
        private readonly HashSet<int> _down = [];

        /// <summary>
        /// Returns the exception rather than throwing it, so call sites can write "throw Fail(...)"
        /// inside expressions and the compiler sees that flow ends there.
        /// </summary>
        private SceneLoadException Fail(string path, string reason) => new(file, path, reason);

        /// <summary>
        /// Accepts the root keys in any order and refuses unknown ones, so a misspelled key is
        /// reported instead of ignored.
        /// </summary>
        public void Root(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "an input timeline is one JSON object with an \"events\" array");
            // Records that the key was present, not that it held events: an empty array is a valid
            // timeline, a missing key is not.
            bool any = false;
            foreach (var p in root.EnumerateObject())
            {
                switch (Key(p, "$"))
                {
                    case "events":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Fail("$.events", "expected an array of events");
                        any = true;
                        int i = 0;
                        foreach (var e in p.Value.EnumerateArray())
                        {
                            // Checked before the event is converted, so the element at index
                            // 1,000,000 is refused without being read.
                            if (i >= MaxEvents) throw Fail($"$.events[{i}]", $"a timeline holds at most {MaxEvents} events");
                            // The path takes the current index before the increment. Event runs
                            // before Add, so the list still ends with the previous event during
                            // its checks.
                            _into.Add(Event(e, $"$.events[{i++}]"));
                        }
                        break;
                    // Checked for type and then dropped, so a description does not survive loading
                    // and ToJson.
                    case "description":
                        if (p.Value.ValueKind != JsonValueKind.String) throw Fail("$.description", "expected a string");
                        break;
                    case "scene":
                        timeline.scene = Name(p.Value, "$.scene", "a scene name");
                        // The value is already assigned at this point, but the throw abandons the
                        // timeline, so a caller never sees a bad name.
                        if (!SceneRegistry.IsValidName(timeline.scene)) throw Fail("$.scene", $"{SceneText.Quote(timeline.scene)} is not a scene name");
                        break;
                    case "version":
                        timeline.version = Name(p.Value, "$.version", "a version");
                        break;
                    default:
                        throw Fail("$." + p.Name, $"unknown key {SceneText.Quote(p.Name)} (expected \"events\", \"scene\", \"version\" or \"description\")");
                }
            }
            if (!any) throw Fail("$", "an input timeline needs an \"events\" array");
        }

        private string Key(JsonProperty p, string at)
        {
            try { return p.Name; }
            catch (InvalidOperationException) { throw Fail(at, "a key holds an escape that is not text (a lone surrogate)"); }
        }

        /// <summary>
        /// Gathers all keys first, then checks the time, then picks the kind, so key order within
        /// an event does not matter.
        /// </summary>
        private TimelineEvent Event(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "expected an event object with a \"t\"");
            var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                var k = Key(p, at);
                // JsonDocument itself allows repeated keys; without this check one of the two
                // values would be silently lost.
                if (!keys.TryAdd(k, p.Value)) throw Fail(at + "." + k, $"the key {SceneText.Quote(k)} is given twice");
            }
            if (!keys.TryGetValue("t", out var tv)) throw Fail(at, "an event needs a time \"t\"");
            double t = Number(tv, at + ".t");
            if (t < 0) throw Fail(at + ".t", "a time is zero or more seconds");
            // Equal times are allowed and keep their file order: 1.5 after 1.5 passes, 1.4 after
            // 1.5 is refused. The first event has nothing to compare with.
            if (_into.Count > 0 && t < _into[^1].t)
                throw Fail(at + ".t", $"events are sorted by time: {Num(t)} comes after {Num(_into[^1].t)}");

            TimelineEvent ev;
            string[] allowed;
            // The first identifying key found decides the kind, and Only then refuses keys from
            // other kinds. An event with both "axis" and "button" is therefore read as an axis
            // event and fails on "button".
            if (keys.TryGetValue("axis", out var axis))
            {
                allowed = ["t", "axis", "value"];
                Only(keys, allowed, at, "an axis event");
                if (!keys.TryGetValue("value", out var v)) throw Fail(at, "an axis event needs a \"value\"");
                // The cast cannot overflow to infinity, because Number refuses magnitudes above
                // float.MaxValue.
                ev = TimelineEvent.Axis(t, Name(axis, at + ".axis", "an axis name"), (float)Number(v, at + ".value"));
            }
            else if (keys.TryGetValue("button", out var button))
            {
                allowed = ["t", "button", "down"];
                Only(keys, allowed, at, "a button event");
                if (!keys.TryGetValue("down", out var d)) throw Fail(at, "a button event needs \"down\": true or false");
                ev = TimelineEvent.Button(t, Name(button, at + ".button", "a button name"), Bool(d, at + ".down"));
            }
            else if (keys.ContainsKey("touch"))
            {
                allowed = ["t", "touch", "position", "phase"];
                Only(keys, allowed, at, "a touch event");
                ev = Touch(t, keys, at);
            }
            else if (keys.ContainsKey("target") || keys.ContainsKey("component") || keys.ContainsKey("method"))
            {
                allowed = ["t", "target", "component", "method", "arg"];
                Only(keys, allowed, at, "a call");
                ev = Call(t, keys, at);
            }
            else
            {
                // A stray key is named if there is one; an event holding nothing but "t" falls
                // through to the general message.
                foreach (var k in keys.Keys)
                    if (k != "t") throw Fail(at + "." + k, $"unknown key {SceneText.Quote(k)} in an event");
                throw Fail(at, "an event sets an \"axis\", a \"button\" or a \"touch\", or calls a \"target\"");
            }
            return ev;
        }

        /// <summary>
        /// The error path ends in the offending key: an extra "down" on the first event, if that is
        /// an axis, fails at $.events[0].down.
        /// </summary>
        private void Only(Dictionary<string, JsonElement> keys, string[] allowed, string at, string what)
        {
            foreach (var k in keys.Keys)
                if (Array.IndexOf(allowed, k) < 0)
                    throw Fail(at + "." + k, $"unknown key {SceneText.Quote(k)} in {what} (expected {string.Join(", ", allowed.Select(a => "\"" + a + "\""))})");
        }

        /// <summary>
        /// Checks the event alone first and then against the finger's history, updating that
        /// history only once both have passed.
        /// </summary>
        private TimelineEvent Touch(double t, Dictionary<string, JsonElement> keys, string at)
        {
            var fv = keys["touch"];
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. Fractions such as 1.5 and values beyond int make it return false.
            if (fv.ValueKind != JsonValueKind.Number || !fv.TryGetInt32(out int finger) || finger < 0)
                throw Fail(at + ".touch", "expected a finger id, a whole number from 0");
            if (!keys.TryGetValue("phase", out var pv)) throw Fail(at, "a touch event needs a \"phase\"");
            var phase = Phase(pv, at + ".phase");
            // Null means the finger stays put: the player leaves its stored position unchanged.
            // Began and moved must give a position, since neither means anything without one.
            Vector2? pos = null;
            if (keys.TryGetValue("position", out var posv)) pos = Position(posv, at + ".position");
            else if (phase is TouchPhase.Began or TouchPhase.Moved)
                throw Fail(at, $"a touch that is {Word(phase)} needs a \"position\" [x, y]");
            // For one finger, began, moved, ended passes; another moved after that fails until a
            // new began. Other fingers are independent, and a finger still down at the end of the
            // file is accepted.
            bool isDown = _down.Contains(finger);
            if (phase == TouchPhase.Began && isDown)
                throw Fail(at + ".phase", $"touch {finger} began while it was still down (end it first)");
            if (phase != TouchPhase.Began && !isDown)
                throw Fail(at + ".phase", $"touch {finger} is {Word(phase)} but it is not down (it needs \"began\" first)");
            if (phase == TouchPhase.Began) _down.Add(finger);
            else if (phase is TouchPhase.Ended or TouchPhase.Canceled) _down.Remove(finger);
            return TimelineEvent.Touch(t, finger, phase, pos);
        }

        private TimelineEvent Call(double t, Dictionary<string, JsonElement> keys, string at)
        {
            // A missing key is reported at the event's path, a present but unusable value at the
            // key's own path.
            string Need(string key, string what) =>
                keys.TryGetValue(key, out var v) ? Name(v, at + "." + key, what) : throw Fail(at, $"a call needs a \"{key}\"");
            var target = Need("target", "an object path");
            var component = Need("component", "a component type name");
            var method = Need("method", "an operation name");
            var kind = EventArgKind.None;
            bool b = false;
            double n = 0;
            string? s = null;
            // Leaving "arg" out and writing null differ: the first stays None and calls with no
            // argument, the second becomes Object and passes null.
            if (keys.TryGetValue("arg", out var arg))
            {
                switch (arg.ValueKind)
                {
                    case JsonValueKind.True or JsonValueKind.False: kind = EventArgKind.Bool; b = arg.GetBoolean(); break;
                    // Recorded as Float even when whole; whether it goes to an int parameter
                    // depends on the target method, which ArgKindFor looks up.
                    case JsonValueKind.Number: kind = EventArgKind.Float; n = Number(arg, at + ".arg"); break;
                    case JsonValueKind.String: kind = EventArgKind.String; s = Text(arg, at + ".arg"); break;
                    case JsonValueKind.Null: kind = EventArgKind.Object; break;
                    default: throw Fail(at + ".arg", "a call's argument is a bool, a number, a string or null");
                }
            }
            // Built before the type check because ArgKindFor takes the finished event.
            var ev = new TimelineEvent
            {
                t = t, kind = TimelineEventKind.Call, target = target, component = component, method = method,
                argKind = kind, boolArg = b, numberArg = n, stringArg = s,
            };
            // Without a type registry the component and method names are accepted unchecked, and a
            // wrong component name shows up as a warning when the player runs the call.
            if (types is not null)
            {
                var type = EventBinding.ResolveComponentType(types, component);
                if (type is null)
                {
                    // Called just for its explanation of the failed lookup; the generic message
                    // covers the case where it gives none.
                    types.Find(component, out var problem);
                    throw Fail(at + ".component", problem ?? $"unknown component type {SceneText.Quote(component)}");
                }
                // The player uses the same function, so this check selects the overload that the
                // run will. An argument of 3 becomes Int if the method found takes an int,
                // otherwise Float; 2.5 stays Float. The result is used for the check and not
                // stored on the event.
                var argKind = InputTimelinePlayer.ArgKindFor(type, ev);
                if (EventBinding.FindMethod(type, method, argKind) is null)
                    throw Fail(at + ".method",
                        $"{type.Name} has no public operation {method}({EventBinding.Describe(argKind)}) (found: {EventBinding.Candidates(type, method)})");
            }
            return ev;
        }

        private double Number(JsonElement v, string at)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Fail(at, "expected a number");
            double d = v.GetDouble();
            // The limit is float's range because most values end up cast to float: 1e39 is a fine
            // double but is refused here. The same limit applies to times and call arguments.
            if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw Fail(at, "the number is out of range");
            return d;
        }

        /// <summary>
        /// No coercion: 1, 0 and the string "true" are refused.
        /// </summary>
        private bool Bool(JsonElement v, string at) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(at, "expected true or false"),
        };

        private string Text(JsonElement v, string at)
        {
            // GetString returns null just for a JSON null, and callers check for a string first,
            // which is what makes the null-forgiving mark hold. Bad escapes surface here, as they
            // do in Key.
            try { return v.GetString()!; }
            catch (InvalidOperationException) { throw Fail(at, "the string holds an escape that is not text (a lone surrogate)"); }
        }

        /// <summary>
        /// Whitespace alone counts as empty, but an accepted name is returned untrimmed, so
        /// surrounding spaces remain part of it.
        /// </summary>
        private string Name(JsonElement v, string at, string what)
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(at, "expected " + what);
            var s = Text(v, at);
            if (string.IsNullOrWhiteSpace(s)) throw Fail(at, $"expected {what}, not an empty string");
            return s;
        }

        private Vector2 Position(JsonElement v, string at)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Fail(at, "expected a screen position [x, y] in pixels");
            // Each coordinate gets its own path, so a bad y is reported at position[1]. Negative
            // and off-screen values are accepted.
            return new Vector2((float)Number(v[0], at + "[0]"), (float)Number(v[1], at + "[1]"));
        }

        private TouchPhase Phase(JsonElement v, string at)
        {
            // A value that is not a string leaves s null, which matches no word and selects the
            // "expected a phase" message.
            var s = v.ValueKind == JsonValueKind.String ? Text(v, at) : null;
            // Compares against Word, so reading and writing share one spelling; the match is
            // case-sensitive and "Began" is refused.
            foreach (var p in Enum.GetValues<TouchPhase>())
                if (s == Word(p)) return p;
            throw Fail(at, $"{(s is null ? "expected a phase" : "unknown phase " + SceneText.Quote(s))} (one of \"began\", \"moved\", \"stationary\", \"ended\", \"canceled\")");
        }
    }

    /// <summary>A phase as the file writes it.</summary>
    public static string Word(TouchPhase p) => p switch
    {
        TouchPhase.Began => "began",
        TouchPhase.Moved => "moved",
        TouchPhase.Stationary => "stationary",
        TouchPhase.Ended => "ended",
        _ => "canceled",
    };

    /// <summary>
    /// "R" writes digits that parse back to the same value, and the invariant culture keeps the
    /// decimal point a dot, as JSON requires.
    /// </summary>
    private static string Num(double d) => d.ToString("R", CultureInfo.InvariantCulture);
    /// <summary>
    /// A separate overload keeps floats short: 0.1f is written as 0.1, where widening it to double
    /// first would give 0.10000000149011612.
    /// </summary>
    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The timeline in its file format, one event a line.</summary>
    public string ToJson()
    {
        // Punctuation is written by hand to get one event per line; free text goes through
        // JsonSerializer, which adds the quotes and escapes.
        var sb = new StringBuilder("{ ");
        // Empty scene and version are left out because Parse refuses empty strings for those keys;
        // reading the file gives "" again by default.
        if (scene.Length > 0) sb.Append("\"scene\": ").Append(JsonSerializer.Serialize(scene)).Append(", ");
        if (version.Length > 0) sb.Append("\"version\": ").Append(JsonSerializer.Serialize(version)).Append(", ");
        sb.Append("\"events\": [\n");
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            sb.Append("  { \"t\": ").Append(Num(e.t));
            switch (e.kind)
            {
                case TimelineEventKind.Axis:
                    sb.Append(", \"axis\": ").Append(JsonSerializer.Serialize(e.name)).Append(", \"value\": ").Append(Num(e.value));
                    break;
                case TimelineEventKind.Button:
                    sb.Append(", \"button\": ").Append(JsonSerializer.Serialize(e.name)).Append(", \"down\": ").Append(e.down ? "true" : "false");
                    break;
                case TimelineEventKind.Touch:
                    sb.Append(", \"touch\": ").Append(e.finger.ToString(CultureInfo.InvariantCulture));
                    // A null position is omitted and reads back as null, so "stays where it was"
                    // survives the round trip.
                    if (e.position is { } p) sb.Append(", \"position\": [").Append(Num(p.X)).Append(", ").Append(Num(p.Y)).Append(']');
                    sb.Append(", \"phase\": \"").Append(Word(e.phase)).Append('"');
                    break;
                default:
                    sb.Append(", \"target\": ").Append(JsonSerializer.Serialize(e.target))
                      .Append(", \"component\": ").Append(JsonSerializer.Serialize(e.component))
                      .Append(", \"method\": ").Append(JsonSerializer.Serialize(e.method));
                    // None has no case, so no "arg" key is written and the reader restores None.
                    switch (e.argKind)
                    {
                        case EventArgKind.Bool: sb.Append(", \"arg\": ").Append(e.boolArg ? "true" : "false"); break;
                        // Int and Float are written alike; both read back as Float, and ArgKindFor
                        // picks the int form again at run time.
                        case EventArgKind.Float or EventArgKind.Int: sb.Append(", \"arg\": ").Append(Num(e.numberArg)); break;
                        case EventArgKind.String: sb.Append(", \"arg\": ").Append(JsonSerializer.Serialize(e.stringArg)); break;
                        case EventArgKind.Object: sb.Append(", \"arg\": null"); break;
                    }
                    break;
            }
            // The last event gets no comma, so the output is strict JSON even though Parse would
            // tolerate one.
            sb.Append(i + 1 < events.Count ? " },\n" : " }\n");
        }
        return sb.Append("] }\n").ToString();
    }
}
