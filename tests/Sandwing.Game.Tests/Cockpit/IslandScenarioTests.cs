/*
 * Plays whole journeys through the shipped island scene: board a vehicle, operate it, read its
 * displays, leave it or take over another aircraft. Input goes in as virtual buttons and axes or
 * as clicks on on-screen buttons, and results are read from labels, components and physics bodies.
 * Each test gets a freshly loaded world, since xUnit builds a new instance of the class per test.
 * StandFacing places the avatar where needed, and Board must succeed before the controls of a
 * vehicle respond. Dispose ends each journey by requiring an empty error log.
 */
using System.Globalization;
using System.Numerics;
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Cockpit;

/// <summary>
/// Playing the island headless as a player would: pointing at a vehicle and pressing the board key,
/// flying or driving it on the virtual axes, reading the HUD, leaving, and taking over an AI aircraft
/// from the cockpit's takeover screen.
/// </summary>
public sealed class IslandScenarioTests : IDisposable
{
    private readonly ContentWorld _cw = new();
    private World World => _cw.world;
    private VirtualInput Input => World.Input;

    // Found once: aboard a vehicle it hangs under it and no longer sits at the top of the scene.
    private readonly GameObject _avatar;

    public IslandScenarioTests()
    {
        _cw.Load("island");
        // Half a second lets start-up code run and the avatar settle before a test acts.
        _cw.Run(0.5f);
        _avatar = World.Find("Avatar")!;
    }

    /// <summary>
    /// An error logged at any time during a test fails it here, even when its own assertions
    /// passed.
    /// </summary>
    public void Dispose()
    {
        Assert.Empty(_cw.log.Errors.Select(e => e.Message));
        _cw.Dispose();
    }

    private GameObject Avatar => _avatar;
    /// <summary>
    /// Fails with the path in the message, where a bare null would surface later and say less.
    /// </summary>
    private GameObject Get(string path) => World.Find(path) ?? throw new InvalidOperationException($"no {path}");
    private string Label(string path) => Get(path).GetComponent<Text>()!.text;

    /// <summary>A key press as the desktop makes it: down for one frame, then up.</summary>
    private void Press(string button)
    {
        Input.SetButton(button, true);
        World.Frame(0.02f);
        Input.SetButton(button, false);
        World.Frame(0.02f);
    }

    /// <summary>
    /// Needs the avatar already pointing at the vehicle. One frame refreshes the pointing ray,
    /// whose label must name the vehicle, and then the key is pressed. Boarding deactivates the
    /// avatar and hangs it under the vehicle, which is how other code finds out where it sits.
    /// </summary>
    private void Board(string vehicle)
    {
        var pointer = Avatar.GetComponentInChildren<raycastselect>()!;
        World.Frame(0.02f);
        Assert.True(pointer.rider!.activeSelf, $"no board control while pointing at {vehicle}");
        Assert.Equal(vehicle, pointer.toride!.text);
        Press("board");
        Assert.False(Avatar.activeSelf);
        Assert.Same(Get(vehicle).transform, Avatar.transform.parent);
        // The cockpit panel applies the camera mode a moment after boarding.
        _cw.Run(0.2f);
        Assert.Equal("CAMERA \nLOCK", Label("GameCanvas/Cockpit/Camera/Label"));
    }

    /// <summary>Puts the avatar on its wheels beside a vehicle, facing it.</summary>
    private void StandFacing(string vehicle, Vector3 offset)
    {
        var v = Get(vehicle).transform;
        // The offset is given in the vehicle's own axes, so "7 m to the right" holds whichever way
        // the vehicle is parked.
        var at = v.position + Vector3.Transform(offset, v.rotation);
        var look = v.position - at;
        var body = Avatar.GetComponent<Rigidbody>()!;
        // Only the heading is taken from the line of sight, so the avatar stays upright despite a
        // height difference. For a look of (-7, -0.3, 0), Atan2(-7, 0) gives -90 degrees, facing
        // along -x. The extra 0.3 m keeps its wheels out of the ground, and the second of running
        // afterwards lets it drop and settle.
        Avatar.transform.SetPositionAndRotation(at with { Y = at.Y + 0.3f }, Rotations.Euler(0f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0f));
        body.velocity = Vector3.Zero;
        _cw.Run(1f);
    }

