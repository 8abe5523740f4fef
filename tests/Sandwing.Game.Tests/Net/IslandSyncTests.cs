/*
 * Measures how smoothly and how closely the host shows a vehicle that the client drives. The test
 * hands authority to the client, gets in, holds the gas for 200 steps, records the longest step on
 * either side and the widest gap, and then bounds the host's figures by the driver's.
 */
using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>Vehicles another player drives on the shipped island, as this device shows them.</summary>
public class IslandSyncTests : ShippedSceneNetTests
{
    private static readonly Action<World> Load = Scene("island");

    [Theory]
    [InlineData("MotorBoat")]
    [InlineData("Car")]
    public void A_vehicle_the_client_drives_moves_on_the_host_as_it_does_on_the_client(string vehicle)
    {
        var host = _f.Host(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        var client = _f.Join(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        _f.step.Step(10);
        var id = _f.host.Find(vehicle)!.GetComponent<NetworkIdentity>()!;
        id.RemoveClientAuthority();
        Assert.True(id.AssignClientAuthority(host.connections.Single(c => !c.isLocal)));
        _f.step.Step(5);
        var driven = _f.worlds[1].Find(vehicle)!;
        Assert.True(driven.GetComponent<NetworkIdentity>()!.hasAuthority);
        driven.GetComponent<enterexit>()!.enter();
        _f.worlds[1].Input.SetAxis("gas", 1f);

        var shown = _f.host.Find(vehicle)!.transform;
        Vector3 lastDriven = driven.transform.position, lastShown = shown.position;
        float longestDriven = 0, longestShown = 0, apart = 0;
        for (int i = 0; i < 200; i++)
        {
            _f.step.Step();
            // Arguments are evaluated left to right, so the old position is passed before the
            // assignment inside the call stores the new one.
            longestDriven = MathF.Max(longestDriven, Vector3.Distance(lastDriven, lastDriven = driven.transform.position));
            longestShown = MathF.Max(longestShown, Vector3.Distance(lastShown, lastShown = shown.position));
            // The gap counts from step 51 on, which leaves out the start from rest.
            if (i > 50) apart = MathF.Max(apart, Vector3.Distance(driven.transform.position, shown.position));
        }
        // The bounds below scale with the driver's step, so they would say little about a vehicle
        // that hardly moves.
        Assert.True(longestDriven > 0.1f, $"{vehicle} hardly moved: {longestDriven} m per step");
        // With a longest driver step of 0.5 m, the host's must stay under 0.6 m and the gap under
        // 1.5 m; a copy that stalls and then jumps to catch up fails here.
        Assert.True(longestShown < 1.2f * longestDriven, $"a step of {longestShown} m on the host against the driver's {longestDriven} m");
        // A step of the driver's late, and a step of the host's own.
        Assert.True(apart < 3f * longestDriven, $"{apart} m from where the driver has it");
    }
}
