/*
 * Fires a client's hand gun and a vehicle's gun and follows the result across three devices: the
 * mirror's health, the shooter's casings and sound, and the logged warnings. The tests depend on
 * step counts, because a shot needs a few steps to reach the other devices and a gun must reload
 * before it does damage again.
 */
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Net;

/// <summary>Hand guns and a vehicle gun: the shooter decides the hit, the host passes the damage to every device.</summary>
public class GunTests : MultiplayerTests
{
    /// <summary>
    /// Goes through the car, so it works only while the part is attached; MirrorAt searches the
    /// whole world by name and x position and also finds one that has come off.
    /// </summary>
    private ondamage Mirror(int device) => Car(device, "Car").transform.Find("Mirror")!.GetComponent<ondamage>()!;
    private Transform MirrorAt(int device) => W(device).FindObjectsOfType<Transform>(true).First(t => t.name == "Mirror" && t.position.X is > -1 and < 1);
    private int Casings(int device) => W(device).FindObjectsOfType<SphereCollider>().Count(c => c.gameObject.name == "casing");

    [Fact]
    public void Two_shots_within_the_reload_time_are_both_heard_and_thrown_out_but_damage_once()
    {
        Start();
        // The mirror starts at 25, exactly one shot's damage, so it is raised to 100 to survive:
        // 75 after the first two shots and 50 after the reload.
        for (int d = 0; d < 3; d++) Mirror(d).health = 100;
        Gun(1).shoot();
        Step(10);
        Gun(1).shoot();
        Step(5);
        Assert.Equal(2, Casings(1));
        Assert.Equal(0, Casings(0));   // casings are the shooter's own
        Assert.True(Gun(1).bang!.isPlaying);
        for (int d = 0; d < 3; d++) Assert.Equal(75f, Mirror(d).health);

        Step(50);   // loaded again
        Assert.True(Gun(1).zandleishappy);
        Gun(1).shoot();
        Step(5);
        for (int d = 0; d < 3; d++) Assert.Equal(50f, Mirror(d).health);
        Step(15 * 50);
        Assert.Equal(0, Casings(1));
    }

    [Fact]
    public void A_shot_whose_damage_equals_the_parts_health_breaks_it_off_on_every_device()
    {
        Start();
        Gun(1).shoot();
        Step(5);
        for (int d = 0; d < 3; d++)
        {
            var mirror = MirrorAt(d);
            Assert.Null(mirror.parent);
            Assert.Null(mirror.GetComponent<ondamage>());
            Assert.Same(Car(d, "Car").transform, Car(d, "Car").transform.Find("center")!.parent);
        }
        // A later shot finds no part there and sends nothing.
        Step(60);
        Gun(1).shoot();
        Step(5);
        Assert.Equal(0, Warnings(0, "Cmdtakeshot"));
    }

    [Fact]
    public void A_vehicle_gun_fired_without_its_key_is_heard_but_sends_nothing_until_the_key_is_given()
    {
        Start();
        var nose = Car(1, "Van").GetComponentInChildren<gun>()!;
        nose.shoot();
        Step(5);
        Assert.True(nose.bang!.isPlaying);
        for (int d = 0; d < 3; d++) Assert.Equal(25f, Mirror(d).health);
        // No refusal on either side means that the gun checked for the key itself and sent no
        // call.
        Assert.Equal(0, Warnings(0, "refused"));
        Assert.Equal(0, Warnings(1, "refused"));

        // Three presses move the host's choice on to the Van, with a step after each for the
        // answer to arrive.
        Keys(0).selectkey(); Step();
        Keys(0).selectkey(); Step();
        Keys(0).selectkey(); Step();
        Assert.Equal("Van", Keys(0).keyname!.text);
        Aim(0, Avatar(1, 0).transform.position);
        Keys(0).transferkey();
        // The wait covers the key's transfer and gives the gun time to load again after its first
        // shot.
        Step(60);
        nose.shoot();
        Step(5);
        for (int d = 0; d < 3; d++) Assert.Null(MirrorAt(d).parent);
    }
}
