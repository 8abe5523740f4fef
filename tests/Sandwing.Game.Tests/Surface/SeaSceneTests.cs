using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

/// <summary>The sea of the content scenes: wherever it is drawn it floats and checks what reaches it.</summary>
public class SeaSceneTests
{
    public static TheoryData<string> Scenes()
    {
        using var g = new GameWorld();
        var data = new TheoryData<string>();
        foreach (var name in g.world.Scenes.Registry.SceneNames) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_drawn_sea_has_a_floating_trigger_level_with_it(string scene)
    {
        using var g = new GameWorld();
        // A scene that starts the analytics logs, from a worker and so at any moment, that this world has no data folder.
        g.ExpectError("analytics unavailable");
        g.world.Scenes.LoadScene(scene);
        g.world.StepFixed();
        var seas = g.world.FindObjectsOfType<MeshRenderer>().Where(m => m.material?.name == "sea").ToList();
        var floats = g.world.FindObjectsOfType<bouyancy>();
        foreach (var surface in seas)
        {
            var p = surface.transform.position;
            // Just under the drawn surface, at its centre and out towards its edge. A surface stretched
            // to the camera's far plane is only the look out there: the water volume goes with the player.
            bool lookOnly = surface.GetComponent<Sandwing.Game.Support.SeaHorizon>() is { follow: true };
            var probes = lookOnly ? new[] { p }
                : new[] { p, p + new Vector3(0.45f * Extent(surface), 0f, 0f), p - new Vector3(0f, 0f, 0.45f * Extent(surface)) };
            foreach (var probe in probes)
                Assert.Contains(floats, b => MathF.Abs(b.waterlevel - p.Y) < 1e-3f && Covers(b, probe - new Vector3(0f, 0.5f, 0f)));
        }
    }

    private static float Extent(MeshRenderer r) => 10f * r.transform.lossyScale.X;

    private static bool Covers(bouyancy b, Vector3 point) =>
        b.GetComponents<Collider>().Any(c => c.isTrigger && Inside(c.bounds, point));

    private static bool Inside((Vector3 min, Vector3 max) box, Vector3 p) =>
        p.X >= box.min.X && p.Y >= box.min.Y && p.Z >= box.min.Z && p.X <= box.max.X && p.Y <= box.max.Y && p.Z <= box.max.Z;

    [Theory]
    [InlineData(10f, false)]
    [InlineData(40f, true)]
    public void In_the_flight_test_an_aircraft_that_reaches_the_sea_ditches_or_is_wrecked(float speed, bool wrecked)
    {
        using var r = new SurfaceRig();
        r.world.Scenes.LoadScene("flighttest");
        var plane = r.world.Find("Propplane")!;
        var rb = plane.GetComponent<Rigidbody>()!;
        int parts = plane.transform.childCount;
        r.world.StepFixed();
        // Off the island's shelf, gliding in at a shallow angle.
        rb.position = new Vector3(0f, 3f, -3000f);
        rb.rotation = Quaternion.Identity;
        rb.angularVelocity = Vector3.Zero;
        rb.velocity = new Vector3(0f, -0.3f * speed, 0.95f * speed);
        r.Run(15f);

        Assert.Equal(wrecked, plane.transform.childCount < parts);
        if (!wrecked)
        {
            Assert.True(plane.activeSelf);
            Assert.True(rb.velocity.Length() < 0.2f, $"still moving at {rb.velocity}");
            Assert.InRange(plane.transform.position.Y, -1.5f, -0.5f);
        }
        else
        {
            Assert.False(plane.activeSelf);
            // The debris sinks with nothing to hold it; what matters is that the aircraft stopped flying at the surface.
            Assert.True(rb.position.Y > -5f, $"flew on under the sea to {rb.position.Y}");
        }
    }
}
