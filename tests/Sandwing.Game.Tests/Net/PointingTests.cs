/*
 * Checks what a walking avatar's pointer shows and does for the thing it looks at: boarding, ramps
 * and giving a key. PointRig builds a world with the avatar, its controls and vehicles on demand;
 * a test aims, runs a frame so that the pointer refreshes its target and controls, then calls go,
 * ramp or selectramps and reads the result. The control methods act on what the last frame saw, so
 * a frame has to come between aiming and pressing. The networked test uses the same rig as a
 * host's world, where a vehicle's key is client authority over it.
 */
using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>A walking avatar whose pointer looks along +z, its walking controls, and things to point at.</summary>
public sealed class PointRig : GameWorld
{
    public readonly GameObject avatar, pointer;
    public readonly raycastselect select;
    public readonly GameObject rider, ramper, rampselector, key, warning;
    public readonly Text rampname, toride;

    public PointRig()
    {
        avatar = GameObject.Create(world, "Avatar", new Vector3(0, 1, 0));
        avatar.tag = "Player";
        avatar.AddComponent<Rigidbody>().isKinematic = true;
        avatar.AddComponent<CapsuleCollider>();   // the ray starts inside it and so never sees it
        pointer = new GameObject(world, "Pointer", avatar.transform);
        // The canvas is not a child of the avatar, so hiding the avatar on boarding does not by
        // itself hide the controls.
        var canvas = new GameObject(world, "PlayerCanvas");
        GameObject Control(string name) => new(world, name, canvas.transform);
        rider = Control("Board");
        ramper = Control("Ramp");
        rampselector = Control("NextRamp");
        key = Control("GiveKey");
        warning = Control("NoKey");
        // Starts hidden, so a test that finds it active knows that go raised it.
        warning.SetActive(false);
        rampname = Control("RampName").AddComponent<Text>();
        toride = Control("VehicleName").AddComponent<Text>();
        select = pointer.AddComponent<raycastselect>();
        select.rider = rider;
        select.ramper = ramper;
        select.rampselector = rampselector;
        select.rampname = rampname;
        select.key = key;
        select.nokeywarning = warning;
        select.toride = toride;
    }

    /// <summary>
    /// A vehicle <paramref name="along"/> metres ahead on the x axis <paramref name="x"/>: a body at
    /// its root with the hull collider on a child, and <paramref name="ramps"/> ramps on children.
    /// </summary>
    public GameObject Vehicle(string name, float x = 0f, int ramps = 0, bool crewOnRoot = true, float along = 10f)
    {
        // The root sits at the pointer's height of 1, so with x = 0 the untouched pointer looks
        // straight at it. The hull is 4 long, which puts its near face at z = 8 for the default
        // distance.
        var root = GameObject.Create(world, name, new Vector3(x, 1, along));
        root.tag = "vehicle";
        root.AddComponent<Rigidbody>().isKinematic = true;
        var hull = new GameObject(world, "Hull", root.transform);
        hull.AddComponent<BoxCollider>().size = new Vector3(2, 2, 4);
        // With crewOnRoot false the crew record moves to a child, which the pointer still finds
        // but go does not board.
        var crewAt = crewOnRoot ? root : new GameObject(world, "Cabin", root.transform);
        crewAt.AddComponent<enterexit>();
        // Names count from 1 while rampindex counts from 0, so "ramp 4" is index 3.
        for (int i = 1; i <= ramps; i++) Ramp(root, $"{name} ramp {i}");
        return root;
    }

    /// <summary>Completes a vehicle's crew record as a car's, so that boarding it runs through.</summary>
    public void Crew(GameObject vehicle)
    {
        // Needs a vehicle built with its crew record on the root; one with a Cabin gives null
        // here.
        var crew = vehicle.GetComponent<enterexit>()!;
        crew.player = avatar;
        crew.car = true;
        var cam = new GameObject(world, "Cam", vehicle.transform);
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        cam.SetActive(false);
        crew.cam = cam;
        var gameCanvas = new GameObject(world, "GameCanvas");
        gameCanvas.AddComponent<viaplayer>().player = avatar;
        crew.HUD = [new GameObject(world, "Hud", gameCanvas.transform)];
        crew.exicator = new GameObject(world, "Exit", gameCanvas.transform);
        // Takes the parent of a control, which is the PlayerCanvas made in the constructor.
        crew.playercanvas = rider.transform.parent!.gameObject;
        var driver = vehicle.AddComponent<CarUserControl>();
        driver.enabled = false;
        crew.carscript = driver;
    }

