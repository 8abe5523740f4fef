/*
 * Shifts one object's local position by an offset on one call and back on the next, so the offset
 * must stay the same between the two calls.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Toggles a camera between two positions <see cref="vaskel"/> apart.</summary>
public sealed class changecam : Behaviour
{
    public GameObject? putin;
    public Vector3 vaskel;
    [NotSceneData] public bool firstpersonview = true;

    public void change()
    {
        var t = putin!.transform;
        if (firstpersonview)
        {
            t.localPosition += vaskel;
            firstpersonview = false;
        }
        else
        {
            t.localPosition -= vaskel;
            firstpersonview = true;
        }
    }
}
