/*
 * Checks the shipped island scene for the wiring that boarding, leaving, the instruments and the
 * takeover screen depend on. The constructor loads the scene, runs it for one second and requires
 * an empty error log, so each test starts from a world that has already settled. Most tests then
 * only inspect objects and the references between them. Two run the world further, to see that
 * parked vehicles stay and that the work boat's animators move. The last compares the on-screen
 * controls with the names in the bindings file.
 */
using System.Numerics;
using System.Text.Json;
using Sandwing.Game.Support;
using Sandwing.Game.Tests.Flight;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Cockpit;

/// <summary>
/// The island as shipped: it loads headless without a fault and holds what boarding, leaving, the
/// instruments and the takeover screen take for granted of a scene.
/// </summary>
public sealed class IslandSceneTests : IDisposable
{
    private readonly ContentWorld _cw = new();
    private World World => _cw.world;

    public IslandSceneTests()
    {
        _cw.Load("island");
        _cw.Run(1f);
        Assert.Empty(_cw.log.Errors.Select(e => e.Message));
    }

    public void Dispose() => _cw.Dispose();

    /// <summary>
    /// Looked up by tag on each use, which works here because no test boards a vehicle and hides
    /// the avatar.
    /// </summary>
    private GameObject Avatar => World.FindWithTag("Player")!;

    [Fact]
    public void Every_car_boat_and_aircraft_is_a_tagged_vehicle_with_a_crew_record_for_the_avatar()
    {
        var avatar = Avatar;
        Assert.Equal("Avatar", avatar.name);
        Assert.NotNull(avatar.GetComponent<Rigidbody>());
        var vehicles = new List<GameObject>();
        var policyFlown = new List<string>();
        // Goes through all components, inactive objects included, once per controller type. The
        // exact type comparison keeps subclasses out, and the Contains check stops an object from
        // being listed twice.
        foreach (var t in new[] { typeof(AeroplaneController), typeof(CarController), typeof(boat) })
            foreach (var c in World.FindObjectsOfType<Component>(includeInactive: true))
            {
                if (c.GetType() != t || vehicles.Contains(c.gameObject)) continue;
                // The aircraft the shipped policy flies is nobody's to board.
                if (c.GetComponent<planeagent>() != null) policyFlown.Add(c.gameObject.path);
                else vehicles.Add(c.gameObject);
            }
        // Six aircraft, two cars, two boats; and the policy's aircraft, which is no vehicle.
        Assert.Equal(10, vehicles.Count);
        Assert.Equal(["AgentPlane"], policyFlown);
        Assert.Equal("Untagged", World.Find("AgentPlane")!.tag);
        Assert.Null(World.Find("AgentPlane")!.GetComponent<enterexit>());
        foreach (var v in vehicles)
        {
            Assert.Equal("vehicle", v.tag);
            var crew = v.GetComponent<enterexit>();
            Assert.True(crew != null, $"{v.path} has no crew record");
            // These references must lead to the one avatar in the scene and to its own canvas,
            // because boarding and leaving switch exactly these objects.
            Assert.Same(avatar, crew.player);
            Assert.Same(avatar.transform.Find("PlayerCanvas")!.gameObject, crew.playercanvas);
            Assert.NotNull(crew.exicator);
            // What the crew record switches on at boarding has to start switched off, here and for
            // the HUD entries and the camera below.
            Assert.False(crew.exicator.activeSelf);
            Assert.NotEmpty(crew.HUD);
            foreach (var h in crew.HUD)
            {
                Assert.True(h != null, $"{v.path} has an empty HUD entry");
                Assert.False(h.activeSelf, $"{h.path} shows before anyone boards");
            }
            // A wreck ejects the avatar only if it knows which one that is.
            if (v.GetComponent<crash>() is { } wreck) Assert.Same(avatar, wreck.putin);
            // The order of the HUD list matters: for an aircraft, entry 0 is the takeover screen
            // and entry 1 holds the instruments.
            var first = crew.HUD[0]!;
            Assert.True(first.GetComponentInParent<viaplayer>() != null, $"{first.path} is not on the game canvas");

            var cam = crew.cam!;
            Assert.False(cam.activeSelf, $"{cam.path} is on before anyone boards");
            Assert.NotNull(cam.GetComponent<Camera>());
            Assert.NotNull(cam.GetComponent<AudioListener>());
            Assert.Equal("MainCamera", cam.tag);
            var rig = v.GetComponent<cameramode>()!;
            Assert.Same(cam, rig.cam);
            // The camera hangs on a pivot inside the vehicle, so it travels with the vehicle while
            // the pivot can be turned separately.
            Assert.Same(rig.camrot!.transform, cam.transform.parent);
            Assert.True(rig.camrot.transform.IsChildOf(v.transform));

            // The flag decides how the avatar gets out. With it set, the exit is found from ranges
            // to the side, ahead and above, so each must be positive; without it, a fixed exit
            // point relative to the aircraft is used. An engine sound is asked for only where the
            // record says the vehicle has gas.
            if (crew.car)
            {
                Assert.NotNull(v.GetComponent<CarUserControl>());
                if (crew.gas) Assert.NotNull(v.GetComponent<CarAudio>());
                Assert.True(crew.sideexitrange > 0 && crew.forwardexitrange > 0 && crew.upexitrange > 0, v.path);
            }
            else
            {
                Assert.NotNull(first.GetComponent<planehack>());
                Assert.NotNull(v.GetComponent<AeroplaneUserControl2Axis>());
                Assert.NotNull(v.GetComponent<AeroplaneAudio>());
                var hud = v.GetComponent<aircrafthudinput>()!;
                // The instruments are off until someone boards, but the references to their labels
                // must already be complete and lie inside this aircraft's own HUD.
                Assert.False(hud.enabled);
                Assert.All(new Component?[] { hud.text, hud.airspeed, hud.radioalt, hud.baroalt, hud.pitchdata, hud.rollindicator, hud.aoa },
                    c => Assert.True(c != null && c.transform.IsChildOf(crew.HUD[1]!.transform), $"{v.path}: an instrument outside its HUD"));
                // The exit point lies outside the aircraft's own colliders, below its origin.
                Assert.True(crew.planexitpoint.Length() > 2f && crew.planexitpoint.Y < 0f, $"{v.path} exit point {crew.planexitpoint}");
            }
        }
    }

