/*
 * Walks the UI draw list in order and turns each visible graphic into a textured quad or lines of
 * glyphs. Draw dispatches on the graphic's type, and each branch first calls Corners, which fills
 * the shared _corners array in screen pixels. Images may then have that array cropped in place
 * before Quad reads it, while text takes its bounding box from it. The array therefore describes
 * only the graphic being drawn.
 */
using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;
using Color = Sandwing.Platform.Color;
using Image = Sandwing.Platform.Image;

namespace Sandwing.Desktop;

/// <summary>Draws the UI system's draw list over the frame: quads for images, glyphs for text.</summary>
internal sealed class UiRenderer
{
    private readonly World _world;
    private readonly GpuCache _gpu;
    private readonly FontSet _fonts;
    private readonly Vector3[] _corners = new Vector3[4];

    public UiRenderer(World world, GpuCache gpu, FontSet fonts)
    {
        _world = world;
        _gpu = gpu;
        _fonts = fonts;
    }

    public void Draw(int screenW, int screenH)
    {
        var ui = _world.Ui;
        var list = ui.drawList;
        // A negative scale reverses a quad's winding, and culling would then hide it.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var g = item.graphic;
            if (g.isDestroyed || !g.isActiveAndEnabled || item.alpha <= 0.001f) continue;
            switch (g)
            {
                case Image img: DrawImage(img, item.alpha, screenH); break;
                case RawImage raw: DrawRaw(raw, item.alpha, screenH); break;
                case Text txt: DrawText(txt, item.alpha, screenH); break;
            }
        }
        // rlgl queues vertices and applies the culling state when the batch is flushed, so flush
        // before culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Corners(Graphic g, int screenH)
    {
        g.rectTransform.GetWorldCorners(_corners);
        // UI y runs up and raylib's runs down: on a 720 px high screen, y 700 becomes 20.
        for (int i = 0; i < 4; i++) _corners[i] = new Vector3(_corners[i].X, screenH - _corners[i].Y, 0);
    }

    private void DrawImage(Image img, float alpha, int screenH)
    {
        Corners(img, screenH);
        // Must run between Corners and Quad, since it moves the corners Quad will read.
        CropFilled(img, _corners, out float u1, out float v0);
        var tex = _gpu.Texture(img.sprite);
        var c = img.shownColor;
        Quad(tex.Id, c with { a = c.a * alpha }, 0f, v0, u1, 1f);
    }

    /// <summary>
    /// Cuts a filled image's corners (bottom-left first, screen y down) to its fill and gives the
    /// texture's right edge <paramref name="u1"/> and top <paramref name="v0"/> to match.
    /// </summary>
    internal static void CropFilled(Image img, Vector3[] corners, out float u1, out float v0)
    {
        u1 = 1f;
        v0 = 0f;
        if (img.type != ImageType.Filled) return;
        // Clamped so that a fill outside 0 to 1 cannot stretch the quad past its rectangle.
        float f = Mathx.Clamp01(img.fillAmount);
        if (img.fillMethod == FillMethod.Horizontal)
        {
            // The left edge stays put and the right edge moves in: a fill of 0.25 on a 200 px wide
            // image leaves 50 px and u1 = 0.25, so the picture is cut, not squeezed.
            corners[2] = Vector3.Lerp(corners[1], corners[2], f);
            corners[3] = Vector3.Lerp(corners[0], corners[3], f);
            u1 = f;
        }
        else
        {
            // Any other fill method grows from the bottom: 0.25 keeps the lowest quarter, with v0
            // = 0.75 as its top.
            corners[1] = Vector3.Lerp(corners[0], corners[1], f);
            corners[2] = Vector3.Lerp(corners[3], corners[2], f);
            v0 = 1f - f;
        }
    }

    private void DrawRaw(RawImage raw, float alpha, int screenH)
    {
        Corners(raw, screenH);
        var tex = _gpu.Texture(raw.texture);
        var uv = raw.uvRect;
        // Textures are uploaded top row first, so v runs downwards; a render target's rows run upwards.
        bool target = raw.texture is RenderTexture;
        // For a uvRect with y 0.5 and yMax 1, a texture samples v from 0 at the top to 0.5 at the
        // bottom, and a render target from 1 to 0.5.
        float vTop = target ? uv.yMax : 1f - uv.yMax;
        float vBottom = target ? uv.y : 1f - uv.y;
        Quad(tex.Id, raw.color with { a = raw.color.a * alpha }, uv.x, vTop, uv.xMax, vBottom);
    }

    /// <summary>A textured quad through the four corners (bottom-left, top-left, top-right, bottom-right).</summary>
    private void Quad(uint texture, Color c, float u0, float vTop, float u1, float vBottom)
    {
        var col = RaylibSpace.ToRaylib(c);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(_corners[1].X, _corners[1].Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(_corners[0].X, _corners[0].Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(_corners[3].X, _corners[3].Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(_corners[2].X, _corners[2].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text t, float alpha, int screenH)
    {
        if (t.shownText.Length == 0) return;
        Corners(t, screenH);
        // Axis-aligned box in raylib pixels (text is not drawn rotated).
        float left = MathF.Min(MathF.Min(_corners[0].X, _corners[1].X), MathF.Min(_corners[2].X, _corners[3].X));
        float right = MathF.Max(MathF.Max(_corners[0].X, _corners[1].X), MathF.Max(_corners[2].X, _corners[3].X));
        float top = MathF.Min(MathF.Min(_corners[0].Y, _corners[1].Y), MathF.Min(_corners[2].Y, _corners[3].Y));
        float bottom = MathF.Max(MathF.Max(_corners[0].Y, _corners[1].Y), MathF.Max(_corners[2].Y, _corners[3].Y));
        // Only the horizontal scale sizes the text, so an uneven scale does not stretch glyphs.
        float scale = t.transform.lossyScale.X;
        float px = MathF.Max(1f, t.fontSize * scale);
        float lineH = px * 1.2f * t.lineSpacing;
        int lines = t.lineCount;
        // Line spacing counts only between lines: 3 lines at 20 px with spacing 1.5 step by 36 and
        // fill 24 + 72 = 96 px.
        float blockH = px * 1.2f + (lines - 1) * lineH;
        // Alignment values run row by row, three to a row: 5 gives column 2 and row 1, which is
        // right and middle.
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float y = row switch
        {
            0 => top,
            1 => (top + bottom) / 2f - blockH / 2f,
            _ => bottom - blockH,
        };
        var tint = RaylibSpace.ToRaylib(t.color with { a = t.color.a * alpha });
        var s = t.shownText;
        while (true)
        {
            // Breaks only at newlines and neither wraps nor clips, so long lines run past the box.
            // The block height above relies on lineCount agreeing with the newlines found here.
            int nl = s.IndexOf('\n');
            var line = nl < 0 ? s : s[..nl];
            float w = _fonts.MeasureLine(line, px);
            float x = col switch
            {
                0 => left,
                1 => (left + right) / 2f - w / 2f,
                _ => right - w,
            };
            // Glyphs sit a tenth of the size below the line top to centre the cap height.
            _fonts.DrawLine(line, new Vector2(x, y + px * 0.1f), px, tint);
            y += lineH;
            if (nl < 0) break;
            s = s[(nl + 1)..];
        }
    }
}
