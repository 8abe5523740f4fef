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

/// <summary>Writes every callback it receives into the world's event list as "label.Callback".</summary>
public class Recorder : Behaviour
{
    /// <summary>Defaults to the object's name, which is already set when Awake runs.</summary>
    public string label = "";

    protected void Add(string what) =>
        World.GetService<List<string>>()!.Add($"{(label.Length > 0 ? label : gameObject.name)}.{what}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}
