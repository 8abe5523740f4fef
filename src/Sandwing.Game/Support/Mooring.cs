using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Holds a boat where it lies while nobody is at its helm. Every floating boat answers the shared
/// throttle, so without this the harbour's boats would set off whenever the player walks or drives.
/// </summary>
public sealed class Mooring : Behaviour
{
    /// <summary>The boat's driver input; while it is switched off the boat stays put.</summary>
    public Behaviour? helm;

    private Rigidbody? _body;

    protected override void Start() => _body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        var body = _body!;
        bool held = !helm!.enabled;
        if (body.isKinematic == held) return;
        if (held)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        body.isKinematic = held;
    }
}