    /// <summary>
    /// Accepts digits with an optional leading sign only, so a read-out with a decimal point or a
    /// unit throws and fails the test.
    /// </summary>
    private static int Number(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    [Fact]
    public void Avatar_boards_the_propeller_aeroplane_takes_off_reads_the_hud_and_falls_clear_with_its_speed()
    {
        // No StandFacing is needed here, because the avatar starts out pointing at this aeroplane.
        Board("Propplane");
        var plane = Get("Propplane");
        var pilot = plane.GetComponent<AeroplaneUserControl2Axis>()!;
        var model = plane.GetComponent<AeroplaneController>()!;
        Assert.True(pilot.enabled && pilot.control && !pilot.cutoff);
        Assert.True(plane.GetComponent<aircrafthudinput>()!.enabled);
        Assert.True(Get("Propplane/CamPivot/Cam").activeSelf);
        foreach (var shown in new[] { "GameCanvas/Cockpit", "GameCanvas/Takeover", "GameCanvas/PropplaneHUD" })
            Assert.True(Get(shown).activeSelf, $"{shown} hidden");
        Assert.Equal("HACK OTHER \nAIRCRAFT OFF", Label("GameCanvas/Takeover/Screen/Selected"));
        Assert.Equal("GEAR DOWN", Label("GameCanvas/PropplaneHUD/Gear/Label"));

        // Full throttle straight ahead off the apron, a touch of back stick once it is fast.
        float ground = plane.transform.position.Y, t = 0f;
        // Ends on reaching 60 m above the start or after 50 simulated seconds, and the assertion
        // after the loop tells which. Back stick is applied only above a forward speed of 38 and
        // below 40 m of climb, so the aeroplane eases off before the read-outs are compared.
        while (t < 50f && plane.transform.position.Y < ground + 60f)
        {
            Input.SetAxis("throttle", 1f);
            Input.SetAxis("Vertical", model.ForwardSpeed > 38f && plane.transform.position.Y < ground + 40f ? -0.15f : 0f);
            World.Frame(0.02f);
            t += 0.02f;
        }
        Input.SetAxis("Vertical", 0f);
        Assert.True(plane.transform.position.Y > ground + 60f, $"at {plane.transform.position} after {t} s");
        // One more frame makes the labels catch up with the state they are compared with; the
        // margin of 1 covers rounding and the order of updates within a frame.
        World.Frame(0.02f);

        // The HUD reads the aircraft, in whole numbers.
        const string hud = "GameCanvas/PropplaneHUD/";
        Assert.InRange(Number(Label(hud + "Speed/Value")), MathF.Round(model.ForwardSpeed) - 1, MathF.Round(model.ForwardSpeed) + 1);
        Assert.InRange(Number(Label(hud + "Altitude/Value")), MathF.Round(plane.transform.position.Y) - 1, MathF.Round(plane.transform.position.Y) + 1);
        Assert.InRange(Number(Label(hud + "Power/Value")), MathF.Round(model.EnginePower) - 1, MathF.Round(model.EnginePower) + 1);
        // The ray starts 3 m down to get clear of the aeroplane's own colliders, but the height
        // below is still measured from its origin, as on the instrument.
        Assert.True(World.Physics.Raycast(plane.transform.position + new Vector3(0, -3f, 0), -Vector3.UnitY, out var below));
        float height = plane.transform.position.Y - below.point.Y;
        Assert.InRange(Number(Label(hud + "Radio/Value")), height - 2f, height + 2f);
        // Euler angles come back as 0 to 360, so a raised nose reads 350, for example. It is
        // turned into -10 here, and the instrument must then show about 10.
        float pitch = plane.transform.eulerAngles.X > 180f ? plane.transform.eulerAngles.X - 360f : plane.transform.eulerAngles.X;
        Assert.InRange(Number(Label(hud + "Pitch/Value")), -pitch - 1f, -pitch + 1f);

        // Out in flight: the avatar is put at the exit point and falls, moving as the aircraft moved.
        var velocity = plane.GetComponent<Rigidbody>()!.velocity;
        // Click runs its handlers at once, so the checks below see the result without a frame in
        // between.
        Get("GameCanvas/Cockpit/Leave").GetComponent<Button>()!.Click();
        Assert.True(Avatar.activeSelf);
        Assert.Null(Avatar.transform.parent);
        Assert.True(Vector3.Distance(Avatar.transform.position, plane.transform.position) < 6f);
        var body = Avatar.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(velocity, body.velocity) < 0.5f, $"{body.velocity} against {velocity}");
        Assert.True(!pilot.control && pilot.cutoff);
        Assert.False(plane.GetComponent<aircrafthudinput>()!.enabled);
        Assert.False(Get("Propplane/CamPivot/Cam").activeSelf);
        Assert.True(Get("Avatar/PlayerCanvas").activeSelf);
        // A second later it has fallen from the line it left on: gravity, less what its drag takes off.
        var from = Avatar.transform.position;
        _cw.Run(1f);
        Assert.True(body.velocity.Y < velocity.Y - 7f, $"{body.velocity} after leaving at {velocity}");
        // Without gravity it would be at from.Y + velocity.Y after one second. Free fall alone
        // takes about 4.9 m off that, and the 3 m asked for leaves room for drag.
        Assert.True(Avatar.transform.position.Y < from.Y + velocity.Y - 3f, $"at {Avatar.transform.position} after leaving at {from}, {velocity}");
        Assert.True(Vector3.Dot(body.velocity, Vector3.Normalize(velocity with { Y = 0 })) > 20f, $"{body.velocity} against {velocity}");
    }

