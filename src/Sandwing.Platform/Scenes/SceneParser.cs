/*
 * Turns scene and template JSON into NodeSpec trees that SceneBuilder can make into objects.
 * ParseScene reads one document and hands each entry to ParseNode, which recurses through children
 * and, for a "template" key, calls GetTemplate; that parses the template's file through the same
 * ParseNode, and the instance then works on a clone. Field values stay raw JSON until CheckTree
 * converts them once as a trial, after the whole tree exists. The template cache, the stack of
 * open templates and the object count belong to one parser and are not locked, so only one thread
 * may use a parser at a time. Bad content surfaces as SceneLoadException.
 */
using System.Numerics;
using System.Text.Json;

namespace Sandwing.Platform;

/// <summary>A scene read, expanded and checked: ready to build on the main thread.</summary>
internal sealed class ParsedScene
{
    public required string Name;
    public required string File;
    /// <summary>
    /// The same list object serves as RefScope.SceneRoots, so a scope made before parsing sees
    /// every root added later. Replacing the list instead of filling it would break that link.
    /// </summary>
    public readonly List<NodeSpec> Roots = [];
}

/// <summary>
/// Reads scene and template files into object trees, expands template instances and checks every
/// value, reference and event entry, so that building can no longer fail on the file's account.
/// Touches no world state except the thread-safe asset registry: it runs on a worker thread.
/// </summary>
internal sealed class SceneParser
{
    /// <summary>
    /// MaxDepth also bounds ParseNode's recursion within one file. Each level of children costs two
    /// JSON levels, an array and an object, so 128 leaves room for roughly 63 nested objects. A
    /// deeper file fails in JsonDocument.Parse and is reported as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>Objects one load may hold once templates are expanded: the scene, its templates and every copy.</summary>
    public const int MaxObjects = 100_000;

    /// <summary>How deep templates may place templates.</summary>
    public const int MaxTemplateDepth = 32;

    private readonly SceneRegistry _registry;
    private readonly AssetRegistry _assets;
    private readonly ComponentTypes _types;
    /// <summary>
    /// Finished templates only: a name enters once its whole file has parsed. The trees are shared
    /// by all later uses, so an instance must edit a clone and not the cached node.
    /// </summary>
    private readonly Dictionary<string, NodeSpec> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _checkedTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Templates whose files are being parsed right now, outermost first. It is empty while the
    /// scene's own objects are read, and serves cycle detection, the depth limit and error chains.
    /// </summary>
    private readonly List<string> _templateStack = [];
    /// <summary>
    /// Node count of each finished template with its nested instances expanded. It is filled
    /// together with the template cache, so the size is known before an instance is reserved.
    /// </summary>
    private readonly Dictionary<string, int> _templateSizes = new(StringComparer.Ordinal);
    // Per template, the biggest template it places, so a refusal can name the chain that blew up.
    private readonly Dictionary<string, string> _heaviest = new(StringComparer.Ordinal);
    /// <summary>
    /// Running total for this parser; it only grows. A template of 3 plain objects placed twice
    /// adds 9: 3 while its file is parsed and 3 for each copy.
    /// </summary>
    private int _objects;

    public SceneParser(SceneRegistry registry, AssetRegistry assets, ComponentTypes types)
    {
        _registry = registry;
        _assets = assets;
        _types = types;
    }

    /// <summary>Templates that values of the scene refer to; the builder makes them under the world's template holder.</summary>
    public readonly HashSet<string> ValueTemplates = new(StringComparer.Ordinal);

