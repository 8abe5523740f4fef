using System.Numerics;

namespace Sandwing.Platform;

/// <summary>
/// Mixes a world's playing sources for its listener into stereo samples. A backend calls
/// <see cref="Mix"/> as its device asks for more; without one (headless, or no sound device) the
/// listener's late update moves every source on by the frame's time instead, so playing flags and
/// clip times behave the same and nothing is heard.
/// </summary>
public sealed class AudioMixer
{
    // Without a backend, playback moves on in steps of this many samples per second.
    private const int HeadlessRate = 22050;

    private readonly World _world;
    internal AudioMixer(World world) { _world = world; }

    /// <summary>Set by a backend that pulls samples; then frames do not advance sources themselves.</summary>
    public bool backendAttached { get; set; }
    public float masterVolume { get; set; } = 1f;
    private int _lastFrame = -1;

    /// <summary>Measures motion for Doppler and, with no backend, advances playback by the frame's time.</summary>
    public void EndFrame()
    {
        if (_lastFrame == _world.Time.frameCount) return;
        _lastFrame = _world.Time.frameCount;
        float dt = _world.Time.deltaTime;
        var sources = _world.Registry<AudioSource>();
        for (int i = 0; i < sources.Count; i++) Measure(sources[i], dt);
        var listener = Listener();
        if (listener != null)
        {
            var p = listener.transform.position;
            listener._velocity = listener._hasLastPos && dt > 0 ? (p - listener._lastWorldPos) / dt : Vector3.Zero;
            listener._lastWorldPos = p;
            listener._hasLastPos = true;
        }
        if (!backendAttached && dt > 0) Mix(Span<float>.Empty, HeadlessRate, (int)(dt * HeadlessRate));
    }

    private static void Measure(AudioSource s, float dt)
    {
        var p = s.transform.position;
        s._velocity = s._hasLastPos && dt > 0 ? (p - s._lastWorldPos) / dt : Vector3.Zero;
        s._lastWorldPos = p;
        s._hasLastPos = true;
    }

    /// <summary>
    /// Where the world is heard from: of the listeners that are enabled on active objects, the one
    /// switched on longest ago. A disabled listener is never used, so switching views means disabling
    /// one listener and enabling the other; with none enabled sources play unplaced at full volume.
    /// </summary>
    public AudioListener? Listener()
    {
        var ls = _world.Registry<AudioListener>();
        return ls.Count > 0 ? ls[0] : null;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> stereo frames at <paramref name="sampleRate"/> into
    /// <paramref name="stereo"/> (interleaved left/right; it is cleared first) and moves every
    /// source on. An empty buffer only moves them on.
    /// </summary>
    public void Mix(Span<float> stereo, int sampleRate, int frames)
    {
        if (frames <= 0 || sampleRate <= 0) return;
        bool render = stereo.Length >= frames * 2;
        if (render) stereo[..(frames * 2)].Clear();
        var listener = Listener();
        var sources = _world.Registry<AudioSource>();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var (gl, gr, pitch) = Gains(s, listener);
            if (s._playing && !s._paused && s.clip is not null)
            {
                double rate = s.clip.frequency / (double)sampleRate * pitch;
                bool ended = MixClip(render ? stereo : Span<float>.Empty, frames, s.clip, ref s._position, rate, gl * s.volume, gr * s.volume, s.loop);
                if (ended) { s._playing = false; s._position = 0; }
            }
            for (int k = s._oneShots.Count - 1; k >= 0; k--)
            {
                var shot = s._oneShots[k];
                double rate = shot.clip.frequency / (double)sampleRate * pitch;
                bool ended = MixClip(render ? stereo : Span<float>.Empty, frames, shot.clip, ref shot.position, rate, gl * shot.volume, gr * shot.volume, false);
                if (ended) s._oneShots.RemoveAt(k);
                else s._oneShots[k] = shot;
            }
        }
        if (render)
            for (int i = 0; i < frames * 2; i++)
            {
                // Soft limit so many loud sources saturate instead of wrapping.
                float v = stereo[i] * masterVolume;
                stereo[i] = v / (1f + MathF.Abs(v) * 0.25f);
            }
    }

    /// <summary>A source's left and right gain and its pitch (Doppler included) for the listener.</summary>
    public (float left, float right, float pitch) Gains(AudioSource s, AudioListener? listener)
    {
        float pitch = MathF.Max(0f, s.pitch);
        if (s.mute) return (0f, 0f, pitch);
        float blend = Mathx.Clamp01(s.spatialBlend);
        float master = listener?.volume ?? 1f;
        if (listener == null || blend <= 0f) return (master, master, pitch);
        var lp = listener.transform.position;
        var sp = s.transform.position;
        float dist = Vector3.Distance(lp, sp);
        float gain = Mathx.LerpUnclamped(1f, AudioMath.Rolloff(s.rolloffMode, dist, s.minDistance, s.maxDistance), blend);
        float pan = dist > 1e-4f ? Vector3.Dot((sp - lp) / dist, listener.transform.right) * blend : 0f;
        pitch *= Mathx.LerpUnclamped(1f, AudioMath.Doppler(s.dopplerLevel, sp, s._velocity, lp, listener._velocity), blend);
        var (l, r) = AudioMath.Pan(gain * master, pan);
        return (l, r, pitch);
    }

    /// <summary>Returns true when a clip that does not loop has reached its end.</summary>
    private static bool MixClip(Span<float> stereo, int frames, AudioClip clip, ref double pos, double rate, float gl, float gr, bool loop)
    {
        var data = clip.samples;
        int n = data.Length;
        if (n == 0) return true;
        if (stereo.IsEmpty)
        {
            pos += rate * frames;
            if (pos < n) return false;
            if (!loop) return true;
            pos %= n;
            return false;
        }
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) return true;
                pos %= n;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(pos - i0);
            float v = data[i0] + (data[i1] - data[i0]) * t;
            stereo[2 * f] += v * gl;
            stereo[2 * f + 1] += v * gr;
            pos += rate;
        }
        return !loop && pos >= n;
    }
}
