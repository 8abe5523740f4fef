/*
 * Measures the mean frame time of drawing a world as it stood when the run began. Run opens its
 * own window first, since shaders and meshes need its graphics context, then copies renderers and
 * cameras into two flat lists and sets the constant uniforms. Each frame only walks those lists:
 * DrawView renders the texture cameras into their targets, then the screen cameras, and the
 * targets are pasted over the result.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;
using Camera = Sandwing.Platform.Camera;

namespace Sandwing.Desktop;

/// <summary>
/// The render bench's baseline: a plain raylib loop that draws the same GPU work as the game's frame
/// of a world — every camera's meshes with the same lit shader (render-texture cameras into their
/// targets), the same sky pass, the targets shown on screen — with everything fixed up front and
/// none of the world update, UI or bookkeeping.
/// </summary>
internal static unsafe class BareLoop
{
    private sealed record View(Matrix4x4 view, Matrix4x4 proj, Vector3 position, RenderTexture2D? target, int width, int height,
        Raylib_cs.Color clear, bool sky, Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalf);

    /// <summary>Seconds per frame over <paramref name="measured"/> frames after <paramref name="warmup"/>.</summary>
    public static double Run(World world, int warmup, int measured)
    {
        // Vsync is off so that the display's refresh rate does not set a floor under the measured
        // time.
        Raylib.SetConfigFlags(WindowHost.WindowFlags(vsync: false));
        Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "Sandwing bare loop");
        var gpu = new GpuCache(world.Log);
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // DrawMesh uploads its matrices through the shader's location table, so these two slots
        // must point at the lit shader's uniforms.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
        var sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        int locBase = Raylib.GetShaderLocation(lit, "baseColor");

        var draws = new List<(Raylib_cs.Mesh mesh, Matrix4x4 model, Vector4 color)>();
        var renderers = world.Registry<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A renderer without a filter or mesh adds nothing; one without a material is drawn
            // white. A mesh of three parts gives three entries with the same matrix and colour.
            if (r.filter?.mesh is not { } mesh) continue;
            var c = r.material?.color ?? Sandwing.Platform.Color.White;
            foreach (var part in gpu.MeshParts(mesh))
                draws.Add((part, RaylibSpace.ToRaylib(r.transform.localToWorldMatrix), new Vector4(c.r, c.g, c.b, c.a)));
        }
        var views = new List<View>();
        var cams = world.Registry<Camera>();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            RenderTexture2D? target = cam.targetTexture is null ? null : gpu.Target(cam.targetTexture);
            // Tangent of half the vertical field of view: 60 degrees gives tan 30 = 0.577, and an
            // aspect of 1.5 then makes tanHalf (0.866, 0.577).
            float tan = MathF.Tan(cam.fieldOfView * Rotations.Deg2Rad / 2f);
            var v = new View(cam.worldToCameraMatrix, cam.projectionMatrix, cam.transform.position, target, cam.pixelWidth, cam.pixelHeight,
                RaylibSpace.ToRaylib(cam.clearFlags == CameraClearFlags.Skybox ? world.RenderSettings.fogColor : cam.backgroundColor),
                cam.clearFlags == CameraClearFlags.Skybox, cam.transform.right, cam.transform.up, cam.transform.forward, new Vector2(tan * cam.aspect, tan));
            // Texture cameras go to the front, in reverse registry order, and screen cameras keep
            // theirs: S1, T1, T2, S2 becomes T2, T1, S1, S2.
            if (target is null) views.Add(v); else views.Insert(0, v);
        }
        // Uniform values stay with their shader program, so those that neither camera nor mesh
        // changes are set once, before the timed loop.
        Set(lit, "sunDirection", Vector3.Normalize(new Vector3(0.3f, 0.7f, -0.2f)));
        Set(lit, "sunColor", Vector3.One);
        Set(lit, "ambientColor", new Vector3(0.4f));
        Set(lit, "fogColor", new Vector3(0.7f, 0.8f, 0.9f));
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "fogDensity"), 0.00025f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "glossiness"), 0.3f, ShaderUniformDataType.Float);
        Set(sky, "sunDirection", Vector3.Normalize(new Vector3(0.3f, 0.7f, -0.2f)));
        Set(sky, "sunColor", Vector3.One);
        Set(sky, "skyTint", new Vector3(0.5f));
        Set(sky, "groundColor", new Vector3(0.37f));
        Set(sky, "fogColor", new Vector3(0.7f, 0.8f, 0.9f));
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "sunSize"), 0.04f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "atmosphere"), 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "exposure"), 1.3f, ShaderUniformDataType.Float);

        var sw = new Stopwatch();
        for (int frame = 0; frame < warmup + measured && !Raylib.WindowShouldClose(); frame++)
        {
            // With warmup 60 and measured 300, frames 0 to 59 run untimed and the clock covers 60
            // to 359.
            if (frame == warmup) sw.Start();
            foreach (var v in views)
            {
                if (v.target is null) continue;
                Raylib.BeginTextureMode(v.target.Value);
                DrawView(v, draws, material, lit, sky, locBase);
                Raylib.EndTextureMode();
            }
            Raylib.BeginDrawing();
            foreach (var v in views)
                if (v.target is null) DrawView(v, draws, material, lit, sky, locBase);
            // Render textures are stored bottom row first, so the negative source height turns the
            // image upright. The targets share one rectangle, so the last in the list ends up on
            // top.
            foreach (var v in views)
                if (v.target is { } t)
                    Raylib.DrawTexturePro(t.Texture, new Rectangle(0, 0, t.Texture.Width, -t.Texture.Height),
                        new Rectangle(WindowHost.DefaultWidth - 196, 48, 180, 180), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        sw.Stop();
        material.Shader = default;
        // GPU objects must be released while the window's context still exists, hence before
        // CloseWindow.
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(sky);
        gpu.Dispose();
        Raylib.CloseWindow();
        return sw.Elapsed.TotalSeconds / measured;
    }

    private static void DrawView(View v, List<(Raylib_cs.Mesh mesh, Matrix4x4 model, Vector4 color)> draws, Raylib_cs.Material material, Shader lit, Shader sky, int locBase)
    {
        Raylib.ClearBackground(v.clear);
        RaylibSpace.Begin3D(v.view, v.proj);
        Set(lit, "viewPosition", v.position);
        foreach (var (mesh, model, color) in draws)
        {
            Raylib.SetShaderValue(lit, locBase, color, ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(mesh, material, model);
        }
        if (v.sky)
        {
            Raylib.BeginShaderMode(sky);
            Set(sky, "camRight", v.right);
            Set(sky, "camUp", v.up);
            Set(sky, "camForward", v.forward);
            Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "tanHalf"), v.tanHalf, ShaderUniformDataType.Vec2);
            // rlgl queues vertices and draws them under whatever state is current at the flush, so
            // earlier work is flushed before depth writes and culling go off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
            Rlgl.End();
            // The quad must be flushed while those states are still off; left queued, it would be
            // drawn later with depth writes and culling on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndShaderMode();
        }
        RaylibSpace.End3D();
    }

    /// <summary>
    /// A name the shader lacks gives location -1, which OpenGL ignores without an error.
    /// </summary>
    private static void Set(Shader s, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);
}
