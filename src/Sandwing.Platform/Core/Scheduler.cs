/*
 * Runs delayed calls by method name and resumable routines for the behaviours of one world. Both
 * are kept in lists that RunInvokes and RunCoroutines walk; cancelling or stopping only sets a
 * flag, and finished entries are swept out after a pass. A routine runs at once up to its first
 * yield, then Advance records what it waits for and IsWaiting tests that on later passes.
 * RunCoroutines has two kinds of pass, one after a physics step and one for the frame, and each
 * resumes only its own waiters.
 */
using System.Collections;

namespace Sandwing.Platform;

/// <summary>Something a continuation can wait on; checked once per frame after the frame update.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// Counted in scaled time from the moment it is yielded, not from construction, so one instance can
/// be yielded repeatedly.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>
/// Counted on the unscaled clock, so it runs on while the game is paused or its time scale is 0.
/// </summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>
/// The predicate is first asked on a later pass, not at the yield. If it throws, the exception is
/// reported and the coroutine ends.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate;

/// <summary>A running continuation. Yielding one from another waits until it has finished.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    /// <summary>
    /// The innermost routine is on top; the ones below it are waiting for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    /// <summary>
    /// Has meaning only for the two timed waits: scaled time for WaitForSeconds, unscaled for
    /// WaitForSecondsRealtime.
    /// </summary>
    internal double ResumeAt;
    internal bool Done;
    // When it was started: it first resumes in a later frame (or physics step) than that.
    internal int StartedFrame;
    /// <summary>
    /// Stays -1 when started outside a physics step; step counts are not negative, so it then
    /// matches none.
    /// </summary>
    internal long StartedStep = -1;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool isDone => Done;
}

/// <summary>A world's delayed calls by name and its continuations.</summary>
public sealed class Scheduler
{
    private sealed class Pending
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action<Behaviour> Call;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Pending> _invokes = [];
    private readonly List<Coroutine> _routines = [];
    /// <summary>
    /// Holds new coroutines until the next pass, so _routines does not grow while it is being
    /// walked.
    /// </summary>
    private readonly List<Coroutine> _added = [];

    internal Scheduler(World world) => _world = world;

    internal void Invoke(Behaviour owner, string name, float delay, float rate)
    {
        var call = BehaviourTypeInfo.Of(owner.GetType()).Method(name);
        if (call is null)
        {
            _world.Log.Error($"Invoke: {owner.GetType().Name} on '{owner.gameObject.path}' has no method '{name}'");
            return;
        }
        // A negative delay counts as 0, and a rate of 0 or less means a single call. At time 2
        // with delay 0.5 and rate 1, the call falls due at 2.5, 3.5 and 4.5.
        _invokes.Add(new Pending
        {
            Owner = owner, Name = name, Call = call,
            Due = _world.Time.timeAsDouble + Math.Max(0f, delay),
            Rate = rate,
        });
    }

