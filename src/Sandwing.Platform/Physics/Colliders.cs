using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandwing.Platform;

/// <summary>
/// A collision volume. It belongs to the nearest body on its object or an ancestor; without one it is
/// static scenery. Changes to its size fields take effect when it is next enabled or regrouped.
/// </summary>
public abstract class Collider : Behaviour, IEngineComponent
{
    public bool isTrigger;
    public PhysicMaterial? sharedMaterial;

    internal int _id;
    internal bool _live;
    internal Rigidbody? _body;
    internal JBody? _jbody;
    internal bool _ownStatic;
    internal readonly List<RigidBodyShape> _shapes = new(1);
    // Pose of this collider's object in its host's frame (body origin, unscaled), as last built.
    internal Vector3 _relPos;
    internal Quaternion _relRot = Quaternion.Identity;
    internal Vector3 _relScale = Vector3.One;
    internal PhysicsWorld? _pw;
    // What the shapes were built from, to notice edits of the size fields.
    private Vector3 _keyA, _keyB;
    private object? _keyObj;
    private bool _keyTrigger;
    private PhysicMaterial? _keyMaterial;

    internal virtual void ShapeKey(out Vector3 a, out Vector3 b, out object? obj) { a = default; b = default; obj = null; }

    internal void RememberShape()
    {
        ShapeKey(out _keyA, out _keyB, out _keyObj);
        _keyTrigger = isTrigger;
        _keyMaterial = sharedMaterial;
    }

    internal bool ShapeChanged()
    {
        ShapeKey(out var a, out var b, out var o);
        return a != _keyA || b != _keyB || !ReferenceEquals(o, _keyObj) || isTrigger != _keyTrigger || !ReferenceEquals(sharedMaterial, _keyMaterial);
    }

    /// <summary>The body that moves this collider, or null for static scenery.</summary>
    public Rigidbody? attachedRigidbody => _live ? _body : null;

    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>World-space box around the collider's shapes (empty when it is not in the world).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (_shapes.Count == 0) return (transform.position, transform.position);
            var b = _shapes[0].WorldBoundingBox;
            for (int i = 1; i < _shapes.Count; i++) { var o = _shapes[i].WorldBoundingBox; b = JBoundingBox.CreateMerged(b, o); }
            return (JitterConvert.ToN(b.Min), JitterConvert.ToN(b.Max));
        }
    }

    /// <summary>Solid primitives give the body mass and a centre of mass; meshes, terrain and wheels do not.</summary>
    internal virtual bool IsPrimitive => true;
    /// <summary>Meshes and terrain are always static scenery of their own.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>The primitive at the given scale, its offset and rotation in the collider object's frame.</summary>
    internal virtual RigidBodyShape? MakePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = default;
        rotation = Quaternion.Identity;
        return null;
    }

    /// <summary>Triangles in the collider object's frame, scaled; null when there are none.</summary>
    internal virtual Jitter2.Collision.Shapes.TriangleMesh? MakeTriangles(Vector3 scale) => null;

    internal virtual float MinExtent(Vector3 scale) => float.MaxValue;

    /// <summary>Where the primitive sits and turns in the collider object's frame, without building it.</summary>
    internal virtual void MakePrimitiveOffset(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = default;
        rotation = Quaternion.Identity;
    }

    void IEngineComponent.OnAttach() => World.Physics.Register(this);
    void IEngineComponent.OnActivate() { if (enabled) World.Physics.AddCollider(this); }
    void IEngineComponent.OnDeactivate() => World.Physics.RemoveCollider(this);
    void IEngineComponent.OnEnabledChanged()
    {
        if (enabled && gameObject.activeInHierarchy) World.Physics.AddCollider(this);
        else World.Physics.RemoveCollider(this);
    }
    void IEngineComponent.OnDetach() { World.Physics.RemoveCollider(this); World.Physics.Unregister(this); }

    protected static float Abs(float v) => MathF.Abs(v);
    protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    protected static float Positive(float v) => v > 1e-4f ? v : 1e-4f;
}

public sealed class BoxCollider : Collider
{
    [SceneRange(-1e6, 1e6)] public Vector3 center;
    [SceneRange(0, 1e6)] public Vector3 size = Vector3.One;

    internal override void ShapeKey(out Vector3 a, out Vector3 b, out object? obj) { a = center; b = size; obj = null; }

    internal override RigidBodyShape? MakePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        rotation = Quaternion.Identity;
        var s = Vector3.Abs(size * scale);
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }

    internal override void MakePrimitiveOffset(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        rotation = Quaternion.Identity;
    }

    internal override float MinExtent(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale) * 0.5f;
        return MathF.Min(s.X, MathF.Min(s.Y, s.Z));
    }
}

public sealed class SphereCollider : Collider
{
    [SceneRange(-1e6, 1e6)] public Vector3 center;
    [SceneRange(0, 1e6)] public float radius = 0.5f;

