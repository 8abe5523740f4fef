using System.Reflection;

namespace Sandwing.Platform;

/// <summary>What fixed argument an event entry passes to its operation.</summary>
public enum EventArgKind { None, Bool, Int, Float, String, Object }

/// <summary>One (target object, component, operation, fixed argument) entry of an event list.</summary>
public sealed class EventEntry
{
    public GameObject? target;
    public string component = "";
    public string method = "";
    public EventArgKind argKind;
    public bool boolArg;
    public int intArg;
    public float floatArg;
    public string? stringArg;
    public EngineObject? objectArg;
    /// <summary>Takes the value the caller passes (a slider's value, a toggle's state) instead of a fixed one.</summary>
    public bool dynamic;

    // Bound on first call and again whenever the target's component changes (clones, replacements).
    private object? _boundTo;
    private Delegate? _call;
    private MethodInfo? _methodInfo;
    private object?[]? _objectArgs;

    internal Type? componentType;

    public EventEntry Clone(Func<EngineObject?, EngineObject?> remap) => new()
    {
        target = remap(target) as GameObject,
        component = component,
        method = method,
        argKind = argKind,
        boolArg = boolArg,
        intArg = intArg,
        floatArg = floatArg,
        stringArg = stringArg,
        objectArg = remap(objectArg),
        dynamic = dynamic,
        componentType = componentType,
    };

    /// <summary>Runs the operation. A missing target or component ends this entry with an exception.</summary>
    internal void Invoke(float value = 0f)
    {
        if (dynamic)
        {
            // Whole-number operations take the passed value rounded.
            intArg = (int)MathF.Round(value);
            floatArg = value;
            boolArg = value != 0f;
        }
        // A missing target ends the call the way a missing reference ends any callback.
#pragma warning disable CA2201
        var go = target ?? throw new NullReferenceException($"event target for {component}.{method} is missing");
        if (!go) throw new NullReferenceException($"event target for {component}.{method} was destroyed");
        var type = componentType ??= EventBinding.ResolveComponentType(go.World.ComponentTypes, component)
            ?? throw new InvalidOperationException($"no component type named {component}");
        object c = type == typeof(GameObject) ? go
            : go.GetComponent(type) ?? throw new NullReferenceException($"{go.path} has no {component}");
        if (c is Behaviour b && !CallbackGate.Admits(b, CallbackKind.EventEntry))
            throw new NullReferenceException($"{go.path} {component} was destroyed");
#pragma warning restore CA2201
        if (!ReferenceEquals(c, _boundTo)) Bind(c);
        switch (_call)
        {
            case Action a: a(); break;
            case Action<bool> a: a(boolArg); break;
            case Action<int> a: a(intArg); break;
            case Action<float> a: a(floatArg); break;
            case Action<string?> a: a(stringArg); break;
            default:
                if (argKind == EventArgKind.Object) _objectArgs![0] = objectArg == null ? null : objectArg;
                else if (dynamic) _objectArgs![0] = Convert.ChangeType(argKind == EventArgKind.Int ? intArg : floatArg,
                    _methodInfo!.GetParameters()[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
                _methodInfo!.Invoke(c, _objectArgs);
                break;
        }
    }

    private void Bind(object c)
    {
        var m = EventBinding.FindMethod(c.GetType(), method, argKind, objectArg?.GetType())
            ?? throw new MissingMethodException($"{c.GetType().Name} has no operation {method}({EventBinding.Describe(argKind)})");
        var p = argKind == EventArgKind.None ? null : m.GetParameters()[0].ParameterType;
        _methodInfo = m;
        _objectArgs = null;
        _call = argKind switch
        {
            EventArgKind.None => m.CreateDelegate<Action>(c),
            EventArgKind.Bool => m.CreateDelegate<Action<bool>>(c),
            EventArgKind.Int when p == typeof(int) => m.CreateDelegate<Action<int>>(c),
            EventArgKind.Int when p == typeof(float) => WidenToFloat(m.CreateDelegate<Action<float>>(c)),
            EventArgKind.Float when p == typeof(float) => m.CreateDelegate<Action<float>>(c),
            EventArgKind.String => m.CreateDelegate<Action<string?>>(c),
            _ => null,
        };
        if (_call is null)
        {
            // Wider number parameters and object arguments go through reflection with one reused array.
            _objectArgs = new object?[1];
            if (argKind == EventArgKind.Int) _objectArgs[0] = Convert.ChangeType(intArg, p!, System.Globalization.CultureInfo.InvariantCulture);
            else if (argKind == EventArgKind.Float) _objectArgs[0] = Convert.ChangeType(floatArg, p!, System.Globalization.CultureInfo.InvariantCulture);
        }
        _boundTo = c;
    }

    private Action WidenToFloat(Action<float> f) => () => f(intArg);

    public override string ToString() =>
        $"{target?.path ?? "(none)"}:{component}.{method}({EventBinding.Describe(argKind)})";
}

/// <summary>
/// A scene-bound list of operations run in list order, plus listeners added by code.
/// Each entry runs on its own: one that fails is logged and the rest still run.
/// </summary>
public sealed class EventList : ICloneableData
{
    public List<EventEntry> entries = [];
    private List<Action>? _listeners;

    public int Count => entries.Count + (_listeners?.Count ?? 0);

    public void AddListener(Action listener) => (_listeners ??= []).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Runs every entry in order, then the code listeners. <paramref name="world"/> logs failures.</summary>
    public void Invoke(World? world = null) => Invoke(world, 0f);

    /// <summary>As <see cref="Invoke(World?)"/>, handing <paramref name="value"/> to the entries that take the caller's value.</summary>
    public void Invoke(World? world, float value)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            try { e.Invoke(value); }
            catch (Exception ex) { Report(world ?? e.target?.World, e, ex); }
        }
        if (_listeners is null) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception ex) { world?.Log.Error($"event listener {_listeners[i].Method.Name}: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private static void Report(World? world, EventEntry e, Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        if (world is null) return;
        var c = e.target != null && e.componentType is not null && e.componentType != typeof(GameObject)
            ? e.target.GetComponent(e.componentType) : null;
        if (!ReferenceEquals(c, null)) world.ReportException(c, e.method, ex);
        else world.Log.Error($"event {e}: {ex.GetType().Name}: {ex.Message}");
    }

    public object CloneData(Func<EngineObject?, EngineObject?> remap)
    {
        var copy = new EventList();
        foreach (var e in entries) copy.entries.Add(e.Clone(remap));
        if (_listeners is not null) copy._listeners = [.. _listeners];
        return copy;
    }
}

/// <summary>How event entries find their operation: a public instance method with the entry's argument.</summary>
public static class EventBinding
{
    public static string Describe(EventArgKind k) => k switch
    {
        EventArgKind.None => "",
        EventArgKind.Bool => "bool",
        EventArgKind.Int => "int",
        EventArgKind.Float => "float",
        EventArgKind.String => "string",
        _ => "object",
    };

