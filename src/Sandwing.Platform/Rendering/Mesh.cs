using System.Numerics;

namespace Sandwing.Platform;

/// <summary>Triangle geometry shared by drawing and collision: positions, index triples, normals, texture coordinates.</summary>
public class Mesh : IAsset
{
    public string name { get; set; } = "Mesh";
    public Vector3[] vertices = [];
    /// <summary>Three indices into <see cref="vertices"/> per triangle.</summary>
    public int[] triangles = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];

    public Mesh() { }
    public Mesh(string name) => this.name = name;
}
