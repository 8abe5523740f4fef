/*
 * Tests the engine sound, the AI driver and the noise function around a CarRig. The sound tests
 * move a tagged main camera across the audible range and advance whole frames, then inspect the
 * AudioSource components on the car. The AI tests switch off the rig's user control first, so that
 * two drivers do not both command the same controller, and read the result from the wheel torques,
 * the steering angle or the AI's own fields.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

/// <summary>Engine sound and the AI driver.</summary>
public class CarHelpersTests
{
    /// <summary>
    /// The range of 100 m set here is what the tests straddle with the camera at 50 m and 150 m.
    /// Call this before the first frame, since that is when the sources are built from the style
    /// and clips.
    /// </summary>
    private static CarAudio Audio(CarRig c, EngineAudioOptions style)
    {
        var a = c.car.AddComponent<CarAudio>();
        a.engineSoundStyle = style;
        a.lowAccelClip = GameSounds.EngineTone("la", 60f, 1f);
        a.lowDecelClip = GameSounds.EngineTone("ld", 55f, 1f);
        a.highAccelClip = GameSounds.EngineTone("ha", 120f, 1f);
        a.highDecelClip = GameSounds.EngineTone("hd", 110f, 1f);
        a.maxRolloffDistance = 100f;
        return a;
    }

    [Theory]
    [InlineData(EngineAudioOptions.Simple, 1)]
    [InlineData(EngineAudioOptions.FourChannel, 4)]
    public void Engine_sources_exist_only_while_the_main_camera_is_in_range(EngineAudioOptions style, int sources)
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        var cam = r.Object("Camera", new Vector3(0, 0, -50));
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var a = Audio(c, style);
        r.world.Frame(r.dt);
        var made = c.car.GetComponents<AudioSource>();
        Assert.Equal(sources, made.Length);
        Assert.All(made, s => Assert.True(s.isPlaying && s.loop && s.maxDistance == 100f && s.minDistance == 5f));

        cam.transform.position = new Vector3(0, 0, -150);
        r.world.Frame(r.dt);
        Assert.False(a.m_StartedSound);
        // The flag falls in the frame that finds the camera too far away, and the components are
        // looked for one frame later, when their removal has taken effect.
        r.world.Frame(r.dt);
        Assert.Empty(c.car.GetComponents<AudioSource>());
    }

    [Theory]
    [InlineData(EngineAudioOptions.Simple)]
    [InlineData(EngineAudioOptions.FourChannel)]
    public void Stopping_the_engine_sound_leaves_the_crash_sound_on_the_same_car(EngineAudioOptions style)
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        var cam = r.Object("Camera", new Vector3(0, 0, -50));
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var wreck = c.car.AddComponent<crash>();
        wreck.boom = GameSounds.EngineTone("boom", 80f, 0.5f);
        wreck.loudness = 1f;
        var a = Audio(c, style);
        r.world.Frame(r.dt);
        // The crash component has its own source on the same car, so it is filtered out by
        // reference. The array is kept so that the same engine sources can be examined after they
        // are destroyed.
        var engine = c.car.GetComponents<AudioSource>().Where(s => !ReferenceEquals(s, wreck.bang)).ToArray();
        Assert.NotEmpty(engine);

        cam.transform.position = new Vector3(0, 0, -150);
        r.world.Frame(r.dt);
        r.world.Frame(r.dt);
        // The references in the array are still set; comparing equal to null is how the platform
        // reports a destroyed component.
        Assert.All(engine, s => Assert.True(s == null));
        Assert.Same(wreck.bang, Assert.Single(c.car.GetComponents<AudioSource>()));

        // The crash that follows is heard.
        wreck.destroy();
        Assert.True(wreck.bang!.isPlaying);
        Assert.False(a.m_StartedSound);
    }

    [Fact]
    public void Four_channel_mix_follows_throttle_and_revs()
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        var cam = r.Object("Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var a = Audio(c, EngineAudioOptions.FourChannel);
        // Full throttle from rest: low revs, all of the sound in the low accelerating source.
        c.StepAt(Vector3.Zero, gas: 1f);
        // A frame of zero length runs the mixing without letting time change the revs that the
        // step has just produced.
        r.world.Frame(0f);
        Assert.Equal(1f, a.m_LowAccel!.volume, 4);
        Assert.Equal(0f, a.m_LowDecel!.volume, 4);
        Assert.Equal(0f, a.m_HighAccel!.volume, 4);
        Assert.Equal(a.lowPitchMin, a.m_LowAccel.pitch, 4);
        Assert.Equal(a.lowPitchMin * 0.25f, a.m_HighAccel.pitch, 4);
        Assert.Equal(1f, a.m_HighAccel.dopplerLevel);
    }

    /// <summary>
    /// Full gas is on the axis but has no effect, because the user control is off and the AI has
    /// nowhere to go. The 5000 is the rig's whole brake torque.
    /// </summary>
    [Fact]
    public void Without_a_target_the_AI_holds_the_full_hand_brake()
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        c.user.enabled = false;
        c.car.AddComponent<CarAIControl>();
        c.StepAt(Vector3.Zero, gas: 1f);
        Assert.All(c.wheels, w => Assert.Equal(5000f, w.brakeTorque));
        Assert.All(c.wheels, w => Assert.Equal(0f, w.motorTorque));
    }

    [Theory]
    [InlineData(20f, 1)]
    [InlineData(-20f, -1)]
    public void The_AI_steers_towards_the_target_and_drives_on(float x, int side)
    {
        using var r = new SurfaceRig();
        var c = new CarRig(r);
        c.user.enabled = false;
        var ai = c.car.AddComponent<CarAIControl>();
        // Without wander the aim is the target itself, so the sign of the steering angle depends
        // on x alone.
        ai.m_LateralWanderDistance = 0f;
        ai.m_StopWhenTargetReached = true;
        var target = r.Object("Target", new Vector3(x, 0, 30)).transform;
        ai.SetTarget(target);
        c.StepAt(Vector3.Zero);
        Assert.Equal(side, MathF.Sign(c.cc.CurrentSteerAngle));
        Assert.True(c.wheels[0].motorTorque > 0f);
        Assert.True(ai.m_Driving);

        // At 1.5 m the target counts as reached, and with the stop option set above the AI gives
        // up driving.
        target.position = new Vector3(0, 0, 1.5f);
        c.StepAt(Vector3.Zero);
        Assert.False(ai.m_Driving);
    }

    [Fact]
    public void An_AI_car_touching_another_slows_behind_it_and_aims_to_the_other_side()
    {
        using var r = new SurfaceRig();
        var a = new CarRig(r);
        // The bodies are 4 m long and 1.8 m wide, so at this offset they overlap by 0.1 m
        // lengthwise and 1.2 m across, enough to touch from the start.
        var b = new CarRig(r, new Vector3(0.6f, 0, 3.9f));
        a.user.enabled = b.user.enabled = false;
        var aiA = a.car.AddComponent<CarAIControl>();
        var aiB = b.car.AddComponent<CarAIControl>();
        r.Steps(3);
        Assert.Equal(r.world.Time.fixedTime + 1f, aiA.m_AvoidOtherCarTime, 3);
        // A has B ahead and to its right: it slows and moves its aim left; B has A behind it.
        Assert.Equal(0.5f, aiA.m_AvoidOtherCarSlowdown);
        Assert.Equal(-3f, aiA.m_AvoidPathOffset);
        Assert.Equal(1f, aiB.m_AvoidOtherCarSlowdown);
        Assert.Equal(3f, aiB.m_AvoidPathOffset);
    }

    [Fact]
    public void Perlin_noise_is_smooth_and_stays_about_zero_to_one()
    {
        float min = float.MaxValue, max = float.MinValue, biggestStep = 0f;
        float prev = Perlin.Noise(0f, 37.3f);
        for (int i = 1; i < 20000; i++)
        {
            float v = Perlin.Noise(i * 0.01f, 37.3f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(v - prev));
            prev = v;
        }
        // The upper limit on the minimum and the lower limit on the maximum make a flat result
        // fail: the samples must fall to 0.3 and rise to 0.7 somewhere.
        Assert.InRange(min, -0.05f, 0.3f);
        Assert.InRange(max, 0.7f, 1.05f);
        Assert.True(biggestStep < 0.05f);
        // Gradient noise is zero at whole-number coordinates, which becomes the middle of the
        // range, 0.5.
        Assert.Equal(0.5f, Perlin.Noise(3f, 8f), 5);
    }
}
