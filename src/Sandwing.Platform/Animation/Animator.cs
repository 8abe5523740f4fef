using System.Numerics;

namespace Sandwing.Platform;

public enum AnimatorParameterType { Bool, Trigger, Float }

/// <summary>A parameter the game sets and transitions test.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public bool defaultBool;
    public float defaultFloat;
}

/// <summary>What a track moves on its object.</summary>
public enum AnimatedProperty { LocalPosition, LocalEuler, LocalScale }

public struct VectorKey
{
    public float time;
    public Vector3 value;
}

/// <summary>One property of one object under the animator, keyed over time (linear between keys).</summary>
public sealed class AnimationTrack
{
    /// <summary>Path from the animator's object ("" or "." for the object itself).</summary>
    public string path = "";
    public AnimatedProperty property;
    public VectorKey[] keys = [];

    public Vector3 Sample(float t)
    {
        if (keys.Length == 0) return default;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.time - a.time;
            return span <= 0f ? b.value : Vector3.Lerp(a.value, b.value, (t - a.time) / span);
        }
        return keys[^1].value;
    }

    public float Length => keys.Length == 0 ? 0f : keys[^1].time;
}

/// <summary>A state plays its tracks as one clip, held on its last pose unless it loops.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationTrack[] tracks = [];
    public bool loop;
    public float speed = 1f;

    public float Length
    {
        get
        {
            float l = 0f;
            foreach (var t in tracks) l = MathF.Max(l, t.Length);
            return l;
        }
    }
}

/// <summary>
/// A move from one state ("*": from any other state) to another when its condition holds: a bool
/// parameter equal to <see cref="value"/>, a trigger that is set (and is then used up), a float
/// above or below a threshold, or, with no parameter, the state having played to <see cref="exitTime"/>.
/// </summary>
public sealed class AnimatorTransition
{
    public string from = "*";
    public string to = "";
    public string parameter = "";
    public bool value = true;
    public float threshold;
    public bool greater = true;
    /// <summary>Share of the state's length that must have played first; below 0, none.</summary>
    public float exitTime = -1f;
    /// <summary>Seconds over which the new state blends in from the pose at the switch.</summary>
    public float duration;
}

