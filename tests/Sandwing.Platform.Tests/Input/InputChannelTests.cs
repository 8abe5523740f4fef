/*
 * Checks input channels: separate sets of axes and buttons that objects are bound to through an
 * InputChannel component. ChannelProbe looks up its channel once in Awake and writes one short
 * text per frame, so a whole run can be compared as a string. Rig builds objects with each kind of
 * binding, and the tests write to one channel and check who sees it, how names resolve and what a
 * scene load resets. A last class checks that steady use allocates no memory.
 */
namespace Sandwing.Platform.Tests.Input;

/// <summary>Reads its object's input channel, taken once when it wakes, and writes what it saw of "fire" each frame.</summary>
public sealed class ChannelProbe : Behaviour
{
    public VirtualInput? input;
    public readonly List<string> seen = [];

    protected internal override void Awake() => input = InputChannel.Of(this);

    protected internal override void Update()
    {
        var i = input!;
        // Joins the letters h for held, d for the press edge and u for the release edge, and the
        // axis value follows. A first frame of pressing at 0.5 reads hd0.5, and an idle frame
        // reads -0.
        var s = (i.GetButton("fire") ? "h" : "") + (i.GetButtonDown("fire") ? "d" : "") + (i.GetButtonUp("fire") ? "u" : "");
        seen.Add($"{(s.Length == 0 ? "-" : s)}{i.GetAxis("throttle"):0.#}");
    }
}

public class InputChannelTests
{
    /// <summary>Four objects: unbound, two sharing the channel "agent", one with a channel of its own, and a child of the own one.</summary>
    private static (TestWorld t, Dictionary<string, ChannelProbe> probes) Rig()
    {
        var t = new TestWorld();
        var probes = new Dictionary<string, ChannelProbe>();
        GameObject Bound(string name, string? channel)
        {
            var go = t.Add(name);
            // Null means no component at all, while an empty name still adds one and gives the
            // object its own channel. The name must be set before the probe is added, because the
            // probe looks up its channel when it wakes.
            if (channel is not null) go.AddComponent<InputChannel>().channel = channel;
            probes[name] = go.AddComponent<ChannelProbe>();
            return go;
        }
        Bound("unbound", null);
        Bound("agentA", "agent");
        Bound("agentB", "agent");
        var own = Bound("own", "");
        // The child has no InputChannel of its own, so its probe has to reach its parent's.
        var child = t.Add("child", own.transform);
        probes["child"] = child.AddComponent<ChannelProbe>();
        return (t, probes);
    }

    // Who writes (the world's input, the "agent" channel by name, the own object's channel) → who reads it.
    [Theory]
    [InlineData("world", "unbound")]
    [InlineData("agent", "agentA agentB")]
    [InlineData("own", "own child")]
    public void A_channel_is_a_separate_set_of_axes_and_buttons_read_only_by_the_objects_bound_to_it(string writer, string readers)
    {
        var (t, probes) = Rig();
        using var _ = t;
        var w = t.World;
        var input = writer switch
        {
            "world" => w.Input,
            "agent" => w.Input.Channel("agent"),
            _ => probes["own"].input!,
        };
        // One frame before any writing, which gives the leading -0 in the expected text.
        t.Frames(1);
        input.SetAxis("throttle", 0.5f);
        input.PressButton("fire");
        t.Frames(2);
        // Release affects only the button: the axis keeps 0.5, so the last two frames read u0.5
        // and then -0.5.
        input.ReleaseButton("fire");
        t.Frames(2);

        var expected = readers.Split(' ');
        // All probes are compared, so the objects that must see nothing are checked along with the
        // readers.
        foreach (var (name, probe) in probes)
        {
            // A press lasts its one frame of edge on whichever channel it was made.
            var saw = expected.Contains(name) ? "-0 hd0.5 h0.5 u0.5 -0.5" : "-0 -0 -0 -0 -0";
            Assert.Equal(saw, string.Join(" ", probe.seen));
        }
    }