    /// <summary>The operation for an argument kind; integers also bind to float parameters.</summary>
    public static MethodInfo? FindMethod(Type type, string name, EventArgKind kind, Type? objectType = null)
    {
        MethodInfo? fallback = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (kind == EventArgKind.None)
            {
                if (ps.Length == 0) return m;
                continue;
            }
            if (ps.Length != 1) continue;
            var p = ps[0].ParameterType;
            switch (kind)
            {
                case EventArgKind.Bool when p == typeof(bool):
                case EventArgKind.Int when p == typeof(int):
                case EventArgKind.Float when p == typeof(float):
                case EventArgKind.String when p == typeof(string):
                    return m;
                case EventArgKind.Int when p == typeof(float) || p == typeof(double) || p == typeof(long):
                case EventArgKind.Float when p == typeof(double):
                    fallback ??= m;
                    break;
                case EventArgKind.Object when typeof(EngineObject).IsAssignableFrom(p) && (objectType is null || p.IsAssignableFrom(objectType)):
                    return m;
            }
        }
        return fallback;
    }

    /// <summary>Names of the operations of <paramref name="type"/> an entry could call, for error messages.</summary>
    public static string Candidates(Type type, string name)
    {
        var sigs = new List<string>();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.Name == name)
                sigs.Add($"{m.Name}({string.Join(", ", Array.ConvertAll(m.GetParameters(), p => p.ParameterType.Name))})");
        return sigs.Count == 0 ? "none of that name" : string.Join("; ", sigs);
    }

    internal static Type? ResolveComponentType(ComponentTypes types, string name) =>
        name == nameof(GameObject) ? typeof(GameObject) : types.Find(name, out _);
}
