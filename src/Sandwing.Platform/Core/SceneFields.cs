using System.Collections.Concurrent;
using System.Reflection;

namespace Sandwing.Platform;

/// <summary>One piece of a component's scene data: a public field or a property marked as scene data.</summary>
public sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SceneMember(FieldInfo f)
    {
        _field = f;
        Name = f.Name;
        Type = f.FieldType;
        Range = f.GetCustomAttribute<SceneRangeAttribute>();
    }

    internal SceneMember(PropertyInfo p)
    {
        _property = p;
        Name = p.Name;
        Type = p.PropertyType;
        Range = p.GetCustomAttribute<SceneRangeAttribute>();
    }

    public string Name { get; }
    public Type Type { get; }
    /// <summary>The values a scene file may set, when the member limits them.</summary>
    public SceneRangeAttribute? Range { get; }
    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>Which members of a type are scene data. Type facts are the same in every world; one memo serves all.</summary>
public static class SceneFields
{
    private static readonly ConcurrentDictionary<Type, SceneMember[]> Cache = new();

    public static IReadOnlyList<SceneMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    public static SceneMember? Find(Type type, string name)
    {
        foreach (var m in Of(type)) if (m.Name == name) return m;
        return null;
    }

    private static SceneMember[] Build(Type type)
    {
        var list = new List<SceneMember>();
        var seen = new HashSet<string>();
        // Base classes first so a scene file reads in declaration order.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSceneDataAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (seen.Add(f.Name)) list.Add(new SceneMember(f));
            }
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(SceneDataAttribute)) && seen.Add(f.Name)) list.Add(new SceneMember(f));
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!p.IsDefined(typeof(SceneDataAttribute)) || !p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) continue;
                if (seen.Add(p.Name)) list.Add(new SceneMember(p));
            }
        }
        return list.ToArray();
    }
}
