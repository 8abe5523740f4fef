/*
 * Drives two looping 3D sounds, engine and wind, from the flight state of the aircraft on the same
 * object. Awake creates and sets up the sources, Start may begin playback, and Update rewrites
 * pitch and volume whether or not they are playing. Starting and stopping change only playback, so
 * a sound begun later already has current values.
 */
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Looping engine and wind sounds whose pitch and volume follow engine power and speed. Silent until
/// <see cref="playsound"/> (boarding, takeover or <see cref="playonstart"/>).
/// </summary>
public class AeroplaneAudio : Behaviour
{
    public class AdvancedSetttings
    {
        public float engineMinDistance = 50f;
        public float engineMaxDistance = 1000f;
        public float engineDopplerLevel = 1f;
        public float engineMasterVolume = 0.5f;
        public float windMinDistance = 10f;
        public float windMaxDistance = 100f;
        public float windDopplerLevel = 1f;
        public float windMasterVolume = 0.5f;
    }

    public AudioClip? m_EngineSound;
    public float m_EngineMinThrottlePitch = 0.4f;
    public float m_EngineMaxThrottlePitch = 2f;
    public float m_EngineFwdSpeedMultiplier = 0.002f;
    public AudioClip? m_WindSound;
    public float m_WindBasePitch = 0.2f;
    public float m_WindSpeedPitchFactor = 0.004f;
    public float m_WindMaxSpeedVolume = 100f;
    public AdvancedSetttings m_AdvancedSetttings = new();
    internal AudioSource? m_EngineSoundSource;
    internal AudioSource? m_WindSoundSource;
    internal AeroplaneController? m_Plane;
    internal Rigidbody? m_Rigidbody;
    public bool playonstart;

    /// <summary>
    /// The controller and the body must be on this object, because the Update call at the end
    /// already dereferences both.
    /// </summary>
    protected override void Awake()
    {
        m_Plane = GetComponent<AeroplaneController>();
        m_Rigidbody = GetComponent<Rigidbody>();

        m_EngineSoundSource = gameObject.AddComponent<AudioSource>();
        m_WindSoundSource = gameObject.AddComponent<AudioSource>();
        var s = m_AdvancedSetttings;
        Setup(m_EngineSoundSource, m_EngineSound, s.engineMinDistance, s.engineMaxDistance, s.engineDopplerLevel);
        Setup(m_WindSoundSource, m_WindSound, s.windMinDistance, s.windMaxDistance, s.windDopplerLevel);

        // Right pitch and volume before the first frame; the sources stay stopped.
        Update();
    }

    private static void Setup(AudioSource source, AudioClip? clip, float min, float max, float doppler)
    {
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.clip = clip;
        source.minDistance = min;
        source.maxDistance = max;
        source.loop = true;
        source.dopplerLevel = doppler;
    }

    protected override void Start()
    {
        if (playonstart) playsound();
    }

    /// <summary>
    /// Needs Awake to have run, since that creates both sources; Start comes after it, so
    /// playonstart is fine there.
    /// </summary>
    public void playsound()
    {
        m_EngineSoundSource!.Play();
        m_WindSoundSource!.Play();
    }

    public void stopsound()
    {
        m_EngineSoundSource!.Stop();
        m_WindSoundSource!.Stop();
    }

    protected override void Update()
    {
        var plane = m_Plane!;
        var s = m_AdvancedSetttings;
        float power = Mathx.InverseLerp(0f, plane.MaxEnginePower, plane.EnginePower);
        // With the defaults, pitch runs from 0.4 at no power to 2 at full power, and forward speed
        // adds to it without a cap: full power at speed 100 gives 2 + 100 * 0.002 = 2.2.
        float enginePitch = Mathx.LerpUnclamped(m_EngineMinThrottlePitch, m_EngineMaxThrottlePitch, power);
        enginePitch += plane.ForwardSpeed * m_EngineFwdSpeedMultiplier;
        // The setting scales the power at which the volume reaches 1: with maximum power 40 and
        // 0.5, power 10 gives 10 / 20 = 0.5 and 20 or more gives 1. Damage can bring the maximum
        // down to 0, and the zero test then gives silence instead of 0 / 0.
        float divisor = plane.MaxEnginePower * s.engineMasterVolume;
        float engineVolume = divisor == 0f ? 0f : Mathx.Clamp01(plane.EnginePower / divisor);
        var engine = m_EngineSoundSource!;
        engine.pitch = enginePitch;
        engine.volume = engineVolume;

        float speed = m_Rigidbody!.velocity.Length();
        var wind = m_WindSoundSource!;
        wind.pitch = m_WindBasePitch + speed * m_WindSpeedPitchFactor;
        // Speed 50 with the defaults gives 0.5 * 0.5 = 0.25; from m_WindMaxSpeedVolume up the
        // volume stays at windMasterVolume.
        wind.volume = Mathx.Clamp01(speed / m_WindMaxSpeedVolume) * s.windMasterVolume;
    }
}