    /// <summary>
    /// A missing "objects" key gives an empty scene, while a repeated one appends to the same
    /// roots. Errors leave as SceneLoadException and no partial scene is returned.
    /// </summary>
    public ParsedScene ParseScene(string name)
    {
        if (!_registry.TryGetScene(name, out var src))
            throw new SceneLoadException($"<scene {name}>", "$", $"there is no scene named {SceneText.Quote(name)}");
        var root = ReadDocument(src);
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException(src.DisplayPath, "$", "a scene file holds one JSON object with an \"objects\" array");
        var scene = new ParsedScene { Name = name, File = src.DisplayPath };
        // One scope is shared by all objects written in this file, and each FieldSpec keeps it for
        // resolving references later.
        var scope = new RefScope { SceneRoots = scene.Roots };
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw new SceneLoadException(src.DisplayPath, "$.objects", "expected an array of objects");
                    int i = 0;
                    foreach (var o in p.Value.EnumerateArray())
                        scene.Roots.Add(ParseNode(o, src.DisplayPath, $"$.objects[{i++}]", scope));
                    break;
                // Accepted but ignored: the scene's name is the one the caller asked for.
                case "name":
                case "description":
                    break;
                default:
                    throw new SceneLoadException(src.DisplayPath, "$." + p.Name, $"unknown key {SceneText.Quote(p.Name)} (expected \"objects\")");
            }
        }
        // ParseNode checks only the names of a node's children, so the roots need their own check
        // here.
        CheckSiblings(scene.Roots, src.DisplayPath, "$.objects");
        // Values are converted only after every root is parsed, so a field can be checked against
        // objects listed further down the file.
        foreach (var n in scene.Roots) CheckTree(n);
        return scene;
    }

    /// <summary>A template's expanded tree; the caller clones it for each instance.</summary>
    public NodeSpec GetTemplate(string name, string file, string jsonPath)
    {
        // Values are not checked here; that is left to CheckTemplate, or to CheckTree on the tree
        // that holds the clone.
        if (_templates.TryGetValue(name, out var done)) return done;
        if (!SceneRegistry.IsValidName(name) || !_registry.TryGetTemplate(name, out var src))
            throw new SceneLoadException(file, jsonPath, $"there is no template named {SceneText.Quote(name)}");
        // A template that is still open is not in the cache yet, so a cycle arrives here instead
        // of recursing forever. If A places B and B places A, the stack is [A, B] and the message
        // shows "A > B > A".
        if (_templateStack.Contains(name))
            throw new SceneLoadException(file, jsonPath, $"template {SceneText.Quote(name)} contains itself ({Chain(name)})");
        // With 32 templates open, a 33rd is refused. Templates already in the cache returned
        // earlier and do not count against this limit.
        if (_templateStack.Count >= MaxTemplateDepth)
            throw new SceneLoadException(file, jsonPath, $"templates are nested more than {MaxTemplateDepth} deep ({Chain(name)})");
        // Must be pushed before ParseNode runs, because nested GetTemplate calls and the
        // "heaviest" bookkeeping read the top of the stack.
        _templateStack.Add(name);
        try
        {
            var root = ReadDocument(src);
            // A fresh scope keeps the template's references inside its own tree, whichever scene
            // or template places it. Root can be set only after parsing, but the fields already
            // hold this scope object and so see it.
            var scope = new RefScope();
            var node = ParseNode(root, src.DisplayPath, "$", scope);
            scope.Root = node;
            _templates[name] = node;
            // Nested instances are already expanded in the tree, so this is the full cost of one
            // copy.
            _templateSizes[name] = CountNodes(node);
            return node;
        }
        finally
        {
            // Popped on failure as well, so the stack matches the templates really open.
            _templateStack.RemoveAt(_templateStack.Count - 1);
        }
    }

    /// <summary>
    /// The name is appended because it has not been pushed when the errors are raised.
    /// </summary>
    private string Chain(string name) => string.Join(" > ", [.. _templateStack, name]);

    /// <summary>
    /// Walks with an explicit stack, since expanded templates can nest far deeper than any single
    /// file. The root counts too, so the result is at least 1.
    /// </summary>
    private static int CountNodes(NodeSpec root)
    {
        int n = 0;
        var stack = new Stack<NodeSpec>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            n++;
            foreach (var c in stack.Pop().Children) stack.Push(c);
        }
        return n;
    }

    /// <summary>Counts objects before they are made, so a file of a few hundred bytes cannot expand to millions.</summary>
    private void Reserve(int count, string file, string path, string? template)
    {
        // Exactly MaxObjects is allowed: 99,998 plus 2 passes, plus 3 throws and leaves the total
        // unchanged. The sum is done as long so that it cannot wrap around.
        if ((long)_objects + count <= MaxObjects)
        {
            _objects += count;
            return;
        }
        string? why = null;
        if (template is not null)
        {
            // Lists the open templates first, without sizes because they are unfinished, then
            // follows the biggest nested template from one to the next. A result might read "A
            // (9000 objects) > B (900 objects)". The cap of 64 entries bounds the message.
            var chain = new List<string>(_templateStack);
            for (string? t = template; t is not null && chain.Count < 2 * MaxTemplateDepth; t = _heaviest.GetValueOrDefault(t))
                chain.Add($"{t} ({_templateSizes[t]} objects)");
            why = $" (expanding {string.Join(" > ", chain)})";
        }
        throw new SceneLoadException(file, path, $"the scene expands to more than {MaxObjects} objects{why}");
    }

    /// <summary>Checks a template's own values once (it is built as a value, not only expanded).</summary>
    public void CheckTemplate(string name, string file, string jsonPath)
    {
        var t = GetTemplate(name, file, jsonPath);
        // The name is recorded before the check starts, so a request for the same template made
        // during the check returns at once.
        if (_checkedTemplates.Add(name)) CheckTree(t);
    }

    private JsonElement ReadDocument(SceneRegistry.Source src)
    {
        string text;
        // Only I/O and access failures become SceneLoadException here; other exception types pass
        // through unchanged.
        try { text = src.Read(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(src.DisplayPath, "$", $"cannot read the file: {e.Message}", e);
        }
        try
        {
            // The document stays alive with its elements for the rest of the load.
            var root = JsonDocument.Parse(text, Options).RootElement;
            // Done before the root is handed out, because GetString and property names throw
            // InvalidOperationException on such escapes, and the later readers do not catch it.
            CheckText(root, src.DisplayPath, "$");
            return root;
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "$";
            throw new SceneLoadException(src.DisplayPath, where, "not valid JSON: " + FirstSentence(e.Message), e);
        }
    }

    /// <summary>
    /// Refuses escapes that decode to no text (a lone surrogate such as "\ud800"), in keys and in
    /// values, before anything reads them as strings.
    /// </summary>
    private static void CheckText(JsonElement root, string file, string path)
    {
        var stack = new Stack<(JsonElement e, string path)>();
        stack.Push((root, path));
        while (stack.Count > 0)
        {
            var (e, at) = stack.Pop();
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    // Strings are decoded just to see whether that throws. Numbers, booleans and
                    // null need no test and fall through the switch.
                    Decode(e, file, at);
                    break;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (var item in e.EnumerateArray()) stack.Push((item, $"{at}[{i++}]"));
                    break;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        string name;
                        // A key that cannot be decoded cannot be printed either, so the error
                        // gives the path of the object that holds it.
                        try { name = p.Name; }
                        catch (InvalidOperationException) { throw new SceneLoadException(file, at, "a key holds an escape that is not text (a lone surrogate)"); }
                        stack.Push((p.Value, at + "." + name));
                    }
                    break;
            }
        }
    }

    private static void Decode(JsonElement e, string file, string path)
    {
        try { _ = e.GetString(); }
        catch (InvalidOperationException) { throw new SceneLoadException(file, path, "the string holds an escape that is not text (a lone surrogate)"); }
    }

    private static string FirstSentence(string m)
    {
        // A message without the marker comes back whole.
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    // ---- objects ------------------------------------------------------------------------------

    private NodeSpec ParseNode(JsonElement e, string file, string path, RefScope scope)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException(file, path, "expected an object");
        NodeSpec node;
        // Looked up ahead of the other keys so that they change the clone, wherever "template"
        // stands in the object.
        if (e.TryGetProperty("template", out var tv))
        {
            if (tv.ValueKind != JsonValueKind.String)
                throw new SceneLoadException(file, path + ".template", "expected a template name");
            // Comes before Reserve, because parsing the template is what fills in its size.
            var template = GetTemplate(tv.GetString()!, file, path + ".template");
            var placed = tv.GetString()!;
            // Reserved before cloning, so an oversized expansion is refused before the copy takes
            // memory.
            Reserve(_templateSizes[placed], file, path + ".template", placed);
            if (_templateStack.Count > 0)
            {
                // The innermost open template is the one placing this instance. When the scene
                // itself places it, the stack is empty and nothing is recorded.
                var owner = _templateStack[^1];
                if (!_heaviest.TryGetValue(owner, out var was) || _templateSizes[was] < _templateSizes[placed]) _heaviest[owner] = placed;
            }
            var nodes = new Dictionary<NodeSpec, NodeSpec>(ReferenceEqualityComparer.Instance);
            var scopes = new Dictionary<RefScope, RefScope>(ReferenceEqualityComparer.Instance);
            // Both maps compare by reference and go on to FixScopes, so that the copy's references
            // can be moved from the template's scope to its own.
            node = template.Clone(nodes, scopes);
            NodeSpec.FixScopes(nodes, scopes);
        }
        else
        {
            Reserve(1, file, path, null);
            node = new NodeSpec();
        }
        // For an instance this makes the root node report the place that uses the template.
        node.File = file;
        node.JsonPath = path;
        bool isInstance = e.TryGetProperty("template", out _);
        // Keys apply in file order, so a later key wins where two write the same property.
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "template": break;
                case "name": node.Name = ReadString(p.Value, file, at); break;
                case "overrides":
                    if (!isInstance) throw new SceneLoadException(file, at, "\"overrides\" belongs to a template instance");
                    // Sees the tree as it stands at this key: children listed before "overrides"
                    // can be addressed, those listed after it cannot.
                    ParseOverrides(node, p.Value, file, at, scope);
                    break;
                default:
                    if (!ReadCommon(node, p, file, at, scope, merge: isInstance))
                        throw new SceneLoadException(file, at, $"unknown key {SceneText.Quote(p.Name)} on an object");
                    break;
            }
        }
        CheckSiblings(node.Children, file, path + ".children");
        return node;
    }

    /// <summary>The keys an object and an override share: tag, layer, activity, pose, components, children.</summary>
    private bool ReadCommon(NodeSpec node, JsonProperty p, string file, string at, RefScope scope, bool merge)
    {
        // False means only that the key is unknown, which lets each caller word its own error; a
        // bad value for a known key throws.
        switch (p.Name)
        {
            case "tag": node.Tag = ReadString(p.Value, file, at); return true;
            case "active": node.Active = ReadBool(p.Value, file, at); return true;
            case "layer": node.Layer = ReadLayer(p.Value, file, at); return true;
            case "position": node.Position = (Vector3)ValueConverter.ReadVector(p.Value, typeof(Vector3), file, at); return true;
            // Writes the same property as "rotation"; if an object gives both, the later one wins.
            case "euler": node.Rotation = Rotations.Euler((Vector3)ValueConverter.ReadVector(p.Value, typeof(Vector3), file, at)); return true;
            case "rotation": node.Rotation = (Quaternion)ValueConverter.ReadVector(p.Value, typeof(Quaternion), file, at); return true;
            case "scale":
                // A single number scales evenly: 2 becomes (2, 2, 2).
                node.Scale = p.Value.ValueKind == JsonValueKind.Number
                    ? new Vector3(ValueConverter.ReadFloat(p.Value, file, at))
                    : (Vector3)ValueConverter.ReadVector(p.Value, typeof(Vector3), file, at);
                return true;
            case "components":
                ParseComponents(node, p.Value, file, at, scope, merge);
                return true;
            case "children":
                if (p.Value.ValueKind != JsonValueKind.Array)
                    throw new SceneLoadException(file, at, "expected an array of objects");
                int i = 0;
                foreach (var c in p.Value.EnumerateArray())
                    node.Children.Add(ParseNode(c, file, $"{at}[{i++}]", scope));
                return true;
            default:
                return false;
        }
    }

    private static void CheckSiblings(List<NodeSpec> nodes, string file, string path)
    {
        // A slash separates the steps of an override path, so a name holding one could not be
        // addressed. Duplicate names are allowed here and matter only when an override path meets
        // them.
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].Name.Length == 0 || nodes[i].Name.Contains('/'))
                throw new SceneLoadException(file, $"{path}[{i}].name", "an object name must be non-empty and hold no '/'");
    }

    private void ParseOverrides(NodeSpec instance, JsonElement e, string file, string path, RefScope scope)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException(file, path, "expected an object mapping paths inside the template to changes");
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}[\"{p.Name}\"]";
            var target = instance;
            // Walks down from the instance root one name at a time: "Turret/Barrel" finds Turret,
            // then Barrel inside it. Empty segments are dropped, so "" and "/" both mean the
            // instance root itself.
            foreach (var seg in p.Name.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                target = target.FindChild(seg, out var ambiguous)
                    ?? throw new SceneLoadException(file, at, $"the template has no object {SceneText.Quote(p.Name)}");
                if (ambiguous) throw new SceneLoadException(file, at, $"{SceneText.Quote(p.Name)} names more than one object in the template");
            }
            if (p.Value.ValueKind != JsonValueKind.Object) throw new SceneLoadException(file, at, "expected an object");
            foreach (var q in p.Value.EnumerateObject())
            {
                var qa = at + "." + q.Name;
                // The scope passed on is that of the file containing the override, so references
                // written there resolve in that file and not in the template. "name" is not among
                // the shared keys, so an override cannot rename an object.
                if (!ReadCommon(target, q, file, qa, scope, merge: true))
                    throw new SceneLoadException(file, qa, $"unknown key {SceneText.Quote(q.Name)} in an override");
            }
        }
    }

    private void ParseComponents(NodeSpec node, JsonElement e, string file, string path, RefScope scope, bool merge)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException(file, path, "expected an array of components");
        int i = 0;
        foreach (var c in e.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw new SceneLoadException(file, at, "expected a component object");
            if (!c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                throw new SceneLoadException(file, at, "a component needs a \"type\"");
            var type = _types.Find(tn.GetString()!, out var problem)
                ?? throw new SceneLoadException(file, at + ".type", problem!);
            ComponentSpec? plan = null;
            // When merging, an entry updates the first component of exactly that type and adds one
            // only if there is none. On a plain object each entry makes a new component, so the
            // same type listed twice gives two.
            if (merge)
                foreach (var existing in node.Components)
                    if (existing.Type == type) { plan = existing; break; }
            if (plan is null)
            {
                plan = new ComponentSpec { Type = type, File = file, JsonPath = at };
                node.Components.Add(plan);
            }
            foreach (var p in c.EnumerateObject())
            {
                var fa = at + "." + p.Name;
                if (p.Name == "type") continue;
                // On a component that is not a Behaviour, "enabled" is looked up as an ordinary
                // field.
                if (p.Name == "enabled" && typeof(Behaviour).IsAssignableFrom(type))
                {
                    plan.Enabled = ReadBool(p.Value, file, fa);
                    continue;
                }
                var member = SceneFields.Find(type, p.Name)
                    ?? throw new SceneLoadException(file, fa, $"{type.Name} has no scene field {SceneText.Quote(p.Name)}");
                // The value stays raw JSON because references may point to objects not parsed yet.
                // It is converted once by CheckTree and again by SceneBuilder.
                plan.Set(new FieldSpec(member, p.Value, scope, file, fa));
            }
        }
    }

    private static int ReadLayer(JsonElement e, string file, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Layers.TryParse(e.GetString()!, out var named) ? named
                : throw new SceneLoadException(file, path,
                    $"unknown layer {SceneText.Quote(e.GetString()!)} (named layers: {string.Join(", ", Layers.AllNames)}; others by number)");
        // The kind is tested first because TryGetInt32 throws on anything but a number; it returns
        // false for fractions such as 3.5 and for values outside int.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var layer) || layer < 0 || layer >= Layers.Count)
            throw new SceneLoadException(file, path, "expected a layer name or a layer number from 0 to 31");
        return layer;
    }

    private static string ReadString(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneLoadException(file, path, "expected a string");

    private static bool ReadBool(JsonElement e, string file, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneLoadException(file, path, "expected true or false"),
    };

    // ---- checking -----------------------------------------------------------------------------

    private void CheckTree(NodeSpec root)
    {
        var stack = new Stack<NodeSpec>();
        stack.Push(root);
        // With no build context the conversions are a trial run whose results are dropped.
        // SceneBuilder makes the same Convert call later, so a bad value is found before any
        // object is made.
        var ctx = new ValueConverter(this, _assets, _types, build: null);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            foreach (var c in n.Components)
                foreach (var f in c.Fields)
                    ctx.Convert(f.Value, f.Member.Type, f);
            // Pushed in reverse so the first child is popped first, and the error reported is the
            // earliest one in tree order.
            for (int i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
    }
}
