using System.Collections;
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
    }

    public void EmitTyreSmoke()
    {
        var smoke = skidParticles!;
        smoke.transform.position = transform.position - transform.up * m_WheelCollider!.radius;
        smoke.Emit(1);
        if (!skidding) StartCoroutine(StartSkidTrail());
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
        var trail = m_SkidTrail!;
        trail.SetParent(skidTrailsDetachedParent, true);
        Destroy(trail.gameObject, 10f);
    }

    private IEnumerator StartSkidTrail()
    {
        skidding = true;
        m_SkidTrail = Instantiate(SkidTrailPrefab!);
        while (m_SkidTrail == null) yield return null;
        m_SkidTrail.SetParent(transform, true);
        m_SkidTrail.localPosition = -Vector3.UnitY * m_WheelCollider!.radius;
    }
}
