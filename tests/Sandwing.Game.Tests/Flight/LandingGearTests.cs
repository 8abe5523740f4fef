/*
 * Drives the landing gear of a headless aircraft and checks when its wheel model is posed, hidden
 * and shown. Geared builds an aircraft with an animator, one model tied to the nose wheel and
 * chosen delays; Raised takes that, runs one frame so the gear has started, and calls it once. The
 * tests then advance time with Frames and look at the lowered flag, the animator's "lowered"
 * parameter and the model's active state. Hiding and showing are delayed, so each result depends
 * on how many frames run after a call.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Flight;

public class LandingGearTests : RigTests
{
    private (FlightRig r, LandingGear gear, GameObject mesh, Animator anim) Geared(float hidetime)
    {
        var r = Track(FlightRig.Aircraft(position: new Vector3(0, 50, 0)));
        var anim = r.plane.AddComponent<Animator>();
        anim.parameters = [new AnimatorParameter { name = "lowered", type = AnimatorParameterType.Bool, defaultBool = true }];
        var mesh = new GameObject(r.world, "NoseWheelModel", r.plane.transform);
        var gear = r.plane.AddComponent<LandingGear>();
        gear.hidetime = hidetime;
        gear.unhidetime = 0.5f;
        gear.m_WheelColliders = [r.nose, r.left, r.right];
        gear.WheelMeshes = [new LandingGear.wheeldrive { wheelmesh = mesh, driver = 0 }];
        // A steered nose wheel gives the model a pose clearly different from identity, so a model
        // that was never posed can't pass.
        r.nose.steerAngle = 30f;
        return (r, gear, mesh, anim);
    }

    /// <summary>A gear that has run one frame and then been called once: it is on its way up.</summary>
    private (FlightRig r, LandingGear gear, GameObject mesh, Animator anim) Raised(float hidetime)
    {
        var (r, gear, mesh, anim) = Geared(hidetime);
        r.world.Frame(0.02f);
        gear.call();
        return (r, gear, mesh, anim);
    }

    /// <summary>
    /// Rounds to whole 0.02 s frames, since truncating a quotient just under an integer would lose
    /// one: 0.9 s must give 45 frames.
    /// </summary>
    private static void Frames(World w, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) w.Frame(0.02f);
    }

    [Fact]
    public void A_new_aircraft_has_its_gear_down_and_posed_from_the_first_frame()
    {
        var (r, gear, mesh, _) = Geared(1f);
        r.world.Frame(0.02f);
        Assert.True(gear.lowered);
        r.nose.GetWorldPose(out _, out var pose);
        Assert.True(Rotations.Angle(pose, mesh.transform.rotation) < 0.01f);
        Assert.True(Rotations.Angle(Quaternion.Identity, mesh.transform.rotation) > 29f, "the steered wheel's turn shows");
        r.NoErrors();
    }

    /// <summary>
    /// With hidetime 1 the model is still shown after 0.9 s and gone after 1.1 s. The second call
    /// uses unhidetime, 0.5, so 0.6 s is enough to bring it back.
    /// </summary>
    [Fact]
    public void Raising_sets_the_animator_and_hides_the_models_after_hidetime()
    {
        var (r, gear, mesh, anim) = Raised(1f);
        Assert.False(gear.lowered);
        Assert.False(anim.GetBool("lowered"));
        Frames(r.world, 0.9f);
        Assert.True(mesh.activeSelf);
        Frames(r.world, 0.2f);
        Assert.False(mesh.activeSelf);

        gear.call();
        Assert.True(anim.GetBool("lowered"));
        Frames(r.world, 0.6f);
        Assert.True(mesh.activeSelf);
        r.NoErrors();
    }

    [Fact]
    public void Two_calls_within_hidetime_leave_the_gear_down_and_shown_throughout()
    {
        var (r, gear, mesh, _) = Raised(1f);
        Frames(r.world, 0.3f);
        gear.call();
        // 100 frames are 2 s, well past the moment when the hide scheduled by the first call would
        // have come due.
        for (int i = 0; i < 100; i++)
        {
            r.world.Frame(0.02f);
            Assert.True(mesh.activeSelf, $"hidden at frame {i}");
        }
        Assert.True(gear.lowered);
    }

    [Fact]
    public void With_hidetime_0_the_models_go_at_the_next_delayed_call_point_not_within_call()
    {
        var (r, gear, mesh, _) = Raised(0f);
        Assert.True(mesh.activeSelf);
        r.world.Frame(0.02f);
        Assert.False(mesh.activeSelf);
    }

    [Fact]
    public void Without_an_animator_call_still_flips_and_schedules_then_ends()
    {
        using var r = FlightRig.Aircraft();
        var mesh = new GameObject(r.world, "Model", r.plane.transform);
        var gear = r.plane.AddComponent<LandingGear>();
        gear.m_WheelColliders = [r.nose];
        gear.WheelMeshes = [new LandingGear.wheeldrive { wheelmesh = mesh, driver = 0 }];
        r.world.Frame(0.02f);
        // The flag flips and the hide is scheduled before the missing animator throws, so both
        // effects outlive the exception. hidetime keeps its default here, and one frame is enough
        // for the model to go.
        Assert.Throws<NullReferenceException>(gear.call);
        Assert.False(gear.lowered);
        r.world.Frame(0.02f);
        Assert.False(mesh.activeSelf);
    }
}
