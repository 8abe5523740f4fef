/*
 * Offers two commands whose actions return 0 for success, 1 when the worlds can't be made and 2
 * for a bad argument or policy. Training checks its options, builds the environment and a
 * PpoTrainer, then repeats Once until the time is up; each pass runs one Iterate, adds a curve row
 * and saves a checkpoint or a new best policy when due, and the final policy is written after the
 * loop. Evaluation loads a policy file and has Evaluation.Run count the requested episodes. Both
 * get their worlds from MakeEnvironment.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Sandwing.Game.Support;
using Sandwing.Platform;
using Spectre.Console;

namespace Sandwing.Training;

/// <summary>sandwing-train: trains the agent of a scene with PPO and evaluates shipped policies.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Trains and evaluates the game's learning agents.");
        root.Subcommands.Add(TrainCommand());
        root.Subcommands.Add(EvalCommand());
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// T comes from the fallback, so its literal decides how the argument is parsed: 0.02f makes a
    /// float option, 10.0 a double.
    /// </summary>
    private static Option<T> Opt<T>(string name, string description, T fallback) =>
        new(name) { Description = description, DefaultValueFactory = _ => fallback };

    private static Command TrainCommand()
    {
        var scene = Opt("--scene", "Training scene", "agenttraining");
        var minutes = Opt("--minutes", "Wall-clock minutes to train", 10.0);
        var workers = Opt("--workers", "Threads stepping the training worlds (one per core)", 8);
        var worlds = Opt("--worlds-per-worker", "Training worlds on each thread", 8);
        var output = new Option<string>("--out") { Description = "Folder for the policy, checkpoints, the curve's CSV and PNG", Required = true };
        var seed = Opt("--seed", "Seed of the worlds and the network", 1);
        var hidden = Opt("--hidden", "Units in each of the two hidden layers", 128);
        var reward = Opt("--reward", "progress: learn on each decision's gain in step reward; raw: on the step reward itself", "progress");
        var scale = Opt("--reward-scale", "Factor on the rewards the trainer learns on", 0.02f);
        var features = Opt("--features", "bodyframe: feed the network the destination seen from the aircraft (the plane agent's observations); none: the raw observations", "bodyframe");
        var lr = Opt("--learning-rate", "Adam's step size", 5e-4f);
        var rollout = Opt("--rollout", "Decisions of each world between two updates", 128);
        var epochs = Opt("--epochs", "Passes over each rollout", 8);
        var minibatches = Opt("--minibatches", "Minibatches in each pass", 8);
        var gamma = Opt("--gamma", "Discount per decision", 0.99f);
        var logStd = Opt("--log-std", "Initial log spread of the continuous actions", -1.2f);
        var bonus = Opt("--success-bonus", "Added to the reward of a decision that reaches the goal, before scaling", 0f);
        var anneal = Opt("--anneal", "Lower the learning rate linearly to a tenth of it over the run's minutes", true);
        var cmd = new Command("train", "Train the scene's agent with PPO");
        foreach (var o in new Option[] { scene, minutes, workers, worlds, output, seed, hidden, reward, scale, features, lr, rollout, epochs, minibatches, gamma, logStd, bonus, anneal }) cmd.Options.Add(o);
        // Every check returns before Train makes a folder or a world, so a refused argument leaves
        // nothing behind. With the defaults, 64 worlds and a rollout of 128 give 8192 rows, or
        // 1024 to a minibatch.
        cmd.SetAction(p =>
        {
            var r = p.GetValue(reward)!;
            if (r is not ("progress" or "raw")) return Fail($"--reward: \"{r}\" is neither progress nor raw");
            if (p.GetValue(workers) < 1 || p.GetValue(worlds) < 1) return Fail("--workers and --worlds-per-worker need at least 1");
            var f = p.GetValue(features)!;
            if (f is not ("bodyframe" or "none")) return Fail($"--features: \"{f}\" is neither bodyframe nor none");
            if (p.GetValue(rollout) < 1 || p.GetValue(epochs) < 1 || p.GetValue(minibatches) < 1) return Fail("--rollout, --epochs and --minibatches need at least 1");
            var settings = new PpoSettings
            {
                Seed = p.GetValue(seed),
                Hidden = p.GetValue(hidden),
                DifferenceRewards = r == "progress",
                RewardScale = p.GetValue(scale),
                Features = f == "bodyframe" ? PlaneFeatures() : null,
                LearningRate = p.GetValue(lr),
                Rollout = p.GetValue(rollout),
                Epochs = p.GetValue(epochs),
                Minibatches = p.GetValue(minibatches),
                Gamma = p.GetValue(gamma),
                InitialLogStd = p.GetValue(logStd),
                SuccessBonus = p.GetValue(bonus),
                // The air brakes only slow the aircraft: start with them mostly in.
                InitialFirstChoiceBias = 2f,
            };
            return Train(p.GetValue(scene)!, p.GetValue(minutes), p.GetValue(workers), p.GetValue(worlds), p.GetValue(output)!, settings, p.GetValue(anneal));
        });
        return cmd;
    }

    private static Command EvalCommand()
    {
        var policy = new Option<string>("--policy") { Description = "Policy file to fly with", Required = true };
        var episodes = Opt("--episodes", "Episodes to count", 200);
        var scene = Opt("--scene", "Scene to fly in", "agenttraining");
        var workers = Opt("--workers", "Threads stepping the worlds", 8);
        var seed = Opt("--seed", "Seed of the worlds", 12345);
        var cmd = new Command("eval", "Fly a policy file and print its success rate");
        foreach (var o in new Option[] { policy, episodes, scene, workers, seed }) cmd.Options.Add(o);
        cmd.SetAction(p =>
        {
            AgentPolicy file;
            try { file = AgentPolicy.Load(p.GetValue(policy)!); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return Fail(e.Message);
            }
            int k = p.GetValue(episodes);
            if (k < 1) return Fail("--episodes needs at least 1");
            int threads = Math.Max(1, p.GetValue(workers));
            // At most four worlds to a thread, and never more worlds than episodes: 8 threads give
            // 32 worlds for 200 episodes, but 10 for 10.
            int count = Math.Min(k, threads * 4);
            using var env = MakeEnvironment(p.GetValue(scene)!, count, threads, p.GetValue(seed));
            // MakeEnvironment has already printed the reason; code 1 tells this apart from a bad
            // argument's 2.
            if (env is null) return 1;
            var watch = Stopwatch.StartNew();
            EvaluationResult result;
            try
            {
                result = Evaluation.Run(env, file, k);
            }
            catch (InvalidOperationException e)
            {
                return Fail(e.Message);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"success rate {result.SuccessRate * 100:F1} % ({result.Successes} of {result.Episodes} episodes reached the destination; " +
                $"{result.Contacts} ended on a contact, {result.StepLimits} at the step limit; {result.MeanSteps:F0} decisions per episode; {watch.Elapsed.TotalSeconds:F1} s)"));
            return 0;
        });
        return cmd;
    }

    /// <summary>
    /// The plane agent's observations through the body-frame step: speed, height, air density and the
    /// helicopter flag as they are, then the destination seen from the aircraft and the world's up.
    /// </summary>
    public static PolicyFeatures PlaneFeatures() => new() { position = 1, rotation = 4, target = 10, keep = [0, 2, 8, 9] };

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// Returns null once it has printed why, so callers only have to return a code. Exceptions
    /// other than the three listed pass through.
    /// </summary>
    private static BatchedEnvironment? MakeEnvironment(string scene, int count, int threads, int seed)
    {
        // Counts error reports over all worlds; only the first ten are printed, so a scene that
        // fails at each step can't flood the console. The increment is interlocked because the
        // worlds are stepped on several threads.
        int reported = 0;
        try
        {
            var make = TrainingWorlds.For(scene, errors: (i, m) =>
            {
                if (Interlocked.Increment(ref reported) <= 10) Console.Error.WriteLine($"world {i}: {m}");
            });
            return new BatchedEnvironment(make, count, threads, seed);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or SceneLoadException)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    private static int Train(string scene, double minutes, int workers, int worldsPerWorker, string outDir, PpoSettings settings, bool anneal)
    {
        Directory.CreateDirectory(outDir);
        var checkpoints = Path.Combine(outDir, "checkpoints");
        Directory.CreateDirectory(checkpoints);
        // Declared before the trainer and so disposed after it: the trainer uses the environment
        // but doesn't own it.
        using var env = MakeEnvironment(scene, workers * worldsPerWorker, workers, settings.Seed);
        if (env is null) return 1;
        using var trainer = new PpoTrainer(env, settings);
        var curve = new Curve();
        var watch = Stopwatch.StartNew();
        double limit = minutes * 60, nextCheckpoint = 60;
        int checkpoint = 0;
        // Lies below every possible rate, so even a success rate of 0 can write a first best.json.
        double bestSuccess = -1;
        // Writes beside the target and then moves over it, so an interruption while writing leaves
        // the previous policy whole instead of half a file under its name.
        string Save(string file, AgentPolicy p)
        {
            var path = Path.Combine(outDir, file);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, p.ToJson());
            File.Move(tmp, path, overwrite: true);
            return path;
        }
        // Runs one update and what follows it: curve row, best policy, checkpoint, status line.
        // The learning rate is set before Iterate because the update inside uses it; halfway
        // through the time, 5e-4 has fallen to 5e-4 * 0.55 = 2.75e-4.
        void Once(Action<string> show)
        {
            // The run ends by the clock, so the step size follows the clock: the last updates only settle the policy.
            if (anneal) trainer.LearningRate = settings.LearningRate * (1 - 0.9 * Math.Min(1, watch.Elapsed.TotalSeconds / limit));
            var s = trainer.Iterate();
            double t = watch.Elapsed.TotalSeconds;
            curve.Add(new Curve.Row(t / 60, s.Decisions, s.PhysicsSteps, s.MeanReturn, s.SuccessRate, s.MeanStepReward));
            // NaN means that no episode has ended yet. The current row is already in the curve, so
            // the sixth update is the first that can count. On a tie the earlier policy stays.
            if (!double.IsNaN(s.SuccessRate) && s.SuccessRate > bestSuccess && curve.Rows.Count > 5)
            {
                bestSuccess = s.SuccessRate;
                Save("best.json", trainer.Export("best"));
            }
            // The mark moves on by 60 s rather than to the current time, so late checkpoints are
            // made up one per update: if the first update ends at 130 s it writes number 1, and
            // the next writes number 2.
            if (t >= nextCheckpoint)
            {
                nextCheckpoint += 60;
                // Arguments are evaluated from left to right, so ++checkpoint has run by the time
                // the second name is built, and both carry the same number.
                Save(Path.Combine("checkpoints", $"policy-{++checkpoint:D3}.json"), trainer.Export($"policy-{checkpoint:D3}"));
                curve.WriteCsv(Path.Combine(outDir, "curve.csv"));
            }
            show(string.Create(CultureInfo.InvariantCulture,
                $"{s.PhysicsSteps:N0} steps, {s.PhysicsSteps / Math.Max(t, 1e-9):N0} steps/s, mean return {s.MeanReturn:F1}, success {s.SuccessRate * 100:F1} % (last update: worlds {s.EnvSeconds:F1} s, policy {s.PolicySeconds:F1} s, learning {s.UpdateSeconds:F1} s)"));
        }
        if (Console.IsOutputRedirected)
        {
            // Starts at 0, so the first update prints; after that there is about one line per five
            // seconds, and never more than one per update.
            double nextLine = 0;
            while (watch.Elapsed.TotalSeconds < limit)
                Once(line =>
                {
                    if (watch.Elapsed.TotalSeconds < nextLine) return;
                    nextLine += 5;
                    Console.WriteLine($"[{watch.Elapsed:mm\\:ss}] {line}");
                });
        }
        else
        {
            AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask("training", maxValue: limit);
                    // The clock is checked only between updates, so a run may overshoot by up to
                    // one update; the bar's value is therefore held at its limit.
                    while (watch.Elapsed.TotalSeconds < limit)
                        Once(line =>
                        {
                            task.Description = Markup.Escape(line);
                            task.Value = Math.Min(limit, watch.Elapsed.TotalSeconds);
                        });
                    task.Value = limit;
                });
        }
        var final = Save("policy.json", trainer.Export("policy"));
        // Written again for the rows added since the last checkpoint; a run too short for a
        // checkpoint gets its curve only here.
        curve.WriteCsv(Path.Combine(outDir, "curve.csv"));
        var png = Path.Combine(outDir, "curve.png");
        curve.WritePng(png, $"{scene}: PPO on {workers} workers, {minutes:0.#} min");
        var (ret, success) = trainer.Recent();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"trained {trainer.Decisions:N0} decisions ({env.PhysicsSteps:N0} physics steps) in {watch.Elapsed.TotalMinutes:F1} min; last 200 episodes: mean return {ret:F1}, success {success * 100:F1} %"));
        Console.WriteLine($"policy {final}; best {Path.Combine(outDir, "best.json")}; curve {png}");
        return 0;
    }

}
