/*
 * Loads scenes from JSON text and checks what they build, how one scene replaces another, and how
 * bad files are refused. Most tests put scene and template text in the registry of a Rig, call its
 * Load, which runs frames until the operation ends, and then look at the world, the log or the
 * operation's error. Expected errors are announced with ExpectError before the load that causes
 * them. The refusal tests also check that the scene already running is left alone.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Scenes;

public class SceneLoaderTests
{
    /// <summary>
    /// A headless world with an in-memory registry, so a test adds text under a name and loads it
    /// by that name. Tests that expect a clean run call NoErrors at the end.
    /// </summary>
    private sealed class Rig : HeadlessWorld
    {
        public readonly MemoryLogSink Log;
        public readonly SceneRegistry Registry = new();

        public Rig()
        {
            Log = Sink;
            // Makes the test components known by name; without it a file naming CallLog or
            // FieldZoo would be refused as having an unknown type.
            World.WithTestTypes();
            World.Scenes.Registry = Registry;
            // Makes an asset for names beginning with "mesh_" and answers null for others. The bad
            // row that asks for "rock" depends on that null.
            World.Assets.RegisterProvider<TestMesh>(n => n.StartsWith("mesh_", StringComparison.Ordinal) ? new TestMesh(n) : null);
        }

        /// <summary>Runs frames until the load finishes; a load that never ends fails the test.</summary>
        public SceneLoadOperation Load(string name, List<float>? progress = null)
        {
            var op = World.Scenes.LoadSceneAsync(name);
            // Bounded at 2000 frames, so a stuck load reaches the assert below instead of hanging
            // the run.
            for (int i = 0; i < 2000 && !op.isDone; i++)
            {
                // Parsing goes on outside the frames, so this waits up to 5 s for it before
                // stepping. Otherwise quick frames could use up the bound while the parser is
                // still busy.
                if (op.parse is { } parse) SpinWait.SpinUntil(() => parse.IsCompleted, 5000);
                World.Frame(0.02f);
                progress?.Add(op.progress);
            }
            Assert.True(op.isDone, "load did not finish");
            // Finished does not mean succeeded: a refused scene comes back from here too, with its
            // error set, so callers check that themselves.
            return op;
        }

        public void NoErrors() => Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Opens with a comment line, so it also shows that comments are accepted in scene files. Zoo
    /// refers to Target by path, with "/" between parent and child, and scale is given as one
    /// number instead of three.
    /// </summary>
    private const string Zoo = """
        // a scene using every kind of value
        {
          "objects": [
            { "name": "Target", "tag": "vehicle", "layer": 3, "position": [1, 2, 3], "euler": [0, 90, 0],
              "components": [ { "type": "CallLog" } ],
              "children": [ { "name": "Nose", "scale": 2 } ] },
            { "name": "Zoo",
              "components": [ {
                "type": "FieldZoo", "enabled": false,
                "count": 7, "ratio": 0.25, "precise": 1e-9, "flag": true, "label": "hi", "mood": "Angry",
                "offset": [1, -2, 3.5], "turn": [0, 0, 0, 1], "tint": "#ff800080",
                "weights": [1, 2, 3], "names": ["a", "b"], "scores": {"x": 1, "y": 2},
                "levels": [ { "speed": 30, "malfunction": [ { "target": "Target", "component": "CallLog", "method": "SetLevel", "arg": 0.5 } ] } ],
                "other": { "ref": "Target/Nose" },
                "otherTransform": { "ref": "Target" },
                "recorder": { "ref": "Target" },
                "mesh": { "asset": "mesh_box" },
                "onPoke": [
                  { "target": "Target", "component": "CallLog", "method": "Ping" },
                  { "target": "Target", "component": "CallLog", "method": "SetFlag", "arg": true },
                  { "target": "Target", "component": "CallLog", "method": "SetCount", "arg": 4 },
                  { "target": "Target", "component": "CallLog", "method": "SetLevel", "arg": 2 },
                  { "target": "Target", "component": "CallLog", "method": "Say", "arg": "hello" },
                  { "target": "Target", "component": "CallLog", "method": "Point", "arg": { "ref": "Target/Nose" } },
                  { "target": "Target/Nose", "component": "GameObject", "method": "SetActive", "arg": false }
                ]
              } ] }
          ]
        }
        """;

    [Fact]
    public void Scene_file_sets_hierarchy_transforms_and_every_kind_of_field()
    {
        using var rig = new Rig();
        rig.Registry.AddScene("zoo", Zoo);
        var op = rig.Load("zoo");
        Assert.True(op.succeeded, op.error);

        var target = rig.World.Find("Target")!;
        // Compared as one tuple, so a failure prints both values.
        Assert.Equal(("vehicle", 3), (target.tag, target.layer));
        Assert.Equal(new Vector3(1, 2, 3), target.transform.position);
        // The file gives angles in degrees; three decimals leave room for the conversion to a
        // rotation and back.
        Assert.Equal(90f, target.transform.eulerAngles.Y, 3);
        var nose = rig.World.Find("Target/Nose")!;
        // A single number for scale is spread over the three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), nose.transform.localScale);

        var z = rig.World.Find("Zoo")!.GetComponent<FieldZoo>()!;
        // The file switches the component off, and its fields must be filled in all the same.
        Assert.False(z.enabled);
        Assert.Equal((7, 0.25f, 1e-9, true, "hi", Mood.Angry), (z.count, z.ratio, z.precise, z.flag, z.label, z.mood));
        Assert.Equal(new Vector3(1, -2, 3.5f), z.offset);
        Assert.Equal(Quaternion.Identity, z.turn);
        // The digits are read in pairs as red, green, blue and alpha: ff is 255, or 1, and 80 is
        // 128, or 128 / 255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), z.tint);
        Assert.Equal([1f, 2f, 3f], z.weights);
        Assert.Equal(["a", "b"], z.names);
        Assert.Equal(2, z.scores["y"]);
        Assert.Equal(30f, z.levels[0].speed);
        Assert.Same(nose, z.other);
        // The field's type decides what a reference yields. The path "Target" gives the transform
        // here and the CallLog on the next line, while a GameObject field gets the object itself.
        Assert.Same(target.transform, z.otherTransform);
        Assert.Same(target.GetComponent<CallLog>(), z.recorder);
        Assert.Equal("mesh_box", z.mesh!.name);
        // Asking the asset store again must return the same instance, so scene files and code
        // share one asset.
        Assert.Same(z.mesh, rig.World.Assets.Get<TestMesh>("mesh_box"));

        // Runs the seven entries in file order. Each argument is matched to the parameter type: a
        // whole 2 is accepted for the float of SetLevel, and a reference becomes the object for
        // Point.
        z.onPoke.Invoke(rig.World);
        z.levels[0].malfunction.Invoke(rig.World);
        // Six entries come from onPoke; the last, SetLevel(0.5), comes from the event list nested
        // in the level.
        Assert.Equal(
            ["Ping", "SetFlag(True)", "SetCount(4)", "SetLevel(2)", "Say(hello)", "Point(Nose)", "SetLevel(0.5)"],
            target.GetComponent<CallLog>()!.calls);
        // The seventh entry names GameObject as its component, so it acts on the object itself and
        // leaves no line in the log.
        Assert.False(nose.activeSelf);
        rig.NoErrors();
    }

    [Fact]
    public void Event_list_entry_that_fails_is_logged_and_the_rest_still_run()
    {
        using var rig = new Rig();
        rig.Registry.AddScene("ev", """
            { "objects": [ { "name": "T", "components": [ { "type": "CallLog" }, { "type": "FieldZoo", "onPoke": [
                { "target": "T", "component": "CallLog", "method": "Boom" },
                { "target": "T", "component": "CallLog", "method": "Ping" } ] } ] } ] }
            """);
        // Boom throws when invoked, not when loaded, so the load itself still succeeds.
        rig.ExpectError("T CallLog.Boom");
        Assert.True(rig.Load("ev").succeeded);
        var t = rig.World.Find("T")!;
        var zoo = t.GetComponent<FieldZoo>()!;
        zoo.onPoke.Invoke(rig.World);
        // A listener added in code runs after the entries from the file, as the order of the
        // expected calls shows.
        zoo.onPoke.AddListener(() => t.GetComponent<CallLog>()!.calls.Add("listener"));
        zoo.onPoke.Invoke(rig.World);
        // One Ping for each Invoke shows that the entry after the throwing one ran both times.
        Assert.Equal(["Ping", "Ping", "listener"], t.GetComponent<CallLog>()!.calls);
        // Logged once for the component and operation, not once per call.
        var err = Assert.Single(rig.Log.Errors);
        Assert.Contains("T CallLog.Boom", err.Message);
        Assert.Contains("boom", err.Message);
    }

    [Fact]
    public void Entries_marked_dynamic_take_the_value_the_caller_passes()
    {
        using var rig = new Rig();
        rig.Registry.AddScene("dyn", """
            { "objects": [ { "name": "T", "components": [ { "type": "CallLog" }, { "type": "FieldZoo", "onPoke": [
                { "target": "T", "component": "CallLog", "method": "SetLevel", "dynamic": true },
                { "target": "T", "component": "CallLog", "method": "SetCount", "dynamic": true },
                { "target": "T", "component": "CallLog", "method": "SetFlag", "dynamic": true },
                { "target": "T", "component": "CallLog", "method": "SetCount", "arg": 9 } ] } ] } ] }
            """);
        Assert.True(rig.Load("dyn").succeeded);
        var t = rig.World.Find("T")!;
        var zoo = t.GetComponent<FieldZoo>()!;
        // The one float is converted for each operation: SetLevel takes 2.6, SetCount rounds it to
        // 3 where cutting off would give 2, and SetFlag reads a non-zero value as true. The entry
        // with a fixed 9 ignores it.
        zoo.onPoke.Invoke(rig.World, 2.6f);
        // Zero is the one value here that turns into false.
        zoo.onPoke.Invoke(rig.World, 0f);
        Assert.Equal(["SetLevel(2.6)", "SetCount(3)", "SetFlag(True)", "SetCount(9)", "SetLevel(0)", "SetCount(0)", "SetFlag(False)", "SetCount(9)"],
            t.GetComponent<CallLog>()!.calls);
        rig.NoErrors();
    }

    [Fact]
    public void Template_instances_refer_to_their_own_parts_and_take_overrides()
    {
        using var rig = new Rig();
        // Paths inside a template start at its own root: "Wing" is the child and "." is the root.
        // That lets several instances sit in one scene without reaching into each other.
        rig.Registry.AddTemplate("plane", """
            { "name": "Plane", "components": [ { "type": "FieldZoo", "count": 1,
                  "other": { "ref": "Wing" }, "recorder": { "ref": "." },
                  "onPoke": [ { "target": "Wing", "component": "CallLog", "method": "Ping" } ] },
                { "type": "CallLog" } ],
              "children": [ { "name": "Wing", "components": [ { "type": "CallLog" } ] } ] }
            """);
        // A takes the template as it is. B changes its FieldZoo through a components entry and its
        // Wing through overrides, which are keyed by path. Holder reaches into B from outside, by
        // the name the instance was given.
        rig.Registry.AddScene("two", """
            { "objects": [
                { "template": "plane", "name": "A", "position": [10, 0, 0] },
                { "template": "plane", "name": "B",
                  "components": [ { "type": "FieldZoo", "count": 2, "prefab": { "template": "plane" } } ],
                  "overrides": { "Wing": { "active": false, "components": [ { "type": "CallLog", "enabled": false } ] } } },
                { "name": "Holder", "components": [ { "type": "FieldZoo", "other": { "ref": "B/Wing" } } ] }
            ] }
            """);
        // Shows the last log message if the load fails, as that gives the place and the reason.
        Assert.True(rig.Load("two").succeeded, rig.Log.Entries.LastOrDefault().Message);
        var a = rig.World.Find("A")!;
        var b = rig.World.Find("B")!;
        var za = a.GetComponent<FieldZoo>()!;
        var zb = b.GetComponent<FieldZoo>()!;
        // B's entry changes the FieldZoo that the template brought instead of adding another, so
        // count becomes 2 while the other fields keep their template values.
        Assert.Equal((1, 2), (za.count, zb.count));
        Assert.Same(a.transform.Find("Wing")!.gameObject, za.other);
        // This reference stands in the template alone, so finding it set shows that B's entry did
        // not wipe it.
        Assert.Same(b.transform.Find("Wing")!.gameObject, zb.other);
        Assert.Same(a.GetComponent<CallLog>(), za.recorder);
        Assert.Equal(new Vector3(10, 0, 0), a.transform.position);
        Assert.True(a.transform.Find("Wing")!.gameObject.activeSelf);
        Assert.False(b.transform.Find("Wing")!.gameObject.activeSelf);
        // The override sets the object and its component separately: Wing is inactive and its
        // CallLog is disabled as well.
        Assert.False(b.transform.Find("Wing")!.GetComponent<CallLog>()!.enabled);
        Assert.Same(b.transform.Find("Wing")!.gameObject, rig.World.Find("Holder")!.GetComponent<FieldZoo>()!.other);

        za.onPoke.Invoke(rig.World);
        // Invoking A's list must reach A's Wing and not B's, although both were read from the same
        // text.
        Assert.Single(a.transform.Find("Wing")!.GetComponent<CallLog>()!.calls);
        Assert.Empty(b.transform.Find("Wing")!.GetComponent<CallLog>()!.calls);

        // The template used as a value is built once, asleep, and copies of it wire to themselves.
        var prefab = zb.prefab!;
        Assert.False(prefab.activeInHierarchy);
        // Asking for the template by name gives the object already built for the prefab field, not
        // a second one.
        Assert.Same(prefab, rig.World.Scenes.FindTemplate("plane"));
        // The source sleeps, but a copy of it wakes and is active at once.
        var copy = rig.World.Instantiate(prefab);
        Assert.True(copy.activeInHierarchy);
        // References within the copied tree are turned to the copy's own parts. Left as they were,
        // they would point back into the sleeping template.
        Assert.Same(copy.transform.Find("Wing")!.gameObject, copy.GetComponent<FieldZoo>()!.other);
        copy.GetComponent<FieldZoo>()!.onPoke.Invoke(rig.World);
        Assert.Single(copy.transform.Find("Wing")!.GetComponent<CallLog>()!.calls);
        rig.NoErrors();
    }

    [Fact]
    public void Loading_builds_asleep_then_replaces_the_old_scene_in_one_go()
    {
        using var rig = new Rig();
        rig.Registry.AddScene("old", """{ "objects": [ { "name": "Old", "components": [ { "type": "WakeProbe" } ] } ] }""");
        // Filler objects that make the scene too large to build in one frame, so there are frames
        // in between to look at.
        var objects = string.Join(",", Enumerable.Range(0, 600).Select(i => $$"""{ "name": "N{{i}}" }"""));
        rig.Registry.AddScene("new", $$"""
            { "objects": [
                { "name": "First", "components": [ { "type": "WakeProbe", "partner": { "ref": "Second" } } ] },
                { "name": "Second", "components": [ { "type": "WakeProbe", "partner": { "ref": "First" } } ] },
                {{objects}} ] }
            """);
        Assert.True(rig.Load("old").succeeded);
        var journal = WakeProbe.Journal(rig.World);
        // Drops the wake and start of the old scene, so the journal holds just what the change of
        // scene causes.
        journal.Clear();
        // Two frames of a third of a second bring the level time to about 0.67 s, so its reset by
        // the new scene can be seen.
        rig.World.Frame(1f / 3f);
        rig.World.Frame(1f / 3f);
        Assert.True(rig.World.Time.timeSinceLevelLoad > 0.5f);

        var op = rig.World.Scenes.LoadSceneAsync("new");
        var progress = new List<float>();
        bool oldSeenWhileLoading = false;
        // Steps the load by hand instead of through Load, because the world has to be checked
        // between frames.
        for (int i = 0; i < 500 && !op.isDone; i++)
        {
            if (op.parse is { } parse) SpinWait.SpinUntil(() => parse.IsCompleted, 5000);
            rig.World.Frame(0.02f);
            progress.Add(op.progress);
            if (!op.isDone)
            {
                // Gathers over the frames: one unfinished frame with the old object present is
                // enough to set it.
                oldSeenWhileLoading |= rig.World.Find("Old") is not null;
                // Objects under construction must not be found before the switch, or game code
                // could act on half a scene.
                Assert.Null(rig.World.Find("First"));
            }
        }
        Assert.True(op.succeeded, op.error);
        Assert.True(oldSeenWhileLoading);
        Assert.True(progress.Count >= 3, "a 600-object scene is built over several frames");
        // The last sample is left out: up to the switch progress stays at 0.9 or below, and the
        // switch takes it to 1.
        Assert.All(progress.Take(progress.Count - 1), p => Assert.InRange(p, 0f, 0.9f));
        // Equal to its own sorted copy, so progress never steps back.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);

        Assert.Null(rig.World.Find("Old"));
        Assert.NotNull(rig.World.Find("N599"));
        // The 600 fillers plus First and Second; the old root is no longer counted.
        Assert.Equal(602, rig.World.Roots.Count);
        // The old scene is destroyed before the new one wakes, and both Awakes come before either
        // Start. Components may therefore look for each other in Awake and rely on finished Awakes
        // in Start.
        Assert.Equal(["OnDestroy Old", "Awake First", "Awake Second", "Start First", "Start Second"], journal);
        // First wakes before Second, yet finds it active, so the whole scene is switched on before
        // the first Awake runs.
        Assert.True(rig.World.Find("First")!.GetComponent<WakeProbe>()!.partnerExistedAtAwake);
        // The level clock restarts at the switch, so at most the frame of 0.02 s or so has passed.
        Assert.True(rig.World.Time.timeSinceLevelLoad < 0.05f);
        Assert.Equal("new", rig.World.Scenes.activeSceneName);
        rig.NoErrors();
    }

    [Fact]
    public void A_scene_that_replaces_another_starts_with_time_running_and_nothing_held()
    {
        using var rig = new Rig();
        rig.Registry.AddScene("a", """{ "objects": [ { "name": "A" } ] }""");
        rig.Registry.AddScene("b", """{ "objects": [ { "name": "B" } ] }""");
        var input = rig.World.Input;
        // What a host sets up before the first scene stays.
        input.SetAxis("throttle", 0.25f);
        rig.World.Time.timeScale = 0.5f;
        // No scene is there to be replaced, so this load resets nothing. The checks that follow
        // depend on it being the first.
        Assert.True(rig.Load("a").succeeded);
        Assert.Equal(0.25f, input.GetAxis("throttle"));
        Assert.Equal(0.5f, rig.World.Time.timeScale);

        // The last scene froze time, opened the throttle, held a button and paused.
        rig.World.Time.timeScale = 0f;
        rig.World.Application.paused = true;
        input.SetAxis("throttle", 0.8f);
        input.SetButton("Fire", true);
        input.SetTouches([new Touch { fingerId = 0, phase = TouchPhase.Stationary }]);
        // Lets the world take up the new input before the button is read.
        rig.World.Frame(0.02f);
        Assert.True(input.GetButton("Fire"));

        // The load has to finish although time stands still and the application is paused, so it
        // can't depend on scaled time.
        Assert.True(rig.Load("b").succeeded);
        // Goes back to 1, not to the 0.5 that the host had set before the first scene.
        Assert.Equal(1f, rig.World.Time.timeScale);
        Assert.False(rig.World.Application.paused);
        Assert.Equal(0f, input.GetAxis("throttle"));
        Assert.False(input.GetButton("Fire"));
        // The held button is dropped without a release event, so the new scene does not react to a
        // button let go in the old one.
        Assert.False(input.GetButtonUp("Fire"));
        Assert.Equal(0, input.touchCount);
        // The button works again from its next press.
        input.SetButton("Fire", true);
        rig.World.Frame(0.02f);
        Assert.True(input.GetButtonDown("Fire"));
        double before = rig.World.Time.timeAsDouble;
        rig.World.Frame(0.02f);
        // The clock moving again shows that neither the zero time scale nor the pause is still in
        // force.
        Assert.True(rig.World.Time.timeAsDouble > before);
        rig.NoErrors();
    }

    /// <summary>
    /// Each row holds the scene text, the place the error must name and a part of the reason. The
    /// place is a path from the root "$", or a line for text that does not parse. A place that
    /// begins with "&lt;template" lies in one of the templates set up by the test that uses these
    /// rows.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes => new()
    {
        { """{ "objects": [ { "name": "A", } ] } x""", "line 1", "not valid JSON" },
        { """{ "objects": [ { "name": "A" """, "line", "not valid JSON" },
        { """[ 1, 2 ]""", "$", "one JSON object" },
        { """{ "object": [] }""", "$.object", "unknown key \"object\"" },
        { """{ "objects": [ { "nmae": "A" } ] }""", "$.objects[0].nmae", "unknown key \"nmae\"" },
        { """{ "objects": [ { "name": "A/B" } ] }""", "$.objects[0].name", "no '/'" },
        { """{ "objects": [ { "layer": 40 } ] }""", "$.objects[0].layer", "0 to 31" },
        { """{ "objects": [ { "layer": "IgnoreRaycats" } ] }""", "$.objects[0].layer", "unknown layer \"IgnoreRaycats\" (named layers: Default, IgnoreRaycast;" },
        { """{ "objects": [ { "layer": "ignoreraycast" } ] }""", "$.objects[0].layer", "unknown layer" },
        { """{ "objects": [ { "layer": true } ] }""", "$.objects[0].layer", "a layer name or a layer number" },
        { """{ "objects": [ { "template": "good", "overrides": { "Part": { "layer": "Water" } } } ] }""", "$.objects[0].overrides[\"Part\"].layer", "unknown layer \"Water\"" },
        { """{ "objects": [ { "position": [1, 2] } ] }""", "$.objects[0].position", "expected 3 numbers, found 2" },
        { """{ "objects": [ { "components": [ { "count": 1 } ] } ] }""", "$.objects[0].components[0]", "needs a \"type\"" },
        { """{ "objects": [ { "components": [ { "type": "NoSuchThing" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type \"NoSuchThing\"" },
        { """{ "objects": [ { "components": [ { "type": "String" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "cuont": 1 } ] } ] }""", "$.objects[0].components[0].cuont", "no scene field \"cuont\"" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "count": 1.5 } ] } ] }""", "$.objects[0].components[0].count", "whole number" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "count": 3000000000 } ] } ] }""", "$.objects[0].components[0].count", "out of range" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "flag": "yes" } ] } ] }""", "$.objects[0].components[0].flag", "true or false" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "mood": "Sad" } ] } ] }""", "$.objects[0].components[0].mood", "\"Sad\" is not one of Calm, Angry" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "tint": "#12" } ] } ] }""", "$.objects[0].components[0].tint", "not a colour" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "weights": [1, "x"] } ] } ] }""", "$.objects[0].components[0].weights[1]", "expected a number" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "levels": [ { "sped": 1 } ] } ] } ] }""", "$.objects[0].components[0].levels[0].sped", "no field \"sped\"" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "other": { "ref": "Nowhere" } } ] } ] }""", "$.objects[0].components[0].other.ref", "no object at \"Nowhere\"" },
        { """{ "objects": [ { "name": "A" }, { "components": [ { "type": "FieldZoo", "recorder": { "ref": "A" } } ] } ] }""", "$.objects[1].components[0].recorder", "has no CallLog" },
        { """{ "objects": [ { "name": "A" }, { "name": "A" }, { "components": [ { "type": "FieldZoo", "other": { "ref": "A" } } ] } ] }""", "$.objects[2].components[0].other.ref", "more than one" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "mesh": { "asset": "rock" } } ] } ] }""", "$.objects[0].components[0].mesh.asset", "no TestMesh asset named \"rock\"" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "other": "A" } ] } ] }""", "$.objects[0].components[0].other", "expected a reference" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "CallLog" }, { "type": "FieldZoo", "onPoke": [ { "target": "T", "component": "CallLog", "method": "Pong" } ] } ] } ] }""", "$.objects[0].components[1].onPoke[0].method", "no public operation Pong()" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "CallLog" }, { "type": "FieldZoo", "onPoke": [ { "target": "T", "component": "CallLog", "method": "Say", "arg": 3 } ] } ] } ] }""", "$.objects[0].components[1].onPoke[0].method", "Say(float)" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "FieldZoo", "onPoke": [ { "target": "T", "component": "CallLog", "method": "Ping" } ] } ] } ] }""", "$.objects[0].components[0].onPoke[0].component", "has no CallLog" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "FieldZoo", "onPoke": [ { "target": "U", "component": "CallLog", "method": "Ping" } ] } ] } ] }""", "$.objects[0].components[0].onPoke[0].target", "no object at \"U\"" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "CallLog" }, { "type": "FieldZoo", "onPoke": [ { "target": "T", "component": "CallLog", "method": "SetLevel", "dynamic": true, "arg": 1 } ] } ] } ] }""", "$.objects[0].components[1].onPoke[0].arg", "no fixed" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "CallLog" }, { "type": "FieldZoo", "onPoke": [ { "target": "T", "component": "CallLog", "method": "Say", "dynamic": true } ] } ] } ] }""", "$.objects[0].components[1].onPoke[0].method", "no public operation Say(bool)" },
        { """{ "objects": [ { "template": "nothere" } ] }""", "$.objects[0].template", "no template named \"nothere\"" },
        { """{ "objects": [ { "template": "../../etc/passwd" } ] }""", "$.objects[0].template", "no template named" },
        { """{ "objects": [ { "template": "loop" } ] }""", "<template loop>: $.children[0].template", "contains itself (loop > loop)" },
        { """{ "objects": [ { "template": "good", "overrides": { "Missing": { "active": false } } } ] }""", "$.objects[0].overrides[\"Missing\"]", "no object \"Missing\"" },
        { """{ "objects": [ { "name": "X", "overrides": {} } ] }""", "$.objects[0].overrides", "template instance" },
        { """{ "objects": [ { "template": "broken" } ] }""", "<template broken>: $.components[0].count", "expected a number (Int32)" },
        // Values of the wrong type or encoding.
        { """{ "objects": [ { "layer": "0" } ] }""", "$.objects[0].layer", "unknown layer \"0\"" },
        { """{ "objects": [ { "layer": null } ] }""", "$.objects[0].layer", "a layer name or a layer number" },
        { """{ "objects": [ { "layer": [] } ] }""", "$.objects[0].layer", "a layer name or a layer number" },
        { """{ "objects": [ { "layer": {} } ] }""", "$.objects[0].layer", "a layer name or a layer number" },
        { """{ "objects": [ { "template": "badlayer" } ] }""", "<template badlayer>: $.children[0].layer", "a layer name or a layer number" },
        { """{ "objects": [ { "name": "\ud800" } ] }""", "$.objects[0].name", "not text (a lone surrogate)" },
        { """{ "objects": [ { "name": "A", "tag": "x\udc00y" } ] }""", "$.objects[0].tag", "not text (a lone surrogate)" },
        { """{ "objects": [ { "name": "A", "\ud800": 1 } ] }""", "$.objects[0]", "a key holds an escape that is not text" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "names": ["ok", "\udfff"] } ] } ] }""", "$.objects[0].components[0].names[1]", "not text" },
        // Numbers beyond a float, wherever a float is read.
        { """{ "objects": [ { "position": [1e39, 0, 0] } ] }""", "$.objects[0].position[0]", "1e39 is out of range for a float" },
        { """{ "objects": [ { "euler": [0, -1e39, 0] } ] }""", "$.objects[0].euler[1]", "out of range for a float" },
        { """{ "objects": [ { "rotation": [0, 0, 0, 1e39] } ] }""", "$.objects[0].rotation[3]", "out of range for a float" },
        { """{ "objects": [ { "scale": 1e39 } ] }""", "$.objects[0].scale", "out of range for a float" },
        { """{ "objects": [ { "scale": [1, 1e39, 1] } ] }""", "$.objects[0].scale[1]", "out of range for a float" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "offset": [0, 0, 1e39] } ] } ] }""", "$.objects[0].components[0].offset[2]", "out of range for a float" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "tint": [1e39, 0, 0] } ] } ] }""", "$.objects[0].components[0].tint[0]", "out of range for a float" },
        { $$"""{ "objects": [ { "components": [ { "type": "FieldZoo", "tint": [0, {{new string('9', 400)}}, 0] } ] } ] }""", "$.objects[0].components[0].tint[1]", "out of range for a float" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "precise": 1e999 } ] } ] }""", "$.objects[0].components[0].precise", "out of range for Double" },
        { """{ "objects": [ { "components": [ { "type": "FieldZoo", "levels": [ { "speed": -1e39 } ] } ] } ] }""", "$.objects[0].components[0].levels[0].speed", "out of range for a float" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "CallLog" }, { "type": "FieldZoo", "onPoke": [ { "target": "T", "component": "CallLog", "method": "SetLevel", "arg": 1e39 } ] } ] } ] }""", "$.objects[0].components[1].onPoke[0].arg", "out of range for a float" },
        // Body parameters that would make the simulation non-finite.
        { """{ "objects": [ { "components": [ { "type": "Rigidbody", "drag": -1e30 } ] } ] }""", "$.objects[0].components[0].drag", "outside the range 0 to 10000 for drag" },
        { """{ "objects": [ { "components": [ { "type": "Rigidbody", "mass": 0 } ] } ] }""", "$.objects[0].components[0].mass", "outside the range" },
        { """{ "objects": [ { "components": [ { "type": "Rigidbody", "angularDrag": 1e20 } ] } ] }""", "$.objects[0].components[0].angularDrag", "outside the range" },
        { """{ "objects": [ { "components": [ { "type": "BoxCollider", "size": [1, -2, 1] } ] } ] }""", "$.objects[0].components[0].size", "-2 is outside the range 0 to 1000000 for size" },
        { """{ "objects": [ { "components": [ { "type": "WheelCollider", "suspensionSpring": { "spring": -5 } } ] } ] }""", "$.objects[0].components[0].suspensionSpring.spring", "outside the range" },
        { """{ "objects": [ { "components": [ { "type": "WheelCollider", "radius": 0 } ] } ] }""", "$.objects[0].components[0].radius", "outside the range" },
    };

    [Theory]
    [InlineData("\"IgnoreRaycast\"", 2)]
    [InlineData("\"Default\"", 0)]
    [InlineData("2", 2)]
    [InlineData("31", 31)]
    public void Layer_is_read_by_name_or_number_on_objects_and_in_overrides(string layer, int expected)
    {
        var rig = new Rig();
        // Both objects start on layer 5, which no row expects, so a value that was not overwritten
        // shows up as a failure.
        rig.Registry.AddTemplate("shell", """{ "name": "S", "layer": 5, "children": [ { "name": "Part", "layer": 5 } ] }""");
        rig.Registry.AddScene("layers", $$"""
            { "objects": [
              { "name": "Own", "layer": {{layer}} },
              { "template": "shell", "name": "Shell", "layer": {{layer}}, "overrides": { "Part": { "layer": {{layer}} } } }
            ] }
            """);
        var op = rig.Load("layers");
        Assert.True(op.succeeded, op.error);
        // Covers the three places a layer can be given: an object of the scene, the root of an
        // instance, and a part inside it through overrides.
        Assert.Equal([expected, expected, expected],
            new[] { "Own", "Shell", "Shell/Part" }.Select(p => rig.World.Find(p)!.layer));
    }

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scene_file_is_refused_whole_with_place_and_reason_and_the_current_scene_stays(string json, string where, string why)
    {
        using var rig = new Rig();
        // These templates serve the rows that name them: one contains itself, one is sound, and
        // two carry an error of their own that must be reported against the template, not the
        // scene.
        rig.Registry.AddTemplate("loop", """{ "name": "L", "children": [ { "template": "loop" } ] }""");
        rig.Registry.AddTemplate("good", """{ "name": "G", "children": [ { "name": "Part" } ] }""");
        rig.Registry.AddTemplate("broken", """{ "name": "B", "components": [ { "type": "FieldZoo", "count": "many" } ] }""");
        rig.Registry.AddTemplate("badlayer", """{ "name": "B", "children": [ { "name": "C", "layer": {} } ] }""");
        rig.Registry.AddScene("current", """{ "objects": [ { "name": "Keep", "components": [ { "type": "CallLog" } ] } ] }""");
        rig.Registry.AddScene("bad", json);
        // The reason must reach the log as well as the operation, and is announced before either
        // load.
        rig.ExpectError(why);
        // A good scene has to be running first, or there would be nothing to show that the refusal
        // leaves it alone.
        Assert.True(rig.Load("current").succeeded);

        var op = rig.Load("bad");
        Assert.False(op.succeeded);
        // Rows give just the path within the scene, and the scene's name is put in front here.
        // Places starting with '<' already name their template and are used as they are.
        Assert.StartsWith(where.StartsWith('<') ? where : "<scene bad>: " + where, op.error);
        Assert.Contains(why, op.error);
        Assert.Contains(rig.Log.Errors, e => e.Message.Contains(why));

        // Nothing of the bad file was left behind, and the scene that was there still runs.
        Assert.Equal(["Keep"], rig.World.Roots.Select(r => r.gameObject.name));
        Assert.Equal("current", rig.World.Scenes.activeSceneName);
        // Objects built for templates must not be left behind by the refused file either.
        Assert.Equal(0, rig.World.Templates.transform.childCount);
        // Keep must still be awake and enabled, not merely present.
        Assert.True(rig.World.Find("Keep")!.GetComponent<CallLog>()!.isActiveAndEnabled);
    }

    [Theory]
    // Six templates of ten copies each: a million objects from a few hundred bytes.
    [InlineData(6, 10, "the scene expands to more than 100000 objects (expanding t0 > t1 (11111 objects) > t2 (1111 objects) > t3 (111 objects) > t4 (11 objects) > t5 (1 objects))")]
    // One copy each, but a chain too deep to follow.
    [InlineData(40, 1, "templates are nested more than 32 deep (t0 > t1 > t2")]
    public void Template_expansion_is_capped_before_anything_is_made_and_names_the_chain(int levels, int copies, string why)
    {
        using var rig = new Rig();
        for (int i = 0; i < levels; i++)
        {
            // The last level has no children, and each other level repeats the next one copies
            // times. Counted from the bottom with ten copies, the sizes are 1, 11, 111, 1111 and
            // 11111, so t0 comes to 111111 objects and passes the cap of 100000.
            var children = i == levels - 1 ? "" : string.Join(", ", Enumerable.Repeat($$"""{ "template": "t{{i + 1}}" }""", copies));
            rig.Registry.AddTemplate($"t{i}", $$"""{ "name": "T{{i}}", "children": [ {{children}} ] }""");
        }
        rig.Registry.AddScene("bomb", """{ "objects": [ { "template": "t0" } ] }""");
        rig.ExpectError(why);
        var op = rig.Load("bomb");
        Assert.False(op.succeeded);
        Assert.Contains(why, op.error);
        // The cap is worked out from the text, so not a single object may have been made.
        Assert.Empty(rig.World.Roots);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("enum")]
    [InlineData("ref")]
    [InlineData("type")]
    public void Refusal_quotes_only_a_short_escaped_prefix_of_what_the_file_says(string where)
    {
        using var rig = new Rig();
        // Long enough to flood a console; the line break would forge a log line of its own.
        var junk = "A\\n[error] FORGED" + new string('x', 200_000);
        // Puts the same text in four places whose messages quote the file: a key, an enum value, a
        // reference and a component type. The doubled backslash leaves \n for the JSON reader,
        // which turns it into a real line break.
        rig.Registry.AddScene("bad", where switch
        {
            "key" => $$"""{ "objects": [ { "{{junk}}": 1 } ] }""",
            "enum" => $$"""{ "objects": [ { "components": [ { "type": "FieldZoo", "mood": "{{junk}}" } ] } ] }""",
            "ref" => $$"""{ "objects": [ { "components": [ { "type": "FieldZoo", "other": { "ref": "{{junk}}" } } ] } ] }""",
            _ => $$"""{ "objects": [ { "components": [ { "type": "{{junk}}" } ] } ] }""",
        });
        rig.ExpectError("FORGED");
        // The direct load throws while the async one stores its error, so both routes are checked
        // for the same limits.
        var refused = Assert.Throws<SceneLoadException>(() => rig.World.Scenes.LoadScene("bad"));
        var op = rig.Load("bad");
        foreach (var message in new[] { refused.Message, op.error! })
        {
            // The file's text is over 200,000 characters long, so a message within 1000 can hold
            // no more than a short piece of it.
            Assert.InRange(message.Length, 1, 1000);
            // The line break has to appear spelled out as an escape, which keeps the message on
            // one line.
            Assert.Contains("\"A\\u000a[error] FORGED", message);
            Assert.DoesNotContain('\n', message);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../scenes/current")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Scene_names_are_looked_up_never_opened_as_paths(string name)
    {
        using var rig = new Rig();
        rig.Registry.AddScene("current", """{ "objects": [ { "name": "Keep" } ] }""");
        // The scene called "current" exists, so the name "../scenes/current" would find something
        // if it were taken as a path.
        Assert.True(rig.Load("current").succeeded);
        rig.ExpectError($"there is no scene named \"{name}\"");
        var op = rig.World.Scenes.LoadSceneAsync(name);
        // An unknown name ends the operation at once, with no frame run, because there is nothing
        // to parse.
        Assert.True(op.isDone);
        Assert.Contains($"there is no scene named \"{name}\"", op.error);
        Assert.NotNull(rig.World.Find("Keep"));
    }

    [Fact]
    public void Registry_finds_scene_and_template_files_by_name_in_the_content_folder()
    {
        // A fresh folder with a unique name, so runs side by side do not meet.
        var dir = Directory.CreateTempSubdirectory("sandwing-content").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            Directory.CreateDirectory(Path.Combine(dir, "templates"));
            File.WriteAllText(Path.Combine(dir, "scenes", "island.json"), """{ "objects": [ { "template": "crate", "name": "C1" } ] }""");
            // Its name holds a space and an exclamation mark, and the registry is expected to
            // leave it out of its list.
            File.WriteAllText(Path.Combine(dir, "scenes", "bad name!.json"), "{}");
            File.WriteAllText(Path.Combine(dir, "templates", "crate.json"), """{ "name": "Crate", "components": [ { "type": "CallLog" } ] }""");
            var reg = new SceneRegistry(dir);
            // Names are listed without the extension, in the form that LoadScene and "template"
            // take.
            Assert.Equal(["island"], reg.SceneNames);
            Assert.Equal(["crate"], reg.TemplateNames);

            using var rig = new Rig();
            // Takes the place of the rig's in-memory registry, so both the scene and the crate it
            // uses come from disk.
            rig.World.Scenes.Registry = reg;
            rig.World.Scenes.LoadScene("island");
            // The CallLog is written in crate.json alone, so finding it on C1 shows that the
            // template file was read.
            Assert.NotNull(rig.World.Find("C1")!.GetComponent<CallLog>());
            rig.NoErrors();
        }
        finally
        {
            // Deletes the folder with its contents even when an assert fails; the rig has been
            // disposed by then, as its scope ends with the try block.
            Directory.Delete(dir, true);
        }
    }
}
