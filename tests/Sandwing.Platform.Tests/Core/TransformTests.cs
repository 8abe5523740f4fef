/*
 * Checks the transform hierarchy: how world and local poses follow from each other through
 * SetParent, moves of an ancestor and the point, direction and vector conversions, and how objects
 * and components are found by path, in children or in parents. Most pose tests share the turned
 * and scaled object from Parent, so expected values can be worked out by hand, and compare through
 * Near. The lookup tests use Tagged components, whose ids turn a result and its order into one
 * string.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Core;

public sealed class Tagged : Behaviour
{
    public string id = "";
}

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so tol bounds the whole offset and not each axis. Euler angles are
    /// also passed through here, in degrees, with a wider tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. For unit
    /// quaternions the limit lets through a difference of about 0.16 degrees.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-6f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The yaw of 90 turns local +z to world +x and local +x to world -z. The scale is the same on
    /// each axis, so a rotated child is not sheared and its world scale can be kept exactly.
    /// </summary>
    private static Transform Parent(TestWorld t)
    {
        var p = t.Add("parent").transform;
        p.position = new Vector3(10, 0, 0);
        p.eulerAngles = new Vector3(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        return p;
    }

    [Fact]
    public void Parenting_that_keeps_the_world_pose_changes_only_the_local_pose()
    {
        using var t = new TestWorld();
        var parent = Parent(t);
        var c = t.Add("child").transform;
        c.position = new Vector3(1, 2, 3);
        c.eulerAngles = new Vector3(10, 20, 30);
        c.localScale = new Vector3(1, 3, 1);
        // The world pose is read before any parenting, because both SetParent calls below are held
        // against these values.
        var (p, r, s) = (c.position, c.rotation, c.lossyScale);

        // The offset from the parent is (1,2,3) - (10,0,0) = (-9,2,3). Undoing the yaw gives
        // (-3,2,-9), and halving for the scale gives the local position (-1.5,1,-4.5). The yaw
        // becomes 20 - 90 = -70, which reads as 290.
        c.SetParent(parent, worldPositionStays: true);
        Near(p, c.position);
        Near(r, c.rotation);
        Near(s, c.lossyScale);
        // In the parent's frame: yaw 90 and scale 2 undone.
        Near(new Vector3(-1.5f, 1, -4.5f), c.localPosition);
        Near(new Vector3(0.5f, 1.5f, 0.5f), c.localScale);
        Near(new Vector3(10, 290, 30), c.localEulerAngles, 1e-2f);

        // And back out to the root, still in place.
        c.SetParent(null, worldPositionStays: true);
        Near(p, c.position);
        Near(r, c.rotation);
        // A root has no parent scale to undo, so its local scale must equal the world scale noted
        // at the start.
        Near(s, c.localScale);
        Assert.Contains(c, t.World.Roots);
    }

    [Theory]
    [InlineData("child", false)]
    [InlineData("child", true)]
    [InlineData("grandchild", false)]
    [InlineData("grandchild", true)]
    [InlineData("late child", false)]
    public void Moving_an_ancestor_again_marks_every_descendant_changed_even_one_cleared_since(string cleared, bool readBetween)
    {
        using var t = new TestWorld();
        var root = t.Add("root").transform;
        var child = t.Add("child", root).transform;
        child.localPosition = new Vector3(0, 1, 0);
        var grandchild = t.Add("grandchild", child).transform;
        grandchild.localPosition = new Vector3(0, 0, 1);

        root.position = new Vector3(5, 0, 0);
        // Runs the case both with and without a world position being read between the two moves,
        // since a read makes the pose current and so changes the state the second move starts
        // from.
        if (readBetween) _ = grandchild.position;
        // Joins while its new parent is still waiting to be recomputed.
        var late = t.Add("late child", child).transform;
        late.localPosition = new Vector3(2, 0, 0);
        var watched = cleared switch { "child" => child, "grandchild" => grandchild, _ => late };
        // Only the watched transform is cleared; the others may still be marked from the first
        // move. The second move must mark it again even where its ancestors are marked already.
        watched.hasChanged = false;
        root.position = new Vector3(7, 0, 0);

        foreach (var x in new[] { root, child, grandchild, late }) Assert.True(x.hasChanged, x.name + " not marked changed");
        // Nothing is rotated or scaled, so offsets add up: (7,0,0) + (0,1,0) + (0,0,1) here, and
        // (7,0,0) + (0,1,0) + (2,0,0) for the late child.
        Near(new Vector3(7, 1, 1), grandchild.position);
        Near(new Vector3(9, 1, 0), late.position);
    }

    [Fact]
    public void Parenting_that_does_not_keep_the_world_pose_keeps_the_local_pose()
    {
        using var t = new TestWorld();
        var parent = Parent(t);
        var c = t.Add("child").transform;
        c.localPosition = new Vector3(0, 0, 1);
        c.localEulerAngles = new Vector3(0, 0, 45);

        c.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), c.localPosition);
        Near(new Vector3(12, 0, 0), c.position);     // 1 forward of a parent that faces +x at scale 2
        Near(new Vector3(0, 90, 45), c.eulerAngles, 1e-2f);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        Assert.DoesNotContain(c, t.World.Roots);
        Assert.Same(parent, c.parent);

        // Moving the parent carries the child.
        parent.position = new Vector3(0, 5, 0);
        // The child keeps its world offset of (2,0,0) from the parent: local (0,0,1), turned to +x
        // and doubled.
        Near(new Vector3(2, 5, 0), c.position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant_or_cross_worlds()
    {
        using var t = new TestWorld();
        using var other = new TestWorld();
        var a = t.Add("a").transform;
        var b = t.Add("b", a).transform;
        // The three refusals are a cycle through a child, a cycle onto itself and a parent from
        // another world. The checks after them show that a refused call leaves both parents as
        // they were.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => b.SetParent(other.Add("x").transform));
        Assert.Same(a, b.parent);
        Assert.Null(a.parent);
    }

    [Fact]
    public void Direction_point_and_vector_transforms_follow_position_rotation_and_scale()
    {
        using var t = new TestWorld();
        var p = Parent(t);
        var c = t.Add("c", p).transform;
        c.localPosition = new Vector3(0, 1, 0);

        Near(new Vector3(10, 2, 0), c.position);
        // The three conversions differ in what they apply to (0,0,1). A point takes position,
        // rotation and scale, giving (10,2,0) + (2,0,0); a direction takes only rotation and keeps
        // length 1; a vector takes rotation and scale, giving length 2.
        Near(new Vector3(12, 2, 0), c.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(1, 0, 0), c.TransformDirection(new Vector3(0, 0, 1)));
        Near(new Vector3(2, 0, 0), c.TransformVector(new Vector3(0, 0, 1)));
        Near(new Vector3(1, 0, 0), c.forward);
        Near(new Vector3(0, 0, -1), c.right);
        Near(Vector3.UnitY, c.up);
        // Three unequal components with mixed signs, so a swapped axis or a lost sign shows up in
        // the round trips.
        var w = new Vector3(3, -4, 7);
        Near(w, c.TransformPoint(c.InverseTransformPoint(w)));
        Near(w, c.TransformDirection(c.InverseTransformDirection(w)));
        Near(w, c.TransformVector(c.InverseTransformVector(w)));
        Near(new Vector3(12, 2, 0), Vector3.Transform(new Vector3(0, 0, 1), c.localToWorldMatrix));

        // The target is a world point 5 along +z from the object at (10,2,0), so world forward
        // becomes +z although the parent is yawed by 90.
        c.LookAt(new Vector3(10, 2, 5));
        Near(Vector3.UnitZ, c.forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(-7.5f, 33f, 12f)]
    [InlineData(0.1f, 179.9f, -0.3f)]
    [InlineData(89f, -45f, 170f)]
    public void Direction_transforms_of_the_zero_vector_give_exactly_zero(float x, float y, float z)
    {
        // A standing vehicle's local velocity must read exactly zero, not a rounding crumb.
        using var t = new TestWorld();
        var c = t.Add("c").transform;
        c.eulerAngles = new Vector3(x, y, z);
        Assert.Equal(Vector3.Zero, c.TransformDirection(Vector3.Zero));
        Assert.Equal(Vector3.Zero, c.InverseTransformDirection(Vector3.Zero));
        var w = new Vector3(3, -4, 7);
        // An ordinary vector must still survive the round trip, so the exact zeros above can't be
        // had by returning zero for everything.
        Near(w, c.TransformDirection(c.InverseTransformDirection(w)), 1e-5f);
    }

    [Fact]
    public void Find_by_path_finds_objects_active_or_not_and_nothing_for_a_wrong_path()
    {
        using var t = new TestWorld();
        var w = t.World;
        var a1 = t.Add("A");
        var a2 = t.Add("A");
        var b = t.Add("B", a2.transform);
        var c = t.Add("C", b.transform);
        // Makes C inactive through its parent as well, so the finds below pass through an inactive
        // object and end on one.
        b.SetActive(false);

        Assert.Same(a1, w.Find("A"));
        Assert.Same(c, w.Find("A/B/C"));          // under the second root of that name
        // A search from a transform starts at its children, so its own name is not part of the
        // path.
        Assert.Same(c.transform, a2.transform.Find("B/C"));
        Assert.Equal("A/B/C", c.transform.path);
        // A path must name each level: C is not directly under A. A world search also starts at
        // the roots, so B alone is not found.
        Assert.Null(w.Find("A/C"));
        Assert.Null(w.Find("B"));
        Assert.Null(w.Find(""));
        // The search stays below the object it is called on and does not move on to the other root
        // named A.
        Assert.Null(a1.transform.Find("B"));
        Assert.Same(a2.transform, c.transform.root);
    }

    // Root(r) ── ChildA(a) ── GrandA(ga, inactive)
    //        └── ChildB(b, inactive) ── GrandB(gb, active itself)
    private static Dictionary<string, GameObject> Tree(TestWorld t)
    {
        var root = t.Add("Root");
        var a = t.Add("ChildA", root.transform);
        var ga = t.Add("GrandA", a.transform);
        var b = t.Add("ChildB", root.transform);
        var gb = t.Add("GrandB", b.transform);
        var all = new Dictionary<string, GameObject> { ["r"] = root, ["a"] = a, ["ga"] = ga, ["b"] = b, ["gb"] = gb };
        foreach (var (id, go) in all) go.AddComponent<Tagged>().id = id;
        // These two calls make three objects inactive in the hierarchy: GrandA, ChildB and,
        // through its parent, GrandB.
        ga.SetActive(false);
        b.SetActive(false);
        return all;
    }

    [Theory]
    [InlineData("r", "children", false, "r a")]
    [InlineData("r", "children", true, "r a ga b gb")]
    [InlineData("b", "children", false, "")]
    [InlineData("b", "children", true, "b gb")]
    [InlineData("ga", "parents", false, "a r")]
    [InlineData("ga", "parents", true, "ga a r")]
    [InlineData("gb", "parents", false, "r")]
    [InlineData("gb", "parents", true, "gb b r")]
    public void Lookups_in_children_and_parents_see_inactive_objects_only_when_asked(string from, string where, bool includeInactive, string expected)
    {
        using var t = new TestWorld();
        var go = Tree(t)[from];
        // Both lookups begin with the object itself. Children come depth first in the order added,
        // parents come nearest first. Activity counts through the hierarchy: from gb without
        // inactive objects only r is left, because gb is itself under the inactive b.
        var found = where == "children"
            ? go.GetComponentsInChildren<Tagged>(includeInactive)
            : go.GetComponentsInParent<Tagged>(includeInactive);
        Assert.Equal(expected, string.Join(" ", found.Select(x => x.id)));
        var first = where == "children"
            ? go.GetComponentInChildren<Tagged>(includeInactive)
            : go.GetComponentInParent<Tagged>(includeInactive);
        // Splitting an empty string gives one empty string, so the case with no match expects ""
        // and meets the fallback for a null component.
        Assert.Equal(expected.Split(' ')[0], first?.id ?? "");
    }

    [Fact]
    public void Lookups_on_the_object_find_disabled_components_too()
    {
        using var t = new TestWorld();
        var go = t.Add("o");
        var first = go.AddComponent<Tagged>();
        var second = go.AddComponent<Tagged>();
        first.enabled = false;
        // The first component added wins although it is disabled; enabled plays no part in these
        // lookups.
        Assert.Same(first, go.GetComponent<Tagged>());
        Assert.Equal([first, second], go.GetComponents<Tagged>());
        Assert.Same(go.transform, go.GetComponent<Transform>());
        Assert.Null(go.GetComponent<Recorder>());
    }
}
