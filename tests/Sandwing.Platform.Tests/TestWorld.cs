using Sandwing.Platform;

namespace Sandwing.Platform.Tests;

/// <summary>
/// A headless world with an in-memory log and a shared event list. Disposing it fails the test on
/// any error-level log line that the test did not announce with <see cref="ExpectError"/>.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly List<string> _expected = [];

    public TestWorld(ISettingsStore? settings = null)
    {
        var log = new Log();
        log.AddSink(Sink);
        World = new World(log, settings).WithTestTypes();
        World.SetService(Events);
    }

    public World World { get; }
    public MemoryLogSink Sink { get; } = new();

    /// <summary>What recording components wrote, in order ("label.Callback").</summary>
    public List<string> Events { get; } = [];

    public GameObject Add(string name, Transform? parent = null) => new(World, name, parent);

    public T Add<T>(string name, Transform? parent = null) where T : Component, new() =>
        new GameObject(World, name, parent).AddComponent<T>();

    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) World.Frame(dt);
    }

    /// <summary>Allows error lines containing <paramref name="fragment"/>; returns them at dispose time via <see cref="Errors"/>.</summary>
    public void ExpectError(string fragment) => _expected.Add(fragment);

    public LogEntry[] Errors => Sink.Errors.ToArray();

    public void Dispose()
    {
        var unexpected = Sink.Errors.Where(e => !_expected.Any(f => e.Message.Contains(f, StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, "unexpected error log lines:\n" + string.Join("\n", unexpected.Select(e => e.Message)));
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
