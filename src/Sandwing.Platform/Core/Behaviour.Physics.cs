using System.Collections.Concurrent;
using System.Reflection;

namespace Sandwing.Platform;

public abstract partial class Behaviour
{
    /// <summary>A new contact of this object's body (or of its collider when it has no body).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Every physics step while the contact lasts.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every physics step while the volumes overlap.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
}

[Flags]
internal enum PhysicsCallbacks
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}

/// <summary>Which contact and trigger callbacks a behaviour type overrides; the same for every world.</summary>
internal static class PhysicsCallbackInfo
{
    private static readonly ConcurrentDictionary<Type, PhysicsCallbacks> Cache = new();

    public static PhysicsCallbacks Of(Type t) => Cache.GetOrAdd(t, static t =>
    {
        var f = PhysicsCallbacks.None;
        if (Overridden(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision))) f |= PhysicsCallbacks.CollisionEnter;
        if (Overridden(t, nameof(Behaviour.OnCollisionStay), typeof(Collision))) f |= PhysicsCallbacks.CollisionStay;
        if (Overridden(t, nameof(Behaviour.OnCollisionExit), typeof(Collision))) f |= PhysicsCallbacks.CollisionExit;
        if (Overridden(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) f |= PhysicsCallbacks.TriggerEnter;
        if (Overridden(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))) f |= PhysicsCallbacks.TriggerStay;
        if (Overridden(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))) f |= PhysicsCallbacks.TriggerExit;
        return f;
    });

    private static bool Overridden(Type type, string name, Type arg)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