    [Fact]
    public void Avatar_boards_the_car_drives_it_and_leaves_on_its_free_right_side()
    {
        // The spot is 7 m to the car's right, near enough to point at it and with open space
        // between.
        StandFacing("Car", new Vector3(7f, 0.3f, 0f));
        Board("Car");
        var car = Get("Car");
        Assert.True(car.GetComponent<CarUserControl>()!.enabled);
        Assert.True(car.GetComponent<CarAudio>()!.enabled);
        Assert.True(Get("GameCanvas/CarHUD").activeSelf);
        var start = car.transform.position;
        // The action sets the axis again throughout the run, so the throttle stays held for all 4
        // s.
        _cw.Run(4f, () => Input.SetAxis("gas", 1f));
        Assert.True(Vector3.Distance(start, car.transform.position) > 15f, $"drove from {start} to {car.transform.position}");
        Assert.StartsWith("SPEED: ", Label("GameCanvas/CarHUD/Readouts/Speed"), StringComparison.Ordinal);
        // The car is braked before leaving, so that the avatar is put down beside a car that
        // stands or nearly does.
        _cw.Run(4f, () => { Input.SetAxis("gas", 0f); Input.SetAxis("handbrake", 1f); });
        Input.SetAxis("handbrake", 0f);

        // Position and right-hand direction are read before the click, as the exit point is
        // computed from the car's place at that moment: 3 m along its right.
        var o = car.transform.position;
        var right = car.transform.right;
        Get("GameCanvas/Cockpit/Leave").GetComponent<Button>()!.Click();
        Assert.True(Avatar.activeSelf);
        Assert.Null(Avatar.transform.parent);
        Assert.True(Vector3.Distance(o + right * 3f, Avatar.transform.position) < 0.05f, $"left at {Avatar.transform.position}, car at {o}");
        Assert.False(car.GetComponent<CarUserControl>()!.enabled);
        Assert.False(Get("GameCanvas/CarHUD").activeSelf);
        _cw.Run(2f);
        // An up component above 0.9 allows a lean of about 25 degrees, so a wobble passes and a
        // fall does not.
        Assert.True(Avatar.transform.up.Y > 0.9f, "the avatar fell over");
    }

