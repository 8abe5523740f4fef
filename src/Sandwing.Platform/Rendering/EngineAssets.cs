namespace Sandwing.Platform;

/// <summary>The assets the engine can make by name: meshes, textures, materials and sounds.</summary>
public static class EngineAssets
{
    public static void RegisterDefaults(AssetRegistry assets)
    {
        // Render targets are asked for both as textures (UI images) and as render textures (cameras);
        // both questions must get the same one.
        var targets = new System.Collections.Concurrent.ConcurrentDictionary<string, RenderTexture>();
        RenderTexture? Target(string n) => TargetSize(n) is { } size ? targets.GetOrAdd(n, k => new RenderTexture(size, size, 24, k)) : null;
        assets.RegisterProvider<RenderTexture>(Target);
        assets.RegisterProvider<Texture>(Target);
        Meshes.RegisterProvider(assets);
        Textures.RegisterProvider(assets);
        AudioClips.RegisterProvider(assets);
        assets.RegisterProvider<Material>(n => Materials.ByName(n, assets));
    }

    /// <summary>Square render targets by name: "minimap" (256) and "view-16" .. "view-2048".</summary>
    private static int? TargetSize(string name)
    {
        if (name == "minimap") return 256;
        if (name.StartsWith("view-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out int n) && n >= 16 && n <= 2048) return n;
        return null;
    }
}

/// <summary>A small palette of named materials for scenes.</summary>
public static class Materials
{
    public static Material? ByName(string name, AssetRegistry assets)
    {
        Material M(Color c, float metallic = 0f, float gloss = 0.3f, string shader = "Standard")
        {
            var m = new Material(name, shader) { color = c };
            m.SetFloat("_Metallic", metallic);
            m.SetFloat("_Glossiness", gloss);
            return m;
        }
        switch (name)
        {
            case "default": return M(new Color(0.8f, 0.8f, 0.8f));
            case "ground":
            {
                var m = M(Color.White, 0f, 0.05f);
                m.SetFloat("_DetailStrength", 0.22f);
                return m;
            }
            case "sea":
            {
                var m = M(new Color(0.10f, 0.30f, 0.45f), 0.1f, 0.85f);
                m.SetFloat("_DetailStrength", 0.07f);
                return m;
            }
            case "concrete": return M(new Color(0.62f, 0.62f, 0.60f), 0f, 0.1f);
            case "hangar": return M(new Color(0.55f, 0.58f, 0.62f), 0.6f, 0.5f);
            case "red": return M(new Color(0.80f, 0.12f, 0.10f), 0f, 0.5f);
            case "blue": return M(new Color(0.12f, 0.25f, 0.85f), 0f, 0.5f);
            case "white": return M(new Color(0.92f, 0.92f, 0.92f), 0f, 0.4f);
            case "yellow": return M(new Color(0.95f, 0.75f, 0.10f), 0f, 0.4f);
            case "metal": return M(new Color(0.75f, 0.75f, 0.78f), 1f, 0.8f);
            case "runway":
            {
                var m = M(Color.White, 0f, 0.15f);
                m.mainTexture = assets.Get<Texture>("runway");
                return m;
            }
            case "sky":
            {
                var m = new Material(name, "Skybox/Procedural");
                m.SetFloat("_SunSize", 0.04f);
                m.SetFloat("_AtmosphereThickness", 1f);
                m.SetFloat("_Exposure", 1.3f);
                return m;
            }
            case "smoke": return new Material(name, "Particles") { color = new Color(0.9f, 0.9f, 0.9f, 0.6f) };
            default: return null;
        }
    }
}
