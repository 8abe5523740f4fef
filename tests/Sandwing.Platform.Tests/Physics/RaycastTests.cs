/*
 * Checks ray queries against a vertical stack of named objects, and against terrain and mesh
 * surfaces. Scene builds the stack once per test case, and the rays are cast down its axis, so
 * which objects are hit, and in what order, follows from their heights alone. Single hits and full
 * lists are asked with the same arguments and must agree.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Physics;

public class RaycastTests
{
    private static PhysicsFixture Scene()
    {
        var f = new PhysicsFixture();
        f.Ground();                                                   // top at y 0
        GameObject.Create(f.W, "Post", new Vector3(0f, 5f, 0f)).AddComponent<BoxCollider>(); // 4.5 .. 5.5
        var plane = GameObject.Create(f.W, "Plane", new Vector3(0f, 10f, 0f));
        plane.layer = 9;
        // Without gravity the plane keeps its height through the step below, and the expected 10.5
        // for the wing's top stays exact.
        plane.AddComponent<Rigidbody>().useGravity = false;
        var wing = new GameObject(f.W, "Wing", plane.transform);
        wing.layer = 9;
        wing.AddComponent<BoxCollider>();                             // 9.5 .. 10.5, on the plane's body
        var zone = GameObject.Create(f.W, "Zone", new Vector3(0f, 15f, 0f));
        var z = zone.AddComponent<SphereCollider>();                  // 14 .. 16
        z.isTrigger = true;
        z.radius = 1f;
        var hidden = GameObject.Create(f.W, "Hidden", new Vector3(0f, 18f, 0f));
        hidden.layer = 2;                                             // ignored by the default mask
        hidden.AddComponent<BoxCollider>();
        // One step is run so that queries start from a world that has been simulated.
        f.Steps(1);
        return f;
    }

    /// <summary>
    /// Expected results follow from the heights. From 20, a limit of 12 ends at 8, below the wing's
    /// bottom at 9.5 but above the post's top at 5.5, so only the plane is listed; a limit of 1.4
    /// ends at 18.6, above everything. An origin of 5 lies inside the post, which is therefore
    /// skipped. The wing is listed as Plane because the hit's transform is the body's.
    /// </summary>
    public static TheoryData<string, float, float, int, QueryTriggerInteraction, string?, string> Cases() => new()
    {
        // why, origin y, max distance, mask, triggers, nearest, all hits nearest first
        { "down from above sees the trigger first", 20f, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Zone", "Zone,Plane,Post,Ground" },
        { "triggers can be left out", 20f, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Plane", "Plane,Post,Ground" },
        { "a layer mask leaves out the plane", 20f, float.PositiveInfinity, ~(1 << 9) & PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Post", "Post,Ground" },
        { "all layers include the ignore-ray layer", 20f, float.PositiveInfinity, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, "Hidden", "Hidden,Plane,Post,Ground" },
        { "too short to reach anything", 20f, 1.4f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, null, "" },
        { "max distance cuts the list", 20f, 12f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Plane", "Plane" },
        { "a collider around the origin is not reported", 5f, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Ground", "Ground" },
        { "inside the trigger", 15f, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Plane", "Plane,Post,Ground" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rays_down_the_stack(string why, float originY, float maxDistance, int mask, QueryTriggerInteraction q, string? nearest, string all)
    {
        using var f = Scene();
        var origin = new Vector3(0f, originY, 0f);
        bool hit = f.P.Raycast(origin, -Vector3.UnitY, out var h, maxDistance, mask, q);
        Assert.True(hit == (nearest is not null), why);
        if (nearest is not null)
        {
            Assert.Equal(nearest, h.transform.gameObject.name);
            // The direction is a straight unit vector down, so the distance must equal the drop in
            // height.
            Assert.Equal(h.distance, originY - h.point.Y, 1e-3f);
            Assert.True(h.normal.Y > 0.99f, $"{why}: normal {h.normal}");
        }
        var hits = f.P.RaycastAll(origin, -Vector3.UnitY, maxDistance, mask, q);
        // Joining the names in returned order checks the sorting as well as the contents; no hits
        // give an empty string, which pairs with a null nearest.
        Assert.Equal(all, string.Join(",", hits.Select(x => x.transform.gameObject.name)));
    }

    [Fact]
    public void A_hit_on_a_body_part_names_the_body_and_scenery_names_itself()
    {
        using var f = Scene();
        // The limit of 5 from y 12 ends at 7, so the wing is within reach and the post is not.
        Assert.True(f.P.Raycast(new Vector3(0f, 12f, 0f), -Vector3.UnitY, out var h, 5f));
        Assert.Equal("Wing", h.collider.gameObject.name);
        Assert.Equal("Plane", h.transform.gameObject.name);
        Assert.NotNull(h.rigidbody);
        Assert.Equal(10.5f, h.point.Y, 1e-3f);
        // Starting at 7 puts the origin below the wing, leaving the post as the nearest thing.
        Assert.True(f.P.Raycast(new Vector3(0f, 7f, 0f), -Vector3.UnitY, out var s));
        Assert.Null(s.rigidbody);
        Assert.Equal("Post", s.transform.gameObject.name);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void Degenerate_rays_hit_nothing(float x, float y, float z)
    {
        using var f = Scene();
        // A y of 1 acts as a switch for a valid downward direction. The first row therefore tests
        // a zero direction from a good origin, and the second a good direction from an origin
        // whose x is NaN.
        Assert.False(f.P.Raycast(new Vector3(x, 20f, 0f), new Vector3(0f, y == 1f ? -1f : y, z), out _));
        Assert.Empty(f.P.RaycastAll(new Vector3(x, 20f, 0f), new Vector3(0f, y == 1f ? -1f : y, z)));
    }

    [Fact]
    public void Terrain_and_mesh_colliders_are_hit_where_their_surface_is()
    {
        using var f = new PhysicsFixture();
        var data = new TerrainData("hills", 5, new Vector3(40f, 10f, 40f));
        for (int z = 0; z < 5; z++)
            for (int x = 0; x < 5; x++) data.SetHeight(x, z, x / 4f); // a ramp rising along x
        // Puts the 40 x 40 terrain around the origin, so a local coordinate is the world one plus
        // 20. World x 1 is local 21, and 21 / 40 of the height 10 gives 5.25.
        var terrain = GameObject.Create(f.W, "Terrain", new Vector3(-20f, 0f, -20f));
        terrain.AddComponent<TerrainCollider>().terrainData = data;
        // The corners are wound so that the triangle normals point up, towards the ray that is
        // cast later.
        var mesh = new Mesh("roof") { vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)], triangles = [0, 1, 2, 0, 2, 3] };
        var roof = GameObject.Create(f.W, "Roof", new Vector3(30f, 20f, 0f));
        roof.AddComponent<MeshCollider>().sharedMesh = mesh;
        f.Steps(1);
        Assert.True(f.P.Raycast(new Vector3(1f, 50f, 3f), -Vector3.UnitY, out var h));
        Assert.Equal("Terrain", h.collider.gameObject.name);
        Assert.Equal(5.25f, h.point.Y, 1e-3f); // just past halfway up the ramp
        Assert.Equal(data.SampleHeight(21f, 23f), h.point.Y, 1e-3f);
        Assert.False(f.P.Raycast(new Vector3(1f, -5f, 3f), Vector3.UnitY, out _), "terrain is seen from above only");
        // Straight down a grid line and a cell diagonal, where two triangles share the edge.
        foreach (var (x, z) in new[] { (0f, 3f), (0f, 0f), (-10f, -10f) })
        {
            // Samples are 10 apart: local x 20 is a grid line, and the other two points fall on
            // grid corners that a cell diagonal may also cross. A strict edge test in both
            // neighbouring triangles would let such a ray through.
            Assert.True(f.P.Raycast(new Vector3(x, 50f, z), -Vector3.UnitY, out var e), $"slipped through at ({x}, {z})");
            Assert.Equal(data.SampleHeight(x + 20f, z + 20f), e.point.Y, 1e-3f);
            // The opposite mistake, counting the shared edge once for each triangle, would list
            // the terrain twice.
            Assert.Single(f.P.RaycastAll(new Vector3(x, 50f, z), -Vector3.UnitY), a => a.collider.gameObject.name == "Terrain");
        }
        // The quad is split along x = z; the offset (0.5, 0.2) lies off that line, inside the
        // second triangle. At x 30 the roof is also beyond the terrain's edge at 20.
        Assert.True(f.P.Raycast(new Vector3(30.5f, 50f, 0.2f), -Vector3.UnitY, out var r));
        Assert.Equal("Roof", r.collider.gameObject.name);
        Assert.Equal(20f, r.point.Y, 1e-3f);
    }
}
