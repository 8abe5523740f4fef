using System.Numerics;

namespace Sandwing.Platform;

/// <summary>A part of the engine that runs inside the physics step (physics itself, for one).</summary>
public interface IFixedStepSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    void FixedStep(float dt);
}

/// <summary>A part of the engine that runs once a frame after the late update (the network session, for one).</summary>
public interface IFrameSystem
{
    void FrameUpdate(float unscaledDeltaTime);
}

/// <summary>
/// One running game: its scene graph, clock, virtual input, delayed calls, log, settings and services.
/// Nothing is shared between worlds; inside one world everything runs on one thread.
/// </summary>
public sealed partial class World
{
    private readonly List<Transform> _roots = [];
    private readonly List<Behaviour> _fixedUpdates = [];
    private readonly List<Behaviour> _updates = [];
    private readonly List<Behaviour> _lateUpdates = [];
    private readonly List<Behaviour> _startQueue = [];
    private List<EngineObject> _destroyQueue = [], _destroyBatch = [];
    private readonly List<(EngineObject obj, double due)> _delayedDestroys = [];
    private readonly List<IFixedStepSystem> _systems = [];
    private readonly List<IFrameSystem> _frameSystems = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly HashSet<(EngineObject, string)> _reported = [];
    private int _batchDepth;
    private readonly List<Component> _batchAwake = [];
    private bool _compactNeeded;
    // Counts changes to what the frame passes' rule reads (started, enabled, active, destroyed), so a
    // pass re-asks the gate only for behaviours whose cached answer may be stale.
    private long _gateState;

    public World(Log? log = null, ISettingsStore? settings = null)
    {
        Log = log ?? new Log();
        Settings = settings ?? new MemorySettingsStore();
        Time = new GameTime();
        Input = new VirtualInput();
        Scheduler = new Scheduler(this);
        Templates = new GameObject(this, "[templates]");
        UnregisterRoot(Templates.transform);
        Templates._activeSelf = false;
        Templates._activeInHierarchy = false;
    }

    public Log Log { get; }
    public ISettingsStore Settings { get; set; }
    public GameTime Time { get; }
    public VirtualInput Input { get; }
    public Scheduler Scheduler { get; }
    public AssetRegistry Assets { get; } = new();

    /// <summary>Holder of loaded templates: never active, never listed among the scene's roots.</summary>
    public GameObject Templates { get; }

    /// <summary>The scene's root transforms in order.</summary>
    public IReadOnlyList<Transform> Roots => _roots;
    internal List<Transform> RootList => _roots;
    internal int RootIndex(Transform t) => _roots.IndexOf(t);

    internal void RegisterRoot(Transform t) => _roots.Add(t);
    internal void UnregisterRoot(Transform t) => _roots.Remove(t);

