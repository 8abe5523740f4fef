/*
 * Supplies the components, enum, nested object and asset that scene files in the tests refer to.
 * FieldZoo offers one field for each kind of value a file can set, CallLog notes what event lists
 * call, and WakeProbe notes when the engine wakes, starts and destroys objects.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Scenes;

public enum Mood { Calm, Angry }

public sealed class Level
{
    public float speed;
    public EventList malfunction = new();
}

/// <summary>
/// Field names double as keys in the scene files, so renaming one breaks the JSON that sets it.
/// </summary>
public sealed class FieldZoo : Behaviour
{
    public int count;
    public float ratio;
    public double precise;
    public bool flag;
    public string label = "";
    public Mood mood;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public float[] weights = [];
    public List<string> names = [];
    public Dictionary<string, int> scores = [];
    public Level[] levels = [];
    public GameObject? other;
    public Transform? otherTransform;
    public CallLog? recorder;
    public GameObject? prefab;
    public TestMesh? mesh;
    public EventList onPoke = new();
}

/// <summary>Records the operations event lists call on it, in order.</summary>
public sealed class CallLog : Behaviour
{
    public readonly List<string> calls = [];
    public void Ping() => calls.Add("Ping");
    public void SetFlag(bool b) => calls.Add($"SetFlag({b})");
    public void SetCount(int n) => calls.Add($"SetCount({n})");
    public void SetLevel(float x) => calls.Add($"SetLevel({x})");
    public void Say(string s) => calls.Add($"Say({s})");
    /// <summary>
    /// Writes "none" for a null object, so a missing reference is still logged.
    /// </summary>
    public void Point(GameObject? g) => calls.Add($"Point({g?.name ?? "none"})");
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>Tracks the order the engine wakes scene objects in, across the whole world.</summary>
public sealed class WakeProbe : Behaviour
{
    /// <summary>
    /// Kept as a service of the world, so it outlives scene changes and tests don't share it. The
    /// first call creates it.
    /// </summary>
    public static List<string> Journal(World w) => w.GetService<List<string>>() ?? SetUp(w);
    private static List<string> SetUp(World w) { var l = new List<string>(); w.SetService(l); return l; }
    public GameObject? partner;
    public bool partnerExistedAtAwake;

    protected internal override void Awake()
    {
        // Noted during Awake itself, because later the partner would be there in any case.
        partnerExistedAtAwake = partner is not null && partner.activeInHierarchy;
        Journal(World).Add("Awake " + name);
    }

    protected internal override void Start() => Journal(World).Add("Start " + name);
    protected internal override void OnDestroy() => Journal(World).Add("OnDestroy " + name);
}

public sealed class TestMesh : IAsset
{
    public TestMesh(string n) => name = n;
    public string name { get; }
}
