using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>The shipped multiplayer test scene and its networked templates, with a host and two clients.</summary>
public class ShippedSessionTests : IDisposable
{
    private readonly NetFixture _f = new() { makeRig = () => new GameWorld() };

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _f.Dispose();
    }

    private static void Load(World w)
    {
        w.Scenes.Registry = new SceneRegistry(ContentFolder.Find());
        w.Scenes.LoadScene("mpnet");
    }

    [Fact]
    public void Keys_shots_and_seats_reach_every_device_in_the_shipped_scene()
    {
        var host = _f.Host(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        var a = _f.Join(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        _f.Join(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        _f.step.Step(30);
        for (int d = 0; d < 3; d++)
        {
            Assert.Equal(d == 0, _f.worlds[d].Find("Car")!.GetComponent<NetworkIdentity>()!.hasAuthority);
            Assert.False(_f.worlds[d].Find("Menu")!.activeSelf);
            Assert.Equal(3, _f.worlds[d].FindGameObjectsWithTag("Player").Length);
            Assert.False(_f.AvatarOf((d + 1) % 3, d).GetComponent<playermovement>()!.enabled);
            Assert.True(_f.AvatarOf(d, d).GetComponent<playermovement>()!.enabled);
        }

        // The host's hand gun hits a part of the car, which comes off on every device.
        var gun = host.localPlayer!.GetComponent<gun>()!;
        var aim = gun.guntransform!;
        Assert.True(_f.host.Physics.Raycast(aim.position, aim.TransformDirection(gun.direction), out var hit));
        var part = hit.collider.GetComponent<ondamage>()!;
        string name = part.name;
        part.health = gun.damage;
        for (int d = 1; d < 3; d++) _f.worlds[d].Find("Car/" + name)!.GetComponent<ondamage>()!.health = gun.damage;
        gun.shoot();
        _f.step.Step(5);
        for (int d = 0; d < 3; d++) Assert.Null(_f.worlds[d].Find("Car/" + name));

        var pointer = host.localPlayer!.GetComponentInChildren<raycastselect>()!;
        Assert.True(pointer.rider!.activeSelf, "the host's avatar does not see the car ahead");
        pointer.go();
        _f.step.Step(5);
        for (int d = 0; d < 3; d++) Assert.False(_f.AvatarOf(0, d).activeSelf);
        Assert.True(_f.AvatarOf(1, 2).activeSelf);

        var client = a.localPlayer!.GetComponent<keyselector>()!;
        client.selectkey();
        _f.step.Step(3);
        Assert.Equal("U HAVE\nNO KEY", client.keyname!.text);
    }
}
