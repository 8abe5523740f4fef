using System.Numerics;

namespace Sandwing.Platform;

/// <summary>
/// A height field: <see cref="heightmapResolution"/>² samples on a regular grid spanning size.x by size.z,
/// heights in [0, 1] scaled by size.y. Sample (x, z) sits at (x / (res − 1) · size.x, h · size.y, z / (res − 1) · size.z)
/// in the terrain object's frame.
/// </summary>
public sealed class TerrainData : IAsset
{
    public string name { get; set; } = "Terrain";
    public int heightmapResolution = 2;
    public Vector3 size = new(100f, 10f, 100f);
    /// <summary>Row-major samples: index z · resolution + x.</summary>
    public float[] heights = new float[4];

    public TerrainData() { }

    public TerrainData(string name, int resolution, Vector3 size)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution), "a height field needs at least 2 samples a side");
        this.name = name;
        heightmapResolution = resolution;
        this.size = size;
        heights = new float[resolution * resolution];
    }

    public float GetHeight(int x, int z) => heights[z * heightmapResolution + x];
    public void SetHeight(int x, int z, float normalized) => heights[z * heightmapResolution + x] = normalized;

    /// <summary>World-scale height at a point of the terrain's own frame, interpolated over the triangles.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        int res = heightmapResolution;
        float fx = Math.Clamp(localX / size.X * (res - 1), 0f, res - 1.0001f);
        float fz = Math.Clamp(localZ / size.Z * (res - 1), 0f, res - 1.0001f);
        int x = (int)fx, z = (int)fz;
        float tx = fx - x, tz = fz - z;
        float h00 = GetHeight(x, z), h10 = GetHeight(x + 1, z), h01 = GetHeight(x, z + 1), h11 = GetHeight(x + 1, z + 1);
        // Same split as the collision triangles: (00, 01, 11) and (00, 11, 10).
        float h = tx <= tz
            ? h00 + (h11 - h01) * tx + (h01 - h00) * tz
            : h00 + (h10 - h00) * tx + (h11 - h10) * tz;
        return h * size.Y;
    }

    internal bool IsValid(out string problem)
    {
        if (heightmapResolution < 2) { problem = "resolution below 2"; return false; }
        if (heights is null || heights.Length != heightmapResolution * heightmapResolution)
        {
            problem = $"{heights?.Length ?? 0} heights for resolution {heightmapResolution}";
            return false;
        }
        if (!(size.X > 0 && size.Z > 0)) { problem = "size must be positive in x and z"; return false; }
        problem = "";
        return true;
    }
}
