namespace Sandwing.Platform;

/// <summary>
/// Many training worlds in one process, each with one agent, stepped together decision by decision
/// on a thread per core: each world stays on its own thread and shares nothing with the others, so
/// a world steps the same whether alone or beside others. Between decisions every world runs its
/// physics steps headless; a step ends for a world when its agent asks for the next decision.
/// Shaped like a vector environment: <see cref="Reset"/> and <see cref="Step"/> fill the arrays
/// below, which are made once; neither allocates once the worlds are running.
/// </summary>
public sealed class BatchedEnvironment : IDisposable
{
    /// <summary>Makes training world <paramref name="index"/>, its scene loaded, not yet stepped.</summary>
    public delegate World WorldMaker(int index);

    /// <summary>The most physics steps one decision may take before the world counts as stuck.</summary>
    public const int MaxStepsPerDecision = 100_000;

    private readonly World[] _worlds;
    private readonly Agent[] _agents;
    private readonly long[] _steps;
    private readonly Thread[] _threads;
    private readonly Barrier? _barrier;
    private readonly Exception?[] _faults;
    private readonly float _dt;
    private readonly int _firstWorld;
    private volatile bool _stopping;
    private bool _reset, _disposed;
    private int _job; // 1 reset, 2 step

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
        _faults = new Exception?[threads];
        _threads = new Thread[threads];
        if (threads > 1)
        {
            _barrier = new Barrier(threads + 1);
            for (int t = 0; t < threads; t++)
            {
                int id = t;
                _threads[t] = new Thread(() => Work(id)) { IsBackground = true, Name = $"training worlds {id}" };
                _threads[t].Start();
            }
        }
    }

    /// <summary>The seed of world <paramref name="index"/>'s random numbers.</summary>
    public static int SeedOf(int seed, int index) => unchecked(seed * 7919 + index * 104729 + 1);

    public int Count => _worlds.Length;
    public int Threads => _threads.Length;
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
        Run(1);
        _reset = true;
    }

    /// <summary>Hands every world its actions and runs it to its next decision.</summary>
    public void Step()
    {
        if (!_reset) throw new InvalidOperationException("Reset the environment before stepping it");
        Run(2);
    }

    private void Run(int job)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _job = job;
        if (_barrier is null)
        {
            for (int i = 0; i < _worlds.Length; i++) StepWorld(i, job);
            return;
        }
        _barrier.SignalAndWait();
        _barrier.SignalAndWait();
        for (int t = 0; t < _faults.Length; t++)
        {
            if (_faults[t] is not { } e) continue;
            _faults[t] = null;
            throw new InvalidOperationException($"a training world failed: {e.Message}", e);
        }
    }

    private void Work(int id)
    {
        var barrier = _barrier!;
        while (true)
        {
            barrier.SignalAndWait();
            if (_stopping) return;
            try
            {
                for (int i = id; i < _worlds.Length; i += _threads.Length) StepWorld(i, _job);
            }
            catch (Exception e)
            {
                _faults[id] = e;
            }
            barrier.SignalAndWait();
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
        if (_barrier is null) return;
        _stopping = true;
        _barrier.SignalAndWait();
        foreach (var t in _threads) t.Join();
        _barrier.Dispose();
    }
}
