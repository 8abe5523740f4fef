using System.Numerics;
using Raylib_cs;
using static Sandwing.Desktop.DrawPieces;
using RlMesh = Raylib_cs.Mesh;

namespace Sandwing.Desktop;

/// <summary>
/// Draws surfaces whose material's shader is "Water" with the sea's own shader (waves, fresnel, glitter,
/// fog). Shared by the renderer and the bench's bare replay so both draw the sea alike.
/// </summary>
internal sealed unsafe class WaterLook : IDisposable
{
    public const string ShaderName = "Water";

    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly int _base, _sunDir, _sunColor, _ambient, _fogColor, _fogDensity, _view, _time;

    public bool valid => _shader.Id != 0;

    public WaterLook()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.WaterFragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _base = Raylib.GetShaderLocation(_shader, "baseColor");
        _sunDir = Raylib.GetShaderLocation(_shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _view = Raylib.GetShaderLocation(_shader, "viewPosition");
        _time = Raylib.GetShaderLocation(_shader, "time");
    }

    /// <summary>The camera's and the scene's light for the sea drawn next.</summary>
    public void Frame(Vector3 toSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogDensity, Vector3 view, float time)
    {
        SetVec3(_shader, _sunDir, toSun);
        SetVec3(_shader, _sunColor, sunColor);
        SetVec3(_shader, _ambient, ambient);
        SetVec3(_shader, _fogColor, fogColor);
        SetFloat(_shader, _fogDensity, fogDensity);
        SetVec3(_shader, _view, view);
        // Wrapped, so the waves keep their precision in a long session.
        SetFloat(_shader, _time, time % 3600f);
    }

    public void Draw(RlMesh[] parts, in Matrix4x4 rlModel, Vector4 colour)
    {
        SetVec4(_shader, _base, colour);
        foreach (var p in parts) Raylib.DrawMesh(p, _material, rlModel);
    }

    public void Dispose()
    {
        _material.Shader = default;
        Raylib.UnloadShader(_shader);
    }
}
