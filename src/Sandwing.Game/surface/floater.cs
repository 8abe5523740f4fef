using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Where on a floating object the buoyancy acts, and how hard a vehicle's spin is damped.</summary>
public class floater : Component
{
    public float damper;
    public Vector3 stabilize;
}
