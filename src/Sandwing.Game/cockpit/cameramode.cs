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
        switch (mode)
        {
            case 2:
                t = cam;
                break;
            case 1:
                t = camrot;
                // The camera looks straight along the pivot, so orbiting circles the vehicle.
                cam!.transform.localEulerAngles = Vector3.Zero;
                break;
            case 0:
                camrot!.transform.localEulerAngles = camrotstart;
                cam!.transform.localEulerAngles = camstart;
                cam.transform.localPosition = camstartpos;
                break;
        }
    }

    public void rotatecam(int mode)
    {
        var input = World.Input;
        if (mode == 0 || input.touchCount == 0) return;
        var first = input.GetTouch(0);
        // Drags on buttons, sliders and sticks are the controls', not the camera's.
        var ui = World.Ui;
        if (ui.IsPointerOverUi(first.position)) return;
        if (mode == 1 && input.touchCount >= 2)
        {
            var second = input.GetTouch(1);
            if (ui.IsPointerOverUi(second.position)) return;
            float before = Vector2.Distance(first.position - first.deltaPosition, second.position - second.deltaPosition);
            float now = Vector2.Distance(first.position, second.position);
            zoom = now - before;
            var lens = cam!.transform;
            var lp = lens.localPosition;
            // A fraction of the current distance per pixel: as smooth close in as far out.
            lp.Z += zoom * camstartpos.Z * (lp.Length() + 0.01f) / -20000f;
            lens.localPosition = lp;
            return;
        }
        var turned = t!.transform;
        var e = turned.eulerAngles;
        e.X -= first.deltaPosition.Y * speed;
        e.Y += first.deltaPosition.X * speed;
        e.Z = 0f;
        turned.eulerAngles = e;
    }
}
