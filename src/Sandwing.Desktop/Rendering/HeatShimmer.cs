using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sandwing.Platform;
using static Sandwing.Desktop.DrawPieces;
using Camera = Sandwing.Platform.Camera;

namespace Sandwing.Desktop;

/// <summary>
/// Hot air over an exhaust, drawn after a screen camera's scene: for each plume with heat in it that the
/// camera sees, the pixels round it are copied out of the frame and drawn back through a quad over the
/// plume, shifted by a waver that follows the hot gas. Only that small patch is copied; a cold or
/// unseen plume costs one test.
/// </summary>
internal sealed unsafe partial class HeatShimmer : IDisposable
{
    // The binding's own declaration of this one takes no arguments. raylib hands the numbers straight to
    // glBlitFramebuffer, so whatever its names say they are the corners, not sizes.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColourBit = 0x4000;
    /// <summary>Beyond this the waver is under a pixel.</summary>
    private const float Reach = 400f;
    /// <summary>Share of the plume's length that is drawn; the shader fades the waver out before it ends.</summary>
    private const float Shown = 0.6f;

    private readonly Shader _shader;
    private readonly int _screen, _rect, _view, _start, _axis, _length, _radius, _strength, _perMetre, _time;
    private uint _fbo, _texture;
    private int _w, _h;

