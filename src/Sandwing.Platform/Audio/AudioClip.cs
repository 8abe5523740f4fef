/*
 * Wraps a caller's sample array with its name and rate, from which the clip's duration is derived.
 */
namespace Sandwing.Platform;

/// <summary>Mono samples in -1..1 at <see cref="frequency"/> samples per second.</summary>
public sealed class AudioClip : IAsset
{
    public AudioClip(string name, float[] samples, int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive sample rate");
        this.name = name;
        // Kept by reference, so later writes to the caller's array change the clip.
        this.samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public int channels => 1;
    public int sampleCount => samples.Length;
    /// <summary>
    /// Seconds; without the cast, 22050 samples at 44100 would give 0, not 0.5.
    /// </summary>
    public float length => samples.Length / (float)frequency;
}
