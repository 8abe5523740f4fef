using System.Collections.Concurrent;
using System.Reflection;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// What the sea does to wrecks and to aircraft armed to cut off. Seam: the damage and flight types it
/// calls are found by name until those subsystems are in this tree.
/// </summary>
internal static class WaterEntry
{
    private static readonly ConcurrentDictionary<(string type, string member), MemberInfo?> Members = new();

    /// <summary>Runs destroy of the object's crash component; a missing one ends the caller's step.</summary>
    public static void Wreck(GameObject go)
    {
        var c = FindComponent(go, "crash") ?? throw new NullReferenceException("crash");
        ((MethodInfo)Member(c.GetType(), "destroy")!).Invoke(c, null);
    }

    /// <summary>An aircraft whose pilot input has cutoff set loses its controls and engine sound.</summary>
    public static void CutOffIfArmed(GameObject go)
    {
        if (FindComponent(go, "AeroplaneUserControl2Axis") is not Behaviour pilot) return;
        if (Member(pilot.GetType(), "cutoff") is not FieldInfo f || f.GetValue(pilot) is not true) return;
        pilot.enabled = false;
        var sound = FindComponent(go, "AeroplaneAudio") ?? throw new NullReferenceException("AeroplaneAudio");
        ((MethodInfo)Member(sound.GetType(), "stopsound")!).Invoke(sound, null);
    }

    private static Component? FindComponent(GameObject go, string typeName)
    {
        foreach (var c in go.components)
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    private static MemberInfo? Member(Type t, string name) => Members.GetOrAdd((t.AssemblyQualifiedName ?? t.Name, name), _ =>
        (MemberInfo?)t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
        ?? t.GetField(name, BindingFlags.Public | BindingFlags.Instance));
}
