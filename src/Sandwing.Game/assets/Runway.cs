using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The runway's look, made by code: the "runway" texture that scene files name.</summary>
public static class Runway
{
    /// <summary>Tarmac with a dashed centre line and edge lines, along v.</summary>
    public static Texture2D Make(int w, int h)
    {
        var t = new Texture2D(w, h, "runway");
        var tarmac = new Color(0.22f, 0.22f, 0.24f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = x < 2 || x >= w - 2;
                bool centre = Math.Abs(x - w / 2) <= 1 && (y / 16) % 2 == 0;
                t.SetPixel(x, y, edge || centre ? new Color(0.9f, 0.9f, 0.88f) : tarmac);
            }
        t.Apply();
        return t;
    }
}
