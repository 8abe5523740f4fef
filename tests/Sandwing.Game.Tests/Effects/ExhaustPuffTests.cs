/*
 * Runs the content jet on a runway through idle, full throttle and idle again, and compares the
 * heat haze's strength and the particle emission rate after each stretch.
 */
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Effects;

public class ExhaustPuffTests
{
    [Fact]
    public void The_jets_exhaust_shimmers_only_with_the_throttle_opened_past_idle_and_puffs_harder_with_it()
    {
        using var cw = new ContentWorld();
        var jet = cw.OnRunway("jet", control: true, y: 1.33f);
        var haze = jet.GetComponentInChildren<HeatHaze>()!;
        var puffs = haze.GetComponent<ParticleSystem>()!;
        void Run(float throttle, float seconds)
        {
            // Sets the axis anew before each 0.02 s frame; four seconds make about 200 frames.
            for (float t = 0f; t < seconds; t += 0.02f)
            {
                cw.world.Input.SetAxis("throttle", throttle);
                cw.world.Frame(0.02f);
            }
        }
        Run(-1f, 1f);
        Assert.Equal(0f, haze.strength);
        // Kept as the baseline, so the test asks for a doubling and not for a fixed rate.
        float idle = puffs.emissionRate;
        Run(1f, 4f);
        Assert.True(haze.strength > 0.5f, $"shimmer {haze.strength} at full throttle");
        Assert.True(puffs.emissionRate > idle * 2f, $"puffs {puffs.emissionRate} a second against {idle} at idle");
        // The lever back at idle: the air behind it cools and stills.
        Run(-1f, 15f);
        Assert.Equal(0f, haze.strength);
        Assert.Empty(cw.log.Errors.Select(e => e.Message));
    }
}
