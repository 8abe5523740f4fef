using System.Numerics;
using Raylib_cs;

namespace Sandwing.Desktop;

/// <summary>
/// The one place where our left-handed, row-vector maths meets raylib. The camera's projection
/// already takes left-handed camera space (z forward) straight to clip space, so no axis is flipped;
/// what changes is (1) matrices go over transposed, because raylib keeps them column-vector, and
/// (2) a front face that is clockwise in our space stays clockwise on screen, where GL expects
/// counter-clockwise fronts, so the 3D pass culls GL's "front" faces.
/// </summary>
internal static class RaylibSpace
{
    public const int CullGlFront = 0;
    public const int CullGlBack = 1;

    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Begins drawing with our camera's matrices (in our convention); pair with <see cref="End3D"/>.</summary>
    public static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // BeginMode3D pushes raylib's 2D matrices so End3D can restore them; ours replace its own.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ToRaylib(projection));
        Rlgl.SetMatrixModelView(ToRaylib(view));
        Rlgl.SetCullFace(CullGlFront);
    }

    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullGlBack);
        Raylib.EndMode3D();
    }

    /// <summary>Sets a shader's mat4 uniform from one of our matrices, so that GLSL's M * v does what v * M does here.</summary>
    public static void SetMatrix(Shader shader, int loc, in Matrix4x4 rowVector)
    {
        if (loc >= 0) Raylib.SetShaderValueMatrix(shader, loc, ToRaylib(rowVector));
    }

    public static Raylib_cs.Color ToRaylib(Sandwing.Platform.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
