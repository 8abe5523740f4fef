using System.Numerics;

namespace Sandwing.Platform;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// Plays a clip, looped or once, plus any number of one-shots, at its object's position. The world's
/// <see cref="AudioMixer"/> mixes every playing source for the listener; headless it only moves time on.
/// </summary>
public sealed class AudioSource : ListedBehaviour<AudioSource>
{
    public AudioClip? clip;
    public bool playOnAwake = true;
    public bool loop;
    public bool mute;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>0: heard the same everywhere; 1: fully placed in the world.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public float dopplerLevel = 1f;

    internal double _position;          // in clip samples
    internal bool _playing, _paused;
    internal readonly List<OneShot> _oneShots = [];
    internal Vector3 _lastWorldPos, _velocity;
    internal bool _hasLastPos;

    internal struct OneShot
    {
        public AudioClip clip;
        public float volume;
        public double position;
    }

    public bool isPlaying => (_playing && !_paused) || _oneShots.Count > 0;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time
    {
        get => clip is null ? 0f : (float)(_position / clip.frequency);
        set { if (clip is not null) _position = Math.Clamp(value, 0f, clip.length) * (double)clip.frequency; }
    }

    public int timeSamples => (int)_position;

    /// <summary>Velocity the mixer last measured from the object's motion (m/s).</summary>
    public Vector3 velocity => _velocity;

    protected override void OnListedChanged()
    {
        if (isListed && playOnAwake && !_playing) Play();
        if (!isListed) { _playing = false; _oneShots.Clear(); }
        // Moved while off, it must not come back with a leap for a speed.
        if (!isListed) _hasLastPos = false;
    }

    public void Play()
    {
        if (clip is null) return;
        _position = 0;
        _playing = true;
        _paused = false;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        _oneShots.Clear();
    }

    public void Pause() => _paused = true;
    public void UnPause() => _paused = false;

    /// <summary>Plays <paramref name="shot"/> once on top of whatever plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null || !isActiveAndEnabled) return;
        _oneShots.Add(new OneShot { clip = shot, volume = volumeScale, position = 0 });
    }
}

/// <summary>Where the world is heard from: normally on the main camera.</summary>
public sealed class AudioListener : ListedBehaviour<AudioListener>
{
    public float volume = 1f;

    internal Vector3 _lastWorldPos, _velocity;
    internal bool _hasLastPos;

    public Vector3 velocity => _velocity;

    protected internal override void LateUpdate() => World.Audio.EndFrame();

    // A listener switched back on (a camera view taken back) starts its Doppler from where it is.
    protected override void OnListedChanged()
    {
        if (isListed) return;
        _hasLastPos = false;
        _velocity = Vector3.Zero;
    }
}

/// <summary>Distance and Doppler maths; pure functions.</summary>
public static class AudioMath
{
    public const float SpeedOfSound = 343f;

    /// <summary>
    /// Gain for a source at <paramref name="distance"/>: 1 within <paramref name="min"/>; logarithmic falls
    /// as min/d up to <paramref name="max"/> and holds beyond; linear falls straight to 0 at max.
    /// </summary>
    public static float Rolloff(AudioRolloffMode mode, float distance, float min, float max)
    {
        min = MathF.Max(1e-4f, min);
        max = MathF.Max(min, max);
        if (!float.IsFinite(distance) || distance <= min) return distance <= min ? 1f : 0f;
        if (mode == AudioRolloffMode.Linear) return Mathx.Clamp01((max - distance) / MathF.Max(1e-4f, max - min));
        return min / MathF.Min(distance, max);
    }

    /// <summary>
    /// Pitch factor heard by the listener: (c - vl·u) / (c - vs·u), with u the unit vector from
    /// source to listener and both velocities scaled by <paramref name="level"/>. Speeds at or above
    /// the speed of sound are held just below it, and the factor stays within 1/16 .. 16.
    /// </summary>
    public static float Doppler(float level, Vector3 sourcePos, Vector3 sourceVel, Vector3 listenerPos, Vector3 listenerVel, float c = SpeedOfSound)
    {
        var d = listenerPos - sourcePos;
        float len = d.Length();
        if (level <= 0f || len < 1e-5f) return 1f;
        var u = d / len;
        float vs = Math.Clamp(Vector3.Dot(sourceVel, u) * level, -c * 0.99f, c * 0.99f);
        float vl = Math.Clamp(Vector3.Dot(listenerVel, u) * level, -c * 0.99f, c * 0.99f);
        return Math.Clamp((c - vl) / (c - vs), 1f / 16f, 16f);
    }

    /// <summary>Left and right gains for a pan of -1 (left) .. 1 (right): the far side fades, the near side stays whole.</summary>
    public static (float left, float right) Pan(float gain, float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        return (gain * MathF.Min(1f, 1f - pan), gain * MathF.Min(1f, 1f + pan));
    }
}
