using System.Numerics;

namespace Sandwing.Platform;

/// <summary>One point of a contact, as seen from the side that receives it.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Unit normal pointing away from the other collider, towards this one.</summary>
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    /// <summary>Negative when the shapes overlap.</summary>
    public float separation;
}

/// <summary>
/// A contact between two colliders, as seen from one side. The engine keeps one instance per side of
/// each lasting contact and refreshes it every step; copy what you need to keep.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] _points = new ContactPoint[4];
    internal int _count;

    /// <summary>The other side's velocity relative to this side's, before the solver answered the impact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total normal impulse the solver applied to this side in the last step.</summary>
    public Vector3 impulse { get; internal set; }
    /// <summary>The other side's collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other side's body, or null for static scenery.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>The other side's object: its body's when it has one, else its collider's.</summary>
    public GameObject gameObject => !ReferenceEquals(rigidbody, null) ? rigidbody.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;

    public int contactCount => _count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"contact {index} of {_count}");
        return _points[index];
    }

    /// <summary>A fresh copy of the contact points.</summary>
    public ContactPoint[] contacts => _points.AsSpan(0, _count).ToArray();

    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_points, into, n);
        return n;
    }
}

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The body's transform when the hit collider belongs to a body, else the collider's own.</summary>
    public Transform transform => !ReferenceEquals(rigidbody, null) ? rigidbody.transform : collider.transform;
}
