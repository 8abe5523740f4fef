/*
 * Turns JSON values into typed field values: a private Convert picks a reader by target type and
 * calls itself for elements, dictionary values and record members, lengthening the JSON path at
 * each level so that an error names the exact spot. The public Convert wraps it and applies the
 * member's range afterwards. The mode depends on the build context. Without one, object references
 * and event lists are resolved against the NodeSpec tree and yield null. With one, the same
 * lookups run and the node found is exchanged for its live object. Bad input is reported by
 * throwing SceneLoadException, never by a null result.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Sandwing.Platform;

/// <summary>What building needs to turn references into live objects.</summary>
internal sealed class BuildContext
{
    /// <summary>
    /// Called in the middle of converting a field, with a node that Resolve found anywhere in the
    /// scope. The object must therefore be obtainable even if the referring field comes before it
    /// in the build.
    /// </summary>
    public required Func<NodeSpec, GameObject> ObjectFor;
    /// <summary>
    /// Takes the template name from a reference; Pick then takes the object itself, its transform
    /// or a component from the result.
    /// </summary>
    public required Func<string, GameObject> TemplateObject;
}

/// <summary>
/// Turns a JSON value into a field value of a given type. Without a build context it only checks
/// (references are resolved against the parsed tree and come back null), which is how the worker
/// thread proves a file sound before anything is built.
/// </summary>
internal sealed class ValueConverter
{
    /// <summary>
    /// Checking a template reference needs the parser. With a null parser such a reference goes
    /// straight to _build, which must then be set.
    /// </summary>
    private readonly SceneParser? _parser;
    private readonly AssetRegistry _assets;
    private readonly ComponentTypes _types;
    /// <summary>
    /// Null selects check-only mode; see Checking.
    /// </summary>
    private readonly BuildContext? _build;

    public ValueConverter(SceneParser? parser, AssetRegistry assets, ComponentTypes types, BuildContext? build)
    {
        _parser = parser;
        _assets = assets;
        _types = types;
        _build = build;
    }

    private bool Checking => _build is null;

    /// <summary>
    /// Converts the field's whole value, starting from the field's own path. While checking, null
    /// can also stand for a valid reference or event list, so callers must rely on the exception,
    /// not on the result, to learn of failure.
    /// </summary>
    public object? Convert(JsonElement v, Type t, FieldSpec f)
    {
        var value = Convert(v, t, f, f.JsonPath);
        // The range is tested on the converted value, because the test depends on its .NET type
        // rather than on the JSON form.
        CheckRange(f.Member, value, f, f.JsonPath);
        return value;
    }

    /// <summary>
    /// Compares a number, or each component of a Vector3, with the member's inclusive range. Values
    /// of other types, such as long, arrays or null, match no case and pass untested. A nullable
    /// float is covered too, since it is boxed as a plain float.
    /// </summary>
    private static void CheckRange(SceneMember m, object? value, FieldSpec f, string path)
    {
        if (m.Range is not { } r) return;
        switch (value)
        {
            case float x: Within(x); break;
            case double x: Within(x); break;
            case int x: Within(x); break;
            case Vector3 x: Within(x.X); Within(x.Y); Within(x.Z); break;
        }

        void Within(double x)
        {
            // Written as a negated "inside" test so that NaN, for which both comparisons are
            // false, is refused as well.
            if (!(x >= r.Min && x <= r.Max))
                throw Fail(f, path, $"{x.ToString(CultureInfo.InvariantCulture)} is outside the range {r.Min.ToString(CultureInfo.InvariantCulture)} to {r.Max.ToString(CultureInfo.InvariantCulture)} for {m.Name}");
        }
    }

    /// <summary>
    /// The recursive step. Here f supplies the file, the reference scope and the member for
    /// messages, and stays the same all the way down; only v, t and path change.
    /// </summary>
    private object? Convert(JsonElement v, Type t, FieldSpec f, string path)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable values: it gives null for an int? but throws
            // for an int. The readers below therefore do not have to deal with a null passed in
            // from here.
            if (!t.IsValueType || underlying is not null) return null;
            throw Fail(f, path, $"null is not a {Describe(t)}");
        }
        // From here int? is handled as int. The boxed int that results can still be stored in a
        // nullable member.
        if (underlying is not null) t = underlying;

        if (t == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(f, path, "expected true or false"),
            };
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(f, path, "expected a string");
        if (IsNumber(t)) return ReadNumber(v, t, f, path);
        if (t.IsEnum) return ReadEnum(v, t, f, path);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion))
            return ReadVector(v, t, f.File, path);
        if (t == typeof(Color)) return ReadColor(v, f, path);
        // Tests for assignability, not equality, so fields typed as a subclass are read as
        // references too.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadReference(v, t, f, path);
        if (typeof(IAsset).IsAssignableFrom(t)) return ReadAsset(v, t, f, path);
        if (t == typeof(EventList)) return ReadEvents(v, f, path);
        // An array of higher rank skips this branch, has no parameterless constructor for
        // IsPlainRecord to accept, and so ends at the final throw.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw Fail(f, path, $"expected an array of {Describe(et)}");
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            // The index goes into the path, so a bad second element of "a" is reported at "a[1]".
            // While checking, reference elements are stored as null.
            foreach (var item in v.EnumerateArray()) { arr.SetValue(Convert(item, et, f, $"{path}[{i}]"), i); i++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Fail(f, path, $"expected an array of {Describe(et)}");
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, et, f, $"{path}[{i++}]"));
            return list;
        }
        // Only string keys are supported, as JSON property names are strings. A Dictionary<int, …>
        // falls through to the final throw.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            var vt = t.GetGenericArguments()[1];
            if (v.ValueKind != JsonValueKind.Object) throw Fail(f, path, "expected an object");
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            // Assigning through the indexer lets a repeated key replace the earlier value, where
            // Add would throw.
            foreach (var p in v.EnumerateObject()) dict[p.Name] = Convert(p.Value, vt, f, $"{path}[\"{p.Name}\"]");
            return dict;
        }
        // Must stay after the specific types. IsPlainRecord looks only at a type's shape, so an
        // enum declared outside System would pass it and be read as an object.
        if (IsPlainRecord(t)) return ReadRecord(v, t, f, path);
        throw Fail(f, path, $"a field of type {Describe(t)} cannot be set from a scene file");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions and the compiler knows that the path ends there.
    /// </summary>
    private static SceneLoadException Fail(FieldSpec f, string path, string reason) => new(f.File, path, reason);

    /// <summary>
    /// Numeric types missing here, such as decimal, are not read as numbers; being in the System
    /// namespace, they are not taken as records either.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong);

    /// <summary>
    /// Accepts what ReadRecord can create with Activator.CreateInstance: a value type, or a
    /// concrete class with a public parameterless constructor. Namespaces starting with "System"
    /// are shut out so that framework types are not filled member by member; a type without a
    /// namespace is allowed.
    /// </summary>
    private static bool IsPlainRecord(Type t) =>
        !typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>
    /// Unwraps arrays level by level, so float[] reads "Single[]" in messages.
    /// </summary>
    private static string Describe(Type t) => t.IsArray ? Describe(t.GetElementType()!) + "[]" : t.Name;

    private static object ReadNumber(JsonElement v, Type t, FieldSpec f, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(f, path, $"expected a number ({Describe(t)})");
        if (t == typeof(float)) return ReadFloat(v, f.File, path);
        if (t == typeof(double))
        {
            // A literal such as 1e999 can parse to infinity without an error, so success alone is
            // not enough.
            if (!v.TryGetDouble(out var d) || !double.IsFinite(d))
                throw Fail(f, path, $"{Literal(v)} is out of range for {Describe(t)}");
            return d;
        }
        // Whole-number types go through long first. Literals with a fraction fail here, 1.5 and
        // 2.0 alike.
        if (!v.TryGetInt64(out long n))
        {
            // Values above long.MaxValue, for example 9223372036854775808, fit only ulong and get
            // this second attempt.
            if (t == typeof(ulong) && v.TryGetUInt64(out var u)) return u;
            throw Fail(f, path, $"expected a whole number ({Describe(t)}), not {Literal(v)}");
        }
        try
        {
            // ChangeType checks the target's limits and throws OverflowException, for example for
            // 300 into a byte or -1 into a ulong. The catch turns that into an error with file and
            // path.
            return System.Convert.ChangeType(checked(n), t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(f, path, $"{n} is out of range for {Describe(t)}");
        }
    }

    private static object ReadEnum(JsonElement v, Type t, FieldSpec f, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Compares exact names, case included, instead of handing the text to Enum.Parse,
            // which would also accept digits in a string and comma-separated lists.
            foreach (var name in Enum.GetNames(t))
                if (name == s) return Enum.Parse(t, name);
            throw Fail(f, path, $"{SceneText.Quote(s)} is not one of {string.Join(", ", Enum.GetNames(t))}");
        }
        // A number is accepted only if the enum declares that value, so an undeclared combination
        // of flags is refused.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Enum.IsDefined(t, Enum.ToObject(t, n)))
            return Enum.ToObject(t, n);
        throw Fail(f, path, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
    }

    /// <summary>A number that fits a float: a literal beyond its range is refused, never read as infinity.</summary>
    public static float ReadFloat(JsonElement v, string file, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new SceneLoadException(file, path, "expected a number");
        // The limit is tested on the double, before the cast: 1e39 is a finite double but would
        // become infinity as a float.
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw new SceneLoadException(file, path, $"{Literal(v)} is out of range for a float");
        return (float)d;
    }

    /// <summary>
    /// Quotes the number as written in the file, cut to 32 characters so a very long literal cannot
    /// fill the message.
    /// </summary>
    private static string Literal(JsonElement v) => SceneText.Clip(v.GetRawText(), 32);

    /// <summary>Vectors are arrays of numbers; a quaternion is [x, y, z, w] or Euler angles [x, y, z].</summary>
    public static object ReadVector(JsonElement v, Type t, string file, string path)
    {
        // The 4 serves both Vector4 and Quaternion.
        int want = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
        if (v.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException(file, path, $"expected an array of {want} numbers");
        int n = v.GetArrayLength();
        bool eulerQuat = t == typeof(Quaternion) && n == 3;
        // Also protects the buffer below: past this point there are at most four elements, so c[i]
        // stays inside it.
        if (n != want && !eulerQuat)
            throw new SceneLoadException(file, path, $"expected {want} numbers, found {n}");
        Span<float> c = stackalloc float[4];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            c[i] = ReadFloat(item, file, $"{path}[{i}]");
            i++;
        }
        if (t == typeof(Vector2)) return new Vector2(c[0], c[1]);
        if (t == typeof(Vector3)) return new Vector3(c[0], c[1], c[2]);
        if (t == typeof(Vector4)) return new Vector4(c[0], c[1], c[2], c[3]);
        // Three numbers for a rotation are angles, so they must leave here before being taken as
        // quaternion components.
        if (eulerQuat) return Rotations.Euler(c[0], c[1], c[2]);
        var q = new Quaternion(c[0], c[1], c[2], c[3]);
        // Scaled first: the squared length of large components overflows a float.
        float big = MathF.Max(MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)), MathF.Max(MathF.Abs(q.Z), MathF.Abs(q.W)));
        // Refuses a quaternion whose components are all below 0.0001 in size, since it gives no
        // usable direction to normalize.
        if (big < 1e-4f) throw new SceneLoadException(file, path, "a rotation cannot be zero");
        // After scaling, the largest component has size 1, so the squared length lies between 1
        // and 4. [0, 0, 0, 2] becomes [0, 0, 0, 1].
        return Quaternion.Normalize(q * (1f / big));
    }

    /// <summary>Colours are [r, g, b] or [r, g, b, a] from 0 to 1, or "#rrggbb" / "#rrggbbaa".</summary>
    private static Color ReadColor(JsonElement v, FieldSpec f, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // The length is tested first, so s[0] is not read from an empty string. 7 and 9 are
            // the "#" plus six or eight digits.
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits are moved up one byte and given full alpha, so both forms unpack
                // alike: "#336699" becomes 0x336699FF, giving 0.2, 0.4, 0.6 and 1.
                if (s.Length == 7) hex = hex << 8 | 0xFF;
                return new Color((hex >> 24 & 0xFF) / 255f, (hex >> 16 & 0xFF) / 255f, (hex >> 8 & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
            throw Fail(f, path, $"{SceneText.Quote(s)} is not a colour (use \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])");
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4))
            throw Fail(f, path, "expected a colour: [r, g, b], [r, g, b, a] or \"#rrggbb\"");
        // The preset 1 is the alpha that remains when only three numbers are given.
        Span<float> c = [0, 0, 0, 1];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            c[i] = ReadFloat(item, f.File, $"{path}[{i}]");
            i++;
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }

    // ---- references ---------------------------------------------------------------------------

    private EngineObject? ReadReference(JsonElement v, Type t, FieldSpec f, string path)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw Fail(f, path, $"expected a reference: {{\"ref\": \"path/to/object\"}} or {{\"template\": \"name\"}} ({Describe(t)})");
        // The type to fetch from the object found. It starts as the field's type and may be
        // narrowed by "component".
        Type want = t;
        string? refPath = null, templateName = null;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ref":
                    refPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Fail(f, path + ".ref", "expected a path");
                    break;
                case "template":
                    templateName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Fail(f, path + ".template", "expected a template name");
                    break;
                case "component":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Fail(f, path + ".component", "expected a component type name");
                    var named = _types.Find(p.Value.GetString()!, out var problem);
                    // Transform is accepted by name even when the component registry does not find
                    // it.
                    if (named is null && p.Value.GetString() == nameof(Transform)) named = typeof(Transform);
                    if (named is null) throw Fail(f, path + ".component", problem!);
                    // The named type must fit the field. A GameObject field is exempt: the name
                    // must still be known, but the field receives the object itself.
                    if (!t.IsAssignableFrom(named) && t != typeof(GameObject))
                        throw Fail(f, path + ".component", $"{named.Name} does not fit a field of type {Describe(t)}");
                    if (t != typeof(GameObject)) want = named;
                    break;
                default:
                    // Unknown keys are errors, so a misspelt key is reported instead of being
                    // ignored.
                    throw Fail(f, path + "." + p.Name, $"unknown key {SceneText.Quote(p.Name)} in a reference");
            }
        }
        // The two null tests are equal when both keys are missing or both are present, and either
        // case is refused.
        if ((refPath is null) == (templateName is null))
            throw Fail(f, path, "a reference needs exactly one of \"ref\" or \"template\"");
        // A field typed as plain EngineObject receives the game object.
        if (t == typeof(EngineObject)) want = typeof(GameObject);

        if (templateName is not null)
        {
            if (_parser is not null)
            {
                var tspec = _parser.GetTemplate(templateName, f.File, path + ".template");
                if (Checking)
                {
                    // Checks the template's own content as well as its existence, and records its
                    // name in ValueTemplates. Only then is the root tested for the wanted
                    // component.
                    _parser.CheckTemplate(templateName, f.File, path + ".template");
                    _parser.ValueTemplates.Add(templateName);
                    RequireComponent(tspec, want, f, path);
                    return null;
                }
            }
            var tgo = _build!.TemplateObject(templateName);
            return Pick(tgo, want, f, path);
        }

        // Both modes resolve the path in the same way, so a path that passes the check leads to
        // the same node when building.
        var node = Resolve(f.Scope, refPath!, f, path + ".ref");
        if (Checking)
        {
            RequireComponent(node, want, f, path);
            return null;
        }
        return Pick(_build!.ObjectFor(node), want, f, path);
    }

    /// <summary>
    /// The check-time counterpart of Pick, working on the component list of a NodeSpec. The two
    /// must agree on what counts as a match, or a file could pass the check and fail in the build.
    /// </summary>
    private static void RequireComponent(NodeSpec node, Type want, FieldSpec f, string path)
    {
        if (want == typeof(GameObject) || want == typeof(Transform) || want == typeof(EngineObject)) return;
        // A component of a derived type satisfies a request for its base type.
        foreach (var c in node.Components)
            if (want.IsAssignableFrom(c.Type)) return;
        throw Fail(f, path, $"object {SceneText.Quote(node.Name)} has no {want.Name}");
    }

    /// <summary>
    /// Takes the wanted part from a live object, and throws if the component is missing instead of
    /// returning null.
    /// </summary>
    private static EngineObject Pick(GameObject go, Type want, FieldSpec f, string path)
    {
        if (want == typeof(GameObject) || want == typeof(EngineObject)) return go;
        if (want == typeof(Transform)) return go.transform;
        return go.GetComponent(want) ?? throw Fail(f, path, $"object {SceneText.Quote(go.name)} has no {want.Name}");
    }

    /// <summary>
    /// Walks a slash-separated path from the template instance's root or, when the scope has no
    /// root, from the scene's root objects. In a scene, "Ship/Gun" finds the root Ship and then its
    /// child Gun; inside a template, "Gun" is already a child of the root.
    /// </summary>
    internal static NodeSpec Resolve(RefScope scope, string refPath, FieldSpec f, string path)
    {
        // Empty segments are dropped, so "/A//B" equals "A/B". In a template scope an empty path
        // therefore means the root itself.
        var segs = refPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        NodeSpec? node = scope.Root;
        int start = 0;
        if (node is null)
        {
            if (segs.Length == 0) throw Fail(f, path, "a reference in a scene needs a path from a root object");
            var roots = scope.SceneRoots ?? [];
            int hits = 0;
            // Keeps the first match but goes on counting, so that a duplicate root name is
            // reported rather than settled by order.
            foreach (var r in roots)
                if (r.Name == segs[0]) { if (hits++ == 0) node = r; }
            if (node is null) throw Fail(f, path, $"no object at {SceneText.Quote(refPath)} in {scope.Describe}");
            if (hits > 1) throw Fail(f, path, $"{SceneText.Quote(segs[0])} names more than one root object");
            // The first segment was used up in choosing the root.
            start = 1;
        }
        for (int i = start; i < segs.Length; i++)
        {
            if (segs[i] == ".") continue;
            var next = node!.FindChild(segs[i], out var ambiguous)
                ?? throw Fail(f, path, $"no object at {SceneText.Quote(refPath)} in {scope.Describe}");
            // FindChild returns the first match even when there are several, so the flag needs its
            // own test.
            if (ambiguous) throw Fail(f, path, $"{SceneText.Quote(refPath)} names more than one object");
            node = next;
        }
        return node!;
    }

    private object? ReadAsset(JsonElement v, Type t, FieldSpec f, string path)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var n) || n.ValueKind != JsonValueKind.String)
            throw Fail(f, path, $"expected an asset: {{\"asset\": \"name\"}} ({Describe(t)})");
        // A second pass refuses extra keys, which the property lookup above would not notice.
        foreach (var p in v.EnumerateObject())
            if (p.Name != "asset") throw Fail(f, path + "." + p.Name, $"unknown key {SceneText.Quote(p.Name)} in an asset reference");
        var name = n.GetString()!;
        IAsset? a;
        // Runs while checking too, so assets are actually requested then, unlike live objects.
        // Exceptions are wrapped to add the file and path, with the cause kept inside; a null
        // result means an unknown name and is reported separately.
        try { a = _assets.Get(t, name); }
        catch (Exception e) { throw new SceneLoadException(f.File, path, $"asset {SceneText.Quote(name)} could not be made: {e.Message}", e); }
        return a ?? throw Fail(f, path + ".asset", $"there is no {Describe(t)} asset named {SceneText.Quote(name)}");
    }

    private object ReadRecord(JsonElement v, Type t, FieldSpec f, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Fail(f, path, $"expected an object ({Describe(t)})");
        // Members not mentioned in the JSON keep the values this new instance starts with. The
        // instance is held as object so that, for a struct, the members are set on one boxed copy.
        object rec = Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject())
        {
            var m = SceneFields.Find(t, p.Name) ?? throw Fail(f, path + "." + p.Name, $"{Describe(t)} has no field {SceneText.Quote(p.Name)}");
            var value = Convert(p.Value, m.Type, f, path + "." + p.Name);
            // The public Convert tests only the outer field's range, so nested members are tested
            // here against their own.
            CheckRange(m, value, f, path + "." + p.Name);
            m.Set(rec, value);
        }
        return rec;
    }

    // ---- event lists --------------------------------------------------------------------------

    private EventList? ReadEvents(JsonElement v, FieldSpec f, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(f, path, "expected an array of event entries");
        // While checking there is no list to fill, but the entries below are still validated in
        // full.
        var list = Checking ? null : new EventList();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw Fail(f, at, "expected an event entry {\"target\", \"component\", \"method\", \"arg\"}");
            string? target = null, component = null, method = null;
            JsonElement? arg = null;
            bool dynamic = false;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": target = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Fail(f, at + ".target", "expected a path"); break;
                    case "component": component = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Fail(f, at + ".component", "expected a component type name"); break;
                    case "method": method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Fail(f, at + ".method", "expected an operation name"); break;
                    case "arg": arg = p.Value; break;
                    case "dynamic":
                        dynamic = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw Fail(f, at + ".dynamic", "expected true or false"),
                        };
                        break;
                    default: throw Fail(f, at + "." + p.Name, $"unknown key {SceneText.Quote(p.Name)} in an event entry");
                }
            }
            if (target is null) throw Fail(f, at, "an event entry needs a \"target\"");
            if (component is null) throw Fail(f, at, "an event entry needs a \"component\"");
            if (method is null) throw Fail(f, at, "an event entry needs a \"method\"");
            var node = Resolve(f.Scope, target, f, at + ".target");
            // GameObject is not looked up as a component; naming it aims the event at the object
            // itself, so no component is required.
            var type = component == nameof(GameObject) ? typeof(GameObject) : _types.Find(component, out var problem)
                ?? throw Fail(f, at + ".component", problem!);
            if (type != typeof(GameObject)) RequireComponent(node, type, f, at + ".component");

            // Filled in even while checking, because its argKind drives the method lookup at the
            // end.
            var entry = new EventEntry { component = component, method = method, componentType = type, dynamic = dynamic };
            Type? objectType = null;
            // Tries a float operation, then an int one. Bool is the fallback without a test; if
            // that does not exist either, the lookup at the end reports it.
            if (dynamic)
            {
                if (arg is not null) throw Fail(f, at + ".arg", "an entry that takes the caller's value has no fixed \"arg\"");
                // The caller passes a number: a whole-number operation takes it rounded, a bool one takes "not zero".
                entry.argKind = EventBinding.FindMethod(type, method, EventArgKind.Float) is not null ? EventArgKind.Float
                    : EventBinding.FindMethod(type, method, EventArgKind.Int) is not null ? EventArgKind.Int
                    : EventArgKind.Bool;
            }
            else switch (arg)
                {
                    // No "arg" key means a call without arguments, whereas an explicit JSON null
                    // further down means an object argument that is null.
                    case null: entry.argKind = EventArgKind.None; break;
                    case { ValueKind: JsonValueKind.True or JsonValueKind.False } b: entry.argKind = EventArgKind.Bool; entry.boolArg = b.GetBoolean(); break;
                    case { ValueKind: JsonValueKind.String } s: entry.argKind = EventArgKind.String; entry.stringArg = s.GetString(); break;
                    case { ValueKind: JsonValueKind.Number } n:
                        // A number counts as int only if it fits one and the method found takes
                        // exactly int; otherwise it is a float. So 3 stays 3 for an int operation
                        // but becomes 3f for a float one, and 2.5 is a float.
                        if (n.TryGetInt32(out var iv) && EventBinding.FindMethod(type, method, EventArgKind.Int) is { } m
                            && m.GetParameters()[0].ParameterType == typeof(int))
                        {
                            entry.argKind = EventArgKind.Int;
                            entry.intArg = iv;
                        }
                        else
                        {
                            entry.argKind = EventArgKind.Float;
                            entry.floatArg = ReadFloat(n, f.File, at + ".arg");
                        }
                        break;
                    case { ValueKind: JsonValueKind.Null }:
                        entry.argKind = EventArgKind.Object;
                        break;
                    case { ValueKind: JsonValueKind.Object } o:
                        entry.argKind = EventArgKind.Object;
                        // The type comes back beside the object because the object is null while
                        // checking, and the method lookup still needs to know what would be
                        // passed.
                        var (obj, ot) = ReadEventObject(o, f, at + ".arg");
                        entry.objectArg = obj;
                        objectType = ot;
                        break;
                    default:
                        throw Fail(f, at + ".arg", "an event argument is a bool, a number, a string, a reference or null");
                }
            // Done in both modes, so a wrong operation name or argument kind is found before
            // anything is built.
            if (EventBinding.FindMethod(type, method, entry.argKind, objectType) is null)
                throw Fail(f, at + ".method",
                    $"{type.Name} has no public operation {method}({EventBinding.Describe(entry.argKind)}) (found: {EventBinding.Candidates(type, method)})");
            if (list is not null)
            {
                // The live target is fetched only after the entry has passed validation; entries
                // keep their order from the file.
                entry.target = _build!.ObjectFor(node);
                list.entries.Add(entry);
            }
        }
        return list;
    }

    /// <summary>
    /// Reads an object argument of an event. No field declares its type, so "component" supplies
    /// it, with GameObject as the default.
    /// </summary>
    private (EngineObject? obj, Type type) ReadEventObject(JsonElement o, FieldSpec f, string path)
    {
        Type want = typeof(GameObject);
        // A "component" that is not a string is passed over here and refused by ReadReference,
        // which reads the same key again.
        if (o.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String)
            want = cn.GetString() == nameof(Transform) ? typeof(Transform)
                : _types.Find(cn.GetString()!, out var problem) ?? throw Fail(f, path + ".component", problem!);
        var value = ReadReference(o, want, f, path);
        return (value as EngineObject, want);
    }
}
