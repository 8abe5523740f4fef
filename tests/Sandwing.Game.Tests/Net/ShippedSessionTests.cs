using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>The shipped multiplayer test scene and its networked templates, with a host and two clients.</summary>
public class ShippedSessionTests : ShippedSceneNetTests
{
    private static readonly Action<World> Load = Scene("mpnet");

    [Fact]
    public void Keys_shots_and_seats_reach_every_device_in_the_shipped_scene()
    {
        var host = _f.Host(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        var a = _f.Join(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        var f3 = _f.Join(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        _f.step.Step(30);
        for (int d = 0; d < 3; d++)
        {
            Assert.Equal(d == 0, _f.worlds[d].Find("Car")!.GetComponent<NetworkIdentity>()!.hasAuthority);
            Assert.False(_f.worlds[d].Find("Menu")!.activeSelf);
            Assert.Equal(3, _f.worlds[d].FindGameObjectsWithTag("Player").Length);
            Assert.False(_f.AvatarOf((d + 1) % 3, d).GetComponent<playermovement>()!.enabled);
            Assert.True(_f.AvatarOf(d, d).GetComponent<playermovement>()!.enabled);
        }

        // The second client's hand gun hits a part of the host's car, which comes off on every device.
        var shooter = f3.localPlayer!.GetComponent<gun>()!;
        var aim = shooter.guntransform!;
        Assert.True(_f.worlds[2].Physics.Raycast(aim.position, aim.TransformDirection(shooter.direction), out var hit));
        var part = hit.collider.GetComponent<ondamage>()!;
        Assert.Same(_f.worlds[2].Find("Car")!.transform, part.transform.parent);
        string name = part.name;
        float health = part.health;
        for (int shot = 0; shot * shooter.damage < health; shot++)
        {
            shooter.shoot();
            _f.step.Step(30);
        }
        for (int d = 0; d < 3; d++) Assert.Null(_f.worlds[d].Find("Car/" + name));

        // The host gives the car's key to the first client, whose avatar it faces.
        var hostKeys = host.localPlayer!.GetComponent<keyselector>()!;
        hostKeys.selectkey();
        _f.step.Step(3);
        Assert.Equal("Car", hostKeys.keyname!.text);
        Assert.True(hostKeys.rayselect!.key!.activeSelf, "the host's avatar does not face the first client's");
        hostKeys.transferkey();
        _f.step.Step(3);
        Assert.True(_f.worlds[1].Find("Car")!.GetComponent<NetworkIdentity>()!.hasAuthority);

        var pointer = a.localPlayer!.GetComponentInChildren<raycastselect>()!;
        Assert.True(pointer.rider!.activeSelf, "the first client's avatar does not see the car ahead");
        pointer.go();
        _f.step.Step(5);
        for (int d = 0; d < 3; d++) Assert.False(_f.AvatarOf(1, d).activeSelf);
        Assert.True(_f.AvatarOf(0, 2).activeSelf);

        // Driven from the first client, the car moves on the other devices without jumps: no step of
        // their copy goes much further than the driver's own fastest step.
        _f.worlds[1].Input.SetAxis("gas", 1);
        var last = new System.Numerics.Vector3[3];
        var longest = new float[3];
        for (int d = 0; d < 3; d++) last[d] = _f.worlds[d].Find("Car")!.transform.position;
        for (int i = 0; i < 100; i++)
        {
            _f.step.Step(1);
            for (int d = 0; d < 3; d++)
            {
                var now = _f.worlds[d].Find("Car")!.transform.position;
                longest[d] = MathF.Max(longest[d], System.Numerics.Vector3.Distance(now, last[d]));
                last[d] = now;
            }
        }
        Assert.True(longest[1] > 0.05f, $"the car hardly moved: {longest[1]} m per step");
        for (int d = 0; d < 3; d += 2) Assert.True(longest[d] < 1.5f * longest[1], $"device {d}: a step of {longest[d]} m against the driver's {longest[1]} m");
        var car = _f.worlds[1].Find("Car")!.transform.position;
        Assert.True(car.Z > 14, $"the car did not drive off: {car}");
        for (int d = 0; d < 3; d += 2)
            Assert.True(System.Numerics.Vector3.Distance(car, _f.worlds[d].Find("Car")!.transform.position) < 1.5f);
    }
}
