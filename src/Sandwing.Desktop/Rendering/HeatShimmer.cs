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
    // The binding's own declaration of this one takes no arguments.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColourBit = 0x4000;
    /// <summary>Beyond this the waver is under a pixel.</summary>
    private const float Reach = 400f;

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
        var t = cam.transform;
        var camPos = t.position;
        var forward = t.forward;
        float tanY = MathF.Tan(cam.fieldOfView * Rotations.Deg2Rad / 2f);
        bool begun = false;
        for (int i = 0; i < hazes.Count; i++)
        {
            var h = hazes[i];
            if (h.strength <= 0.01f || (cam.cullingMask & (1 << (h.gameObject.layer & 31))) == 0) continue;
            var ht = h.transform;
            var start = ht.position;
            var axis = ht.forward;
            var centre = start + axis * (h.length * 0.5f);
            // A square facing the eye that covers the widened plume from any side.
            float half = h.length * 0.5f + h.radius * 2.5f;
            float along = Vector3.Dot(centre - camPos, forward);
            if (along < -half || Vector3.Distance(centre, camPos) > Reach + half) continue;
            if (!begun)
            {
                begun = Prepare();
                if (!begun) return;
            }
            if (!Grab(cam, centre, half * 1.42f, along, tanY, out var rect)) continue;
            Plume(cam, h, start, axis, centre, half, rect, tanY, world.Time.time);
        }
    }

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

    /// <summary>Copies the frame's pixels under the plume (bottom-left origin, as GL has them).</summary>
    private bool Grab(Camera cam, Vector3 centre, float reach, float along, float tanY, out Vector4 rect)
    {
        int x0 = 0, y0 = 0, x1 = _w, y1 = _h;
        if (along > reach)
        {
            var clip = Vector4.Transform(new Vector4(centre, 1f), cam.worldToCameraMatrix * cam.projectionMatrix);
            float px = (clip.X / clip.W * 0.5f + 0.5f) * _w, py = (clip.Y / clip.W * 0.5f + 0.5f) * _h;
            // Its size on screen, and room for the waver.
            float r = reach / (along * tanY) * (_h * 0.5f) + 8f;
            x0 = Math.Max(0, (int)(px - r));
            y0 = Math.Max(0, (int)(py - r));
            x1 = Math.Min(_w, (int)(px + r) + 1);
            y1 = Math.Min(_h, (int)(py + r) + 1);
        }
        rect = new Vector4(x0, y0, x1, y1);
        if (x1 <= x0 || y1 <= y0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, _fbo);
        Blit(x0, y0, x1 - x0, y1 - y0, x0, y0, x1 - x0, y1 - y0, ColourBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;
    }

    private void Plume(Camera cam, HeatHaze h, Vector3 start, Vector3 axis, Vector3 centre, float half, Vector4 rect, float tanY, float time)
    {
        var t = cam.transform;
        var camPos = t.position;
        // Pulled towards the eye, so the nozzle behind the hot air is bent too, not only what lies beyond it.
        var toEye = camPos - centre;
        float dist = toEye.Length();
        var at = dist > 1e-3f ? centre + toEye * (MathF.Min(half * 0.5f, dist * 0.5f) / dist) : centre;
        RaylibSpace.Begin3D(cam.worldToCameraMatrix, cam.projectionMatrix);
        BeginOverlayPass();
        Raylib.BeginShaderMode(_shader);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        SetVec2(_shader, _screen, new Vector2(_w, _h));
        SetVec4(_shader, _rect, rect);
        SetVec3(_shader, _view, camPos);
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
        Billboard(at, t.right * half, t.up * half);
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
