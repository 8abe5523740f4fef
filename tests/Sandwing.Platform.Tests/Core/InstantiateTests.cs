/*
 * Checks how World.Instantiate copies an object tree whose components refer to each other. Build
 * makes one template plane under the world's Templates object, with references to its own parts,
 * to an object outside it and to an asset, held directly and inside collections. Each test then
 * copies the whole plane or one component of it, and compares the copy with the template: inner
 * references must point into the copy, outer ones must stay as they were. Wiring also notes in
 * Awake whether its references were already set, which fixes the order of wiring and waking.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Core;

/// <summary>
/// Implementing IAsset is what sets this apart from Seat: a copy keeps the same HullMesh instance
/// but gets a Seat of its own.
/// </summary>
public sealed class HullMesh : IAsset
{
    public string name { get; init; } = "";
}

/// <summary>A plain record held by value in scene data; it holds a reference of its own.</summary>
public sealed class Seat
{
    public string label = "";
    public GameObject? occupant;
}

/// <summary>
/// Holds one field for each shape of reference a copy has to handle: object, component, asset,
/// list, array, dictionary and nested record. A new shape needs a field here, a value in Build and
/// an assertion in the first test.
/// </summary>
public sealed class Wiring : Behaviour
{
    public int fuel = 7;
    public GameObject? self;
    public Transform? wing;
    public Wiring? other;
    public GameObject? outside;
    public HullMesh? mesh;
    public List<GameObject> parts = [];
    public Transform[] wings = [];
    public Dictionary<string, GameObject> byName = [];
    public Seat seat = new();
    public Vector3 offset;

    /// <summary>What the references were when Awake ran: a copy must be wired before it wakes.</summary>
    [NotSceneData] public bool wiredAtAwake;
    /// <summary>
    /// Kept out of scene data, so a copy counts from zero and the value tells of its own Awake
    /// calls, not of a number carried over from the template.
    /// </summary>
    [NotSceneData] public int awakes;

    protected internal override void Awake()
    {
        awakes++;
        wiredAtAwake = wing is not null && other is not null;
    }
}

public class InstantiateTests
{
    private sealed record Template(GameObject Root, GameObject WingL, GameObject WingR, Wiring Main, Wiring OnWing, GameObject Outside, HullMesh HullMesh);

    /// <summary>
    /// Builds the plane with two wings and returns each piece, so that tests can tell a template's
    /// object from its copy by identity.
    /// </summary>
    private static Template Build(TestWorld t)
    {
        var w = t.World;
        var outside = t.Add("Runway");
        var mesh = new HullMesh { name = "fuselage" };
        // The place under Templates keeps the plane asleep: AddComponent below runs no Awake,
        // which the tests confirm with a count of 0.
        var root = new GameObject(w, "Plane", w.Templates.transform);
        var wingL = new GameObject(w, "WingL", root.transform);
        var wingR = new GameObject(w, "WingR", root.transform);
        // One wing is inactive and the other wing's component is disabled, both unlike the
        // defaults, so a copy that lost either flag would be noticed.
        wingR.SetActive(false);
        wingL.transform.localPosition = new Vector3(-3, 0, 0);
        var main = root.AddComponent<Wiring>();
        var onWing = wingL.AddComponent<Wiring>();
        onWing.enabled = false;
        main.fuel = 42;
        main.self = root;
        main.wing = wingL.transform;
        main.other = onWing;
        main.outside = outside;
        main.mesh = mesh;
        // Inner and outer objects share one list, so the decision to redirect or keep has to be
        // made for each element and not for the list as a whole.
        main.parts = [wingL, wingR, outside];
        main.wings = [wingL.transform, wingR.transform];
        main.byName = new() { ["left"] = wingL, ["runway"] = outside };
        main.seat = new Seat { label = "pilot", occupant = wingR };
        main.offset = new Vector3(1, 2, 3);
        onWing.other = main;
        // The wing's component needs both wing and other set as well, since its wiredAtAwake is
        // checked in the copy too.
        onWing.self = wingL;
        onWing.wing = wingL.transform;
        return new Template(root, wingL, wingR, main, onWing, outside, mesh);
    }

    [Fact]
    public void A_copy_refers_to_its_own_parts_and_to_the_same_outside_objects_and_assets()
    {
        using var t = new TestWorld();
        var tp = Build(t);
        var copy = t.World.Instantiate(tp.Root, new Vector3(0, 0, 100), Quaternion.Identity);

        var wingL = copy.transform.Find("WingL")!.gameObject;
        var wingR = copy.transform.Find("WingR")!.gameObject;
        var main = copy.GetComponent<Wiring>()!;
        var onWing = wingL.GetComponent<Wiring>()!;
        Assert.NotSame(tp.Main, main);
        Assert.Equal(42, main.fuel);
        Assert.Same(copy, main.self);
        Assert.Same(wingL.transform, main.wing);
        Assert.Same(onWing, main.other);
        Assert.Same(main, onWing.other);
        Assert.Same(wingL, onWing.self);
        Assert.Same(tp.Outside, main.outside);
        Assert.Same(tp.HullMesh, main.mesh);                  // assets are shared, not copied
        Assert.NotSame(tp.Main.parts, main.parts);
        Assert.Equal([wingL, wingR, tp.Outside], main.parts);
        Assert.NotSame(tp.Main.wings, main.wings);
        Assert.Equal([wingL.transform, wingR.transform], main.wings);
        Assert.NotSame(tp.Main.byName, main.byName);
        Assert.Same(wingL, main.byName["left"]);
        Assert.Same(tp.Outside, main.byName["runway"]);
        Assert.NotSame(tp.Main.seat, main.seat);
        Assert.Equal("pilot", main.seat.label);
        Assert.Same(wingR, main.seat.occupant);
        Assert.Equal(new Vector3(1, 2, 3), main.offset);

        // The template is untouched.
        Assert.Same(tp.WingL.transform, tp.Main.wing);
        // Redirecting references in place, instead of in new collections, would show up here as
        // the template pointing at the copy's wings.
        Assert.Equal([tp.WingL, tp.WingR, tp.Outside], tp.Main.parts);
        Assert.Same(tp.WingR, tp.Main.seat.occupant);
    }

    [Fact]
    public void A_copy_keeps_the_templates_pose_flags_and_wakes_once_wired()
    {
        using var t = new TestWorld();
        var tp = Build(t);
        var w = t.World;
        var parent = t.Add("Hangar").transform;
        parent.position = new Vector3(0, 10, 0);
        var copy = w.Instantiate(tp.Root, new Vector3(5, 0, 0), Rotations.Euler(0, 90, 0), parent);

        Assert.Same(parent, copy.transform.parent);
        Assert.True(copy.activeInHierarchy);
        // The position is taken in world space: the parent stands at height 10, yet the copy ends
        // at height 0.
        Assert.Equal(new Vector3(5, 0, 0), copy.transform.position);
        var wingL = copy.transform.Find("WingL")!;
        // WingL sits at (-3, 0, 0) in the plane. Turned 90 degrees about y that becomes (0, 0, 3),
        // and adding the plane's (5, 0, 0) gives (5, 0, 3).
        Assert.True(Vector3.Distance(new Vector3(5, 0, 3), wingL.position) < 1e-4f);
        Assert.False(copy.transform.Find("WingR")!.gameObject.activeSelf);
        Assert.False(wingL.GetComponent<Wiring>()!.enabled);

        var main = copy.GetComponent<Wiring>()!;
        Assert.Equal(1, main.awakes);
        Assert.True(main.wiredAtAwake);
        // This component is disabled, yet its Awake ran: the flag starts false and is set nowhere
        // else.
        Assert.True(wingL.GetComponent<Wiring>()!.wiredAtAwake);
        Assert.Equal(0, tp.Main.awakes);   // templates never run
        // Even a search that includes inactive objects must pass templates by.
        Assert.DoesNotContain(tp.Main, w.FindObjectsOfType<Wiring>(includeInactive: true));
        Assert.Null(w.Find("Plane"));
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copys_matching_component()
    {
        using var t = new TestWorld();
        var tp = Build(t);
        // Passing a component copies the object it sits on, here WingL without the plane, and
        // returns the counterpart on the new object.
        var copy = t.World.Instantiate(tp.OnWing);
        Assert.NotSame(tp.OnWing, copy);
        Assert.Equal("WingL", copy.gameObject.name);
        // Cloning part of a template: references out of the copied part stay on the template.
        Assert.Same(tp.Main, copy.other);
        Assert.Same(copy.gameObject, copy.self);
    }
}
