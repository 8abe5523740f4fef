using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The runway's look, made by code: the "runway" texture that scene files name.</summary>
public static class Runway
{
    /// <summary>
    /// Tarmac with a dashed centre line and edge lines, along v. The lines are sized as shares of the
    /// texture, so a finer texture draws the same runway with crisper edges; it is sampled through
    /// mip-maps, so far off the lines fade into the tarmac instead of flickering.
    /// </summary>
    public static Texture2D Make(int w, int h)
    {
        var t = new Texture2D(w, h, "runway") { filterMode = FilterMode.Trilinear };
        var tarmac = new Color(0.22f, 0.22f, 0.24f);
        var paint = new Color(0.9f, 0.9f, 0.88f);
        int edge = Math.Max(1, w / 32);
        int centre = Math.Max(1, w * 3 / 128);
        int dash = Math.Max(1, h / 32);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool onEdge = x < edge || x >= w - edge;
                bool onCentre = Math.Abs(2 * x + 1 - w) <= 2 * centre && (y / dash) % 2 == 0;
                t.SetPixel(x, y, onEdge || onCentre ? paint : tarmac);
            }
        t.Apply();
        return t;
    }
}
