/*
 * Gives attached parts their route to the scene object and world that own them, and adds the state
 * that decides which engine callbacks a behaviour may receive. Almost every member forwards:
 * object queries go through `gameObject`, while creation, destruction, delayed calls and
 * coroutines go on through `World`, so a component must be attached before they are used.
 * `Behaviour` keeps the enabled, started and enable-paired flags, which `CallbackGate` reads
 * together with `_awoken` before a callback is delivered.
 */
using System.Collections;
using System.Numerics;

namespace Sandwing.Platform;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    /// <summary>
    /// `CallbackGate` admits Awake only while this is false, and OnEnable, contact, trigger and
    /// OnDestroy callbacks only once it is true.
    /// </summary>
    internal bool _awoken;
    internal bool _batchQueued;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>
    /// Throws until `Attach` has run, and so does everything that reaches the object or world
    /// through it.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public override World World => gameObject.World;
    /// <summary>
    /// The name belongs to the object, so setting it here renames the object for its other
    /// components too.
    /// </summary>
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    // Scene helpers routed through this component's world.
    public void Destroy(EngineObject? obj, float delay = 0f) => World.Destroy(obj, delay);
    public GameObject Instantiate(GameObject template, Transform? parent = null) => World.Instantiate(template, parent);
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);
    public T Instantiate<T>(T template, Transform? parent = null) where T : Component => World.Instantiate(template, parent);

    /// <summary>
    /// Tests the field itself instead of `gameObject`, so a component with no object prints as
    /// "detached" rather than throwing.
    /// </summary>
    public override string ToString() => $"{GetType().Name}({(ReferenceEquals(_gameObject, null) ? "detached" : _gameObject.path)})";
}

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Override only the callbacks you need;
/// the world dispatches a callback only to types that override it.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _enabledCallbackState;   // OnEnable ran and OnDisable has not yet
    /// <summary>
    /// Splits Start from the frame callbacks: the gate admits Start only while this is false, and
    /// FixedUpdate, Update and LateUpdate only once it is true.
    /// </summary>
    internal bool _started;
    internal bool _startQueued;

    public bool enabled
    {
        get => _enabled;
        set
        {
            // Writing the same value again must not notify the world. On a real change the field
            // is stored first, because the gate reads `enabled` and has to see the new value
            // during the notification.
            if (_enabled == value) return;
            _enabled = value;
            World.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// The object is looked up last, so a disabled or destroyed behaviour answers false even when
    /// detached.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && !_destroyed && gameObject._activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Delayed calls by name, in scaled time. They stop when the component is destroyed.
    public void Invoke(string methodName, float delay) => World.Scheduler.Invoke(this, methodName, delay, -1f);
    /// <summary>
    /// Shares the scheduler call with `Invoke`, which passes -1 in the place of `rate`.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => World.Scheduler.Invoke(this, methodName, delay, rate);
    public void CancelInvoke() => World.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => World.Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => World.Scheduler.IsInvoking(this, methodName);
    public bool IsInvoking() => World.Scheduler.IsInvoking(this, null);

    // Frame-by-frame continuations. They stop when the object is deactivated or the component destroyed.
    public Coroutine StartCoroutine(IEnumerator routine) => World.Scheduler.StartCoroutine(this, routine);
    public void StopCoroutine(Coroutine? routine) => World.Scheduler.StopCoroutine(routine);
    public void StopAllCoroutines() => World.Scheduler.StopAll(this);
}
