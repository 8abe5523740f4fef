using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The game's island, made by code: the "island" mesh that scene files name.</summary>
public static class Island
{
    /// <summary>The demo island: a height field with a flat runway strip along z.</summary>
    public static Mesh Make(IslandShape shape)
    {
        int n = shape.resolution;
        var h = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = -shape.size / 2 + j * shape.size / (n - 1);
                float z = -shape.size / 2 + i * shape.size / (n - 1);
                h[i, j] = shape.HeightAt(x, z);
            }
        // The runway itself is a textured strip laid on the flat ground (scene object), so the
        // ground under it keeps its own colour.
        var mesh = Meshes.HeightField(h, shape.size, TerrainColour);
        mesh.name = "island";
        return mesh;
    }

    /// <summary>Sand by the water, grass above, rock on steep slopes.</summary>
    public static Color TerrainColour(float height, float upness)
    {
        var sand = new Color(0.86f, 0.80f, 0.60f);
        var grass = new Color(0.32f, 0.55f, 0.22f);
        var dark = new Color(0.22f, 0.42f, 0.17f);
        var rock = new Color(0.48f, 0.45f, 0.42f);
        var c = height < 2.5f ? sand : Color.Lerp(grass, dark, Mathx.InverseLerp(5f, 60f, height));
        if (height < 2.5f && height > 1.5f) c = Color.Lerp(sand, grass, height - 1.5f);
        if (upness < 0.8f) c = Color.Lerp(c, rock, Mathx.InverseLerp(0.8f, 0.6f, upness));
        return c;
    }
}

/// <summary>Shape of the demo island; <see cref="HeightAt"/> is the ground height at a point.</summary>
public sealed record IslandShape(float size, int resolution, float radius, Vector2 mountainCentre, float mountainPeak,
    Vector2 runwayCentre, float runwayLength, float runwayWidth, float runwayHeight, int seed)
{
    public static IslandShape Default => new(2400f, 161, 950f, new Vector2(380f, 120f), 190f, new Vector2(-300f, 0f), 900f, 60f, 8f, 7);

    public float HeightAt(float x, float z)
    {
        float d = new Vector2(x, z).Length() / radius;
        // A low plain that drops under the sea at the rim, with one mountain on it.
        float land = Mathx.Clamp01((1f - d) / 0.18f);
        land = land * land * (3 - 2 * land);
        float plain = 8f + (Noise(x * 0.006f, z * 0.006f) - 0.5f) * 14f;
        float height = Mathx.LerpUnclamped(-25f, plain, land);
        float m = (new Vector2(x, z) - mountainCentre).Length() / 300f;
        float mountain = MathF.Exp(-m * m);
        height += mountain * (mountainPeak + (Noise(x * 0.015f, z * 0.015f) - 0.5f) * 60f) * land;
        // Flatten the runway strip and blend it into the ground around it.
        float rx = MathF.Abs(x - runwayCentre.X) - runwayWidth / 2;
        float rz = MathF.Abs(z - runwayCentre.Y) - runwayLength / 2;
        float outside = MathF.Max(0f, MathF.Max(rx, rz));
        float blend = Mathx.Clamp01(outside / 80f);
        blend = blend * blend * (3 - 2 * blend);
        return Mathx.LerpUnclamped(runwayHeight, height, blend);
    }

    public bool OnRunway(float x, float z) =>
        MathF.Abs(x - runwayCentre.X) <= runwayWidth / 2 && MathF.Abs(z - runwayCentre.Y) <= runwayLength / 2;

    private float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return Mathx.LerpUnclamped(Mathx.LerpUnclamped(a, b, fx), Mathx.LerpUnclamped(c, d, fx), fy);
    }

    private float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
