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

    protected override void Start()
    {
        startrot = transform.localEulerAngles;
    }

    protected override void Update()
    {
        float a = World.Input.GetAxis(axisname);
        // Not scaled by frame time: a held axis turns by degress every frame.
        vaskel = absolutevalue ? a * degress : vaskel + a * degress;
        if (clamped) vaskel = Mathx.Clamp(vaskel, min, max);
        switch (rotationaxis)
        {
            case rotaxis.pitch: deltarot = new Vector3(vaskel, 0f, 0f); break;
            case rotaxis.yaw: deltarot = new Vector3(0f, vaskel, 0f); break;
            case rotaxis.roll: deltarot = new Vector3(0f, 0f, vaskel); break;
        }
        transform.localEulerAngles = startrot + deltarot;
    }
}
