using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The compass card and the "GPS" read-out for the local player's avatar.</summary>
public sealed class navhudinput : Behaviour
{
    public RectTransform? compass;
    public Text? gpspos;
    public GameObject? player;
    [NotSceneData] public Vector3 head;
}
