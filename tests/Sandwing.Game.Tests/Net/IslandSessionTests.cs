/*
 * Runs the island for a host and one client and checks that the spawned avatars take over the
 * scene's roles and that a client given a key can board. Start loads the scene on both and steps
 * until the avatars are there; world 0 is the host and world 1 the client. The first test compares
 * references on both devices, while the second moves the car's authority to the client and boards
 * through the pointer.
 */
using System.Numerics;
using Sandwing.Game.Support;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>The shipped island played by a host and a client: the scene's own avatar gives way to the spawned ones.</summary>
public class IslandSessionTests : ShippedSceneNetTests
{
    private static readonly string[] Vehicles = ["Propplane", "Jet", "Helicopter", "AiPlane", "AiPlane2", "Car", "AICar", "MotorBoat", "WorkBoat"];

    private static readonly Action<World> Load = Scene("island");

    private static NetworkConfig Config() => new() { gameVersion = "1.0" };

    private (NetworkManager host, NetworkManager client) Start()
    {
        // The host has to run before the client can join, and the ten steps leave time for
        // connecting and spawning.
        var host = _f.Host(Config(), scene: Load);
        var client = _f.Join(Config(), scene: Load);
        _f.step.Step(10);
        return (host, client);
    }

    [Fact]
    public void Every_device_plays_its_spawned_avatar_and_the_host_holds_every_key()
    {
        var (host, client) = Start();
        // Same order as _f.worlds, so one index d picks the matching manager and world.
        NetworkManager[] nets = [host, client];
        for (int d = 0; d < 2; d++)
        {
            var w = _f.worlds[d];
            var mine = nets[d].localPlayer!.gameObject;
            Assert.Null(w.Find("Avatar"));
            Assert.Equal(2, w.FindGameObjectsWithTag("Player").Length);
            // AvatarOf takes the owner first and the device second, so this is the other player's
            // avatar as device d shows it.
            Assert.True(_f.AvatarOf(1 - d, d).activeInHierarchy, $"device {d} does not see the other player");

            // Everything that followed the scene's avatar now follows this device's own.
            var camera = w.Find("Camera")!;
            Assert.Equal("MainCamera", camera.tag);
            Assert.Same(mine.transform, camera.GetComponent<FollowCamera>()!.targets[0]);
            Assert.Same(mine, w.Find("GameCanvas")!.GetComponent<viaplayer>()!.player);
            Assert.Same(mine, w.Find("Sea")!.GetComponent<bouyancy>()!.putin);
            Assert.Same(mine.transform, w.Find("Minimap Camera")!.GetComponent<minimapfollow>()!.player);
            foreach (var name in Vehicles)
            {
                var v = w.Find(name)!;
                var crew = v.GetComponent<enterexit>()!;
                Assert.Same(mine, crew.player);
                Assert.Same(mine.transform.Find("PlayerCanvas")!.gameObject, crew.playercanvas);
                Assert.Equal(d == 0, v.GetComponent<NetworkIdentity>()!.hasAuthority);
            }
        }
    }

    [Fact]
    public void A_client_given_the_car_key_boards_it_and_vanishes_on_the_host()
    {
        var (host, client) = Start();
        var car = _f.host.Find("Car")!.GetComponent<NetworkIdentity>()!;
        // The host has a local connection as well; Single also fails the test unless exactly one
        // remote client is connected.
        var clientConn = host.connections.Single(c => !c.isLocal);
        // The host holds the key at first, so its authority is taken away before the client gets
        // it.
        car.RemoveClientAuthority();
        Assert.True(car.AssignClientAuthority(clientConn));
        _f.step.Step(5);
        Assert.True(_f.worlds[1].Find("Car")!.GetComponent<NetworkIdentity>()!.hasAuthority);

        // The client walks up to the car's side and points at it.
        var avatar = client.localPlayer!.gameObject;
        var carAt = _f.worlds[1].Find("Car")!.transform.position;
        // Five units out along +X, then turned by -90 degrees about up, which takes +Z to -X and
        // so points the avatar back at the car.
        avatar.transform.position = carAt + new Vector3(5, 0.3f, 0);
        avatar.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        _f.step.Step(2);
        var pointer = avatar.GetComponentInChildren<raycastselect>()!;
        Assert.True(pointer.rider!.activeSelf, "the client's avatar does not see the car");
        pointer.go();
        _f.step.Step(5);
        Assert.False(pointer.nokeywarning!.activeSelf);
        Assert.False(avatar.activeSelf);
        // The client's avatar is hidden on the host too, while the host's own avatar stays visible
        // on the client.
        Assert.False(_f.AvatarOf(1, 0).activeSelf);
        Assert.True(_f.AvatarOf(0, 1).activeSelf);
    }
}
