using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// A camera that follows one of several vehicles from behind and above; pressing the virtual button
/// at the same index as a target switches to it.
/// </summary>
public class vehiclecamera : Behaviour
{
    public Transform?[] targets = [];
    public string[] buttons = [];
    public int selected;
    public float distance = 9f;
    public float height = 3.5f;
    /// <summary>Per-target distance and height; a missing or zero entry uses the common value.</summary>
    public float[] distances = [];
    public float[] heights = [];
    public float smoothing = 4f;
    public float lookheight = 1f;

    protected override void LateUpdate()
    {
        var input = World.Input;
        for (int i = 0; i < buttons.Length && i < targets.Length; i++)
            if (input.GetButtonDown(buttons[i])) selected = i;
        if ((uint)selected >= (uint)targets.Length) return;
        var t = targets[selected];
        if (t == null || !t.gameObject.activeInHierarchy) return;

        var flat = t.forward;
        flat.Y = 0f;
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        float d = selected < distances.Length && distances[selected] > 0f ? distances[selected] : distance;
        float h = selected < heights.Length && heights[selected] > 0f ? heights[selected] : height;
        var wanted = t.position - flat * d + Vector3.UnitY * h;
        float k = 1f - MathF.Exp(-smoothing * World.Time.deltaTime);
        var pos = Vector3.Lerp(transform.position, wanted, k);
        var look = t.position + Vector3.UnitY * lookheight - pos;
        transform.SetPositionAndRotation(pos, look.LengthSquared() > 1e-6f ? Rotations.LookRotation(look) : transform.rotation);
    }
}
