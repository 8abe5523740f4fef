namespace Sandwing.Platform;

/// <summary>A scene load in progress: progress runs to 0.9 while building, and 1 once the scene is live.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => sceneName = name;

    public string sceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>Why the load was refused (file, JSON path, reason); null while loading and on success.</summary>
    public string? error { get; internal set; }
    public bool succeeded => isDone && error is null;
    public event Action<SceneLoadOperation>? completed;

    internal Task<(ParsedScene scene, SceneParser parser)>? parse;
    internal SceneBuilder? builder;
    internal SceneParser? parser;
    internal bool built;
    internal bool readOnePump;

    internal void Complete(string? failure)
    {
        error = failure;
        if (failure is null) progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// A world's scenes: loads a scene by name (parse and check on a worker thread, build over frames,
/// then replace the current scene in one go) and keeps the templates that scenes and code instantiate.
/// A file that fails any check is refused whole and the current scene stays.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, GameObject> _templateObjects = new(StringComparer.Ordinal);
    private SceneRegistry? _registry;
    private SceneLoadOperation? _current;

    internal SceneManager(World world) => _world = world;

    /// <summary>Scene and template files; by default those in the folder <see cref="ContentFolder.Find"/> finds.</summary>
    public SceneRegistry Registry
    {
        get => _registry ??= new SceneRegistry(ContentFolder.Find());
        set => _registry = value;
    }

    /// <summary>Objects built per frame while a scene loads.</summary>
    public int objectsPerFrame { get; set; } = 256;

    /// <summary>
    /// While set, a load that has built everything waits at progress 0.9 before it replaces the scene
    /// (a loading screen that wants to be seen, a test that looks at the bar at that moment).
    /// </summary>
    public bool holdActivation { get; set; }

    /// <summary>
    /// While set, the frame after a load begins shows the file being read and the next one waits for the
    /// reading to finish: a run not paced by the wall clock (headless) then loads at the same frame on any
    /// machine, so its dumps and replays repeat.
    /// </summary>
    public bool waitForParse { get; set; }

    public string? activeSceneName { get; private set; }
    public bool isLoading => _current is not null;

    /// <summary>After a new scene has gone live (its objects have had Awake and OnEnable).</summary>
    public event Action<string>? sceneLoaded;

    /// <summary>Starts loading; the world's frames carry it on. A newer load replaces one in flight.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (_current is not null) Abandon(_current, "replaced by a newer load");
        if (!SceneRegistry.IsValidName(name) || !Registry.HasScene(name))
        {
            Fail(op, $"there is no scene named {SceneText.Quote(name)}");
            return op;
        }
        var registry = Registry;
        var assets = _world.Assets;
        var types = _world.ComponentTypes;
        op.parse = Task.Run(() =>
        {
            var parser = new SceneParser(registry, assets, types);
            return (parser.ParseScene(name), parser);
        });
        _current = op;
        return op;
    }

    /// <summary>Loads at once on this thread; throws <see cref="SceneLoadException"/> for a bad file.</summary>
    public void LoadScene(string name)
    {
        if (_current is not null) Abandon(_current, "replaced by a newer load");
        if (!SceneRegistry.IsValidName(name) || !Registry.HasScene(name))
            throw new SceneLoadException($"<scene {name}>", "$", $"there is no scene named {SceneText.Quote(name)}");
        var parser = new SceneParser(Registry, _world.Assets, _world.ComponentTypes);
        var scene = parser.ParseScene(name);
        var builder = StartBuild(scene, parser);
        try { builder.Finish(); }
        catch { _world.DestroyImmediate(builder.Holder.gameObject); throw; }
        Activate(name, builder);
    }

    /// <summary>Carries a load on; the world calls it at the start of every frame.</summary>
    internal void Pump()
    {
        var op = _current;
        if (op is null) return;
        try
        {
            if (op.builder is null)
            {
                if (waitForParse && !op.readOnePump)
                {
                    op.readOnePump = true;
                    op.progress = 0.1f;
                    return;
                }
                if (waitForParse) ((IAsyncResult)op.parse!).AsyncWaitHandle.WaitOne();
                if (!op.parse!.IsCompleted) { op.progress = 0.1f; return; }
                if (op.parse.IsFaulted)
                {
                    var e = op.parse.Exception!.InnerException ?? op.parse.Exception;
                    _current = null;
                    Fail(op, e is SceneLoadException ? e.Message : $"{op.sceneName}: {e.GetType().Name}: {e.Message}");
                    return;
                }
                var (scene, parser) = op.parse.Result;
                op.parser = parser;
                op.builder = StartBuild(scene, parser);
            }
            if (!op.built)
            {
                if (!op.builder.Step(objectsPerFrame))
                {
                    op.progress = 0.2f + 0.7f * op.builder.Fraction;
                    return;
                }
                op.built = true;
                op.progress = 0.9f;
            }
            if (holdActivation) return;
            _current = null;
            Activate(op.sceneName, op.builder);
            op.Complete(null);
        }
        catch (Exception e)
        {
            if (op.builder is not null) _world.DestroyImmediate(op.builder.Holder.gameObject);
            _current = null;
            Fail(op, e is SceneLoadException ? e.Message : $"{op.sceneName}: {e.GetType().Name}: {e.Message}");
        }
    }

    private SceneBuilder StartBuild(ParsedScene scene, SceneParser parser)
    {
        foreach (var t in parser.ValueTemplates) BuildTemplate(t, parser);
        // An inactive holder outside the scene keeps the new objects asleep until activation.
        var holder = new GameObject(_world, "[loading " + scene.Name + "]");
        _world.UnregisterRoot(holder.transform);
        holder.SetActive(false);
        return new SceneBuilder(_world, scene.Roots, holder.transform, n => BuildTemplate(n, parser));
    }

    private void Activate(string name, SceneBuilder builder)
    {
        _world.BeginBatch();
        try
        {
            _world.ClearScene();
            foreach (var root in builder.Roots) root.transform.SetParent(null, false);
        }
        finally
        {
            _world.EndBatch();
            _world.DestroyImmediate(builder.Holder.gameObject);
        }
        // A scene that replaces another starts running and with nothing held: a frozen clock or an
        // open throttle left behind by the last scene is not this one's.
        if (activeSceneName is not null)
        {
            _world.Time.timeScale = 1f;
            _world.Input.Reset();
            _world.Application.paused = false;
        }
        activeSceneName = name;
        _world.MarkLevelLoaded();
        _world.Log.Info($"scene \"{name}\" loaded");
        sceneLoaded?.Invoke(name);
    }

    private void Fail(SceneLoadOperation op, string message)
    {
        _world.Log.Error("scene load refused: " + message);
        op.Complete(message);
    }

    private void Abandon(SceneLoadOperation op, string why)
    {
        if (op.builder is not null) _world.DestroyImmediate(op.builder.Holder.gameObject);
        _current = null;
        _world.Log.Warning($"scene load of \"{op.sceneName}\" abandoned: {why}");
        op.Complete(why);
    }

    // ---- templates ----------------------------------------------------------------------------

    /// <summary>
    /// The template object of that name under the world's template holder, made from its file on first
    /// use; null (with the reason logged) when there is none or its file is bad.
    /// </summary>
    public GameObject? FindTemplate(string name)
    {
        if (_templateObjects.TryGetValue(name, out var go) && go) return go;
        if (!SceneRegistry.IsValidName(name) || !Registry.TryGetTemplate(name, out _))
        {
            _world.Log.Error($"there is no template named {SceneText.Quote(name)}");
            return null;
        }
        try
        {
            var parser = new SceneParser(Registry, _world.Assets, _world.ComponentTypes);
            parser.CheckTemplate(name, $"<template {name}>", "$");
            return BuildTemplate(name, parser);
        }
        catch (SceneLoadException e)
        {
            _world.Log.Error("template refused: " + e.Message);
            return null;
        }
    }

    /// <summary>Puts a template object made by code under a name (tests, generated content).</summary>
    public void RegisterTemplate(string name, GameObject template)
    {
        if (!ReferenceEquals(template.transform.parent, _world.Templates.transform))
            template.transform.SetParent(_world.Templates.transform, false);
        _templateObjects[name] = template;
    }

    private GameObject BuildTemplate(string name, SceneParser parser)
    {
        if (_templateObjects.TryGetValue(name, out var done) && done) return done;
        var plan = parser.GetTemplate(name, $"<template {name}>", "$");
        var builder = new SceneBuilder(_world, [plan], _world.Templates.transform, n => BuildTemplate(n, parser));
        // Registered before its fields are set, so a template may refer to itself (a shell that fires shells).
        builder.CreateAll();
        var go = builder.Roots[0];
        _templateObjects[name] = go;
        try { builder.Finish(); }
        catch
        {
            _templateObjects.Remove(name);
            _world.DestroyImmediate(go);
            throw;
        }
        return go;
    }
}
