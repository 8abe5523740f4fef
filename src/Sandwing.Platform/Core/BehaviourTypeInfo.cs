using System.Collections.Concurrent;
using System.Reflection;

namespace Sandwing.Platform;

[Flags]
internal enum Callbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>
/// Reflection facts about a behaviour type: which per-frame, contact and trigger callbacks it
/// overrides and its methods callable by name. Facts about a type are the same in every world, so one thread-safe memo serves all.
/// </summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();
    private readonly ConcurrentDictionary<string, Action<Behaviour>?> _byName = new(StringComparer.Ordinal);
    private readonly Type _type;

    public Callbacks Overrides { get; }
    public PhysicsCallbacks ContactOverrides { get; }

    private BehaviourTypeInfo(Type type)
    {
        _type = type;
        if (Overridden(type, nameof(Behaviour.FixedUpdate))) Overrides |= Callbacks.FixedUpdate;
        if (Overridden(type, nameof(Behaviour.Update))) Overrides |= Callbacks.Update;
        if (Overridden(type, nameof(Behaviour.LateUpdate))) Overrides |= Callbacks.LateUpdate;
        if (Overridden(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision))) ContactOverrides |= PhysicsCallbacks.CollisionEnter;
        if (Overridden(type, nameof(Behaviour.OnCollisionStay), typeof(Collision))) ContactOverrides |= PhysicsCallbacks.CollisionStay;
        if (Overridden(type, nameof(Behaviour.OnCollisionExit), typeof(Collision))) ContactOverrides |= PhysicsCallbacks.CollisionExit;
        if (Overridden(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) ContactOverrides |= PhysicsCallbacks.TriggerEnter;
        if (Overridden(type, nameof(Behaviour.OnTriggerStay), typeof(Collider))) ContactOverrides |= PhysicsCallbacks.TriggerStay;
        if (Overridden(type, nameof(Behaviour.OnTriggerExit), typeof(Collider))) ContactOverrides |= PhysicsCallbacks.TriggerExit;
    }

    public static BehaviourTypeInfo Of(Type t) => Cache.GetOrAdd(t, static t => new BehaviourTypeInfo(t));

    /// <summary>Whether the type overrides the contact or trigger callback <paramref name="which"/>.</summary>
    public bool Takes(PhysicsCallbacks which) => (ContactOverrides & which) != 0;

    private static bool Overridden(Type type, string method, params Type[] args)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>A parameterless instance method by name, or null when there is none.</summary>
    public Action<Behaviour>? Method(string name) => _byName.GetOrAdd(name, n => Bind(_type, n));

    private static Action<Behaviour>? Bind(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null) continue;
            var make = typeof(BehaviourTypeInfo).GetMethod(nameof(MakeInvoker), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(m.DeclaringType!);
            return (Action<Behaviour>)make.Invoke(null, [m])!;
        }
        return null;
    }

    private static Action<Behaviour> MakeInvoker<T>(MethodInfo m) where T : Behaviour
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T>>();
            return b => d((T)b);
        }
        // A method that returns a value (say an iterator) is still callable by name; its result is ignored.
        return b => m.Invoke(b, BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}
