using Sandwing.Game;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>Sets up a world the way the desktop game runs it and drives it to the end.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions o, TextWriter? err = null)
    {
        err ??= Console.Error;
        // Taken from the start, so an interrupt or SIGTERM (a service manager's stop) during loading
        // still ends a headless run the orderly way, dump included.
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler stop = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        using var term = o.Headless
            ? System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; cancel.Cancel(); })
            : null;
        if (o.Headless) Console.CancelKeyPress += stop;
        try
        {
            if (o.EnvServer) return EnvServerHost.Run(o, err, cancel.Token);
            return Run(o, err, cancel);
        }
        finally
        {
            if (o.Headless) Console.CancelKeyPress -= stop;
        }
    }

    private static int Run(LaunchOptions o, TextWriter err, CancellationTokenSource cancel)
    {
        string dataDir;
        try
        {
            dataDir = DataPaths.UserDataDir(o.DataDir);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            err.WriteLine($"sandwing: cannot use the data folder: {e.Message}");
            return Program.ExitFailed;
        }

        var log = new Log();
        log.AddSink(new ConsoleLogSink(o.Headless ? LogLevel.Warning : LogLevel.Info, errors: err));
        log.AddSink(new FileLogSink(DataPaths.LogFile(dataDir)));
        var world = new World(log, new FileSettingsStore(DataPaths.SettingsFile(dataDir), log));
        RegisterGame(world);
        ShellServices.Install(world, dataDir, windowed: !o.Headless);
        FrontEnd.Attach(world);
        world.Replays.folder = DataPaths.ReplayFolder(dataDir);
        world.Replays.version = FrontEnd.GameVersion;

        // Checked whole before anything runs, so a mistake in it costs no loading time.
        InputTimelinePlayer? timeline = null;
        if (o.InputPath is not null)
        {
            InputTimeline loaded;
            try { loaded = InputTimeline.Load(o.InputPath, world.ComponentTypes); }
            catch (SceneLoadException e)
            {
                log.Error("input timeline refused: " + e.Message);
                return Program.ExitFailed;
            }
            // A recorded replay says its version and scene; a timeline written by hand says neither.
            if (loaded.version.Length > 0 && loaded.version != FrontEnd.GameVersion)
            {
                log.Error($"replay refused: {o.InputPath} was recorded by version {loaded.version}; this is {FrontEnd.GameVersion}, whose world may differ");
                return Program.ExitFailed;
            }
            o.UseRecordedScene(loaded.scene);
            timeline = new InputTimelinePlayer(loaded);
        }
        var recorder = o.RecordPath is null ? null : new InputRecorder(o.Scene, FrontEnd.GameVersion);

        // Opening a window takes about as long as loading a scene, so a plain windowed start does both at
        // once: the scene loads on a worker while this thread, which must own the window, opens it. Nothing
        // else touches the world until the load is joined.
        if (!o.Headless && !o.Networked && WindowHost.DisplayAvailable())
        {
            var sessions = Windowed.Sessions(world, timeline, recorder);
            var loading = Task.Run(() => LoadFirstScene(world, o.Scene, log));
            int windowed;
            try
            {
                windowed = Windowed.Run(world, o, timeline, () => loading.GetAwaiter().GetResult(), recorder, sessions);
            }
            finally
            {
                // The worker may still hold the world if the window never opened.
                ((IAsyncResult)loading).AsyncWaitHandle.WaitOne();
            }
            if (!loading.GetAwaiter().GetResult()) return Program.ExitFailed;
            return Finish(world, o, log, windowed, recorder);
        }

        if (!LoadFirstScene(world, o.Scene, log)) return Program.ExitFailed;

        string? lost = null;
        if (o.Networked)
        {
            var problem = NetworkCommandLine.Start(o, world);
            if (problem is not null)
            {
                log.Error(problem);
                return Program.ExitFailed;
            }
            world.Network.Disconnected += reason => lost = reason;
        }

        int code;
        if (o.Headless)
        {
            if (o.Networked) world.Network.Disconnected += _ => cancel.Cancel();
            // Peers share the wall clock, so a networked run keeps to real time.
            HeadlessRunner.Run(world, o.Seconds, o.Hold, realTime: o.Networked, cancel: cancel.Token, timeline: timeline, recorder: recorder);
            code = lost is null ? Program.ExitOk : Program.ExitFailed;
            if (lost is not null) log.Error("network session ended: " + lost);
        }
        else
        {
            // A player whose host went away goes back to the menu, which says why.
            if (o.Networked)
            {
                var net = world.Network;
                net.Disconnected += reason =>
                {
                    world.Application.notice = "The network game ended: " + reason;
                    if (world.Scenes.activeSceneName != LaunchOptions.DefaultScene)
                        world.Scenes.LoadSceneAsync(LaunchOptions.DefaultScene);
                };
                // Going back to the menu leaves the network game.
                world.Scenes.sceneLoaded += name =>
                {
                    if (name == LaunchOptions.DefaultScene && net.isActive) net.Stop("the player left");
                };
            }
            code = Windowed.Run(world, o, timeline, recorder: recorder);
        }

        return Finish(world, o, log, code, recorder);
    }

    private static bool LoadFirstScene(World world, string scene, Log log)
    {
        try
        {
            world.Scenes.LoadScene(scene);
            return true;
        }
        catch (SceneLoadException e)
        {
            log.Error("scene refused: " + e.Message);
            return false;
        }
    }

    /// <summary>After the run: leave the network game and write the dump if one was asked for.</summary>
    private static int Finish(World world, LaunchOptions o, Log log, int code, InputRecorder? recorder)
    {
        if (o.Networked) world.Network.Stop("the player left");

        if (recorder is not null && o.RecordPath is not null && !ReplayFiles.Write(recorder.timeline, o.RecordPath, log)) code = Program.ExitFailed;

        if (o.DumpPath is not null)
        {
            try { SceneDump.WriteFile(world, o.DumpPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"cannot write the dump to {o.DumpPath}: {e.Message}");
                return Program.ExitFailed;
            }
        }
        return code;
    }

    /// <summary>What every desktop world knows before its first scene: the game, with its textures shipped as image files.</summary>
    public static void RegisterGame(World world) => GameModule.Register(world, ContentFolder.Find(), ContentTextures.Decode);
}
