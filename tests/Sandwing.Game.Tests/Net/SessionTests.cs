/*
 * Runs a host (device 0) and two clients (devices 1 and 2) through boarding, choosing keys, giving
 * them away and leaving. Holding a vehicle's key means having network authority over its identity,
 * and the host player starts with all three. An action is taken on one device through its pointer
 * or key selector, a step carries it to the others, and the checks then compare the copies on each
 * device. ChooseKey and Give wrap the sequence of choosing, aiming and transferring that the
 * hand-over tests share.
 */
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>Session start, seats, keys and their hand-over, with a host and two clients in lockstep.</summary>
public class SessionTests : MultiplayerTests
{
    [Fact]
    public void At_session_start_the_host_player_holds_every_key_and_each_device_binds_its_own_avatar()
    {
        Start();
        for (int d = 0; d < 3; d++)
        {
            foreach (var name in MultiplayerScene.Cars)
            {
                // True on the host and false on both clients, for each car: authority is judged by
                // each device for itself.
                Assert.Equal(d == 0, CarId(d, name).hasAuthority);
                var car = Car(d, name);
                Assert.Same(Local(d), car.GetComponent<enterexit>()!.player);
                Assert.Same(Local(d), car.GetComponent<crash>()!.putin);
            }
            var canvas = W(d).Find("GameCanvas")!;
            Assert.Same(Local(d), canvas.GetComponent<viaplayer>()!.player);
            Assert.True(canvas.GetComponent<navhudinput>()!.enabled);
            Assert.Same(Local(d), W(d).Find("Sea")!.GetComponent<bouyancy>()!.putin);
            Assert.False(W(d).Find("Menu")!.activeSelf);
            // Only the device's own avatar points, picks keys and shoots.
            for (int owner = 0; owner < 3; owner++)
            {
                // The avatar of player owner as device d sees it, so the nine combinations hold
                // three own avatars and six remote copies.
                var avatar = Avatar(owner, d);
                Assert.Equal(owner == d, avatar.GetComponentInChildren<raycastselect>()!.enabled);
                Assert.Equal(owner == d, avatar.GetComponent<gun>()!.enabled);
                Assert.Equal(owner == d, avatar.GetComponentInChildren<Canvas>()!.enabled);
            }
        }
        var host = hostNet.localConnection!;
        // The order counts as well as the content: the avatar comes first and the cars follow as
        // Truck, Car, Van. The key list steps through its entries in this order.
        Assert.Equal(["mpavatar", "Truck", "Car", "Van"], host.clientOwnedObjects.Select(o => o.name));
        // A remote connection starts with its own avatar and nothing else, which is why a client's
        // key list has no car to offer.
        Assert.All(hostNet.connections.Where(c => !c.isLocal), c => Assert.Equal([c.identity!], c.clientOwnedObjects));
    }

    [Fact]
    public void Boarding_hides_the_avatar_on_every_device_and_leaving_shows_it_again()
    {
        Start();
        Pointer(0).go();   // the host faces the Truck, whose key it holds
        Step();
        Assert.Same(Car(0, "Truck").transform, Local(0).transform.parent);
        for (int d = 0; d < 3; d++) Assert.False(Avatar(0, d).activeSelf, $"device {d} still shows the host's avatar");
        // The two clients' avatars stay visible, so the hiding applies to the one who boarded and
        // not to all players.
        Assert.True(Avatar(1, 0).activeSelf && Avatar(2, 0).activeSelf);

        Car(0, "Truck").GetComponent<enterexit>()!.exit();
        Step();
        for (int d = 0; d < 3; d++) Assert.True(Avatar(0, d).activeSelf, $"device {d} still hides the host's avatar");
        Assert.Null(Local(0).transform.parent);
    }

