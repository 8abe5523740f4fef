/*
 * Trains a policy by alternating rollouts and updates. Iterate drives it: for a fixed number of
 * decisions it samples actions from the actor, steps all worlds and stores what learning needs in
 * flat arrays. Advantages then turns rewards and values into targets, and Update runs Adam over
 * shuffled minibatches of them. The next Iterate overwrites the arrays, while the running
 * statistics, the open episodes and the latest episode results carry over. The constructor resets
 * the environment, so Iterate can be called at once and repeatedly, and Export takes the current
 * policy between two calls.
 */
using Sandwing.Platform;
using TorchSharp;
using static TorchSharp.torch;
using static TorchSharp.torch.nn;
using Modules = TorchSharp.Modules;

namespace Sandwing.Training;

/// <summary>What one update of the trainer saw.</summary>
public readonly record struct IterationStats(long Decisions, long PhysicsSteps, int Episodes, double MeanReturn, double SuccessRate, double MeanStepReward, double EnvSeconds, double PolicySeconds, double UpdateSeconds);

/// <summary>
/// Proximal policy optimisation with generalised advantage estimation over a batched environment: a
/// small tanh network gives the continuous actions' means (a learned spread around them) and each
/// discrete branch's logits, a second one the state's value; observations go through the feature
/// step when there is one and are normalised by their running mean and spread, both of which the
/// exported policy carries.
/// </summary>
public sealed class PpoTrainer : IDisposable
{
    private readonly BatchedEnvironment _env;
    private readonly PpoSettings _s;
    private readonly Modules.Sequential _actor;
    private readonly Modules.Sequential _critic;
    /// <summary>
    /// One log spread per continuous action, the same in every state. It lies outside _actor, so
    /// the optimiser and the gradient clipping must be given it separately.
    /// </summary>
    private readonly Modules.Parameter _logStd;
    private readonly optim.Optimizer _optimiser;
    private readonly Generator _generator;
    private readonly RunningStats _stats;
    /// <summary>
    /// _n worlds; _raw floats per world from the environment, _o after the feature step; _c
    /// continuous actions and _b discrete branches. _outputs is _c plus the choices of every
    /// branch: 4 actions and one branch of 2 give 6.
    /// </summary>
    private readonly int _n, _raw, _o, _c, _b, _outputs;
    private readonly PolicyFeatures? _features;
    /// <summary>
    /// Scratch space that Inputs fills and returns when there is a feature step. The next call
    /// overwrites it, so use a result before calling Inputs again.
    /// </summary>
    private readonly float[] _inputs;
    private readonly int[] _branches;

    // One rollout, decision after decision, world after world.
    private readonly float[] _obs, _cont, _logp, _reward, _done, _value, _adv, _ret;
    private readonly long[] _disc;
    /// <summary>
    /// _lastRaw and _episodeReturn outlive a rollout, because an episode may run on from one
    /// Iterate to the next; both return to zero for a world when its episode ends.
    /// </summary>
    private readonly float[] _normalised, _lastRaw, _episodeReturn;
    private readonly Queue<(double ret, bool success)> _recent = new();
    private readonly System.Diagnostics.Stopwatch _envWatch = new(), _policyWatch = new();

