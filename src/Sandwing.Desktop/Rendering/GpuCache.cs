/*
 * Keeps the GPU side of meshes, textures and render targets, so that drawing code can ask for them
 * at each use and pay for an upload only when something changed. MeshParts and Texture compare the
 * stored version with the object's own and replace the GPU copy when they differ; Target creates
 * once and keeps. Entries are held by object identity until Dispose, which frees them. The calls
 * need raylib's graphics context, so construct the cache after the window is open, use it on that
 * thread and dispose it before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;
using Mesh = Sandwing.Platform.Mesh;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Sandwing.Platform.Texture2D;

namespace Sandwing.Desktop;

/// <summary>
/// GPU copies of meshes and textures, uploaded on first use and again when their version moves.
/// raylib indexes with 16 bits, so a mesh with more vertices is cut into several GPU meshes.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry { public int version = -1; public RlMesh[] parts = []; }
    private sealed class TexEntry { public int version = -1; public RlTexture texture; }
    private sealed class TargetEntry { public RenderTexture2D target; }

    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TexEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Log _log;
    public RlTexture White { get; }

    public GpuCache(Log log)
    {
        _log = log;
        var img = Raylib.GenImageColor(2, 2, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public RlMesh[] MeshParts(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry();
            _meshes[mesh] = e;
        }
        if (e.version != mesh.version)
        {
            foreach (var p in e.parts) Raylib.UnloadMesh(p);
            // Emptied before the upload is tried, so that after a failure the entry does not point
            // at the meshes just freed and free them again later.
            e.parts = [];
            try
            {
                mesh.Validate();
                e.parts = Upload(mesh);
            }
            catch (InvalidDataException ex) { _log.Error(ex.Message); }
            // Stored after a failed validation too, so a bad mesh is logged once for that version
            // and has no parts to draw until it changes.
            e.version = mesh.version;
        }
        return e.parts;
    }

    private static RlMesh[] Upload(Mesh mesh)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        if (verts.Length == 0 || tris.Length == 0) return [];
        var parts = new List<RlMesh>();
        var map = new Dictionary<int, int>();
        var local = new List<int>();
        var order = new List<int>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            // Tested before a whole triangle is added, so a part ends with at most 65000 + 3 =
            // 65003 vertices, and its highest index, 65002, fits in 16 bits.
            if (order.Count > 65000)
            {
                parts.Add(Build(mesh, order, local));
                map.Clear(); local.Clear(); order.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                // Turns a mesh index into its place in this part, adding the vertex on first
                // sight. Triangles 10 11 12 and 12 11 13 give order 10 11 12 13 and local 0 1 2 2
                // 1 3. A vertex used on both sides of a cut is copied into both parts.
                int src = tris[t + k];
                if (!map.TryGetValue(src, out int li))
                {
                    li = order.Count;
                    map[src] = li;
                    order.Add(src);
                }
                local.Add(li);
            }
        }
        if (local.Count > 0) parts.Add(Build(mesh, order, local));
        return parts.ToArray();
    }

    private static RlMesh Build(Mesh mesh, List<int> order, List<int> indices)
    {
        var m = new RlMesh(order.Count, indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        var src = mesh.vertices;
        var srcN = mesh.normals;
        var srcUv = mesh.uv;
        var srcC = mesh.colors;
        for (int i = 0; i < order.Count; i++)
        {
            int s = order[i];
            v[i] = src[s];
            // Missing normals point up and missing uvs count as zero, so a mesh may leave them
            // out.
            n[i] = s < srcN.Length ? srcN[s] : Vector3.UnitY;
            // Our uv origin is the bottom-left; GL samples images stored top row first.
            var t = s < srcUv.Length ? srcUv[s] : Vector2.Zero;
            uv[i] = new Vector2(t.X, 1f - t.Y);
        }
        // Colours are all or nothing: unless there is one for each source vertex, the part gets no
        // colour buffer.
        if (srcC.Length == src.Length)
        {
            m.AllocColors();
            var c = m.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < order.Count; i++) c[i] = RaylibSpace.ToRaylib(srcC[order[i]]);
        }
        for (int i = 0; i < indices.Count; i++) idx[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Null and other texture kinds get the white texture, so a caller can bind the result without
    /// a test. Ask again at each use: a new version unloads the handle returned before.
    /// </summary>
    public RlTexture Texture(Texture? tex)
    {
        switch (tex)
        {
            case null: return White;
            case RenderTexture rt: return Target(rt).Texture;
            case Texture2D t2:
            {
                if (!_textures.TryGetValue(t2, out var e))
                {
                    e = new TexEntry();
                    _textures[t2] = e;
                }
                if (e.version != t2.version)
                {
                    if (e.texture.Id != 0) Raylib.UnloadTexture(e.texture);
                    e.texture = UploadTexture(t2);
                    e.version = t2.version;
                }
                return e.texture;
            }
            default: return White;
        }
    }

    private static RlTexture UploadTexture(Texture2D t)
    {
        int w = t.width, h = t.height;
        var img = Raylib.GenImageColor(w, h, Raylib_cs.Color.White);
        var data = (Raylib_cs.Color*)img.Data;
        var px = t.pixels;
        // Our row 0 is the bottom; an image's row 0 is the top.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                data[(h - 1 - y) * w + x] = RaylibSpace.ToRaylib(px[y * w + x]);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Mipmaps come first because raylib picks the filter modes by the texture's mipmap count,
        // which this call updates through the ref. Point textures go without them.
        if (t.filterMode != FilterMode.Point) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, t.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        // Ground seen at a grazing angle (runway, road stripes) would otherwise take a mip level far too
        // coarse along the view and blur right in front of the camera.
        if (t.filterMode != FilterMode.Point && tex.Mipmaps > 1) Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic16X);
        Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Rendering into the target and sampling it through Texture use this same GPU object, so what
    /// was drawn is what is sampled.
    /// </summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var e))
        {
            e = new TargetEntry { target = Raylib.LoadRenderTexture(rt.width, rt.height) };
            Raylib.SetTextureFilter(e.target.Texture, TextureFilter.Bilinear);
            _targets[rt] = e;
        }
        return e.target;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) foreach (var p in e.parts) Raylib.UnloadMesh(p);
        // A zero id marks an entry whose upload did not complete, with nothing to free.
        foreach (var e in _textures.Values) if (e.texture.Id != 0) Raylib.UnloadTexture(e.texture);
        foreach (var e in _targets.Values) Raylib.UnloadRenderTexture(e.target);
        Raylib.UnloadTexture(White);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
