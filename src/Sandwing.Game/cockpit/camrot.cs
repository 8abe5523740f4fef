using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

public enum rotaxis { pitch = 0, yaw = 1, roll = 2 }

/// <summary>Turns its object about one local axis by a virtual axis.</summary>
public sealed class camrot : Behaviour
{
    public float degress;
    public string axisname = "";
    public bool absolutevalue;
    [NotSceneData] public float vaskel;
    public rotaxis rotationaxis;
    [NotSceneData] public Vector3 startrot;
    [NotSceneData] public Vector3 deltarot;
    public bool clamped;
    public float min;
    public float max;
}
