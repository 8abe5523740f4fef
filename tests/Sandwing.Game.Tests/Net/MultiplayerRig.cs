using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>A car's controls that drive nothing: the crew record switches them, the tests only watch.</summary>
public sealed class ParkedDriver : CarUserControl
{
    protected override void FixedUpdate() { }
}

/// <summary>
/// A networked game scene in code, the same on every device: a session object, the game canvas, the
/// sea, three parked cars in a row 10 m ahead of the spawn points (each with its crew record, a
/// breakable mirror in front and its own key), and an avatar template with pointing, key controls and
/// a hand gun whose shots go straight ahead.
/// </summary>
internal static class MultiplayerScene
{
    public static readonly string[] Cars = ["Truck", "Car", "Van"];
    /// <summary>The avatars spawn at x = -4, 0, 4 (host, first client, second client), each facing its own car along +z.</summary>
    public static float CarX(int i) => -4 + 4 * i;

    public static NetworkConfig Config() => new() { sceneName = "mp", gameVersion = "1.0" };

    public static void Build(World w)
    {
        var setup = new GameObject(w, "Setup").AddComponent<NetworkSetup>();
        setup.transform.position = new Vector3(-4, 1, 0);
        setup.playerPrefab = "mpavatar";
        // The second client stands back a little, so a ray from the host to it passes the first client.
        Vector3[] spots = [new(-4, 1, 0), new(0, 1, 0), new(4, 1, -3)];
        setup.spawnPoints = [.. spots.Select((p, i) => GameObject.Create(w, "Spawn" + i, p))];
        Casing(w);
        Avatar(w);

        var gameCanvas = new GameObject(w, "GameCanvas");
        gameCanvas.AddComponent<RectTransform>();
        gameCanvas.AddComponent<Canvas>();
        var panel = gameCanvas.AddComponent<viaplayer>();
        panel.camerainfo = new GameObject(w, "CameraInfo", gameCanvas.transform).AddComponent<Text>();
        panel.enabled = false;
        var nav = gameCanvas.AddComponent<navhudinput>();
        nav.compass = new GameObject(w, "Compass", gameCanvas.transform).AddComponent<RectTransform>();
        nav.gpspos = new GameObject(w, "Gps", gameCanvas.transform).AddComponent<Text>();
        nav.enabled = false;
        var sea = GameObject.Create(w, "Sea", new Vector3(0, -50, 0)).AddComponent<bouyancy>();
        var menu = new GameObject(w, "Menu");
        menu.AddComponent<Canvas>();

        var vehicles = new List<GameObject?>();
        for (int i = 0; i < Cars.Length; i++) vehicles.Add(Car(w, Cars[i], new Vector3(CarX(i), 1, 10), gameCanvas));

        var session = new GameObject(w, "Session");
        session.AddComponent<NetworkIdentity>();
        var hud = session.AddComponent<assignplayertohud>();
        hud.vehicles = [.. vehicles];
        hud.menucanvas = [menu];
        hud.gamecanvas = gameCanvas;
        hud.sea = sea;
    }

    private static void Casing(World w)
    {
        var casing = new GameObject(w, "casing", w.Templates.transform);
        var body = casing.AddComponent<Rigidbody>();
        body.mass = 0.01f;
        casing.AddComponent<SphereCollider>().radius = 0.02f;
    }

    private static void Avatar(World w)
    {
        var avatar = new GameObject(w, "mpavatar", w.Templates.transform) { tag = "Player" };
        avatar.AddComponent<NetworkIdentity>();
        var body = avatar.AddComponent<Rigidbody>();
        body.isKinematic = true;
        avatar.AddComponent<SphereCollider>().radius = 0.5f;
        var pointer = new GameObject(w, "Pointer", avatar.transform);
        var select = pointer.AddComponent<raycastselect>();
        var canvas = new GameObject(w, "Controls", avatar.transform);
        var controls = canvas.AddComponent<Canvas>();
        GameObject Control(string name) => new(w, name, canvas.transform);
        select.rider = Control("Board");
        select.ramper = Control("Ramp");
        select.rampselector = Control("NextRamp");
        select.key = Control("GiveKey");
        select.nokeywarning = Control("NoKey");
        select.nokeywarning.SetActive(false);
        select.rampname = Control("RampName").AddComponent<Text>();
        select.toride = Control("VehicleName").AddComponent<Text>();
        var keys = avatar.AddComponent<keyselector>();
        keys.rayselect = select;
        keys.keyname = Control("KeyName").AddComponent<Text>();
        keys.keyname.text = "SELECT\nKEY";
        avatar.AddComponent<givekey>();

        var muzzle = new GameObject(w, "Gun", avatar.transform);
        muzzle.AddComponent<Animator>().parameters = [new AnimatorParameter { name = "Fire", type = AnimatorParameterType.Trigger }];
        var exit = new GameObject(w, "CasingExit", muzzle.transform);
        exit.transform.localPosition = new Vector3(0.3f, 0.2f, 0f);
        var gun = avatar.AddComponent<gun>();
        gun.handgun = true;
        gun.guntransform = muzzle.transform;
        gun.casingExitLocation = exit.transform;
        gun.casingPrefab = w.Templates.transform.Find("casing")!.gameObject;
        gun.direction = new Vector3(0, 0, 2);
        gun.damage = 25;
        gun.reloadtime = 1;
        gun.fire = new AudioClip("shot", new float[100], 1000);

        avatar.AddComponent<playersetup>().shitstodisable = [select, keys, gun, controls];
    }

