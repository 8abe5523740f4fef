namespace Sandwing.Platform;

/// <summary>
/// Many training worlds in one process, each with one agent, stepped together decision by decision
/// on a thread per core: one thread at a time steps a world, which shares nothing with the others, so
/// a world steps the same whether alone or beside others, on whichever thread. Between decisions every
/// world runs its physics steps headless; a step ends for a world when its agent asks for the next
/// decision. Shaped like a vector environment: <see cref="Reset"/> and <see cref="Step"/> fill the
/// arrays below, which are made once; neither allocates once the worlds are running. The threads meet
/// once a step; <see cref="Run"/> lets each decide for its own worlds and meet only at the end.
/// </summary>
public sealed class BatchedEnvironment : IDisposable
{
    /// <summary>Makes training world <paramref name="index"/>, its scene loaded, not yet stepped.</summary>
    public delegate World WorldMaker(int index);

    /// <summary>The most physics steps one decision may take before the world counts as stuck.</summary>
    public const int MaxStepsPerDecision = 100_000;

    /// <summary>How long an idle worker watches for the next job before it sleeps, in stopwatch ticks.</summary>
    private static readonly long IdleSpin = System.Diagnostics.Stopwatch.Frequency / 5000;

    private readonly World[] _worlds;
    private readonly Agent[] _agents;
    private readonly long[] _steps;
    private readonly Thread[] _workers;
    private readonly float _dt;
    private readonly int _firstWorld;
    // Thread t owns worlds _rangeStart[t] to _rangeStart[t + 1] - 1 and steps them first; a thread
    // that runs out takes the ones nobody has taken yet, so one thread the machine holds back delays a
    // step by a world, not by its whole share. Claims carry the job's number, so a late thread cannot
    // take work of the next job by mistake.
    private readonly int[] _rangeStart;
    private readonly Padded[] _cursor;
    private readonly Padded[] _sync = new Padded[3];
    private const int JobSlot = 0, DoneSlot = 1, SleepersSlot = 2;
    private readonly object _gate = new();
    private Exception? _fault;
    private Decider? _decide;
    private int _decisions;
    private volatile bool _stopping;
    private bool _reset, _disposed;
    private int _job; // 1 reset, 2 step, 3 run

    /// <summary>A counter alone on its cache lines, so threads bumping one do not slow those reading another.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 128)]
    private struct Padded
    {
        [System.Runtime.InteropServices.FieldOffset(64)] public long value;
    }

    /// <summary>
    /// Chooses the actions of worlds <paramref name="first"/> to <paramref name="first"/> +
    /// <paramref name="count"/> - 1 into <see cref="ContinuousActions"/> and <see cref="DiscreteActions"/>,
    /// from their <see cref="Observations"/>; the step before left its results for them in the result arrays.
    /// Called by <see cref="Run"/> on the thread that steps those worlds, beside other calls for other worlds.
    /// </summary>
    public delegate void Decider(int first, int count);

