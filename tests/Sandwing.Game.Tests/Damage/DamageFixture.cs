using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Damage;

/// <summary>A headless world that fails the test on an error line it did not expect.</summary>
internal sealed class Rig : HeadlessWorld
{
    public readonly MemoryLogSink Log;
    /// <summary>What the fixtures' event lists ran, in order.</summary>
    public readonly List<string> Journal = [];

    public Rig()
    {
        Log = Sink;
    }

    /// <summary>Loads a scene from the content folder with the assets scene files name.</summary>
    public void LoadContentScene(string name)
    {
        UseContent();
        World.Scenes.LoadScene(name);
    }

    /// <summary>The content folder's scenes and templates, with the assets they name.</summary>
    public void UseContent()
    {
        GameModule.Register(World);
    }

    public void NoErrors() => Assert.Empty(Log.Errors);

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public BoxCollider Ground(float top = 0f, string name = "Ground")
    {
        var go = new GameObject(World, name);
        go.transform.position = new Vector3(0, top - 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(40, 1, 40);
        return box;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(World.Time.fixedDeltaTime);
    }
}

/// <summary>
/// A vehicle built in code from a small description of its part graph:
/// parts "center A wing/tip" (a slash nests a part under another), links "center-A A-B",
/// routes "B: center A B; C: center A B C" (a part without one hangs straight on center).
/// </summary>
internal sealed class Vehicle
{
    public readonly GameObject Root;
    public readonly crash Crash;
    public readonly Rigidbody Body;
    public readonly Dictionary<string, ondamage> Parts = [];

    public ondamage this[string name] => Parts[name];

    public Vehicle(Rig rig, string name, string parts, string links, string routes = "", Vector3 position = default)
    {
        var w = rig.World;
        Root = new GameObject(w, name);
        Root.tag = "vehicle";
        Root.transform.position = position;
        Body = Root.AddComponent<Rigidbody>();
        Crash = Root.AddComponent<crash>();
        Crash.crashspeed = 20;
        Crash.loudness = 0.8f;
        Crash.boom = new AudioClip("boom", new float[GameSounds.Rate * 3 / 2], GameSounds.Rate);   // 1.5 s
        float x = 0;
        foreach (var entry in parts.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var segs = entry.Split('/');
            var partName = segs[^1];
            var parent = segs.Length == 1 ? Root.transform : Parts[segs[^2]].transform;
            var go = new GameObject(w, partName, parent);
            go.transform.localPosition = new Vector3(x += 2, 0, 0);
            go.AddComponent<BoxCollider>();
            var od = go.AddComponent<ondamage>();
            od.controller = Crash;
            string label = name + "." + partName;
            od.onseparate.AddListener(() => rig.Journal.Add("separate " + label));
            Parts[partName] = od;
            Crash.parts.Add(od);
        }
        Crash.center = Parts["center"];
        foreach (var link in links.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = link.Split('-');
            Parts[ends[0]].neighbors.Add(Parts[ends[1]]);
            Parts[ends[1]].neighbors.Add(Parts[ends[0]]);
        }
        var given = new Dictionary<string, string>();
        foreach (var r in routes.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = r.Split(':', StringSplitOptions.TrimEntries);
            given[kv[0]] = kv[1];
        }
        foreach (var (partName, od) in Parts)
        {
            var chain = given.TryGetValue(partName, out var g) ? g : partName == "center" ? "center" : "center " + partName;
            foreach (var step in chain.Split(' ', StringSplitOptions.RemoveEmptyEntries)) od.route.Add(Parts[step]);
        }
    }

    /// <summary>Moves a part's box: its local position and size.</summary>
    public Vehicle Shape(string part, Vector3 localPosition, Vector3 size)
    {
        Parts[part].transform.localPosition = localPosition;
        Parts[part].GetComponent<BoxCollider>()!.size = size;
        return this;
    }

    public bool Attached(string part) => Parts[part].transform.parent is not null && Parts[part].transform.root == Root.transform;

    /// <summary>Names of the parts still in the vehicle's parts list, in order.</summary>
    public string[] PartNames() => Crash.parts.Select(p => p.name).ToArray();

    public static string Names(IEnumerable<ondamage> parts) => string.Join(" ", parts.Select(p => p.name));
}
