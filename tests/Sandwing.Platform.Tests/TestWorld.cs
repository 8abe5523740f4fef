namespace Sandwing.Platform.Tests;

/// <summary>
/// The harness's headless world with a shared event list; disposing it fails the test on any
/// error-level log line that the test did not announce with <see cref="HeadlessWorld.ExpectError"/>.
/// </summary>
public sealed class TestWorld : HeadlessWorld
{
    public TestWorld(ISettingsStore? settings = null) : base(settings)
    {
        World.WithTestTypes();
        World.SetService(Events);
    }

    /// <summary>What recording components wrote, in order ("label.Callback").</summary>
    public List<string> Events { get; } = [];

    public GameObject Add(string name, Transform? parent = null) => new(World, name, parent);

    public T Add<T>(string name, Transform? parent = null) where T : Component, new() =>
        new GameObject(World, name, parent).AddComponent<T>();

    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) World.Frame(dt);
    }
}

/// <summary>Hands each running callback's name to <see cref="Saw"/>: awake, enable, start and the three updates.</summary>
public abstract class CallbackProbe : Behaviour
{
    protected abstract void Saw(string callback);

    protected internal override void Awake() => Saw("Awake");
    protected internal override void OnEnable() => Saw("OnEnable");
    protected internal override void Start() => Saw("Start");
    protected internal override void FixedUpdate() => Saw("FixedUpdate");
    protected internal override void Update() => Saw("Update");
    protected internal override void LateUpdate() => Saw("LateUpdate");
}

/// <summary>Writes every callback it receives into the world's event list as "label.Callback".</summary>
public class Recorder : CallbackProbe
{
    /// <summary>Defaults to the object's name, which is already set when Awake runs.</summary>
    public string label = "";

    protected void Add(string what) =>
        World.GetService<List<string>>()!.Add($"{(label.Length > 0 ? label : gameObject.name)}.{what}");

    protected override void Saw(string callback) => Add(callback);
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}
