using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// A jet's exhaust: the particle system on this object puffs out behind the engine at a rate and speed
/// that follow the aircraft's throttle, and the heat haze beside it shimmers once the throttle is opened
/// past idle (still air at idle, so it is not drawn).
/// </summary>
public sealed class ExhaustPuff : Behaviour
{
    public float idleRate = 4f;
    public float fullRate = 40f;
    public float idleSpeed = 6f;
    public float fullSpeed = 25f;
    /// <summary>Throttle up to which the exhaust is too cool to shimmer.</summary>
    public float shimmerFrom = 0.15f;

    private ParticleSystem? _puffs;
    private AeroplaneController? _plane;
    private HeatHaze? _haze;

    protected override void Start()
    {
        _puffs = GetComponent<ParticleSystem>();
        _plane = GetComponentInParent<AeroplaneController>();
        _haze = GetComponent<HeatHaze>();
        _puffs?.Play();
    }

    protected override void Update()
    {
        float t = _plane != null ? Mathx.Clamp01(_plane.Throttle) : 0f;
        if (_haze != null) _haze.strength = Mathx.Clamp01((t - shimmerFrom) / MathF.Max(1e-3f, 1f - shimmerFrom));
        if (_puffs == null) return;
        _puffs.emissionRate = Mathx.Lerp(idleRate, fullRate, t);
        _puffs.startSpeed = Mathx.Lerp(idleSpeed, fullSpeed, t);
    }
}
