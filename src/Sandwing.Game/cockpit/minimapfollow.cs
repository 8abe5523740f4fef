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

    public void zoom()
    {
    }

    public void unzoom()
    {
    }
}
