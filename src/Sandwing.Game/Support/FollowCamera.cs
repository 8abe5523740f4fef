using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Follows one of several vehicles from behind and above, on its heading, easing into place each
/// frame; pressing the virtual button at the same index as a target switches to it.
/// </summary>
public class FollowCamera : Behaviour
{
    public Transform?[] targets = [];
    public string[] buttons = [];
    public int selected;
    public float distance = 9f;
    public float height = 3.5f;
    /// <summary>Per-target distance and height; a missing or zero entry uses the common value.</summary>
    public float[] distances = [];
    public float[] heights = [];
    /// <summary>How fast it closes on the wanted place, per second; the same at any frame rate.</summary>
    public float smoothing = 4f;
    /// <summary>It looks at a point this high above the target and this far ahead of its nose.</summary>
    public float lookheight = 1f;
    public float lookahead;

    /// <summary>The target followed now, or none.</summary>
    public Transform? Target => (uint)selected < (uint)targets.Length ? targets[selected] : null;

    protected override void LateUpdate()
    {
        var input = World.Input;
        for (int i = 0; i < buttons.Length && i < targets.Length; i++)
            if (input.GetButtonDown(buttons[i])) selected = i;
        Place(1f - MathF.Exp(-smoothing * World.Time.deltaTime));
    }

    /// <summary>Jumps straight to the wanted place (after switching vehicles, say).</summary>
    public void Snap() => Place(1f);

    private void Place(float k)
    {
        var t = Target;
        if (t == null || !t.gameObject.activeInHierarchy) return;

        var heading = t.forward;
        heading.Y = 0f;
        // Nose straight up or down: keep the last heading rather than jump.
        heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : Mathx.Normalized(new Vector3(transform.forward.X, 0f, transform.forward.Z));
        float d = selected < distances.Length && distances[selected] > 0f ? distances[selected] : distance;
        float h = selected < heights.Length && heights[selected] > 0f ? heights[selected] : height;
        var wanted = t.position - heading * d + Vector3.UnitY * h;
        var pos = Vector3.Lerp(transform.position, wanted, k);
        var look = t.position + t.forward * lookahead + Vector3.UnitY * lookheight - pos;
        transform.SetPositionAndRotation(pos, look.LengthSquared() > 1e-6f ? Rotations.LookRotation(look) : transform.rotation);
    }
}
