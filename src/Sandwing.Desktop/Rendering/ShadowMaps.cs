using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;
using static Sandwing.Desktop.DrawPieces;
using Mesh = Sandwing.Platform.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Sandwing.Desktop;

/// <summary>
/// The sun's shadow: three depth maps fitted to slices of the view, a fine one for what is right by the
/// camera (a car's shadow close up), a middle one for the apron round it, and a wide one out to where the
/// fog takes over (the shadow of an aircraft 1000 m up). Each slice is covered by a sphere, so its map keeps
/// its size as the camera turns, and the map moves in whole texels, so edges do not crawl as the camera
/// flies. The renderer and the bench's bare replay both draw their casters through this.
/// </summary>
internal sealed unsafe class ShadowMaps : IDisposable
{
    public const int Cascades = 3;
    /// <summary>The last map, the wide one; views drawn into textures share it with the screen's camera.</summary>
    public const int Far = Cascades - 1;
    /// <summary>Texels across each map: the middle one covers the widest span where shadows are looked at closely.</summary>
    private static readonly int[] Sizes = [1024, 2048, 1024];
    /// <summary>View distances where the slices end.</summary>
    private static readonly float[] SliceEnds = [24f, 120f, 1800f];
    /// <summary>How far towards the sun the maps reach beyond their slice, for casters high above it.</summary>
    private const float Above = 1500f;

    private readonly RenderTexture2D[] _maps = new RenderTexture2D[Cascades];
    private readonly Shader _depth;
    private Raylib_cs.Material _material;
    private readonly Matrix4x4[] _view = new Matrix4x4[Cascades];
    private readonly Matrix4x4[] _proj = new Matrix4x4[Cascades];
    private readonly Vector3[] _centre = new Vector3[Cascades];
    private readonly float[] _radius = new float[Cascades];
    private Quaternion _lightRotation = Quaternion.Identity;

    public bool valid { get; }