    /// <summary>
    /// The animator's "lowered" flag is what the tests read to tell an open ramp from a closed one.
    /// </summary>
    public ramp Ramp(GameObject on, string name)
    {
        var door = new GameObject(world, "Door", on.transform);
        door.AddComponent<Animator>().parameters =
            [new AnimatorParameter { name = "lowered", type = AnimatorParameterType.Bool }];
        var r = door.AddComponent<ramp>();
        r.rampname = name;
        return r;
    }

    /// <summary>Turns the pointer towards a point.</summary>
    public void Aim(Vector3 at)
    {
        // Turning alone changes nothing on the controls; the frame that follows casts the ray
        // again.
        pointer.transform.LookAt(at);
        Frame();
    }

    public void Frame() => world.Frame(0.02f);
}

public class PointingTests : RigTests
{
    private PointRig Rig() => Track(new PointRig());

    [Fact]
    public void Pointing_at_a_vehicle_shows_the_board_control_with_the_bodys_object_name()
    {
        var p = Rig();
        p.Vehicle("Propeller", ramps: 1);
        p.Frame();
        Assert.True(p.rider.activeSelf);
        Assert.Equal("Propeller", p.toride.text);   // the body's object, not the hull that was hit
        Assert.True(p.ramper.activeSelf);
        Assert.False(p.key.activeSelf);
    }

    [Fact]
    public void One_ramp_shows_no_next_ramp_control_and_selectramps_keeps_the_first()
    {
        var p = Rig();
        p.Vehicle("Boat", ramps: 1);
        p.Frame();
        Assert.True(p.ramper.activeSelf);
        Assert.False(p.rampselector.activeSelf);
        Assert.Equal("Boat ramp 1", p.rampname.text);
        // With a single ramp the next index wraps straight back to 0.
        p.select.selectramps();
        Assert.Equal(0, p.select.rampindex);
    }

    [Fact]
    public void The_fourth_of_four_ramps_becomes_the_first_on_an_object_with_three()
    {
        var p = Rig();
        p.Vehicle("Four", x: -10f, ramps: 4);
        p.Vehicle("Three", x: 10f, ramps: 3);
        p.Aim(new Vector3(-10, 1, 10));
        // Three presses go 0, 1, 2, 3. The label catches up in the frame after them.
        for (int i = 0; i < 3; i++) p.select.selectramps();
        p.Frame();
        Assert.Equal(3, p.select.rampindex);
        Assert.Equal("Four ramp 4", p.rampname.text);
        Assert.True(p.rampselector.activeSelf);

        // Index 3 is past the end of an object whose last index is 2, so the frame run by Aim must
        // bring it back to 0 before the label is read.
        p.Aim(new Vector3(10, 1, 10));
        Assert.Equal(0, p.select.rampindex);
        Assert.Equal("Three ramp 1", p.rampname.text);

        p.select.selectramps();
        p.select.selectramps();
        p.select.selectramps();
        Assert.Equal(0, p.select.rampindex);   // wraps after the third
    }

    [Fact]
    public void Ramp_twice_opens_and_closes_the_chosen_ramp_only()
    {
        var p = Rig();
        var v = p.Vehicle("Truck", ramps: 2);
        var doors = v.GetComponentsInChildren<ramp>();
        p.Frame();
        // Moves the choice from index 0 to 1, so the second door has to move and the first must
        // stay shut.
        p.select.selectramps();
        p.select.ramp();
        Assert.True(doors[1].belly!.GetBool("lowered"));
        Assert.False(doors[0].belly!.GetBool("lowered"));
        p.select.ramp();
        Assert.False(doors[1].belly!.GetBool("lowered"));
    }

    [Fact]
    public void Only_active_descendants_count()
    {
        var p = Rig();
        var v = p.Vehicle("Van", crewOnRoot: false);
        // The hull is still hit, but both the crew record and the ramp now sit on inactive
        // objects, so no control may appear.
        v.transform.Find("Cabin")!.gameObject.SetActive(false);
        p.Ramp(v, "hidden").gameObject.SetActive(false);
        p.Frame();
        Assert.False(p.rider.activeSelf);
        Assert.False(p.ramper.activeSelf);
        Assert.False(p.rampselector.activeSelf);
    }

