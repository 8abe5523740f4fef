using Raylib_cs;
using Sandwing.Platform;
using Texture2D = Sandwing.Platform.Texture2D;

namespace Sandwing.Desktop;

/// <summary>
/// Textures shipped as PNG files in content/textures/NAME.png, for scene files that name them.
/// Only plain names are looked up, so nothing a scene says can reach outside that folder.
/// </summary>
public static unsafe class ContentTextures
{
    public static void Register(AssetRegistry assets, string contentDir)
    {
        var dir = Path.Combine(contentDir, "textures");
        assets.RegisterProvider<Texture>(name => Load(dir, name));
    }

    public static Texture2D? Load(string dir, string name)
    {
        if (name.Length == 0 || name.Length > 64) return null;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return null;
        var path = Path.Combine(dir, name + ".png");
        if (!File.Exists(path)) return null;
        var img = Raylib.LoadImage(path);
        if (img.Width <= 0 || img.Height <= 0)
            throw new InvalidDataException($"{path} is not a PNG image raylib can read");
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(img.Width, img.Height, name);
            var px = (byte*)img.Data;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    // Image rows run from the top; ours from the bottom.
                    byte* p = px + ((img.Height - 1 - y) * img.Width + x) * 4;
                    tex.SetPixel(x, y, new Sandwing.Platform.Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f));
                }
            tex.Apply();
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
