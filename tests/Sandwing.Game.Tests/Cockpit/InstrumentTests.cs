/*
 * Checks what the cockpit instruments, the navigation display and the gear label show for a known
 * state of an aircraft or avatar. HudRig wires a HUD to a bare aircraft, and NavRig wires a
 * compass and a position label to an avatar. A test sets the state, runs a frame or two of 0.02 s
 * and compares label texts or transform angles. The read-outs are written during a frame, so a
 * value set after the last Frame call does not show yet; the gear label alone is also rewritten by
 * a direct call.
 */
using System.Numerics;
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Cockpit;

/// <summary>A bare aircraft with its crew record's cockpit camera and a HUD, as a boarded aircraft has them.</summary>
public sealed class HudRig : IDisposable
{
    public readonly FlightRig r;
    public readonly aircrafthudinput hud;
    public readonly Camera camera;
    public readonly Text power, speed, radio, baro, pitch;
    public readonly RectTransform roll, marker;

    /// <summary>
    /// The HUD component gets its labels after AddComponent, so no frame may run until the
    /// constructor has finished.
    /// </summary>
    public HudRig(Vector3 position, Quaternion? rotation = null)
    {
        r = FlightRig.Aircraft(position: position, rotation: rotation);
        var w = r.world;
        var cam = new GameObject(w, "Cam", r.plane.transform);
        cam.transform.localPosition = new Vector3(0, 1, 0);
        camera = cam.AddComponent<Camera>();
        // The HUD component is not given the camera itself; the crew record on the same aircraft
        // holds it.
        r.plane.AddComponent<enterexit>().cam = cam;
        var canvas = new GameObject(w, "HUD");
        canvas.AddComponent<Canvas>();
        Text Label(string name) => new GameObject(w, name, canvas.transform).AddComponent<Text>();
        power = Label("Power");
        speed = Label("Speed");
        radio = Label("Radio");
        baro = Label("Baro");
        pitch = Label("Pitch");
        roll = new GameObject(w, "Roll", canvas.transform).AddComponent<RectTransform>();
        marker = new GameObject(w, "Marker", canvas.transform).AddComponent<RectTransform>();
        hud = r.plane.AddComponent<aircrafthudinput>();
        hud.text = power;
        hud.airspeed = speed;
        hud.radioalt = radio;
        hud.baroalt = baro;
        hud.pitchdata = pitch;
        hud.rollindicator = roll;
        hud.aoa = marker;
    }

    public void Frame() => r.world.Frame(0.02f);

    public void Dispose() => r.Dispose();
}

public class InstrumentTests : RigTests
{
    private HudRig Hud(Vector3 position, Quaternion? rotation = null) => Track(new HudRig(position, rotation));

    /// <summary>
    /// The read-out is the aircraft's height minus the top of the nearest foreign collider: 120 -
    /// 20 = 100, or 120 - 51 = 69 with the part in between. The search ends at height 0, so ground
    /// at -30 gives "0" and not "150".
    /// </summary>
    public static TheoryData<string, float, float?, bool, float?, string> RadioCases() => new()
    {
        // why, aircraft y, ground top (none: no ground), own collider below the body, separated part top, radio read-out
        { "over ground at 20 m from 120 m", 120f, 20f, false, null, "100" },
        { "the aircraft's own colliders drop out", 120f, 20f, true, null, "100" },
        { "a separated part with a body of its own counts", 120f, 20f, true, 51f, "69" },
        { "nothing below down to height 0", 120f, null, false, null, "0" },
        { "ground below height 0 is not looked for", 120f, -30f, false, null, "0" },
        { "at height 0", 0f, -30f, false, null, "0" },
        { "below height 0", -5f, -30f, false, null, "0" },
    };

