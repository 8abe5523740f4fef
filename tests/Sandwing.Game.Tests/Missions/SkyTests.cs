/*
 * Checks how the day and the sky look at given moments, by running a small world and reading back
 * its render settings, sun light and labels. DayNightTests drives daynightcycle by hour and by
 * slider, SkyChangeTests steps skychange through its materials, and GradientTests covers the
 * colour ramps that the day's preset is sampled from. Both rigs derive from GameWorld, so a test
 * gets a fresh world and disposes it through its using. DayRig runs one frame in its constructor,
 * so its results can be read at once, whereas SkyRig runs none and relies on direct calls.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Missions;

public class DayNightTests
{
    private sealed class DayRig : GameWorld
    {
        public readonly daynightcycle cycle;
        public readonly Light sun;
        public readonly Text label;

        public DayRig(float hours, bool withSun = true)
        {
            var go = new GameObject(world, "Day");
            sun = new GameObject(world, "Sun").AddComponent<Light>();
            label = new GameObject(world, "Time").AddComponent<Text>();
            cycle = go.AddComponent<daynightcycle>();
            cycle.Preset = world.Assets.Get<LightingPreset>("daylight");
            // The Light is made in either case, but the cycle gets it only when withSun is true,
            // so a test without a sun can look at r.sun and see that it was left alone.
            cycle.DirectionalLight = withSun ? sun : null;
            cycle.timetext = label;
            cycle.TimeOfDay = hours;
            // The preset, light, label and hour must be in place before this frame, since the
            // assertions read what the cycle produces in it.
            world.Frame(0.02f);
        }
    }

    [Fact]
    public void Midnight_at_either_end_of_the_day_lights_alike_and_reads_its_own_hour()
    {
        using var a = new DayRig(0f);
        using var b = new DayRig(24f);
        Assert.Equal("0:0", a.label.text);
        Assert.Equal("24:0", b.label.text);
        // Hours 0 and 24 sample the two ends of the gradients, so the end colours must match for
        // the day to close without a jump.
        Assert.Equal(a.world.RenderSettings.ambientLight, b.world.RenderSettings.ambientLight);
        Assert.Equal(a.world.RenderSettings.fogColor, b.world.RenderSettings.fogColor);
        Assert.Equal(a.sun.color, b.sun.color);
        Assert.True(Vector3.Distance(a.sun.direction, b.sun.direction) < 1e-4f);
        // Straight up at midnight.
        Assert.Equal(1f, a.sun.direction.Y, 4);
    }

    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(12f, -1f)]
    [InlineData(18f, 0f)]
    public void The_sun_lies_level_at_six_and_eighteen_and_shines_straight_down_at_noon(float hours, float down)
    {
        // The expected values fit a pitch of hours / 24 * 360 - 90 degrees: 6 gives 0 (level), 12
        // gives 90 (straight down) and 18 gives 180 (level, facing back).
        using var r = new DayRig(hours);
        Assert.Equal(down, r.sun.direction.Y, 4);
        if (down == 0f)
        {
            // In the vertical plane turned 170 degrees about up, the other way round at 18.
            var flat = new Vector3(MathF.Sin(170f * MathF.PI / 180f), 0f, MathF.Cos(170f * MathF.PI / 180f));
            Assert.Equal(hours < 12f ? 1f : -1f, Vector3.Dot(flat, r.sun.direction), 4);
        }
    }

    /// <summary>
    /// The minutes are the fraction of the hour times 60 with the rest cut off: 13.5 gives 30, 7.05
    /// gives 3, and 23.99 gives 59.4, read as 59.
    /// </summary>
    [Theory]
    [InlineData(13.5f, "13:30")]
    [InlineData(7.05f, "7:3")]
    [InlineData(0f, "0:0")]
    [InlineData(23.99f, "23:59")]
    public void The_time_reads_hours_and_whole_minutes_without_a_leading_zero(float hours, string text) =>
        Assert.Equal(text, daynightcycle.TimeText(hours));

    [Fact]
    public void The_slider_sets_the_time_and_night_is_darker_than_noon_but_not_black()
    {
        using var r = new DayRig(12f);
        var noon = r.world.RenderSettings.ambientLight;
        r.world.Input.SetAxis("timeofzandle", 0.5f);
        // No frame runs after this call, so putin itself has to take the axis value as an hour and
        // refresh the label and the lighting: 0.5 is half past midnight, read as 0:30.
        r.cycle.putin();
        Assert.Equal(0.5f, r.cycle.TimeOfDay);
        Assert.Equal("0:30", r.label.text);
        var night = r.world.RenderSettings.ambientLight;
        Assert.True(night.r + night.g + night.b < (noon.r + noon.g + noon.b) / 2f);
        Assert.True(night.b > 0.1f, "night must stay playable");
        Assert.Equal(Color.Black.r, r.sun.color.r);
    }

    [Fact]
    public void Without_a_sun_only_ambient_and_fog_change()
    {
        using var r = new DayRig(6f, withSun: false);
        // Six o'clock is 6 / 24 = 0.25 of the day, which is where the gradients are sampled.
        Assert.Equal(r.cycle.Preset!.AmbientColor.Evaluate(0.25f), r.world.RenderSettings.ambientLight);
        Assert.Equal(r.cycle.Preset.FogColor.Evaluate(0.25f), r.world.RenderSettings.fogColor);
        Assert.Equal(Quaternion.Identity, r.sun.transform.localRotation);
        r.AssertNoUnexpectedErrors();
    }
}

public class SkyChangeTests
{
    private sealed class SkyRig : GameWorld
    {
        public readonly skychange sky;
        public readonly List<int> ran = [];

        public SkyRig(int skies, int lists)
        {
            sky = new GameObject(world, "Settings").AddComponent<skychange>();
            sky.man = [.. Enumerable.Range(0, skies).Select(i => new Material("sky" + i, "Skybox/Procedural"))];
            sky.todo = [.. Enumerable.Range(0, lists).Select(i =>
            {
                var list = new EventList();
                // i is the lambda's own parameter, so each listener records the index of its own
                // list.
                list.AddListener(() => ran.Add(i));
                return list;
            })];
            sky.sunsize = Slider("Sun", 0.2f);
            sky.atmosphere = Slider("Atmosphere", 2.5f);
            sky.exposure = Slider("Exposure", 0.6f);
        }

        private Slider Slider(string name, float value)
        {
            var s = new GameObject(world, name).AddComponent<Slider>();
            // The maximum goes first so that 2.5 lies within the range when it is assigned.
            s.maxValue = 5f;
            s.value = value;
            return s;
        }
    }

    [Fact]
    public void Four_presses_with_four_skies_come_back_to_the_first_running_each_skys_list()
    {
        using var r = new SkyRig(4, 4);
        var shown = new List<Material?>();
        for (int i = 0; i < 4; i++)
        {
            // change moves on before it shows: from index 0 the first press shows man[1], and the
            // fourth wraps from 3 to 0.
            r.sky.change();
            shown.Add(r.world.RenderSettings.skybox);
        }
        Assert.Equal(0, r.sky.x);
        Assert.Equal([r.sky.man[1], r.sky.man[2], r.sky.man[3], r.sky.man[0]], shown);
        Assert.Equal([1, 2, 3, 0], r.ran);
    }

    [Fact]
    public void A_sky_beyond_the_event_lists_is_still_shown()
    {
        using var r = new SkyRig(3, 1);
        // The two presses land on 1 and 2, both past the single list at index 0, so no listener
        // may run and the missing list must not stop the sky from showing.
        r.sky.change();
        r.sky.change();
        Assert.Same(r.sky.man[2], r.world.RenderSettings.skybox);
        Assert.Empty(r.ran);
    }

    [Fact]
    public void The_sliders_tune_only_the_current_sky_and_it_keeps_them_when_switched_back()
    {
        using var r = new SkyRig(2, 0);
        r.sky.change();
        r.sky.changeskycolor();
        var current = r.sky.man[1]!;
        var other = r.sky.man[0]!;
        Assert.Equal((0.2f, 2.5f, 0.6f), (current.GetFloat("_SunSize"), current.GetFloat("_AtmosphereThickness"), current.GetFloat("_Exposure")));
        // A fresh material of the same shader supplies the default values, which sky 0 must still
        // have.
        var untouched = new Material("fresh", "Skybox/Procedural");
        Assert.Equal(untouched.GetFloat("_SunSize"), other.GetFloat("_SunSize"));
        Assert.Equal(untouched.GetFloat("_Exposure"), other.GetFloat("_Exposure"));
        // With two skies, two presses go from 1 to 0 and back to 1.
        r.sky.change();
        r.sky.change();
        Assert.Equal(0.2f, ((Material)r.world.RenderSettings.skybox!).GetFloat("_SunSize"));
    }
}

public class GradientTests
{
    [Fact]
    public void Keys_given_out_of_order_evaluate_in_time_order_and_hold_beyond_the_ends()
    {
        var g = new Gradient("g", new GradientKey(1f, Color.White), new GradientKey(0.25f, Color.Black));
        Assert.Equal(Color.Black, g.Evaluate(0f));
        // 0.625 lies halfway between the keys, (0.625 - 0.25) / (1 - 0.25) = 0.5, hence mid grey.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), g.Evaluate(0.625f));
        Assert.Equal(Color.White, g.Evaluate(2f));
    }

    [Fact]
    public void A_scene_file_can_name_the_days_preset_and_its_gradients()
    {
        using var w = new GameWorld();
        var preset = w.world.Assets.Get<LightingPreset>("daylight");
        Assert.NotNull(preset);
        Assert.NotNull(w.world.Assets.Get<Gradient>("daylight.sun"));
        // An unknown name yields null rather than an exception.
        Assert.Null(w.world.Assets.Get<LightingPreset>("nightlight"));
    }
}
