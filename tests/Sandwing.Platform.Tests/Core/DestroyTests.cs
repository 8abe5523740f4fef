/*
 * Pins down when destruction takes effect: a destroyed object or component keeps running and can
 * be found until the frame ends, then gets its teardown callbacks once and disappears. Killer
 * makes the call from inside an Update, while other tests call the world directly. Recorder
 * components write their callbacks to the TestWorld's Events list, which the tests compare by
 * order and count. Setup ties a killer to a victim and returns the world, which the calling test
 * must dispose.
 */
namespace Sandwing.Platform.Tests.Core;

/// <summary>Destroys its target (the object, or just the component) in its Update of the given frame.</summary>
public sealed class Killer : Behaviour
{
    public Recorder? victim;
    public bool wholeObject = true;
    public float delay;
    public int atFrame = 1;
    private int _frame;

    protected internal override void Update()
    {
        // Counts its own updates from 1 and matches a single one, so Destroy is called only once.
        if (++_frame != atFrame) return;
        Destroy(wholeObject ? victim!.gameObject : victim, delay);
    }
}

public class DestroyTests
{
    private static (TestWorld, Recorder, Killer) Setup(bool wholeObject, float delay = 0f)
    {
        var t = new TestWorld();
        // The killer updates first, so the victim's own update this frame comes after the call.
        var killer = t.Add<Killer>("killer");
        var victim = t.Add<Recorder>("victim");
        killer.victim = victim;
        killer.wholeObject = wholeObject;
        killer.delay = delay;
        return (t, victim, killer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_object_or_component_runs_and_is_found_until_the_end_of_the_frame(bool wholeObject)
    {
        var (t, victim, _) = Setup(wholeObject);
        using var owned = t;
        var w = t.World;
        // Update and EndFrame are called separately here, so the state between the Destroy call
        // and the actual removal can be examined.
        w.Update(0.02f);
        // Still here: it ran its Update and late update after the call, and every lookup finds it.
        Assert.Equal(["victim.Awake", "victim.OnEnable", "victim.Start", "victim.FixedUpdate", "victim.Update", "victim.LateUpdate"], t.Events);
        Assert.Same(victim.gameObject, w.Find("victim"));
        Assert.Same(victim, victim.gameObject.GetComponent<Recorder>());
        Assert.Contains(victim, w.FindObjectsOfType<Recorder>());
        Assert.True(victim != null);
        Assert.False(victim.isDestroyed);

        w.EndFrame();
        // Skips the six events checked above, leaving only what the end of the frame added.
        Assert.Equal(["victim.OnDisable", "victim.OnDestroy"], t.Events.Skip(6));
        Assert.True(victim.isDestroyed);
        // The variable still holds a reference; the type's own == reports a destroyed object as
        // null. The "is null" checks below bypass that operator and need a real null from Find.
        Assert.True(victim == null);
        Assert.Empty(w.FindObjectsOfType<Recorder>(includeInactive: true));
        // Destroying just the component must leave its object in the world, still found by name.
        Assert.Equal(wholeObject, w.Find("victim") is null);
        if (!wholeObject) Assert.Null(w.Find("victim")!.GetComponent<Recorder>());

        t.Frames(3);
        // Six events before the removal and two from it: three more frames must add nothing.
        Assert.Equal(8, t.Events.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroy_with_a_delay_waits_that_long_in_scaled_time(bool wholeObject)
    {
        var (t, victim, _) = Setup(wholeObject, delay: 0.1f);
        using var owned = t;
        var w = t.World;
        t.Frames(5);    // called in frame 1 at time 0.02: due at 0.12; now 0.10
        Assert.False(victim.isDestroyed);
        w.Time.timeScale = 0.5f;
        t.Frames(1);    // 0.11
        Assert.False(victim.isDestroyed);
        w.Time.timeScale = 0f;
        // Fifty frames would be a full second of unscaled time, far beyond the 0.02 s or so still
        // to wait, so a delay counted in real time would fail here.
        t.Frames(50);
        Assert.False(victim.isDestroyed);
        w.Time.timeScale = 1f;
        t.Frames(1);    // 0.13
        Assert.True(victim.isDestroyed);
        Assert.Equal(1, t.Events.Count(e => e == "victim.OnDestroy"));
    }

    [Fact]
    public void OnDestroy_runs_once_however_often_and_however_an_object_is_destroyed()
    {
        using var t = new TestWorld();
        var w = t.World;
        var parent = t.Add("parent");
        var rp = parent.AddComponent<Recorder>();
        var child = t.Add("child", parent.transform);
        var rc = child.AddComponent<Recorder>();
        var inactive = t.Add("sleeper", parent.transform);
        // Deactivated before the recorder is added; the other way round it would wake and log
        // events.
        inactive.SetActive(false);
        inactive.AddComponent<Recorder>();   // never woke, so it has nothing to tear down
        t.Frames(1);
        // Drops the start-up events so that the counts below cover teardown alone.
        t.Events.Clear();

        // The requests overlap on purpose: a component, the object holding it, the parent above
        // both, and that parent again. The delayed one falls due after its target has gone, within
        // the 0.1 s run below, and must not cause a second teardown.
        w.Destroy(rc);
        w.Destroy(child);
        w.Destroy(parent);
        w.Destroy(parent);
        w.Destroy(rp, 0.05f);
        t.Frames(5);

        Assert.Equal(1, t.Events.Count(e => e == "parent.OnDestroy"));
        Assert.Equal(1, t.Events.Count(e => e == "child.OnDestroy"));
        Assert.Equal(1, t.Events.Count(e => e == "parent.OnDisable"));
        Assert.Equal(1, t.Events.Count(e => e == "child.OnDisable"));
        Assert.DoesNotContain(t.Events, e => e.StartsWith("sleeper.", StringComparison.Ordinal));
        Assert.Empty(w.Roots);
        // Destroying the parent takes the inactive child along, though it never woke and so logs
        // no callback.
        Assert.True(inactive.isDestroyed);
        Assert.Empty(w.AllObjects());
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_at_the_end_of_the_frame()
    {
        using var t = new TestWorld();
        var w = t.World;
        var parent = t.Add("p");
        var child = t.Add("c", parent.transform);
        w.Destroy(child);
        // Until the frame ends, the pending child still counts as a child and can be looked up, so
        // code walking the children in that frame still meets it.
        Assert.Same(child.transform, parent.transform.Find("c"));
        Assert.Equal(1, parent.transform.childCount);
        w.Frame(0.02f);
        Assert.Null(parent.transform.Find("c"));
        Assert.Equal(0, parent.transform.childCount);
        Assert.Null(w.Find("p/c"));
        Assert.False(parent.isDestroyed);
    }
}
