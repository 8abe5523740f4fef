using System.Numerics;
using Sandwing.Game.Tests.Surface;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Effects;

/// <summary>The world's effects read bodies and show what happens to them; they never push one.</summary>
public class WorldEffectsTests : GameWorld
{
    private ParticleSystem Pool(string name) => world.Find("Effects/" + name)!.GetComponent<ParticleSystem>()!;

    private (Rigidbody rb, WorldEffects fx) Sea(Vector3 bodyAt, Vector3 velocity)
    {
        var fx = new GameObject(world, "Effects").AddComponent<WorldEffects>();
        var go = new GameObject(world, "Body");
        go.transform.position = bodyAt;
        go.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 500;
        rb.useGravity = false;
        world.StepFixed();
        rb.velocity = velocity;
        return (rb, fx);
    }

    [Theory]
    [InlineData(-20f, 0f, true, false)]   // a dive into the water: a splash
    [InlineData(-2f, 0f, false, false)]   // settling in gently: nothing
    [InlineData(0f, 10f, false, true)]    // running along on it: a wake, no splash
    public void The_sea_splashes_at_a_fast_entry_and_leaves_a_wake_behind_what_runs_on_it(float down, float along, bool splash, bool wake)
    {
        var (rb, _) = Sea(new Vector3(0, 0.5f, 0), new Vector3(0, down, along));
        var before = rb.velocity;
        world.Update(1f / 60f);
        // The next frame finds it in the water, having come from above it.
        rb.position = new Vector3(0, down < -10f ? -1f : 0.5f, 0);
        world.Update(1f / 60f);
        Assert.Equal(splash, Pool("Splash").particleCount > 0);
        var trail = world.Find("Effects/Wake0")!.GetComponent<TrailRenderer>()!;
        Assert.Equal(wake, trail.emitting);
        // Only the physics step changes the body; the effects leave it as they found it.
        Assert.Equal(before, rb.velocity);
        AssertNoUnexpectedErrors();
    }

    [Fact]
    public void A_splash_goes_up_from_the_surface_over_the_body_and_a_second_one_waits()
    {
        var (rb, _) = Sea(new Vector3(30, 0.5f, -12), new Vector3(0, -25f, 5f));
        world.Update(1f / 60f);
        rb.position = new Vector3(30, -1f, -12);
        world.Update(1f / 60f);
        var splash = Pool("Splash");
        int first = splash.particleCount;
        Assert.True(first > 20, $"{first} particles");
        foreach (ref readonly var p in splash.particles)
        {
            Assert.InRange(p.position.Y, 0f, 2f);
            Assert.InRange(new Vector2(p.position.X - 30, p.position.Z + 12).Length(), 0f, 3f);
            Assert.True(p.velocity.Y > 0f, "spray falls from the start");
        }
        world.Update(1f / 60f);
        // Still in the water on the next frame: the same entry does not splash again.
        Assert.InRange(splash.particleCount, 1, first);
    }

    [Fact]
    public void A_vehicle_smokes_once_it_has_lost_a_share_of_its_parts()
    {
        var (rb, fx) = Sea(new Vector3(0, 20, 0), Vector3.Zero);
        var c = rb.gameObject.AddComponent<crash>();
        var parts = new List<ondamage>();
        for (int i = 0; i < 5; i++)
        {
            var part = new GameObject(world, "Part" + i);
            part.transform.SetParent(rb.transform, false);
            parts.Add(part.AddComponent<ondamage>());
        }
        c.parts = parts;
        world.Update(0.1f);
        Assert.Equal(0, Pool("Smoke").particleCount);
        parts[0].broken = true;
        parts[1].broken = true;
        for (int i = 0; i < 5; i++) world.Update(0.1f);
        Assert.True(Pool("Smoke").particleCount > 0, "no smoke over the wreck");
        Assert.True(Pool("Fire").particleCount > 0, "no fire in the wreck");
        Assert.True(fx.wreckShare <= 0.4f);
    }

    /// <summary>A vehicle of <paramref name="template"/> on a wide ground of <paramref name="material"/> (none: a bare collider, as under the runway strip), the world's effects watching.</summary>
    private static SurfaceRig VehicleOn(string template, string? material, out Rigidbody car)
    {
        var look = material is null ? "" : $$""", { "type": "MeshFilter", "mesh": { "asset": "box" } }, { "type": "MeshRenderer", "material": { "asset": "{{material}}" } }""";
        var flown = template == "car" ? "" : """, "components": [ { "type": "AeroplaneUserControl2Axis", "control": true } ]""";
        var r = new SurfaceRig();
        r.LoadScene("scene", $$"""
            { "objects": [
              { "name": "Ground", "position": [0, -0.5, 0], "scale": [400, 1, 1200], "components": [ { "type": "BoxCollider" }{{look}} ] },
              { "name": "Effects", "components": [ { "type": "WorldEffects" } ] },
              { "template": "{{template}}", "name": "Car", "position": [0, {{(template == "car" ? "0.1" : "1.35")}}, -500]{{flown}} } ] }
            """);
        car = r.world.Find("Car")!.GetComponent<Rigidbody>()!;
        return r;
    }

    [Theory]
    [InlineData("car", "ground", 1f, true)]     // driving on grass or sand: dust behind the wheels
    [InlineData("car", "ground", 0f, false)]    // parked on it: none
    [InlineData("car", "concrete", 1f, false)]  // paved: none
    [InlineData("car", "runway", 1f, false)]
    [InlineData("car", null, 1f, false)]
    [InlineData("propplane", "ground", 1f, true)]   // an aeroplane's take-off run on a grass strip
    [InlineData("propplane", "concrete", 1f, false)]
    public void Wheels_raise_dust_rolling_fast_on_natural_ground_and_none_on_paving(string template, string? material, float gas, bool dust)
    {
        using var r = VehicleOn(template, material, out var car);
        r.Run(1f);
        // The car's pedal, or the aeroplane's throttle lever (back at idle, forward at full).
        if (template == "car") r.input.SetAxis("gas", gas);
        else r.input.SetAxis("throttle", gas * 2f - 1f);
        var puffs = r.world.Find("Effects/RollDust")!.GetComponent<ParticleSystem>()!;
        int most = 0;
        for (int i = 0; i < 8; i++)
        {
            r.Run(0.5f);
            most = Math.Max(most, puffs.particleCount);
        }
        float speed = car.velocity.Length();
        Console.WriteLine($"{template} on {material ?? "bare"}, gas {gas}: {speed:0.0} m/s, at most {most} dust puffs");
        if (gas > 0f) Assert.True(speed > 10f, $"the {template} only reached {speed} m/s");
        Assert.Equal(dust, most > 0);
        if (!dust) return;
        // Down at the tyres, behind the car and rising.
        var at = car.position;
        var ahead = Vector3.Normalize(car.velocity with { Y = 0f });
        int behind = 0, n = 0;
        foreach (ref readonly var p in puffs.particles)
        {
            n++;
            if (Vector3.Dot(p.position - at, ahead) < 0f) behind++;
            Assert.InRange(p.position.Y, -0.5f, 6f);
        }
        Assert.True(behind > n * 0.8f, $"{behind} of {n} puffs behind the car");
        r.AssertNoUnexpectedErrors();
    }
}
