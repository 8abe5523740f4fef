using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

[Collection(AllocationCollection.Name)]
public class SkidAllocationTests
{
    private const string Scene = """
        { "objects": [
          { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [3000, 1, 3000] } ] },
          { "template": "car", "name": "Warm", "position": [-600, 0.1, -600] },
          { "template": "car", "name": "Fresh", "position": [600, 0.1, 600] } ] }
        """;

    /// <summary>Full throttle up to speed, then a hand-brake turn until the car has all but stopped.</summary>
    private static void HandbrakeTurn(SurfaceRig r, Rigidbody car, float steer, Action? everyFrame = null)
    {
        r.input.SetAxis("handbrake", 0f);
        r.input.SetAxis("drift", 0f);
        r.input.SetAxis("gas", 1f);
        for (int i = 0; i < 400 && car.velocity.Length() < 22f; i++) { r.world.Frame(r.dt); everyFrame?.Invoke(); }
        r.input.SetAxis("gas", 0f);
        r.input.SetAxis("handbrake", 1f);
        r.input.SetAxis("drift", steer);
        for (int i = 0; i < 250 && car.velocity.Length() > 3f; i++) { r.world.Frame(r.dt); everyFrame?.Invoke(); }
    }

    [Fact]
    public void A_car_that_never_skidded_before_skids_through_many_hand_brake_turns_allocating_nothing()
    {
        using var r = new SurfaceRig();
        r.LoadScene("skids", Scene);
        var warm = r.world.Find("Warm")!;
        var fresh = r.world.Find("Fresh")!;
        var warmBody = warm.GetComponent<Rigidbody>()!;
        var freshBody = fresh.GetComponent<Rigidbody>()!;
        var freshWheels = fresh.GetComponentsInChildren<WheelEffects>();
        // Only one car hears the driver at a time; the other stands with its hand brake on.
        fresh.GetComponent<CarUserControl>()!.enabled = false;
        r.Run(1f);

        // The other car runs every path once (first calls, the world's holder), and skids past the
        // trails a wheel keeps, so reuse is no longer new.
        for (int i = 0; i < 12; i++) HandbrakeTurn(r, warmBody, i % 2 == 0 ? 1f : -1f);
        warm.GetComponent<CarUserControl>()!.enabled = false;
        fresh.GetComponent<CarUserControl>()!.enabled = true;
        // It gets going gently, without a slip, so its first skid is a measured one; up to a speed its
        // read-out shows in two figures, as all later ones do.
        var smoke = fresh.GetComponentInChildren<ParticleSystem>()!;
        r.input.SetAxis("handbrake", 0f);
        r.input.SetAxis("drift", 0f);
        r.input.SetAxis("gas", 0.3f);
        for (int i = 0; i < 1000 && freshBody.velocity.Length() < 12f; i++)
        {
            r.world.Frame(r.dt);
            Assert.All(freshWheels, e => Assert.False(e.skidding));
        }
        Assert.Equal(0, smoke.particleCount);
        Assert.True(freshBody.velocity.Length() >= 12f, $"only {freshBody.velocity.Length()} m/s");

        int skids = 0;
        var was = new bool[freshWheels.Length];
        int longest = 0;
        void Watch()
        {
            for (int i = 0; i < freshWheels.Length; i++)
            {
                if (freshWheels[i].skidding && !was[i]) skids++;
                was[i] = freshWheels[i].skidding;
                if (freshWheels[i].m_SkidTrail != null)
                    longest = Math.Max(longest, freshWheels[i].m_SkidTrail!.GetComponent<TrailRenderer>()!.positionCount);
            }
        }
        Action watch = Watch;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 12; i++) HandbrakeTurn(r, freshBody, i % 2 == 0 ? 1f : -1f, watch);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The fixture must really skid: more skids than a wheel keeps trails, and ribbons longer than a first room.
        Assert.True(skids > 4 * WheelEffects.TrailPool, $"only {skids} skids");
        Assert.True(longest > 32, $"longest ribbon {longest} points");
        Assert.True(Vector3.Distance(fresh.transform.position, new Vector3(600, 0, 600)) > 50f, "the fresh car never drove");
        Assert.Equal(0, bytes);
    }
}