    [Fact]
    public void Boarding_without_the_key_warns_and_enters_nothing_anywhere()
    {
        Start();
        Pointer(1).go();   // the first client faces the Car, which is the host's
        Step();
        Assert.True(Pointer(1).nokeywarning!.activeSelf);
        Assert.Null(Local(1).transform.parent);
        for (int d = 0; d < 3; d++) Assert.True(Avatar(1, d).activeSelf);
        Assert.False(Car(1, "Car").GetComponent<ParkedDriver>()!.enabled);
        // The client's own pointer stops the attempt, so the host has no refused seat command to
        // log.
        Assert.Equal(0, Warnings(0, "Cmdsetactiveplayer"));
    }

    [Fact]
    public void The_key_list_steps_through_the_players_keys_and_reaches_only_the_asker()
    {
        Start();
        var seen = new List<string>();
        for (int press = 0; press < 5; press++)
        {
            // The list has four entries, avatar, Truck, Car, Van, with the index at 0. Presses
            // move it to 1, 2, 3, back to 0 and then to 1. The avatar at 0 is no key, so the
            // fourth press shows the prompt text instead of a name.
            Keys(0).selectkey();
            Step();
            seen.Add(Keys(0).keyname!.text);
        }
        // The avatar comes first in the host's list; the index moves before it is used.
        Assert.Equal(["Truck", "Car", "Van", "SELECT\nKEY", "Truck"], seen);
        Assert.Same(CarId(0, "Truck"), Keys(0).currentkey);
        // The choice belongs to the device that asked: the copies of the host's avatar on the
        // clients keep index 0, no current key and the prompt.
        for (int d = 1; d < 3; d++)
        {
            var hostsOnThisDevice = Avatar(0, d).GetComponent<keyselector>()!;
            Assert.Equal(0, hostsOnThisDevice.ind);
            Assert.Null(hostsOnThisDevice.currentkey);
            Assert.Equal("SELECT\nKEY", hostsOnThisDevice.keyname!.text);
        }

        Keys(1).selectkey();
        Step();
        // With the avatar as its single entry the index comes back to 0, so the current key is the
        // client's own avatar and the text says that there is no key.
        Assert.Equal("U HAVE\nNO KEY", Keys(1).keyname!.text);
        Assert.Same(N(1).localPlayer, Keys(1).currentkey);
        Keys(1).transferkey();    // the avatar itself is never given away
        Step();
        // The transfer is dropped on the client before a command is sent, so the host refuses
        // nothing, and the label still returns to the prompt.
        Assert.Equal(0, Warnings(0, "Cmdchangeowner"));
        Assert.Equal("SELECT\nKEY", Keys(1).keyname!.text);
    }

    /// <summary>The host steps its key choice to <paramref name="name"/>.</summary>
    private void ChooseKey(int device, string name)
    {
        // Steps after each press, because the answer has to come back from the host before
        // currentkey can be read. Six presses are more than one round of the four-entry list; a
        // key already chosen needs none, and one not held ends in the failed check below.
        for (int press = 0; press < 6 && Keys(device).currentkey?.name != name; press++)
        {
            Keys(device).selectkey();
            Step();
        }
        Assert.Equal(name, Keys(device).currentkey?.name);
    }

    /// <summary>Device <paramref name="from"/> gives its key of <paramref name="car"/> to player <paramref name="to"/>'s avatar.</summary>
    protected void Give(int from, string car, int to)
    {
        // Choosing comes first because it runs steps; the aim is then taken from the receiver's
        // position as the giver sees it just before the transfer.
        ChooseKey(from, car);
        Aim(from, Avatar(to, from).transform.position);
        Keys(from).transferkey();
        Step();
    }

