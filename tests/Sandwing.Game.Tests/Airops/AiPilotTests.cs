/*
 * Checks the AI pilot's steering, speed law and formation markers on a single flight rig, without
 * a scene. Ai builds the follower with known tuning values and Leader builds a plain rigid body to
 * fly behind. The tests then set a target or call form, usually advance one physics step, and read
 * either the commands that reached the aircraft or the markers. In formation the slot marker
 * (speedbuffer) is a child of the leader, and the aim point (m_Target) is a child of the slot.
 */
using System.Numerics;
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Airops;

public class AiPilotTests : RigTests
{
    /// <summary>
    /// The values set here reappear in the expectations: approachdst 100 caps the slot distance and
    /// scales the catch-up, approachspd 30 is the largest speed added to catch up, and noseaimpos
    /// 40 is how far the aim point lies ahead of the slot. The marker is inactive, and the copies
    /// made by form keep that flag.
    /// </summary>
    private (FlightRig r, AeroplaneAiControl ai) Ai(Vector3? position = null)
    {
        var r = Track(FlightRig.Aircraft(position: position ?? new Vector3(0, 300, 0)));
        var ai = r.plane.AddComponent<AeroplaneAiControl>();
        var marker = new GameObject(r.world, "Marker");
        marker.SetActive(false);
        ai.formationTarget = marker;
        ai.approachdst = 100f;
        ai.approachspd = 30f;
        ai.noseaimpos = 40;
        return (r, ai);
    }

    private static GameObject Leader(FlightRig r, Vector3 position, Vector3 velocity, float yaw = 0f)
    {
        var leader = new GameObject(r.world, "Leader");
        leader.transform.SetPositionAndRotation(position, Rotations.Euler(0, yaw, 0));
        var rb = leader.AddComponent<Rigidbody>();
        // Without gravity the leader keeps its height and the given velocity through the step, so
        // the speed law sees exactly the numbers of the test.
        rb.useGravity = false;
        leader.AddComponent<BoxCollider>();
        rb.velocity = velocity;
        return leader;
    }

    // Signs: a positive pitch command pushes the nose down, a positive roll command rolls right.
    [Theory]
    [InlineData(0f, 0f, 500f, 0, 0, 0)]
    [InlineData(300f, 300f, 500f, 1, -1, 1)]
    [InlineData(-200f, 50f, -500f, -1, -1, -1)]   // behind and above: the climb limit pulls it over the top
    public void Steers_towards_the_target(float x, float y, float z, int roll, int pitch, int yaw)
    {
        var (r, ai) = Ai();
        var target = new GameObject(r.world, "Target");
        target.transform.position = new Vector3(0, 300, 0) + new Vector3(x, y, z);
        ai.SetTarget(target.transform);
        r.world.StepFixed();
        // Rounding to four decimals before taking the sign turns float noise into 0, which the
        // dead-ahead case needs for its three zeros.
        Assert.Equal(roll, MathF.Sign(MathF.Round(r.ac.RollInput, 4)));
        Assert.Equal(pitch, MathF.Sign(MathF.Round(r.ac.PitchInput, 4)));
        Assert.Equal(yaw, MathF.Sign(MathF.Round(r.ac.YawInput, 4)));
        // A free target: full throttle, no air brakes.
        Assert.Equal(1f, r.ac.ThrottleInput);
        Assert.False(r.ac.AirBrakes);
        r.NoErrors();
    }

    [Fact]
    public void A_target_behind_limits_the_bank_to_45_degrees_and_the_rudder_to_full()
    {
        var (r, ai) = Ai();
        var target = new GameObject(r.world, "Target");
        // One metre to the right of dead astern gives a bearing near 180 degrees with a definite
        // side, so both limits are hit with a positive sign.
        target.transform.position = new Vector3(1, 300, -500);
        ai.SetTarget(target.transform);
        r.world.StepFixed();
        // 45 degrees is 0.7854 rad, and times the 0.2 gain that makes a roll command of about
        // 0.157.
        Assert.Equal(45f * Rotations.Deg2Rad * 0.2f, r.ac.RollInput, 4);
        Assert.Equal(1f, r.ac.YawInput);
    }

    [Fact]
    public void No_target_sends_nothing()
    {
        var (r, _) = Ai();
        r.Steps(3);
        Assert.Equal(0f, r.ac.ThrottleInput);
        Assert.Equal(0f, r.ac.ForwardSpeed);
        Assert.Equal(0f, r.ac.airdensity);
    }

