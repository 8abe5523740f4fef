/*
 * Checks the parts of an aircraft that follow the flight model for show: engine and wind sound,
 * control surfaces and the propeller. Each test builds a FlightRig, puts the controller into a
 * known state with Prime or a single Move, then runs frames and reads the audio sources or local
 * rotations. The driver's onStep is cleared after a Move so that later physics steps don't repeat
 * it. Where a test measures one exact frame, fixedDeltaTime is raised to 1 s to keep physics out
 * of it.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Flight;

public class SoundAndMovingPartsTests
{
    /// <summary>
    /// The rows fit these sums: engine pitch is 0.4 + 1.6 × throttle + 0.002 × speed, engine volume
    /// the square root of throttle, wind pitch 0.2 + 0.004 × speed and wind volume 0.005 × speed.
    /// The third row gives 0.4 + 0.4 + 0.1 = 0.9 and √0.25 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.4f, 0f, 0.2f, 0f)]
    [InlineData(1f, 100f, 2.2f, 1f, 0.6f, 0.5f)]
    [InlineData(0.25f, 50f, 0.9f, 0.5f, 0.4f, 0.25f)]
    public void Engine_and_wind_pitch_and_volume_follow_power_and_speed(float throttle, float speed,
        float enginePitch, float engineVolume, float windPitch, float windVolume)
    {
        using var r = FlightRig.Aircraft(position: new Vector3(0, 500, 0));
        var audio = r.Audio();
        if (throttle > 0f) r.Prime(throttle);
        r.rb.velocity = new Vector3(0, 0, speed);
        // One Move refreshes ForwardSpeed, which the sound reads. The step may alter the velocity,
        // so it is set again afterwards.
        r.Steps(1, () => r.ac.Move(0, 0, 0, 0, false));
        r.rb.velocity = new Vector3(0, 0, speed);
        r.driver.onStep = null;
        r.world.Time.fixedDeltaTime = 1f;   // a frame with no physics step in it
        r.world.Frame(0.001f);
        var engine = audio.m_EngineSoundSource!;
        var wind = audio.m_WindSoundSource!;
        float fwd = r.ac.ForwardSpeed;
        // Shifts the expected pitch by 0.002 for each m/s that the measured forward speed differs
        // from the row's speed.
        Assert.Equal(enginePitch + (fwd - speed) * 0.002f, engine.pitch, 2);
        Assert.Equal(engineVolume, engine.volume, 3);
        Assert.Equal(windPitch, wind.pitch, 3);
        Assert.Equal(windVolume, wind.volume, 3);
        Assert.False(engine.isPlaying);
        Assert.False(wind.isPlaying);
    }

    [Fact]
    public void Sources_are_looping_3d_sources_that_play_only_when_asked()
    {
        using var r = FlightRig.Aircraft();
        var audio = r.Audio();
        r.world.Frame(0.02f);
        var sources = r.plane.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Length);
        // The engine source comes first, which the range checks by index below rely on.
        Assert.Same(audio.m_EngineSoundSource, sources[0]);
        Assert.All(sources, s => Assert.True(s.loop && !s.playOnAwake && s.spatialBlend == 1f && !s.isPlaying));
        Assert.Equal((50f, 1000f), (sources[0].minDistance, sources[0].maxDistance));
        Assert.Equal((10f, 100f), (sources[1].minDistance, sources[1].maxDistance));

        audio.playsound();
        Assert.All(sources, s => Assert.True(s.isPlaying));
        audio.stopsound();
        Assert.All(sources, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void Playonstart_starts_both_sounds_when_the_component_first_runs()
    {
        using var r = FlightRig.Aircraft();
        // Audio sets playonstart inside a batch, before the component wakes, so the first frame
        // already sees it.
        var audio = r.Audio(playonstart: true);
        r.world.Frame(0.02f);
        Assert.True(audio.m_EngineSoundSource!.isPlaying && audio.m_WindSoundSource!.isPlaying);
    }

    /// <summary>
    /// With amount 30 a ruddervator adds or subtracts pitch and yaw: full both gives (1 + 1) × 30 =
    /// 60 degrees, or (1 - 1) × 30 = 0. An aileron at half roll turns 15 degrees about x, an
    /// elevator at half pitch -15.
    /// </summary>
    [Theory]
    [InlineData(AeroplaneControlSurfaceAnimator.ControlSurface.Type.Rudder, 0f, 0f, 1f, 0f, 0f, 30f)]
    [InlineData(AeroplaneControlSurfaceAnimator.ControlSurface.Type.RuddervatorPositive, 0f, 1f, 1f, 0f, 0f, 60f)]
    [InlineData(AeroplaneControlSurfaceAnimator.ControlSurface.Type.RuddervatorNegative, 0f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(AeroplaneControlSurfaceAnimator.ControlSurface.Type.Aileron, 0.5f, 0f, 0f, 15f, 0f, 0f)]
    [InlineData(AeroplaneControlSurfaceAnimator.ControlSurface.Type.Elevator, 0f, 0.5f, 0f, -15f, 0f, 0f)]
    public void Control_surfaces_settle_at_their_deflection(AeroplaneControlSurfaceAnimator.ControlSurface.Type type,
        float roll, float pitch, float yaw, float ex, float ey, float ez)
    {
        using var r = FlightRig.Aircraft(position: new Vector3(0, 500, 0));
        var surface = new GameObject(r.world, "Surface", r.plane.transform);
        // A turned rest pose shows that the deflection is applied in the surface's own frame, on
        // top of its starting rotation.
        var start = Rotations.Euler(0, 90, 0);
        surface.transform.localRotation = start;
        var anim = r.plane.AddComponent<AeroplaneControlSurfaceAnimator>();
        anim.m_ControlSurfaces = [new() { transform = surface.transform, amount = 30f, type = type }];
        r.Steps(1, () => r.ac.Move(roll, pitch, yaw, 0, false));
        r.driver.onStep = null;
        // Each frame covers a tenth of the remaining angle, so 200 frames leave practically
        // nothing of it.
        for (int i = 0; i < 200; i++) r.world.Frame(0.02f);
        var expected = start * Rotations.Euler(ex, ey, ez);
        Assert.True(Rotations.Angle(expected, surface.transform.localRotation) < 0.1f,
            $"{surface.transform.localEulerAngles}");
    }

    [Fact]
    public void Surfaces_approach_their_target_by_smoothing_times_frame_time()
    {
        using var r = FlightRig.Aircraft(position: new Vector3(0, 500, 0));
        var surface = new GameObject(r.world, "Rudder", r.plane.transform);
        var anim = r.plane.AddComponent<AeroplaneControlSurfaceAnimator>();
        anim.m_ControlSurfaces = [new() { transform = surface.transform, amount = 30f, type = AeroplaneControlSurfaceAnimator.ControlSurface.Type.Rudder }];
        r.Steps(1, () => r.ac.Move(0, 0, 1, 0, false));
        r.driver.onStep = null;
        r.world.Time.fixedDeltaTime = 1f;
        r.world.Frame(0.02f);
        // 5 per second × 0.02 s: a tenth of the way.
        Assert.Equal(3f, Rotations.Angle(Quaternion.Identity, surface.transform.localRotation), 1);
    }

    [Fact]
    public void Propeller_turns_about_its_own_y_at_max_rpm_times_throttle_times_60_degrees_per_second()
    {
        using var r = FlightRig.Aircraft(position: new Vector3(0, 500, 0));
        var prop = new GameObject(r.world, "Propeller", r.plane.transform);
        // Tilted so that the propeller's own y axis differs from the aircraft's; a turn about the
        // wrong one would fail.
        prop.transform.localRotation = Rotations.Euler(90, 0, 0);
        var spin = r.plane.AddComponent<AeroplanePropellerAnimator>();
        spin.m_PropellorModel = prop.transform;
        r.Prime(1f);
        r.world.Time.fixedDeltaTime = 1f;
        var before = prop.transform.localRotation;
        // The frame is this short to keep the turn under a full circle, as whole turns would
        // vanish from the comparison.
        r.world.Frame(0.0005f);   // 120000 degrees per second: 60 degrees
        // Removing the starting rotation on the left leaves the turn expressed in the propeller's
        // own axes.
        var turned = Quaternion.Inverse(before) * prop.transform.localRotation;
        var expected = Rotations.AngleAxis(60f, Vector3.UnitY);
        Assert.True(Rotations.Angle(expected, turned) < 0.05f);
    }
}