/// <summary>
/// A small state machine of keyed clips that move and turn child objects (gear legs, ramps, a gun's
/// recoil), driven by bool, trigger and float parameters.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorParameter[] parameters = [];
    public AnimatorState[] states = [];
    public AnimatorTransition[] transitions = [];
    /// <summary>State at start; the first state when empty.</summary>
    public string defaultState = "";
    public float speed = 1f;

    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private bool[] _bools = [];
    private float[] _floats = [];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Transform?[][] _targets = [];
    private Vector3[][] _blendFrom = [];
    private int _state = -1;
    private float _time, _blendTime, _blendLength;
    private bool _ready;

    public string currentStateName => Ready() && _state >= 0 ? states[_state].name : "";
    /// <summary>Seconds into the current state.</summary>
    public float stateTime => _time;
    public float normalizedTime
    {
        get
        {
            if (!Ready() || _state < 0) return 0f;
            float l = states[_state].Length;
            return l <= 0f ? 1f : _time / l;
        }
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool) is int i && _bools[i];
    public void SetBool(string name, bool v) { if (Find(name, AnimatorParameterType.Bool) is int i) _bools[i] = v; }
    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float) is int i ? _floats[i] : 0f;
    public void SetFloat(string name, float v) { if (Find(name, AnimatorParameterType.Float) is int i) _floats[i] = v; }
    public void SetTrigger(string name) { if (Find(name, AnimatorParameterType.Trigger) is int i) _bools[i] = true; }
    public void ResetTrigger(string name) { if (Find(name, AnimatorParameterType.Trigger) is int i) _bools[i] = false; }
    public bool HasParameter(string name) { Ready(); return _paramIndex.ContainsKey(name); }

    /// <summary>Jumps to a state from its start.</summary>
    public void Play(string stateName)
    {
        Ready();
        int s = StateIndex(stateName);
        if (s < 0) { Warn("state", stateName); return; }
        Enter(s, 0f);
    }

    private int? Find(string name, AnimatorParameterType type)
    {
        Ready();
        if (_paramIndex.TryGetValue(name, out var i) && parameters[i].type == type) return i;
        Warn("parameter", name);
        return null;
    }

    private void Warn(string what, string name)
    {
        if (_warned.Add(what + name))
            World.Log.Warning($"{gameObject.path} Animator: {what} \"{name}\" does not exist");
    }

    private bool Ready()
    {
        if (_ready) return true;
        _ready = true;
        _paramIndex.Clear();
        _bools = new bool[parameters.Length];
        _floats = new float[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            _paramIndex[parameters[i].name] = i;
            _bools[i] = parameters[i].type == AnimatorParameterType.Bool && parameters[i].defaultBool;
            _floats[i] = parameters[i].defaultFloat;
        }
        _targets = new Transform?[states.Length][];
        _blendFrom = new Vector3[states.Length][];
        for (int s = 0; s < states.Length; s++)
        {
            var tracks = states[s].tracks;
            _targets[s] = new Transform?[tracks.Length];
            _blendFrom[s] = new Vector3[tracks.Length];
            for (int k = 0; k < tracks.Length; k++)
            {
                var p = tracks[k].path;
                _targets[s][k] = p is "" or "." ? transform : transform.Find(p);
                if (_targets[s][k] == null) Warn("animated object", p);
            }
        }
        int d = string.IsNullOrEmpty(defaultState) ? (states.Length > 0 ? 0 : -1) : StateIndex(defaultState);
        if (d >= 0) { _state = d; _time = 0f; }
        return true;
    }

    private int StateIndex(string name)
    {
        for (int i = 0; i < states.Length; i++)
            if (states[i].name == name) return i;
        return -1;
    }

    protected internal override void Start()
    {
        Ready();
        if (_state >= 0) Apply(_state, _time, 1f);
    }

    protected internal override void Update() => Advance(World.Time.deltaTime);

    /// <summary>Moves the machine on by <paramref name="dt"/> seconds: transitions, then the clip.</summary>
    public void Advance(float dt)
    {
        Ready();
        if (_state < 0) return;
        TakeTransition();
        var st = states[_state];
        _time += dt * speed * st.speed;
        float len = st.Length;
        if (st.loop && len > 0f) _time %= len;
        float w = 1f;
        if (_blendLength > 0f)
        {
            _blendTime += dt * speed;
            w = Mathx.Clamp01(_blendTime / _blendLength);
            if (w >= 1f) _blendLength = 0f;
        }
        Apply(_state, st.loop ? _time : MathF.Min(_time, len), w);
        // An exit-time transition fires once the clip has played through, in the same frame.
        TakeTransition();
    }

    private void TakeTransition()
    {
        foreach (var t in transitions)
        {
            int to = StateIndex(t.to);
            if (to < 0) continue;
            if (t.from == "*") { if (to == _state) continue; }
            else if (StateIndex(t.from) != _state) continue;
            if (!Holds(t)) continue;
            Enter(to, t.duration);
            return;
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.exitTime >= 0f && normalizedTime < t.exitTime) return false;
        if (string.IsNullOrEmpty(t.parameter)) return t.exitTime >= 0f;
        if (!_paramIndex.TryGetValue(t.parameter, out var i)) { Warn("parameter", t.parameter); return false; }
        switch (parameters[i].type)
        {
            case AnimatorParameterType.Bool: return _bools[i] == t.value;
            case AnimatorParameterType.Trigger:
                if (!_bools[i]) return false;
                _bools[i] = false;
                return true;
            default: return t.greater ? _floats[i] > t.threshold : _floats[i] < t.threshold;
        }
    }

    private void Enter(int s, float blend)
    {
        _state = s;
        _time = 0f;
        _blendTime = 0f;
        _blendLength = blend;
        var tracks = states[s].tracks;
        for (int k = 0; k < tracks.Length; k++)
        {
            var tr = _targets[s][k];
            if (tr != null) _blendFrom[s][k] = Read(tr, tracks[k].property);
        }
    }

    private void Apply(int s, float t, float weight)
    {
        var tracks = states[s].tracks;
        for (int k = 0; k < tracks.Length; k++)
        {
            var tr = _targets[s][k];
            if (tr == null) continue;
            var v = tracks[k].Sample(t);
            if (weight < 1f) v = Vector3.Lerp(_blendFrom[s][k], v, weight);
            switch (tracks[k].property)
            {
                case AnimatedProperty.LocalPosition: tr.localPosition = v; break;
                case AnimatedProperty.LocalEuler: tr.localRotation = Rotations.Euler(v); break;
                default: tr.localScale = v; break;
            }
        }
    }

    private static Vector3 Read(Transform tr, AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPosition => tr.localPosition,
        AnimatedProperty.LocalEuler => SignedEuler(tr.localEulerAngles),
        _ => tr.localScale,
    };

    // Blends run through the short way round: 350 degrees reads as -10.
    private static Vector3 SignedEuler(Vector3 e) =>
        new(e.X > 180f ? e.X - 360f : e.X, e.Y > 180f ? e.Y - 360f : e.Y, e.Z > 180f ? e.Z - 360f : e.Z);
}
