using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>Small drawing pieces the renderer shares with the bench's bare replay, so both draw alike.</summary>
internal static class DrawPieces
{
    public static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>A square facing the camera inside an open quad batch; v runs down as in the textures.</summary>
    public static void Billboard(Vector3 centre, Vector3 halfRight, Vector3 halfUp)
    {
        Rlgl.TexCoord2f(0, 1); V(centre - halfRight - halfUp);
        Rlgl.TexCoord2f(1, 1); V(centre + halfRight - halfUp);
        Rlgl.TexCoord2f(1, 0); V(centre + halfRight + halfUp);
        Rlgl.TexCoord2f(0, 0); V(centre - halfRight + halfUp);
    }

    /// <summary>Flushes what was drawn, then draws through the depth buffer without writing it, both faces.</summary>
    public static void BeginOverlayPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Flushes the pass and puts back the shader, blending, depth writes and culling it changed.</summary>
    public static void EndOverlayPass(bool blended)
    {
        Rlgl.DrawRenderBatchActive();
        if (blended) Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A quad over the whole view in clip space, for a shader that works out each pixel itself.</summary>
    public static void ScreenQuad()
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
    }

    public static void SetVec2(Shader s, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    public static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    public static void SetVec4(Shader s, int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }
    public static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
}

/// <summary>Takes the pieces of a trail's ribbon, one quad from each joined point to the next.</summary>
internal interface ITrailQuads
{
    /// <summary>The quad from the edge (<paramref name="prevL"/>, <paramref name="prevR"/>) to (<paramref name="r"/>, <paramref name="l"/>); fades are 0..1 of the trail's alpha.</summary>
    void Quad(Vector3 prevL, Vector3 prevR, float prevFade, Vector3 r, Vector3 l, float fade);
}

/// <summary>
/// A trail's ribbon lying on the surface under its points, a little above it so the ground does not
/// swallow it; each piece joins the next at a shared edge, and the oldest part fades before it goes.
/// </summary>
internal static class TrailRibbon
{
    /// <summary>Height of a ribbon over the surface it lies on: clear of the depth test's error at a few hundred metres.</summary>
    public const float Lift = 0.03f;

    public static void Build<TQuads>(TrailRenderer tr, float now, ref TQuads quads) where TQuads : struct, ITrailQuads
    {
        int count = tr.positionCount;
        if (count < 2) return;
        float half = tr.width * 0.5f;
        float fadeTime = MathF.Max(1e-3f, tr.time * 0.25f);
        bool havePrev = false;
        Vector3 prevL = default, prevR = default;
        float prevFade = 0;
        for (int k = 0; k < count; k++)
        {
            var p = tr.GetPoint(k);
            bool joinedAfter = k + 1 < count && tr.GetPoint(k + 1).joined;
            if (!p.joined && !joinedAfter) { havePrev = false; continue; }
            // Across the mark: square to the path here (both neighbours of a run) and to the surface.
            var ahead = joinedAfter ? tr.GetPoint(k + 1).position : p.position;
            var behind = p.joined && k > 0 ? tr.GetPoint(k - 1).position : p.position;
            var side = Vector3.Cross(p.normal, ahead - behind);
            if (side.LengthSquared() < 1e-10f) { if (!p.joined) havePrev = false; continue; }
            side = Vector3.Normalize(side) * half;
            var lift = p.normal * Lift;
            var l = p.position - side + lift;
            var r = p.position + side + lift;
            float fade = Mathx.Clamp01((tr.time - (now - p.born)) / fadeTime);
            if (havePrev && p.joined) quads.Quad(prevL, prevR, prevFade, r, l, fade);
            prevL = l;
            prevR = r;
            prevFade = fade;
            havePrev = true;
        }
    }
}
