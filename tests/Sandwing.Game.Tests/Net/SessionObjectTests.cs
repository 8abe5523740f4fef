/*
 * Starts a host and one client on the multiplayer scene and calls the session object's menu
 * operations on the client, then compares what each device holds. Device 0 is the host and device
 * 1 the client; changes that must cross between them need a step before they are checked. The last
 * test builds the same scene in a plain game world with no session, to show which parts of the
 * start-up depend on one.
 */
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>The session object's menu operations and the bindings' edges, on the multiplayer scene.</summary>
public class SessionObjectTests : MultiplayerTests
{
    private assignplayertohud Session(int device) => W(device).Find("Session")!.GetComponent<assignplayertohud>()!;

    [Fact]
    public void Play_after_turning_every_vehicle_off_drops_only_the_networked_ones_left_off_and_only_here()
    {
        Start(secondClient: false);
        var plain = GameObject.Create(W(1), "Trailer", new System.Numerics.Vector3(20, 1, 20));
        var s = Session(1);
        // The list is extended on the client alone, so one vehicle without a network identity goes
        // through the same switch-off as the networked ones.
        s.vehicles = [.. s.vehicles, plain];
        s.turnoffallvehicle();
        Assert.All(s.vehicles, v => Assert.False(v!.activeSelf));
        // Car is the one networked vehicle switched on again before play, so it must survive while
        // Truck and Van, still off, are dropped.
        Car(1, "Car").SetActive(true);
        plain.SetActive(true);
        plain.SetActive(false);   // off, but no identity: kept
        s.Play();
        Step();
        Assert.NotNull(W(1).Find("Car"));
        Assert.Null(W(1).Find("Truck"));
        Assert.Null(W(1).Find("Van"));
        // Trailer is inactive here and still found, so a null from Find above means the object is
        // gone, not merely off.
        Assert.NotNull(W(1).Find("Trailer"));
        Assert.NotNull(W(0).Find("Truck"));   // the host keeps its own
    }

    [Fact]
    public void Enableplayercanvas_switches_the_local_avatars_own_canvas()
    {
        Start(secondClient: false);
        var canvas = Local(1).GetComponentInChildren<Canvas>()!;
        Session(1).enableplayercanvas(false);
        Assert.False(canvas.enabled);
        Assert.Same(canvas, Session(1).localplayercanvas);
        Session(1).enableplayercanvas(true);
        Assert.True(canvas.enabled);
    }

    [Fact]
    public void A_crew_record_that_names_an_avatar_keeps_it_and_an_empty_one_gets_the_local_avatar()
    {
        GameObject? named = null;
        void Scene(World w)
        {
            MultiplayerScene.Build(w);
            named = GameObject.Create(w, "Mannequin", new System.Numerics.Vector3(30, 1, 30));
            // The record is filled while the scene is built, before the session binds avatars;
            // Car's stays empty for comparison.
            w.Find("Van")!.GetComponent<enterexit>()!.player = named;
        }
        hostNet = f.Host(MultiplayerScene.Config(), scene: Scene);
        // Both devices run the same builder and overwrite named. The client joins last, so named
        // ends as the client's mannequin, which is the one the check on device 1 needs.
        aNet = f.Join(MultiplayerScene.Config(), scene: Scene);
        Step(3);
        Assert.Same(named, Car(1, "Van").GetComponent<enterexit>()!.player);
        Assert.Same(Local(1), Car(1, "Car").GetComponent<enterexit>()!.player);
    }

    [Fact]
    public void Without_a_session_the_bindings_and_the_avatar_setup_change_nothing()
    {
        var rig = new GameWorld();
        using var _ = rig;
        var w = rig.world;
        MultiplayerScene.Build(w);
        var avatar = w.Instantiate(w.Templates.transform.Find("mpavatar")!.gameObject);
        for (int i = 0; i < 3; i++) w.Frame(0.02f);
        Assert.True(avatar.GetComponentInChildren<raycastselect>()!.enabled);
        Assert.True(avatar.GetComponent<gun>()!.enabled);
        Assert.Null(w.Find("Car")!.GetComponent<enterexit>()!.player);
        Assert.False(w.Find("GameCanvas")!.GetComponent<viaplayer>()!.enabled);
        Assert.False(w.Find("Menu")!.activeSelf);   // the menus still close when play starts
        Assert.Null(w.GetService<NetworkManager>());
    }
}
