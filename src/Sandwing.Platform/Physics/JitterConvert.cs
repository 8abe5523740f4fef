using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandwing.Platform;

/// <summary>
/// The one place where our maths meets the physics library's. Its matrices act on column vectors
/// (M·v), the transpose of System.Numerics' row-vector convention; quaternions share one layout.
/// </summary>
internal static class JitterConvert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToN(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToN(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation matrix for column vectors, from one of our rotations.</summary>
    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(Quaternion.Normalize(q)));

    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>
    /// A dynamic body's velocities as the library's setters leave them (a moving body's rest timer starts
    /// again), without the broad-phase refit those setters do on every write to a fast body: the step
    /// refits every moving body itself, and doing it per write cost more than the whole simulation.
    /// </summary>
    public static void SetVelocities(Jitter2.Dynamics.RigidBody b, Vector3 v, Vector3 w)
    {
        ref var d = ref b.Data;
        d.Velocity = ToJ(v);
        d.AngularVelocity = ToJ(w);
        if (v.LengthSquared() >= 1e-16f || w.LengthSquared() >= 1e-16f) b.SetActivationState(true);
    }
}

/// <summary>A collider's piece of a body: a primitive placed in the body's frame.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderProxy
{
    public Collider Owner { get; } = owner;
    public RigidBodyShape Inner { get; } = inner;
    /// <summary>Where the shape sits relative to the body object's origin; the translation is this minus the centre of mass.</summary>
    public JVector BodyOffset;
}

/// <summary>One triangle of a mesh or terrain collider.</summary>
internal sealed class ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderProxy
{
    public Collider Owner { get; } = owner;

    // Scenery is seen from its front. The triangle reaches this far behind itself, so a thin part driven
    // just through the surface in one step still meets it and is pushed back out of the front.
    internal const float BackDepth = 0.25f;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(direction, out result);
        var n = Mesh.Indices[Index].Normal;
        if (JVector.Dot(direction, n) < 0f) result -= n * BackDepth;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        var back = JVector.Transform(Mesh.Indices[Index].Normal, orientation) * -BackDepth;
        var lo = box.Min + back;
        var hi = box.Max + back;
        JBoundingBox.AddPointInPlace(ref box, lo);
        JBoundingBox.AddPointInPlace(ref box, hi);
    }
}

internal interface IColliderProxy
{
    Collider Owner { get; }
}
