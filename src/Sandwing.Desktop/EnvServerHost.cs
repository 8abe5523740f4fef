/*
 * Builds a batch of training worlds for one scene, serves it on the loopback address and blocks
 * the calling thread until it is cancelled or the optional time limit runs out. Both endings
 * return the success code, while a batch that cannot be built or a port that cannot be opened is
 * reported to the error writer and returns the failure code. The server works on the batch, so the
 * batch is created first and disposed last.
 */
using System.Net;
using Sandwing.Game.Support;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>
/// sandwing --env-server: the batched training environment of a scene, served on loopback to an
/// outside trainer (see <see cref="EnvironmentServer"/> for the protocol, tools/sandwing_env.py for a client).
/// </summary>
public static class EnvServerHost
{
    /// <summary>
    /// Multiplied by the worker count to size the batch, so 4 workers give 32 worlds.
    /// </summary>
    public const int WorldsPerWorker = 8;

    public static int Run(LaunchOptions o, TextWriter err, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(err);
        BatchedEnvironment env;
        try
        {
            var make = TrainingWorlds.For(o.Scene, errors: (i, m) => err.WriteLine($"sandwing: world {i}: {m}"));
            env = new BatchedEnvironment(make, o.Workers * WorldsPerWorker, o.Workers);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or SceneLoadException)
        {
            err.WriteLine($"sandwing: {e.Message}");
            return Program.ExitFailed;
        }
        using (env)
        {
            EnvironmentServer server;
            try
            {
                server = new EnvironmentServer(env, IPAddress.Loopback, o.Port ?? LaunchOptions.EnvServerPort, m => err.WriteLine($"sandwing: {m}"));
            }
            catch (System.Net.Sockets.SocketException e)
            {
                err.WriteLine($"sandwing: cannot listen on port {o.Port ?? LaunchOptions.EnvServerPort}: {e.Message}");
                return Program.ExitFailed;
            }
            using (server)
            {
                Console.Out.WriteLine($"environment server on 127.0.0.1:{server.Port}: {env.Count} worlds of {o.Scene} on {env.Threads} threads, " +
                    $"{env.ObservationSize} observations, {env.ContinuousActionCount} continuous actions, branches [{string.Join(", ", env.DiscreteBranches)}]");
                Console.Out.Flush();
                // WaitOne throws on a timeout above int.MaxValue milliseconds, so a longer limit
                // is cut to 2147483.647 s, about 24.8 days.
                if (o.Seconds is { } s) cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(Math.Min(s, int.MaxValue / 1000.0)));
                else cancel.WaitHandle.WaitOne();
            }
        }
        return Program.ExitOk;
    }
}