    public ShadowMaps()
    {
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depth;
        valid = _depth.Id != 0;
        for (int i = 0; i < Cascades; i++)
        {
            var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            if (rt.Id == 0) { valid = false; continue; }
            Rlgl.EnableFramebuffer(rt.Id);
            int size = Sizes[i];
            rt.Depth = new Raylib_cs.Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size };
            // The colour is never read; a render texture wants one for raylib's begin and end to size the viewport.
            rt.Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(rt.Id)) valid = false;
            Rlgl.DisableFramebuffer();
            _maps[i] = rt;
        }
    }

    public Raylib_cs.Texture2D Map(int cascade) => _maps[cascade].Depth;

    /// <summary>Fits the maps to a camera's view for the sun shining towards -<paramref name="toSun"/>.</summary>
    public void Fit(Vector3 camPos, Vector3 forward, float tanHalfY, float aspect, Vector3 toSun) =>
        Fit(camPos, forward, tanHalfY, aspect, toSun, 0, Cascades);

    /// <summary>Fits maps <paramref name="from"/> up to (not including) <paramref name="to"/>; the others keep their fit.</summary>
    public void Fit(Vector3 camPos, Vector3 forward, float tanHalfY, float aspect, Vector3 toSun, int from, int to)
    {
        var dir = -Vector3.Normalize(toSun);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        _lightRotation = Rotations.LookRotation(dir, up);
        var inverse = Quaternion.Conjugate(_lightRotation);
        for (int i = from; i < to; i++)
        {
            float near = i == 0 ? 0f : SliceEnds[i - 1] * 0.9f;
            float far = SliceEnds[i];
            float mid = (near + far) * 0.5f;
            var centre = camPos + forward * mid;
            // The sphere through the slice's far corners, a size that does not change as the camera turns.
            float r = new Vector3(far * tanHalfY * aspect, far * tanHalfY, far - mid).Length();
            float texel = 2f * r / Sizes[i];
            var inLight = Vector3.Transform(centre, inverse);
            inLight.X = MathF.Floor(inLight.X / texel) * texel;
            inLight.Y = MathF.Floor(inLight.Y / texel) * texel;
            centre = Vector3.Transform(inLight, _lightRotation);
            var eye = centre - dir * (r + Above);
            _view[i] = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(inverse);
            _proj[i] = Camera.Projection(60f, 1f, 1f, 2f * r + Above, true, r);
            _centre[i] = inLight;
            _radius[i] = r;
        }
    }

    /// <summary>Whether a mesh drawn with <paramref name="model"/> (ours) may throw a shadow into the slice.</summary>
    public bool Reaches(int cascade, Mesh mesh, in Matrix4x4 model)
    {
        var b = mesh.bounds;
        var c = Vector3.Transform(Vector3.Transform(b.center, model), Quaternion.Conjugate(_lightRotation));
        float scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        float reach = _radius[cascade] + b.extents.Length() * scale;
        return MathF.Abs(c.X - _centre[cascade].X) <= reach && MathF.Abs(c.Y - _centre[cascade].Y) <= reach;
    }

    public void Begin(int cascade)
    {
        Raylib.BeginTextureMode(_maps[cascade]);
        Rlgl.ClearScreenBuffers();
        RaylibSpace.Begin3D(_view[cascade], _proj[cascade]);
        // Thin wings and fins have no inside: both faces go into the map.
        Rlgl.DisableBackfaceCulling();
    }

    public void Caster(RlMesh[] parts, in Matrix4x4 rlModel)
    {
        foreach (var p in parts) Raylib.DrawMesh(p, _material, rlModel);
    }

    public static void End()
    {
        Rlgl.EnableBackfaceCulling();
        RaylibSpace.End3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Hands the maps and their matrices to the lit shader.</summary>
    public void Bind(Shader lit, in ShadowLocations loc, bool on)
    {
        SetFloat(lit, loc.on, on && valid ? 1f : 0f);
        for (int i = 0; i < Cascades; i++)
        {
            RaylibSpace.SetMatrix(lit, loc.matrix[i], _view[i] * _proj[i]);
            SetFloat(lit, loc.texel[i], 2f * _radius[i] / Sizes[i]);
            // Clip depth -1..1 over the map's reach, stored as 0..1.
            SetFloat(lit, loc.depth[i], 1f / (2f * _radius[i] + Above - 1f));
        }
    }

    public void Dispose()
    {
        foreach (var m in _maps)
        {
            if (m.Depth.Id != 0) Rlgl.UnloadTexture(m.Depth.Id);
            if (m.Id != 0) Rlgl.UnloadFramebuffer(m.Id);
        }
        _material.Shader = default;
        Raylib.UnloadShader(_depth);
    }
}

/// <summary>Where the lit shader takes the shadow maps' uniforms.</summary>
internal readonly struct ShadowLocations
{
    public readonly int on;
    public readonly int[] matrix, texel, depth;

    /// <summary>raylib binds a material's maps to the units its shader names; the depth maps ride on spare ones.</summary>
    private static readonly ShaderLocationIndex[] Units = [ShaderLocationIndex.MapMetalness, ShaderLocationIndex.MapNormal, ShaderLocationIndex.MapRoughness];
    private static readonly MaterialMapIndex[] Maps = [MaterialMapIndex.Metalness, MaterialMapIndex.Normal, MaterialMapIndex.Roughness];

    public unsafe ShadowLocations(Shader lit)
    {
        on = Raylib.GetShaderLocation(lit, "shadowOn");
        matrix = new int[ShadowMaps.Cascades];
        texel = new int[ShadowMaps.Cascades];
        depth = new int[ShadowMaps.Cascades];
        for (int i = 0; i < ShadowMaps.Cascades; i++)
        {
            matrix[i] = Raylib.GetShaderLocation(lit, "shadowMatrix" + i);
            texel[i] = Raylib.GetShaderLocation(lit, "shadowTexel" + i);
            depth[i] = Raylib.GetShaderLocation(lit, "shadowDepth" + i);
            lit.Locs[(int)Units[i]] = Raylib.GetShaderLocation(lit, "shadowMap" + i);
        }
    }

    public static unsafe void Attach(ref Raylib_cs.Material material, ShadowMaps shadows)
    {
        for (int i = 0; i < ShadowMaps.Cascades; i++) material.Maps[(int)Maps[i]].Texture = shadows.Map(i);
    }
}