    internal override void ShapeKey(out Vector3 a, out Vector3 b, out object? obj) { a = center; b = new Vector3(radius, 0f, 0f); obj = null; }

    internal override RigidBodyShape? MakePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        rotation = Quaternion.Identity;
        return new SphereShape(Positive(radius * MathF.Max(Abs(scale.X), MaxAbs(scale.Y, scale.Z))));
    }

    internal override void MakePrimitiveOffset(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        rotation = Quaternion.Identity;
    }

    internal override float MinExtent(Vector3 scale) => radius * MathF.Max(Abs(scale.X), MaxAbs(scale.Y, scale.Z));
}

public sealed class CapsuleCollider : Collider
{
    [SceneRange(-1e6, 1e6)] public Vector3 center;
    [SceneRange(0, 1e6)] public float radius = 0.5f;
    /// <summary>Whole length, caps included.</summary>
    [SceneRange(0, 1e6)] public float height = 2f;
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int direction = 1;

    internal override void ShapeKey(out Vector3 a, out Vector3 b, out object? obj) { a = center; b = new Vector3(radius, height, direction); obj = null; }

    internal override RigidBodyShape? MakePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        float axisScale, radiusScale;
        switch (direction)
        {
            case 0:
                axisScale = Abs(scale.X); radiusScale = MaxAbs(scale.Y, scale.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                axisScale = Abs(scale.Z); radiusScale = MaxAbs(scale.X, scale.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = Abs(scale.Y); radiusScale = MaxAbs(scale.X, scale.Z);
                rotation = Quaternion.Identity;
                break;
        }
        float r = Positive(radius * radiusScale);
        float length = MathF.Max(0f, height * axisScale - 2f * r);
        return new CapsuleShape(r, length);
    }

    internal override void MakePrimitiveOffset(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        rotation = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
    }

    internal override float MinExtent(Vector3 scale) => radius * MathF.Max(Abs(scale.X), MaxAbs(scale.Y, scale.Z));
}

/// <summary>Static triangle mesh scenery. Under a moving body it still stays where it was built (logged once).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    internal override void ShapeKey(out Vector3 a, out Vector3 b, out object? obj) { a = default; b = default; obj = sharedMesh; }

    internal override bool IsPrimitive => false;
    internal override bool AlwaysStatic => true;

    // One pass over every vertex at load time: optimise it at once rather than after it has run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override Jitter2.Collision.Shapes.TriangleMesh? MakeTriangles(Vector3 scale)
    {
        var m = sharedMesh;
        if (m is null || m.vertices.Length == 0 || m.triangles.Length < 3) return null;
        if (m.triangles.Length % 3 != 0) throw new InvalidDataException($"mesh '{m.name}' has {m.triangles.Length} indices, not a multiple of 3");
        var verts = new JVector[m.vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = JitterConvert.ToJ(m.vertices[i] * scale);
        foreach (var ix in m.triangles)
            if ((uint)ix >= (uint)verts.Length) throw new InvalidDataException($"mesh '{m.name}' has index {ix} beyond its {verts.Length} vertices");
        return new Jitter2.Collision.Shapes.TriangleMesh(verts, m.triangles.AsSpan(), ignoreDegenerated: true);
    }
}

/// <summary>Height-field scenery from <see cref="TerrainData"/>, with its grid corner at the object's origin.</summary>
public sealed class TerrainCollider : Collider
{
    public TerrainData? terrainData;

    internal override void ShapeKey(out Vector3 a, out Vector3 b, out object? obj) { a = default; b = default; obj = terrainData; }

    internal override bool IsPrimitive => false;
    internal override bool AlwaysStatic => true;

    // One pass over every vertex at load time: optimise it at once rather than after it has run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override Jitter2.Collision.Shapes.TriangleMesh? MakeTriangles(Vector3 scale)
    {
        var d = terrainData;
        if (d is null) return null;
        if (!d.IsValid(out var problem)) throw new InvalidDataException($"terrain '{d.name}': {problem}");
        int res = d.heightmapResolution;
        var verts = new JVector[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                var p = new Vector3(x / (float)(res - 1) * d.size.X, d.GetHeight(x, z) * d.size.Y, z / (float)(res - 1) * d.size.Z);
                verts[z * res + x] = JitterConvert.ToJ(p * scale);
            }
        var idx = new int[(res - 1) * (res - 1) * 6];
        int k = 0;
        for (int z = 0; z < res - 1; z++)
            for (int x = 0; x < res - 1; x++)
            {
                int i00 = z * res + x, i10 = i00 + 1, i01 = i00 + res, i11 = i01 + 1;
                // Wound so the faces look up: ray casts do not see triangles from behind.
                idx[k++] = i00; idx[k++] = i01; idx[k++] = i11;
                idx[k++] = i00; idx[k++] = i11; idx[k++] = i10;
            }
        return new Jitter2.Collision.Shapes.TriangleMesh(verts, idx.AsSpan(), ignoreDegenerated: true);
    }
}
