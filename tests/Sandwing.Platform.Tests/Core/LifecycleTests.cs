using Sandwing.Platform;

namespace Sandwing.Platform.Tests.Core;

public sealed class Recorder : Behaviour
{
    public static List<string> Shared(World w) => w.GetService<List<string>>()!;
    public string label = "";
    private void Add(string what) => World.GetService<List<string>>()!.Add($"{label}.{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    private static (World, List<string>) NewWorld()
    {
        var w = new World();
        var log = new List<string>();
        w.SetService(log);
        return (w, log);
    }

    [Fact]
    public void Awake_runs_before_start_before_first_update()
    {
        var (w, log) = NewWorld();
        var go = new GameObject(w, "a");
        go.AddComponent<Recorder>();
        w.Frame(0.02f);
        Assert.Equal([".Awake", ".OnEnable", ".Start", ".FixedUpdate", ".Update", ".LateUpdate"], log);
    }
}
