/*
 * Update drives everything: each frame it compares the distance to the main camera with the
 * rolloff range, has StartSound build the sources or StopSound destroy them, then sets pitch and
 * volume from Revs and AccelInput of the CarController on the same object. m_StartedSound records
 * which state holds, and the mixing code relies on it when it reads the sources without a null
 * check.
 */
using Sandwing.Platform;

namespace Sandwing.Game;

public enum EngineAudioOptions
{
    Simple = 0,
    FourChannel = 1,
}

/// <summary>
/// Engine sound: one or four looping clips whose pitch follows the revs and whose mix follows throttle
/// and revs. The sources exist only while the main camera is within <see cref="maxRolloffDistance"/>.
/// </summary>
public class CarAudio : Behaviour
{
    public EngineAudioOptions engineSoundStyle = EngineAudioOptions.FourChannel;
    public AudioClip? lowAccelClip;
    public AudioClip? lowDecelClip;
    public AudioClip? highAccelClip;
    public AudioClip? highDecelClip;
    public float pitchMultiplier = 1f;
    public float lowPitchMin = 1f;
    public float lowPitchMax = 6f;
    public float highPitchMultiplier = 0.25f;
    public float maxRolloffDistance = 500f;
    public float dopplerLevel = 1f;
    public bool useDoppler = true;
    [NotSceneData] public AudioSource? m_LowAccel;
    [NotSceneData] public AudioSource? m_LowDecel;
    [NotSceneData] public AudioSource? m_HighAccel;
    [NotSceneData] public AudioSource? m_HighDecel;
    public bool m_StartedSound;
    [NotSceneData] public CarController? m_CarController;

    public void StartSound()
    {
        m_CarController = GetComponent<CarController>();
        m_HighAccel = SetUpEngineAudioSource(highAccelClip);
        // Simple style leaves the other three sources null, so the style must not change while the
        // sound runs: the four-channel branch of Update reads all four.
        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            m_LowAccel = SetUpEngineAudioSource(lowAccelClip);
            m_LowDecel = SetUpEngineAudioSource(lowDecelClip);
            m_HighDecel = SetUpEngineAudioSource(highDecelClip);
        }
        m_StartedSound = true;
    }

    public void StopSound()
    {
        // Only the engine's own sources: the crash sound lives on the same car.
        DestroySource(ref m_HighAccel);
        DestroySource(ref m_LowAccel);
        DestroySource(ref m_LowDecel);
        DestroySource(ref m_HighDecel);
        m_StartedSound = false;
    }

    private void DestroySource(ref AudioSource? source)
    {
        if (source != null) Destroy(source);
        // Clearing the field through the ref keeps it from pointing at a destroyed source until
        // StartSound fills it again.
        source = null;
    }

    protected override void Update()
    {
        var cam = Camera.GetMain(World)!;
        float d2 = (cam.transform.position - transform.position).LengthSquared();
        float max2 = maxRolloffDistance * maxRolloffDistance;
        // Both tests are strict, so at exactly the limit the present state is kept. Squared
        // lengths spare a square root: a range of 500 is compared as 250000.
        if (m_StartedSound && d2 > max2) StopSound();
        if (!m_StartedSound && d2 < max2) StartSound();
        if (!m_StartedSound) return;

        var car = m_CarController!;
        // Revs of 0.5 with limits 1 and 6 give 3.5, and the high clips then play at 3.5 * 0.25 =
        // 0.875. The Min caps the pitch when revs pass 1, as the lerp does not clamp.
        float pitch = MathF.Min(lowPitchMax, Mathx.LerpUnclamped(lowPitchMin, lowPitchMax, car.Revs));
        float doppler = useDoppler ? dopplerLevel : 0f;

        if (engineSoundStyle == EngineAudioOptions.Simple)
        {
            var high = m_HighAccel!;
            high.pitch = pitch * pitchMultiplier * highPitchMultiplier;
            high.dopplerLevel = doppler;
            high.volume = 1f;
            return;
        }

        m_LowAccel!.pitch = pitch * pitchMultiplier;
        m_LowDecel!.pitch = pitch * pitchMultiplier;
        m_HighAccel!.pitch = pitch * highPitchMultiplier * pitchMultiplier;
        m_HighDecel!.pitch = pitch * highPitchMultiplier * pitchMultiplier;

        // The sign is dropped, so full reverse sounds like full throttle.
        float accFade = MathF.Abs(car.AccelInput);
        float decFade = 1f - accFade;
        float highFade = Mathx.InverseLerp(0.2f, 0.8f, car.Revs);
        float lowFade = 1f - highFade;
        // Both complements must be taken before this curve. Revs of 0.35 give linear fades of 0.25
        // high and 0.75 low, which the curve lifts to 0.4375 and 0.9375, so the middle of a
        // crossfade does not sag.
        highFade = 1f - (1f - highFade) * (1f - highFade);
        lowFade = 1f - (1f - lowFade) * (1f - lowFade);
        accFade = 1f - (1f - accFade) * (1f - accFade);
        decFade = 1f - (1f - decFade) * (1f - decFade);

        m_LowAccel.volume = lowFade * accFade;
        m_LowDecel.volume = lowFade * decFade;
        m_HighAccel.volume = highFade * accFade;
        m_HighDecel.volume = highFade * decFade;

        m_HighAccel.dopplerLevel = doppler;
        m_LowAccel.dopplerLevel = doppler;
        m_HighDecel.dopplerLevel = doppler;
        m_LowDecel.dopplerLevel = doppler;
    }

    private AudioSource SetUpEngineAudioSource(AudioClip? clip)
    {
        var source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        // Silent only until Update, which called StartSound, sets the volume later in the same
        // frame.
        source.volume = 0f;
        source.loop = true;
        // Placed in the world so the distance range below means something.
        source.spatialBlend = 1f;
        source.Play();
        // Each loop starts at a random point, so the clips do not all begin together; without a
        // clip there is no length to pick from.
        if (clip is not null) source.time = WorldRandom.Range(World, 0f, clip.length);
        source.minDistance = 5f;
        source.maxDistance = maxRolloffDistance;
        source.dopplerLevel = 0f;
        return source;
    }
}
