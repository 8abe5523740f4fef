using System.Collections;
using System.Numerics;
using Sandwing.Platform.Networking;

namespace Sandwing.Platform.Tests.Core;

public enum ProbeState { Live, Disabled, Inactive, DestroyPending, NotStarted }

/// <summary>Writes down each callback it gets, by the name of its kind.</summary>
public sealed class GateProbe : Behaviour
{
    public readonly List<string> got = [];

    protected internal override void FixedUpdate() => got.Add("FixedUpdate");
    protected internal override void Update() => got.Add("Update");
    protected internal override void LateUpdate() => got.Add("LateUpdate");
    protected internal override void OnCollisionEnter(Collision c) => got.Add("Collision");
    protected internal override void OnCollisionStay(Collision c) => got.Add("Collision");
    protected internal override void OnTriggerEnter(Collider o) => got.Add("Trigger");
    protected internal override void OnTriggerStay(Collider o) => got.Add("Trigger");
    public void Invoked() => got.Add("DelayedCall");
    public void Entry() => got.Add("EventEntry");

    public IEnumerator Loop()
    {
        while (true)
        {
            got.Add("Continuation");
            yield return null;
        }
    }
}

/// <summary>Runs a step once, from inside the physics step or the frame update, ahead of the probe.</summary>
public sealed class GateHook : Behaviour
{
    public Action? inFixedUpdate, inUpdate;

    protected internal override void FixedUpdate() => Take(ref inFixedUpdate)?.Invoke();
    protected internal override void Update() => Take(ref inUpdate)?.Invoke();

    private static Action? Take(ref Action? a)
    {
        var x = a;
        a = null;
        return x;
    }
}

/// <summary>
/// Who receives what: each callback kind delivered through its own subsystem to a behaviour in each
/// state. A subsystem that decides with a rule of its own shows up as a wrong cell.
/// </summary>
public class CallbackGateTests
{
    // Live, Disabled, Inactive object, destroy pending, not yet started.
    private static readonly Dictionary<string, bool[]> Receives = new()
    {
        ["FixedUpdate"] = [true, false, false, true, false],
        ["Update"] = [true, false, false, true, false],
        ["LateUpdate"] = [true, false, false, true, false],
        ["Collision"] = [true, true, false, true, true],
        ["Trigger"] = [true, true, false, true, true],
        ["DelayedCall"] = [true, true, true, true, true],
        // Deactivating an object ends its continuations.
        ["Continuation"] = [true, true, false, true, true],
        ["EventEntry"] = [true, true, true, true, true],
    };