    [Theory]
    [InlineData(-300f, 100f)]
    [InlineData(-50f, 50f)]
    [InlineData(-100f, 100f)]
    public void Form_pulls_the_slot_in_to_approachdst_on_the_line_to_the_follower(float behind, float slotDistance)
    {
        var (r, ai) = Ai();
        // The follower stands at z = 0 and the leader at z = 300, 50 or 100, so the slot distance
        // is the smaller of the gap and approachdst: 100, 50 and 100. The leader is yawed 90
        // degrees so that its tail does not point at the follower; a slot placed along the
        // leader's own axis would fail the direction check.
        var leader = Leader(r, new Vector3(0, 300, -behind), Vector3.Zero, yaw: 90f);
        ai.form(leader.transform);
        var slot = ai.speedbuffer!;
        Assert.Same(leader.transform, slot.parent);
        Assert.Equal(slotDistance, Vector3.Distance(slot.position, leader.transform.position), 3);
        var towardsFollower = Vector3.Normalize(r.plane.transform.position - leader.transform.position);
        Assert.True(Vector3.Dot(Vector3.Normalize(slot.position - leader.transform.position), towardsFollower) > 0.9999f);
        Assert.Equal(Quaternion.Identity, slot.localRotation);
        Assert.Same(slot, ai.m_Target!.parent);
        Assert.Equal(new Vector3(0, 0, 40), ai.m_Target.localPosition);
        Assert.True(slot.gameObject.activeSelf == false, "copies keep the marker template's flag");
    }

    [Theory]
    [InlineData(0f, 0f, 50f, true)]          // exactly at the wanted speed: brake
    [InlineData(20f, 0f, 30f, true)]         // 20 m ahead inside approachdst: leader − 20
    [InlineData(-20f, 0f, 56f, false)]       // 20 m behind: leader + 20 ÷ 100 × 30
    public void Speed_law_holds_the_leaders_speed_and_catches_up_with_the_slot(float ahead, float dummy, float wanted, bool brakes)
    {
        _ = dummy;
        var (r, ai) = Ai(new Vector3(0, 300, 0));
        var leader = Leader(r, new Vector3(0, 300, 20), new Vector3(0, 0, 50));
        ai.form(leader.transform);
        // The leader is at z = 20, so for ahead = 20 the slot lands at 20 − 40 = −20, which puts
        // the follower at z = 0 20 m ahead of it. For ahead = −20 the slot sits on the leader and
        // the follower is 20 m behind.
        ai.Moveformation(new Vector3(0, 0, -20 - ahead));
        // The first case flies at exactly the wanted 50 to test the boundary. The others fly at
        // 40, which is above the wanted 30 (brakes) and below the wanted 56 (throttle).
        r.rb.velocity = new Vector3(0, 0, brakes && ahead == 0f ? 50f : 40f);
        // Leader and follower keep their speed through the step: measure the law on the first one.
        r.world.StepFixed();
        Assert.Equal(wanted, ai.desiredspeed, 2);
        Assert.Equal(brakes, r.ac.AirBrakes);
        // Command −1 or 1 made into a rate from the current throttle (0 here).
        Assert.Equal(brakes ? 0f : 1f, r.ac.ThrottleInput);
    }

    [Fact]
    public void Moveformation_places_the_slot_along_the_leaders_forward_and_works_while_disabled()
    {
        var (r, ai) = Ai();
        var leader = Leader(r, new Vector3(100, 300, 0), Vector3.Zero, yaw: 90f);
        ai.form(leader.transform);
        ai.enabled = false;
        // The offset is in the leader's axes. With the leader yawed 90 degrees, an offset applied
        // along the world's axes would miss the expected point.
        ai.Moveformation(new Vector3(0, 0, -50));
        r.world.Frame(0.02f);
        var expected = leader.transform.position - leader.transform.forward * 50f;
        Assert.True(Vector3.Distance(expected, ai.speedbuffer!.position) < 1e-3f);
        Assert.True(ai.speedbuffer && ai.m_Target);
    }

    [Fact]
    public void Breakformation_destroys_both_markers_and_clears_them()
    {
        var (r, ai) = Ai();
        var leader = Leader(r, new Vector3(0, 300, 200), Vector3.Zero);
        ai.form(leader.transform);
        // Both objects are taken before the break, because breakformation clears the fields that
        // lead to them.
        var slot = ai.speedbuffer!.gameObject;
        var aim = ai.m_Target!.gameObject;
        ai.breakformation();
        Assert.Null(ai.m_Target);
        Assert.Null(ai.speedbuffer);
        // The fields are null at once, but the objects are checked for destruction after a frame
        // has run.
        r.world.Frame(0.02f);
        Assert.True(slot.isDestroyed && aim.isDestroyed);
        // A second break, and a move with no slot left, must do nothing and log no error.
        ai.breakformation();
        ai.Moveformation(Vector3.One);
        r.NoErrors();
    }
}
