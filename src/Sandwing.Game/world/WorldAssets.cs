using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The world's own assets: the day's lighting preset, the skies the settings screen steps through,
/// the livery textures and a private paint material per name that asks for one.
/// </summary>
public static class WorldAssets
{
    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.RegisterProvider<LightingPreset>(n => n == "daylight" ? Daylight() : null);
        assets.RegisterProvider<Gradient>(GradientByName);
        assets.RegisterProvider<Material>(MaterialByName);
        assets.RegisterProvider<Texture>(Liveries.ByName);
        assets.RegisterProvider<Mesh>(n => n == "course.ring" ? Ring(48, 12, 0.07f) : null);
    }

    /// <summary>
    /// A hoop of radius 1 standing in the x-y plane, to fly through along z; drawn from both sides so
    /// it reads the same coming and going.
    /// </summary>
    public static Mesh Ring(int segments, int sides, float tube)
    {
        var v = new List<System.Numerics.Vector3>();
        var n = new List<System.Numerics.Vector3>();
        var uv = new List<System.Numerics.Vector2>();
        for (int i = 0; i <= segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var centre = new System.Numerics.Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            for (int j = 0; j <= sides; j++)
            {
                float b = 2f * MathF.PI * j / sides;
                var normal = centre * MathF.Cos(b) + System.Numerics.Vector3.UnitZ * MathF.Sin(b);
                v.Add(centre + normal * tube);
                n.Add(normal);
                uv.Add(new((float)i / segments, (float)j / sides));
            }
        }
        var tris = new List<int>();
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, b = a + row, c = a + 1, d = b + 1;
                tris.AddRange([a, b, d, a, d, c, a, d, b, a, c, d]);
            }
        var m = new Mesh("course.ring") { vertices = [.. v], normals = [.. n], uv = [.. uv], triangles = [.. tris] };
        m.RecalculateBounds();
        return m;
    }

    private static Gradient? GradientByName(string name)
    {
        var d = Daylight();
        return name switch
        {
            "daylight.ambient" => d.AmbientColor,
            "daylight.sun" => d.DirectionalColor,
            "daylight.fog" => d.FogColor,
            _ => null,
        };
    }

    private static GradientKey K(float hour, float r, float g, float b) => new(hour / 24f, new Color(r, g, b));

    /// <summary>
    /// Night keeps a moonlit blue ambient bright enough to fly by; dawn and dusk go orange and low;
    /// noon is white sun under a pale blue haze, kept
    /// below full white because the noon sun stands overhead and light ground would burn out. Midnight is the same at both ends.
    /// </summary>
    public static LightingPreset Daylight() => new()
    {
        name = "daylight",
        AmbientColor = new Gradient("daylight.ambient",
            K(0, 0.10f, 0.13f, 0.22f), K(4.5f, 0.11f, 0.14f, 0.24f), K(6, 0.42f, 0.33f, 0.32f), K(8, 0.36f, 0.40f, 0.47f),
            K(12, 0.37f, 0.41f, 0.49f), K(16, 0.36f, 0.39f, 0.45f), K(18, 0.45f, 0.32f, 0.30f), K(19.5f, 0.13f, 0.14f, 0.24f),
            K(24, 0.10f, 0.13f, 0.22f)),
        DirectionalColor = new Gradient("daylight.sun",
            K(0, 0f, 0f, 0f), K(5.5f, 0f, 0f, 0f), K(6, 0.85f, 0.45f, 0.22f), K(8, 0.85f, 0.72f, 0.58f),
            K(12, 0.8f, 0.77f, 0.71f), K(16, 0.85f, 0.75f, 0.61f), K(18, 0.9f, 0.42f, 0.2f), K(18.5f, 0f, 0f, 0f), K(24, 0f, 0f, 0f)),
        FogColor = new Gradient("daylight.fog",
            K(0, 0.05f, 0.07f, 0.13f), K(4.5f, 0.06f, 0.08f, 0.14f), K(6, 0.85f, 0.6f, 0.45f), K(8, 0.72f, 0.78f, 0.85f),
            K(12, 0.72f, 0.8f, 0.88f), K(16, 0.74f, 0.78f, 0.84f), K(18, 0.86f, 0.55f, 0.38f), K(19.5f, 0.08f, 0.09f, 0.16f),
            K(24, 0.05f, 0.07f, 0.13f)),
    };

    private static Material? MaterialByName(string name)
    {
        switch (name)
        {
            case "sky.clear": return Sky(name, 0.04f, 0.8f, 1.3f);
            case "sky.haze": return Sky(name, 0.06f, 2.2f, 1.1f);
            case "sky.storm": return Sky(name, 0.02f, 3.5f, 0.7f);
            case "sky.bright": return Sky(name, 0.08f, 0.5f, 1.8f);
            case "course.ring": return new Material(name, "Unlit") { color = new Color(1f, 0.55f, 0.05f) };
            case "course.marker":
                return new Material(name, "Transparent") { color = new Color(1f, 0.85f, 0.2f, 0.35f), renderQueue = 3000 };
            case "course.ghost":
                return new Material(name, "Transparent") { color = new Color(0.3f, 0.9f, 1f, 0.5f), renderQueue = 3000 };
            case "course.chaser": return new Material(name) { color = new Color(0.15f, 0.15f, 0.18f) };
        }
        // "paint.NAME": a vehicle's own paint, white so its livery and tint show as they are.
        if (name.StartsWith("paint.", StringComparison.Ordinal) && name.Length > 6)
        {
            var m = new Material(name) { color = Color.White };
            m.SetFloat("_Metallic", 0.1f);
            m.SetFloat("_Glossiness", 0.5f);
            m.mainTexture = Liveries.ByName("livery.plain");
            return m;
        }
        return null;
    }

    private static Material Sky(string name, float sunSize, float atmosphere, float exposure)
    {
        var m = new Material(name, "Skybox/Procedural");
        m.SetFloat("_SunSize", sunSize);
        m.SetFloat("_AtmosphereThickness", atmosphere);
        m.SetFloat("_Exposure", exposure);
        return m;
    }
}