    [Fact]
    public void From_the_pier_the_avatar_boards_the_motor_boat_takes_it_out_and_it_stays_where_it_was_left()
    {
        // On the pier beside the boat, facing it.
        StandFacing("MotorBoat", new Vector3(-7.5f, 2.3f, 0f));
        var boat = Get("MotorBoat");
        var body = boat.GetComponent<Rigidbody>()!;
        // A kinematic body is not moved by forces, which is how an unmanned boat keeps its place;
        // boarding and using the throttle must release it.
        Assert.True(body.isKinematic, "moored");
        Board("MotorBoat");
        Assert.True(Get("GameCanvas/CarHUD").activeSelf);
        var start = boat.transform.position;
        _cw.Run(5f, () => Input.SetAxis("gas", 1f));
        Input.SetAxis("gas", 0f);
        Assert.False(body.isKinematic);
        Assert.True(Vector3.Distance(start, boat.transform.position) > 20f, $"from {start} to {boat.transform.position}");
        Assert.StartsWith("SPEED: ", Label("GameCanvas/CarHUD/Readouts/Speed"), StringComparison.Ordinal);

        Get("GameCanvas/Cockpit/Leave").GetComponent<Button>()!.Click();
        Assert.True(Avatar.activeSelf);
        Assert.Null(Avatar.transform.parent);
        // The reference position is taken only after the boat has had time to be held again, so
        // remaining way does not count as drift.
        _cw.Run(0.5f);
        // Nobody at the helm: the boat holds there, whatever the throttle says.
        var left = boat.transform.position;
        _cw.Run(3f, () => Input.SetAxis("gas", 1f));
        Assert.True(body.isKinematic);
        Assert.True(Vector3.Distance(left, boat.transform.position) < 0.01f, $"drifted from {left} to {boat.transform.position}");
    }

    [Fact]
    public void From_the_propeller_aeroplane_the_user_takes_over_the_ai_aeroplane_and_both_follow_the_stick()
    {
        Board("Propplane");
        var own = Get("Propplane");
        var other = Get("AiPlane");
        // Open the takeover screen and step to the AI aeroplane: jet, helicopter, then it.
        Press("takeover");
        Assert.True(Get("GameCanvas/Takeover/Screen").activeSelf);
        // The list starts at the aeroplane just boarded, so three steps reach the fourth entry,
        // and the label confirms it.
        for (int i = 0; i < 3; i++) Press("hacknext");
        Assert.Equal("HACK AiPlane\nOFF", Label("GameCanvas/Takeover/Screen/Selected"));
        Press("hack");
        Assert.Equal("HACK AiPlane\nON", Label("GameCanvas/Takeover/Screen/Selected"));
        var pilot = other.GetComponent<AeroplaneUserControl2Axis>()!;
        Assert.True(pilot.enabled && pilot.control && !pilot.cutoff);
        // The AI pilot has to be off, or it would write its own input over the stick's.
        Assert.False(other.GetComponent<AeroplaneAiControl>()!.enabled);

        // Its own camera draws into the screen's view, the own camera keeps the only listener.
        Press("hackview");
        var view = Get("AiPlane/CamPivot/Cam");
        Assert.True(view.activeSelf && Get("GameCanvas/Takeover/CamView").activeSelf);
        // Drawing into the texture keeps the second camera from covering the main view.
        Assert.Same(Get("GameCanvas/Takeover").GetComponent<planehack>()!.renderhack, view.GetComponent<Camera>()!.targetTexture);
        Assert.False(view.GetComponent<AudioListener>()!.enabled);
        Assert.True(Get("Propplane/CamPivot/Cam").GetComponent<AudioListener>()!.enabled);

        // One stick, two aircraft.
        foreach (var (h, v) in new[] { (0.6f, 0f), (-0.4f, 0.3f) })
        {
            _cw.Run(0.2f, () => { Input.SetAxis("Horizontal", h); Input.SetAxis("Vertical", v); });
            foreach (var plane in new[] { own, other })
            {
                var m = plane.GetComponent<AeroplaneController>()!;
                Assert.Equal(h, m.RollInput, 3);
                Assert.Equal(v, m.PitchInput, 3);
            }
        }
        var bank = other.transform.eulerAngles.Z;
        _cw.Run(2f, () => Input.SetAxis("Horizontal", 1f));
        // Matching input fields alone would not prove that the aircraft obeys, so its bank must
        // change too. DeltaAngle takes the shorter way round: from 350 to 5 counts as 15 degrees
        // and not 345.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(bank, other.transform.eulerAngles.Z)) > 10f, "the taken-over aeroplane does not roll");
    }
}
