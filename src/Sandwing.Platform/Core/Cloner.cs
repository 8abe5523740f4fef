using System.Collections;

namespace Sandwing.Platform;

/// <summary>
/// Deep copy of an object tree. Scene data is copied; references into the copied tree point at the
/// copy, references outside it stay as they are; plain records and lists are copied, not shared.
/// </summary>
internal static class Cloner
{
    public static GameObject Clone(World world, GameObject template, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(world, template.transform, parent, map);
        foreach (var (from, to) in map)
            if (from is Component src && src is not Transform) CopyData(src, (Component)to, map);
        return root;
    }

    private static GameObject CopyTree(World world, Transform src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var s = src.gameObject;
        var go = new GameObject(world, s.name, parent);
        go.tag = s.tag;
        go.layer = s.layer;
        go._activeSelf = s._activeSelf;
        world.RefreshActivation(go.transform);
        go.transform.SetLocalPositionAndRotation(src.localPosition, src.localRotation);
        go.transform.localScale = src.localScale;
        map[s] = go;
        map[src] = go.transform;
        for (int i = 1; i < s._components.Count; i++)
        {
            var c = s._components[i];
            if (c._destroyed) continue;
            var copy = go.AddComponent(c.GetType());
            if (c is Behaviour b && copy is Behaviour cb && !b.enabled) cb.enabled = false;
            map[c] = copy;
        }
        for (int i = 0; i < src.childCount; i++) CopyTree(world, src.GetChild(i), go.transform, map);
        return go;
    }

    private static void CopyData(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var m in SceneFields.Of(src.GetType()))
            m.Set(dst, CopyValue(m.Get(src), m.Type, map));
        if (src is ICloneAware aware) aware.CopyStateTo(dst, o => Remap(o, map));
    }

    private static EngineObject? Remap(EngineObject? o, Dictionary<EngineObject, EngineObject> map) =>
        !ReferenceEquals(o, null) && map.TryGetValue(o, out var m) ? m : o;

    internal static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return Remap(eo, map);
            case string: return value;
            case IAsset: return value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType:
            {
                var dt = value.GetType();
                var vt = dt.GetGenericArguments()[1];
                var copy = (IDictionary)Activator.CreateInstance(dt)!;
                foreach (DictionaryEntry kv in dict) copy[kv.Key] = CopyValue(kv.Value, vt, map);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var lt = value.GetType();
                var et = lt.GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(lt)!;
                foreach (var item in list) copy.Add(CopyValue(item, et, map));
                return copy;
            }
            case ICloneableData cd: return cd.CloneData(o => Remap(o, map));
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return value;
        if (type.IsValueType)
        {
            // Structs copy by value, but a struct may hold references that need remapping.
            if (SceneFields.Of(type).Count == 0) return value;
            object boxed = value;
            foreach (var m in SceneFields.Of(type)) m.Set(boxed, CopyValue(m.Get(boxed), m.Type, map));
            return boxed;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var m in SceneFields.Of(type)) m.Set(copy, CopyValue(m.Get(value), m.Type, map));
            return copy;
        }
        // Assets and other shared things are shared by the copy.
        return value;
    }
}

/// <summary>Shared content (meshes, materials, clips, textures): referenced, never copied by a clone.</summary>
public interface IAsset
{
    string name { get; }
}

/// <summary>A plain record that copies itself for a clone (event lists, for one).</summary>
public interface ICloneableData
{
    object CloneData(Func<EngineObject?, EngineObject?> remap);
}

/// <summary>A component with state beyond its scene data that a clone must carry over.</summary>
public interface ICloneAware
{
    void CopyStateTo(Component copy, Func<EngineObject?, EngineObject?> remap);
}
