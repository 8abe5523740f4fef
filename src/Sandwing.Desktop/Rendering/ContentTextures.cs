/*
 * Decodes a PNG through a raylib image in main memory into the platform's own Texture2D; Launcher
 * hands Decode to the game for its textures, and Load passes it on for a single name in a folder.
 */
using Raylib_cs;
using Sandwing.Game;
using Texture2D = Sandwing.Platform.Texture2D;

namespace Sandwing.Desktop;

/// <summary>Reads the game's shipped PNG textures with raylib.</summary>
public static unsafe class ContentTextures
{
    public static Texture2D? Load(string dir, string name) => ShippedTextures.Load(dir, name, Decode);

    public static Texture2D Decode(string path, string name)
    {
        var img = Raylib.LoadImage(path);
        // raylib reports a failed load as an empty image and not as an exception.
        if (img.Width <= 0 || img.Height <= 0)
            throw new InvalidDataException($"{path} is not a PNG image raylib can read");
        try
        {
            // Whatever the file holds becomes four bytes per pixel, which the pointer arithmetic
            // below depends on.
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