/// <summary>Paint scheme textures drawn by code: plain, racing stripes, a checker tail band, chevrons.</summary>
public static class Liveries
{
    public static Texture? ByName(string name) => name switch
    {
        "livery.plain" => Draw(name, (_, _) => new Color(0.95f, 0.95f, 0.95f)),
        "livery.stripes" => Draw(name, (u, v) => MathF.Abs(u - 0.5f) < 0.12f && MathF.Abs(u - 0.5f) > 0.04f
            ? new Color(0.85f, 0.1f, 0.1f) : new Color(0.95f, 0.95f, 0.95f)),
        "livery.checker" => Draw(name, (u, v) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0
            ? new Color(0.1f, 0.1f, 0.12f) : new Color(0.95f, 0.85f, 0.1f)),
        "livery.chevron" => Draw(name, (u, v) => ((int)((MathF.Abs(u - 0.5f) + v) * 6)) % 2 == 0
            ? new Color(0.1f, 0.3f, 0.85f) : new Color(0.95f, 0.95f, 0.95f)),
        _ => null,
    };

    private static Texture2D Draw(string name, Func<float, float, Color> paint)
    {
        const int Size = 64;
        var t = new Texture2D(Size, Size, name);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, paint((x + 0.5f) / Size, (y + 0.5f) / Size));
        t.Apply();
        return t;
    }
}

/// <summary>
/// Put on a child of a vehicle: gives every renderer of the vehicle that uses the material named
/// <see cref="replaces"/> the vehicle's own paint material, so its livery and colour are its own.
/// </summary>
public sealed class PaintedParts : Behaviour
{
    public Material? material;
    public string replaces = "white";

    protected override void Awake()
    {
        foreach (var r in transform.root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.material is not null && r.material.name == replaces) r.material = material;
    }
}
