using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Keeps the orthographic minimap camera over the player and zooms it.</summary>
public sealed class minimapfollow : Behaviour
{
    public Transform? player;
    public Vector3 offset;
    public Camera? see;
    [NotSceneData] public float x;

    private const float MinSize = 1f;
    private const float MaxSize = 4096f;

    protected override void LateUpdate()
    {
        // A wide map moves little on screen per metre, so it re-centres less often.
        x += 256f;
        if (x < see!.orthographicSize) return;
        transform.position = player!.position + offset;
        x = 0f;
    }

    public void zoom()
    {
        see!.orthographicSize = Mathx.Clamp(see.orthographicSize * 0.5f, MinSize, MaxSize);
    }

    public void unzoom()
    {
        see!.orthographicSize = Mathx.Clamp(see.orthographicSize * 2f, MinSize, MaxSize);
    }
}
