using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Tyre smoke, skid trails and the skid sound of one wheel.</summary>
public class WheelEffects : Behaviour
{
    public const string DetachedHolderName = "Skid Trails - Detached";

    public Transform? SkidTrailPrefab;
    [NotSceneData] public Transform? skidTrailsDetachedParent;
    [NotSceneData] public ParticleSystem? skidParticles;
    public bool skidding;
    public bool PlayingAudio;
    [NotSceneData] public AudioSource? m_AudioSource;
    [NotSceneData] public Transform? m_SkidTrail;
    [NotSceneData] public WheelCollider? m_WheelCollider;

    /// <summary>Trails a wheel makes up front: one being laid and the finished ones still lying on the road.</summary>
    public const int TrailPool = 8;
    /// <summary>Seconds a finished trail lies on the road.</summary>
    public const float TrailLife = 10f;
    // Made up front and reused once gone from the road, so skidding in play allocates nothing; a burst
    // of more skids than that within a trail's life makes another, so every trail lies its full time.
    private Transform?[] _trails = new Transform?[TrailPool];
    private TrailRenderer?[] _ribbons = new TrailRenderer?[TrailPool];
    private float[] _goneAt = new float[TrailPool];
    private int _count;
    private int _laying = -1;

    protected override void Start()
    {
        // Within this wheel's own car: cars can share a parent, and each smokes with its own emitter.
        var car = GetComponentInParent<CarController>()?.transform ?? transform.root;
        skidParticles = car.GetComponentInChildren<ParticleSystem>();
        if (skidParticles == null)
            World.Log.Warning(" no particle system found on car to generate smoke particles");
        else
            skidParticles.Stop();

        m_WheelCollider = GetComponent<WheelCollider>();
        m_AudioSource = GetComponent<AudioSource>();
        PlayingAudio = false;

        // One holder per world, shared by every wheel of every car.
        skidTrailsDetachedParent = World.Find(DetachedHolderName)?.transform
            ?? new GameObject(World, DetachedHolderName).transform;

        if (SkidTrailPrefab == null) return;
        for (int i = 0; i < TrailPool; i++) AddTrail();
    }

    private int AddTrail()
    {
        if (_count == _trails.Length)
        {
            Array.Resize(ref _trails, _count * 2);
            Array.Resize(ref _ribbons, _count * 2);
            Array.Resize(ref _goneAt, _count * 2);
        }
        var trail = Instantiate(SkidTrailPrefab!, skidTrailsDetachedParent);
        var ribbon = trail.GetComponent<TrailRenderer>();
        if (ribbon != null)
        {
            ribbon.Clear();
            ribbon.emitting = false;
        }
        _trails[_count] = trail;
        _ribbons[_count] = ribbon;
        _goneAt[_count] = float.NegativeInfinity;
        return _count++;
    }

    protected override void Update()
    {
        float now = World.Time.time;
        for (int i = 0; i < _count; i++)
        {
            var ribbon = _ribbons[i];
            if (i != _laying && now >= _goneAt[i] && ribbon != null && ribbon.positionCount > 0) ribbon.Clear();
        }
    }

    protected override void OnDestroy()
    {
        // Finished trails lie out their time after the wheel goes; the one being laid goes with the wheel.
        float now = World.Time.time;
        for (int i = 0; i < _count; i++)
        {
            var trail = _trails[i];
            if (trail == null || i == _laying) continue;
            Destroy(trail.gameObject, MathF.Max(0f, _goneAt[i] - now));
        }
    }

    public void EmitTyreSmoke()
    {
        var smoke = skidParticles!;
        smoke.transform.position = transform.position - transform.up * m_WheelCollider!.radius;
        smoke.Emit(1);
        if (!skidding) StartSkidTrail();
    }

    public void PlayAudio()
    {
        m_AudioSource!.Play();
        PlayingAudio = true;
    }

    public void StopAudio()
    {
        m_AudioSource!.Stop();
        PlayingAudio = false;
    }

    public void EndSkidTrail()
    {
        if (!skidding) return;
        skidding = false;
        if (_laying < 0) return;
        var ribbon = _ribbons[_laying];
        if (m_SkidTrail != null) m_SkidTrail.SetParent(skidTrailsDetachedParent, true);
        if (ribbon != null) ribbon.emitting = false;
        _goneAt[_laying] = World.Time.time + TrailLife;
        _laying = -1;
    }

    private void StartSkidTrail()
    {
        skidding = true;
        if (SkidTrailPrefab == null) throw new InvalidOperationException($"{name}'s wheel effects have no skid trail template");
        // A trail gone from the road if there is one, else a new one.
        int pick = 0;
        for (int i = 1; i < _count; i++)
            if (_goneAt[i] < _goneAt[pick]) pick = i;
        if (_count == 0 || _goneAt[pick] > World.Time.time) pick = AddTrail();
        _laying = pick;
        _goneAt[pick] = float.PositiveInfinity;
        var trail = _trails[pick];
        var ribbon = _ribbons[pick];
        m_SkidTrail = trail;
        if (trail == null) return;
        if (ribbon != null)
        {
            ribbon.Clear();
            ribbon.emitting = true;
        }
        trail.SetParent(transform, true);
        trail.localPosition = -Vector3.UnitY * m_WheelCollider!.radius;
    }
}