    public static TheoryData<string, ProbeState> Cases()
    {
        var data = new TheoryData<string, ProbeState>();
        foreach (var kind in Receives.Keys)
            foreach (var state in Enum.GetValues<ProbeState>())
                data.Add(kind, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_subsystem_delivers_by_the_same_rule(string kind, ProbeState state)
    {
        using var t = new TestWorld();
        var w = t.World;
        var hook = t.Add<GateHook>("hook");
        var (probe, ball) = kind == "Trigger" ? Volume(w) : Floor(w);
        // Held back from Start: enabled only in the middle of the delivery, after the starts ran.
        if (state == ProbeState.NotStarted) probe.enabled = false;
        // A continuation first resumes in the frame after the one it was started in.
        if (kind == "Continuation") probe.StartCoroutine(probe.Loop());
        t.Frames(1);
        Assert.True(ball.gameObject.activeInHierarchy);

        switch (state)
        {
            case ProbeState.Disabled: probe.enabled = false; break;
            case ProbeState.Inactive: probe.gameObject.SetActive(false); break;
            case ProbeState.DestroyPending: w.Destroy(probe); break;
        }
        if (kind == "DelayedCall") probe.Invoke(nameof(GateProbe.Invoked), 0f);
        Action enable = () => probe.enabled = true;
        probe.got.Clear();

        switch (kind)
        {
            case "FixedUpdate" or "Collision" or "Trigger":
                if (state == ProbeState.NotStarted) hook.inFixedUpdate = enable;
                w.StepFixed();
                break;
            case "EventEntry":
                if (state == ProbeState.NotStarted) enable();
                var list = new EventList();
                list.entries.Add(new EventEntry
                {
                    target = probe.gameObject, component = nameof(GateProbe), method = nameof(GateProbe.Entry),
                    componentType = typeof(GateProbe),
                });
                list.Invoke(w);
                break;
            default:
                if (state == ProbeState.NotStarted) hook.inUpdate = enable;
                w.Frame(0.02f);
                break;
        }

        bool expected = Receives[kind][(int)state];
        Assert.True(expected == probe.got.Contains(kind), $"{kind} to a {state} behaviour: expected {(expected ? "" : "no ")}delivery, got [{string.Join(",", probe.got)}]");
        if (state == ProbeState.DestroyPending)
        {
            w.EndFrame();
            Assert.True(probe.isDestroyed, "the removal was still pending during the delivery");
        }
    }

    // A floor the probe sits on and a ball resting on it, so every step has a contact.
    private static (GateProbe, Rigidbody) Floor(World w)
    {
        var floor = GameObject.Create(w, "probe", new Vector3(0f, -0.5f, 0f));
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var ball = GameObject.Create(w, "ball", new Vector3(0f, 0.5f, 0f));
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        return (floor.AddComponent<GateProbe>(), ball.AddComponent<Rigidbody>());
    }

    // A volume the probe owns with a floating ball inside it, so every step has an overlap.
    private static (GateProbe, Rigidbody) Volume(World w)
    {
        var zone = GameObject.Create(w, "probe", Vector3.Zero);
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 5f;
        var ball = GameObject.Create(w, "ball", Vector3.Zero);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        return (zone.AddComponent<GateProbe>(), body);
    }

    // A click from code (a keyboard shortcut) and a slider's value change, by the control's state.
    [Theory]
    [InlineData("live", 1, 1)]
    [InlineData("disabled", 0, 1)]
    [InlineData("inactive", 0, 1)]
    [InlineData("destroy pending", 1, 1)]
    [InlineData("not started", 1, 1)]
    [InlineData("not awoken", 1, 0)]
    public void Controls_run_their_listeners_by_the_same_rule(string state, int clicks, int changes)
    {
        using var t = new TestWorld();
        var w = t.World;
        if (state == "not awoken") w.BeginBatch();
        var go = new GameObject(w, "controls");
        var button = go.AddComponent<Button>();
        var slider = go.AddComponent<Slider>();
        int clicked = 0, changed = 0;
        button.onClick.AddListener(() => clicked++);
        slider.valueChanged += _ => changed++;
        if (state != "not awoken") t.Frames(1);
        switch (state)
        {
            case "disabled": button.enabled = slider.enabled = false; break;
            case "inactive": go.SetActive(false); break;
            case "destroy pending": w.Destroy(button); w.Destroy(slider); break;
            case "not started": button.enabled = slider.enabled = false; t.Frames(1); button.enabled = slider.enabled = true; break;
        }
        button.Click();
        slider.value = 0.5f;
        if (state == "not awoken") w.EndBatch();
        Assert.Equal((clicks, changes), (clicked, changed));
    }

    [Theory]
    [InlineData(ProbeState.Live, 1)]
    [InlineData(ProbeState.Disabled, 1)]
    [InlineData(ProbeState.Inactive, 0)]
    [InlineData(ProbeState.DestroyPending, 1)]
    [InlineData(ProbeState.NotStarted, 1)]
    public void The_server_start_reaches_every_behaviour_not_yet_destroyed_of_an_active_object(ProbeState state, int starts)
    {
        Probe? probe = null;
        void Scene(World w)
        {
            NetFixture.BuildScene(w);
            var go = new GameObject(w, "Gated");
            go.AddComponent<NetworkIdentity>();
            probe = go.AddComponent<Probe>();
            if (state == ProbeState.NotStarted) probe.enabled = false;
            w.Frame(0.02f);
            switch (state)
            {
                case ProbeState.Disabled: probe.enabled = false; break;
                case ProbeState.Inactive: go.SetActive(false); break;
                case ProbeState.DestroyPending: w.Destroy(probe); break;
                // Its start is queued for the next frame; the host starts before that.
                case ProbeState.NotStarted: probe.enabled = true; break;
            }
        }
        using var f = new NetFixture();
        f.Host(scene: Scene);
        Assert.Equal(starts, probe!.serverStarts);
        Assert.Equal(1, NetFixture.Get<Probe>(f.host, "Crate1").serverStarts);
    }
}
