using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;
using Camera = Sandwing.Platform.Camera;

namespace Sandwing.Desktop;

/// <summary>
/// The render bench's baseline: a plain raylib loop that draws a world's meshes once more with the
/// same lit shader and camera, without the world, the sky, the UI or any of our bookkeeping.
/// </summary>
internal static unsafe class BareLoop
{
    /// <summary>Seconds per frame over <paramref name="measured"/> frames after <paramref name="warmup"/>.</summary>
    public static double Run(World world, int warmup, int measured)
    {
        Raylib.SetConfigFlags(WindowHost.WindowFlags(vsync: false));
        Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "Sandwing bare loop");
        var gpu = new GpuCache(world.Log);
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        int locBase = Raylib.GetShaderLocation(shader, "baseColor");

        // Everything fixed up front: meshes, matrices, colours, camera.
        var draws = new List<(Raylib_cs.Mesh mesh, Matrix4x4 model, Vector4 color)>();
        var renderers = Registry<MeshRenderer>.Of(world);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.filter?.mesh is not { } mesh) continue;
            var c = r.material?.color ?? Sandwing.Platform.Color.White;
            foreach (var part in gpu.MeshParts(mesh))
                draws.Add((part, RaylibSpace.ToRaylib(r.transform.localToWorldMatrix), new Vector4(c.r, c.g, c.b, c.a)));
        }
        var cam = Camera.GetMain(world)!;
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        Set(shader, "sunDirection", Vector3.Normalize(new Vector3(0.3f, 0.7f, -0.2f)));
        Set(shader, "sunColor", Vector3.One);
        Set(shader, "ambientColor", new Vector3(0.4f));
        Set(shader, "fogColor", new Vector3(0.7f, 0.8f, 0.9f));
        Set(shader, "viewPosition", cam.transform.position);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogDensity"), 0.00025f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "glossiness"), 0.3f, ShaderUniformDataType.Float);

        var sw = new Stopwatch();
        for (int frame = 0; frame < warmup + measured && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == warmup) sw.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(180, 200, 220, 255));
            RaylibSpace.Begin3D(view, proj);
            foreach (var (mesh, model, color) in draws)
            {
                Raylib.SetShaderValue(shader, locBase, color, ShaderUniformDataType.Vec4);
                Raylib.DrawMesh(mesh, material, model);
            }
            RaylibSpace.End3D();
            Raylib.EndDrawing();
        }
        sw.Stop();
        material.Shader = default;
        Raylib.UnloadShader(shader);
        gpu.Dispose();
        Raylib.CloseWindow();
        return sw.Elapsed.TotalSeconds / measured;
    }

    private static void Set(Shader s, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);
}
