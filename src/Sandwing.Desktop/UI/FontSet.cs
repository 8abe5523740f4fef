/*
 * Loads one typeface lazily at a fixed ladder of pixel sizes, then measures and draws single lines
 * with it. The constructor settles only the path and the code points; Get picks a size and loads
 * it on first use. Measuring and drawing both go through Get and Advance, so a measured width
 * matches what is drawn. Loading creates textures, so raylib's window must be open at first use
 * and still open at Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>
/// The UI font, rasterised at several pixel sizes so text is drawn from the nearest size at or above
/// what it needs (crisp at 720p and 1080p). Also the UI's text measure.
/// </summary>
internal sealed unsafe class FontSet : IFontMetrics, IDisposable
{
    private static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 96, 128];
    private readonly Font[] _fonts = new Font[Sizes.Length];
    private readonly bool[] _loaded = new bool[Sizes.Length];
    private readonly string? _path;
    private readonly int[] _codepoints;

    public FontSet(string? ttfPath, Log log)
    {
        if (ttfPath is not null && File.Exists(ttfPath)) _path = ttfPath;
        else log.Warning($"UI font not found at {ttfPath ?? "(none)"}; using raylib's built-in font");
        // Latin-1 plus the degree sign and arrows that read-outs use.
        var cps = new List<int>();
        for (int c = 32; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2190, 0x2191, 0x2192, 0x2193, 0x2022]);
        _codepoints = cps.ToArray();
    }

    public Font Get(float pixelSize, out float scale)
    {
        // With a TTF loaded, 18 px takes the 20 sheet at scale 0.9; 200 px stops at the last
        // entry, 128, and is enlarged.
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize) i++;
        if (!_loaded[i])
        {
            // Set before loading, so a size that fails keeps the built-in font instead of reading
            // the file again on every call.
            _loaded[i] = true;
            _fonts[i] = _path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(_path, Sizes[i], _codepoints, _codepoints.Length);
            if (_fonts[i].Texture.Id == 0) _fonts[i] = Raylib.GetFontDefault();
            Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
        }
        var f = _fonts[i];
        scale = pixelSize / Math.Max(1, f.BaseSize);
        return f;
    }

    public float Advance(Font f, int codepoint, float scale)
    {
        int gi = Raylib.GetGlyphIndex(f, codepoint);
        var g = f.Glyphs[gi];
        // A glyph that stores no advance moves the pen by its width in the sheet.
        float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width;
        return adv * scale;
    }

    /// <summary>
    /// The font name is ignored, as one typeface serves every name.
    /// </summary>
    public float LineWidth(string font, int size, ReadOnlySpan<char> line)
    {
        var f = Get(size, out float scale);
        float w = 0;
        foreach (var c in line) w += Advance(f, c, scale);
        return w;
    }

    public float LineHeight(string font, int size) => size * 1.2f;

    /// <summary>Draws one line with its top-left at <paramref name="pos"/> (raylib screen pixels, y down).</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 pos, float pixelSize, Raylib_cs.Color tint)
    {
        var f = Get(pixelSize, out float scale);
        float x = pos.X;
        foreach (var c in line)
        {
            // Only the drawn position is rounded; x keeps its fraction, so rounding errors do not
            // add up along the line.
            if (c != ' ') Raylib.DrawTextCodepoint(f, c, new Vector2(MathF.Round(x), MathF.Round(pos.Y)), pixelSize, tint);
            x += Advance(f, c, scale);
        }
    }

    public float MeasureLine(ReadOnlySpan<char> line, float pixelSize)
    {
        var f = Get(pixelSize, out float scale);
        float w = 0;
        foreach (var c in line) w += Advance(f, c, scale);
        return w;
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib, so slots that fell back to it must not be unloaded.
        for (int i = 0; i < _fonts.Length; i++)
            if (_loaded[i] && _path is not null && _fonts[i].Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_fonts[i]);
    }
}
