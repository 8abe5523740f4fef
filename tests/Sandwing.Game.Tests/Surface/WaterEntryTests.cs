/*
 * Covers what the sea does to a body that meets it: wreck it above a speed limit, silence an
 * aircraft armed to cut off, or let a boat steer. Most tests call floatandcheck directly, so one
 * call can be judged alone; the falling vehicle instead goes through whole physics steps. Ditched
 * builds the aircraft and sea for the first two tests, and the others use a SurfaceRig with the
 * helpers of BuoyancyTests. A wreck is read from the child count, which drops to zero.
 */
using System.Numerics;
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

public class WaterEntryTests
{
    /// <summary>An aircraft with pilot input, engine sound and a crash structure, standing in the water.</summary>
    private static (FlightRig f, bouyancy sea, AeroplaneAudio audio, AeroplaneUserControl2Axis pilot, crash wreck) Ditched(bool cutoff)
    {
        using var f = FlightRig.Aircraft(position: new Vector3(300, -0.5f, 0), gravity: true, pilot: true);
        f.plane.tag = "vehicle";
        f.plane.AddComponent<floater>().stabilize = new Vector3(0, 0.5f, 0);
        var audio = f.Audio(playonstart: true);
        var wreck = f.plane.AddComponent<crash>();
        wreck.boom = GameSounds.Crash("crash");
        // Far above the speeds used with this fixture, so watercrash is the limit that decides.
        wreck.crashspeed = 1000;
        var pilot = f.plane.GetComponent<AeroplaneUserControl2Axis>()!;
        pilot.control = true;
        pilot.cutoff = cutoff;

        var seaGo = new GameObject(f.world, "Sea");
        var box = seaGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Reaches 50 from the origin while the aircraft stands at x = 300, so the step below
        // brings no overlap and the tests make the call themselves.
        box.size = new Vector3(100, 20, 100);
        var sea = seaGo.AddComponent<bouyancy>();
        sea.watercrash = 30;
        sea.waterdensity = 0.2f;
        f.world.StepFixed();
        return (f, sea, audio, pilot, wreck);
    }

    [Theory]
    [InlineData(29f, false)]
    [InlineData(30f, false)]
    [InlineData(31f, true)]
    public void Only_an_object_faster_than_watercrash_is_wrecked(float speed, bool wrecked)
    {
        var (f, sea, _, _, _) = Ditched(cutoff: false);
        // The factors 0.6 and 0.8 keep the length equal to speed: 31 gives (0, -18.6, 24.8). The
        // fall alone stays under 30, so the whole speed must count, and exactly 30 must not wreck.
        f.rb.velocity = new Vector3(0, -speed * 0.6f, speed * 0.8f);
        sea.floatandcheck(f.plane.GetComponent<BoxCollider>()!);
        // Wrecking detaches every part from the root.
        Assert.Equal(wrecked, f.plane.transform.childCount == 0);
        f.NoErrors();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_aircraft_armed_to_cut_off_loses_controls_and_engine_sound_in_the_water(bool cutoff)
    {
        var (f, sea, audio, pilot, _) = Ditched(cutoff);
        // Without this, silence after the call would prove nothing.
        Assert.True(audio.m_EngineSoundSource!.isPlaying);
        sea.floatandcheck(f.plane.GetComponent<BoxCollider>()!);
        Assert.Equal(!cutoff, pilot.enabled);
        Assert.Equal(!cutoff, audio.m_EngineSoundSource!.isPlaying);
        // The call must leave the arming flag as it was.
        Assert.Equal(cutoff, pilot.cutoff);
        f.NoErrors();
    }

    [Theory]
    [InlineData(0.4f, 50f)]    // the first overlap and the origin going under fall in one step
    [InlineData(3f, 50f)]      // the volume is reached a few steps before the origin goes under
    [InlineData(0.4f, 80f)]
    public void A_fast_vehicle_is_wrecked_in_the_first_step_its_origin_is_under_water(float height, float speed)
    {
        using var r = new SurfaceRig();
        var sea = BuoyancyTests.Sea(r, crash: 30);
        // Volume top level with the surface, so the body cannot overlap it before it reaches the water.
        var box = sea.GetComponent<BoxCollider>()!;
        // Spans y from -40 to 0. The body's box reaches 0.1 below its origin, so a start at 0.4 is
        // still clear of it.
        box.center = new Vector3(0, -20, 0);
        box.size = new Vector3(200, 40, 200);
        var rb = r.FreeBody("Plane", 500f, "vehicle", new Vector3(0, height, 0));
        rb.GetComponent<BoxCollider>()!.size = new Vector3(0.2f, 0.2f, 0.2f);
        BuoyancyTests.Floater(rb, new Vector3(0, 0.5f, 0), 1f);
        var wreck = rb.gameObject.AddComponent<crash>();
        wreck.boom = GameSounds.Crash("crash");
        wreck.crashspeed = 1000;
        // The only child, so a count going from 1 to 0 shows the wreck.
        r.Object("Wing", rb.position, rb.transform).AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.1f);
        r.world.StepFixed();
        rb.velocity = new Vector3(0, -speed, 0);

        int steps = 0;
        // Each pass first checks that the body is whole while its origin is at or above the
        // surface. The loop ends right after the step that takes it under, so the wreck must fall
        // in that step; 50 only bounds a failing run.
        while (rb.position.Y >= 0f && steps++ < 50)
        {
            Assert.Equal(1, rb.transform.childCount);
            r.world.StepFixed();
        }
        Assert.True(rb.position.Y < 0f);
        Assert.Equal(0, rb.transform.childCount);
    }

    [Fact]
    public void A_fast_object_without_a_crash_structure_gets_no_boat_thrust_that_step()
    {
        using var r = new SurfaceRig();
        var sea = BuoyancyTests.Sea(r, crash: 5);
        var rb = r.FreeBody("Boat", 100f, "vehicle", new Vector3(300, -0.5f, 0));
        BuoyancyTests.Floater(rb);
        var b = rb.gameObject.AddComponent<boat>();
        var fin = r.Object("Fin", default, rb.transform).transform;
        b.rudderfins = [new boat.rudders { rudder = fin, deflection = 20f, rotationaxis = boat.rudders.rotaxis.yaw }];
        r.world.StepFixed();
        r.input.SetAxis("drift", 1f);
        rb.velocity = new Vector3(0, 0, 10);
        // At 10, over the limit of 5, the missing crash component makes the call throw before the
        // rudder is turned. At 4 the same call gets through, and full drift gives the whole
        // deflection of 20.
        Assert.Throws<NullReferenceException>(() => sea.floatandcheck(rb.GetComponent<BoxCollider>()!));
        Assert.Equal(0f, fin.localEulerAngles.Y);
        rb.velocity = new Vector3(0, 0, 4);
        sea.floatandcheck(rb.GetComponent<BoxCollider>()!);
        Assert.Equal(20f, fin.localEulerAngles.Y, 3);
    }
}