    [Fact]
    public void A_crew_record_on_a_child_shows_the_board_control_but_go_stops_there()
    {
        var p = Rig();
        var v = p.Vehicle("Jet", crewOnRoot: false);
        v.AddComponent<NetworkIdentity>();   // no key held here: a boarding attempt would warn
        p.Frame();
        Assert.True(p.rider.activeSelf);
        Assert.Equal("Jet", p.toride.text);
        // The vehicle has an identity and no key, so reaching the key check would show the
        // warning. A hidden warning proves that go returned before it.
        p.select.go();
        Assert.False(p.warning.activeSelf);
    }

    [Fact]
    public void Go_without_the_key_of_a_networked_vehicle_shows_the_warning()
    {
        var p = Rig();
        var v = p.Vehicle("Jet");
        v.AddComponent<NetworkIdentity>();
        p.Frame();
        p.select.go();
        Assert.True(p.warning.activeSelf);
        // The warning stays until a control hides it.
        p.Frame();
        Assert.True(p.warning.activeSelf);
    }

    [Fact]
    public void Pointing_at_nothing_hides_rider_ramper_and_key_and_does_nothing()
    {
        var p = Rig();
        p.Vehicle("Truck", ramps: 2);
        // Stands behind the avatar, out of the first frame's view. The pointer component on its
        // child marks it as another avatar, and is disabled so that it does no pointing of its
        // own.
        var other = GameObject.Create(p.world, "Friend", new Vector3(0, 1, -10));
        other.AddComponent<BoxCollider>();
        new GameObject(p.world, "Pointer", other.transform).AddComponent<raycastselect>().enabled = false;
        p.Frame();
        Assert.True(p.rider.activeSelf && p.ramper.activeSelf && p.rampselector.activeSelf);

        p.Aim(new Vector3(0, 50, 10));   // the sky
        Assert.False(p.rider.activeSelf);
        Assert.False(p.ramper.activeSelf);
        Assert.False(p.key.activeSelf);
        Assert.True(p.rampselector.activeSelf, "the next-ramp control keeps its state");
        // Index 1 is the last of the truck's two ramps, so a press that still acted on the truck
        // would wrap it to 0. Staying at 1 shows that the old target was dropped.
        p.select.rampindex = 1;
        p.select.selectramps();
        p.select.ramp();
        p.select.go();
        Assert.Equal(1, p.select.rampindex);

        // Unlike the sky, a real target without ramps does hide the next-ramp control.
        p.Aim(new Vector3(0, 1, -10));   // another avatar
        Assert.True(p.key.activeSelf);
        Assert.False(p.rider.activeSelf);
        Assert.False(p.rampselector.activeSelf);
    }
}

public class NetworkedPointingTests : NetTests
{
    [Fact]
    public void Go_warns_only_while_this_device_lacks_the_vehicles_key()
    {
        // This rig becomes the host's world, so its hand-built avatar does the pointing while the
        // network spawns a separate player from the template.
        var p = new PointRig();
        GameObject? jet = null;
        var host = f.Host(NetFixture.Config(), scene: w =>
        {
            var setup = new GameObject(w, "Setup").AddComponent<NetworkSetup>();
            setup.playerPrefab = "avatar";
            var template = new GameObject(w, "avatar", w.Templates.transform) { tag = "Player" };
            template.AddComponent<NetworkIdentity>();
            // Built inside the scene callback so that the jet and its identity are part of the
            // scene the host starts with.
            jet = p.Vehicle("Jet");
            jet.AddComponent<NetworkIdentity>();
        }, rig: p);
        f.step.Step(2);
        p.select.go();
        Assert.True(p.warning.activeSelf);

        // The warning does not clear itself, so it is hidden by hand; otherwise the later check
        // would see the old one.
        p.warning.SetActive(false);
        // Authority for the host's own connection is the key that the first press lacked.
        Assert.True(jet!.GetComponent<NetworkIdentity>()!.AssignClientAuthority(host.localConnection));
        // Crew details are filled in only now, because the first press stops at the key and the
        // second runs the whole boarding.
        p.Crew(jet);
        p.select.go();
        Assert.False(p.warning.activeSelf);
        Assert.False(p.avatar.activeSelf, "boarded");
        // Boarding also hangs the hidden avatar under the vehicle, so it travels along.
        Assert.Same(jet.transform, p.avatar.transform.parent);
    }
}
