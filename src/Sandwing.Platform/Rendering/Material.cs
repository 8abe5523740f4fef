namespace Sandwing.Platform;

/// <summary>
/// How a surface is drawn: a shader name and named properties ("_Color", "_MainTex", "_Metallic",
/// "_Glossiness"; the sky's "_SunSize", "_AtmosphereThickness", "_Exposure", "_SkyTint", "_GroundColor").
/// A property never set reads its shader's default.
/// </summary>
public sealed class Material : IAsset
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material() { }
    public Material(string name, string shader = "Standard") { this.name = name; this.shader = shader; }

    /// <summary>A copy with its own properties (an object's private material).</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        renderQueue = source.renderQueue;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public string name { get; set; } = "material";

    /// <summary>"Standard" (lit), "Unlit", "Transparent" (lit, blended), "Skybox/Procedural", "Particles", "Water" (the sea: opaque, its waves drawn by the backend).</summary>
    public string shader { get; set; } = "Standard";

    /// <summary>Draw order: opaque below 2500, blended from 3000.</summary>
    public int renderQueue { get; set; } = 2000;

    public bool transparent => renderQueue >= 2500 || shader is "Transparent" or "Particles";

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string prop) => _colors.ContainsKey(prop) || _floats.ContainsKey(prop) || _textures.ContainsKey(prop);

    public void SetColor(string prop, Color value) => _colors[prop] = value;
    public Color GetColor(string prop) => _colors.TryGetValue(prop, out var c) ? c : DefaultColor(prop);

    public void SetFloat(string prop, float value) => _floats[prop] = float.IsFinite(value) ? value : 0f;
    public float GetFloat(string prop) => _floats.TryGetValue(prop, out var f) ? f : DefaultFloat(prop);

    public void SetTexture(string prop, Texture? value) => _textures[prop] = value;
    public Texture? GetTexture(string prop) => _textures.TryGetValue(prop, out var t) ? t : null;

    private static Color DefaultColor(string prop) => prop switch
    {
        "_SkyTint" => new Color(0.5f, 0.5f, 0.5f),
        "_GroundColor" => new Color(0.37f, 0.35f, 0.34f),
        "_EmissionColor" => Color.Black,
        _ => Color.White,
    };

    private static float DefaultFloat(string prop) => prop switch
    {
        "_Glossiness" => 0.5f,
        "_SunSize" => 0.04f,
        "_AtmosphereThickness" => 1f,
        "_Exposure" => 1.3f,
        _ => 0f,
    };
}
