/*
 * Exercises the three camera modes of a boarded vehicle: lock (0), orbit (1) and look (2). The
 * viaplayer panel keeps the mode and its label, while the vehicle's cameramode holds the object
 * being dragged and reacts to touches. Most tests start from Aboard, which waits until the mode
 * applied with a delay after boarding is in force; those about the delay or the scene pose board
 * by hand. Gestures are single frames of made-up touches, with expected angles and distances
 * worked out from the rig's speed and camera position.
 */
using System.Numerics;
using Sandwing.Platform;
using static Sandwing.Game.Tests.Cockpit.CrewRig;

namespace Sandwing.Game.Tests.Cockpit;

public class CameraModeTests : RigTests
{
    private static readonly Vector3 Seat = new(0f, 0.1f, 0.2f);

    /// <summary>The avatar aboard an aircraft, with the delayed mode already applied.</summary>
    private (CrewRig c, Ride v) Aboard(Quaternion? rotation = null)
    {
        var c = Track(new CrewRig());
        var v = c.Aircraft(new Vector3(0, 300, 0), rotation);
        c.Step();
        c.Board(v, Seat);
        // Ten frames outlast the delay, which ends between the fourth and the sixth. Without them
        // the pending mode could be applied in the middle of a test.
        c.Frames(10);
        return (c, v);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{actual}, expected {expected}");

    [Fact]
    public void The_camera_button_cycles_lock_orbit_look_lock_with_its_label()
    {
        var (c, v) = Aboard();
        Assert.Equal("CAMERA \nLOCK", c.camerainfo.text);
        // The rows follow the order of the button from lock, since each press moves on by one.
        // Orbit drags the pivot and look drags the camera itself.
        var expected = new (int mode, string label, GameObject turned)[]
        {
            (1, "CAMERA \nORBIT", v.pivot),
            (2, "CAMERA \nLOOK", v.cam),
            (0, "CAMERA \nLOCK", v.cam),
        };
        foreach (var (mode, label, turned) in expected)
        {
            c.panel.changecameramode();
            Assert.Equal(mode, c.panel.mode);
            Assert.Equal(label, c.camerainfo.text);
            // Lock leaves the dragged object as it was.
            Assert.Same(turned, v.rig.t);
        }
    }

    [Fact]
    public void Boarding_applies_the_kept_mode_a_tenth_of_a_second_later()
    {
        var c = Track(new CrewRig());
        var v = c.Aircraft(new Vector3(0, 300, 0));
        c.Step();
        // Chosen on an earlier ride; the rig turned its camera since.
        c.panel.mode = 1;
        // Set after the step, so it counts as a turn made during play. A pose set before the step,
        // as in the lock test, is the scene pose that gets restored.
        v.cam.transform.localEulerAngles = new Vector3(10, 20, 0);
        c.Board(v, Seat);
        // Four frames and then two more bracket the delay without fixing the exact frame. Until it
        // ends there is neither a dragged object nor a label.
        c.Frames(4);
        Assert.Null(v.rig.t);
        Assert.Equal("", c.camerainfo.text);
        c.Frames(2);
        Assert.Same(v.pivot, v.rig.t);
        Assert.Equal("CAMERA \nORBIT", c.camerainfo.text);
        // Applying the mode also brought the camera back to its scene angles, which are zero in
        // this rig.
        Near(Vector3.Zero, v.cam.transform.localEulerAngles);
    }

    [Fact]
    public void Boarding_a_car_rereads_the_steering_sensitivity_and_so_does_a_mode_change()
    {
        var c = Track(new CrewRig());
        var v = c.Car(new Vector3(0, 5, 0));
        c.Step();
        var label = v.car!.sense;
        // Set before boarding, yet the label must not show it after one step: it is reread
        // together with the delayed mode.
        c.input.SetAxis("steersense", -1f);
        c.Board(v, Seat);
        c.Step();
        Assert.NotEqual("LOW", label.text);
        c.Frames(6);
        Assert.Equal("LOW", label.text);
        // The axis alone changes nothing visible here; the mode change reads it at once, with no
        // frame in between.
        c.input.SetAxis("steersense", 1f);
        c.panel.changecameramode();
        Assert.Equal("HIGH", label.text);
    }

    [Fact]
    public void A_delayed_mode_after_leaving_changes_nothing()
    {
        var c = Track(new CrewRig());
        var v = c.Aircraft(new Vector3(0, 300, 0));
        c.Step();
        c.panel.mode = 2;
        c.Board(v, Seat);
        // Left before the delay has run out. The ten frames that follow carry the test past the
        // moment the mode would have been applied.
        v.crew.exit();
        c.Frames(10);
        Assert.Null(v.rig.t);
        Assert.Equal("", c.camerainfo.text);
    }

    // Spreading by 100 px from (0, 2, -10): z = -10 + 100 × -10 × (|lp| + 0.01) ÷ -20000. Pinching
    // moves it out; a second finger on a control, or look mode, zooms nothing.
    [Theory]
    [InlineData(1, 100f, false)]
    [InlineData(1, -60f, false)]
    [InlineData(1, 100f, true)]
    [InlineData(2, 100f, false)]
    public void Two_fingers_pinch_zoom_the_orbit_camera(int mode, float spread, bool secondOnControl)
    {
        var (c, v) = Aboard();
        float half = spread / 2f;
        // The fingers are 200 px apart before the gesture and move half the spread each in
        // opposite directions, so 100 puts them at 450 and 650 with the gap grown by 100.
        var p0 = new Vector2(500 - half, 360);
        var p1 = new Vector2(700 + half, 360);
        // Centred on the second finger, so only that one is over a control; this alone must stop
        // the zoom.
        if (secondOnControl) c.Slider(p1, new Vector2(60, 60));
        while (c.panel.mode != mode) c.panel.changecameramode();
        var start = v.cam.transform.localPosition;
        var pivotStart = v.pivot.transform.rotation;
        c.TouchFrame(Finger(0, p0, new Vector2(-half, 0)), Finger(1, p1, new Vector2(half, 0)));
        float length = new Vector3(0, 2, -10).Length();
        bool zooms = mode == 1 && !secondOnControl;
        // The length is √104 ≈ 10.198. A spread of 100 adds about 0.51 and gives -9.49; a spread
        // of -60 takes off about 0.31 and gives -10.31.
        float expectedZ = zooms ? -10f + spread * -10f * (length + 0.01f) / -20000f : -10f;
        var lp = v.cam.transform.localPosition;
        Assert.Equal(expectedZ, lp.Z, 4);
        Assert.Equal(start.X, lp.X);
        Assert.Equal(start.Y, lp.Y);
        // In orbit one finger would turn the pivot, so two must leave it alone.
        if (mode == 1) Assert.Equal(pivotStart, v.pivot.transform.rotation);
        if (zooms) Assert.Equal(spread, v.rig.zoom, 3);
    }

    [Fact]
    public void A_hundred_pixel_spread_brings_the_camera_to_about_minus_9_49()
    {
        var (c, v) = Aboard();
        c.panel.changecameramode();
        // The same gesture in plain numbers, checked against a literal result and not against a
        // second copy of the formula.
        c.TouchFrame(Finger(0, new Vector2(450, 360), new Vector2(-50, 0)), Finger(1, new Vector2(650, 360), new Vector2(50, 0)));
        Assert.Equal(-9.49f, v.cam.transform.localPosition.Z, 2);
    }

    // speed 0.5°/px. Dragging right 10 px and up 5 px: world yaw +5, world pitch -2.5, world roll gone.
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(1, true)]
    public void One_finger_turns_the_look_camera_or_the_orbit_pivot_in_world_angles_unless_it_starts_on_a_control(int mode, bool onControl)
    {
        // Starts with roll 30 to show that dragging levels the view. The drag is (10, 5) px × 0.5
        // = (5, 2.5) degrees, so yaw goes from 90 to 95 and pitch from 0 to -2.5, read back as
        // 357.5.
        var (c, v) = Aboard(Rotations.Euler(0, 90, 30));
        // Covers x 150 to 250 and y 180 to 220. It is present in all cases; only the touch point
        // decides whether the finger starts on it.
        c.Slider(new Vector2(200, 200), new Vector2(100, 40));
        while (c.panel.mode != mode) c.panel.changecameramode();
        var turned = mode == 2 ? v.cam.transform : v.pivot.transform;
        var other = mode == 2 ? v.pivot.transform : v.cam.transform;
        var before = turned.rotation;
        // Local, because the camera is a child of the pivot: in orbit its world rotation changes
        // with the pivot while its own pose must not.
        var otherLocal = other.localRotation;
        var at = onControl ? new Vector2(210, 205) : new Vector2(900, 500);
        c.TouchFrame(Finger(0, at, new Vector2(10, 5)));
        if (onControl)
        {
            Assert.Equal(before, turned.rotation);
            return;
        }
        var e = turned.eulerAngles;
        Assert.Equal(357.5f, e.X, 2);
        Assert.Equal(95f, e.Y, 2);
        // Angles come back in 0 to 360, so a roll just below zero reads as nearly 360.
        Assert.True(e.Z < 1e-2f || e.Z > 360f - 1e-2f, $"roll {e.Z}");
        Assert.Equal(otherLocal, other.localRotation);
    }

