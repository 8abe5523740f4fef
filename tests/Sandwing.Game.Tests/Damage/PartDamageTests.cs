/*
 * Drives single parts through their two ways of breaking, oncrash with an impact speed and
 * Rpcreducehealth with an amount, without a network or a real collision. Listeners on the speed
 * levels and the rig's journal record what fired and in which order.
 */
namespace Sandwing.Game.Tests.Damage;

public class PartDamageTests
{
    /// <summary>
    /// A level fires only when the impact is strictly faster: 20 passes level 10 but not level 20.
    /// A comes off in all four rows, even where no level fires.
    /// </summary>
    [Theory]
    [InlineData(25f, "10 20")]
    [InlineData(15f, "10")]
    [InlineData(20f, "10")]   // exactly at a level does not fire it
    [InlineData(10f, "")]
    public void Speed_levels_below_the_impact_speed_all_fire_in_order(float impact, string fired)
    {
        using var rig = new Rig();
        var v = new Vehicle(rig, "V", "center A", "center-A");
        rig.Frames(1);
        var a = v["A"];
        a.levelspeed = [new ondamage.speedlevel { speed = 10 }, new ondamage.speedlevel { speed = 20 }];
        var got = new List<string>();
        a.levelspeed[0].malfunction.AddListener(() => got.Add("10"));
        a.levelspeed[1].malfunction.AddListener(() => got.Add("20"));

        a.oncrash(impact);

        Assert.Equal(fired, string.Join(" ", got));
        Assert.False(v.Attached("A"));
        rig.NoErrors();
    }

    /// <summary>
    /// breaksAtHit counts from 1, and 0 means the part holds. Row two leaves 100 - 60 - 30 = 10;
    /// row four goes 10 + 5 - 12 = 3, which would be below zero without the healing.
    /// </summary>
    [Theory]
    [InlineData(100f, new[] { 50f, 50f }, 2)]
    [InlineData(100f, new[] { 60f, 30f }, 0)]
    [InlineData(0f, new[] { 0f }, 1)]        // health left at 0 breaks at the first hit, even for no damage
    [InlineData(10f, new[] { -5f, 12f }, 0)]   // negative damage heals
    public void Health_hits_break_the_part_off_when_health_reaches_zero(float health, float[] hits, int breaksAtHit)
    {
        using var rig = new Rig();
        var v = new Vehicle(rig, "V", "center A B", "center-A A-B", "B: center A B");
        rig.Frames(1);
        var a = v["A"];
        a.health = health;
        // Any impact speed from 0 up would pass a level of -1, so a health hit that looked at the
        // levels would show up in the journal.
        a.levelspeed = [new ondamage.speedlevel { speed = -1 }];
        a.levelspeed[0].malfunction.AddListener(() => rig.Journal.Add("malfunction"));

        for (int i = 0; i < hits.Length; i++)
        {
            a.Rpcreducehealth(hits[i]);
            Assert.Equal(breaksAtHit != 0 && i + 1 >= breaksAtHit, !v.Attached("A"));
        }

        // Gunfire fires no speed level; what hung on the part goes with it.
        Assert.Equal(breaksAtHit != 0 ? ["separate V.B", "separate V.A"] : [], rig.Journal);
        rig.NoErrors();
    }

    [Fact]
    public void Hit_on_a_part_that_broke_off_this_frame_does_not_break_it_twice()
    {
        using var rig = new Rig();
        var v = new Vehicle(rig, "V", "center A", "center-A");
        rig.Frames(1);
        v["A"].oncrash(50f);
        // No frame runs between the two calls, so the part has to know by itself that it is
        // already off.
        v["A"].Rpcreducehealth(10f);
        Assert.Equal(["separate V.A"], rig.Journal);
        rig.NoErrors();
    }
}
