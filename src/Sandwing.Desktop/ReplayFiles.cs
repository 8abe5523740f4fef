using System.Globalization;
using Sandwing.Game;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>Replays on disk: written whole or not at all, and the window's sessions, one file each.</summary>
public static class ReplayFiles
{
    /// <summary>The most sessions kept; the oldest go first.</summary>
    public const int Kept = 20;

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old file or the new one, never half.</summary>
    public static bool Write(InputTimeline timeline, string path, Log log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(full, timeline.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"cannot write the replay {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Records every game scene the window plays into the replay folder, and plays back the replay the
    /// player asks for on the Replays screen. Call <see cref="BeforeFrame"/> once the frame's input is in.
    /// </summary>
    public sealed class Session
    {
        private readonly World _world;
        private InputRecorder? _recording;
        private InputTimelinePlayer? _pending;
        private string? _pendingScene;

        private readonly bool _record;

        public Session(World world, bool record)
        {
            _world = world;
            _record = record;
            world.Scenes.sceneLoaded += SceneLive;
        }

        /// <summary>The replay being watched, if any.</summary>
        public InputTimelinePlayer? playing { get; private set; }

        private void SceneLive(string name)
        {
            Save();
            playing = null;
            if (_pending is not null && name == _pendingScene)
            {
                playing = _pending;
                _pending = null;
                return;
            }
            if (_record && name != FrontEnd.MenuScene && _world.Replays.folder is not null)
                _recording = new InputRecorder(name, FrontEnd.GameVersion);
        }

        public void BeforeFrame()
        {
            if (_world.Replays.TakeRequest() is { } name) Start(name);
            playing?.Apply(_world, keepOtherTouches: true);
            _recording?.Capture(_world);
        }

        private void Start(string name)
        {
            var lib = _world.Replays;
            var path = Path.Combine(lib.folder ?? "", name);
            var timeline = ReplayLibrary.Open(path, lib.version, _world.ComponentTypes, out var reason);
            if (timeline is null)
            {
                lib.refusal = reason;
                _world.Log.Warning("replay refused: " + reason);
                return;
            }
            _pending = new InputTimelinePlayer(timeline);
            _pendingScene = timeline.scene;
            // Through the menu's loading bar when there is one.
            var shell = _world.FindObjectOfType<canvas>();
            if (shell != null) shell.loadlevel(timeline.scene);
            else _world.Scenes.LoadSceneAsync(timeline.scene);
        }

        /// <summary>Writes the session recorded so far (at a scene change and when the window closes).</summary>
        public void Save()
        {
            var r = _recording;
            _recording = null;
            var folder = _world.Replays.folder;
            if (r is null || folder is null || r.timeline.events.Count == 0) return;
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            if (!Write(r.timeline, Path.Combine(folder, $"{r.timeline.scene}-{stamp}{ReplayLibrary.Extension}"), _world.Log)) return;
            Prune(folder);
        }

        private void Prune(string folder)
        {
            try
            {
                var old = new DirectoryInfo(folder).GetFiles("*" + ReplayLibrary.Extension)
                    .OrderByDescending(f => f.LastWriteTimeUtc).Skip(Kept);
                foreach (var f in old) f.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.Log.Warning($"cannot tidy the replay folder {folder}: {e.Message}");
            }
        }
    }
}

/// <summary>A text file replaced whole: written beside it, then renamed over it.</summary>
public static class AtomicFile
{
    public static void Write(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
