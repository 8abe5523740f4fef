/*
 * Checks how loud, how far to the side and at what pitch sources are heard, first in the bare
 * distance and Doppler formulas and then through a world's mixer. The mixer tests build a world
 * with one listener at the origin and read results from Gains, Listener or a buffer filled by Mix.
 * Tests that call Mix set backendAttached first; where it stays unset, the world's frames move
 * playback on. Velocities come from positions compared between frames, so those tests need a frame
 * before the move and another after it.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Audio;

public class AudioMathTests
{
    /// <summary>
    /// Logarithmic is min / distance, so 10 m with a minimum of 2 gives 0.2. Linear falls evenly
    /// from min to max: 6 m between 1 and 11 is halfway, hence 0.5. Inside the minimum distance the
    /// level stays at 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f, 500f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f, 500f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f, 500f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 2f, 500f, 0.2f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 1f, 500f, 0.002f)]  // held at the maximum distance's level
    [InlineData(AudioRolloffMode.Linear, 1f, 1f, 11f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 1f, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 1f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 1f, 11f, 0f)]
    public void Rolloff_by_distance(AudioRolloffMode mode, float distance, float min, float max, float expected) =>
        Assert.Equal(expected, AudioMath.Rolloff(mode, distance, min, max), 5);

    // Source on the z axis at 100 m, listener at the origin; speeds along z (towards the listener is -z).
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(1f, -34.3f, 0f, 343f / 308.7f)]      // source approaching at 34.3 m/s: higher
    [InlineData(1f, 34.3f, 0f, 343f / 377.3f)]       // source receding: lower
    [InlineData(1f, 0f, 34.3f, 377.3f / 343f)]       // listener approaching the source
    [InlineData(0.5f, -68.6f, 0f, 343f / 308.7f)]    // half the Doppler level halves the effect
    [InlineData(0f, -100f, 0f, 1f)]                  // level 0: no shift
    [InlineData(1f, -1000f, 0f, 16f)]                // faster than sound: clamped, not infinite or negative
    public void Doppler_factor_for_source_and_listener_speeds(float level, float sourceVz, float listenerVz, float expected)
    {
        // The expected factor is (343 + listener speed) / (343 + source speed) along z, with both
        // speeds first scaled by the level. At level 0.5, -68.6 counts as -34.3, giving 343 /
        // 308.7. At -1000 the divisor would be -657, which is where the limit of 16 takes over.
        float f = AudioMath.Doppler(level, new Vector3(0, 0, 100), new Vector3(0, 0, sourceVz), Vector3.Zero, new Vector3(0, 0, listenerVz));
        Assert.Equal(expected, f, 4);
    }
}

public class MixerTests
{
    private static (World w, AudioListener listener) NewWorld()
    {
        var w = new World();
        var l = new GameObject(w, "Listener").AddComponent<AudioListener>();
        return (w, l);
    }

    /// <summary>
    /// At 1000 samples per second a sample is one millisecond, so 1000 samples last a second and
    /// 100000 last 100 s. With a constant value, the mixed output shows the gain directly, whatever
    /// the play position.
    /// </summary>
    private static AudioClip Constant(string name, float value, int samples) =>
        new(name, Enumerable.Repeat(value, samples).ToArray(), 1000);

    private static AudioSource Source(World w, string name, Vector3 pos)
    {
        var go = new GameObject(w, name);
        go.transform.position = pos;
        var s = go.AddComponent<AudioSource>();
        // Nothing should sound until a test calls Play or PlayOneShot itself.
        s.playOnAwake = false;
        return s;
    }

    [Fact]
    public void One_shots_mix_on_top_of_each_other_and_end_by_themselves()
    {
        var (w, _) = NewWorld();
        var s = Source(w, "gun", Vector3.Zero);
        s.PlayOneShot(Constant("a", 0.1f, 10), 1f);
        s.PlayOneShot(Constant("b", 0.2f, 20), 0.5f);
        Assert.True(s.isPlaying);
        var mixer = w.Audio;
        mixer.backendAttached = true;
        var buf = new float[2 * 5];
        mixer.Mix(buf, 1000, 5);
        // 0.1 + 0.2 * 0.5 = 0.2 on both sides, through the soft limiter.
        float expected = 0.2f / (1f + 0.2f * 0.25f);
        // About 0.1905: the limiter takes roughly 5 % off a sum of 0.2.
        Assert.All(buf, v => Assert.Equal(expected, v, 4));
        mixer.Mix(buf, 1000, 10);   // the 10-sample shot has ended part way
        mixer.Mix(buf, 1000, 10);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Without_a_device_sources_still_move_on_and_finish_silently()
    {
        // backendAttached is left alone here, so nobody pulls samples and only the frames can
        // advance the sources.
        var (w, _) = NewWorld();
        var once = Source(w, "once", Vector3.Zero);
        once.clip = Constant("c", 0.5f, 1000);   // one second
        once.Play();
        var looped = Source(w, "loop", Vector3.Zero);
        looped.clip = Constant("l", 0.5f, 1000);
        looped.loop = true;
        looped.Play();
        for (int i = 0; i < 30; i++) w.Frame(0.02f);   // 0.6 s
        Assert.True(once.isPlaying);
        Assert.Equal(0.6f, once.time, 2);
        for (int i = 0; i < 30; i++) w.Frame(0.02f);   // 1.2 s
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        // After 1.2 s the one-second loop has wrapped once and stands 0.2 s into its second pass.
        Assert.Equal(0.2f, looped.time, 2);
    }

    [Fact]
    public void Placed_source_is_quieter_with_distance_and_panned_to_its_side()
    {
        var (w, listener) = NewWorld();
        var near = Source(w, "near", new Vector3(2, 0, 0));
        var far = Source(w, "far", new Vector3(20, 0, 0));
        // With a minimum distance of 1 the level is 1 / distance: 0.5 at 2 m and 0.05 at 20 m.
        foreach (var s in new[] { near, far }) { s.spatialBlend = 1f; s.minDistance = 1f; }
        var mixer = w.Audio;
        // Gains works from the current positions, so neither a frame nor a playing clip is needed.
        var (nl, nr, _) = mixer.Gains(near, listener);
        var (fl, fr, _) = mixer.Gains(far, listener);
        Assert.Equal(0.5f, nr, 4);
        Assert.Equal(0.05f, fr, 4);
        Assert.Equal(0f, nl, 4);          // fully to the right
        Assert.True(fl < fr);
        near.spatialBlend = 0f;            // 2D: the same everywhere
        Assert.Equal((1f, 1f), (mixer.Gains(near, listener).left, mixer.Gains(near, listener).right));
    }

    [Fact]
    public void Source_approaching_the_listener_plays_higher()
    {
        var (w, listener) = NewWorld();
        var s = Source(w, "car", new Vector3(0, 0, 100));
        s.spatialBlend = 1f;
        s.clip = Constant("e", 0.1f, 100000);
        s.loop = true;
        s.Play();
        // This frame records the starting position; without it the move below would have nothing
        // to be measured against.
        w.Frame(0.02f);
        s.transform.position = new Vector3(0, 0, 99);   // 50 m/s towards the listener
        w.Frame(0.02f);
        Assert.Equal(-50f, s.velocity.Z, 2);
        var (_, _, pitch) = w.Audio.Gains(s, listener);
        // One metre in 0.02 s is 50 m/s, so the factor is 343 / (343 - 50), about 1.17.
        Assert.Equal(343f / 293f, pitch, 3);
    }

    /// <summary>Left and right of one mixed frame of a constant source.</summary>
    private static (float left, float right) Mixed(World w)
    {
        // One left and one right value. Each call also moves the sources on, which does not matter
        // to a constant, looping clip.
        var buf = new float[2];
        w.Audio.backendAttached = true;
        w.Audio.Mix(buf, 1000, 1);
        return (buf[0], buf[1]);
    }

    [Fact]
    public void The_mixer_hears_through_the_enabled_listener_switched_on_first_never_a_disabled_one()
    {
        var (w, cockpit) = NewWorld();                  // at the origin
        var view = new GameObject(w, "ViewCamera").AddComponent<AudioListener>();
        view.transform.position = new Vector3(20, 0, 0);
        // A component starts enabled, so switching it off here leaves the cockpit as the only
        // listener in use.
        view.enabled = false;
        var s = Source(w, "engine", new Vector3(10, 0, 0));   // right of the cockpit, left of the view
        s.spatialBlend = 1f;
        s.clip = Constant("e", 0.5f, 100000);
        s.loop = true;
        s.Play();
        w.Frame(0.02f);

        Assert.Same(cockpit, w.Audio.Listener());
        var (l, r) = Mixed(w);
        Assert.True(r > 0.01f && l < 1e-4f, $"heard from the disabled listener: {l} {r}");

        // Switching the view: the other listener on, this one off.
        view.enabled = true;
        // For a moment both are on, and the order of these two lines does not matter to the
        // outcome: only the view remains.
        cockpit.enabled = false;
        Assert.Same(view, w.Audio.Listener());
        (l, r) = Mixed(w);
        Assert.True(l > 0.01f && r < 1e-4f, $"still heard from the cockpit: {l} {r}");

        // Both on: the one switched on longest ago is heard; a disabled one again never.
        cockpit.enabled = true;
        // Being switched off cost the cockpit its place, so on its return it queues behind the
        // view.
        Assert.Same(view, w.Audio.Listener());
        // Deactivating the object takes its listener out just as disabling the component does, and
        // the next in line is heard.
        view.gameObject.SetActive(false);
        Assert.Same(cockpit, w.Audio.Listener());
        cockpit.enabled = false;
        Assert.Null(w.Audio.Listener());
    }

    [Fact]
    public void A_listener_switched_back_on_does_not_take_the_distance_it_moved_while_off_for_a_speed()
    {
        var (w, listener) = NewWorld();
        w.Frame(0.02f);
        w.Frame(0.02f);
        listener.enabled = false;
        listener.transform.position = new Vector3(0, 0, 500);
        w.Frame(0.02f);
        listener.enabled = true;
        w.Frame(0.02f);
        // Measured from the position before the switch-off, the 500 m jump would read as thousands
        // of metres per second and throw the Doppler pitch off. The first frame back therefore
        // only records a new starting point, and the next one gives 1 m / 0.02 s = 50 m/s.
        Assert.Equal(Vector3.Zero, listener.velocity);
        listener.transform.position = new Vector3(0, 0, 501);
        w.Frame(0.02f);
        Assert.Equal(50f, listener.velocity.Z, 2);
    }
}