    [Theory]
    [MemberData(nameof(RadioCases))]
    public void Radio_altitude_is_the_nearest_hit_below_that_is_not_the_aircraft(string why, float y, float? ground,
        bool ownColliderBelow, float? partTop, string expected)
    {
        var h = Hud(new Vector3(0, y, 0));
        if (ground is float top) h.r.Ground(top);
        if (ownColliderBelow)
        {
            // A unit box 3 m down has its top 2.5 m below the origin, much nearer than the ground,
            // so a ray that counted it could not read 100.
            var gear = new GameObject(h.r.world, "GearFairing", h.r.plane.transform);
            gear.transform.localPosition = new Vector3(0, -3, 0);
            gear.AddComponent<BoxCollider>();
        }
        if (partTop is float pt)
        {
            // The unit box is centred half a metre under the wanted top. Its own body is what sets
            // it apart from the aircraft's colliders, and being kinematic keeps it from falling
            // during the frame.
            var part = GameObject.Create(h.r.world, "Wing", new Vector3(0, pt - 0.5f, 0));
            part.AddComponent<BoxCollider>();
            part.AddComponent<Rigidbody>().isKinematic = true;
        }
        h.Frame();
        Assert.True(expected == h.radio.text, $"{why}: {h.radio.text}");
        // Barometric height is the plain y coordinate with its sign, so the last case reads "-5"
        // while the radio stays at "0".
        Assert.Equal(y.ToString("0", System.Globalization.CultureInfo.InvariantCulture), h.baro.text);
    }

    [Fact]
    public void Engine_power_and_airspeed_read_the_flight_model()
    {
        var h = Hud(new Vector3(0, 300, 0));
        h.r.Prime(0.5f);
        h.r.rb.velocity = new Vector3(0, 0, 55.4f);
        // The controls are fed neutral input on each step through the driver, so the model updates
        // the power and forward speed that the HUD reads.
        h.r.driver.onStep = () => h.r.ac.Move(0, 0, 0, 0, false);
        h.Frame();
        Assert.Equal("20", h.power.text);   // half of 40
        // The text is rounded, so 55.4 leaves room for a small loss of speed within the step
        // before it would change.
        Assert.Equal("55", h.speed.text);
    }

    /// <summary>
    /// Euler pitch is positive with the nose down, so the read-out negates it. The indicator shows
    /// the bank negated and wrapped into 0 to 360: 30 becomes 330, and -45 becomes 45.
    /// </summary>
    public static TheoryData<float, float, float, string, float> AttitudeCases() => new()
    {
        // pitch, yaw, roll (Euler degrees), pitch read-out, roll indicator z
        { 0f, 0f, 0f, "0", 0f },
        { -10f, 0f, 0f, "10", 0f },           // nose up
        { 10f, 0f, 0f, "-10", 0f },           // nose down
        { 0f, 0f, 30f, "0", 330f },           // the indicator turns against the bank
        { -10f, 120f, 30f, "10", 330f },      // heading and bank do not leak into the pitch
        { 20f, 250f, -45f, "-20", 45f },
    };

    [Theory]
    [MemberData(nameof(AttitudeCases))]
    public void Pitch_reads_nose_up_positive_and_the_roll_indicator_counter_rotates(float pitch, float yaw, float roll,
        string shown, float indicatorZ)
    {
        var h = Hud(new Vector3(0, 300, 0), Rotations.Euler(pitch, yaw, roll));
        h.Frame();
        Assert.Equal(shown, h.pitch.text);
        // The stored value keeps the sign of the bank and is only wrapped, so -45 is held as 315
        // while the indicator itself stands at 45.
        Assert.Equal(Rotations.Wrap360(roll), h.hud.rolldata.Z, 3);
        Assert.Equal(0f, h.hud.rolldata.X);
        var e = h.roll.transform.eulerAngles;
        // An angle of 359.9999 means zero here but would fail a plain comparison. Adding 0.001
        // before wrapping carries it past 360, and subtracting it again leaves about -0.0001,
        // which rounds to 0.
        Assert.Equal(0f, Rotations.Wrap360(e.X + 0.001f) - 0.001f, 3);
        Assert.Equal(0f, Rotations.Wrap360(e.Y + 0.001f) - 0.001f, 3);
        Assert.Equal(indicatorZ, Rotations.Wrap360(e.Z + 0.001f) - 0.001f, 2);
    }

