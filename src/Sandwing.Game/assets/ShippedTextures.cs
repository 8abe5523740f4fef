using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Textures shipped as image files in content/textures/NAME.png, for scene files that name them.
/// Only plain names are looked up, so nothing a scene says can reach outside that folder. Reading the
/// image is the host's: the game knows where its files are, not how to decode them.
/// </summary>
public static class ShippedTextures
{
    /// <summary>Reads the image file at a path into a texture of the given name.</summary>
    public delegate Texture2D? Decoder(string path, string name);

    public static void Register(AssetRegistry assets, string contentRoot, Decoder decode)
    {
        var dir = Path.Combine(contentRoot, "textures");
        assets.RegisterProvider<Texture>(name => Load(dir, name, decode));
    }

    public static Texture2D? Load(string dir, string name, Decoder decode) =>
        FileFor(dir, name) is { } path ? decode(path, name) : null;

    /// <summary>The file for <paramref name="name"/> in <paramref name="dir"/>; null for a name that is not plain or has no file.</summary>
    public static string? FileFor(string dir, string name)
    {
        if (name.Length == 0 || name.Length > 64) return null;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return null;
        var path = Path.Combine(dir, name + ".png");
        return File.Exists(path) ? path : null;
    }
}
