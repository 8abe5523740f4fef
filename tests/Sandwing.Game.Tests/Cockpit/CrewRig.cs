/*
 * Builds the world that the cockpit tests share: an avatar, its canvas, a game canvas with panel
 * and display, and vehicles that can be boarded. CrewRig sets up the avatar and canvases in its
 * constructor; Aircraft and Car then add vehicles wired to those same objects and return them as a
 * Ride. Tests usually call Step once, seat the avatar with Board, and advance with Step for
 * physics or Frames and TouchFrame for frames. Disposing the rig disposes the underlying
 * SurfaceRig, which holds the world.
 */
using System.Numerics;
using Sandwing.Game.Tests.Surface;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Cockpit;

/// <summary>A vehicle the avatar can board: its root, body, crew record and camera rig.</summary>
internal sealed class Ride
{
    public required GameObject root;
    public required Rigidbody body;
    public required enterexit crew;
    public required cameramode rig;
    public required GameObject pivot;
    public required GameObject cam;
    /// <summary>
    /// Aircraft fills the four fields from here to trig and leaves car null; Car fills only car.
    /// Tests that handle both kinds must check which one they have before using these.
    /// </summary>
    public AeroplaneUserControl2Axis? pilot;
    public AeroplaneAudio? sound;
    public aircrafthudinput? instruments;
    public WheelCollider? trig;
    public CarRig? car;

    public Transform transform => root.transform;
}

/// <summary>
/// The crew side of a game in code: the avatar with its own canvas, the game canvas with the cockpit
/// panel and one shared cockpit display carrying the takeover screen, and vehicles to board.
/// </summary>
internal sealed class CrewRig : IDisposable
{
    public readonly SurfaceRig r = new();
    public readonly GameObject avatar, playercanvas, gamecanvas, hud, exicator, camview;
    public readonly Rigidbody avatarBody;
    public readonly viaplayer panel;
    public readonly planehack screen;
    public readonly Text camerainfo;

    public World world => r.world;
    public VirtualInput input => r.world.Input;
    public float dt => r.dt;

    public CrewRig()
    {
        // Set before the canvases are made. Touch and slider positions in the tests are pixels of
        // this 1280 × 720 screen.
        world.Screen.width = 1280;
        world.Screen.height = 720;
        // Far from where the tests put their vehicles, and without gravity, so the avatar stays
        // clear of them until it is boarded.
        avatar = r.Object("Player", new Vector3(0, 50, 500));
        avatar.tag = "Player";
        avatarBody = avatar.AddComponent<Rigidbody>();
        avatarBody.mass = 80f;
        avatarBody.useGravity = false;
        avatar.AddComponent<SphereCollider>().radius = 0.4f;
        avatar.AddComponent<floater>();
        playercanvas = r.Object("PlayerCanvas");

        gamecanvas = r.Object("GameCanvas");
        gamecanvas.AddComponent<RectTransform>();
        gamecanvas.AddComponent<Canvas>();
        panel = gamecanvas.AddComponent<viaplayer>();
        panel.player = avatar;
        camerainfo = Element("CameraInfo", gamecanvas.transform).AddComponent<Text>();
        panel.camerainfo = camerainfo;
        exicator = Element("Exit", gamecanvas.transform);
        // Off like the display below, so a test can see boarding switch them on and leaving switch
        // them off.
        exicator.SetActive(false);

        hud = Element("Hud", gamecanvas.transform);
        screen = hud.AddComponent<planehack>();
        // As the scenes do: a car wrecked before any aircraft was boarded still refreshes the screen.
        screen.player = avatar.transform;
        screen.hyddis = Label("Hyd");
        screen.hackdis = Label("Hack");
        screen.geardis = Label("Gear");
        screen.othergeardis = Label("OtherGear");
        screen.formationinfo = Label("Formations");
        screen.selectedformation = Label("Formation");
        screen.selectedleader = Label("Leader");
        screen.selectedfollower = Label("Follower");
        camview = Element("CamView", hud.transform);
        camview.SetActive(false);
        screen.camdis = camview;
        screen.nokeywarning = Element("NoKey", hud.transform);
        screen.nokeywarning.SetActive(false);
        screen.renderhack = new RenderTexture(320, 180);
        // Hidden last, once the labels and the takeover screen under it are complete. Vehicles
        // added later still hang their labels on it while it is inactive.
        hud.SetActive(false);
    }

