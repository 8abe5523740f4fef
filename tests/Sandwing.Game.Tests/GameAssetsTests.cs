using Sandwing.Platform;

namespace Sandwing.Game.Tests;

/// <summary>The assets the game makes by code.</summary>
public class GameAssetsTests
{
    [Theory]
    [InlineData("engine")]
    [InlineData("wind")]
    [InlineData("crash")]
    [InlineData("gunshot")]
    [InlineData("skid")]
    public void Synthesised_clips_are_audible_and_never_clip(string name)
    {
        var clip = GameSounds.ByName(name)!;
        Assert.True(clip.length > 0.1f);
        float peak = 0, sumSq = 0;
        foreach (var v in clip.samples) { peak = MathF.Max(peak, MathF.Abs(v)); sumSq += v * v; }
        Assert.InRange(peak, 0.05f, 1f);
        Assert.True(MathF.Sqrt(sumSq / clip.samples.Length) > 0.01f, "clip is near silent");
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("wind")]
    [InlineData("skid")]
    public void Looping_clips_join_without_a_jump(string name)
    {
        var s = GameSounds.ByName(name)!.samples;
        float typicalStep = 0;
        for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep * 1.01f, $"loop seam {MathF.Abs(s[0] - s[^1])} exceeds the largest step {typicalStep}");
    }

    [Fact]
    public void Island_has_a_flat_runway_above_the_sea_and_a_rim_below_it()
    {
        var s = IslandShape.Default;
        for (float z = -400; z <= 400; z += 50)
            for (float x = -25; x <= 25; x += 10)
                Assert.Equal(s.runwayHeight, s.HeightAt(s.runwayCentre.X + x, s.runwayCentre.Y + z), 3);
        Assert.True(s.HeightAt(s.radius * 1.05f, 0) < 0);
        Assert.True(s.HeightAt(s.mountainCentre.X, s.mountainCentre.Y) > 100);
    }

    [Fact]
    public void The_runway_texture_is_fine_enough_for_crisp_lines_close_up_and_blends_its_mip_maps_far_off()
    {
        var world = new World();
        GameModule.Register(world);
        var tex = (Texture2D)world.Assets.Get<Texture>("runway")!;
        Assert.Equal(FilterMode.Trilinear, tex.filterMode);
        // Painted runs across the middle row: the edge lines and the centre line.
        var paint = tex.GetPixel(0, 0);
        var runs = new List<int>();
        int run = 0;
        for (int x = 0; x < tex.width; x++)
        {
            if (tex.GetPixel(x, 0) == paint) run++;
            else if (run > 0) { runs.Add(run); run = 0; }
        }
        if (run > 0) runs.Add(run);
        Assert.Equal(3, runs.Count);
        // A line only a texel or two across is a soft ramp when magnified near the camera.
        Assert.All(runs, n => Assert.True(n >= 6, $"a line {n} texels across in {string.Join(", ", runs)}"));
    }
}
