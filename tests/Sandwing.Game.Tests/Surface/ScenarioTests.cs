using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

/// <summary>The content templates, tuned, in small headless scenes.</summary>
public class ScenarioTests
{
    private const string Runway = """
        { "name": "Runway", "position": [0, -0.5, 1400],
          "components": [ { "type": "BoxCollider", "size": [60, 1, 3000] } ] }
        """;

    [Fact]
    public void The_car_reaches_forty_metres_a_second_and_stops_from_it_within_sixty_metres()
    {
        using var r = new SurfaceRig();
        r.LoadScene("carrun", $$"""{ "objects": [ {{Runway}}, { "template": "car", "name": "Car", "position": [0, 0.1, 0] } ] }""");
        var car = r.world.Find("Car")!;
        var rb = car.GetComponent<Rigidbody>()!;
        r.Run(1f);
        Assert.True(rb.velocity.Length() < 0.05f, $"parked car creeps at {rb.velocity}");

        float t = 0f;
        r.input.SetAxis("gas", 1f);
        while (rb.velocity.Length() < 40f && t < 20f) { r.Run(r.dt); t += r.dt; }
        Assert.True(rb.velocity.Length() >= 40f, $"only {rb.velocity.Length()} m/s after {t} s");
        Assert.True(MathF.Abs(car.transform.position.X) < 1f, $"wandered to x = {car.transform.position.X}");

        r.input.SetAxis("gas", 0f);
        r.input.SetAxis("handbrake", 1f);
        var from = car.transform.position;
        r.Run(8f);
        float stop = Vector3.Distance(from, car.transform.position);
        Console.WriteLine($"40 m/s after {t:0.0} s, stopped in {stop:0.0} m");
        Assert.True(rb.velocity.Length() < 0.1f);
        Assert.True(stop < 60f, $"took {stop} m to stop");
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.99f);
    }
}