    internal void CancelInvoke(Behaviour owner, string? name)
    {
        foreach (var p in _invokes)
            if (ReferenceEquals(p.Owner, owner) && (name is null || p.Name == name)) p.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var p in _invokes)
            if (!p.Cancelled && ReferenceEquals(p.Owner, owner) && (name is null || p.Name == name)) return true;
        return false;
    }

    internal void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        double now = _world.Time.timeAsDouble;
        // Calls scheduled by a call run no earlier than the next frame.
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _invokes[i];
            if (p.Cancelled || p.Due > now + GameTime.DueTolerance) continue;
            if (!CallbackGate.Admits(p.Owner, CallbackKind.DelayedCall)) { p.Cancelled = true; continue; }
            // Settled before the call, so the method can cancel or reschedule itself. Adding to
            // Due rather than to the current time keeps the rhythm: at rate 0.1, a call due at 1.0
            // but run at 1.25 is next due at 1.1, and the backlog is worked off one call per pass.
            if (p.Rate > 0f) p.Due += p.Rate; else p.Cancelled = true;
            try { p.Call(p.Owner); }
            catch (Exception e) { _world.ReportException(p.Owner, p.Name, e); }
        }
        _invokes.RemoveAll(static p => p.Cancelled);
    }

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner, routine)
        {
            StartedFrame = _world.Time.frameCount,
            StartedStep = _world.Time.inFixedTimeStep ? _world.Time.fixedStepCount : -1,
        };
        if (!owner.gameObject.activeInHierarchy)
        {
            _world.Log.Error($"Coroutine couldn't be started because '{owner.gameObject.path}' is inactive");
            // Marked done, so another coroutine that yields this one does not wait for it.
            c.Done = true;
            return c;
        }
        // The routine runs up to its first yield at once.
        Advance(c);
        if (!c.Done) _added.Add(c);
        return c;
    }

    internal void StopCoroutine(Coroutine? c)
    {
        // A routine that stops itself still runs on to its next yield; later passes then skip it.
        if (c is not null) c.Done = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in _routines) if (ReferenceEquals(c.Owner, owner)) c.Done = true;
        // Coroutines started since the last pass are only in this list.
        foreach (var c in _added) if (ReferenceEquals(c.Owner, owner)) c.Done = true;
    }

    internal void StopAllOnObject(GameObject go)
    {
        foreach (var c in _routines) if (ReferenceEquals(c.Owner.gameObject, go)) c.Done = true;
        foreach (var c in _added) if (ReferenceEquals(c.Owner.gameObject, go)) c.Done = true;
    }

    internal void CancelAllFor(Behaviour owner)
    {
        CancelInvoke(owner, null);
        StopAll(owner);
    }

    /// <summary>Resumes continuations whose wait is over; <paramref name="afterFixedStep"/> picks the fixed-step waiters.</summary>
    internal void RunCoroutines(bool afterFixedStep)
    {
        // Taken in here rather than after the pass, so one started in LateUpdate or between frames
        // does not sit out the next frame's pass; the stamps below keep this frame's starts waiting.
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
        int frame = _world.Time.frameCount;
        long step = _world.Time.fixedStepCount;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _routines[i];
            if (c.Done) continue;
            if (!CallbackGate.Admits(c.Owner, CallbackKind.Continuation)) { c.Done = true; continue; }
            bool fixedWaiter = c.Waiting is WaitForFixedUpdate;
            if (fixedWaiter != afterFixedStep) continue;
            // Started in step 7, a fixed-step waiter is skipped after step 7 and resumes after
            // step 8. Frame waiters are held back likewise by frame number.
            if (afterFixedStep ? c.StartedStep == step : c.StartedFrame == frame) continue;
            if (IsWaiting(c)) continue;
            Advance(c);
        }
        if (afterFixedStep) return;
        _routines.RemoveAll(static c => c.Done);
    }

    private bool IsWaiting(Coroutine c)
    {
        switch (c.Waiting)
        {
            case null: return false;
            case WaitForFixedUpdate: return false;
            case WaitForSeconds: return _world.Time.timeAsDouble + GameTime.DueTolerance < c.ResumeAt;
            case WaitForSecondsRealtime: return _world.Time.unscaledTimeAsDouble + GameTime.DueTolerance < c.ResumeAt;
            case CustomYieldInstruction y:
                try { return y.keepWaiting; }
                catch (Exception e)
                {
                    _world.ReportException(c.Owner, "coroutine", e);
                    c.Done = true;
                    // Reported as waiting so that the caller does not advance the failed
                    // coroutine.
                    return true;
                }
            // Done is also set by a stop or an exception, so those release the waiter too.
            case Coroutine other: return !other.Done;
            // Other yielded values act like null and wait for the next frame pass.
            default: return false;
        }
    }

    /// <summary>
    /// Runs until a routine yields something to wait on. A yielded IEnumerator is pushed and
    /// started at once, and when it ends its caller continues in the same loop without losing a
    /// frame. An exception at any depth ends the whole coroutine, not just the nested routine.
    /// </summary>
    private void Advance(Coroutine c)
    {
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _world.ReportException(c.Owner, "coroutine", e);
                c.Done = true;
                return;
            }
            if (!more)
            {
                c.Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                c.Stack.Push(nested);
                continue;
            }
            c.Waiting = y;
            if (y is WaitForSeconds w) c.ResumeAt = _world.Time.timeAsDouble + w.seconds;
            else if (y is WaitForSecondsRealtime wr) c.ResumeAt = _world.Time.unscaledTimeAsDouble + wr.seconds;
            return;
        }
        c.Done = true;
    }
}
