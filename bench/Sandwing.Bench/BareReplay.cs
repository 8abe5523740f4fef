/*
 * Replays recorded frames through raylib in two phases: the constructor loads the shaders and
 * resolves each frame's meshes, textures and targets, then Frame only draws. Within a frame the
 * views with a render target come first, then the screen's views, each after its own shadow pass,
 * and the UI last. Section closes each stage by adding its time to the running totals in ticks and
 * cpu. The drawing methods share one Gpu object, whose uniforms and shadow maps are overwritten
 * view by view, so their order matters. A window must be open from construction to Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sandwing.Desktop;
using Sandwing.Platform;
using static Sandwing.Bench.RenderRecording;

using static Sandwing.Desktop.DrawPieces;

namespace Sandwing.Bench;

/// <summary>
/// The render bench's baseline: a plain raylib loop replaying a recorded run frame by frame with the
/// game's shaders: the moving cameras (render-texture ones into their targets), the sun's shadow maps for
/// the screen's cameras, every mesh with its own texture and material uniforms, the sea, the sky, blended
/// meshes far first, trails, particles and the UI's quads and text. It draws into the window that is open
/// (the game's, between its frames). Meshes, textures and targets are looked up when it is made, so a
/// frame holds only the drawing.
/// </summary>
internal sealed class BareReplay : IDisposable
{
    /// <summary>
    /// Keeps the mesh and its matrix in two forms: parts and model are raylib's and are what gets
    /// drawn, while mesh and ours stay unconverted because the shadow maps' reach test takes those.
    /// </summary>
    private readonly record struct Part(Raylib_cs.Mesh[] parts, Matrix4x4 model, Vector4 color, float metallic, float gloss, float unlit,
        float detail, Raylib_cs.Texture2D texture, Platform.Mesh mesh, Matrix4x4 ours, bool casts, bool water, float ground);

    /// <summary>
    /// A frame with its lookups done. Each array runs parallel to a list of the frame: draws to its
    /// draws, targets to its views, quadTextures to its quads, and billboardTextures by view and
    /// then by billboard, so one index serves both sides.
    /// </summary>
    private sealed class Ready(Frame frame, Part[] draws, RenderTexture2D?[] targets, uint[][] billboardTextures, Raylib_cs.Texture2D[] quadTextures)
    {
        public readonly Frame frame = frame;
        public readonly Part[] draws = draws;
        /// <summary>
        /// A null entry means that the view goes to the screen; Frame sorts the views into its two
        /// passes by this.
        /// </summary>
        public readonly RenderTexture2D?[] targets = targets;
        public readonly uint[][] billboardTextures = billboardTextures;
        public readonly Raylib_cs.Texture2D[] quadTextures = quadTextures;
    }

    /// <summary>
    /// A class, so that Load can fill it step by step and the drawing methods can pass its material
    /// by reference. Names starting with sky hold locations in the sky shader, those with pt in the
    /// particle shader, and the other locations belong to the lit shader, where a location from one
    /// shader means nothing in another.
    /// </summary>
    private sealed class Gpu
    {
        public Shader lit, sky, particle;
        public Raylib_cs.Material material;
        public int base_, metallic, gloss, unlit, detail, ground, sunDir, sunColor, ambient, fogColor, fogDensity, view;
        public int skyRight, skyUp, skyForward, skyTan, skySunDir, skySunColor, skyTint, skyGround, skyFog, skyFogDensity, skyCamHeight, skySunSize, skyAtmo, skyExposure;
        public int ptLight, ptFogColor, ptFogDensity, ptView;
        public uint white;
        public ShadowMaps shadows = null!;
        public ShadowLocations shadowLoc;
        public WaterLook water = null!;
        public int time, skyAmbient, skySea, skyPlace, skyTime;
    }

    private readonly GpuCache _cache;
    private readonly FontSet _fonts;
    private readonly Gpu _g;
    private readonly List<Ready> _frames;

    /// <summary>Ticks per section as <see cref="FrameBench.Sections"/> names them (the bare loop has no input, update or frame end).</summary>
    public readonly long[] ticks = new long[FrameBench.Sections.Length];
    /// <summary>The window thread's CPU time per section, in nanoseconds.</summary>
    public readonly long[] cpu = new long[FrameBench.Sections.Length];

    public int frameCount => _frames.Count;

    /// <summary>
    /// The cache has to exist before the frames are prepared, since Prepare fills it. The soft
    /// particle made here stands in for billboards recorded without a texture.
    /// </summary>
    public BareReplay(Log log, RenderRecording rec)
    {
        _cache = new GpuCache(log);
        _fonts = new FontSet(Path.Combine(ContentFolder.Find(), "fonts", "DejaVuSans.ttf"), log);
        var soft = Textures.SoftParticle(64, "particle");
        _g = Load();
        _g.white = _cache.White.Id;
        // ToList runs the lookups now; left lazy, they would fall inside the timed frames.
        _frames = rec.frames.Select(f => Prepare(f, _cache, soft)).ToList();
    }

    /// <summary>Draws recorded frame <paramref name="k"/> as a whole frame of its own, swap included.</summary>
    public void Frame(int k)
    {
        var g = _g;
        var r = _frames[k];
        var f = r.frame;
        long mark = Stopwatch.GetTimestamp(), used = CpuClock.Thread();
        // Views with a target are drawn before the screen is begun, so their textures are complete
        // when the screen's views are drawn. They get no shadow pass, hence the false.
        for (int v = 0; v < f.views.Count; v++)
        {
            if (r.targets[v] is not { } target) continue;
            Raylib.BeginTextureMode(target);
            DrawView(g, r, v, false);
            Raylib.EndTextureMode();
        }
        Section(2, ref mark, ref used);
        Raylib.BeginDrawing();
        bool any = false;
        // There is one set of shadow maps for all views, so it is refilled for each screen view
        // just before that view is drawn; filling them all first would leave only the last view's
        // shadows.
        for (int v = 0; v < f.views.Count; v++)
            if (r.targets[v] is null)
            {
                any = true;
                Shadows(g, r, v);
                DrawView(g, r, v, true);
            }
        // DrawView does the clearing for a screen view. Without one nothing else clears, and the
        // UI would be drawn over whatever the buffer held.
        if (!any) Raylib.ClearBackground(new Raylib_cs.Color(20, 26, 36, 255));
        Section(3, ref mark, ref used);
        // With culling off a quad shows whichever way its recorded corners wind.
        Rlgl.DisableBackfaceCulling();
        for (int q = 0; q < f.quads.Count; q++)
        {
            var u = f.quads[q];
            var c = RaylibSpace.ToRaylib(u.color);
            Rlgl.SetTexture(r.quadTextures[q].Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u.u0, u.vTop); Rlgl.Vertex2f(u.tl.X, u.tl.Y);
            Rlgl.TexCoord2f(u.u0, u.vBottom); Rlgl.Vertex2f(u.bl.X, u.bl.Y);
            Rlgl.TexCoord2f(u.u1, u.vBottom); Rlgl.Vertex2f(u.br.X, u.br.Y);
            Rlgl.TexCoord2f(u.u1, u.vTop); Rlgl.Vertex2f(u.tr.X, u.tr.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        foreach (var t in f.texts) _fonts.DrawLine(t.line, t.at, t.px, RaylibSpace.ToRaylib(t.color));
        // Quads and text may still wait in raylib's batch, and culling applies when the batch is
        // sent, so it has to be flushed before culling is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Section(4, ref mark, ref used);
        Raylib.EndDrawing();
        // The swap has a section of its own, so waiting for the display is not charged to the UI.
        Section(5, ref mark, ref used);
    }

    /// <summary>
    /// Charges the time since the last mark to one section and moves both marks on, so the sections
    /// join without gaps. With a mark of 100 and a clock of 160 the section gains 60 and the next
    /// one starts at 160. The totals add up over all frames replayed.
    /// </summary>
    private void Section(int section, ref long mark, ref long used)
    {
        long now = Stopwatch.GetTimestamp(), cpuNow = CpuClock.Thread();
        ticks[section] += now - mark;
        cpu[section] += cpuNow - used;
        mark = now;
        used = cpuNow;
    }

    /// <summary>Frees what it put on the GPU; call while the window is still open.</summary>
    public void Dispose()
    {
        // The material only refers to the lit shader, which is unloaded by itself on the next
        // line, so the reference is dropped first.
        _g.material.Shader = default;
        Raylib.UnloadShader(_g.lit);
        Raylib.UnloadShader(_g.sky);
        Raylib.UnloadShader(_g.particle);
        _g.shadows.Dispose();
        _g.water.Dispose();
        _fonts.Dispose();
        _cache.Dispose();
    }

    /// <summary>
    /// Turns one recorded frame into its drawable form, keeping the order of every list so that the
    /// indices in a view's order still point at the right draw.
    /// </summary>
    private static Ready Prepare(Frame f, GpuCache cache, Platform.Texture2D soft)
    {
        var draws = f.draws.Select(d => new Part(cache.MeshParts(d.mesh), RaylibSpace.ToRaylib(d.model), d.color, d.metallic, d.gloss, d.unlit,
            d.detail, cache.Texture(d.texture), d.mesh, d.model, d.casts, d.water, d.ground)).ToArray();
        var targets = f.views.Select(v => v.target is null ? (RenderTexture2D?)null : cache.Target(v.target)).ToArray();
        // Only the texture id is kept, as that is what Particles compares and binds.
        var bb = f.views.Select(v => v.billboards.Select(b => cache.Texture(b.texture ?? soft).Id).ToArray()).ToArray();
        var quads = f.quads.Select(q => cache.Texture(q.texture)).ToArray();
        return new Ready(f, draws, targets, bb, quads);
    }

    /// <summary>
    /// Compiles the shaders and then looks up their uniforms. The shadow and water objects come
    /// last because the shadow locations are read from the finished lit shader.
    /// </summary>
    private static Gpu Load()
    {
        var g = new Gpu
        {
            lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment),
            sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment),
            particle = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment),
            material = Raylib.LoadMaterialDefault(),
        };
        g.material.Shader = g.lit;
        unsafe
        {
            // DrawMesh sends its matrices through these slots. The material already holds a copy
            // of the shader struct, but the copy points at the same location table, so it sees
            // these writes as well.
            g.lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(g.lit, "matModel");
            g.lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(g.lit, "matNormal");
        }
        // A uniform that the shader lacks gives -1, and setting a value at -1 does nothing, so a
        // missing name raises no error here.
        int L(Shader s, string n) => Raylib.GetShaderLocation(s, n);
        g.base_ = L(g.lit, "baseColor"); g.metallic = L(g.lit, "metallic"); g.gloss = L(g.lit, "glossiness"); g.unlit = L(g.lit, "unlit");
        g.detail = L(g.lit, "detail"); g.sunDir = L(g.lit, "sunDirection"); g.sunColor = L(g.lit, "sunColor"); g.ambient = L(g.lit, "ambientColor");
        g.fogColor = L(g.lit, "fogColor"); g.fogDensity = L(g.lit, "fogDensity"); g.view = L(g.lit, "viewPosition");
        g.skyRight = L(g.sky, "camRight"); g.skyUp = L(g.sky, "camUp"); g.skyForward = L(g.sky, "camForward"); g.skyTan = L(g.sky, "tanHalf");
        g.skySunDir = L(g.sky, "sunDirection"); g.skySunColor = L(g.sky, "sunColor"); g.skyTint = L(g.sky, "skyTint"); g.skyGround = L(g.sky, "groundColor");
        g.skyFog = L(g.sky, "fogColor"); g.skyFogDensity = L(g.sky, "fogDensity"); g.skyCamHeight = L(g.sky, "camHeight");
        g.skySunSize = L(g.sky, "sunSize"); g.skyAtmo = L(g.sky, "atmosphere"); g.skyExposure = L(g.sky, "exposure");
        g.ptLight = L(g.particle, "lightColor"); g.ptFogColor = L(g.particle, "fogColor"); g.ptFogDensity = L(g.particle, "fogDensity");
        g.ptView = L(g.particle, "viewPosition");
        g.time = L(g.lit, "time"); g.ground = L(g.lit, "ground"); g.skyAmbient = L(g.sky, "ambientColor"); g.skySea = L(g.sky, "sea");
        g.skyPlace = L(g.sky, "camPlace"); g.skyTime = L(g.sky, "time");
        g.shadows = new ShadowMaps();
        g.shadowLoc = new ShadowLocations(g.lit);
        ShadowLocations.Attach(ref g.material, g.shadows);
        g.water = new WaterLook();
        return g;
    }

    /// <summary>
    /// Fills every cascade for one screen view. Only the entries of order before firstBlended are
    /// considered, so blended meshes cast no shadow.
    /// </summary>
    private static void Shadows(Gpu g, Ready r, int index)
    {
        var v = r.frame.views[index];
        // The last ratio is the view's aspect: half-angle tangents of 0.8 across and 0.45 up give
        // about 1.78.
        g.shadows.Fit(v.position, v.forward, v.tanHalf.Y, v.tanHalf.X / v.tanHalf.Y, r.frame.light.toSun);
        for (int c = 0; c < ShadowMaps.Cascades; c++)
        {
            g.shadows.Begin(c);
            for (int i = 0; i < v.firstBlended; i++)
            {
                ref readonly var p = ref r.draws[v.order[i]];
                // Reach is tested per cascade, so a mesh may be drawn into one cascade and skipped
                // in another.
                if (!p.casts || p.parts.Length == 0 || !g.shadows.Reaches(c, p.mesh, p.ours)) continue;
                g.shadows.Caster(p.parts, p.model);
            }
            ShadowMaps.End();
        }
    }

    /// <summary>
    /// Draws one view in a fixed order: opaque meshes and sea, sky, blended meshes, trails,
    /// particles. The caller has already chosen the target; shadowed tells the lit shader's binding
    /// whether the maps belong to this view.
    /// </summary>
    private static void DrawView(Gpu g, Ready r, int index, bool shadowed)
    {
        var v = r.frame.views[index];
        var l = r.frame.light;
        bool sea = false;
        // Sends what is still batched before the matrices change, or it would be drawn with this
        // view's camera.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(RaylibSpace.ToRaylib(v.clear));
        RaylibSpace.Begin3D(v.view, v.proj);
        // Uniforms keep their value in the shader, so what holds for the whole view is set once
        // here and Mesh sets only what differs by draw.
        SetVec3(g.lit, g.sunDir, l.toSun);
        SetVec3(g.lit, g.sunColor, l.sunColor);
        SetVec3(g.lit, g.ambient, l.ambient);
        SetVec3(g.lit, g.fogColor, l.fogColor);
        SetFloat(g.lit, g.fogDensity, l.fogDensity);
        SetVec3(g.lit, g.view, v.position);
        g.shadows.Bind(g.lit, g.shadowLoc, shadowed);
        // Wrapped to an hour so that the number stays small enough for a float to resolve short
        // steps: 7250 seconds becomes 50.
        SetFloat(g.lit, g.time, r.frame.time % 3600f);
        g.water.Frame(l.toSun, l.sunColor, l.ambient, l.fogColor, l.fogDensity, v.position, r.frame.time);
        for (int i = 0; i < v.firstBlended; i++)
        {
            ref readonly var p = ref r.draws[v.order[i]];
            // The flag is raised even for a water mesh without parts, since the sky needs to know
            // that the scene has a sea, not that any was drawn.
            if (p.water) { sea = true; if (p.parts.Length > 0) g.water.Draw(p.parts, p.model, p.color); }
            else Mesh(g, p);
        }
        // Has to follow the loop above, which finds out whether there is a sea.
        if (v.sky) Sky(g, v, l, sea, r.frame.time);
        if (v.firstBlended < v.order.Length)
        {
            // Blended meshes are still tested against the opaque depth but write none, so a near
            // one does not cut away what is drawn after it.
            Rlgl.DisableDepthMask();
            for (int i = v.firstBlended; i < v.order.Length; i++) Mesh(g, r.draws[v.order[i]]);
            Rlgl.EnableDepthMask();
        }
        if (r.frame.trails.Count > 0) Trails(g, r.frame.trails, v, l);
        if (v.billboards.Length > 0) Particles(g, v, l, r.billboardTextures[index]);
        RaylibSpace.End3D();
    }

    /// <summary>
    /// Sets every per-mesh uniform each time, because the values of the mesh before would otherwise
    /// carry over. All parts of a mesh share them.
    /// </summary>
    private static void Mesh(Gpu g, in Part p)
    {
        if (p.parts.Length == 0) return;
        Raylib.SetShaderValue(g.lit, g.base_, p.color, ShaderUniformDataType.Vec4);
        SetFloat(g.lit, g.metallic, p.metallic);
        SetFloat(g.lit, g.gloss, p.gloss);
        SetFloat(g.lit, g.unlit, p.unlit);
        SetFloat(g.lit, g.detail, p.detail);
        SetFloat(g.lit, g.ground, p.ground);
        Raylib.SetMaterialTexture(ref g.material, MaterialMapIndex.Albedo, p.texture);
        foreach (var m in p.parts) Raylib.DrawMesh(m, g.material, p.model);
    }

    /// <summary>
    /// Passes the camera as axes and half-angle tangents, then covers the screen with one quad. The
    /// camera's height and its ground place, X and Z, go in separately.
    /// </summary>
    private static void Sky(Gpu g, in View v, in Lighting l, bool sea, float time)
    {
        Raylib.BeginShaderMode(g.sky);
        SetVec3(g.sky, g.skyRight, v.right);
        SetVec3(g.sky, g.skyUp, v.up);
        SetVec3(g.sky, g.skyForward, v.forward);
        Raylib.SetShaderValue(g.sky, g.skyTan, v.tanHalf, ShaderUniformDataType.Vec2);
        SetVec3(g.sky, g.skySunDir, l.toSun);
        SetVec3(g.sky, g.skySunColor, l.sunColor);
        SetVec3(g.sky, g.skyTint, l.skyTint);
        SetVec3(g.sky, g.skyGround, l.skyGround);
        SetVec3(g.sky, g.skyFog, l.fogColor);
        SetFloat(g.sky, g.skyFogDensity, l.fogDensity);
        SetFloat(g.sky, g.skyCamHeight, v.position.Y);
        SetFloat(g.sky, g.skySunSize, l.sunSize);
        SetFloat(g.sky, g.skyAtmo, l.atmosphere);
        SetFloat(g.sky, g.skyExposure, l.exposure);
        SetVec3(g.sky, g.skyAmbient, l.ambient);
        SetFloat(g.sky, g.skySea, sea ? 1f : 0f);
        SetVec2(g.sky, g.skyPlace, new Vector2(v.position.X, v.position.Z));
        SetFloat(g.sky, g.skyTime, time % 3600f);
        DrawPieces.BeginOverlayPass();
        DrawPieces.ScreenQuad();
        DrawPieces.EndOverlayPass(blended: false);
    }

    /// <summary>
    /// Trails and particles use the same shader but either can be absent from a view, so each sets
    /// these values for itself.
    /// </summary>
    private static void ParticleLighting(Gpu g, in View v, in Lighting l)
    {
        SetVec3(g.particle, g.ptLight, l.particleLight);
        SetVec3(g.particle, g.ptFogColor, l.fogColor);
        SetFloat(g.particle, g.ptFogDensity, l.fogDensity);
        SetVec3(g.particle, g.ptView, v.position);
    }

    /// <summary>
    /// The vertices are taken four at a time as quads in recorded order, so the list must hold
    /// whole quads. The white texture leaves the colour to the vertices.
    /// </summary>
    private static void Trails(Gpu g, List<TrailVertex> verts, in View v, in Lighting l)
    {
        ParticleLighting(g, v, l);
        DrawPieces.BeginOverlayPass();
        Raylib.BeginShaderMode(g.particle);
        Rlgl.SetTexture(g.white);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var t in verts)
        {
            var c = RaylibSpace.ToRaylib(t.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(t.uv.X, t.uv.Y);
            Rlgl.Vertex3f(t.position.X, t.position.Y, t.position.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawPieces.EndOverlayPass(blended: false);
    }

    /// <summary>
    /// Draws billboards in their recorded order and starts a new run only when the texture changes:
    /// textures 7, 7, 9 make two runs, while 7, 9, 7 make three. The caller makes sure there is at
    /// least one, since the closing End needs a run to close.
    /// </summary>
    private static void Particles(Gpu g, in View v, in Lighting l, uint[] textures)
    {
        ParticleLighting(g, v, l);
        DrawPieces.BeginOverlayPass();
        Raylib.BeginShaderMode(g.particle);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        // The largest uint stands for no texture bound yet, so the first billboard opens a run
        // without closing one.
        uint bound = uint.MaxValue;
        for (int k = 0; k < v.billboards.Length; k++)
        {
            var b = v.billboards[k];
            if (textures[k] != bound)
            {
                if (bound != uint.MaxValue) Rlgl.End();
                Rlgl.SetTexture(textures[k]);
                Rlgl.Begin(DrawMode.Quads);
                bound = textures[k];
            }
            var c = RaylibSpace.ToRaylib(b.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Scaling the camera's own right and up vectors turns the quad to face the view.
            var rx = v.right * b.half;
            var uy = v.up * b.half;
            DrawPieces.Billboard(b.position, rx, uy);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawPieces.EndOverlayPass(blended: true);
    }

}
