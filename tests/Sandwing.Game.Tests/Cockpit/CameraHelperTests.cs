/*
 * Checks three small camera components on a bare CrewRig, without boarding a vehicle. The camrot
 * tests hold a virtual axis, run frames and compare the turned object with angles worked out by
 * hand. The changecam and minimap zoom tests call the button methods directly and need no frames.
 * The recentring test moves the player every frame and notes the frames in which the minimap
 * follows.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Cockpit;

public class CameraHelperTests : RigTests
{
    // degress 2 per frame with the axis held at 1, whatever the frame length; clamped to [-5, 5].
    [Theory]
    [InlineData(false, false, 1f, new[] { 2f, 4f, 6f, 8f })]
    [InlineData(false, true, 1f, new[] { 2f, 4f, 5f, 5f })]
    [InlineData(false, true, -1f, new[] { -2f, -4f, -5f, -5f })]
    [InlineData(true, false, 0.75f, new[] { 1.5f, 1.5f, 1.5f, 1.5f })]
    [InlineData(true, true, 4f, new[] { 5f, 5f, 5f, 5f })]
    public void Camrot_adds_or_sets_its_angle_each_frame_and_clamps_it(bool absolute, bool clamped, float axis, float[] angles)
    {
        var r = Track(new CrewRig());
        var go = new GameObject(r.world, "Mirror");
        // A pose other than zero shows that the angle is added to the starting rotation: pitch
        // stays 10, and a vaskel of -5 gives a yaw of 25.
        go.transform.localEulerAngles = new Vector3(10, 30, 0);
        var c = go.AddComponent<camrot>();
        c.axisname = "mirror";
        c.degress = 2f;
        // False accumulates axis × degress, so 1 × 2 gives 2, 4, 6, 8. True sets that product
        // afresh, so 0.75 gives 1.5 in every frame and 4 gives 8, clamped to 5. The limits are set
        // in all cases but apply only when clamped is on, which is why the first row passes 5.
        c.absolutevalue = absolute;
        c.clamped = clamped;
        c.min = -5f;
        c.max = 5f;
        c.rotationaxis = rotaxis.yaw;
        r.input.SetAxis("mirror", axis);
        // Uneven lengths, so any scaling by frame time would show up in the angles.
        float[] frameLengths = [0.01f, 0.05f, 0.02f, 0.1f];
        for (int i = 0; i < angles.Length; i++)
        {
            r.world.Frame(frameLengths[i]);
            Assert.Equal(angles[i], c.vaskel, 4);
            var e = go.transform.localEulerAngles;
            Assert.Equal(10f, e.X, 3);
            Assert.Equal(Rotations.Wrap360(30f + angles[i]), e.Y, 3);
        }
    }

    [Theory]
    [InlineData(rotaxis.pitch, 6f, 0f, 0f)]
    [InlineData(rotaxis.yaw, 0f, 6f, 0f)]
    [InlineData(rotaxis.roll, 0f, 0f, 6f)]
    public void Camrot_turns_about_its_chosen_local_axis(rotaxis axis, float x, float y, float z)
    {
        var r = Track(new CrewRig());
        var go = new GameObject(r.world, "Stick");
        var c = go.AddComponent<camrot>();
        c.axisname = "stick";
        c.degress = 12f;
        // Set, not added, so one frame is enough: 0.5 × 12 = 6 degrees about the chosen axis and 0
        // about the others.
        c.absolutevalue = true;
        c.rotationaxis = axis;
        r.input.SetAxis("stick", 0.5f);
        r.world.Frame(0.02f);
        Assert.Equal(new Vector3(x, y, z), c.deltarot);
        var q = Rotations.Euler(x, y, z);
        // A quaternion and its negative are the same rotation, hence the absolute value; close to
        // 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(q, go.transform.localRotation)) > 1f - 1e-6f);
    }

    [Fact]
    public void Changecam_moves_the_camera_by_its_offset_and_back()
    {
        var r = Track(new CrewRig());
        var cam = new GameObject(r.world, "Cam");
        cam.transform.localPosition = new Vector3(0, 2, -10);
        var button = new GameObject(r.world, "ViewButton").AddComponent<changecam>();
        button.putin = cam;
        button.vaskel = new Vector3(0, -1.5f, 11f);
        button.change();
        // (0, 2, -10) plus (0, -1.5, 11). The second press must subtract the same offset, or the
        // camera would drift with each pair of presses.
        Assert.Equal(new Vector3(0, 0.5f, 1f), cam.transform.localPosition);
        // The flag reads false while the offset is applied and true once the camera is back.
        Assert.False(button.firstpersonview);
        button.change();
        Assert.Equal(new Vector3(0, 2, -10), cam.transform.localPosition);
        Assert.True(button.firstpersonview);
    }

    [Theory]
    [InlineData(1.5f, true, 1f)]
    [InlineData(100f, true, 50f)]
    [InlineData(1f, true, 1f)]
    [InlineData(3000f, false, 4096f)]
    [InlineData(100f, false, 200f)]
    [InlineData(4096f, false, 4096f)]
    public void Minimap_zoom_halves_and_unzoom_doubles_within_1_to_4096(float size, bool zoomIn, float expected)
    {
        var r = Track(new CrewRig());
        var (map, see) = Minimap(r, size);
        // The limits apply to the result: 1.5 halves to 0.75 and is raised to 1, and 3000 doubles
        // to 6000 and is cut to 4096.
        if (zoomIn) map.zoom(); else map.unzoom();
        Assert.Equal(expected, see.orthographicSize);
    }

    // The counter gains 256 a frame and re-centres once it reaches the size.
    [Theory]
    [InlineData(100f, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(512f, new[] { 2, 4, 6, 8 })]
    [InlineData(1024f, new[] { 4, 8, 12, 16 })]
    [InlineData(4096f, new[] { 16 })]
    public void The_minimap_recentres_on_the_player_less_often_the_wider_it_shows(float size, int[] recentred)
    {
        var r = Track(new CrewRig());
        var (map, _) = Minimap(r, size);
        var player = map.player!;
        var moves = new List<int>();
        // Runs exactly up to the last expected frame. At size 1024 the counter needs 1024 ÷ 256 =
        // 4 frames, so 16 frames give 4, 8, 12 and 16; at size 100 a single frame is already
        // enough.
        int frames = recentred[^1];
        for (int f = 1; f <= frames; f++)
        {
            // The player moves every frame, so the positions match only in a frame that recentred.
            // With a player standing still, the frames after a recentring would be counted too.
            player.position = new Vector3(f * 3f, 0, -f);
            r.world.Frame(0.02f);
            if (map.transform.position == player.position + map.offset) moves.Add(f);
        }
        Assert.Equal(recentred, moves);
        // It never turns.
        Assert.Equal(Rotations.Euler(90, 0, 0), map.transform.rotation);
    }

    private static (minimapfollow map, Camera see) Minimap(CrewRig r, float size)
    {
        var go = new GameObject(r.world, "MinimapCamera");
        // Looking straight down. The recentring test compares against this same rotation at its
        // end.
        go.transform.rotation = Rotations.Euler(90, 0, 0);
        var see = go.AddComponent<Camera>();
        see.orthographic = true;
        see.orthographicSize = size;
        var map = go.AddComponent<minimapfollow>();
        map.see = see;
        map.player = new GameObject(r.world, "Walker").transform;
        map.offset = new Vector3(0, 400, 0);
        return (map, see);
    }
}