    [Fact]
    public void Takeover_screen_lists_every_aircraft_and_the_ai_circuit_flyers_are_among_them()
    {
        var screen = World.Find("GameCanvas/Takeover")!.GetComponent<planehack>()!;
        // Compared in order, since stepping through the takeover screen follows this list: three
        // steps from Propplane arrive at AiPlane.
        Assert.Equal(["Propplane", "Jet", "Helicopter", "AiPlane", "AiPlane2", "AiPlane3"], screen.aircrafts.Select(a => a!.name));
        foreach (var a in screen.aircrafts)
        {
            var crew = a!.GetComponent<enterexit>()!;
            // The screen has to be the same object that boarding switches on through the crew
            // record, or the list would belong to a panel nobody sees.
            Assert.Same(screen.gameObject, crew.HUD[0]);
            Assert.NotNull(a.GetComponent<cameramode>());
        }
        Assert.All(new Component?[] { screen.hyddis, screen.hackdis, screen.geardis, screen.othergeardis }, Assert.NotNull);
        Assert.NotNull(screen.renderhack);
        Assert.NotNull(screen.camdis!.GetComponentInChildren<RawImage>(includeInactive: true)!.texture);
        // The image must show the very texture that a taken-over aircraft's camera draws into.
        // Inactive children are searched because the view is hidden at the start.
        Assert.Same(screen.renderhack, screen.camdis.GetComponentInChildren<RawImage>(includeInactive: true)!.texture);
        Assert.False(screen.nokeywarning!.activeSelf);

        // The pattern drops aircraft with no AI pilot as well as those whose AI pilot is switched
        // off.
        var flying = screen.aircrafts.Where(a => a!.GetComponent<AeroplaneAiControl>() is { enabled: true }).ToList();
        Assert.True(flying.Count >= 2);
        foreach (var a in flying)
        {
            // AI pilot and user control must not both be on, as they would drive the same
            // controller.
            Assert.False(a!.GetComponent<AeroplaneUserControl2Axis>()!.enabled);
            Assert.True(a.GetComponent<WaypointLoop>()!.waypoints.Length >= 4);
            // Airborne and on their way: well above the island's highest ground at the start.
            Assert.True(a.transform.position.Y > 200f, $"{a.name} at {a.transform.position}");
            Assert.True(a.GetComponent<Rigidbody>()!.velocity.Length() > 30f, $"{a.name} at {a.GetComponent<Rigidbody>()!.velocity}");
            // Listed as the follower of a formation, so that taking it over switches its AI pilot off.
            Assert.Contains(screen.formations, f => ReferenceEquals(f.follower, a.GetComponent<AeroplaneAiControl>()));
        }
    }

