/*
 * Checks that worlds share nothing: objects, input, clocks, delayed calls and coroutines stay with
 * the world they belong to. Busy uses each of these and counts what reaches it. One test
 * alternates frames of two worlds on one thread, the other runs eight worlds through Parallel.For.
 * Each world gets a different setup, so a value leaking from one to another would change a count.
 */
using System.Collections;

namespace Sandwing.Platform.Tests.Core;

/// <summary>Steps, reads an axis and a button, and uses delayed calls and continuations: everything a world keeps.</summary>
public sealed class Busy : Behaviour
{
    public int steps, updates, invoked, resumed, downs;
    public double axisSum;

    protected internal override void Start()
    {
        // The method is passed by name, and nameof keeps that string in line with the method if it
        // is renamed. The first call is due at once, then one each 0.1 s of the world's scaled
        // time.
        InvokeRepeating(nameof(Tick), 0f, 0.1f);
        StartCoroutine(Loop());
    }

    protected internal override void FixedUpdate()
    {
        steps++;
        // With a constant axis the sum is the axis value times the steps run, so one number shows
        // both a foreign value and a wrong step count.
        axisSum += World.Input.GetAxis("throttle");
    }

    protected internal override void Update()
    {
        updates++;
        if (World.Input.GetButtonDown("fire")) downs++;
    }

    private void Tick() => invoked++;

    private IEnumerator Loop()
    {
        while (true)
        {
            // Counted before the wait, so the coroutine's first run counts too and not only its
            // resumptions.
            resumed++;
            yield return new WaitForSeconds(0.05f);
        }
    }
}

public class WorldIsolationTests
{
    [Fact]
    public void Two_worlds_side_by_side_keep_their_own_objects_input_and_time()
    {
        using var ta = new TestWorld();
        using var tb = new TestWorld();
        var (a, b) = (ta.World, tb.World);
        // Both worlds hold an object of the same name, so a lookup reaching across worlds would
        // return the wrong instance and fail the identity check.
        var busyA = ta.Add<Busy>("Plane");
        var busyB = tb.Add<Busy>("Plane");
        tb.Add<Busy>("Boat");
        a.Input.SetAxis("throttle", 1f);
        a.Input.PressButton("fire");
        b.Time.timeScale = 0.5f;

        // Frames alternate, so state shared between worlds would be overwritten by the other one
        // between two frames.
        for (int i = 0; i < 50; i++)
        {
            a.Frame(0.02f);
            b.Frame(0.02f);
        }

        Assert.Same(busyA.gameObject, a.Find("Plane"));
        Assert.Null(a.Find("Boat"));
        Assert.Single(a.FindObjectsOfType<Busy>());
        Assert.Equal(2, b.FindObjectsOfType<Busy>().Length);
        Assert.Equal(0f, b.Input.GetAxis("throttle"));
        Assert.False(b.Input.GetButton("fire"));
        Assert.Equal(50, busyA.steps);
        Assert.Equal(50.0, busyA.axisSum, 6);
        // The button is held for all 50 frames, but the press counts as down only in its first.
        Assert.Equal(1, busyA.downs);
        // At half scale 50 frames of 0.02 s are 0.5 s, which is 25 steps. Unscaled time ignores
        // the scale and must match between the worlds exactly.
        Assert.Equal(25, busyB.steps);
        Assert.Equal(0.0, busyB.axisSum);
        Assert.Equal(0, busyB.downs);
        Assert.Equal(1.0, a.Time.timeAsDouble, 4);
        Assert.Equal(0.5, b.Time.timeAsDouble, 4);
        Assert.Equal(a.Time.unscaledTime, b.Time.unscaledTime);
    }

    [Fact]
    public void Worlds_on_parallel_threads_see_only_their_own_objects_input_and_time()
    {
        const int worlds = 8, frames = 300;
        // Each iteration writes only its own index in both arrays, and they are read after
        // Parallel.For has returned, so no lock is needed.
        var failures = new string?[worlds];
        var logs = new MemoryLogSink[worlds];
        Parallel.For(0, worlds, new ParallelOptions { MaxDegreeOfParallelism = worlds }, i =>
        {
            // An exception is kept as text with the world's number, so one failing world does not
            // hide the results of the others.
            try
            {
                var log = new Log();
                logs[i] = new MemoryLogSink();
                log.AddSink(logs[i]);
                var w = new World(log);
                // World i has i+2 objects (one is destroyed on the way), its own throttle and its own time scale.
                var busy = new List<Busy>();
                for (int k = 0; k <= i + 1; k++) busy.Add(new GameObject(w, $"obj{k}").AddComponent<Busy>());
                w.Input.SetAxis("throttle", i);
                w.Time.timeScale = i % 2 == 0 ? 1f : 0.5f;
                for (int f = 0; f < frames; f++)
                {
                    // Held from frame 10 up to frame 19, which must still count as a single press.
                    if (f == 10) w.Input.PressButton("fire");
                    if (f == 20) w.Input.ReleaseButton("fire");
                    // Removes the last object and never busy[0], whose counters are checked below.
                    // World 0 has two objects, so the two differ there as well, and i + 1 objects
                    // remain.
                    if (f == 100) w.Destroy(busy[^1].gameObject);
                    w.Frame(0.02f);
                }
                int expectedSteps = i % 2 == 0 ? frames : frames / 2;
                var first = busy[0];
                // Mismatches are gathered instead of asserted one by one, so a failure shows all
                // the numbers of that world together.
                var problems = new List<string>();
                if (w.FindObjectsOfType<Busy>().Length != i + 1) problems.Add($"objects {w.FindObjectsOfType<Busy>().Length}");
                if (first.steps != expectedSteps) problems.Add($"steps {first.steps} != {expectedSteps}");
                // World 3, for example, has throttle 3 and half scale, so its sum must be 3 * 150
                // = 450.
                if (Math.Abs(first.axisSum - (double)i * expectedSteps) > 1e-6) problems.Add($"axis sum {first.axisSum}");
                if (first.updates != frames) problems.Add($"updates {first.updates}");
                if (first.downs != 1) problems.Add($"downs {first.downs}");
                if (w.Time.frameCount != frames) problems.Add($"frames {w.Time.frameCount}");
                if (Math.Abs(w.Time.timeAsDouble - frames * 0.02 * w.Time.timeScale) > 1e-4) problems.Add($"time {w.Time.timeAsDouble}");
                // Every 0.1 s of the world's own time from its first frame on.
                int expectedInvokes = (int)Math.Floor((frames - 1) * 0.02 * w.Time.timeScale / 0.1 + 1e-6) + 1;
                if (first.invoked != expectedInvokes) problems.Add($"invokes {first.invoked} != {expectedInvokes}");
                // The coroutine waits half as long as the repeat interval, but a wait can end only
                // on a frame, so its count is checked only as a lower bound.
                if (first.resumed < expectedInvokes) problems.Add($"resumes {first.resumed}");
                failures[i] = problems.Count == 0 ? null : $"world {i}: " + string.Join(", ", problems);
            }
            catch (Exception e)
            {
                failures[i] = $"world {i}: {e}";
            }
        });
        Assert.All(failures, f => Assert.Null(f));
        Assert.All(logs, l => Assert.Empty(l.Errors));
    }
}