    [Fact]
    public void A_given_key_moves_to_the_receiver_who_can_then_board_and_is_hidden_everywhere()
    {
        Start();
        Give(0, "Car", 1);
        Assert.Equal("SELECT\nKEY", Keys(0).keyname!.text);
        Assert.True(CarId(1, "Car").hasAuthority);
        Assert.False(CarId(0, "Car").hasAuthority);
        Assert.False(CarId(2, "Car").hasAuthority);
        // Both connections are read on the host, so they can be compared as the same object.
        var receiver = Avatar(1, 0).GetComponent<NetworkIdentity>()!.connectionToClient;
        Assert.NotNull(receiver);
        Assert.Same(receiver, CarId(0, "Car").connectionToClient);

        // The first client faces the Car from the start, so the press that only warned without the
        // key now boards it.
        Pointer(1).go();
        Step();
        Assert.False(Pointer(1).nokeywarning!.activeSelf);
        Assert.True(Car(1, "Car").GetComponent<ParkedDriver>()!.enabled);
        for (int d = 0; d < 3; d++) Assert.False(Avatar(1, d).activeSelf);

        // The host no longer holds it: its attempt to board warns.
        Aim(0, Car(0, "Car").transform.position);
        Pointer(0).go();
        // Checked with no step after the press: the warning comes from the host's own device, not
        // from an answer over the network.
        Assert.True(Pointer(0).nokeywarning!.activeSelf);
        Assert.Null(Local(0).transform.parent);
    }

    [Fact]
    public void Only_the_holder_of_a_key_can_give_it_on()
    {
        Start();
        Give(0, "Van", 2);
        Assert.True(CarId(2, "Van").hasAuthority);

        // The host no longer holds it; its command is refused on arrival and nothing moves.
        Aim(0, Avatar(1, 0).transform.position);
        // Give would first look for Van in the host's list and fail there. Calling givekey
        // directly sends the command for a key not held, so the check on arrival is what gets
        // tested.
        Pointer(0).givekey(CarId(0, "Van"));
        Step();
        Assert.True(CarId(2, "Van").hasAuthority);
        Assert.False(CarId(1, "Van").hasAuthority);
        Assert.Equal(1, Warnings(0, "Cmdchangeowner refused: the sender does not hold the key of Van"));

        // The holder passes it on.
        Give(2, "Van", 1);
        Assert.True(CarId(1, "Van").hasAuthority);
        Assert.False(CarId(2, "Van").hasAuthority);
    }

    [Fact]
    public void A_client_that_leaves_while_aboard_frees_the_seat_and_its_keys_go_back_to_the_host_player()
    {
        Start();
        Give(0, "Car", 1);
        // One key is for the car the client sits in and the other is merely held, so both kinds
        // must return.
        Give(0, "Van", 1);
        Pointer(1).go();
        Step();
        Assert.False(Avatar(1, 2).activeSelf);
        // Read before the stop, while the client still has a local player; the id is then used to
        // look for the avatar on the devices that remain.
        uint gone = N(1).localPlayer!.netId;

        N(1).Stop();
        Step(5);
        Assert.Null(N(0).Find(gone));
        Assert.Null(N(2).Find(gone));
        // The host's avatar and the second client's are left; the leaver's is gone although it was
        // hidden in the car.
        Assert.Equal(2, W(2).FindGameObjectsWithTag("Player").Length);
        Assert.True(CarId(0, "Car").hasAuthority && CarId(0, "Van").hasAuthority);

        // The host's player boards the car the leaver sat in, and every device still there sees it.
        Aim(0, Car(0, "Car").transform.position);
        // Boarding works only if the seat was freed along with the key.
        Pointer(0).go();
        Step();
        Assert.Same(Car(0, "Car").transform, Local(0).transform.parent);
        Assert.False(Avatar(0, 2).activeSelf);
    }

    [Fact]
    public void A_key_given_to_a_player_who_then_leaves_returns_to_the_host_player()
    {
        Start();
        Give(0, "Truck", 2);
        Assert.True(CarId(2, "Truck").hasAuthority);
        N(2).Stop();
        Step(5);
        Assert.True(CarId(0, "Truck").hasAuthority);
        Assert.False(CarId(1, "Truck").hasAuthority);
        // Choosing Truck left the index at 1. The returned key joins the end of the list, now
        // avatar, Car, Van, Truck, so the first press reaches Van at 2 and the second reaches
        // Truck at 3.
        Keys(0).selectkey();
        Step();
        Keys(0).selectkey();
        Step();
        Assert.Equal("Truck", Keys(0).keyname!.text);   // back in the host's list, after the keys it kept
    }
}
