namespace Sandwing.Platform;

/// <summary>The assets the engine can make by name: render targets, primitive meshes, plain textures and materials.</summary>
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
        assets.RegisterProvider<Material>(Materials.ByName);
    }

    /// <summary>Square render targets by name: "minimap" (256) and "view-16" .. "view-2048".</summary>
    private static int? TargetSize(string name)
    {
        if (name == "minimap") return 256;
        if (name.StartsWith("view-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out int n) && n >= 16 && n <= 2048) return n;
        return null;
    }
}

/// <summary>Materials any scene may name: a plain "default" surface and the procedural "sky".</summary>
public static class Materials
{
    public static Material? ByName(string name) => name switch
    {
        "default" => Default(),
        // Sun size, atmosphere and exposure are the sky shader's defaults.
        "sky" => new Material(name, "Skybox/Procedural"),
        _ => null,
    };

    private static Material Default()
    {
        var m = new Material("default") { color = new Color(0.8f, 0.8f, 0.8f) };
        m.SetFloat("_Glossiness", 0.3f);
        return m;
    }
}
