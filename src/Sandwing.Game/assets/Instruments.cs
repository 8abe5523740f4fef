using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The head-up display's pictures, drawn by code in white (the scene tints them): the compass card,
/// the horizon bar that the roll indicator turns, the fixed aircraft symbol, the flight-path marker,
/// the frame around a read-out and the compass's lubber mark. Lines are drawn by their distance to
/// each pixel, so edges are smooth at any size the HUD shows them.
/// </summary>
public static class Instruments
{
    public static Texture? ByName(string name) => name switch
    {
        "compass-card" => CompassCard(256),
        "horizon-bar" => HorizonBar(512, 32),
        "aircraft-symbol" => AircraftSymbol(128, 48),
        "flightpath-marker" => FlightPathMarker(64),
        "hud-frame" => Frame(128, 64),
        "lubber" => Lubber(32),
        _ => null,
    };

    private sealed class Sheet(int w, int h, string name)
    {
        public readonly Texture2D t = new(w, h, name) { wrapMode = TextureWrapMode.Clamp };
        private readonly float[] _alpha = new float[w * h];

        /// <summary>A line from a to b (pixels), <paramref name="width"/> pixels thick.</summary>
        public void Line(Vector2 a, Vector2 b, float width, Color c)
        {
            float r = width / 2f + 1f;
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - r), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r);
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r);
            var ab = b - a;
            float len2 = MathF.Max(1e-6f, ab.LengthSquared());
            for (int y = Math.Max(0, y0); y <= Math.Min(h - 1, y1); y++)
                for (int x = Math.Max(0, x0); x <= Math.Min(w - 1, x1); x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float s = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                    float d = Vector2.Distance(p, a + ab * s);
                    Plot(x, y, Mathx.Clamp01(width / 2f + 0.5f - d), c);
                }
        }

        public void Polyline(Color c, float width, params Vector2[] points)
        {
            for (int i = 1; i < points.Length; i++) Line(points[i - 1], points[i], width, c);
        }

        public void Ring(Vector2 centre, float radius, float width, Color c)
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float d = MathF.Abs(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) - radius);
                    Plot(x, y, Mathx.Clamp01(width / 2f + 0.5f - d), c);
                }
        }

        public void Disc(Vector2 centre, float radius, Color c)
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    Plot(x, y, Mathx.Clamp01(radius + 0.5f - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre)), c);
        }

        private void Plot(int x, int y, float a, Color c)
        {
            if (a <= 0f) return;
            int i = y * w + x;
            float was = _alpha[i];
            if (a * c.a <= was) return;
            _alpha[i] = a * c.a;
            t.SetPixel(x, y, c with { a = a * c.a });
        }

        public Texture2D Done()
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (_alpha[y * w + x] <= 0f) t.SetPixel(x, y, new Color(1, 1, 1, 0));
            t.Apply();
            return t;
        }
    }

    // Strokes of the four cardinal letters in a unit box, x right and y up.
    private static readonly Dictionary<char, Vector2[][]> Letters = new()
    {
        ['N'] = [[new(0, 0), new(0, 1), new(1, 0), new(1, 1)]],
        ['E'] = [[new(1, 1), new(0, 1), new(0, 0), new(1, 0)], [new(0, 0.5f), new(0.75f, 0.5f)]],
        ['S'] = [[new(1, 0.9f), new(0.85f, 1), new(0.15f, 1), new(0, 0.85f), new(0, 0.62f), new(0.15f, 0.5f), new(0.85f, 0.5f), new(1, 0.38f), new(1, 0.15f), new(0.85f, 0), new(0.15f, 0), new(0, 0.1f)]],
        ['W'] = [[new(0, 1), new(0.25f, 0), new(0.5f, 0.65f), new(0.75f, 0), new(1, 1)]],
    };

    /// <summary>
    /// The compass card: ticks every 10 degrees, longer every 30, and the cardinal letters read from
    /// the centre outwards. N at the top, E at the right: turned by the heading, the letter ahead comes up.
    /// </summary>
    public static Texture2D CompassCard(int size)
    {
        var c = new Sheet(size, size, "compass-card");
        var mid = new Vector2(size / 2f);
        float r = size * 0.47f;
        var white = Color.White;
        c.Ring(mid, r, size / 128f, white);
        for (int deg = 0; deg < 360; deg += 10)
        {
            float a = deg * MathF.PI / 180f;
            // Heading deg lies clockwise from the top.
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float inner = deg % 30 == 0 ? 0.80f : 0.88f;
            c.Line(mid + dir * r * inner, mid + dir * r * 0.99f, size / (deg % 90 == 0 ? 64f : 110f), white);
        }
        (char ch, int deg)[] cardinal = [('N', 0), ('E', 90), ('S', 180), ('W', 270)];
        foreach (var (ch, deg) in cardinal)
        {
            float a = deg * MathF.PI / 180f;
            var up = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var right = new Vector2(up.Y, -up.X);
            var centre = mid + up * r * 0.6f;
            float lw = size * 0.09f, lh = size * 0.12f;
            var colour = ch == 'N' ? new Color(1f, 0.45f, 0.3f) : white;
            foreach (var stroke in Letters[ch])
            {
                var pts = new Vector2[stroke.Length];
                for (int i = 0; i < stroke.Length; i++)
                    pts[i] = centre + right * (stroke[i].X - 0.5f) * lw + up * (stroke[i].Y - 0.5f) * lh;
                c.Polyline(colour, size / 64f, pts);
            }
        }
        return c.Done();
    }

    /// <summary>The horizon line, broken in the middle where the aircraft symbol sits, with its ends turned down.</summary>
    public static Texture2D HorizonBar(int w, int h)
    {
        var c = new Sheet(w, h, "horizon-bar");
        float y = h * 0.7f, gap = w * 0.14f, t = h / 10f;
        c.Polyline(Color.White, t, new Vector2(2, y - h * 0.45f), new Vector2(2, y), new Vector2(w / 2f - gap, y));
        c.Polyline(Color.White, t, new Vector2(w / 2f + gap, y), new Vector2(w - 2, y), new Vector2(w - 2, y - h * 0.45f));
        return c.Done();
    }

    /// <summary>The fixed aircraft symbol: wings either side of a small vee.</summary>
    public static Texture2D AircraftSymbol(int w, int h)
    {
        var c = new Sheet(w, h, "aircraft-symbol");
        float t = h / 9f, y = h * 0.6f;
        c.Polyline(Color.White, t, new Vector2(2, y), new Vector2(w * 0.36f, y), new Vector2(w * 0.5f, h * 0.2f), new Vector2(w * 0.64f, y), new Vector2(w - 2, y));
        return c.Done();
    }

    /// <summary>The flight-path marker: a small circle with stub wings and a fin.</summary>
    public static Texture2D FlightPathMarker(int size)
    {
        var c = new Sheet(size, size, "flightpath-marker");
        var mid = new Vector2(size / 2f);
        float r = size * 0.2f, t = size / 20f;
        c.Ring(mid, r, t, Color.White);
        c.Line(mid - new Vector2(r, 0), mid - new Vector2(size * 0.47f, 0), t, Color.White);
        c.Line(mid + new Vector2(r, 0), mid + new Vector2(size * 0.47f, 0), t, Color.White);
        c.Line(mid + new Vector2(0, r), mid + new Vector2(0, size * 0.4f), t, Color.White);
        return c.Done();
    }

    /// <summary>The outline around a read-out, with corners cut like a HUD box.</summary>
    public static Texture2D Frame(int w, int h)
    {
        var c = new Sheet(w, h, "hud-frame");
        float t = 2.5f, k = h * 0.22f, e = 2f;
        c.Polyline(Color.White, t,
            new Vector2(e + k, e), new Vector2(w - e - k, e), new Vector2(w - e, e + k), new Vector2(w - e, h - e - k),
            new Vector2(w - e - k, h - e), new Vector2(e + k, h - e), new Vector2(e, h - e - k), new Vector2(e, e + k), new Vector2(e + k, e));
        return c.Done();
    }

    /// <summary>The fixed mark the compass card turns under: a small triangle pointing down at the card.</summary>
    public static Texture2D Lubber(int size)
    {
        var c = new Sheet(size, size, "lubber");
        for (int y = (int)(size * 0.15f); y <= (int)(size * 0.85f); y++)
        {
            float half = (y - size * 0.15f) / (size * 0.7f) * size * 0.35f;
            c.Line(new Vector2(size / 2f - half, y + 0.5f), new Vector2(size / 2f + half, y + 0.5f), 1.5f, Color.White);
        }
        return c.Done();
    }
}
