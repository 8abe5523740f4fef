using System.Numerics;

namespace Sandwing.Platform;

/// <summary>Axis-aligned box by centre and half size.</summary>
public record struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public bool Contains(Vector3 p) =>
        MathF.Abs(p.X - center.X) <= extents.X && MathF.Abs(p.Y - center.Y) <= extents.Y && MathF.Abs(p.Z - center.Z) <= extents.Z;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
}

/// <summary>
/// Triangle mesh in our left-handed axes. A triangle's front face is the one from which its corners
/// run clockwise; its normal is cross(b - a, c - a). Backends re-upload when <see cref="version"/> moves.
/// </summary>
public class Mesh : IAsset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public string name { get; set; } = "mesh";

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? []; Touch(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? []; Touch(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? []; Touch(); } }
    /// <summary>Per-vertex colours, multiplied with the material colour; empty means white.</summary>
    public Color[] colors { get => _colors; set { _colors = value ?? []; Touch(); } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles { get => _triangles; set { _triangles = value ?? []; Touch(); } }

    public int vertexCount => _vertices.Length;
    public Bounds bounds { get; private set; }

    /// <summary>Changes whenever the data changes.</summary>
    public int version { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkModified() => Touch();

    private void Touch()
    {
        version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' front normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>Throws with a clear message when indices or array lengths do not fit together.</summary>
    public void Validate()
    {
        if (_triangles.Length % 3 != 0) throw new InvalidDataException($"mesh '{name}': triangle index count {_triangles.Length} is not a multiple of 3");
        foreach (var t in _triangles)
            if ((uint)t >= (uint)_vertices.Length) throw new InvalidDataException($"mesh '{name}': triangle index {t} outside {_vertices.Length} vertices");
        if (_normals.Length != 0 && _normals.Length != _vertices.Length) throw new InvalidDataException($"mesh '{name}': {_normals.Length} normals for {_vertices.Length} vertices");
        if (_uv.Length != 0 && _uv.Length != _vertices.Length) throw new InvalidDataException($"mesh '{name}': {_uv.Length} uvs for {_vertices.Length} vertices");
        if (_colors.Length != 0 && _colors.Length != _vertices.Length) throw new InvalidDataException($"mesh '{name}': {_colors.Length} colours for {_vertices.Length} vertices");
    }
}
