using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>Sets the body's velocity when the object first runs, so a scene can start a vehicle in motion.</summary>
public sealed class InitialVelocity : Behaviour
{
    public Vector3 velocity;
    /// <summary>When set, <see cref="velocity"/> is in the object's own axes (z forward).</summary>
    public bool local;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>()!;
        body.velocity = local ? transform.TransformDirection(velocity) : velocity;
    }
}