    [Fact]
    public void Channels_are_found_by_name_from_any_channel_and_the_empty_name_is_the_default()
    {
        var (t, probes) = Rig();
        using var _ = t;
        var world = t.World.Input;
        Assert.True(world.isDefault);
        // In a lookup the empty name means the world's default input, whereas on an InputChannel
        // component it means a channel of the object's own.
        Assert.Same(world, world.Channel(""));
        Assert.Same(world, probes["unbound"].input);
        var agent = world.Channel("agent");
        Assert.False(agent.isDefault);
        Assert.Equal("agent", agent.channelName);
        Assert.Same(agent, probes["agentA"].input);
        Assert.Same(agent, probes["agentB"].input);
        Assert.Same(agent, probes["own"].input!.Channel("agent"));
        Assert.Same(world, agent.Channel(""));
        // An object's own channel is nobody else's, not even one by its name.
        var own = probes["own"].input!;
        Assert.NotSame(world, own);
        Assert.NotSame(own, world.Channel(own.channelName));
        // The own channel does have a name, but neither way of asking for that name hands out the
        // same instance.
        Assert.NotSame(own, world.OpenChannel(own.channelName));
    }

    [Fact]
    public void A_new_scene_starts_every_channel_from_nothing()
    {
        using var t = new TestWorld();
        var w = t.World;
        w.Scenes.Registry.AddScene("one", """{ "objects": [ { "name": "A", "components": [ { "type": "InputChannel", "channel": "agent" } ] } ] }""");
        w.Scenes.LoadScene("one");
        var agent = w.Find("A")!.GetComponent<InputChannel>()!.input;
        agent.SetAxis("throttle", 1f);
        agent.PressButton("fire");
        w.Input.SetAxis("throttle", 1f);
        w.Scenes.LoadScene("one");
        // The reload puts the channel back to nothing but keeps the instance, so a reference taken
        // before the load still works after it.
        Assert.Same(agent, w.Find("A")!.GetComponent<InputChannel>()!.input);
        Assert.Equal(0f, agent.GetAxis("throttle"));
        Assert.False(agent.GetButton("fire"));
        Assert.Equal(0f, w.Input.GetAxis("throttle"));
    }
}

/// <summary>
/// Measures whole frames in which objects write and read bound channels. Classes in the same xUnit
/// collection don't run in parallel with each other.
/// </summary>
[Collection(AllocationCollection.Name)]
public class InputChannelAllocationTests
{
    private sealed class Writer : Behaviour
    {
        private VirtualInput? _input;
        private int _n;

        protected internal override void Awake() => _input = InputChannel.Of(this);

        protected internal override void FixedUpdate()
        {
            // The value cycles through 0 to 0.6 and the button is pressed in one step of five, so
            // the measured frames contain changing axes and both button edges, not just idle
            // input.
            _input!.SetAxis("throttle", (_n++ % 7) * 0.1f);
            if (_n % 5 == 0) _input.PressButton("fire"); else _input.ReleaseButton("fire");
        }
    }

    private sealed class Reader : Behaviour
    {
        private VirtualInput? _input;
        public float sum;

        protected internal override void Awake() => _input = InputChannel.Of(this);

        protected internal override void Update()
        {
            sum += _input!.GetAxis("throttle");
            if (_input.GetButtonDown("fire")) sum += 1f;
        }
    }

    [Fact]
    public void Steady_frames_on_bound_channels_allocate_nothing()
    {
        using var t = new TestWorld();
        for (int i = 0; i < 10; i++)
        {
            var go = t.Add("bound" + i);
            // Even objects get their own channel. Odd ones share by remainder: 1 and 7 use
            // shared1, 3 and 9 use shared0, and 5 has shared2 alone. As in Rig, the name is set
            // before the behaviours that look it up in Awake.
            go.AddComponent<InputChannel>().channel = i % 2 == 0 ? "" : "shared" + i % 3;
            go.AddComponent<Writer>();
            go.AddComponent<Reader>();
        }
        // Lets one-time work, such as Start calls, first-use compilation and growing buffers,
        // happen before the count begins.
        t.Frames(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the world directly, so the measured span holds only its frames and the loop.
        for (int i = 0; i < 100; i++) t.World.Frame(0.02f);
        // The difference is taken before the assertion, whose own allocations would otherwise
        // count. The counter covers this thread only.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
