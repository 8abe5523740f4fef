/*
 * Each frame the local rotation is rebuilt from the pose saved in Start and the car's current
 * steering angle about Y, so turns never pile up.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>A visible mudguard that turns with the front wheels.</summary>
public class Mudguard : Behaviour
{
    public CarController? carController;
    [NotSceneData] public Quaternion m_OriginalRotation = Quaternion.Identity;

    protected override void Start() => m_OriginalRotation = transform.localRotation;

    protected override void Update() =>
        transform.localRotation = m_OriginalRotation * Rotations.AngleAxis(carController!.CurrentSteerAngle, Vector3.UnitY);
}