    // ---- services -----------------------------------------------------------------------------

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The world's service of that type, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAddService<T>(Func<World, T> make) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make(this);
        _services[typeof(T)] = made;
        return made;
    }

    public void AddSystem(IFixedStepSystem system)
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(IFixedStepSystem system) => _systems.Remove(system);

    public void AddFrameSystem(IFrameSystem system)
    {
        if (!_frameSystems.Contains(system)) _frameSystems.Add(system);
    }

    public void RemoveFrameSystem(IFrameSystem system) => _frameSystems.Remove(system);

    // ---- lookup -------------------------------------------------------------------------------

    /// <summary>An object by its path from the scene root ("Runway/Plane1/WingL"), active or not.</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots)
        {
            if (r._destroyed || r.gameObject.name != parts[0]) continue;
            if (parts.Length == 1) return r.gameObject;
            var t = r.Find(parts[1]);
            if (!ReferenceEquals(t, null)) return t.gameObject;
        }
        return null;
    }

    /// <summary>Every object in hierarchy order (depth first), active or not.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.gameObject;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllObjects())
            if (go._activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag) =>
        AllObjects().Where(g => g._activeInHierarchy && g.tag == tag).ToArray();

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go._activeInHierarchy) continue;
            foreach (var c in go._components) if (c is T t) list.Add(t);
        }
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>One whole frame: physics steps due, update, delayed calls, late update, end of frame.</summary>
    public void Frame(float deltaSeconds)
    {
        Update(deltaSeconds);
        EndFrame();
    }

    /// <summary>Everything of a frame before drawing.</summary>
    public void Update(float deltaSeconds)
    {
        Time.BeginFrame(deltaSeconds);
        // Before Start, so Start and Update of one frame read the same clock (inside a step it is fixed time).
        Time.AdvanceFrameTime();
        Input.BeginFrame();
        _scenes?.Pump();
        RunStarts();
        int steps = 0;
        while (steps < Time.maxStepsPerFrame && Time.TryBeginFixedStep())
        {
            RunFixedStepBody();
            steps++;
        }
        if (steps == Time.maxStepsPerFrame) Time.DropBacklog();
        RunStarts();
        Dispatch<UpdatePass>(_updates, _updateAdmitted);
        Scheduler.RunInvokes();
        Scheduler.RunCoroutines(false);
        Dispatch<LateUpdatePass>(_lateUpdates, _lateAdmitted);
        for (int i = 0; i < _frameSystems.Count; i++)
        {
            try { _frameSystems[i].FrameUpdate(Time.unscaledDeltaTime); }
            catch (Exception e) { Log.Error($"{_frameSystems[i].GetType().Name}.FrameUpdate: {e}"); }
        }
    }

    /// <summary>Runs exactly one physics step now, outside the frame loop (tests, tools).</summary>
    public void StepFixed()
    {
        RunStarts();
        Time.ForceFixedStep();
        RunFixedStepBody();
    }

    private void RunFixedStepBody()
    {
        try
        {
            Dispatch<FixedUpdatePass>(_fixedUpdates, _fixedAdmitted);
            foreach (var s in _systems)
            {
                try { s.FixedStep(Time.fixedDeltaTime); }
                catch (Exception e) { Log.Error($"{s.GetType().Name}.FixedStep: {e}"); }
            }
            Scheduler.RunCoroutines(true);
        }
        finally
        {
            Time.EndFixedStep();
        }
    }

    /// <summary>End-of-frame work: removals fall due, the frame counter moves on.</summary>
    public void EndFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.timeAsDouble;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].due > now + GameTime.DueTolerance) continue;
                QueueDestroy(_delayedDestroys[i].obj);
                _delayedDestroys.RemoveAt(i);
            }
        }
        // A destroy callback may destroy more; finish them all this frame.
        for (int guard = 0; _destroyQueue.Count > 0 && guard < 64; guard++)
        {
            // Swapped, not copied: a frame that destroys something allocates nothing for it.
            (_destroyQueue, _destroyBatch) = (_destroyBatch, _destroyQueue);
            try
            {
                for (int i = 0; i < _destroyBatch.Count; i++) DestroyNow(_destroyBatch[i]);
            }
            finally { _destroyBatch.Clear(); }
        }
        if (_compactNeeded)
        {
            _fixedUpdates.RemoveAll(static b => b._destroyed);
            _updates.RemoveAll(static b => b._destroyed);
            _lateUpdates.RemoveAll(static b => b._destroyed);
            _startQueue.RemoveAll(static b => b._destroyed);
            _compactNeeded = false;
        }
        Time.frameCount++;
    }

    // One struct per pass, so the gate's rule and the call are constants in each compiled copy.
    private interface IFramePass
    {
        static abstract CallbackKind Kind { get; }
        static abstract void Call(Behaviour b);
    }

    private struct FixedUpdatePass : IFramePass
    {
        public static CallbackKind Kind => CallbackKind.FixedUpdate;
        public static void Call(Behaviour b) => b.FixedUpdate();
    }

    private struct UpdatePass : IFramePass
    {
        public static CallbackKind Kind => CallbackKind.Update;
        public static void Call(Behaviour b) => b.Update();
    }

    private struct LateUpdatePass : IFramePass
    {
        public static CallbackKind Kind => CallbackKind.LateUpdate;
        public static void Call(Behaviour b) => b.LateUpdate();
    }

    /// <summary>
    /// The behaviours of one pass that the gate admits, with their places in the pass's list; built when
    /// what the gate reads has changed (or the list has), so a quiet frame makes no per-behaviour check.
    /// </summary>
    private sealed class Admitted
    {
        public Behaviour[] items = [];
        public int[] at = [];
        public int count;
        public long state = -1;
        public int length = -1;
        public bool busy;
    }

    private readonly Admitted _fixedAdmitted = new(), _updateAdmitted = new(), _lateAdmitted = new();

    private void Dispatch<TPass>(List<Behaviour> list, Admitted admitted) where TPass : struct, IFramePass
    {
        // A behaviour added during the pass grows the list into a new array; this pass keeps to the
        // old one, which holds the same first n entries (removal waits for the end of the frame).
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        // A pass run from inside the same pass goes the checked way and leaves the list to the outer one.
        if (admitted.busy) { DispatchChecked<TPass>(span, 0); return; }
        var needs = CallbackGate.Needs(TPass.Kind);
        long state = _gateState;
        if (admitted.state != state || admitted.length != span.Length)
        {
            if (admitted.items.Length < span.Length)
            {
                admitted.items = new Behaviour[span.Length];
                admitted.at = new int[span.Length];
            }
            int n = 0;
            for (int j = 0; j < span.Length; j++)
            {
                if (!CallbackGate.Meets(span[j], needs)) continue;
                admitted.items[n] = span[j];
                admitted.at[n++] = j;
            }
            Array.Clear(admitted.items, n, admitted.count > n ? admitted.count - n : 0);
            admitted.count = n;
            admitted.state = state;
            admitted.length = span.Length;
        }
        var items = admitted.items;
        int count = admitted.count;
        int k = 0;
        admitted.busy = true;
        try
        {
            // One handler around the whole run rather than one per call: after a throw the pass resumes
            // with the next behaviour.
            while (k < count)
            {
                try
                {
                    var run = new ReadOnlySpan<Behaviour>(items, 0, count);
                    for (; k < run.Length; k++)
                    {
                        TPass.Call(run[k]);
                        // A call that changed what the gate reads: the rest of the pass asks it again.
                        if (_gateState != state) { k++; break; }
                    }
                }
                catch (Exception e)
                {
                    ReportException(items[k], TPass.Kind.ToString(), e);
                    k++;
                }
                if (_gateState != state) break;
            }
        }
        finally
        {
            admitted.busy = false;
        }
        if (k < count || (_gateState != state && k > 0))
        {
            int from = k == 0 ? 0 : admitted.at[k - 1] + 1;
            if (from < span.Length) DispatchChecked<TPass>(span, from);
        }
    }

    private void DispatchChecked<TPass>(Span<Behaviour> span, int i) where TPass : struct, IFramePass
    {
        var needs = CallbackGate.Needs(TPass.Kind);
        while (i < span.Length)
        {
            try
            {
                for (; i < span.Length; i++)
                {
                    var b = span[i];
                    if (CallbackGate.Meets(b, needs)) TPass.Call(b);
                }
            }
            catch (Exception e)
            {
                ReportException(span[i], TPass.Kind.ToString(), e);
                i++;
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Start may enable more behaviours; they start in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (!CallbackGate.Admits(b, CallbackKind.Start)) { b._startQueued = false; continue; }
            b._started = true;
            _gateState++;
            b._startQueued = false;
            Guard(b, "Start", static x => x.Start());
        }
        _startQueue.Clear();
    }

    /// <summary>Logs a callback's exception once per component and callback, with the object's path.</summary>
    public void ReportException(Component c, string callback, Exception e)
    {
        string what = e is NullReferenceException ? "missing reference" : e.GetType().Name;
        string key = callback + "|" + what + "|" + e.Message;
        if (!_reported.Add((c, key))) return;
        string path = c.isDestroyed ? "(destroyed)" : c.gameObject.path;
        Log.Error($"{path} {c.GetType().Name}.{callback}: {what}: {e.Message}\n{e.StackTrace}");
    }

    private void Guard(Behaviour b, string callback, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportException(b, callback, e); }
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    /// <summary>
    /// Holds back Awake and OnEnable of everything created inside until the outermost batch ends,
    /// so a loaded scene or a clone is wired completely before its first callback.
    /// </summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--_batchDepth > 0) return;
        var pending = _batchAwake.ToArray();
        _batchAwake.Clear();
        foreach (var c in pending) c._batchQueued = false;
        foreach (var c in pending)
            if (!c._destroyed && c.gameObject._activeInHierarchy) AwakeAndEnable(c);
    }

    private void QueueForBatch(Component c)
    {
        if (c._batchQueued) return;
        c._batchQueued = true;
        _batchAwake.Add(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            var info = BehaviourTypeInfo.Of(b.GetType());
            if ((info.Overrides & Callbacks.FixedUpdate) != 0) _fixedUpdates.Add(b);
            if ((info.Overrides & Callbacks.Update) != 0) _updates.Add(b);
            if ((info.Overrides & Callbacks.LateUpdate) != 0) _lateUpdates.Add(b);
        }
        if (_batchDepth > 0) { QueueForBatch(c); return; }
        if (c.gameObject._activeInHierarchy) AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (c is Behaviour wb ? CallbackGate.Admits(wb, CallbackKind.Awake) : !c._awoken)
        {
            c._awoken = true;
            if (c is Behaviour ab) Guard(ab, "Awake", static x => x.Awake());
            if (c is IEngineComponent ec) ec.OnAttach();
        }
        if (c._destroyed || !c.gameObject._activeInHierarchy) return;
        if (c is Behaviour b) EnableCallbacks(b);
        if (c is IEngineComponent e) e.OnActivate();
    }

    private void EnableCallbacks(Behaviour b)
    {
        if (!CallbackGate.Admits(b, CallbackKind.OnEnable)) return;
        b._enabledCallbackState = true;
        Guard(b, "OnEnable", static x => x.OnEnable());
        if (!b._started && !b._startQueued && !b._destroyed)
        {
            b._startQueued = true;
            _startQueue.Add(b);
        }
    }

    private void DisableCallbacks(Behaviour b)
    {
        if (!CallbackGate.Admits(b, CallbackKind.OnDisable)) return;
        b._enabledCallbackState = false;
        Guard(b, "OnDisable", static x => x.OnDisable());
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        _gateState++;
        if (!b._awoken || !b.gameObject._activeInHierarchy || b._destroyed) return;
        if (b.enabled) EnableCallbacks(b);
        else DisableCallbacks(b);
        if (b is IEngineComponent ec) ec.OnEnabledChanged();
    }

    /// <summary>Recomputes activeInHierarchy below <paramref name="t"/> and runs the callbacks that follow.</summary>
    internal void RefreshActivation(Transform t)
    {
        bool parentActive = ReferenceEquals(t.parent, null)
            ? !ReferenceEquals(t.gameObject, Templates)
            : t.parent.gameObject._activeInHierarchy;
        Propagate(t, parentActive);
    }

    private void Propagate(Transform t, bool parentActive)
    {
        var go = t.gameObject;
        bool now = parentActive && go._activeSelf && !ReferenceEquals(go, Templates);
        if (now != go._activeInHierarchy)
        {
            go._activeInHierarchy = now;
            _gateState++;
            if (now)
            {
                // Inside a batch (a scene going live) everything wakes together when the batch ends.
                if (_batchDepth == 0)
                    foreach (var c in go._components.ToArray()) AwakeAndEnable(c);
                else
                    foreach (var c in go._components) QueueForBatch(c);
            }
            else
            {
                Scheduler.StopAllOnObject(go);
                foreach (var c in go._components.ToArray())
                {
                    if (c is Behaviour b) DisableCallbacks(b);
                    if (c is IEngineComponent e && c._awoken) e.OnDeactivate();
                }
            }
        }
        for (int i = 0; i < t.childCount; i++) Propagate(t.GetChild(i), now);
    }

    internal void OnParentChanged(Transform t)
    {
        RefreshActivation(t);
        HierarchyChanged?.Invoke(t);
    }

    /// <summary>Raised after a transform has a new parent (physics regroups colliders on it).</summary>
    public event Action<Transform>? HierarchyChanged;

    // ---- destruction --------------------------------------------------------------------------

    /// <summary>Removes an object or component at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null) return;
        if (obj is Transform) throw new InvalidOperationException("destroy the object, not its Transform");
        if (delay > 0f) _delayedDestroys.Add((obj, Time.timeAsDouble + delay));
        else QueueDestroy(obj);
    }

    private void QueueDestroy(EngineObject obj)
    {
        if (obj._destroyQueued || obj._destroyed) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes at once, skipping the end-of-frame wait (tools and scene replacement).</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        if (!obj._destroyed) DestroyNow(obj);
    }

    private void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        if (obj is GameObject go)
        {
            var t = go.transform;
            // Leave the hierarchy first so the object and its children deactivate once, children included.
            var wasActive = go._activeInHierarchy;
            if (wasActive)
            {
                go._activeSelf = false;
                Propagate(t, t.parent?.gameObject._activeInHierarchy ?? true);
            }
            DestroyTree(t);
            if (ReferenceEquals(t.parent, null)) _roots.Remove(t);
            else t.parent._children.Remove(t);
        }
        else if (obj is Component c)
        {
            if (c._destroyed) return;
            if (c is Behaviour b) DisableCallbacks(b);
            // An inactive object's parts were deactivated when it went inactive.
            if (c is IEngineComponent e && c._awoken && c.gameObject._activeInHierarchy) e.OnDeactivate();
            FinishComponent(c);
            c.gameObject._components.Remove(c);
        }
    }

    private void DestroyTree(Transform t)
    {
        for (int i = t.childCount - 1; i >= 0; i--) DestroyTree(t.GetChild(i));
        var go = t.gameObject;
        foreach (var c in go._components.ToArray()) FinishComponent(c);
        go._destroyed = true;
        _gateState++;
    }

    private void FinishComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            Scheduler.CancelAllFor(b);
            if (CallbackGate.Admits(b, CallbackKind.OnDestroy)) Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
        if (c is IEngineComponent e && c._awoken) e.OnDetach();
        c._destroyed = true;
        _gateState++;
        _compactNeeded = true;
    }

    /// <summary>Keeps a root object when the scene is replaced.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.transform.root.gameObject._persistent = true;

    /// <summary>Destroys every root object except those kept across scenes.</summary>
    public void ClearScene()
    {
        foreach (var r in _roots.ToArray())
            if (!r.gameObject._persistent) DestroyImmediate(r.gameObject);
        _compactNeeded = true;
    }

    internal void MarkLevelLoaded() => Time.MarkLevelLoaded();

    // ---- cloning ------------------------------------------------------------------------------

    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var t = template.transform;
        return Instantiate(template, t.position, t.rotation, parent, keepLocal: !ReferenceEquals(parent, null));
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, position, rotation, parent, keepLocal: false);

    public T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(template.gameObject, parent);
        int index = template.gameObject._components.IndexOf(template);
        return (T)copy._components[index];
    }

    private GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocal)
    {
        BeginBatch();
        try
        {
            var copy = Cloner.Clone(this, template, parent);
            if (keepLocal)
                copy.transform.SetLocalPositionAndRotation(template.transform.localPosition, template.transform.localRotation);
            else
                copy.transform.SetPositionAndRotation(position, rotation);
            return copy;
        }
        finally
        {
            EndBatch();
        }
    }
}

/// <summary>
/// Engine parts (bodies, colliders, renderers) hear about their object's life without taking the
/// behaviour callbacks that game code overrides.
/// </summary>
public interface IEngineComponent
{
    /// <summary>Once, when the component first becomes live.</summary>
    void OnAttach();
    /// <summary>Each time its object becomes active in the hierarchy (the enabled flag is reported apart).</summary>
    void OnActivate();
    /// <summary>Each time its object stops being active in the hierarchy.</summary>
    void OnDeactivate();
    /// <summary>When its behaviour's enabled flag changes while the object is active.</summary>
    void OnEnabledChanged();
    /// <summary>Once, when it is destroyed.</summary>
    void OnDetach();
}
