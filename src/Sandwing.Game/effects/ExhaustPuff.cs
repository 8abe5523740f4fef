using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// A jet's exhaust: the particle system on this object puffs out behind the engine at a rate and speed
/// that follow the aircraft's throttle, and stops when the engine has gone.
/// </summary>
public sealed class ExhaustPuff : Behaviour
{
    public float idleRate = 4f;
    public float fullRate = 40f;
    public float idleSpeed = 6f;
    public float fullSpeed = 25f;

    private ParticleSystem? _puffs;
    private AeroplaneController? _plane;

    protected override void Start()
    {
        _puffs = GetComponent<ParticleSystem>();
        _plane = GetComponentInParent<AeroplaneController>();
        _puffs?.Play();
    }

    protected override void Update()
    {
        if (_puffs == null) return;
        float t = _plane != null ? Mathx.Clamp01(_plane.Throttle) : 0f;
        _puffs.emissionRate = Mathx.Lerp(idleRate, fullRate, t);
        _puffs.startSpeed = Mathx.Lerp(idleSpeed, fullSpeed, t);
    }
}