    public PpoTrainer(BatchedEnvironment env, PpoSettings settings)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(settings);
        _env = env;
        _s = settings;
        _n = env.Count;
        _raw = env.ObservationSize;
        _features = settings.Features;
        if (_features?.Problem(_raw) is { } problem) throw new ArgumentException(problem, nameof(settings));
        _o = _features?.Size ?? _raw;
        _inputs = new float[_n * _o];
        _c = env.ContinuousActionCount;
        _branches = env.DiscreteBranches;
        _b = _branches.Length;
        _outputs = _c + _branches.Sum();
        // The networks are small: one thread does them fastest, and leaves the cores to the worlds.
        torch.set_num_threads(1);
        torch.manual_seed(settings.Seed);
        _generator = new Generator((ulong)settings.Seed);
        int h = settings.Hidden;
        _actor = Sequential(Linear(_o, h), Tanh(), Linear(h, h), Tanh(), Linear(h, _outputs));
        _critic = Sequential(Linear(_o, h), Tanh(), Linear(h, h), Tanh(), Linear(h, 1));
        using (no_grad())
        {
            // Small first actions, so early episodes explore around the centre of every control.
            var last = (Modules.Linear)_actor[4];
            last.weight!.mul_(0.01);
            last.bias!.zero_();
            int first = _c;
            foreach (var choices in _branches)
            {
                // Bias entries follow the output order: continuous means first, then each branch's
                // logits. With _c = 4 and branches of 2 and 3, entries 4 and 6 are set; a bias of
                // 2 gives the first of two choices a starting probability near e² / (e² + 1) =
                // 0.88.
                last.bias[first] = settings.InitialFirstChoiceBias;
                first += choices;
            }
        }
        _logStd = new Modules.Parameter(full(_c, settings.InitialLogStd));
        var parameters = _actor.parameters().Concat(_critic.parameters()).Append(_logStd).ToList();
        _optimiser = optim.Adam(parameters, settings.LearningRate);
        _stats = new RunningStats(_o);
        int rows = settings.Rollout * _n;
        _obs = new float[rows * _o];
        _cont = new float[rows * _c];
        _disc = new long[rows * _b];
        _logp = new float[rows];
        _reward = new float[rows];
        _done = new float[rows];
        _value = new float[rows];
        _adv = new float[rows];
        _ret = new float[rows];
        _normalised = new float[_n * _o];
        _lastRaw = new float[_n];
        _episodeReturn = new float[_n];
        // Iterate reads Observations before its first Step, so the first episodes must have begun
        // by now.
        env.Reset();
    }

    public long Decisions { get; private set; }

    /// <summary>The optimiser's step size from now on.</summary>
    public double LearningRate
    {
        get => _optimiser.ParamGroups.First().LearningRate;
        set
        {
            foreach (var g in _optimiser.ParamGroups) g.LearningRate = value;
        }
    }

    /// <summary>One rollout of every world and the update on it.</summary>
    public IterationStats Iterate()
    {
        int episodes0 = 0;
        double returns = 0, successes = 0, stepReward = 0;
        int ended = 0;
        var env = _env;
        int horizon = _s.Rollout;
        var stepValues = new float[_n];
        _envWatch.Reset();
        _policyWatch.Restart();
        for (int t = 0; t < horizon; t++)
        {
            using var scope = NewDisposeScope();
            var inputs = Inputs(env.Observations);
            // The batch joins the statistics before it is normalised, so even the first decision
            // has a mean and spread to use. The normalised values are stored, so Update sees the
            // very inputs the actions were sampled from, though the statistics move on.
            _stats.Add(inputs, _n);
            _stats.Normalise(inputs, _normalised);
            _normalised.CopyTo(_obs.AsSpan(t * _n * _o, _n * _o));
            using (no_grad())
            {
                var x = tensor(_normalised, [_n, _o]);
                var y = _actor.forward(x);
                var v = _critic.forward(x).reshape(_n);
                v.data<float>().CopyTo(stepValues);
                stepValues.CopyTo(_value, t * _n);
                var logp = zeros(_n);
                if (_c > 0)
                {
                    var mean = y.narrow(1, 0, _c);
                    var std = _logStd.exp();
                    // The sample goes unclamped into both the rollout and the environment's
                    // buffer, so the stored log probability belongs to exactly this action.
                    var a = mean + std * randn(mean.shape, generator: _generator);
                    logp += NormalLogProb(a, mean, _logStd).sum(1);
                    var flat = a.data<float>().ToArray();
                    flat.CopyTo(_cont, t * _n * _c);
                    flat.CopyTo(env.ContinuousActions, 0);
                }
                int at = _c;
                for (int k = 0; k < _b; k++)
                {
                    var logits = y.narrow(1, at, _branches[k]);
                    var lsm = functional.log_softmax(logits, 1);
                    var choice = multinomial(lsm.exp(), 1, generator: _generator);
                    // The parts are drawn independently given the state, so their log
                    // probabilities add up to the whole decision's: -1.2 for the continuous part
                    // and -0.7 for a branch give -1.9.
                    logp += lsm.gather(1, choice).reshape(_n);
                    var chosen = choice.reshape(_n).data<long>().ToArray();
                    for (int i = 0; i < _n; i++)
                    {
                        _disc[(t * _n + i) * _b + k] = chosen[i];
                        env.DiscreteActions[i * _b + k] = (int)chosen[i];
                    }
                    at += _branches[k];
                }
                logp.data<float>().CopyTo(_logp.AsSpan(t * _n, _n));
            }
            _policyWatch.Stop();
            _envWatch.Start();
            env.Step();
            _envWatch.Stop();
            _policyWatch.Start();
            Decisions += _n;
            float[]? finalValues = null;
            for (int i = 0; i < _n; i++)
            {
                float raw = env.Rewards[i];
                bool over = env.Terminated[i] || env.Truncated[i];
                // Difference rewards pay each decision for its gain: step rewards of 3, 5 and 4
                // give 3, 2 and -1. The zero stored at an episode's end lets the next one start
                // afresh.
                float r = _s.DifferenceRewards ? raw - _lastRaw[i] : raw;
                _lastRaw[i] = over ? 0f : raw;
                if (over && env.Succeeded[i]) r += _s.SuccessBonus;
                // The mean step reward uses the environment's raw values, while the episode return
                // sums r, after differencing and bonus but before scaling and clipping.
                stepReward += raw;
                _episodeReturn[i] += r;
                float scaled = Math.Clamp(r * _s.RewardScale, -_s.RewardClip, _s.RewardClip);
                if (env.Truncated[i])
                {
                    // The episode was cut off, not finished: what would have followed is the value of where it stood.
                    finalValues ??= FinalValues();
                    // Added after the clamp, so RewardClip doesn't bound it. The row is marked
                    // done as well, which stops Advantages from reading on into the next episode.
                    // A scaled reward of 0.2 and a final value of 1.5 at Gamma 0.99 are stored as
                    // 1.685.
                    scaled += _s.Gamma * finalValues[i];
                }
                _reward[t * _n + i] = scaled;
                _done[t * _n + i] = over ? 1f : 0f;
                if (over)
                {
                    Record(_episodeReturn[i], env.Succeeded[i]);
                    returns += _episodeReturn[i];
                    successes += env.Succeeded[i] ? 1 : 0;
                    ended++;
                    _episodeReturn[i] = 0f;
                }
            }
        }
        // Worlds in mid-episode need the value of where they stand now to close the rollout; for a
        // world that has just ended, the done flag cancels it in Advantages.
        var lastValues = Values(env.Observations, normaliseWith: true);
        Advantages(lastValues);
        _policyWatch.Stop();
        var update = System.Diagnostics.Stopwatch.StartNew();
        Update();
        update.Stop();
        episodes0 = ended;
        var (meanReturn, successRate) = Recent();
        return new IterationStats(Decisions, env.PhysicsSteps, episodes0, meanReturn, successRate, stepReward / (horizon * _n),
            _envWatch.Elapsed.TotalSeconds, _policyWatch.Elapsed.TotalSeconds, update.Elapsed.TotalSeconds);
    }

    private void Record(double ret, bool success)
    {
        _recent.Enqueue((ret, success));
        while (_recent.Count > 200) _recent.Dequeue();
    }

    /// <summary>Mean return and success rate of the last 200 episodes.</summary>
    public (double meanReturn, double successRate) Recent()
    {
        if (_recent.Count == 0) return (double.NaN, double.NaN);
        return (_recent.Average(e => e.ret), _recent.Count(e => e.success) / (double)_recent.Count);
    }

    /// <summary>The network's inputs for every world's raw observations (the raw values themselves without a feature step).</summary>
    private float[] Inputs(float[] raw)
    {
        if (_features is not { } f) return raw;
        for (int i = 0; i < _n; i++) f.Apply(raw.AsSpan(i * _raw, _raw), _inputs.AsSpan(i * _o, _o));
        return _inputs;
    }

    /// <summary>The continuous actions' means the trainer's own network gives for every world's raw observations.</summary>
    internal float[] Means(float[] raw)
    {
        using var scope = NewDisposeScope();
        var norm = new float[_n * _o];
        _stats.Normalise(Inputs(raw), norm);
        using (no_grad())
            return _actor.forward(tensor(norm, [_n, _o])).narrow(1, 0, _c).contiguous().data<float>().ToArray();
    }

    private float[] FinalValues() => Values(_env.FinalObservations, normaliseWith: true);

    private float[] Values(float[] observations, bool normaliseWith)
    {
        using var scope = NewDisposeScope();
        var norm = new float[_n * _o];
        if (normaliseWith) _stats.Normalise(Inputs(observations), norm);
        using (no_grad())
        {
            var v = _critic.forward(tensor(norm, [_n, _o])).reshape(_n);
            return v.data<float>().ToArray();
        }
    }

    private static Tensor NormalLogProb(Tensor a, Tensor mean, Tensor logStd)
    {
        // Gives one log density per action. On the mean with logStd = -1.2 it is 1.2 - 0.919 =
        // 0.281; a density may exceed 1, so positive results are normal.
        var z = (a - mean) / logStd.exp();
        return -0.5 * z * z - logStd - 0.5 * Math.Log(2 * Math.PI);
    }

    private void Advantages(float[] lastValues)
    {
        int horizon = _s.Rollout;
        var next = new float[_n];
        lastValues.CopyTo(next, 0);
        var gae = new float[_n];
        // Runs backwards because each row needs the value and advantage of the one after it. Take
        // Gamma 0.99, Lambda 0.95, rewards 0 and 1, values 0.5 and 0.5, and an end at the second
        // row: its advantage is 1 - 0.5 = 0.5, the first row's is -0.005 + 0.9405 * 0.5 = 0.465,
        // and the critic's targets are 1 and 0.965.
        for (int t = horizon - 1; t >= 0; t--)
        {
            for (int i = 0; i < _n; i++)
            {
                int k = t * _n + i;
                float notDone = 1f - _done[k];
                float delta = _reward[k] + _s.Gamma * next[i] * notDone - _value[k];
                gae[i] = delta + _s.Gamma * _s.Lambda * notDone * gae[i];
                _adv[k] = gae[i];
                _ret[k] = gae[i] + _value[k];
                next[i] = _value[k];
            }
        }
    }

    private void Update()
    {
        int rows = _s.Rollout * _n;
        // The division rounds down and only full minibatches run: 10 rows in 3 minibatches give
        // three of 3 and leave one row out, and each epoch's new shuffle decides which.
        int size = Math.Max(1, rows / _s.Minibatches);
        using var all = NewDisposeScope();
        var obs = tensor(_obs, [rows, _o]);
        var cont = tensor(_cont, [rows, _c]);
        var disc = tensor(_disc, [rows, _b]);
        var oldLogp = tensor(_logp, [rows]);
        var adv = tensor(_adv, [rows]);
        var ret = tensor(_ret, [rows]);
        for (int epoch = 0; epoch < _s.Epochs; epoch++)
        {
            var order = randperm(rows, generator: _generator);
            for (int m = 0; m + size <= rows; m += size)
            {
                using var scope = NewDisposeScope();
                var idx = order.narrow(0, m, size);
                var o = obs.index_select(0, idx);
                var y = _actor.forward(o);
                var logp = zeros(size);
                var entropy = zeros(size);
                if (_c > 0)
                {
                    var mean = y.narrow(1, 0, _c);
                    logp += NormalLogProb(cont.index_select(0, idx), mean, _logStd).sum(1);
                    entropy += (0.5 + 0.5 * Math.Log(2 * Math.PI) + _logStd).sum().expand(size);
                }
                int at = _c;
                var d = disc.index_select(0, idx);
                for (int k = 0; k < _b; k++)
                {
                    var lsm = functional.log_softmax(y.narrow(1, at, _branches[k]), 1);
                    logp += lsm.gather(1, d.narrow(1, k, 1)).reshape(size);
                    entropy += -(lsm.exp() * lsm).sum(1);
                    at += _branches[k];
                }
                var a = adv.index_select(0, idx);
                // Centring and scaling keep the policy's gradient from depending on the reward
                // scale; 1e-8 prevents division by a zero spread.
                a = (a - a.mean()) / (a.std() + 1e-8);
                var ratio = (logp - oldLogp.index_select(0, idx)).exp();
                // Taking the smaller removes the gain from moving too far: with ClipRange 0.2 and
                // a ratio of 1.5, an advantage of 1 counts as 1.2, but one of -1 still counts as
                // -1.5.
                var surrogate = minimum(ratio * a, ratio.clamp(1 - _s.ClipRange, 1 + _s.ClipRange) * a);
                var v = _critic.forward(o).reshape(size);
                var valueLoss = (v - ret.index_select(0, idx)).pow(2).mean();
                var loss = -surrogate.mean() + _s.ValueCoefficient * valueLoss - _s.EntropyCoefficient * entropy.mean();
                _optimiser.zero_grad();
                loss.backward();
                // Has to sit between backward and step. The norm is taken over both networks and
                // the spread together, so a large critic gradient shrinks the actor's too.
                TorchSharp.torch.nn.utils.clip_grad_norm_(_actor.parameters().Concat(_critic.parameters()).Append(_logStd), _s.MaxGradNorm);
                _optimiser.step();
            }
        }
    }

    /// <summary>The policy as the game runs it: the actor's layers and the observation normalisation.</summary>
    public AgentPolicy Export(string name)
    {
        var layers = new List<AgentPolicy.Layer>();
        foreach (var module in _actor.children())
        {
            // The Tanh modules are skipped, since the file names the activation once. Linear keeps
            // its weights as outputs by inputs, hence shape[1] for the inputs.
            if (module is not Modules.Linear l) continue;
            layers.Add(new AgentPolicy.Layer
            {
                inputs = (int)l.weight!.shape[1],
                outputs = (int)l.weight.shape[0],
                weights = l.weight.data<float>().ToArray(),
                bias = l.bias!.data<float>().ToArray(),
            });
        }
        var mean = new float[_o];
        var std = new float[_o];
        for (int j = 0; j < _o; j++)
        {
            // These have _o entries, counted after the feature step, while observationSize is the
            // raw count: features come first, then normalisation, as in training.
            mean[j] = _stats.Mean(j);
            std[j] = _stats.Std(j);
        }
        return AgentPolicy.FromFile(name, new AgentPolicy.File
        {
            format = AgentPolicy.Format,
            version = 1,
            observationSize = _raw,
            features = _features,
            continuousActions = _c,
            discreteBranches = [.. _branches],
            obsMean = mean,
            obsStd = std,
            obsClip = RunningStats.Clip,
            activation = "tanh",
            layers = [.. layers],
        });
    }

    public void Dispose()
    {
        // The environment isn't disposed here: it belongs to whoever passed it in.
        _optimiser.Dispose();
        _actor.Dispose();
        _critic.Dispose();
        _logStd.Dispose();
        _generator.Dispose();
    }
}
