/*
 * Fixes the order in which a component's callbacks run. Recorder components write lines such as
 * "a.Start" to the test world's event list; the tests add, disable, deactivate, move or batch
 * objects, advance frames by hand and compare the whole list, so an extra or missing call fails as
 * well as a wrong order. Activation and enabling are answered at once, while Start and the update
 * callbacks wait for a frame. EnginePart keeps a list of its own for the separate set of engine
 * notifications.
 */
using System.Collections;

namespace Sandwing.Platform.Tests.Core;

/// <summary>Adds a recorder to another object during its own Update, once.</summary>
public sealed class Spawner : Behaviour
{
    /// <summary>
    /// Set before the object is made, so later frames add no second recorder and the event list
    /// stays comparable.
    /// </summary>
    public bool done;
    protected internal override void Update()
    {
        if (done) return;
        done = true;
        new GameObject(World, "late").AddComponent<Recorder>();
    }
}

/// <summary>
/// A recorder that also runs an endless continuation, so one component shows whether deactivation
/// stops both its callbacks and its continuation.
/// </summary>
public sealed class Looper : Recorder
{
    public int resumes;

    protected internal override void Start()
    {
        // Without the base call the override would hide whatever the recorder does in Start.
        base.Start();
        StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            // Counted before the yield, so the run up to the first yield counts as well as each
            // later resume.
            resumes++;
            yield return null;
        }
    }
}

public class LifecycleTests
{
    [Fact]
    public void Awake_runs_before_start_before_first_update()
    {
        using var t = new TestWorld();
        t.Add<Recorder>("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], t.Events);
        t.World.Frame(0.02f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], t.Events);
    }

    [Fact]
    public void Within_a_frame_all_physics_steps_run_before_updates_and_updates_before_late_updates()
    {
        using var t = new TestWorld();
        t.Add<Recorder>("a");
        t.Add<Recorder>("b");
        // A frame of no length gets the Start calls out of the way, and clearing the list then
        // leaves the order of the other callbacks alone to compare.
        t.World.Frame(0f);   // starts only
        t.Events.Clear();
        t.World.Frame(0.04f);   // two physics steps
        // The steps form the outer loop: both objects finish the first step before either begins
        // the second. Running each object's two steps together would give a, a, b, b and fail.
        Assert.Equal(
            ["a.FixedUpdate", "b.FixedUpdate", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            t.Events);
    }

    [Fact]
    public void Start_waits_while_disabled_and_runs_once_when_enabled()
    {
        using var t = new TestWorld();
        var r = t.Add<Recorder>("a");
        // The component was enabled when added, so OnEnable has already run. Start has not, as it
        // waits for the first frame.
        r.enabled = false;
        t.Frames(3);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], t.Events);

        t.Events.Clear();
        r.enabled = true;
        // Setting enabled calls OnEnable inside the setter, before a frame runs; Start follows in
        // the next frame, ahead of the physics step.
        Assert.Equal(["a.OnEnable"], t.Events);
        t.World.Frame(0.02f);
        Assert.Equal(["a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], t.Events);

        t.Events.Clear();
        r.enabled = false;
        t.Frames(2);
        r.enabled = true;
        t.World.Frame(0.02f);
        // The second time round there is no Start: it runs once in a component's life, whereas
        // OnEnable comes with each enabling.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate"], t.Events);
    }

    [Fact]
    public void Awake_is_deferred_for_an_inactive_object_until_its_first_activation()
    {
        using var t = new TestWorld();
        var parent = t.Add("p");
        parent.SetActive(false);
        var child = t.Add("c", parent.transform);
        // The child's own flag is on, but its parent is off. Awake therefore depends on the whole
        // chain of parents and not on the object's own flag.
        child.AddComponent<Recorder>();
        t.Frames(3);
        Assert.Empty(t.Events);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], t.Events);
        t.World.Frame(0.02f);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.FixedUpdate", "c.Update", "c.LateUpdate"], t.Events);

