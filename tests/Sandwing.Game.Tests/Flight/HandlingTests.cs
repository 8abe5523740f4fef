using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Flight;

/// <summary>What a new player meets with full-travel inputs: the aeroplanes must answer gently enough to fly on keys.</summary>
public class HandlingTests
{
    private static float Deg(float radians) => radians * Rotations.Rad2Deg;

    /// <summary>Wings level at 400 m, flying along the nose at <paramref name="speed"/> with the throttle already at <paramref name="throttle"/>.</summary>
    private static (ContentWorld cw, GameObject plane, AeroplaneController ac) Cruising(string template, float speed, float throttle)
    {
        var cw = new ContentWorld();
        var plane = cw.OnRunway(template, control: true, y: 400f);
        var ac = plane.GetComponent<AeroplaneController>()!;
        var rb = plane.GetComponent<Rigidbody>()!;
        // The lever at the cruise setting and a throttle that gets there in one step.
        float rate = ac.m_ThrottleChangeSpeed;
        ac.m_ThrottleChangeSpeed = 1f / cw.world.Time.fixedDeltaTime;
        cw.world.Input.SetAxis("throttle", throttle * 2f - 1f);
        cw.Run(0.1f);
        ac.m_ThrottleChangeSpeed = rate;
        Assert.Equal(throttle, ac.Throttle, 2);
        rb.velocity = new Vector3(0, 0, speed);
        rb.rotation = Quaternion.Identity;
        rb.angularVelocity = Vector3.Zero;
        // One step so the flight model's read-outs describe the new motion.
        cw.Run(0.02f);
        return (cw, plane, ac);
    }

    // Cruise speed and throttle of each aeroplane, and the full-stick roll rate (°/s) it is tuned to.
    private static readonly Dictionary<string, (float speed, float throttle, float rollRate)> Cruise = new()
    {
        ["propplane"] = (58f, 0.5f, 67f),
        ["jet"] = (82f, 0.3f, 81f),
    };

    private static (ContentWorld cw, GameObject plane, AeroplaneController ac) Cruising(string template)
        => Cruising(template, Cruise[template].speed, Cruise[template].throttle);

    [Theory]
    [InlineData("propplane")]
    [InlineData("jet")]
    public void Stick_centred_at_cruise_holds_the_pitch_within_5_degrees_for_30_s(string template)
    {
        var (cw, _, ac) = Cruising(template);
        using var world = cw;
        float low = 0f, high = 0f;
        cw.Run(30f, () =>
        {
            float nose = -Deg(ac.PitchAngle);
            low = MathF.Min(low, nose);
            high = MathF.Max(high, nose);
        });
        Assert.InRange(low, -5f, 5f);
        Assert.InRange(high, -5f, 5f);
    }

    [Theory]
    [InlineData("propplane")]
    [InlineData("jet")]
    public void A_short_roll_tap_banks_a_little_and_full_stick_rolls_at_the_stated_rate(string template)
    {
        var (cw, _, ac) = Cruising(template);
        using (cw)
        {
            // 0.3 s of full stick, then centred: the bank it reaches, coasting included.
            float bank = 0f;
            void Track() => bank = MathF.Max(bank, MathF.Abs(Deg(ac.RollAngle)));
            cw.Run(0.3f, () => { cw.world.Input.SetAxis("Horizontal", 1f); Track(); });
            cw.Run(3f, () => { cw.world.Input.SetAxis("Horizontal", 0f); Track(); });
            Assert.InRange(bank, 5f, 30f);
        }
        var (cw2, _, ac2) = Cruising(template);
        using (cw2)
        {
            cw2.Run(0.2f, () => cw2.world.Input.SetAxis("Horizontal", 1f));
            float from = ac2.RollAngle;
            cw2.Run(0.2f, () => cw2.world.Input.SetAxis("Horizontal", 1f));
            float rate = Deg(ac2.RollAngle - from) / 0.2f;
            float stated = Cruise[template].rollRate;
            Assert.InRange(rate, stated * 0.85f, stated * 1.15f);
        }
    }

    [Theory]
    [InlineData("propplane")]
    [InlineData("jet")]
    public void A_full_pitch_tap_of_1_s_climbs_without_stalling(string template)
    {
        var (cw, _, ac) = Cruising(template);
        using var world = cw;
        float speed = Cruise[template].speed, nose = 0f, slowest = speed;
        void Track()
        {
            nose = MathF.Max(nose, -Deg(ac.PitchAngle));
            slowest = MathF.Min(slowest, ac.ForwardSpeed);
        }
        cw.Run(1f, () => { cw.world.Input.SetAxis("Vertical", -1f); Track(); });
        cw.Run(20f, () => { cw.world.Input.SetAxis("Vertical", 0f); Track(); });
        Assert.InRange(nose, 5f, 25f);
        // Still flying on its wings: it keeps most of its speed.
        Assert.True(slowest > 0.6f * speed, $"slowed to {slowest} m/s");
    }

