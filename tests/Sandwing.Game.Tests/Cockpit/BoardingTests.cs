/*
 * Drives boarding and leaving of cars and aircraft through enterexit and checks what both do to
 * the avatar, the canvases, the camera and the vehicle's own controls. A test builds a CrewRig,
 * adds a vehicle, steps the world once, calls Board to seat the avatar and enter, and then usually
 * calls crew.exit. The step comes before boarding, and state to be compared later is read between
 * these calls. The later tests cover where the avatar is put down, its velocity and posture, and
 * how an abandoned aircraft shuts itself off on the ground or in water.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Cockpit;

public class BoardingTests : RigTests
{
    /// <summary>
    /// A test takes its rig from here, so the rig is handed to Track of the base class as soon as
    /// it exists.
    /// </summary>
    private CrewRig Rig() => Track(new CrewRig());

    /// <summary>
    /// In the vehicle's axes, as Board expects. The point lies inside the aircraft's 2 × 1 × 6 box,
    /// so the avatar overlaps the vehicle while seated.
    /// </summary>
    private static readonly Vector3 Seat = new(0f, 0.1f, 0.2f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Boarding_and_leaving_swap_the_avatar_and_the_vehicle_controls(bool car)
    {
        var c = Rig();
        var v = car ? c.Car(new Vector3(0, 1, 0)) : c.Aircraft(new Vector3(0, 3, 0));
        var cam = v.cam.GetComponent<Camera>()!;
        var listener = v.cam.GetComponent<AudioListener>()!;
        // As the takeover view leaves a camera it showed in its panel.
        cam.targetTexture = new RenderTexture(64, 64);
        // Switched off beforehand so that the check after boarding shows enter turning it on, not
        // a default left as it was.
        listener.enabled = false;
        c.Step();
        // Read before the avatar joins the hierarchy. The last assertion compares with it to show
        // that the avatar's collider no longer counts towards the vehicle's mass after leaving.
        var centreOfMass = v.body.centerOfMass;
        c.Board(v, Seat);

        Assert.False(c.avatar.activeSelf);
        Assert.Same(v.transform, c.avatar.transform.parent);
        Assert.True(v.cam.activeSelf);
        Assert.Null(cam.targetTexture);
        Assert.True(listener.enabled);
        Assert.True(c.hud.activeSelf);
        Assert.False(c.playercanvas.activeSelf);
        Assert.True(c.exicator.activeSelf);
        if (car) Assert.True(v.car!.user.enabled);
        else
        {
            // The rig parks the aircraft with pilot input and instruments off, so these states
            // come from enter.
            Assert.True(v.pilot!.enabled && v.pilot.control && !v.pilot.cutoff);
            Assert.True(v.instruments!.enabled);
            Assert.True(v.sound!.m_EngineSoundSource!.isPlaying);
        }

        v.crew.exit();
        Assert.True(c.avatar.activeSelf);
        Assert.Null(c.avatar.transform.parent);
        Assert.False(v.cam.activeSelf);
        Assert.False(c.hud.activeSelf);
        Assert.True(c.playercanvas.activeSelf);
        Assert.False(c.exicator.activeSelf);
        if (car) Assert.False(v.car!.user.enabled);
        else
        {
            // Left to coast: still enabled, frozen, armed to cut off; the engine runs on.
            Assert.True(v.pilot!.enabled && !v.pilot.control && v.pilot.cutoff);
            Assert.False(v.instruments!.enabled);
            Assert.True(v.sound!.m_EngineSoundSource!.isPlaying);
        }
        // The avatar's own body is its own again, not a part of the vehicle's.
        c.Step();
        // Checked after a step, with the avatar active and unparented again, so its sphere must
        // belong to its own Rigidbody.
        Assert.Same(c.avatarBody, c.avatar.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.Equal(centreOfMass, v.body.centerOfMass);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("disabled", true)]
    [InlineData("enabled", false)]
    public void An_aircraft_its_AI_pilot_flies_keeps_its_pilot_input_as_it_was(string ai, bool takesControls)
    {
        var c = Rig();
        var waypoint = new GameObject(c.world, "Waypoint").transform;
        var v = c.Aircraft(new Vector3(0, 300, 0), extra: plane =>
        {
            // The extra callback runs while the aircraft is still being built, so the AI is
            // already in place when the crew first looks at the vehicle. "disabled" adds the
            // component but leaves it off, which must count the same as having none.
            if (ai == "none") return;
            var pilotAi = plane.AddComponent<AeroplaneAiControl>();
            pilotAi.SetTarget(waypoint);
            pilotAi.enabled = ai == "enabled";
        });
        // Released, as a formation follower is.
        v.pilot!.control = false;
        // Both flags start opposite to what boarding sets, and the rig leaves the input disabled.
        // With the AI enabled the three values must therefore stay false, false, true; in the
        // other two cases they become true, true, false.
        v.pilot.cutoff = true;
        c.Step();
        c.Board(v, Seat);

        Assert.Equal(takesControls, v.pilot.enabled);
        Assert.Equal(takesControls, v.pilot.control);
        Assert.Equal(!takesControls, v.pilot.cutoff);
        // Only the pilot input depends on the AI: camera, display, instruments and engine sound
        // come on in all three cases.
        Assert.True(v.cam.activeSelf);
        Assert.True(c.hud.activeSelf);
        Assert.True(v.instruments!.enabled);
        Assert.True(v.sound!.m_EngineSoundSource!.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Boarding_sets_the_takeover_screens_player_only_when_it_has_none(bool alreadySet)
    {
        var c = Rig();
        var other = new GameObject(c.world, "OtherAvatar").transform;
        // A different transform from the avatar's, so an overwrite by enter would be visible.
        if (alreadySet) c.screen.player = other;
        var v = c.Aircraft(new Vector3(0, 300, 0));
        c.Step();
        c.Board(v, Seat);
        Assert.Same(alreadySet ? other : c.avatar.transform, c.screen.player);
        v.crew.exit();
        // Boarding a second time shows that neither leaving nor boarding again replaces the value.
        c.Board(v, Seat);
        Assert.Same(alreadySet ? other : c.avatar.transform, c.screen.player);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_car_with_gas_has_its_engine_sound_switched(bool gas)
    {
        var c = Rig();
        // The rig starts the sound at the opposite of gas. With gas it goes off, on when boarded,
        // off when left; without gas it starts on and stays on through both calls.
        var v = c.Car(new Vector3(0, 1, 0), gas: gas, engineSound: true);
        // Aircraft components on a car are never looked up.
        v.root.AddComponent<AeroplaneUserControl2Axis>().enabled = false;
        v.root.AddComponent<aircrafthudinput>().enabled = false;
        var sound = v.root.GetComponent<CarAudio>()!;
        bool before = sound.enabled;
        c.Step();
        // The crew's references have been filled by the time the first step is over. Without gas
        // the sound is not kept at all, which is why boarding cannot touch it.
        Assert.Same(gas ? sound : null, v.crew.noisyaf);
        Assert.Same(v.car!.user, v.crew.carscript);
        Assert.Null(v.crew.jetscript);
        Assert.Null(v.crew.planesound);
        Assert.Null(v.crew.airhud);

        c.Board(v, Seat);
        Assert.Equal(gas || before, sound.enabled);
        v.crew.exit();
        // With gas, before is false and the sound must end off; without gas, before is true and it
        // must end on.
        Assert.Equal(!gas && before, sound.enabled);
    }

    /// <summary>Walls in the car's own axes: R, L, F, B or U followed by the distance from the car's origin.</summary>
    private static void Walls(CrewRig c, Ride v, string walls)
    {
        foreach (var w in walls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The walls are 0.2 thick along their own direction and 3 across, enough to cover a
            // ray from the origin. Any letter other than R, L, F or B gives a wall above.
            var (dir, size) = w[0] switch
            {
                'R' => (Vector3.UnitX, new Vector3(0.2f, 3f, 3f)),
                'L' => (-Vector3.UnitX, new Vector3(0.2f, 3f, 3f)),
                'F' => (Vector3.UnitZ, new Vector3(3f, 3f, 0.2f)),
                'B' => (-Vector3.UnitZ, new Vector3(3f, 3f, 0.2f)),
                _ => (Vector3.UnitY, new Vector3(3f, 0.2f, 3f)),
            };
            // Invariant culture keeps "5.5" readable on a machine whose decimal separator is a
            // comma.
            float d = float.Parse(w[1..], System.Globalization.CultureInfo.InvariantCulture);
            // The 0.1 is half the wall's thickness, so the near face, not the centre, lies at the
            // stated distance: R2 puts the centre at 2.1 and the face at 2. The wall takes the
            // car's rotation, so the yawed cases meet it squarely.
            c.Block("Wall" + w, v.transform.TransformPoint(dir * (d + 0.1f)), size, v.transform.rotation);
        }
    }

    // side 3, forward 5, up 2. Left, front and rear all go forwardexitrange; a wall just past a ray's
    // length does not block it.
    [Theory]
    [InlineData("", 0f, 3f, 0f, 0f)]
    [InlineData("R3.5", 0f, 3f, 0f, 0f)]
    [InlineData("R2", 0f, -5f, 0f, 0f)]
    [InlineData("R2", 90f, -5f, 0f, 0f)]
    [InlineData("R2 L5.5", 0f, -5f, 0f, 0f)]
    [InlineData("R2 L4", 30f, 0f, 0f, 5f)]
    [InlineData("R2 L4 F4", 0f, 0f, 0f, -5f)]
    [InlineData("R2 L4 F4 B4", 0f, 0f, 2f, 0f)]
    [InlineData("R2 L4 F4 B4", 90f, 0f, 2f, 0f)]
    public void A_car_is_left_at_the_first_free_exit_point(string walls, float yaw, float x, float y, float z)
    {
        // The order tried is right, left, front, rear, up. "R2 L4" blocks right (2 < 3) and left
        // (4 < 5), so the avatar goes 5 forward; "R2 L5.5" leaves the left free because 5.5 is
        // beyond the 5 that ray covers. The yawed rows show that directions follow the car, not
        // the world.
        var c = Rig();
        var v = c.Car(new Vector3(20, 5, -30), Rotations.Euler(0, yaw, 0));
        Walls(c, v, walls);
        c.Step();
        c.Board(v, Seat);
        v.crew.exit();
        var expected = v.transform.TransformPoint(new Vector3(x, y, z));
        Assert.True(Vector3.Distance(expected, c.avatar.transform.position) < 1e-3f, $"at {c.avatar.transform.position}, expected {expected}");
    }

    [Fact]
    public void A_left_exit_goes_forwardexitrange_however_far_sideexitrange_reaches()
    {
        var c = Rig();
        // A side range of 10 makes the wall at 8 block the right. The avatar must then land 2 to
        // the left, the forward range, and not 10.
        var v = c.Car(new Vector3(0, 5, 0), side: 10, forward: 2);
        Walls(c, v, "R8");
        c.Step();
        c.Board(v, Seat);
        v.crew.exit();
        Assert.True(Vector3.Distance(v.transform.TransformPoint(new Vector3(-2, 0, 0)), c.avatar.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_car_walled_in_on_all_sides_and_above_leaves_the_avatar_at_its_seat()
    {
        var c = Rig();
        var v = c.Car(new Vector3(0, 5, 0));
        // The wall above is at 1.5, inside the upward range of 2, so the fifth and last direction
        // is blocked as well.
        Walls(c, v, "R2 L4 F4 B4 U1.5");
        c.Step();
        c.Board(v, Seat);
        var seat = c.avatar.transform.position;
        c.Step();
        v.crew.exit();
        // Compared exactly, since nothing may move the avatar: the position is read once it is
        // seated, and the car has no gravity to shift it during the step in between.
        Assert.Equal(seat, c.avatar.transform.position);
        // The rest of leaving is done all the same.
        Assert.Null(c.avatar.transform.parent);
        Assert.True(c.avatar.activeSelf);
        Assert.False(v.car!.user.enabled);
        Assert.True(c.playercanvas.activeSelf);
    }

    // The exit point turns with the aircraft and ignores its scale; anything with a body of its own
    // below the seat (another vehicle, or a part of this one) keeps the avatar where it sat.
    [Theory]
    [InlineData("terrain", 0f, 1f, true)]
    [InlineData("terrain", 90f, 2f, true)]
    [InlineData("nothing", 30f, 1f, true)]
    [InlineData("body", 0f, 1f, false)]
    [InlineData("own part", 0f, 1f, false)]
    public void An_aircraft_is_left_at_its_exit_point_unless_a_body_lies_below(string below, float yaw, float scale, bool moved)
    {
        var c = Rig();
        var rotation = Rotations.Euler(0, yaw, 0);
        var v = c.Aircraft(new Vector3(10, 4, 10), rotation, extra: plane =>
        {
            if (below != "own part") return;
            var belly = new GameObject(c.world, "Belly", plane.transform);
            // Straight below the seat, which has the same z of 0.2. Its top is 1.3 under the
            // aircraft's origin, clear of the fuselage bottom at 0.5, so looking down from the
            // seat meets it before the terrain.
            belly.transform.localPosition = new Vector3(0, -1.5f, 0.2f);
            belly.AddComponent<BoxCollider>().size = new Vector3(1f, 0.4f, 1f);
        });
        v.transform.localScale = new Vector3(scale, scale, scale);
        // The terrain is a collider without a body and its top is at height 0. It is also laid
        // under "own part", so that case shows the nearer part deciding the result.
        if (below is "terrain" or "own part") c.Block("Terrain", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        // The top of this one is at height 1, below the aircraft at 4. It differs from the terrain
        // in having a Rigidbody, and that is what keeps the avatar seated.
        if (below == "body") c.Block("Carrier", new Vector3(10, 0, 10), new Vector3(20, 2, 40), withBody: true);
        c.Step();
        c.Board(v, Seat);
        var seat = c.avatar.transform.position;
        v.crew.exit();
        // Offset turned and added by hand, not through TransformPoint, which would apply the
        // scale. At yaw 0 this gives (7, 3, 10); at scale 2 TransformPoint would move the avatar 6
        // to the side instead of 3.
        var exitPoint = new Vector3(10, 4, 10) + Vector3.Transform(new Vector3(-3, -1, 0), rotation);
        var expected = moved ? exitPoint : seat;
        Assert.True(Vector3.Distance(expected, c.avatar.transform.position) < 1e-3f, $"at {c.avatar.transform.position}, expected {expected}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_a_moving_vehicle_hands_the_avatar_its_velocity(bool car)
    {
        var c = Rig();
        var v = car ? c.Car(new Vector3(0, 5, 0)) : c.Aircraft(new Vector3(0, 300, 0));
        c.Step();
        c.Board(v, Seat);
        // A 12-16-20 triangle, so the speed to expect is exactly 20. The velocity is set after
        // boarding with no step before exit, so nothing has time to change it.
        var velocity = new Vector3(12f, 0f, 16f);
        v.body.velocity = velocity;
        v.crew.exit();
        var got = c.avatarBody.velocity;
        Assert.True(Vector3.Distance(v.body.velocity, got) < 1e-4f);
        Assert.Equal(20f, got.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(got), Vector3.Normalize(velocity)) > 0.9999f);
    }

    [Theory]
    [InlineData(25f, 70f, 0f, 70f)]
    [InlineData(0f, 70f, 40f, 70f)]
    [InlineData(-60f, 200f, 0f, 200f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_avatar_stands_upright_after_leaving_and_keeps_its_heading(float pitch, float yaw, float roll, float heading)
    {
        var c = Rig();
        var v = c.Aircraft(new Vector3(0, 300, 0));
        c.Step();
        c.Board(v, Seat);
        // The vehicle turns with the avatar inside.
        v.transform.rotation = Rotations.Euler(pitch, yaw, roll);
        // Leaving must remove pitch and roll but keep yaw. With pitch -60 and yaw 200 the avatar
        // ends level and facing 200.
        v.crew.exit();
        var t = c.avatar.transform;
        Assert.True(Vector3.Distance(Vector3.UnitY, t.up) < 1e-4f, $"up {t.up}");
        Assert.Equal(heading, t.eulerAngles.Y, 2);
    }

    [Fact]
    public void An_avatar_upside_down_about_a_level_axis_still_stands_upright()
    {
        var c = Rig();
        var v = c.Aircraft(new Vector3(0, 300, 0));
        c.Step();
        c.Board(v, Seat);
        // Half a turn about X, so the avatar's up points straight down. Up and its target are then
        // exactly opposite and their cross product is zero, so a shortest turn between them has no
        // single axis. Only the posture is checked here, not the heading.
        v.transform.rotation = new Quaternion(1f, 0f, 0f, 0f);
        v.crew.exit();
        Assert.True(Vector3.Distance(Vector3.UnitY, c.avatar.transform.up) < 1e-4f);
    }

    [Fact]
    public void An_aircraft_left_on_the_ground_cuts_off_and_can_be_boarded_again()
    {
        var c = Rig();
        c.Block("Runway", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        // The wheel centres sit 0.6 below the origin with a radius of 0.3, so at 0.9 the wheels
        // just touch the runway top at 0.
        var v = c.Aircraft(new Vector3(0, 0.9f, 0), gravity: true);
        c.Step();
        c.Board(v, Seat);
        for (int i = 0; i < 50; i++) c.Step();
        // The aircraft has stood on its wheels with the user aboard and kept its input: ground
        // contact alone does not cut it off.
        Assert.True(v.pilot!.enabled);

        v.crew.exit();
        for (int i = 0; i < 50; i++) c.Step();
        Assert.True(v.trig!.isGrounded);
        // Leaving armed cutoff; with the wheel grounded, that switched off the input and the
        // engine and then cleared the flag itself. The second boarding starts from this state and
        // must undo it.
        Assert.False(v.pilot.enabled);
        Assert.False(v.pilot.cutoff);
        Assert.False(v.sound!.m_EngineSoundSource!.isPlaying);

        c.Board(v, Seat);
        Assert.True(v.pilot.enabled && v.pilot.control && !v.pilot.cutoff);
        Assert.True(v.sound.m_EngineSoundSource.isPlaying);
    }

    [Fact]
    public void An_aircraft_left_over_the_sea_loses_its_controls_and_sound_in_the_water()
    {
        var c = Rig();
        var seaGo = new GameObject(c.world, "Sea");
        var box = seaGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Centred on the origin, so the trigger volume reaches from -10 to 10 in height and holds
        // the aircraft once it is moved to -0.5.
        box.size = new Vector3(200, 20, 200);
        var sea = seaGo.AddComponent<bouyancy>();
        sea.watercrash = 30;
        var v = c.Aircraft(new Vector3(0, 300, 0), extra: plane => plane.AddComponent<floater>());
        c.Step();
        c.Board(v, Seat);
        // Ditched with the user aboard: controls stay.
        v.transform.position = new Vector3(0, -0.5f, 0);
        // Called directly with the aircraft's collider, so the result does not hang on physics
        // steps or trigger events. The same call is made again after exit, and only the user's
        // absence differs between the two.
        sea.floatandcheck(v.root.GetComponent<BoxCollider>()!);
        Assert.True(v.pilot!.enabled);

        v.crew.exit();
        sea.floatandcheck(v.root.GetComponent<BoxCollider>()!);
        Assert.False(v.pilot.enabled);
        Assert.False(v.sound!.m_EngineSoundSource!.isPlaying);
    }
}