        // A second activation wakes nothing again.
        t.Events.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // The pair comes without Awake, and without a frame in between.
        Assert.Equal(["c.OnDisable", "c.OnEnable"], t.Events);
    }

    [Fact]
    public void A_behaviour_deactivated_before_its_first_frame_starts_on_reactivation()
    {
        using var t = new TestWorld();
        var r = t.Add<Recorder>("a");
        r.gameObject.SetActive(false);
        t.Frames(2);
        r.gameObject.SetActive(true);
        t.World.Frame(0.02f);
        // The pending Start outlives the deactivation: two idle frames neither run it nor drop it.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], t.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deactivation_stops_every_component_of_the_object_and_reactivation_resumes_them(bool viaAncestor)
    {
        // Each case switches off either the object or its parent; the component events must be the
        // same both ways.
        using var t = new TestWorld();
        var root = t.Add("root");
        var obj = t.Add("obj", root.transform);
        var first = obj.AddComponent<Looper>();
        var second = obj.AddComponent<Recorder>();
        // Both recorders sit on one object, so the second gets a label to keep their lines apart.
        second.label = "second";
        t.Frames(3);
        // Taken while the continuation still runs; later counts are held against this number to
        // show that it neither goes on nor restarts.
        int resumes = first.resumes;
        Assert.True(resumes >= 3);

        t.Events.Clear();
        (viaAncestor ? root : obj).SetActive(false);
        Assert.False(obj.activeInHierarchy);
        // Switching off the parent leaves the object's own flag true; switching off the object
        // itself clears it.
        Assert.Equal(viaAncestor, obj.activeSelf);
        Assert.Equal(["obj.OnDisable", "second.OnDisable"], t.Events);
        t.Frames(5);
        Assert.Equal(["obj.OnDisable", "second.OnDisable"], t.Events);
        Assert.Equal(resumes, first.resumes);   // its continuation stopped too

        t.Events.Clear();
        (viaAncestor ? root : obj).SetActive(true);
        t.World.Frame(0.02f);
        // No second Awake or Start; the stopped continuation stays stopped.
        Assert.Equal(
            ["obj.OnEnable", "second.OnEnable", "obj.FixedUpdate", "second.FixedUpdate", "obj.Update", "second.Update", "obj.LateUpdate", "second.LateUpdate"],
            t.Events);
        Assert.Equal(resumes, first.resumes);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_and_moving_out_reactivates()
    {
        using var t = new TestWorld();
        var closed = t.Add("closed");
        closed.SetActive(false);
        var obj = t.Add("obj");
        obj.AddComponent<Recorder>();
        var moved = new List<string>();
        // Subscribed once both objects exist, so the list holds just the two SetParent calls that
        // follow.
        t.World.HierarchyChanged += tr => moved.Add(tr.gameObject.name);
        t.Events.Clear();

        obj.transform.SetParent(closed.transform);
        Assert.False(obj.activeInHierarchy);
        Assert.True(obj.activeSelf);
        t.Frames(2);
        obj.transform.SetParent(null);
        t.World.Frame(0.02f);
        // No frame ran before the move, so Start was still pending. It waits through two frames
        // under the closed parent and runs after the return.
        Assert.Equal(["obj.OnDisable", "obj.OnEnable", "obj.Start", "obj.FixedUpdate", "obj.Update", "obj.LateUpdate"], t.Events);
        Assert.Equal(["obj", "obj"], moved);
    }

    [Fact]
    public void A_behaviour_added_during_update_wakes_at_once_and_starts_next_frame()
    {
        using var t = new TestWorld();
        t.Add<Spawner>("spawner");
        t.World.Frame(0.02f);
        // The new component wakes inside the spawner's Update but gets no LateUpdate in that
        // frame, although that pass is still to come.
        Assert.Equal(["late.Awake", "late.OnEnable"], t.Events);
        t.World.Frame(0.02f);
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate"], t.Events);
    }
}

/// <summary>An engine part (a body, a renderer) that follows its object's life without the game callbacks.</summary>
public sealed class EnginePart : Behaviour, IEngineComponent
{
    public readonly List<string> calls = [];
    public void OnAttach() => calls.Add("attach");
    public void OnActivate() => calls.Add("activate");
    public void OnDeactivate() => calls.Add("deactivate");
    /// <summary>
    /// Reads enabled to name the change, so the property must already hold its new value when this
    /// is called.
    /// </summary>
    public void OnEnabledChanged() => calls.Add(enabled ? "enabled" : "disabled");
    public void OnDetach() => calls.Add("detach");
}

public class EngineComponentTests
{
    [Theory]
    [InlineData(false, "attach activate deactivate activate disabled enabled deactivate detach")]
    [InlineData(true, "attach activate deactivate activate disabled enabled deactivate detach")]
    public void An_engine_part_hears_each_activation_once_and_is_deactivated_once_before_it_goes(bool destroyWhileInactive, string expected)
    {
        // Both cases end in the same list by different ways. If the object is active, destroying
        // the part brings "deactivate detach"; if it was switched off first, that call brought the
        // "deactivate" and destruction adds just "detach".
        using var t = new TestWorld();
        var go = t.Add("obj");
        var part = go.AddComponent<EnginePart>();
        go.SetActive(false);
        go.SetActive(true);
        part.enabled = false;
        part.enabled = true;
        if (destroyWhileInactive) go.SetActive(false);
        t.World.Destroy(part);
        // Destruction is carried out during a frame, so without this one "detach" would not be in
        // the list yet.
        t.Frames(1);
        Assert.Equal(expected, string.Join(" ", part.calls));
    }

    [Fact]
    public void An_engine_part_on_an_inactive_object_starts_when_the_object_first_activates()
    {
        using var t = new TestWorld();
        var go = t.Add("obj");
        go.SetActive(false);
        var part = go.AddComponent<EnginePart>();
        t.Frames(2);
        // Not even OnAttach is called while the object is inactive; attaching waits for the first
        // activation.
        Assert.Empty(part.calls);
        go.SetActive(true);
        t.World.Destroy(go);
        t.Frames(1);
        Assert.Equal("attach activate deactivate detach", string.Join(" ", part.calls));
    }
}

public class BatchTests
{
    /// <summary>
    /// Covers three histories in one batch: an object that woke earlier, one that never woke, and
    /// one created inside the batch.
    /// </summary>
    [Fact]
    public void Objects_activated_inside_a_batch_get_their_callbacks_when_it_ends()
    {
        using var t = new TestWorld();
        var w = t.World;
        var woken = t.Add("woken");
        woken.AddComponent<Recorder>();
        woken.SetActive(false);
        var sleeper = t.Add("sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<Recorder>();   // never woke yet
        t.Events.Clear();

        w.BeginBatch();
        woken.SetActive(true);
        sleeper.SetActive(true);
        var fresh = t.Add("fresh");
        fresh.AddComponent<Recorder>();
        // Inside the batch, activation and AddComponent call nothing back. That gives a caller
        // time to set fields before Awake reads them.
        Assert.Empty(t.Events);
        w.EndBatch();

        // Callbacks come in the order the objects became active, each object finishing before the
        // next. The first gets no Awake because it had one before the batch.
        Assert.Equal(["woken.OnEnable", "sleeper.Awake", "sleeper.OnEnable", "fresh.Awake", "fresh.OnEnable"], t.Events);
        t.World.Frame(0.02f);
        Assert.Contains("woken.Update", t.Events);
        Assert.Contains("sleeper.Start", t.Events);
        Assert.Contains("fresh.Start", t.Events);
    }
}
