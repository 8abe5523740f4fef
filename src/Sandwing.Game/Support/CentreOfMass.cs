using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Puts the body's centre of mass where the scene says when it first runs (a two-wheeled avatar rides
/// upright only with its weight below the axle).
/// </summary>
public class CentreOfMass : Behaviour
{
    public Vector3 offset;

    protected override void Start() => GetComponent<Rigidbody>()!.centerOfMass = offset;
}
