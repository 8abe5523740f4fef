using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The next checkpoint on the minimap: a dot held over the active checkpoint just under the map camera,
/// drawn on a layer only that camera sees. A checkpoint off the map is shown at the map's edge in its
/// direction; when the course is done there is no dot.
/// </summary>
public sealed class CourseMapMarker : Behaviour
{
    public checkpoints? course;
    public Camera? map;
    public GameObject? dot;
    /// <summary>Dot width as a share of the map's half-width, so it stays the same size on screen at any zoom.</summary>
    public float size = 0.12f;
    /// <summary>How far under the map camera the dot floats: above any ground, inside the near plane.</summary>
    public float below = 20f;

    protected override void LateUpdate()
    {
        var c = course!;
        bool next = c.checkpointsdone < c.allcheckpoints.Length;
        dot!.SetActive(next);
        if (!next) return;
        var target = c.allcheckpoints[c.checkpointsdone]!.transform.position;
        var cam = map!.transform.position;
        float half = map.orthographicSize * (1f - size);
        var d = new Vector2(target.X - cam.X, target.Z - cam.Z);
        float far = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        if (far > half) d *= half / far;
        dot.transform.position = new Vector3(cam.X + d.X, cam.Y - below, cam.Z + d.Y);
        float w = map.orthographicSize * size;
        dot.transform.localScale = new Vector3(w, 1f, w);
    }
}