    [Fact]
    public void Avatar_starts_on_the_apron_pointing_at_the_propeller_aeroplane_a_few_metres_off()
    {
        var pointer = Avatar.GetComponentInChildren<raycastselect>()!;
        Assert.All(new object?[] { pointer.rider, pointer.ramper, pointer.rampselector, pointer.rampname, pointer.key, pointer.nokeywarning, pointer.toride }, Assert.NotNull);
        // A dot product above 0.99 means the two directions differ by less than about 8 degrees.
        Assert.True(Vector3.Dot(pointer.transform.forward, Avatar.transform.forward) > 0.99f);
        // Casts the same kind of ray the pointer uses, so anything standing between the avatar and
        // the aeroplane would be reported instead.
        Assert.True(World.Physics.Raycast(pointer.transform.position, pointer.transform.forward, out var hit));
        Assert.Equal("Propplane", hit.transform.name);
        Assert.InRange(hit.distance, 3f, 15f);
        // Standing, not falling: on the apron, upright.
        Assert.True(Avatar.transform.up.Y > 0.95f);
        Assert.True(Avatar.GetComponent<Rigidbody>()!.velocity.Length() < 0.5f);
    }

    [Fact]
    public void Parked_vehicles_stay_put_and_the_moored_boats_do_not_drift_on_the_shared_throttle()
    {
        string[] parked = ["Propplane", "Jet", "Helicopter", "Car", "MotorBoat", "WorkBoat"];
        // Positions are taken one second after loading, so the vehicles' first settling on their
        // wheels is not counted as movement.
        var start = parked.ToDictionary(n => n, n => World.Find(n)!.transform.position);
        // The player walks and would drive: every floating boat answers "gas", but nobody is at their helms.
        // A car that had no hand brake crept off its slope, 0.16 m in these 10 s and 2.6 m in 40 s.
        _cw.Run(10f, () => World.Input.SetAxis("gas", 1f));
        foreach (var n in parked)
            Assert.True(Vector3.Distance(start[n], World.Find(n)!.transform.position) < 0.05f, $"{n} moved to {World.Find(n)!.transform.position}");
        // The moving AI car is the counter-check: a world in which nothing moved at all would pass
        // the loop above.
        var lap = World.Find("AICar")!;
        Assert.True(lap.GetComponent<Rigidbody>()!.velocity.Length() > 3f, "the AI car stands");
        // The constructor looked at the log after the first second only; this covers the ten that
        // followed.
        Assert.Empty(_cw.log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Work_boat_has_a_bow_ramp_and_a_door_their_animators_open()
    {
        var ramps = World.Find("WorkBoat")!.GetComponentsInChildren<ramp>();
        Assert.Equal(["BOW RAMP", "WHEELHOUSE DOOR"], ramps.Select(r => r.rampname));
        // Local angles are compared, so rocking of the boat itself does not count as movement of a
        // ramp.
        var before = ramps.Select(r => r.transform.localEulerAngles).ToArray();
        foreach (var r in ramps)
        {
            var anim = r.GetComponent<Animator>()!;
            Assert.False(anim.GetBool("lowered"));
            anim.SetBool("lowered", true);
        }
        _cw.Run(3f);
        for (int i = 0; i < ramps.Length; i++)
        {
            // The dot product of two rotations is the cosine of half the angle between them. Below
            // 0.8 means a half angle over about 37 degrees, so each ramp must have turned by more
            // than about 74. The absolute value is needed because a quaternion and its negative
            // stand for the same rotation.
            var turned = Quaternion.Dot(Rotations.Euler(before[i]), ramps[i].transform.localRotation);
            Assert.True(MathF.Abs(turned) < 0.8f, $"{ramps[i].rampname} turned from {before[i]} to {ramps[i].transform.localEulerAngles}");
        }
    }

    [Fact]
    public void Every_on_screen_control_has_a_key_or_an_axis_the_shipped_bindings_name()
    {
        var bound = ShippedBindings();
        // The player's own canvas hangs under the avatar and not under the game canvas, so both
        // have to be searched. Hidden panels are included because many show only after boarding.
        var canvases = new[] { World.Find("GameCanvas")!, Avatar.transform.Find("PlayerCanvas")!.gameObject };
        foreach (var canvas in canvases)
        {
            foreach (var b in canvas.GetComponentsInChildren<Button>(includeInactive: true))
            {
                // The key for a button may sit on the button or elsewhere under its parent, so
                // both places are searched and then filtered by target. A key on the button itself
                // turns up twice, which does no harm as only the presence of one and the names are
                // checked.
                var presses = b.GetComponents<ButtonPress>().Concat(b.transform.parent!.GetComponentsInChildren<ButtonPress>(includeInactive: true))
                    .Where(p => ReferenceEquals(p.target, b)).ToList();
                // The give-key control waits for the network game; nothing calls it here.
                if (b.gameObject.name == "Key" && b.onClick.Count == 0) continue;
                Assert.True(presses.Count > 0, $"{b.gameObject.path} has no key");
                Assert.All(presses, p => Assert.Contains(p.button, bound));
            }
            // For toggles the whole canvas is searched, and the same key component must both point
            // at the toggle and carry a bound name.
            foreach (var t in canvas.GetComponentsInChildren<Toggle>(includeInactive: true))
                Assert.Contains(canvas.GetComponentsInChildren<ButtonPress>(includeInactive: true), p => ReferenceEquals(p.toggle, t) && bound.Contains(p.button));
            foreach (var j in canvas.GetComponentsInChildren<Joystick>(includeInactive: true))
            {
                Assert.Contains(j.horizontalAxis, bound);
                Assert.Contains(j.verticalAxis, bound);
            }
            foreach (var l in canvas.GetComponentsInChildren<Lever>(includeInactive: true)) Assert.Contains(l.axis, bound);
            foreach (var s in canvas.GetComponentsInChildren<CentringSlider>(includeInactive: true)) Assert.Contains(s.axis, bound);
            // A hold button works either a button or an axis; the axis name counts only when no
            // button name is given.
            foreach (var h in canvas.GetComponentsInChildren<HoldButton>(includeInactive: true))
                Assert.Contains(h.button.Length > 0 ? h.button : h.axis, bound);
        }
    }

    /// <summary>The names of the virtual axes and buttons content/bindings.json binds to a key or a pad control.</summary>
    private static HashSet<string> ShippedBindings()
    {
        var file = Path.Combine(ContentFolder.Find(), "bindings.json");
        // The parser rejects comments and trailing commas by default, so both are allowed
        // explicitly for this file.
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Axes and buttons share one set, so a control passes if its name is in either list. The
        // comparison is case-sensitive.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in new[] { "axes", "buttons" })
            foreach (var e in doc.RootElement.GetProperty(list).EnumerateArray())
                names.Add(e.GetProperty("name").GetString()!);
        return names;
    }
}
