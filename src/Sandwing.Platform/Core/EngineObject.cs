namespace Sandwing.Platform;

/// <summary>
/// Base of everything that lives in a world's scene: objects and their components. A destroyed
/// instance compares equal to null, so game code can test references the way scene data expects.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyQueued;

    public abstract World World { get; }
    public abstract string name { get; set; }

    /// <summary>True once the end-of-frame removal has happened.</summary>
    public bool isDestroyed => _destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = ReferenceEquals(a, null) || a._destroyed;
        bool bNull = ReferenceEquals(b, null) || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => !ReferenceEquals(o, null) && !o._destroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

/// <summary>Marks a public property as scene data, so scene files, cloning and the dump treat it like a public field.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SceneDataAttribute : Attribute;

/// <summary>Keeps a public field out of scene data (not loaded, not cloned, not dumped).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSceneDataAttribute : Attribute;

/// <summary>
/// The values a scene file may give a number or each part of a vector: a physics parameter beyond
/// them would make the simulation non-finite, so the file is refused at load.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