    /// <summary>
    /// <paramref name="count"/> worlds of <paramref name="make"/> on <paramref name="threads"/> threads,
    /// their random numbers seeded from <paramref name="seed"/>. World k here is world
    /// <paramref name="firstWorld"/> + k of the maker, seeded as such, so one world can be run alone.
    /// </summary>
    public BatchedEnvironment(WorldMaker make, int count, int threads, int seed = 0, int firstWorld = 0)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        threads = Math.Min(threads, count);
        _firstWorld = firstWorld;
        _worlds = new World[count];
        _agents = new Agent[count];
        _steps = new long[count];
        for (int i = 0; i < count; i++)
        {
            var w = make(firstWorld + i);
            w.SeedRandom(SeedOf(seed, firstWorld + i));
            w.Agents.ExternalControl = true;
            _worlds[i] = w;
        }
        _dt = _worlds[0].Time.fixedDeltaTime;
        // One frame brings every agent to its start, where its behaviour is checked.
        for (int i = 0; i < count; i++) _agents[i] = FindAgent(i);
        var p = _agents[0].Parameters!;
        ObservationSize = p.vectorObservationSize;
        ContinuousActionCount = p.continuousActions;
        DiscreteBranches = [.. p.discreteBranches];
        for (int i = 1; i < count; i++)
        {
            var q = _agents[i].Parameters!;
            if (q.vectorObservationSize != ObservationSize || q.continuousActions != ContinuousActionCount
                || !q.discreteBranches.AsSpan().SequenceEqual(DiscreteBranches))
                throw new InvalidOperationException($"training world {i}'s behaviour differs in its sizes from world 0's");
        }
        Observations = new float[count * ObservationSize];
        FinalObservations = new float[count * ObservationSize];
        Rewards = new float[count];
        Terminated = new bool[count];
        Truncated = new bool[count];
        Succeeded = new bool[count];
        ContinuousActions = new float[count * ContinuousActionCount];
        DiscreteActions = new int[count * DiscreteBranches.Length];
        _rangeStart = new int[threads + 1];
        for (int t = 0; t <= threads; t++) _rangeStart[t] = (int)((long)count * t / threads);
        _cursor = new Padded[threads];
        // The caller's thread steps worlds too: it is thread 0, the workers 1 and on.
        _workers = new Thread[threads - 1];
        for (int t = 1; t < threads; t++)
        {
            int id = t;
            _workers[t - 1] = new Thread(() => Work(id)) { IsBackground = true, Name = $"training worlds {id}" };
            _workers[t - 1].Start();
        }
    }

    /// <summary>The seed of world <paramref name="index"/>'s random numbers.</summary>
    public static int SeedOf(int seed, int index) => unchecked(seed * 7919 + index * 104729 + 1);

    public int Count => _worlds.Length;
    public int Threads => _workers.Length + 1;
    public int ObservationSize { get; }
    public int ContinuousActionCount { get; }
    public int[] DiscreteBranches { get; }

    /// <summary>Each world's observations of its pending decision, world after world.</summary>
    public float[] Observations { get; }
    /// <summary>For a world whose episode ended in the last step: the last observations of that episode.</summary>
    public float[] FinalObservations { get; }
    public float[] Rewards { get; }
    /// <summary>The episode ended by the agent itself (a contact, a goal).</summary>
    public bool[] Terminated { get; }
    /// <summary>The episode ended at the step limit.</summary>
    public bool[] Truncated { get; }
    /// <summary>The episode that ended reached its goal.</summary>
    public bool[] Succeeded { get; }
    /// <summary>The actions for the next step, filled by the caller: continuous, world after world.</summary>
    public float[] ContinuousActions { get; }
    /// <summary>The chosen index of each discrete branch, world after world.</summary>
    public int[] DiscreteActions { get; }

    public World World(int index) => _worlds[index];
    public Agent Agent(int index) => _agents[index];

    /// <summary>Physics steps run in all worlds so far.</summary>
    public long PhysicsSteps
    {
        get
        {
            long n = 0;
            foreach (var s in _steps) n += s;
            return n;
        }
    }

    private Agent FindAgent(int i)
    {
        var w = _worlds[i];
        var sink = new MemoryLogSink();
        w.Log.AddSink(sink);
        try
        {
            w.Frame(_dt);
            _steps[i]++;
            var all = w.Agents.All;
            if (all.Count != 1)
            {
                var refused = sink.Errors.FirstOrDefault(e => e.Message.Contains("the agent is not run", StringComparison.Ordinal));
                throw new InvalidOperationException(refused.Message is { } m
                    ? $"training world {i}: {m}"
                    : $"training world {i} has {all.Count} running agents; a training world needs exactly one");
            }
            return all[0];
        }
        finally
        {
            w.Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Begins a new episode in every world and fills <see cref="Observations"/>; with a seed, the
    /// worlds' random numbers start afresh from it first.
    /// </summary>
    public void Reset(int? seed = null)
    {
        if (seed is { } s)
            for (int i = 0; i < _worlds.Length; i++) _worlds[i].SeedRandom(SeedOf(s, _firstWorld + i));
        RunJob(1);
        _reset = true;
    }

    /// <summary>Hands every world its actions and runs it to its next decision.</summary>
    public void Step()
    {
        if (!_reset) throw new InvalidOperationException("Reset the environment before stepping it");
        RunJob(2);
    }

    /// <summary>
    /// Runs <paramref name="decisions"/> steps in every world with no waiting between worlds: each thread
    /// takes its own worlds through all of them, asking <paramref name="decide"/> for their actions before
    /// each step. Returns when every world is done; the result arrays then hold each world's last step.
    /// A world steps exactly as under as many calls of <see cref="Step"/> with the same actions.
    /// </summary>
    public void Run(int decisions, Decider decide)
    {
        ArgumentNullException.ThrowIfNull(decide);
        ArgumentOutOfRangeException.ThrowIfNegative(decisions);
        if (!_reset) throw new InvalidOperationException("Reset the environment before stepping it");
        _decide = decide;
        _decisions = decisions;
        try
        {
            RunJob(3);
        }
        finally
        {
            _decide = null;
        }
    }

    private void RunJob(int job)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _job = job;
        if (_workers.Length == 0)
        {
            if (job == 3) RunRange(0);
            else for (int i = 0; i < _worlds.Length; i++) StepWorld(i, job);
            return;
        }
        _fault = null;
        int number = Publish();
        Share(0, number);
        var wait = default(SpinWait);
        while (Volatile.Read(ref _sync[DoneSlot].value) < _worlds.Length) wait.SpinOnce(sleep1Threshold: -1);
        if (_fault is { } e)
        {
            _fault = null;
            throw new InvalidOperationException($"a training world failed: {e.Message}", e);
        }
    }

    /// <summary>Opens the next job to every thread and wakes the ones asleep; returns its number.</summary>
    private int Publish()
    {
        int number = unchecked((int)_sync[JobSlot].value + 1);
        Volatile.Write(ref _sync[DoneSlot].value, 0);
        for (int t = 0; t < _cursor.Length; t++) Volatile.Write(ref _cursor[t].value, (long)number << 32);
        Volatile.Write(ref _sync[JobSlot].value, number);
        // A worker counts itself asleep before it looks at the job number; this fence pairs with its.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _sync[SleepersSlot].value) > 0)
            lock (_gate) Monitor.PulseAll(_gate);
        return number;
    }

    /// <summary>Takes the next untaken piece of range <paramref name="range"/> in job <paramref name="number"/>, or -1.</summary>
    private int Claim(int range, int number, int pieces)
    {
        ref long c = ref _cursor[range].value;
        while (true)
        {
            long v = Volatile.Read(ref c);
            if ((int)(v >> 32) != number || (int)v >= pieces) return -1;
            if (Interlocked.CompareExchange(ref c, v + 1, v) == v) return (int)v;
        }
    }

    /// <summary>Thread <paramref name="id"/>'s part of a job: its own worlds first, then any left untaken.</summary>
    private void Share(int id, int number)
    {
        int ranges = _cursor.Length, job = _job;
        for (int k = 0; k < ranges; k++)
        {
            int r = (id + k) % ranges, first = _rangeStart[r], count = _rangeStart[r + 1] - first;
            if (job == 3)
            {
                // A run keeps a range on one thread: its worlds step decision after decision.
                if (Claim(r, number, 1) < 0) continue;
                try { RunRange(r); }
                catch (Exception e) { Interlocked.CompareExchange(ref _fault, e, null); }
                Interlocked.Add(ref _sync[DoneSlot].value, count);
                continue;
            }
            int piece;
            while ((piece = Claim(r, number, count)) >= 0)
            {
                try { StepWorld(first + piece, job); }
                catch (Exception e) { Interlocked.CompareExchange(ref _fault, e, null); }
                Interlocked.Increment(ref _sync[DoneSlot].value);
            }
        }
    }

    private void RunRange(int r)
    {
        int first = _rangeStart[r], count = _rangeStart[r + 1] - first;
        var decide = _decide!;
        for (int k = 0; k < _decisions; k++)
        {
            decide(first, count);
            for (int i = first; i < first + count; i++) StepWorld(i, 2);
        }
    }

    private void Work(int id)
    {
        int seen = 0;
        while (true)
        {
            int number = WaitForJob(seen);
            if (_stopping) return;
            seen = number;
            Share(id, number);
        }
    }

    /// <summary>
    /// Watches for a job other than <paramref name="seen"/> for a short while (the caller usually hands
    /// out the next one at once), then sleeps until woken, so an idle environment costs no processor.
    /// </summary>
    private int WaitForJob(int seen)
    {
        long since = System.Diagnostics.Stopwatch.GetTimestamp();
        // Yields now and then, so a thread of ours that the machine put aside gets the core back.
        var spin = default(SpinWait);
        while (true)
        {
            int number = (int)Volatile.Read(ref _sync[JobSlot].value);
            if (number != seen || _stopping) return number;
            if (System.Diagnostics.Stopwatch.GetTimestamp() - since < IdleSpin)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            Interlocked.Increment(ref _sync[SleepersSlot].value);
            lock (_gate)
            {
                while ((int)Volatile.Read(ref _sync[JobSlot].value) == seen && !_stopping) Monitor.Wait(_gate);
            }
            Interlocked.Decrement(ref _sync[SleepersSlot].value);
        }
    }

    private void StepWorld(int i, int job)
    {
        var a = _agents[i];
        a._ended = false;
        if (job == 1)
        {
            if (_reset || !a._decisionPending) a.EndEpisode();
            a._ended = false;
        }
        else
        {
            int c = ContinuousActionCount, b = DiscreteBranches.Length;
            a.ApplyExternal(ContinuousActions.AsSpan(i * c, c), DiscreteActions.AsSpan(i * b, b));
        }
        var w = _worlds[i];
        int n = 0;
        while (!a._decisionPending)
        {
            if (++n > MaxStepsPerDecision)
                throw new InvalidOperationException($"training world {i}'s agent asked for no decision in {MaxStepsPerDecision} physics steps");
            w.Frame(_dt);
        }
        _steps[i] += n;
        int o = ObservationSize;
        a.LastObservations[..o].CopyTo(Observations.AsSpan(i * o, o));
        bool ended = a._ended;
        Terminated[i] = ended && !a._endedByLimit;
        Truncated[i] = ended && a._endedByLimit;
        Succeeded[i] = ended && a._endedWithSuccess;
        if (ended)
        {
            a.FinalObservations[..o].CopyTo(FinalObservations.AsSpan(i * o, o));
            Rewards[i] = a._endReward;
            // What the new episode earned before its first decision belongs to nobody.
            a.TakeReward();
        }
        else
        {
            Rewards[i] = a.TakeReward();
        }
        if (job == 1)
        {
            Rewards[i] = 0f;
            Terminated[i] = Truncated[i] = Succeeded[i] = false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_workers.Length == 0) return;
        _stopping = true;
        Publish();
        foreach (var t in _workers) t.Join();
    }
}