    /// <summary>A parked car with the crew record and its own cockpit display on the game canvas.</summary>
    private static GameObject Car(World w, string name, Vector3 at, GameObject gameCanvas)
    {
        var root = GameObject.Create(w, name, at);
        root.tag = "vehicle";
        root.AddComponent<Rigidbody>().isKinematic = true;
        root.AddComponent<NetworkIdentity>();
        var driver = root.AddComponent<ParkedDriver>();
        driver.enabled = false;
        var pivot = new GameObject(w, "Pivot", root.transform);
        var cam = new GameObject(w, "Cam", pivot.transform);
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        cam.SetActive(false);
        var rig = root.AddComponent<cameramode>();
        rig.camrot = pivot;
        rig.cam = cam;

        var wreck = root.AddComponent<crash>();
        wreck.crashspeed = 1000;
        wreck.boom = new AudioClip("boom", new float[100], 1000);
        ondamage Part(string part, Vector3 local, Vector3 size, float health)
        {
            var go = new GameObject(w, part, root.transform);
            go.transform.localPosition = local;
            go.AddComponent<BoxCollider>().size = size;
            go.AddComponent<NetworkIdentity>();   // a shot names the part by its own identity
            var od = go.AddComponent<ondamage>();
            od.health = health;
            od.controller = wreck;
            wreck.parts.Add(od);
            return od;
        }
        var centre = Part("center", Vector3.Zero, new Vector3(2, 1, 4), 1000);
        var mirror = Part("Mirror", new Vector3(0, 0, -2.5f), new Vector3(0.5f, 0.5f, 0.5f), 25);
        centre.neighbors.Add(mirror);
        mirror.neighbors.Add(centre);
        centre.route.Add(centre);
        mirror.route.AddRange([centre, mirror]);
        wreck.center = centre;

        var crew = root.AddComponent<enterexit>();
        crew.car = true;
        crew.cam = cam;
        crew.HUD = [new GameObject(w, name + "Hud", gameCanvas.transform)];
        crew.HUD[0]!.SetActive(false);
        crew.exicator = new GameObject(w, name + "Exit", gameCanvas.transform);
        crew.exicator.SetActive(false);
        crew.sideexitrange = 3;
        crew.forwardexitrange = 3;
        crew.upexitrange = 3;
        root.AddComponent<assignvehiclekeyonstart>();
        if (name == "Van") NoseGun(w, root);
        return root;
    }

    /// <summary>The Van's gun points left across the Car's mirror.</summary>
    private static void NoseGun(World w, GameObject van)
    {
        var nose = new GameObject(w, "Nose", van.transform);
        nose.transform.localPosition = new Vector3(-1.5f, 0, -2.5f);
        nose.AddComponent<Animator>().parameters = [new AnimatorParameter { name = "Fire", type = AnimatorParameterType.Trigger }];
        var gun = nose.AddComponent<gun>();
        gun.guntransform = nose.transform;
        gun.direction = new Vector3(-1, 0, 0);
        gun.damage = 25;
        gun.reloadtime = 1;
        gun.fire = new AudioClip("cannon", new float[100], 1000);
    }
}

/// <summary>A host and two clients on the multiplayer scene, each world with the game registered.</summary>
public abstract class MultiplayerTests : IDisposable
{
    protected readonly NetFixture f = new() { makeRig = () => new GameWorld() };
    protected NetworkManager hostNet = null!, aNet = null!, bNet = null!;

    /// <summary>Starts the host and both clients and lets the session settle.</summary>
    protected void Start(bool secondClient = true)
    {
        hostNet = f.Host(MultiplayerScene.Config(), scene: MultiplayerScene.Build);
        f.step.Step(2);
        aNet = f.Join(MultiplayerScene.Config(), scene: MultiplayerScene.Build);
        if (secondClient) bNet = f.Join(MultiplayerScene.Config(), scene: MultiplayerScene.Build);
        f.step.Step(5);
    }

    protected World W(int device) => f.worlds[device];
    protected NetworkManager N(int device) => f.Net(device);
    protected GameObject Car(int device, string name) => W(device).Find(name)!;
    protected NetworkIdentity CarId(int device, string name) => Car(device, name).GetComponent<NetworkIdentity>()!;
    /// <summary>The avatar of player <paramref name="owner"/> as device <paramref name="on"/> has it.</summary>
    protected GameObject Avatar(int owner, int on) => f.AvatarOf(owner, on);
    protected GameObject Local(int device) => N(device).localPlayer!.gameObject;
    protected raycastselect Pointer(int device) => Local(device).GetComponentInChildren<raycastselect>(true)!;
    protected keyselector Keys(int device) => Local(device).GetComponent<keyselector>()!;
    protected gun Gun(int device) => Local(device).GetComponent<gun>()!;
    protected void Step(int frames = 3) => f.step.Step(frames);

    /// <summary>Turns the device's pointer towards a world point and lets a frame show what it sees.</summary>
    protected void Aim(int device, Vector3 at)
    {
        Pointer(device).transform.LookAt(at);
        Step(1);
    }

    /// <summary>Warnings device <paramref name="device"/> logged that contain <paramref name="text"/>.</summary>
    protected int Warnings(int device, string text) =>
        f.logs[device].Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        f.Dispose();
    }
}
