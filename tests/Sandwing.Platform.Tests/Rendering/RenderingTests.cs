/*
 * Checks projection, mesh geometry and visual effects by their numbers, without drawing anything.
 * The camera tests build a bare world with one camera and compare screen points, with expected
 * values that rest on a 1280 x 720 screen. The mesh tests read vertex and index arrays and judge
 * each triangle's facing from the cross product of its edges. The effect tests mostly step a
 * HeadlessWorld in frames of 0.02 s, so a frame count stands for a known time. Each test makes its
 * own world, camera or mesh.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Builds a camera in a world of its own. The MainCamera tag matters to the GetMain test, which
    /// finds the camera by it; size has an effect just in orthographic mode.
    /// </summary>
    private static Camera NewCamera(bool ortho = false, float size = 5f)
    {
        var w = new World();
        var go = new GameObject(w, "Cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>Checks a screen point to <paramref name="pixelDigits"/> decimals in x and y and <paramref name="depthDigits"/> in depth.</summary>
    private static void AtPixel(float sx, float sy, float depth, Vector3 p, int pixelDigits, int depthDigits)
    {
        // Depth gets its own precision because pixels run to hundreds while depth is in world
        // units.
        Assert.Equal(sx, p.X, pixelDigits);
        Assert.Equal(sy, p.Y, pixelDigits);
        Assert.Equal(depth, p.Z, depthDigits);
    }

    // Camera at the origin looking along +z, 1280 x 720, 60 degrees vertical.
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f, 10f)]
    [InlineData(1f, 0f, 10f, 640f + 360f / 0.57735027f * 0.1f, 360f, 10f)]    // +x lands right of centre
    [InlineData(0f, 1f, 10f, 640f, 360f + 360f / 0.57735027f * 0.1f, 10f)]    // +y lands above centre
    [InlineData(-2f, -1f, 5f, 640f - 720f / 0.57735027f * 0.2f, 360f - 360f / 0.57735027f * 0.2f, 5f)]
    public void World_to_screen_gives_pixels_from_the_bottom_left_and_depth(float x, float y, float z, float sx, float sy, float depth)
    {
        // Half the height, 360 pixels, spans tan 30 = 0.57735. A point 1 to the right at depth 10
        // has slope 0.1, so it lands 360 / 0.57735 * 0.1 = 62.35 pixels right of centre, at x =
        // 702.35. The same scale serves x and y, since pixels are square.
        var cam = NewCamera();
        AtPixel(sx, sy, depth, cam.WorldToScreenPoint(new Vector3(x, y, z)), 2, 4);
    }

    [Fact]
    public void Point_behind_the_camera_has_negative_depth()
    {
        var cam = NewCamera();
        // The sign of the depth is how a caller tells a point behind from one in front, as x and y
        // alone do not say.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void Turned_camera_sees_its_own_right_on_the_right()
    {
        var cam = NewCamera();
        cam.transform.position = new Vector3(10, 5, 10);
        cam.transform.eulerAngles = new Vector3(0, 90, 0);   // looking along +x; its right is -z
        // The offset from the camera is (20, 0, -5): 20 along its view, which is the depth, and 5
        // to its right, so x must pass the centre at 640.
        var p = cam.WorldToScreenPoint(new Vector3(30, 5, 5));
        Assert.True(p.X > 640);
        Assert.Equal(20f, p.Z, 3);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height()
    {
        var cam = NewCamera(ortho: true, size: 10f);
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 50));
        // Half the width is half the height times the aspect: 10 * 1280 / 720 = 17.78 units, which
        // must meet the right edge at 1280. The depth of 50 plays no part without perspective.
        var right = cam.WorldToScreenPoint(new Vector3(10f * 1280f / 720f, 0, 50));
        Assert.Equal(720f, top.Y, 2);
        Assert.Equal(1280f, right.X, 2);
    }

    [Theory]
    [InlineData(false, 100f, 600f, 40f)]
    [InlineData(false, 1000f, 20f, 7f)]
    [InlineData(true, 640f, 360f, 12f)]
    public void Screen_ray_goes_back_through_the_projected_point(bool ortho, float sx, float sy, float depth)
    {
        var cam = NewCamera(ortho);
        cam.transform.position = new Vector3(3, 4, 5);
        cam.transform.eulerAngles = new Vector3(10, 30, 0);
        // The third component is the depth along the view, not a world z. The camera is moved and
        // turned so that a mistake in either direction of the transform can't cancel out at the
        // origin.
        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
        // Going out and back adds rounding twice, hence one decimal for pixels and two for depth.
        AtPixel(sx, sy, depth, cam.WorldToScreenPoint(world), 1, 2);
    }

    [Fact]
    public void Render_texture_sets_the_pixel_size_and_main_camera_is_by_tag()
    {
        var cam = NewCamera();
        // The new size must show at once; no frame runs between setting the target and reading the
        // pixels.
        cam.targetTexture = new RenderTexture(256, 128);
        Assert.Equal(256, cam.pixelWidth);
        Assert.Equal(128, cam.pixelHeight);
        Assert.Same(cam, Camera.GetMain(cam.World));
        // The tag still matches here, so a null result shows that GetMain passes over a disabled
        // camera.
        cam.enabled = false;
        Assert.Null(Camera.GetMain(cam.World));
    }

    [Fact]
    public void A_camera_taken_off_its_render_texture_frames_the_screen_again()
    {
        var cam = NewCamera();
        var onScreen = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        cam.targetTexture = new RenderTexture(256, 256);
        var inPanel = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.Equal(1f, cam.aspect);
        // On the square target the point lands at 128 + 128 / 0.57735 * 0.1 = 150.2. Framing still
        // based on the screen would put it near 702, outside the range.
        Assert.InRange(inPanel.X, 128f, 256f);
        cam.targetTexture = null;
        Assert.Equal(1280f / 720f, cam.aspect, 5);
        Assert.Equal(new Rect(0, 0, 1280, 720), cam.pixelRect);
        // Compared exactly, not to some decimals: with the target gone the same inputs must give
        // the same floats.
        Assert.Equal(onScreen, cam.WorldToScreenPoint(new Vector3(1, 1, 10)));
    }
}

public class MeshTests
{
    /// <summary>
    /// Shapes that enclose the origin, which the facing test below relies on. A shape built
    /// off-centre would need its own centre subtracted first.
    /// </summary>
    public static TheoryData<string> Closed => new() { "box", "sphere", "cylinder", "capsule" };

    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_shapes_face_outwards_with_unit_normals(string name)
    {
        var m = Meshes.ByName(name)!;
        // Goes first because it refuses indices beyond the vertices, which would otherwise fail
        // below as a bare array error.
        m.Validate();
        var t = m.triangles;
        var v = m.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The winding order a, b, c decides the front: swapping two corners turns this vector
            // round.
            var front = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no direction to judge. The squared length is four times
            // the squared area, so this skips areas under 5e-7.
            if (front.LengthSquared() < 1e-12f) continue;
            var centroid = (a + b + c) / 3f;
            // With the origin inside the shape, the centroid itself points outwards, and a front
            // facing out has a positive dot product with it.
            Assert.True(Vector3.Dot(front, centroid) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Box_has_the_asked_size()
    {
        var b = Meshes.Box(new Vector3(2, 4, 6)).bounds;
        // Compared exactly; halves of 2, 4 and 6 are whole numbers, so no rounding comes in.
        Assert.Equal(new Vector3(2, 4, 6), b.size);
        Assert.Equal(Vector3.Zero, b.center);
    }

    [Fact]
    public void Plane_and_terrain_face_up()
    {
        // The height field is the smallest grid, 2 x 2 samples, with four different heights so
        // that its triangles slope.
        foreach (var m in new[] { Meshes.Plane(10, 10, 4), Meshes.HeightField(new float[,] { { 0, 1 }, { 2, 3 } }, 10) })
        {
            var t = m.triangles; var v = m.vertices;
            // Strictly above zero, so a triangle without area fails too, unlike in the closed
            // shapes test.
            for (int i = 0; i < t.Length; i += 3)
                Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0);
        }
    }

    [Fact]
    public void Combined_mesh_places_parts_and_keeps_fronts_under_a_mirror()
    {
        var box = Meshes.Box(Vector3.One);
        // Vectors multiply from the left here, so the box is mirrored about the origin first and
        // moved to x = 5 after. The other order would put it at x = -5.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        var m = Meshes.Combine([(box, Matrix4x4.Identity, Color.Red), (box, mirrored, Color.Blue)]);
        Assert.Equal(2 * box.vertexCount, m.vertexCount);
        // Parts are laid one after the other without merging vertices, so the second part starts
        // at the first one's vertex count.
        Assert.Equal(Color.Blue, m.colors[box.vertexCount]);
        var t = m.triangles; var v = m.vertices;
        // Both parts have the same number of indices, so the second half belongs to the mirrored
        // box.
        for (int i = t.Length / 2; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // Shifts the centroid so that it is measured from the mirrored box's own centre. A
            // mirror reverses winding, so Combine must turn the triangles back or the dot product
            // comes out negative.
            var centroid = (a + b + c) / 3f - new Vector3(5, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centroid) > 0);
        }
    }

    [Fact]
    public void Bad_triangle_index_is_refused_with_the_mesh_name()
    {
        // Two vertices allow indices 0 and 1, so 2 is one past the end. Setting the arrays does
        // not throw; the check comes with Validate.
        var m = new Mesh("broken") { vertices = [Vector3.Zero, Vector3.One], triangles = [0, 1, 2] };
        var e = Assert.Throws<InvalidDataException>(m.Validate);
        Assert.Contains("broken", e.Message);
    }
}

public class EffectTests
{
    /// <summary>
    /// Density 0.01 at distance 100 gives a product of 1, where both modes equal exp(-1) = 0.3679.
    /// Distance 50 tells them apart: the squared mode gives exp(-0.25) = 0.7788, the plain one
    /// would give 0.6065.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Exponential, 0.01f, 100f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 0.01f, 100f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 0.01f, 50f, 0.7788008f)]
    [InlineData(FogMode.Exponential, 0.01f, 0f, 1f)]
    public void Fog_factor(FogMode mode, float density, float distance, float expected)
    {
        var r = new RenderSettings { fogMode = mode, fogDensity = density };
        Assert.Equal(expected, r.FogFactor(distance), 5);
        r.fog = false;
        // With fog off the factor is exactly 1, meaning unfogged, whatever the mode and distance.
        Assert.Equal(1f, r.FogFactor(distance));
    }

    [Fact]
    public void Particles_emit_at_the_rate_live_their_time_and_stop()
    {
        using var rig = new HeadlessWorld();
        var w = rig.World;
        var ps = new GameObject(w, "smoke").AddComponent<ParticleSystem>();
        ps.emissionRate = 50;
        ps.startLifetime = 1f;
        ps.startSpeed = 2f;
        for (int i = 0; i < 25; i++) w.Frame(0.02f);   // 0.5 s
        // 50 a second for 0.5 s is 25 particles; one either way allows for rounding of the summed
        // frame times.
        Assert.InRange(ps.particleCount, 24, 26);
        foreach (var p in ps.particles) Assert.True(p.position.Z > 0, "particles leave along the object's forward");
        for (int i = 0; i < 50; i++) w.Frame(0.02f);   // 1.5 s: the first ones have died
        // Births and deaths now balance at rate times lifetime, 50 * 1 = 50, although 75 have been
        // emitted.
        Assert.InRange(ps.particleCount, 48, 52);
        ps.Stop();
        // Stop ends emission but lets living particles finish: 55 frames are 1.1 s, longer than
        // the 1 s lifetime.
        for (int i = 0; i < 55; i++) w.Frame(0.02f);
        Assert.Equal(0, ps.particleCount);
        // A direct burst works on a stopped system too.
        ps.Emit(7);
        Assert.Equal(7, ps.particleCount);
    }

    [Theory]
    [InlineData(120)]    // lowered after the system went live with the default room
    [InlineData(900)]    // raised after it
    public void Particles_set_up_after_going_live_keep_to_their_limit_and_seed(int max)
    {
        using var rig = new HeadlessWorld();
        var w = rig.World;
        var a = new GameObject(w, "a").AddComponent<ParticleSystem>();
        var b = new GameObject(w, "b").AddComponent<ParticleSystem>();
        foreach (var ps in new[] { a, b })
        {
            // Stops emission by rate, so that the count below comes from the bursts alone.
            ps.Stop();
            ps.maxParticles = max;
            // Far longer than the test runs, so no particle dies and frees room.
            ps.startLifetime = 100f;
        }
        a.seed = 5;
        b.seed = 6;
        w.Frame(0.02f);
        // 2000 is above both limits, so the surplus is dropped and the count ends exactly at max.
        a.Emit(2000);
        b.Emit(2000);
        Assert.Equal(max, a.particleCount);
        Assert.Equal(max, b.particleCount);
        // Seeds set after going live still count: the two systems spray differently.
        Assert.NotEqual(a.particles[0].velocity, b.particles[0].velocity);
    }

    [Fact]
    public void Particles_fade_in_then_thin_out_to_nothing_over_their_life()
    {
        using var rig = new HeadlessWorld();
        var w = rig.World;
        var ps = new GameObject(w, "smoke").AddComponent<ParticleSystem>();
        ps.Stop();
        ps.startLifetime = 1f;
        ps.startColor = new Color(0.5f, 0.5f, 0.5f, 0.8f);
        // A single particle keeps index 0 pointing at the same one through all the steps.
        ps.Emit(1);
        Assert.Equal(0f, ps.particles[0].color.a);   // no pop on the frame it is born
        var alphas = new List<float>();
        for (int i = 0; i < 49; i++)
        {
            // Steps the system directly, with no world frame. 49 steps reach 0.98 s, just short of
            // the 1 s life, so the particle can still be read.
            ps.Simulate(0.02f);
            alphas.Add(ps.particles[0].color.a);
            // Fading works on alpha alone; the colour channels stay as set.
            Assert.Equal(0.5f, ps.particles[0].color.r);
        }
        int peak = alphas.IndexOf(alphas.Max());
        Assert.InRange(alphas[peak], 0.75f, 0.8f);   // never above the start colour
        // After step i the age is (i + 1) * 0.02, so a tenth of the life is reached at i = 4.
        Assert.InRange(peak, 3, 6);   // brightest at the end of the fade-in share (0.1) of its life
        for (int i = 1; i <= peak; i++) Assert.True(alphas[i] > alphas[i - 1]);
        for (int i = peak + 1; i < alphas.Count; i++) Assert.True(alphas[i] < alphas[i - 1]);
        Assert.True(alphas[^1] < 0.01f, $"a particle about to die is all but clear, got {alphas[^1]}");
    }

    [Fact]
    public void Soft_particle_texture_is_opaque_at_the_centre_and_falls_off_to_clear_at_the_rim()
    {
        var t = (Texture2D)Textures.ByName("particle")!;
        int c = t.width / 2;
        Assert.True(t.GetPixel(c, c).a > 0.95f);
        Assert.True(t.GetPixel(0, c).a < 0.01f);
        // A corner lies farther from the centre than the rim, so it must be exactly clear, not
        // nearly.
        Assert.Equal(0f, t.GetPixel(0, 0).a);
        // Round: the same at the same distance across and up; falling all the way out.
        for (int d = 1; d < c; d++)
        {
            Assert.Equal(t.GetPixel(c + d, c).a, t.GetPixel(c, c + d).a, 4);
            Assert.True(t.GetPixel(c + d, c).a <= t.GetPixel(c + d - 1, c).a);
        }
        Assert.InRange(t.GetPixel(c + c / 2, c).a, 0.2f, 0.8f);   // a gradual edge, not a hard disc
    }

    [Fact]
    public void Trail_drops_points_by_distance_forgets_old_ones_and_breaks_when_not_emitting()
    {
        using var rig = new HeadlessWorld();
        var w = rig.World;
        var go = new GameObject(w, "wheel");
        var tr = go.AddComponent<TrailRenderer>();
        tr.time = 1f;
        tr.minVertexDistance = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            go.transform.position = new Vector3(0, 0, i * 0.25f);
            w.Frame(0.02f);
        }
        // Positions run from 0 to 2.25 in steps of 0.25, and points are laid at 0, 0.5, 1, 1.5 and
        // 2.
        Assert.Equal(5, tr.positionCount);   // every second step is far enough
        tr.emitting = false;
        // The trail needs a frame while it is not emitting; the gap is what breaks the line.
        w.Frame(0.02f);
        tr.emitting = true;
        go.transform.position = new Vector3(0, 0, 10);
        w.Frame(0.02f);
        // An unjoined point starts a new stretch, so no streak is drawn across the jump to z = 10.
        Assert.False(tr.GetPoint(tr.positionCount - 1).joined);
        // After its time the old path is gone; only the head at the object remains.
        for (int i = 0; i < 60; i++) w.Frame(0.02f);
        // 60 frames are 1.2 s, past the trail's time of 1 s.
        Assert.Equal(1, tr.positionCount);
        Assert.Equal(new Vector3(0, 0, 10), tr.GetPoint(0).position);
    }

    [Theory]
    [InlineData(20, 20)]     // within the first room
    [InlineData(100, 40)]    // room grown, then full: the oldest make way
    [InlineData(1000, 300)]
    public void Trail_keeps_its_newest_points_in_order_as_it_grows_and_wraps(int laid, int maxPoints)
    {
        using var rig = new HeadlessWorld();
        var w = rig.World;
        var go = new GameObject(w, "wheel");
        var tr = go.AddComponent<TrailRenderer>();
        // Keeps age out of it, so points go just for want of room.
        tr.time = 1000f;
        tr.minVertexDistance = 0.5f;
        tr.maxPoints = maxPoints;
        for (int i = 0; i < laid; i++)
        {
            go.transform.position = new Vector3(0, 0, i);
            w.Frame(0.02f);
        }
        // Steps of 1 exceed the 0.5 minimum, so each frame lays a point. With 100 laid and room
        // for 40, the trail holds z = 60 to 99, and index 0 is the oldest, 100 - 40 = 60.
        Assert.Equal(Math.Min(laid, maxPoints), tr.positionCount);
        for (int k = 0; k < tr.positionCount; k++)
            Assert.Equal(laid - tr.positionCount + k, tr.GetPoint(k).position.Z);
    }

    [Fact]
    public void Material_copy_has_its_own_properties_and_unset_ones_read_defaults()
    {
        var sky = Materials.ByName("sky")!;
        var copy = new Material(sky);
        copy.SetFloat("_SunSize", 0.2f);
        // The source is read after the copy was changed, which would show a shared property table.
        Assert.Equal(0.04f, sky.GetFloat("_SunSize"));
        Assert.Equal(0.2f, copy.GetFloat("_SunSize"));
        Assert.Equal(0.5f, new Material().GetFloat("_Glossiness"));
        Assert.Equal(Color.White, new Material().color);
    }

    [Fact]
    public void Gradient_blends_between_keys()
    {
        var g = new Gradient { keys = [new(0f, Color.Black), new(0.5f, Color.White), new(1f, Color.Red)] };
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), g.Evaluate(0.25f));
        // A time past the last key holds that key's colour.
        Assert.Equal(Color.Red, g.Evaluate(2f));
    }
}
