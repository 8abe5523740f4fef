using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Keeps the sea surface under the main camera and wide enough to reach its far plane, and paints the
/// sky below the horizon in the sea's colour, so from any height the sea runs on to the horizon
/// instead of ending in an edge.
/// </summary>
public class SeaHorizon : Behaviour
{
    /// <summary>How far past the camera's far plane the surface reaches, as a share of it.</summary>
    public float margin = 1.1f;
    /// <summary>Off for a surface that must stay put (its object also holds the water volume): then only the sky is painted.</summary>
    public bool follow = true;

    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private Material? _sky;

    protected override void Start()
    {
        _filter = GetComponent<MeshFilter>();
        _renderer = GetComponent<MeshRenderer>();
        Follow();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var cam = Camera.GetMain(World);
        var mesh = _filter?.mesh;
        if (cam == null || mesh is null) return;
        if (follow) Cover(cam, mesh);
        PaintSky();
    }

    private void Cover(Camera cam, Mesh mesh)
    {
        var half = mesh.bounds.extents;
        float reach = cam.farClipPlane * margin;
        if (half.X > 0f && half.Z > 0f)
        {
            var parentScale = transform.parent == null ? Vector3.One : transform.parent.lossyScale;
            var s = transform.localScale;
            float sx = reach / half.X / MathF.Max(MathF.Abs(parentScale.X), 1e-6f);
            float sz = reach / half.Z / MathF.Max(MathF.Abs(parentScale.Z), 1e-6f);
            if (s.X != sx || s.Z != sz) transform.localScale = new Vector3(sx, s.Y, sz);
        }
        var at = cam.transform.position;
        var p = transform.position;
        transform.position = new Vector3(at.X, p.Y, at.Z);
    }

    private void PaintSky()
    {
        var settings = World.RenderSettings;
        var sea = _renderer?.material;
        if (settings.skybox is null || sea is null) return;
        // A copy, so the shared sky asset keeps its own ground for scenes without a sea.
        if (!ReferenceEquals(settings.skybox, _sky)) settings.skybox = _sky = new Material(settings.skybox);
        _sky.SetColor("_GroundColor", sea.color);
    }
}
