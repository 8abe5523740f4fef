/*
 * Tests the crash graph on small vehicles built from text: which parts fall when one breaks, in
 * what order events fire, and what stays joined to center. The first class calls separate(),
 * oncrash() and destroy() directly, the second compares the memory use of a long cascade with the
 * same work done by hand, and the last lets physics contacts start the break. Events go to the
 * rig's Journal and detached parts to a list, so order can be compared exactly. A frame has to run
 * after building, since the crash component does its first-run work there.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Damage;

public class CrashStructureTests : RigTests
{
    /// <summary>
    /// Parts are named in the order of the parts list, with a slash for a part under another; links
    /// are pairs of neighbours, and a route runs from center to the part itself. One frame passes
    /// before the handler is attached, so first-run changes are not recorded. The returned list
    /// keeps filling while the test breaks parts.
    /// </summary>
    private (Rig rig, Vehicle v, List<string> detached) Setup(string parts, string links, string routes = "")
    {
        var rig = Track(new Rig());
        var v = new Vehicle(rig, "V", parts, links, routes);
        rig.Frames(1);
        var detached = new List<string>();
        rig.World.HierarchyChanged += t => { if (t.parent is null) detached.Add(t.name); };
        return (rig, v, detached);
    }

    [Fact]
    public void First_run_adds_a_placed_sound_source_and_wakes_parts_stored_inactive()
    {
        // Setup is not used because it already runs a frame, and the part has to be made inactive
        // before the first one.
        using var rig = new Rig();
        var v = new Vehicle(rig, "V", "center A", "center-A");
        v["A"].gameObject.SetActive(false);
        Assert.Null(v.Root.GetComponent<AudioSource>());
        rig.Frames(1);
        Assert.True(v["A"].gameObject.activeSelf);
        Assert.Same(v.Root.GetComponent<AudioSource>(), v.Crash.bang);
        Assert.Equal(1f, v.Crash.bang!.spatialBlend);
        rig.NoErrors();
    }

    [Fact]
    public void Broken_part_moves_by_its_offset_in_its_parents_axes_and_keeps_its_pose_and_children()
    {
        var (rig, v, _) = Setup("center A", "center-A");
        v.Root.transform.rotation = Rotations.Euler(0, 90, 0);
        var a = v["A"].transform;
        // The tilt makes the part's own axes differ from its parent's. An offset of 1 along the
        // part's z would land about 0.17 away (twice the sine of 5 degrees), well outside the
        // tolerance of AssertClose.
        a.localRotation = Rotations.Euler(10, 0, 0);
        var decal = new GameObject(rig.World, "Decal", a);
        decal.transform.localPosition = new Vector3(0, 0.5f, 0);
        v["A"].separateposition = new Vector3(0, 0, 1);
        // Worked out before the break, while the part still has a local position under the root.
        var expected = v.Root.transform.TransformPoint(a.localPosition + new Vector3(0, 0, 1));
        var rotation = a.rotation;

        v["A"].separate();

        Assert.Null(a.parent);
        AssertClose(expected, a.position);
        Assert.True(Rotations.Angle(rotation, a.rotation) < 0.01f);
        Assert.Same(a, decal.transform.parent);
        Assert.NotNull(a.GetComponent<Rigidbody>());
        rig.NoErrors();
    }

    private static void AssertClose(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");

    /// <summary>
    /// With A gone, B and C have no way left to center, so the whole chain falls. Detaching follows
    /// the parts list, while onseparate runs the opposite way: for the order A C B the journal
    /// reads B, C, A.
    /// </summary>
    [Theory]
    [InlineData("center A B C", "A B C")]
    [InlineData("center A C B", "A C B")]   // the parts list, not the graph, orders the cascade
    public void Chain_breaks_off_in_parts_order_and_fires_onseparate_in_reverse_then_malfunctions(string order, string expected)
    {
        var (rig, v, detached) = Setup(order, "center-A A-B B-C", "B: center A B; C: center A B C");
        v.Body.velocity = new Vector3(0, -3, 40);
        var a = v["A"];
        a.levelspeed =
        [
            new ondamage.speedlevel { speed = 10 },
            new ondamage.speedlevel { speed = 20 },
        ];
        a.levelspeed[0].malfunction.AddListener(() => rig.Journal.Add("malfunction 10"));
        a.levelspeed[1].malfunction.AddListener(() => rig.Journal.Add("malfunction 20"));

        // 25 is above both levels, 10 and 20, so both malfunctions fire, in list order and only
        // after the separations.
        a.oncrash(25f);

        var broke = expected.Split(' ');
        Assert.Equal(broke, detached);
        Assert.Equal([.. broke.Reverse().Select(n => "separate V." + n), "malfunction 10", "malfunction 20"], rig.Journal);
        Assert.Equal(["center"], v.PartNames());
        // Both working lists must be empty again, or the next break would start with leftovers
        // from this one.
        Assert.Empty(v.Crash.tobeseparated);
        Assert.Empty(v.Crash.reclaimneighbors);
        // Each piece falls on its own body, moving as the vehicle did; none stays joined to another.
        foreach (var name in new[] { "A", "B", "C" })
        {
            var part = v[name].gameObject;
            Assert.Null(part.transform.parent);
            Assert.Equal(v.Body.velocity, part.GetComponent<Rigidbody>()!.velocity);
            Assert.Empty(v[name].route);
        }
        Assert.True(v.Attached("center"));
        Assert.Empty(v["center"].neighbors);
        // The ondamage components are gone only after a frame, which is why the routes could be
        // compared first; the objects stay as debris.
        rig.Frames(1);
        Assert.All(new[] { "A", "B", "C" }, n => Assert.Null(v[n].gameObject.GetComponent<ondamage>()));
        rig.NoErrors();
    }

    [Fact]
    public void Ring_reroutes_the_far_part_through_center_and_keeps_it()
    {
        var (rig, v, detached) = Setup("center A B", "center-A A-B B-center", "B: center A B");

        // B's stored route runs through A, but B is also linked to center directly, so it must be
        // given the shorter route and not fall.
        v["A"].separate();

        Assert.Equal(["A"], detached);
        Assert.Equal(["separate V.A"], rig.Journal);
        Assert.True(v.Attached("B"));
        Assert.Equal("center B", Vehicle.Names(v["B"].route));
        Assert.Equal(["center", "B"], v.PartNames());
        Assert.Equal("center", Vehicle.Names(v["B"].neighbors));
        rig.NoErrors();
    }

    [Fact]
    public void Part_given_up_early_is_reclaimed_by_a_later_neighbour_and_stays()
    {
        // C is visited before B; when B finds its way round through D it hands its chain on to C.
        var (rig, v, detached) = Setup("center A C B D", "center-A A-B B-C B-D D-center",
            "B: center A B; C: center A B C");

        // Losing A cuts both stored routes. C comes first in the list and has only B to turn to,
        // whose route still runs through A, so C is given up. B then finds center through D, and C
        // is taken back by extending that route: center D B becomes center D B C.
        v["A"].separate();

        Assert.Equal(["A"], detached);
        Assert.Equal(["separate V.A"], rig.Journal);
        Assert.True(v.Attached("B") && v.Attached("C"));
        Assert.Equal("center D B", Vehicle.Names(v["B"].route));
        Assert.Equal("center D B C", Vehicle.Names(v["C"].route));
        Assert.Empty(v.Crash.tobeseparated);
        Assert.Empty(v.Crash.reclaimneighbors);
        rig.NoErrors();
    }

    [Fact]
    public void Breaking_center_wrecks_the_vehicle_and_hides_it_after_the_clip()
    {
        // The tip is a child of the wing in the hierarchy, so the wreck has to lift it out from
        // under the wing, not just off the root.
        var (rig, v, detached) = Setup("center wing wing/tip", "center-wing wing-tip", "tip: center wing tip");
        // A child that is no part of the graph: the wreck takes it off the root and switches it
        // off, without giving it a body as debris.
        var cam = new GameObject(rig.World, "Cam", v.Root.transform);
        v.Body.velocity = new Vector3(0, 0, 30);

        v["center"].separate();

        Assert.Equal(0, v.Root.transform.childCount);
        Assert.False(cam.activeSelf);
        Assert.Null(cam.GetComponent<Rigidbody>());
        Assert.Equal(["separate V.tip", "separate V.wing", "separate V.center"], rig.Journal);
        foreach (var name in new[] { "center", "wing", "tip" })
        {
            Assert.Null(v[name].transform.parent);
            Assert.Equal(v.Body.velocity, v[name].GetComponent<Rigidbody>()!.velocity);
        }
        Assert.Empty(v.Crash.parts);
        Assert.True(v.Crash.bang!.isPlaying);
        Assert.Equal(1f, v.Crash.bang.spatialBlend);

        // Hidden when the clip has played, not before; the debris stays.
        rig.Frames(70);
        Assert.True(v.Root.activeSelf);
        // The root is hidden between frames 70 and 80 after the break, which is 1.4 to 1.6 s at
        // 0.02 s a frame.
        rig.Frames(10);
        Assert.False(v.Root.activeSelf);
        // What is destroyed is the ondamage component; the object that carried it stays active.
        Assert.True(v["wing"].isDestroyed && v["tip"].isDestroyed);
        Assert.True(v["tip"].gameObject.activeInHierarchy);
        rig.NoErrors();
    }

    [Fact]
    public void Destroy_called_again_each_step_plays_again_and_still_hides_the_wreck_after_the_clip()
    {
        // The sea calls destroy in every step in which the vehicle is still too fast.
        var (rig, v, _) = Setup("center A", "center-A");
        for (int i = 0; i < 5; i++)
        {
            v.Crash.destroy();
            rig.Frames(1);
        }
        Assert.Equal(0, v.Root.transform.childCount);
        Assert.True(v.Crash.bang!.isPlaying);
        // The hiding is a delayed call found by its method name, and it must still be pending
        // after the repeats.
        Assert.True(v.Crash.IsInvoking("shit"));
        // This makes 77 frames since the first call and 73 since the last, so repeated calls must
        // not push the hiding further back than one clip after the latest.
        rig.Frames(72);
        Assert.False(v.Root.activeSelf);
        Assert.True(v["A"].gameObject.activeInHierarchy);
        rig.NoErrors();
    }
}

/// <summary>The cascade's own allocations, measured beside the engine work it does.</summary>
[Collection(AllocationCollection.Name)]
public class CascadeAllocationTests
{
    [Fact]
    public void Cascade_over_dozens_of_parts_allocates_no_more_than_the_pieces_it_makes()
    {
        // Pairs of identical chains of 40 parts: one broken by the cascade, the other taken apart by hand
        // with the same engine operations; the graph work itself may only add list growth.
        const int n = 40, rounds = 3;
        using var rig = new Rig();
        var pairs = new List<(Vehicle cascade, Vehicle byHand)>();
        for (int r = 0; r < rounds; r++) pairs.Add((Chain(rig, "V" + r, n), Chain(rig, "T" + r, n)));
        // A longer chain broken first warms the code and grows the world's lists for every round.
        var warm = Chain(rig, "W", 2 * n);
        // Parts with bodies of their own keep the physics engine's bookkeeping out of the figures.
        foreach (var vehicle in pairs.SelectMany(p => new[] { p.cascade, p.byHand }).Append(warm))
            foreach (var p in vehicle.Parts.Values) p.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        rig.Frames(1);
        warm["p0"].separate();
        // The warm-up wreckage is removed and a frame is run, so that its clean-up is not counted
        // in the first round.
        foreach (var p in warm.Parts.Values) rig.World.Destroy(p.gameObject);
        rig.World.Destroy(warm.Root);
        rig.Frames(1);
        // Room for 960 entries, against 80 from the warm-up and 240 from the measured chains, so
        // the journal does not grow inside a measurement.
        rig.Journal.Capacity = 8 * n * rounds;

        var figures = new List<string>();
        long leastCascade = long.MaxValue, leastEngine = long.MaxValue;
        foreach (var (v, twin) in pairs)
        {
            v.Crash.tobeseparated.Capacity = n;
            // Center is the first name Chain gives, so index 0 is center and the loop below starts
            // at 1, covering p0 to p39.
            var byHand = new List<ondamage>(twin.Parts.Values);

            long before = GC.GetAllocatedBytesForCurrentThread();
            v["p0"].separate();
            // The counter covers this thread alone and is read before the next frame, which keeps
            // deferred destruction out of the figure.
            long cascade = GC.GetAllocatedBytesForCurrentThread() - before;
            rig.Frames(1);

            before = GC.GetAllocatedBytesForCurrentThread();
            // Repeats by hand what the cascade does to a piece: shift it by its offset, pass on
            // the vehicle's velocity, detach it in place, fire its event and destroy its
            // component.
            for (int i = 1; i <= n; i++)
            {
                var p = byHand[i];
                p.transform.localPosition += p.separateposition;
                p.GetComponent<Rigidbody>()!.velocity = twin.Body.velocity;
                p.transform.SetParent(null, true);
                p.onseparate.Invoke(rig.World);
                rig.World.Destroy(p);
            }
            long engine = GC.GetAllocatedBytesForCurrentThread() - before;
            rig.Frames(1);

            // Confirms that the figure stands for a full cascade, with 40 separations on this
            // vehicle; fewer would make it look cheap.
            Assert.Equal(n, rig.Journal.Count(e => e.StartsWith($"separate {v.Root.name}.")));
            figures.Add($"{cascade} against {engine}");
            leastCascade = Math.Min(leastCascade, cascade);
            leastEngine = Math.Min(leastEngine, engine);
        }
        // The runtime may allocate once on this thread at any moment (a per-thread scratch buffer made
        // or grown, a first compile): the least of each side is the sound figure, and graph work that
        // allocates per part shows in every round.
        Assert.True(leastCascade <= leastEngine + 256, $"cascade against its engine work, bytes per round: {string.Join(", ", figures)}");
        rig.NoErrors();
    }

    /// <summary>
    /// Builds a line of n parts hanging on center by p0 alone, so breaking p0 brings all of them
    /// down. For n = 3 the links are center-p0 p0-p1 p1-p2 and the last route is p2: center p0 p1
    /// p2. Routes lengthen along the chain, which gives the graph work plenty to go through: 860
    /// route entries for 40 parts.
    /// </summary>
    private static Vehicle Chain(Rig rig, string name, int n)
    {
        var names = "center " + string.Join(" ", Enumerable.Range(0, n).Select(i => "p" + i));
        var links = "center-p0 " + string.Join(" ", Enumerable.Range(1, n - 1).Select(i => $"p{i - 1}-p{i}"));
        var routes = string.Join("; ", Enumerable.Range(0, n).Select(i =>
            $"p{i}: center " + string.Join(" ", Enumerable.Range(0, i + 1).Select(j => "p" + j))));
        return new Vehicle(rig, name, names, links, routes);
    }
}

/// <summary>
/// Lets the physics step produce the contacts, so the speed limit, the kind of object hit and
/// several contacts in one step are tested together with the cascade.
/// </summary>
public class CrashContactTests
{
    public enum Other { Scenery, LooseBody, Vehicle }

    /// <summary>V falls without gravity at <paramref name="speed"/>; its part A hangs lowest and meets the other side first.</summary>
    private static Vehicle Falling(Rig rig, float speed, string parts = "center A B", string links = "center-A A-B", string routes = "B: center A B")
    {
        var v = new Vehicle(rig, "V", parts, links, routes, new Vector3(0, 5, 0));
        // Without gravity the speed at contact is the speed asked for, which the cases at 20 and
        // 20.01 depend on.
        v.Body.useGravity = false;
        v.Body.velocity = new Vector3(0, -speed, 0);
        if (v.Parts.ContainsKey("A")) v.Shape("A", new Vector3(0, -3, 0), Vector3.One);
        return v;
    }

    /// <summary>
    /// The limit itself does not break anything: 20 holds and 20.01 breaks. A loose body leaves the
    /// part on even at 40, while another vehicle breaks it, so the kind of object hit counts as
    /// well as the speed.
    /// </summary>
    [Theory]
    [InlineData(20f, Other.Scenery, false)]
    [InlineData(20.01f, Other.Scenery, true)]
    [InlineData(40f, Other.LooseBody, false)]
    [InlineData(40f, Other.Vehicle, true)]
    public void Hard_contact_breaks_the_touched_part_off(float speed, Other kind, bool breaks)
    {
        using var rig = new Rig();
        var v = Falling(rig, speed);
        Vehicle? u = null;
        switch (kind)
        {
            case Other.Scenery:
                rig.Ground();
                break;
            case Other.LooseBody:
                var crate = rig.Ground(name: "Crate").gameObject.AddComponent<Rigidbody>();
                crate.useGravity = false;
                crate.mass = 50;
                break;
            default:
                // Another vehicle at rest: its broad top part A is what V lands on.
                u = new Vehicle(rig, "U", "center A", "center-A", position: new Vector3(0, -0.5f, 0));
                u.Body.useGravity = false;
                // With U at y -0.5, the top face of its part A is at y 0 and wide enough that V
                // cannot miss it; center is kept well below, out of reach of the contact.
                u.Shape("A", Vector3.Zero, new Vector3(40, 1, 40)).Shape("center", new Vector3(0, -3, 0), Vector3.One);
                break;
        }

        rig.Frames(10);

        Assert.Equal(breaks, !v.Attached("A"));
        Assert.Equal(breaks, !v.Attached("B"));
        Assert.True(v.Attached("center"));
        Assert.Equal(breaks, v.Crash.bang!.isPlaying);
        if (breaks)
        {
            Assert.Same(v["A"].gameObject, v.Crash.testremove);
            // The collider must have moved over to the piece's own body, or the fallen part would
            // still collide on behalf of the vehicle.
            Assert.NotSame(v.Body, v["A"].GetComponent<BoxCollider>()!.attachedRigidbody);
        }
        if (u is not null)
        {
            // The contact counts for both sides: the resting vehicle loses the part that was
            // landed on, although it was not moving.
            Assert.False(u.Attached("A"));
            Assert.True(u.Attached("center"));
            Assert.Same(u["A"].gameObject, u.Crash.testremove);
        }
        rig.NoErrors();
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    public void Two_parts_landing_in_one_step_break_off_once_each_with_one_sound(float ax, float bx)
    {
        // A and B both touch the ground in the same step; B hangs on A, so whichever contact comes
        // first, B has already gone when its own contact (or A's cascade) is handled.
        using var rig = new Rig();
        var v = Falling(rig, 40f);
        v.Shape("A", new Vector3(ax, -3, 0), Vector3.One).Shape("B", new Vector3(bx, -3, 0), Vector3.One);
        // Applied once, the offset leaves B at z 5; a second separation would carry it to 10.
        v["B"].separateposition = new Vector3(0, 0, 5);
        var tone = new float[GameSounds.Rate];
        // A constant tone makes the mixed sample the same wherever in the clip it is read.
        Array.Fill(tone, 0.1f);
        v.Crash.boom = new AudioClip("tone", tone, GameSounds.Rate);
        rig.Ground();
        int frames = 0;
        while (v.Attached("A") && frames++ < 20) rig.Frames(1);
        Assert.False(v.Attached("B"));

        // Either contact order gives this journal: if A comes first, its cascade fires B before A;
        // if B comes first, it goes alone and A follows.
        Assert.Equal(["separate V.B", "separate V.A"], rig.Journal);
        Assert.Equal(5f, v["B"].transform.position.Z, 1e-3f);
        // One one-shot of the tone at the crash's loudness, soft-limited; two would mix to about twice that.
        var mix = new float[2];
        rig.World.Audio.Mix(mix, GameSounds.Rate, 1);
        float one = 0.1f * v.Crash.loudness;
        // The limiter turns x into x / (1 + x / 4). At a loudness of 1, one shot would give 0.1 /
        // 1.025, about 0.098, and two would give 0.2 / 1.05, about 0.190.
        Assert.Equal(one / (1f + one * 0.25f), mix[0], 1e-4f);
        rig.NoErrors();
    }

    [Fact]
    public void Hard_contact_on_a_collider_outside_the_graph_only_plays_the_sound()
    {
        using var rig = new Rig();
        var v = Falling(rig, 40f, "center A", "center-A", "");
        // Moves A back up to the root, so the skid, 3 units below, is what meets the ground first.
        v.Shape("A", Vector3.Zero, Vector3.One);
        var skid = new GameObject(rig.World, "Skid", v.Root.transform);
        skid.transform.localPosition = new Vector3(0, -3, 0);
        skid.AddComponent<BoxCollider>();
        rig.Ground();

        rig.Frames(10);

        Assert.Same(skid, v.Crash.testremove);
        Assert.Same(v.Root.transform, skid.transform.parent);
        // The contact gives the skid an ondamage component it did not have before, yet it is not
        // entered in the parts list and stays attached to the root.
        Assert.NotNull(skid.GetComponent<ondamage>());
        Assert.Equal(["center", "A"], v.PartNames());
        Assert.True(v.Crash.bang!.isPlaying);
        rig.NoErrors();
    }
}