    [Fact]
    public void No_touch_or_lock_mode_turns_nothing()
    {
        var (c, v) = Aboard();
        var pivot = v.pivot.transform.rotation;
        var cam = v.cam.transform.rotation;
        c.TouchFrame(Finger(0, new Vector2(900, 500), new Vector2(40, 20)));
        // The touch was given in lock mode. Two presses lead to look mode, where the frames then
        // run with no touches.
        c.panel.changecameramode();
        c.panel.changecameramode();
        c.Frames(3);
        Assert.Equal(pivot, v.pivot.transform.rotation);
        Assert.Equal(cam, v.cam.transform.rotation);
    }

    [Fact]
    public void Lock_restores_the_scene_pose_after_orbiting_zooming_and_looking()
    {
        var c = Track(new CrewRig());
        var v = c.Aircraft(new Vector3(0, 300, 0));
        // Poses unlike the rig's defaults, set before the first step so that they are taken as the
        // scene pose. Lock must return to these and not to zero.
        v.pivot.transform.localEulerAngles = new Vector3(10, 20, 0);
        v.cam.transform.localEulerAngles = new Vector3(5, 0, 0);
        v.cam.transform.localPosition = new Vector3(0.5f, 2, -10);
        var pivotPose = v.pivot.transform.localRotation;
        var camPose = v.cam.transform.localRotation;
        var camPos = v.cam.transform.localPosition;
        c.Step();
        c.Board(v, Seat);
        c.Frames(10);

        c.panel.changecameramode();
        c.TouchFrame(Finger(0, new Vector2(900, 500), new Vector2(30, -12)));
        c.TouchFrame(Finger(0, new Vector2(450, 360), new Vector2(-50, 0)), Finger(1, new Vector2(650, 360), new Vector2(50, 0)));
        c.panel.changecameramode();
        c.TouchFrame(Finger(0, new Vector2(900, 500), new Vector2(-20, 7)));
        Assert.NotEqual(camPos, v.cam.transform.localPosition);
        // Shows that there is something to restore. The 30 px drag yaws the pivot by 15 degrees,
        // which alone brings the dot product down to about 0.991.
        Assert.True(Quaternion.Dot(pivotPose, v.pivot.transform.localRotation) < 0.999f);

        c.panel.changecameramode();
        Assert.Equal(camPos, v.cam.transform.localPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(pivotPose, v.pivot.transform.localRotation)) > 1f - 1e-6f);
        Assert.True(MathF.Abs(Quaternion.Dot(camPose, v.cam.transform.localRotation)) > 1f - 1e-6f);
    }

    [Fact]
    public void The_panels_exit_button_leaves_the_vehicle_the_avatar_sits_in()
    {
        var (c, v) = Aboard();
        // The rig gives the panel the avatar but no vehicle, so the exit has to reach the right
        // crew from where the avatar sits.
        c.panel.exit();
        Assert.Null(c.avatar.transform.parent);
        Assert.True(c.avatar.activeSelf);
        Assert.False(v.cam.activeSelf);
    }
}
