/*
 * Guards the rule that a settled world runs its frames without allocating managed memory. Fifty
 * SteadyUser objects use input, repeating calls, coroutines and transforms in each frame, next to
 * fifty Counter components. A warm-up runs the same pattern first, then the thread's allocation
 * count is compared across 200 more frames.
 */
using System.Collections;

namespace Sandwing.Platform.Tests.Core;

/// <summary>Uses every per-frame facility of the core the way game code does in steady state.</summary>
public sealed class SteadyUser : Behaviour
{
    /// <summary>
    /// Kept and yielded again each time, because a new instruction per step would itself allocate.
    /// </summary>
    private readonly WaitForFixedUpdate _afterStep = new();
    public float sum;
    public int ticks;

    protected internal override void Start()
    {
        InvokeRepeating(nameof(Tick), 0f, 0.02f);
        StartCoroutine(EveryFrame());
        StartCoroutine(EveryStep());
    }

    protected internal override void FixedUpdate() => sum += World.Input.GetAxis("throttle") * World.Time.deltaTime;

    protected internal override void Update()
    {
        if (World.Input.GetButtonDown("fire")) ticks++;
        transform.position += transform.forward * World.Time.deltaTime;
    }

    /// <summary>
    /// The test never sets this axis, so the lookup of an unknown name is covered too.
    /// </summary>
    protected internal override void LateUpdate() => sum += World.Input.GetAxis("missing");

    private void Tick() => ticks++;

    private IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private IEnumerator EveryStep()
    {
        while (true) yield return _afterStep;
    }
}

[Collection(AllocationCollection.Name)]
public class AllocationTests
{
    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        using var t = new TestWorld();
        var w = t.World;
        for (int i = 0; i < 50; i++)
        {
            var parent = t.Add("p" + i);
            new GameObject(w, "c", parent.transform).AddComponent<SteadyUser>();
            parent.AddComponent<Counter>();
        }
        w.Input.SetAxis("throttle", 1f);
        // One-time costs, such as starting coroutines and growing lists, should fall into these
        // frames and not into the measured ones.
        for (int i = 0; i < 300; i++)
        {
            if (i % 10 == 0) w.Input.PressButton("fire");
            if (i % 10 == 5) w.Input.ReleaseButton("fire");
            w.Frame(i % 3 == 0 ? 0.03f : 0.015f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            if (i % 10 == 0) w.Input.PressButton("fire");
            if (i % 10 == 5) w.Input.ReleaseButton("fire");
            // Uneven frames averaging 0.02 s, in the warm-up's rhythm, so no new situation first
            // turns up while measuring.
            w.Frame(i % 3 == 0 ? 0.03f : 0.015f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
