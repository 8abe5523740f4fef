using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>
/// Draws the local advert that is playing over the whole window, and takes the pointer while it shows:
/// a click on the skip control (or Esc, once the control is there) skips it; nothing reaches the game.
/// </summary>
internal sealed class AdvertOverlay(World world, FontSet fonts)
{
    private AdvertShowing? Showing => (world.Adverts as LocalAdverts)?.showing;

    /// <summary>True while an advert covers the game.</summary>
    public bool covering => Showing is not null;

    /// <summary>Reads the skip click; call once a frame while <see cref="covering"/>, instead of feeding the game's input.</summary>
    public void Poll(int w, int h)
    {
        if (Showing is not { canSkip: true } || world.Adverts is not LocalAdverts local) return;
        var m = Raylib.GetMousePosition();
        bool click = Raylib.IsMouseButtonPressed(MouseButton.Left) && SkipRect(w, h).Contains(m);
        if (click || Raylib.IsKeyPressed(KeyboardKey.Escape)) local.Skip();
    }

    private static RectangleF SkipRect(int w, int h)
    {
        float bw = MathF.Max(150f, w * 0.14f), bh = MathF.Max(44f, h * 0.07f);
        return new RectangleF(w - bw - 28f, 28f, bw, bh);
    }

    public void Draw(int w, int h)
    {
        if (Showing is not { } s) return;
        var p = s.promotion;
        var bg = RaylibSpace.ToRaylib(p.background);
        var accent = RaylibSpace.ToRaylib(p.accent);
        var dark = new Raylib_cs.Color((byte)(bg.R / 3), (byte)(bg.G / 3), (byte)(bg.B / 3), (byte)255);
        Raylib.DrawRectangleGradientV(0, 0, w, h, bg, dark);
        // A low sun and a horizon behind the words: the card is meant to look like a poster.
        Raylib.DrawCircle((int)(w * 0.78f), (int)(h * 0.62f), h * 0.22f, accent with { A = 70 });
        Raylib.DrawRectangle(0, (int)(h * 0.7f), w, (int)(h * 0.3f), dark with { A = 200 });

        float big = MathF.Max(30f, h / 10f), mid = MathF.Max(18f, h / 22f), small = MathF.Max(14f, h / 34f);
        Centred(p.title, h * 0.28f, big, accent);
        Centred(p.tagline, h * 0.28f + big * 1.3f, mid, Raylib_cs.Color.White);
        Centred(p.detail, h * 0.28f + big * 1.3f + mid * 1.6f, small, new Raylib_cs.Color(220, 230, 240, 255));

        // The badge and the countdown say what this is and how long is left.
        fonts.DrawLine("AD", new Vector2(28f, 34f), small, accent);
        var left = "Reward in " + MathF.Ceiling(s.remaining).ToString("0", CultureInfo.InvariantCulture) + " s";
        fonts.DrawLine(left, new Vector2(28f, 34f + small * 1.4f), small, Raylib_cs.Color.White);
        float bar = Mathx.Clamp01(s.elapsed / MathF.Max(0.001f, s.duration));
        Raylib.DrawRectangle(0, h - 8, w, 8, new Raylib_cs.Color(0, 0, 0, 120));
        Raylib.DrawRectangle(0, h - 8, (int)(w * bar), 8, accent);

        var r = SkipRect(w, h);
        if (s.canSkip)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), new Raylib_cs.Color(10, 14, 22, 210));
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), 2f, Raylib_cs.Color.White);
            Label("Skip  >", r, mid * 0.8f, Raylib_cs.Color.White);
        }
        else
        {
            var wait = "Skip in " + MathF.Ceiling(s.skipAfter - s.elapsed).ToString("0", CultureInfo.InvariantCulture);
            Label(wait, r, small, new Raylib_cs.Color(220, 230, 240, 200));
        }
    }

    private void Centred(string text, float y, float size, Raylib_cs.Color c)
    {
        float tw = fonts.MeasureLine(text, size);
        fonts.DrawLine(text, new Vector2((Raylib.GetScreenWidth() - tw) / 2f, y), size, c);
    }

    private void Label(string text, RectangleF r, float size, Raylib_cs.Color c)
    {
        float tw = fonts.MeasureLine(text, size);
        fonts.DrawLine(text, new Vector2(r.X + (r.Width - tw) / 2f, r.Y + (r.Height - size * 1.2f) / 2f), size, c);
    }

    private readonly record struct RectangleF(float X, float Y, float Width, float Height)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    }
}
