/*
 * Turns the world's registered cameras, meshes, trails and particle systems into raylib calls,
 * once per frame. DrawTextureCameras must run first: it gathers and sorts the camera list, and
 * DrawScreenCameras walks that same list without gathering again. Both fit the sun's maps to a
 * camera through DrawShadows, then hand it to DrawCamera, which sets the per-view uniforms and
 * runs the passes in order. The passes talk through fields: _farFittedTo carries the wide shadow
 * map from the texture views to the screen, and _seaDrawn tells the sky whether the sea went in
 * before it. Meshes and textures come from the GpuCache passed in, which its owner disposes of.
 */
using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;
using static Sandwing.Desktop.DrawPieces;
using Camera = Sandwing.Platform.Camera;
using Color = Sandwing.Platform.Color;
using Material = Sandwing.Platform.Material;

namespace Sandwing.Desktop;

/// <summary>
/// Draws a world's cameras: render-texture cameras first, then the screen's, each in depth order;
/// per camera (the screen's first into the sun's shadow maps) the opaque meshes and the sea, the sky,
/// blended meshes, trails and particles.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly World _world;
    private readonly GpuCache _gpu;
    private readonly Shader _lit, _sky, _particle;
    /// <summary>
    /// One raylib material serves each lit mesh. DrawRenderer rewrites its albedo map before
    /// drawing, so a renderer does not inherit the texture of the one before.
    /// </summary>
    private Raylib_cs.Material _material;
    private readonly List<Camera> _cameras = [];
    private readonly List<(MeshRenderer r, float dist)> _blended = [];
    /// <summary>
    /// Compares b with a, so larger distances sort first: 100 comes before 25.
    /// </summary>
    private readonly Comparison<(MeshRenderer r, float dist)> _farFirst = static (a, b) => b.dist.CompareTo(a.dist);
    private readonly Platform.Texture2D _softParticle = Textures.SoftParticle(64, "particle");
    // Stand-ins for a renderer or a sky with no material: they read the material defaults.
    private readonly Material _noMaterial = new();
    private readonly Material _noSky = new("sky", "Skybox/Procedural");
    /// <summary>
    /// The three arrays share one length and grow together. Sorting moves the keys and the indices
    /// in _billboardOrder, while the larger Billboard structs stay where they were written.
    /// </summary>
    private Billboard[] _billboards = new Billboard[256];
    private float[] _billboardKeys = new float[256];
    private int[] _billboardOrder = new int[256];
    /// <summary>
    /// Lower depth is drawn first, so a higher one paints over it. List.Sort is not stable: cameras
    /// of equal depth have no promised order.
    /// </summary>
    private readonly Comparison<Camera> _byDepth = static (a, b) => a.depth.CompareTo(b.depth);

    /// <summary>
    /// Uniform locations, looked up once in the constructor because asking by name for each draw is
    /// slow. raylib gives -1 for a name the shader does not have.
    /// </summary>
    private readonly int _locBase, _locSunDir, _locSunColor, _locAmbient, _locFogColor, _locFogDensity, _locView, _locMetallic, _locGloss, _locUnlit, _locDetail, _locGround;
    private readonly int _ptLight, _ptFogColor, _ptFogDensity, _ptView;
    private readonly int _skyRight, _skyUp, _skyForward, _skyTan, _skySunDir, _skySunColor, _skyTint, _skyGround, _skyFog, _skyFogDensity, _skyCamHeight, _skySunSize, _skyAtmo, _skyExposure;

    private readonly ShadowMaps _shadows;
    private readonly WaterLook _water = new();
    private readonly HeatShimmer _shimmer = new();
    private readonly int _skyAmbient, _skySea, _skyPlace, _skyTime, _locTime;
    /// <summary>
    /// Cleared at the start of each camera and set by DrawRenderer when the water shader draws.
    /// DrawSky reads it, so a sea drawn later, with the blended meshes, does not count.
    /// </summary>
    private bool _seaDrawn;
    private readonly ShadowLocations _shadowLoc;

    /// <summary>
    /// Mesh parts drawn since the last Collect, shadow maps included. The sky, trails, particles
    /// and shimmer add nothing to it.
    /// </summary>
    public int drawCalls { get; private set; }

    /// <summary>The sun's shadows on the screen's cameras (off for a comparison of frame times).</summary>
    public bool shadows { get; set; } = true;

    /// <summary>Shadows on orthographic views drawn into textures too (the minimap); off, as they are in play.</summary>
    public bool shadowsOnMaps { get; set; }

    /// <summary>The camera whose wide shadow map this frame's texture views drew, so the screen does not draw it again.</summary>
    private Camera? _farFittedTo;

    /// <summary>The sea's own shader; off, the sea is drawn as any lit surface.</summary>
    public bool sea { get; set; } = true;

    /// <summary>
    /// Needs an open raylib window, since shaders are compiled here and in the field initialisers.
    /// Problems are logged, not thrown.
    /// </summary>
    public SceneRenderer(World world, GpuCache gpu)
    {
        _world = world;
        _gpu = gpu;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _particle = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        // DrawMesh finds the matrix uniforms through this table. _material took a copy of the
        // shader struct above, but Locs is a pointer, so entries written here reach that copy too.
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_lit, "matModel");
        _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_lit, "matNormal");
        _locBase = Raylib.GetShaderLocation(_lit, "baseColor");
        _locSunDir = Raylib.GetShaderLocation(_lit, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_lit, "fogDensity");
        _locView = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locMetallic = Raylib.GetShaderLocation(_lit, "metallic");
        _locGloss = Raylib.GetShaderLocation(_lit, "glossiness");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locDetail = Raylib.GetShaderLocation(_lit, "detail");
        _locGround = Raylib.GetShaderLocation(_lit, "ground");
        _skyRight = Raylib.GetShaderLocation(_sky, "camRight");
        _skyUp = Raylib.GetShaderLocation(_sky, "camUp");
        _skyForward = Raylib.GetShaderLocation(_sky, "camForward");
        _skyTan = Raylib.GetShaderLocation(_sky, "tanHalf");
        _skySunDir = Raylib.GetShaderLocation(_sky, "sunDirection");
        _skySunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _skyTint = Raylib.GetShaderLocation(_sky, "skyTint");
        _skyGround = Raylib.GetShaderLocation(_sky, "groundColor");
        _skyFog = Raylib.GetShaderLocation(_sky, "fogColor");
        _skyFogDensity = Raylib.GetShaderLocation(_sky, "fogDensity");
        _skyCamHeight = Raylib.GetShaderLocation(_sky, "camHeight");
        _skySunSize = Raylib.GetShaderLocation(_sky, "sunSize");
        _skyAtmo = Raylib.GetShaderLocation(_sky, "atmosphere");
        _skyExposure = Raylib.GetShaderLocation(_sky, "exposure");
        _locTime = Raylib.GetShaderLocation(_lit, "time");
        _skyAmbient = Raylib.GetShaderLocation(_sky, "ambientColor");
        _skySea = Raylib.GetShaderLocation(_sky, "sea");
        _skyPlace = Raylib.GetShaderLocation(_sky, "camPlace");
        _skyTime = Raylib.GetShaderLocation(_sky, "time");
        _ptLight = Raylib.GetShaderLocation(_particle, "lightColor");
        _ptFogColor = Raylib.GetShaderLocation(_particle, "fogColor");
        _ptFogDensity = Raylib.GetShaderLocation(_particle, "fogDensity");
        _ptView = Raylib.GetShaderLocation(_particle, "viewPosition");
        _shadows = new ShadowMaps();
        _shadowLoc = new ShadowLocations(_lit);
        ShadowLocations.Attach(ref _material, _shadows);
        if (_lit.Id == 0 || _sky.Id == 0 || _particle.Id == 0 || !_water.valid || !_shimmer.valid) world.Log.Error("renderer: a shader did not compile; see the raylib lines above");
        // Not fatal: both camera passes test _shadows.valid and draw unshadowed when it is false.
        if (!_shadows.valid) world.Log.Warning("renderer: the shadow maps could not be made; drawing without shadows");
    }

    /// <summary>Draws every camera that renders into a texture; call before the screen's frame begins.</summary>
    public void DrawTextureCameras()
    {
        // Runs even when no camera has a texture, because the screen pass relies on the list and
        // the resets made here. Without it that pass would draw an earlier frame's cameras.
        Collect();
        foreach (var cam in _cameras)
        {
            if (cam.targetTexture is null) continue;
            // The sun's maps are finished before the camera's target is opened: they are drawn
            // into textures of their own, and one render target is active at a time.
            bool shadowed = ShadowsTextureView(cam);
            var target = _gpu.Target(cam.targetTexture);
            Raylib.BeginTextureMode(target);
            DrawCamera(cam, cam.targetTexture.width, cam.targetTexture.height, shadowed);
            Raylib.EndTextureMode();
            cam.targetTexture.framesDrawn++;
        }
    }

    /// <summary>Draws the screen's cameras into the current frame; with none, clears to the fog colour.</summary>
    public void DrawScreenCameras(int width, int height)
    {
        bool any = false;
        foreach (var cam in _cameras)
        {
            if (cam.targetTexture is not null) continue;
            any = true;
            bool shadowed = shadows && _shadows.valid;
            // The upper bound is exclusive. If the texture pass already drew the wide map for this
            // camera, the range stops before ShadowMaps.Far and that map is kept; otherwise all
            // are drawn.
            if (shadowed) DrawShadows(cam, 0, ReferenceEquals(_farFittedTo, cam) ? ShadowMaps.Far : ShadowMaps.Cascades);
            // Good for one use. A further screen camera refits the wide map to itself, so the mark
            // must not outlive the first. That first one is the camera ShadowsTextureView picks,
            // as both walk the same sorted list.
            _farFittedTo = null;
            DrawCamera(cam, width, height, shadowed);
            // Comes after the camera is complete, because the shimmer copies pixels from the
            // finished frame. It reads the window's framebuffer, so texture cameras go without.
            _shimmer.Draw(_world, cam);
        }
        // A fixed dark colour, independent of the world's settings, so that a frame without
        // cameras does not show old pixels.
        if (!any) Raylib.ClearBackground(RaylibSpace.ToRaylib(new Color(0.08f, 0.1f, 0.14f)));
    }

    /// <summary>
    /// Starts a frame. Dropping the wide-map mark matters as much as the sort: a map fitted last
    /// frame would otherwise pass for a current one.
    /// </summary>
    private void Collect()
    {
        _world.Registry<Camera>().CopyTo(_cameras);
        _cameras.Sort(_byDepth);
        drawCalls = 0;
        _farFittedTo = null;
    }

    /// <summary>
    /// The sun's maps for a view drawn into a texture (a takeover feed): its own near maps, and the screen
    /// camera's wide map, drawn once this frame for both. Top-down map views go without: their pixels
    /// span metres, so a vehicle's shadow would be a speck, and a map reads the same at every hour.
    /// </summary>
    private bool ShadowsTextureView(Camera cam)
    {
        if (!shadows || !_shadows.valid || (cam.orthographic && !shadowsOnMaps)) return false;
        // The first shadowed view of the frame draws the wide map, later ones find the mark and
        // skip it. With two feeds and one screen camera, the wide map is drawn once and the near
        // maps three times.
        if (ReferenceEquals(_farFittedTo, null))
        {
            Camera? screen = null;
            foreach (var c in _cameras) if (c.targetTexture is null) { screen = c; break; }
            if (ReferenceEquals(screen, null))
            {
                // With no screen camera there is nobody to share with, so the view fits the whole
                // range to itself. The mark stays null, and the next feed does the same.
                DrawShadows(cam, 0, ShadowMaps.Cascades);
                return true;
            }
            DrawShadows(screen, ShadowMaps.Far, ShadowMaps.Cascades);
            _farFittedTo = screen;
        }
        // The near maps are overwritten for each view, so the caller must draw this camera before
        // asking for another one's shadows.
        DrawShadows(cam, 0, ShadowMaps.Far);
        return true;
    }

    /// <summary>The opaque meshes the camera sees, into the sun's depth maps <paramref name="from"/> to <paramref name="to"/> fitted to its view.</summary>
    private void DrawShadows(Camera cam, int from, int to)
    {
        var sun = _world.RenderSettings.FindSun(_world);
        // direction points the way the light travels, so it is negated to point at the sun. The
        // fallback must equal the one in DrawCamera, or shadows and shading would disagree.
        var toSun = sun != null ? -sun.direction : Vector3.Normalize(new Vector3(0.3f, 0.6f, 0.4f));
        var t = cam.transform;
        _shadows.Fit(t.position, t.forward, MathF.Tan(cam.fieldOfView * Rotations.Deg2Rad / 2f), cam.aspect, toSun, from, to);
        var renderers = _world.Registry<MeshRenderer>();
        for (int c = from; c < to; c++)
        {
            _shadows.Begin(c);
            for (int i = 0; i < renderers.Count; i++)
            {
                var mr = renderers[i];
                // Layer 5 tests the mask bit worth 32. The & 31 keeps the shift within the 32 bits
                // of an int.
                if ((cam.cullingMask & (1 << (mr.gameObject.layer & 31))) == 0) continue;
                if (!CastsShadow(mr.material)) continue;
                var mesh = mr.filter?.mesh;
                if (mesh is null) continue;
                var model = mr.transform.localToWorldMatrix;
                // The test takes the matrix in our row-vector form; only the draw below needs it
                // transposed for raylib.
                if (!_shadows.Reaches(c, mesh, model)) continue;
                var parts = _gpu.MeshParts(mesh);
                if (parts.Length == 0) continue;
                _shadows.Caster(parts, RaylibSpace.ToRaylib(model));
                // Counted per map: a mesh of two parts that reaches three maps adds six.
                drawCalls += parts.Length;
            }
            ShadowMaps.End();
        }
    }

    /// <summary>Solid lit surfaces throw shadows; glass-like blends, unlit marks and the sea do not.</summary>
    internal static bool CastsShadow(Material? m) => m is null || (!m.transparent && m.shader is not ("Unlit" or "Water"));

    /// <summary>
    /// Draws one camera into the current target, whose size in pixels is targetW by targetH. When
    /// shadowed is true, the maps must already be fitted to this camera. The order matters: solid
    /// things first to fill the depth buffer, then the sky in the gaps, then what blends over both.
    /// </summary>
    private void DrawCamera(Camera cam, int targetW, int targetH, bool shadowed)
    {
        var settings = _world.RenderSettings;
        var sun = settings.FindSun(_world);
        var toSun = sun != null ? -sun.direction : Vector3.Normalize(new Vector3(0.3f, 0.6f, 0.4f));
        // Without a sun its light is black, so only the ambient term lights surfaces.
        var sunColor = sun != null ? sun.color * sun.intensity : Color.Black;
        var r = cam.pixelRect;
        // A collapsed rectangle still gets one pixel each way, so the viewport is never empty.
        int vx = (int)r.x, vy = (int)r.y, vw = Math.Max(1, (int)r.width), vh = Math.Max(1, (int)r.height);
        bool full = vx == 0 && vy == 0 && vw == targetW && vh == targetH;

        // raylib queues its 2D drawing. Anything waiting must go out before the viewport changes,
        // or it would land in this camera's rectangle.
        Rlgl.DrawRenderBatchActive();
        if (!full)
        {
            Rlgl.Viewport(vx, vy, vw, vh);
            // The scissor is needed because a clear ignores the viewport and would wipe the whole
            // target. The viewport counts y from the bottom, raylib's scissor from the top: in a
            // target 720 high, a view at y 0 and 180 high has its scissor at 540.
            Raylib.BeginScissorMode(vx, targetH - vy - vh, vw, vh);
        }
        // Other flags clear neither colour nor depth, so such a camera draws over what is there
        // and is hidden by it. The skybox case still clears, as the sky relies on fresh depth.
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(RaylibSpace.ToRaylib(settings.fogColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(RaylibSpace.ToRaylib(cam.backgroundColor));
                break;
        }

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        RaylibSpace.Begin3D(view, proj);
        var camPos = cam.transform.position;
        // From here, values that hold for the whole view. Those that change with the material are
        // set in DrawRenderer.
        SetVec3(_lit, _locSunDir, toSun);
        SetVec3(_lit, _locSunColor, new Vector3(sunColor.r, sunColor.g, sunColor.b));
        var amb = settings.ambientLight * settings.ambientIntensity;
        SetVec3(_lit, _locAmbient, new Vector3(amb.r, amb.g, amb.b));
        SetVec3(_lit, _locFogColor, new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b));
        SetFloat(_lit, _locFogDensity, settings.fog ? settings.fogDensity : 0f);
        SetVec3(_lit, _locView, camPos);
        // Called for unshadowed views too, with the flag false, because uniforms keep their values
        // from one camera to the next.
        _shadows.Bind(_lit, _shadowLoc, shadowed);
        _water.Frame(toSun, new Vector3(sunColor.r, sunColor.g, sunColor.b), new Vector3(amb.r, amb.g, amb.b),
            new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b), settings.fog ? settings.fogDensity : 0f, camPos, _world.Time.time);
        _seaDrawn = false;
        // Wrapped each hour, so 3725 seconds goes over as 125. The sky wraps its time the same
        // way, which keeps the two in step.
        SetFloat(_lit, _locTime, _world.Time.time % 3600f);

        var renderers = _world.Registry<MeshRenderer>();
        _blended.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if ((cam.cullingMask & (1 << (mr.gameObject.layer & 31))) == 0) continue;
            // A renderer with no material fails this pattern and is drawn as opaque. Opaque meshes
            // need no sorting, as the depth test settles what covers what.
            if (mr.material is { transparent: true })
            {
                // Squared distance gives the same order without a root: 3 and 5 become 9 and 25.
                // It is measured to the object's origin, not its nearest face.
                _blended.Add((mr, Vector3.DistanceSquared(mr.transform.position, camPos)));
                continue;
            }
            DrawRenderer(mr);
        }
        // The sky goes in after the opaque meshes, at the far plane, so it is shaded only where they left gaps.
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam, settings, toSun, sunColor);
        if (_blended.Count > 0)
        {
            _blended.Sort(_farFirst);
            // Blended meshes are still tested against solid ones but leave no depth, so a near
            // pane does not cut away the trails and particles drawn after it.
            Rlgl.DisableDepthMask();
            foreach (var (mr, _) in _blended) DrawRenderer(mr);
            // Must be restored: a depth clear obeys the mask too, so the next camera would
            // otherwise keep this one's depth.
            Rlgl.EnableDepthMask();
        }
        DrawTrails(cam, settings, sunColor);
        DrawParticles(cam, sunColor, settings);
        // Sends out what is still queued, so it has to come before the scissor and viewport are
        // undone.
        RaylibSpace.End3D();

        if (!full)
        {
            Raylib.EndScissorMode();
            Rlgl.Viewport(0, 0, targetW, targetH);
        }
    }

    /// <summary>
    /// Serves the opaque and the blended pass alike. A renderer with no mesh, or a mesh with no
    /// parts, is skipped and not counted.
    /// </summary>
    private void DrawRenderer(MeshRenderer mr)
    {
        var mesh = mr.filter?.mesh;
        if (mesh is null) return;
        var parts = _gpu.MeshParts(mesh);
        if (parts.Length == 0) return;
        var mat = mr.material ?? _noMaterial;
        var c = mat.color;
        // Chosen by shader name. With sea off, the same mesh falls through to the lit path and
        // _seaDrawn stays false, so the sky is told there is no sea.
        if (sea && mat.shader == WaterLook.ShaderName)
        {
            _water.Draw(parts, RaylibSpace.ToRaylib(mr.transform.localToWorldMatrix), new Vector4(c.r, c.g, c.b, c.a));
            drawCalls += parts.Length;
            _seaDrawn = true;
            return;
        }
        // All of these are set for each renderer, since the shader would otherwise keep the last
        // one's values.
        SetVec4(_lit, _locBase, new Vector4(c.r, c.g, c.b, c.a));
        SetFloat(_lit, _locMetallic, mat.GetFloat("_Metallic"));
        SetFloat(_lit, _locGloss, mat.GetFloat("_Glossiness"));
        SetFloat(_lit, _locUnlit, mat.shader == "Unlit" ? 1f : 0f);
        SetFloat(_lit, _locDetail, mat.GetFloat("_DetailStrength"));
        SetFloat(_lit, _locGround, mat.GetFloat("_Ground"));
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(mat.mainTexture);
        // White keeps raylib's own tint neutral; the material's colour travels in baseColor.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        var model = RaylibSpace.ToRaylib(mr.transform.localToWorldMatrix);
        foreach (var p in parts)
        {
            Raylib.DrawMesh(p, _material, model);
            drawCalls++;
        }
    }

    private void DrawSky(Camera cam, RenderSettings settings, Vector3 toSun, Color sunColor)
    {
        var sky = settings.skybox ?? _noSky;
        var t = cam.transform;
        float tanY = MathF.Tan(cam.fieldOfView * Rotations.Deg2Rad / 2f);
        Raylib.BeginShaderMode(_sky);
        SetVec3(_sky, _skyRight, t.right);
        SetVec3(_sky, _skyUp, t.up);
        SetVec3(_sky, _skyForward, t.forward);
        // Half the view's extent at distance 1, from which the shader can build a ray per pixel. A
        // 60 degree view at 16:9 gives about 1.03 across and 0.58 up.
        var tan = new Vector2(tanY * cam.aspect, tanY);
        Raylib.SetShaderValue(_sky, _skyTan, tan, ShaderUniformDataType.Vec2);
        SetVec3(_sky, _skySunDir, toSun);
        SetVec3(_sky, _skySunColor, new Vector3(sunColor.r, sunColor.g, sunColor.b));
        var tint = sky.GetColor("_SkyTint");
        var ground = sky.GetColor("_GroundColor");
        SetVec3(_sky, _skyTint, new Vector3(tint.r, tint.g, tint.b));
        SetVec3(_sky, _skyGround, new Vector3(ground.r, ground.g, ground.b));
        SetVec3(_sky, _skyFog, new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b));
        SetFloat(_sky, _skyFogDensity, settings.fog ? settings.fogDensity : 0f);
        SetFloat(_sky, _skyCamHeight, t.position.Y);
        SetFloat(_sky, _skySunSize, sky.GetFloat("_SunSize"));
        SetFloat(_sky, _skyAtmo, sky.GetFloat("_AtmosphereThickness"));
        SetFloat(_sky, _skyExposure, sky.GetFloat("_Exposure"));
        var amb = settings.ambientLight * settings.ambientIntensity;
        SetVec3(_sky, _skyAmbient, new Vector3(amb.r, amb.g, amb.b));
        SetFloat(_sky, _skySea, _seaDrawn ? 1f : 0f);
        SetVec2(_sky, _skyPlace, new Vector2(t.position.X, t.position.Z));
        SetFloat(_sky, _skyTime, _world.Time.time % 3600f);
        DrawPieces.BeginOverlayPass();
        DrawPieces.ScreenQuad();
        DrawPieces.EndOverlayPass(blended: false);
    }

    /// <summary>
    /// Ribbons lying on the surface under their points, a little above it so the ground does not
    /// swallow them; each piece joins the next at a shared edge, so a curve is drawn without gaps or
    /// doubled corners, and the oldest part fades before it goes. Fog and light as for particles.
    /// </summary>
    private void DrawTrails(Camera cam, RenderSettings settings, Color sunColor)
    {
        var trails = _world.Registry<TrailRenderer>();
        if (trails.Count == 0) return;
        // Trails share the particle shader. DrawParticles sets the same values again, because
        // either method may return early when it has nothing to draw.
        SetParticleLighting(cam, settings, sunColor);
        DrawPieces.BeginOverlayPass();
        Raylib.BeginShaderMode(_particle);
        Rlgl.SetTexture(_gpu.White.Id);
        // One Begin and End pair holds the trails together, as they share a texture; the colour
        // goes with each vertex.
        Rlgl.Begin(DrawMode.Quads);
        float now = _world.Time.time;
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            if ((cam.cullingMask & (1 << (tr.gameObject.layer & 31))) == 0) continue;
            var quads = new RibbonQuads(RaylibSpace.ToRaylib(tr.color));
            TrailRibbon.Build(tr, now, ref quads);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawPieces.EndOverlayPass(blended: false);
    }

    /// <summary>
    /// Receives the pieces TrailRibbon.Build makes and sends them straight to rlgl, so it works
    /// only between Rlgl.Begin and Rlgl.End.
    /// </summary>
    private readonly struct RibbonQuads(Raylib_cs.Color col) : ITrailQuads
    {
        public void Quad(Vector3 prevL, Vector3 prevR, float prevFade, Vector3 r, Vector3 l, float fade)
        {
            // Fades run from 0 to 1: alpha 200 at 0.25 gives 50. The two edges have their own
            // alpha and the GPU blends between them, so the ribbon fades smoothly along its
            // length.
            byte pa = (byte)(col.A * prevFade), a = (byte)(col.A * fade);
            Rlgl.Color4ub(col.R, col.G, col.B, pa); Rlgl.TexCoord2f(0, 0); V(prevL);
            Rlgl.Color4ub(col.R, col.G, col.B, pa); Rlgl.TexCoord2f(1, 0); V(prevR);
            Rlgl.Color4ub(col.R, col.G, col.B, a); Rlgl.TexCoord2f(1, 1); V(r);
            Rlgl.Color4ub(col.R, col.G, col.B, a); Rlgl.TexCoord2f(0, 1); V(l);
        }
    }

    /// <summary>
    /// One light for the whole pass, with no direction: ambient plus 0.6 of the sun, capped at 1
    /// per channel. Ambient 0.3 under a sun of 1 gives 0.9; ambient 0.5 would give 1.1 and is held
    /// at 1.
    /// </summary>
    private void SetParticleLighting(Camera cam, RenderSettings settings, Color sunColor)
    {
        var amb = settings.ambientLight * settings.ambientIntensity;
        var light = new Vector3(
            MathF.Min(1f, amb.r + sunColor.r * 0.6f), MathF.Min(1f, amb.g + sunColor.g * 0.6f), MathF.Min(1f, amb.b + sunColor.b * 0.6f));
        SetVec3(_particle, _ptLight, light);
        SetVec3(_particle, _ptFogColor, new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b));
        SetFloat(_particle, _ptFogDensity, settings.fog ? settings.fogDensity : 0f);
        SetVec3(_particle, _ptView, cam.transform.position);
    }

    /// <summary>
    /// A particle ready to draw, with half its edge length. DrawPieces has a method of the same
    /// name, so that one is called with its class in front.
    /// </summary>
    private struct Billboard
    {
        public Vector3 position;
        public float half;
        public Raylib_cs.Color color;
        public uint texture;
    }

    /// <summary>
    /// Every live particle of every system as a camera-facing quad, blended over what is drawn, far
    /// ones first so near puffs cover them; the depth test keeps them behind solid things, and
    /// nothing writes depth, so overlapping puffs do not cut each other.
    /// </summary>
    private void DrawParticles(Camera cam, Color sunColor, RenderSettings settings)
    {
        var systems = _world.Registry<ParticleSystem>();
        if (systems.Count == 0) return;
        var camPos = cam.transform.position;
        var forward = cam.transform.forward;
        // Room for as many as the systems may ever hold, taken once when they appear rather than
        // bit by bit while their smoke builds up.
        int room = 0;
        // An upper bound on what the loop below can write, which is why that loop has no bounds
        // check. The larger of the two numbers covers a system holding more than its present
        // maximum.
        for (int i = 0; i < systems.Count; i++) room += Math.Max(systems[i].maxParticles, systems[i].particleCount);
        if (room > _billboards.Length)
        {
            // Rounded up so small increases do not resize again: 300 becomes 512. The arrays do
            // not shrink.
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)room);
            Array.Resize(ref _billboards, size);
            Array.Resize(ref _billboardKeys, size);
            Array.Resize(ref _billboardOrder, size);
        }
        int n = 0;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if ((cam.cullingMask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            var live = ps.particles;
            if (live.Length == 0) continue;
            uint tex = _gpu.Texture(ps.texture ?? _softParticle).Id;
            foreach (ref readonly var p in live)
            {
                var col = RaylibSpace.ToRaylib(p.color);
                // Tested after rounding to a byte, so an alpha of 0.001 is already 0 and is
                // skipped.
                if (col.A == 0) continue;
                // Behind the camera, whole quad and all.
                float along = Vector3.Dot(p.position - camPos, forward);
                // The distance is along the view axis: a particle of size 2 is dropped once its
                // centre is more than 2 behind the camera.
                if (along < -p.size) continue;
                // Pulled towards the eye by its radius, so a puff at the ground is not cut in half by it.
                var toEye = camPos - p.position;
                float dist = toEye.Length();
                // Held to half the distance so the quad cannot pass the eye. Size 4 moves 2 when
                // 10 away, but 1.5 when 3 away.
                float pull = MathF.Min(p.size * 0.5f, dist * 0.5f);
                // Almost at the eye there is no usable direction and the division would blow up,
                // so the particle stays put.
                var at = dist > 1e-4f ? p.position + toEye * (pull / dist) : p.position;
                _billboards[n] = new Billboard { position = at, half = p.size * 0.5f, color = col, texture = tex };
                // Array.Sort goes upwards, so the distance is negated to put far ones first: 10
                // away gives -100, ahead of -25 for 5 away. It uses the particle's own position,
                // before the pull.
                _billboardKeys[n] = -Vector3.DistanceSquared(p.position, camPos);
                _billboardOrder[n] = n;
                n++;
            }
        }
        if (n == 0) return;
        // Limited to the first n entries; those beyond are left over from earlier, fuller views.
        Array.Sort(_billboardKeys, _billboardOrder, 0, n);

        SetParticleLighting(cam, settings, sunColor);

        var right = cam.transform.right;
        var up = cam.transform.up;
        DrawPieces.BeginOverlayPass();
        Raylib.BeginShaderMode(_particle);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        uint bound = uint.MaxValue;
        for (int k = 0; k < n; k++)
        {
            ref readonly var b = ref _billboards[_billboardOrder[k]];
            // Order is by distance, not texture, and a texture can change only between End and
            // Begin. Quads with textures A, A, B, A therefore make three runs. uint.MaxValue marks
            // that no run is open yet.
            if (b.texture != bound)
            {
                if (bound != uint.MaxValue) Rlgl.End();
                Rlgl.SetTexture(b.texture);
                Rlgl.Begin(DrawMode.Quads);
                bound = b.texture;
            }
            Rlgl.Color4ub(b.color.R, b.color.G, b.color.B, b.color.A);
            var rx = right * b.half;
            var uy = up * b.half;
            DrawPieces.Billboard(b.position, rx, uy);
        }
        // Closes the last run. One is certain to be open, since the method returned earlier when n
        // was 0.
        Rlgl.End();
        Rlgl.SetTexture(0);
        // True goes with the BeginBlendMode above; the sky and the trails begin none and pass
        // false.
        DrawPieces.EndOverlayPass(blended: true);
    }


    public void Dispose()
    {
        // The material holds a copy of the lit shader's handle, so it is emptied before that
        // shader is unloaded.
        _material.Shader = default;
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_particle);
        _shadows.Dispose();
        _water.Dispose();
        _shimmer.Dispose();
    }
}
