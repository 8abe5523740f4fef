using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>A vehicle's camera rig: lock, orbit about the pivot (with pinch zoom) or look in place.</summary>
public sealed class cameramode : Behaviour
{
    public GameObject? camrot;
    public GameObject? cam;
    public float speed;
    [NotSceneData] public float zoom;
    [NotSceneData] public GameObject? t;
    [NotSceneData] public Vector3 camrotstart;
    [NotSceneData] public Vector3 camstart;
    [NotSceneData] public Vector3 camstartpos;

    protected override void Start()
    {
        camrotstart = camrot!.transform.localEulerAngles;
        camstart = cam!.transform.localEulerAngles;
        camstartpos = cam.transform.localPosition;
    }

    public void modeselect(int mode)
    {
    }

    public void rotatecam(int mode)
    {
    }
}