    /// <summary>
    /// Forward cases follow the perspective projection with a 60 degree vertical view: (10, -10,
    /// 50) has slopes of 0.2, and 360 / tan 30° * 0.2 is about 124.7, giving roughly (764.7,
    /// 235.3). For motion backwards the projection is mirrored, so each coordinate is thrown to one
    /// edge by the side of the middle it lands on. On the 1281 by 721 screen the mirrored point is
    /// near (640.25, 360.25), above the whole halves 640 and 360 but below 640.5 and 360.5, which
    /// tells the two ways of halving apart.
    /// </summary>
    public static TheoryData<string, int, int, Vector3, Vector2> MarkerCases() => new()
    {
        // why, screen width, height, velocity, marker's screen position
        { "straight ahead sits at the centre", 1280, 720, new(0, 0, 50), new(640, 360) },
        { "off to the right and below", 1280, 720, new(10, -10, 50), new(640 + 640 / MathF.Tan(MathF.PI / 6) / (1280f / 720f) * 0.2f, 360 - 360 / MathF.Tan(MathF.PI / 6) * 0.2f) },
        { "straight back goes to the bottom-left", 1280, 720, new(0, 0, -50), new(0, 0) },
        { "back, right and up goes to the top-right", 1280, 720, new(10, 10, -50), new(1280, 720) },
        { "back, left and down goes to the bottom-left", 1280, 720, new(-10, -10, -50), new(0, 0) },
        { "halves of an odd screen are whole pixels", 1281, 721, new(0.02f, 0.02f, -50), new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void Flight_path_marker_is_thrown_to_a_screen_corner_when_moving_backwards(string why, int width, int height,
        Vector3 velocity, Vector2 expected)
    {
        var h = Hud(new Vector3(0, 300, 0));
        h.r.world.Screen.width = width;
        h.r.world.Screen.height = height;
        // A frame with the new screen size runs before the velocity is set, and only the result of
        // the second frame is checked.
        h.Frame();
        h.r.rb.velocity = velocity;
        h.Frame();
        var at = h.marker.transform.position;
        Assert.True(Vector2.Distance(expected, new Vector2(at.X, at.Y)) < 0.05f, $"{why}: {at}");
        // Depth: one metre along the motion, seen from a camera that looks along +z.
        Assert.Equal(Vector3.Normalize(velocity).Z, at.Z, 3);
        // The component's wind field must hold the same point that was given to the marker, depth
        // included.
        Assert.Equal(h.hud.wind, at);
    }

    [Fact]
    public void Disabled_the_labels_keep_their_last_text()
    {
        var h = Hud(new Vector3(0, 120, 0));
        h.r.Ground(20f);
        h.Frame();
        h.hud.enabled = false;
        // With ground at 20, a HUD still running would now read 180 and 200, so unchanged texts
        // prove that the component stopped.
        h.r.plane.transform.position = new Vector3(0, 200, 0);
        h.Frame();
        Assert.Equal("100", h.radio.text);
        Assert.Equal("120", h.baro.text);
    }
}

/// <summary>The game canvas's navigation read-outs for an avatar.</summary>
public sealed class NavRig : GameWorld
{
    public readonly GameObject avatar;
    public readonly navhudinput nav;
    public readonly RectTransform compass;
    public readonly Text gps;

    /// <summary>
    /// The display component sits on the canvas and not on the avatar, so it goes on running when
    /// boarding deactivates the avatar.
    /// </summary>
    public NavRig()
    {
        avatar = new GameObject(world, "Avatar") { tag = "Player" };
        var canvas = new GameObject(world, "GameCanvas");
        compass = new GameObject(world, "Compass", canvas.transform).AddComponent<RectTransform>();
        gps = new GameObject(world, "Gps", canvas.transform).AddComponent<Text>();
        nav = canvas.AddComponent<navhudinput>();
        nav.compass = compass;
        nav.gpspos = gps;
        nav.player = avatar;
    }
}

public class NavigationTests
{
    [Fact]
    public void Gps_shows_z_then_x_as_whole_numbers()
    {
        using var n = new NavRig();
        n.avatar.transform.position = new Vector3(12.6f, 3f, -7.4f);
        n.world.Frame(0.02f);
        // Values are rounded, not cut off: z -7.4 gives -7 and x 12.6 gives 13.
        Assert.Equal("GPS\n-7\n13", n.gps.text);
    }

    [Theory]
    [InlineData(null, 30f, 30f)]       // on foot: its own heading
    [InlineData(120f, 45f, 120f)]      // seated: the vehicle's
    [InlineData(300f, 0f, 300f)]
    public void Compass_turns_by_the_heading_of_the_vehicle_the_avatar_sits_in(float? vehicleYaw, float avatarYaw, float heading)
    {
        using var n = new NavRig();
        if (vehicleYaw is float vy)
        {
            var vehicle = new GameObject(n.world, "Car");
            // Pitch and roll on the vehicle show that only its heading reaches the compass, whose
            // x and y angles must stay 0.
            vehicle.transform.rotation = Rotations.Euler(5f, vy, 10f);
            n.avatar.transform.SetParent(vehicle.transform, false);
            n.avatar.SetActive(false);   // boarding hides the avatar
        }
        // The world rotation is set after parenting, so the avatar's heading differs from the
        // vehicle's and the result tells which of the two was read.
        n.avatar.transform.rotation = Rotations.Euler(0, avatarYaw, 0);
        n.world.Frame(0.02f);
        Assert.Equal(heading, n.nav.head.Z, 2);
        var e = n.compass.transform.eulerAngles;
        Assert.Equal(heading, e.Z, 2);
        Assert.Equal(0f, Rotations.Wrap360(e.X + 0.001f) - 0.001f, 3);
        Assert.Equal(0f, Rotations.Wrap360(e.Y + 0.001f) - 0.001f, 3);
    }

    [Fact]
    public void Without_an_avatar_the_frame_ends_and_nothing_is_written()
    {
        using var n = new NavRig();
        n.nav.player = null;
        // The error is announced before the frame that raises it, and the count at the end makes
        // sure it came exactly once.
        n.ExpectError("navhudinput");
        n.world.Frame(0.02f);
        Assert.Equal("", n.gps.text);
        Assert.Single(n.Errors);
    }
}

public class GearLabelTests
{
    [Fact]
    public void Gear_label_shows_the_state_at_start_and_when_asked_again()
    {
        using var r = FlightRig.Aircraft(position: new Vector3(0, 50, 0));
        var gear = r.plane.AddComponent<LandingGear>();
        var label = new GameObject(r.world, "GearState").AddComponent<Text>();
        var sp = r.plane.AddComponent<singleplane>();
        // The label must be in place before the first frame, because that is when the component
        // writes it for the first time.
        sp.gearstate = label;
        r.world.Frame(0.02f);
        Assert.Equal("GEAR DOWN", label.text);
        gear.lowered = false;
        r.world.Frame(0.02f);
        Assert.Equal("GEAR DOWN", label.text);   // only when asked
        sp.geardata();
        Assert.Equal("GEAR UP", label.text);
    }

    [Fact]
    public void Without_landing_gear_nothing_is_written()
    {
        using var r = FlightRig.Aircraft(position: new Vector3(0, 50, 0));
        var label = new GameObject(r.world, "GearState").AddComponent<Text>();
        // A text the component would not write itself serves as a marker: if it survives the
        // frame, nothing was written.
        label.text = "as it was";
        r.plane.AddComponent<singleplane>().gearstate = label;
        r.world.Frame(0.02f);
        Assert.Equal("as it was", label.text);
        r.NoErrors();
    }
}