    public HeatShimmer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.ShimmerVertex, Shaders.ShimmerFragment);
        _screen = Raylib.GetShaderLocation(_shader, "screenSize");
        _rect = Raylib.GetShaderLocation(_shader, "grabRect");
        _view = Raylib.GetShaderLocation(_shader, "viewPosition");
        _start = Raylib.GetShaderLocation(_shader, "plumeStart");
        _axis = Raylib.GetShaderLocation(_shader, "plumeAxis");
        _length = Raylib.GetShaderLocation(_shader, "plumeLength");
        _radius = Raylib.GetShaderLocation(_shader, "plumeRadius");
        _strength = Raylib.GetShaderLocation(_shader, "strength");
        _perMetre = Raylib.GetShaderLocation(_shader, "pixelsPerMetre");
        _time = Raylib.GetShaderLocation(_shader, "time");
    }

    public bool valid => _shader.Id != 0;

    /// <summary>Draws every hot plume <paramref name="cam"/> sees over what it has drawn into the frame.</summary>
    public void Draw(World world, Camera cam)
    {
        var hazes = world.Registry<HeatHaze>();
        if (hazes.Count == 0 || !valid) return;
        // The patch is found in whole-frame pixels: a camera drawing into part of the frame goes without.
        var view = cam.pixelRect;
        if (view.x > 0.5f || view.y > 0.5f || view.width < Raylib.GetScreenWidth() - 1 || view.height < Raylib.GetScreenHeight() - 1) return;
        var t = cam.transform;
        var camPos = t.position;
        var forward = t.forward;
        float tanY = MathF.Tan(cam.fieldOfView * Rotations.Deg2Rad / 2f);
        var viewProj = cam.worldToCameraMatrix * cam.projectionMatrix;
        bool begun = false;
        for (int i = 0; i < hazes.Count; i++)
        {
            var h = hazes[i];
            if (h.strength <= 0.01f || (cam.cullingMask & (1 << (h.gameObject.layer & 31))) == 0) continue;
            var ht = h.transform;
            var start = ht.position;
            var axis = ht.forward;
            // Only the hot first part of the plume is drawn: past it the waver is too faint to be worth its pixels.
            float drawn = h.length * Shown;
            var centre = start + axis * (drawn * 0.5f);
            float wide = h.radius * (1f + 1.5f * Shown) * 1.05f;
            if (Vector3.Dot(centre - camPos, forward) < -(drawn * 0.5f + wide) || Vector3.Distance(centre, camPos) > Reach) continue;
            // A rectangle facing the eye, laid along the plume as the eye sees it and as wide as its end:
            // seen end on it shrinks to the plume's round end.
            var toEye = camPos - centre;
            float dist = toEye.Length();
            if (dist < 1e-3f) continue;
            toEye /= dist;
            var side = Vector3.Cross(axis, toEye);
            side = side.LengthSquared() < 1e-6f ? t.right : Vector3.Normalize(side);
            var lengthwise = Vector3.Normalize(Vector3.Cross(toEye, side));
            float halfLong = MathF.Abs(Vector3.Dot(axis, lengthwise)) * drawn * 0.5f + wide;
            // Pulled towards the eye, so the nozzle behind the hot air is bent too, not only what lies beyond it.
            var at = centre + toEye * MathF.Min(wide, dist * 0.5f);
            var quad = new Quad(at, lengthwise * halfLong, side * wide);
            if (!begun)
            {
                begun = Prepare();
                if (!begun) return;
            }
            if (!Grab(viewProj, quad, out var rect)) continue;
            Plume(cam, h, start, axis, quad, rect, tanY, world.Time.time);
        }
    }

    private readonly record struct Quad(Vector3 centre, Vector3 halfUp, Vector3 halfRight);

    /// <summary>The copy of the frame, as big as the frame (only the patches under plumes are ever filled).</summary>
    private bool Prepare()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return false;
        if (w == _w && h == _h && _fbo != 0) return true;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        _texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(_texture, 0x2801, 0x2601); // linear both ways: the shifted reads fall between pixels
        Rlgl.TextureParameters(_texture, 0x2800, 0x2601);
        Rlgl.FramebufferAttach(_fbo, _texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!ok) { Release(); return false; }
        _w = w;
        _h = h;
        return true;
    }

    /// <summary>Copies the frame's pixels under the quad (bottom-left origin, as GL has them), with room for the waver.</summary>
    private bool Grab(in Matrix4x4 viewProj, in Quad q, out Vector4 rect)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool behind = false;
        for (int k = 0; k < 4; k++)
        {
            var corner = q.centre + q.halfUp * ((k & 1) == 0 ? 1f : -1f) + q.halfRight * ((k & 2) == 0 ? 1f : -1f);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProj);
            if (clip.W < 0.05f) { behind = true; break; }
            float px = (clip.X / clip.W * 0.5f + 0.5f) * _w, py = (clip.Y / clip.W * 0.5f + 0.5f) * _h;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
            y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        // A corner behind the eye: the plume may be anywhere in front, so the whole frame.
        int ix0 = behind ? 0 : Math.Max(0, (int)(x0 - 8f)), iy0 = behind ? 0 : Math.Max(0, (int)(y0 - 8f));
        int ix1 = behind ? _w : Math.Min(_w, (int)(x1 + 9f)), iy1 = behind ? _h : Math.Min(_h, (int)(y1 + 9f));
        rect = new Vector4(ix0, iy0, ix1, iy1);
        if (ix1 <= ix0 || iy1 <= iy0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, _fbo);
        Blit(ix0, iy0, ix1, iy1, ix0, iy0, ix1, iy1, ColourBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;
    }

    private void Plume(Camera cam, HeatHaze h, Vector3 start, Vector3 axis, in Quad q, Vector4 rect, float tanY, float time)
    {
        RaylibSpace.Begin3D(cam.worldToCameraMatrix, cam.projectionMatrix);
        BeginOverlayPass();
        Raylib.BeginShaderMode(_shader);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        SetVec2(_shader, _screen, new Vector2(_w, _h));
        SetVec4(_shader, _rect, rect);
        SetVec3(_shader, _view, cam.transform.position);
        SetVec3(_shader, _start, start);
        SetVec3(_shader, _axis, axis);
        SetFloat(_shader, _length, h.length);
        SetFloat(_shader, _radius, h.radius);
        SetFloat(_shader, _strength, Math.Clamp(h.strength, 0f, 1f));
        SetFloat(_shader, _perMetre, _h * 0.5f / tanY);
        SetFloat(_shader, _time, time % 3600f);
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Billboard(q.centre, q.halfRight, q.halfUp);
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndOverlayPass(blended: true);
        RaylibSpace.End3D();
    }

    private void Release()
    {
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        _texture = _fbo = 0;
        _w = _h = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }
}
