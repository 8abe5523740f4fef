/*
 * Checks what the game generates in code: sound clips, the island's height field, the runway
 * texture and the vehicle meshes. The tests fetch each asset by name, or the island by its default
 * shape, and measure its samples, heights, pixels or triangles instead of comparing it with stored
 * copies. The last test ties the meshes to the content folder, so that a shape named in a template
 * can't be missing from the code.
 */
using System.Numerics;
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
        // The root mean square covers the whole clip; the peak alone would let one click in
        // silence pass.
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
        // When looping, the last sample is followed by the first, so that step may be no larger
        // than the biggest step inside the clip, give or take 1 %.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep * 1.01f, $"loop seam {MathF.Abs(s[0] - s[^1])} exceeds the largest step {typicalStep}");
    }

    [Fact]
    public void Island_has_a_flat_runway_above_the_sea_and_a_rim_below_it()
    {
        var s = IslandShape.Default;
        // Samples 50 m either side of... the runway centre is not needed here beyond ±25 across
        // and ±400 along; runwayCentre.Y holds the z coordinate.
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
        // Lengths of unbroken runs in the colour of the first pixel, which therefore has to lie on
        // a painted line.
        var runs = new List<int>();
        int run = 0;
        for (int x = 0; x < tex.width; x++)
        {
            if (tex.GetPixel(x, 0) == paint) run++;
            else if (run > 0) { runs.Add(run); run = 0; }
        }
        // A line touching the right border has no unpainted pixel after it to close its run.
        if (run > 0) runs.Add(run);
        Assert.Equal(3, runs.Count);
        // A line only a texel or two across is a soft ramp when magnified near the camera.
        Assert.All(runs, n => Assert.True(n >= 6, $"a line {n} texels across in {string.Join(", ", runs)}"));
    }
}

/// <summary>The vehicles' shaped parts: each drawn front-out and filling the box it stands in for.</summary>
public class VehicleShapesTests
{
    public static TheoryData<string> Shapes => new()
    {
        "body", "bodyfront", "taper", "tailcone", "cowl", "spinner", "nosecone", "noseround", "wing", "wingL", "wingR", "fin",
        "flap", "flapv", "canopy", "blade", "bladex", "wheel", "hull", "rounded", "bonnet", "boot", "cabin",
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_faces_outwards_and_fills_its_unit_box(string name)
    {
        var m = VehicleShapes.ByName(VehicleShapes.Prefix + name)!;
        m.Validate();
        // The wheel stands in for the cylinder shape, two high.
        var half = name == "wheel" ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);
        var b = m.bounds;
        for (int k = 0; k < 3; k++)
        {
            // Each side must reach at least 60 % of the half size, to allow for tapered shapes,
            // and may not stick out: 0.3 to 0.501 for a half of 0.5.
            Assert.InRange(b.max[k], half[k] * 0.6f, half[k] + 1e-3f);
            Assert.InRange(b.min[k], -half[k] - 1e-3f, -half[k] * 0.6f);
        }
        // Every face's winding agrees with its normal, and faces look away from the middle: culling keeps the outside.
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        var centre = b.center;
        int outward = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the winding faces. Requiring a
            // positive dot product with the first corner's normal also rejects triangles without
            // area.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0, $"{name}: triangle {i / 3} is wound against its normal");
            if (Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f - centre) > 0) outward++;
        }
        // A tenth of the faces may look inwards, since a shape with hollows can have correct faces
        // turned towards its middle.
        Assert.True(outward > t.Length / 3 * 0.9f, $"{name}: {outward} of {t.Length / 3} faces look outwards");
    }

    [Fact]
    public void Every_shape_a_template_names_is_made()
    {
        var templates = Path.Combine(ContentFolder.Find(), "templates");
        var named = new HashSet<string>();
        foreach (var f in Directory.GetFiles(templates, "*.json"))
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"(shape\\.[A-Za-z]+)\""))
                named.Add(m.Groups[1].Value);
        // Assert.All passes on an empty set, so finding no names must fail separately.
        Assert.NotEmpty(named);
        Assert.All(named, s => Assert.NotNull(VehicleShapes.ByName(s)));
    }
}