    private GameObject Element(string name, Transform parent)
    {
        var go = new GameObject(world, name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Needs hud to be assigned, so the constructor may call it only after creating the display.
    /// </summary>
    private Text Label(string name) => Element(name, hud.transform).AddComponent<Text>();

    /// <summary>A slider on the game canvas: centre and size in pixels from the bottom-left.</summary>
    public Slider Slider(Vector2 centre, Vector2 size)
    {
        var go = Element("Throttle", gamecanvas.transform);
        var rt = go.GetComponent<RectTransform>()!;
        // With both anchors at the corner and the pivot in the middle, the anchored position is
        // the slider's centre in pixels from the bottom-left, and sizeDelta is its full size.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = centre;
        rt.sizeDelta = size;
        go.AddComponent<Image>();
        var s = go.AddComponent<Slider>();
        // Laid out at once, so the rectangle is up to date for a touch in the very next frame.
        world.Ui.Layout();
        return s;
    }

    /// <summary>The vehicle's camera rig: a pivot at the origin holding a camera 10 m behind and 2 m up.</summary>
    private (cameramode rig, GameObject pivot, GameObject cam) CameraRig(GameObject root)
    {
        var pivot = r.Object("CamPivot", root.transform.position, root.transform);
        // Aligns the pivot with the vehicle whatever its heading. Aircraft and Car therefore turn
        // the root before calling this.
        pivot.transform.localRotation = Quaternion.Identity;
        var cam = new GameObject(world, "Cam", pivot.transform);
        cam.transform.localPosition = new Vector3(0, 2, -10);
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        cam.SetActive(false);
        var rig = root.AddComponent<cameramode>();
        rig.camrot = pivot;
        rig.cam = cam;
        // Degrees per pixel dragged; the expected angles in the camera tests depend on it.
        rig.speed = 0.5f;
        return (rig, pivot, cam);
    }

    private enterexit Crew(GameObject root, GameObject cam, bool car)
    {
        var crew = root.AddComponent<enterexit>();
        // The avatar, exit button, display and player canvas are the same objects for all vehicles
        // of a rig. Only the camera and the car flag differ, so two vehicles boarded in turn act
        // on the same screen.
        crew.player = avatar;
        crew.exicator = exicator;
        crew.cam = cam;
        crew.HUD = [hud];
        crew.playercanvas = playercanvas;
        crew.car = car;
        return crew;
    }

    /// <summary>
    /// A bare aircraft (box body, flight model, three wheels, pilot input, sound, instruments), parked:
    /// pilot input and instruments off. Listed on the takeover screen.
    /// </summary>
    public Ride Aircraft(Vector3 position, Quaternion? rotation = null, bool gravity = false, Action<GameObject>? extra = null)
    {
        // The parts refer to one another, so creating and wiring them stays within one batch. The
        // extra callback runs inside it too, which lets a test add components before the batch
        // ends.
        world.BeginBatch();
        var plane = r.Object("Plane", position);
        plane.tag = "vehicle";
        plane.transform.rotation = rotation ?? Quaternion.Identity;
        var body = plane.AddComponent<Rigidbody>();
        body.mass = 1000f;
        body.useGravity = gravity;
        body.drag = 0f;
        body.angularDrag = 0f;
        plane.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 6f);
        var ac = plane.AddComponent<AeroplaneController>();
        ac.maxalt = 1000f;
        ac.nosewheel = Wheel(plane, "NoseWheel", new Vector3(0f, -0.6f, 2.5f));
        var left = Wheel(plane, "WheelL", new Vector3(-1f, -0.6f, -0.5f));
        ac.mainwheel = [left, Wheel(plane, "WheelR", new Vector3(1f, -0.6f, -0.5f))];
        var pilot = plane.AddComponent<AeroplaneUserControl2Axis>();
        // The left main wheel decides when the abandoned aircraft counts as landed. It is also
        // returned in the Ride so that tests can read its ground contact.
        pilot.trig = left;
        pilot.enabled = false;
        var sound = plane.AddComponent<AeroplaneAudio>();
        sound.m_EngineSound = GameSounds.EngineTone("engine", 110f, 1f);
        sound.m_WindSound = GameSounds.WindNoise("wind", 1f);
        var instruments = plane.AddComponent<aircrafthudinput>();
        instruments.text = Label("Power");
        instruments.airspeed = Label("Airspeed");
        instruments.radioalt = Label("RadioAlt");
        instruments.baroalt = Label("BaroAlt");
        instruments.pitchdata = Label("Pitch");
        instruments.rollindicator = Element("Roll", hud.transform).GetComponent<RectTransform>();
        instruments.aoa = Element("FlightPath", hud.transform).GetComponent<RectTransform>();
        instruments.enabled = false;
        var (rig, pivot, cam) = CameraRig(plane);
        var crew = Crew(plane, cam, car: false);
        // 3 to the left and 1 down in the aircraft's axes; the exit tests repeat these numbers in
        // their expected positions.
        crew.planexitpoint = new Vector3(-3f, -1f, 0f);
        extra?.Invoke(plane);
        world.EndBatch();
        screen.aircrafts.Add(plane);
        return new Ride
        {
            root = plane, body = body, crew = crew, rig = rig, pivot = pivot, cam = cam,
            pilot = pilot, sound = sound, instruments = instruments, trig = left,
        };
    }

    private WheelCollider Wheel(GameObject plane, string name, Vector3 local)
    {
        var go = new GameObject(world, name, plane.transform);
        // The callers use a height of -0.6, so with the 0.3 radius the wheels reach 0.9 below the
        // origin. An aircraft placed at 0.9 stands on ground at height 0.
        go.transform.localPosition = local;
        var w = go.AddComponent<WheelCollider>();
        w.radius = 0.3f;
        w.suspensionDistance = 0.2f;
        return w;
    }

    /// <summary>
    /// A car without gravity whose collider is centred on its origin, so the exit rays start inside it;
    /// its driver input is off until boarded.
    /// </summary>
    public Ride Car(Vector3 position, Quaternion? rotation = null, bool gas = false, bool engineSound = false,
        int side = 3, int forward = 5, int up = 2)
    {
        // The surface tests' car is reused and then adapted. Unlike an aircraft, it is not listed
        // on the takeover screen.
        var c = new CarRig(r, position);
        c.car.transform.rotation = rotation ?? Quaternion.Identity;
        c.car.GetComponent<BoxCollider>()!.center = Vector3.Zero;
        c.rb.useGravity = false;
        c.user.enabled = false;
        // Starts opposite to gas, so switching on is visible for a car with gas and being left
        // alone is visible for one without.
        if (engineSound) c.car.AddComponent<CarAudio>().enabled = !gas;
        var (rig, pivot, cam) = CameraRig(c.car);
        var crew = Crew(c.car, cam, car: true);
        crew.gas = gas;
        // Lengths of the exit rays and also the distances the avatar is moved, except that the
        // left side uses the forward range.
        crew.sideexitrange = side;
        crew.forwardexitrange = forward;
        crew.upexitrange = up;
        return new Ride { root = c.car, body = c.rb, crew = crew, rig = rig, pivot = pivot, cam = cam, car = c };
    }

    /// <summary>A static box; a kinematic body of its own when asked.</summary>
    public GameObject Block(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool withBody = false)
    {
        var go = r.Object(name, position);
        go.transform.rotation = rotation ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>().size = size;
        // Kinematic, so the body keeps its place instead of falling, yet colliders hit on it
        // report a body.
        if (withBody) go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>Puts the avatar at a seat (in the vehicle's axes) and boards.</summary>
    public void Board(Ride v, Vector3 seat)
    {
        // Placed before entering, since the avatar is then parented where it stands.
        // TransformPoint applies the vehicle's scale as well: at scale 2 the seat lies twice as
        // far from the origin.
        avatar.transform.position = v.transform.TransformPoint(seat);
        v.crew.enter();
    }

    /// <summary>
    /// One fixed physics step. Frames advances whole frames instead, which the delayed camera mode
    /// and the touches need.
    /// </summary>
    public void Step() => world.StepFixed();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Frame(dt);
    }

    /// <summary>One frame with these touches held, then none.</summary>
    public void TouchFrame(params Touch[] touches)
    {
        input.SetTouches(touches);
        world.Frame(dt);
        // Cleared so that frames run afterwards see no fingers; a longer drag takes one call per
        // frame.
        input.SetTouches([]);
    }

    public static Touch Finger(int id, Vector2 position, Vector2 moved) =>
        new() { fingerId = id, position = position, deltaPosition = moved, phase = moved == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved };

    public void Dispose() => r.Dispose();
}
