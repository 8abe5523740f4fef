using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Spins the propeller model with the throttle (not the engine power, so damage does not slow it).</summary>
public class AeroplanePropellerAnimator : Behaviour
{
    public Transform? m_PropellorModel;
    public float m_MaxRpm = 2000f;
    internal AeroplaneController? m_Plane;

    // Deliberately 60 rather than 6: the model spins visibly fast.
    private const float k_RpmToDps = 60f;

    protected override void Awake()
    {
        m_Plane = GetComponent<AeroplaneController>();
    }

    protected override void Update()
    {
        float degrees = m_MaxRpm * m_Plane!.Throttle * World.Time.deltaTime * k_RpmToDps;
        m_PropellorModel!.Rotate(new Vector3(0f, degrees, 0f), Space.Self);
    }
}
