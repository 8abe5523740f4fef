using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Follows an aircraft from behind and above, on its heading, easing into place each frame.</summary>
public class chasecamera : Behaviour
{
    public Transform? target;
    public float distance = 22f;
    public float height = 6f;
    public float lookahead = 12f;
    /// <summary>Share of the way to the wanted place covered per second.</summary>
    public float smoothing = 4f;

    protected override void LateUpdate() => Place(Mathx.Clamp01(smoothing * World.Time.deltaTime));

    /// <summary>Jumps straight to the wanted place (after switching aircraft, say).</summary>
    public void snap() => Place(1f);

    private void Place(float k)
    {
        if (target == null) return;
        var t = target!;
        var heading = t.forward;
        heading.Y = 0f;
        // Nose straight up or down: keep the last heading rather than jump.
        heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : Mathx.Normalized(new Vector3(transform.forward.X, 0f, transform.forward.Z));
        var wanted = t.position - heading * distance + Vector3.UnitY * height;
        transform.position = Vector3.Lerp(transform.position, wanted, k);
        transform.LookAt(t.position + t.forward * lookahead);
    }
}