    /// <summary>
    /// Rolls down the runway at <paramref name="speed"/>, then holds full rudder for 2 s and lets go for 3 s.
    /// Returns how far it turned, the worst bank and how many parts it lost.
    /// </summary>
    private static (float turned, float bank, int lost) Rudder(string template, float speed)
    {
        using var cw = new ContentWorld();
        var plane = cw.OnRunway(template, control: true, y: template == "jet" ? 1.33f : 1.35f);
        var ac = plane.GetComponent<AeroplaneController>()!;
        int parts = plane.transform.childCount;
        // A quick throttle and a lever that holds the speed, as a player on the keys would.
        ac.m_ThrottleChangeSpeed = 5f;
        void Hold(float rudder)
        {
            cw.world.Input.SetAxis("throttle", Math.Clamp(-0.8f + 0.5f * (speed - ac.ForwardSpeed), -1f, 1f));
            cw.world.Input.SetAxis("yaw", rudder);
        }
        cw.Run(25f, () => Hold(0f));
        Assert.InRange(ac.ForwardSpeed, speed - 1f, speed + 1f);
        float heading = plane.transform.eulerAngles.Y, bank = 0f;
        cw.Run(2f, () => { Hold(1f); bank = MathF.Max(bank, MathF.Abs(Deg(ac.RollAngle))); });
        float turned = Mathx.DeltaAngle(heading, plane.transform.eulerAngles.Y);
        cw.Run(3f, () => { Hold(0f); bank = MathF.Max(bank, MathF.Abs(Deg(ac.RollAngle))); });
        return (turned, bank, parts - plane.transform.childCount);
    }

    [Theory]
    [InlineData("propplane", 20f)]
    [InlineData("propplane", 24f)]
    [InlineData("jet", 20f)]
    [InlineData("jet", 24f)]
    public void Full_rudder_while_taxiing_fast_turns_without_a_ground_loop(string template, float speed)
    {
        var (turned, bank, lost) = Rudder(template, speed);
        Assert.Equal(0, lost);
        Assert.True(bank < 10f, $"banked {bank} degrees");
        // Steering fades with speed but still answers.
        Assert.InRange(turned, 5f, 40f);
    }

    [Theory]
    [InlineData("propplane")]
    [InlineData("jet")]
    public void At_walking_pace_the_nose_wheel_still_turns_the_aeroplane_briskly(string template)
    {
        var (turned, _, lost) = Rudder(template, 3f);
        Assert.Equal(0, lost);
        Assert.True(turned > 12f, $"turned {turned} degrees in 2 s");
    }

    [Theory]
    [InlineData("propplane", 20f)]
    [InlineData("propplane", 24f)]
    public void A_wingtip_scrape_at_taxi_speed_costs_the_tip_not_the_aeroplane_or_the_pilot(string template, float speed)
    {
        using var cw = new ContentWorld();
        // The pilot's life as the flight test has it: a contact above 25 m/s kills and stops time.
        var plane = cw.OnRunway(template, control: true, y: template == "jet" ? 1.33f : 1.35f, extra: """
            , { "type": "myhealth", "health": 100, "crashspeed": 25, "pause": { "ref": "Craft/GearNose" },
                "resume": { "ref": "Craft/GearL" }, "gamecon": { "ref": "Craft/GearR" }, "telldie": { "ref": "Craft/GearNose" } }
            """);
        var rb = plane.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0, 0, speed);
        cw.Run(0.5f);
        // A sharp roll to the left puts the left wingtip on the runway.
        rb.angularVelocity = plane.transform.forward * (250f * Rotations.Deg2Rad);
        cw.Run(4f);
        var left = Enumerable.Range(0, plane.transform.childCount).Select(i => plane.transform.GetChild(i).name).ToList();
        Assert.DoesNotContain("WingOuterL", left);
        foreach (var part in new[] { "WingInnerL", "WingOuterR", "Engine", "FuselageFront", "Tail" })
            Assert.Contains(part, left);
        Assert.True(plane.activeSelf);
        Assert.Equal(1f, cw.world.Time.timeScale);
        Assert.True(plane.transform.up.Y > 0.9f, $"lies at {plane.transform.up}");
    }

    [Fact]
    public void Helicopter_answers_taps_with_a_small_attitude_change_and_levels_itself_again()
    {
        foreach (var (axis, command) in new[] { ("Horizontal", 0.3f), ("Vertical", 1f) })
        {
            using var cw = new ContentWorld();
            var heli = cw.OnRunway("helicopter", control: true, y: 1.16f);
            var ac = heli.GetComponent<AeroplaneController>()!;
            void Lever() => cw.world.Input.SetAxis("throttle", 0f);
            cw.Run(40f, Lever);
            Assert.True(heli.transform.position.Y > 15f);
            float worst = 0f;
            void Track() => worst = MathF.Max(worst, MathF.Max(MathF.Abs(Deg(ac.RollAngle)), MathF.Abs(Deg(ac.PitchAngle))));
            cw.Run(command, () => { Lever(); cw.world.Input.SetAxis(axis, 1f); Track(); });
            cw.Run(6f, () => { Lever(); cw.world.Input.SetAxis(axis, 0f); Track(); });
            Assert.InRange(worst, 3f, 25f);
            Assert.True(MathF.Abs(Deg(ac.RollAngle)) < 3f && MathF.Abs(Deg(ac.PitchAngle)) < 3f, $"{axis}: still at roll {Deg(ac.RollAngle)}, pitch {Deg(ac.PitchAngle)}");
        }
    }
}
