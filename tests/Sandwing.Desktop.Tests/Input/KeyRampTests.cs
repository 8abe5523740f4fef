using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Input;

public class KeyRampTests
{
    /// <summary>The axis after holding its positive key for <paramref name="held"/> s and letting go for <paramref name="after"/> s, at 60 frames a second.</summary>
    private static (float peak, float end) Tap(AxisBinding a, float held, float after)
    {
        const float dt = 1f / 60f;
        float peak = 0f, v = 0f;
        for (int i = 0; i < (int)MathF.Round(held / dt); i++) peak = MathF.Max(peak, v = a.StepKeys(1f, dt));
        for (int i = 0; i < (int)MathF.Round(after / dt); i++) v = a.StepKeys(0f, dt);
        return (peak, v);
    }

    [Fact]
    public void Flight_keys_ease_the_stick_in_and_out_so_a_tap_is_a_small_correction()
    {
        var shipped = Bindings.Load(Path.Combine(ContentFolder.Find(), "bindings.json"), out var problem);
        Assert.Null(problem);
        foreach (var file in new[] { shipped, Bindings.Defaults() })
            foreach (var name in new[] { "Horizontal", "Vertical", "yaw" })
            {
                var axis = file.axes.First(a => a.name == name);
                var (tap, afterTap) = Tap(axis, 0.3f, 0.3f);
                Assert.InRange(tap, 0.4f, 0.7f);
                Assert.Equal(0f, afterTap);
                var (held, _) = Tap(axis, 1f, 0f);
                Assert.Equal(1f, held);
                // Let go of a full stick, it is centred again within a third of a second.
                Assert.Equal(0f, Tap(axis, 0f, 0.3f).end);
            }
    }

    [Fact]
    public void Axis_without_rates_follows_its_keys_at_once()
    {
        var gas = Bindings.Defaults().axes.First(a => a.name == "gas");
        Assert.Equal((1f, 0f), Tap(gas, 1f / 60f, 1f / 60f));
    }
}
