using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Raises and lowers the visible gear: flips <see cref="lowered"/>, drives the animator's "lowered"
/// and hides or shows the wheel models after a delay. The physics wheels are never touched.
/// </summary>
public class LandingGear : Behaviour
{
    public float hidetime;
    public float unhidetime;
    public bool lowered = true;
    internal Animator? m_Animator;
    public WheelCollider[] m_WheelColliders = new WheelCollider[4];
    public wheeldrive[] WheelMeshes = [];

    /// <summary>A wheel model and the index of the physics wheel whose rotation it copies.</summary>
    public class wheeldrive
    {
        public GameObject? wheelmesh;
        public int driver;
    }

    protected override void Start()
    {
        m_Animator = GetComponent<Animator>();
    }

    public void call()
    {
        if (lowered)
        {
            lowered = false;
            Invoke(nameof(hidegear), hidetime);
        }
        else
        {
            lowered = true;
            Invoke(nameof(unhidegear), unhidetime);
        }
        m_Animator!.SetBool("lowered", lowered);
    }

    public void hidegear()
    {
        // Lowered again before the delay ran out: the models stay.
        if (lowered)
        {
            unhidegear();
            return;
        }
        foreach (var w in WheelMeshes) w.wheelmesh!.SetActive(false);
    }

    public void unhidegear()
    {
        foreach (var w in WheelMeshes) w.wheelmesh!.SetActive(true);
    }

    protected override void Update()
    {
        if (!lowered) return;
        foreach (var w in WheelMeshes)
        {
            m_WheelColliders[w.driver].GetWorldPose(out _, out var rotation);
            w.wheelmesh!.transform.rotation = rotation;
        }
    }
}
