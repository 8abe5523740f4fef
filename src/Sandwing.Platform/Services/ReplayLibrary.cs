namespace Sandwing.Platform;

/// <summary>
/// Recorded sessions: input timelines in one folder, each with its scene and the game version that
/// recorded it. A menu lists them and asks for one; the host plays it, or says why it will not.
/// </summary>
public sealed class ReplayLibrary
{
    public const string Extension = ".json";

    /// <summary>Where replays are kept; null when this run keeps none (no data folder).</summary>
    public string? folder { get; set; }

    /// <summary>This game's version; a replay recorded by another is refused.</summary>
    public string version { get; set; } = "";

    /// <summary>The file name the player asked to watch, until the host takes it.</summary>
    public string? requested { get; private set; }

    /// <summary>Why the last replay asked for was refused (null when it played).</summary>
    public string? refusal { get; set; }

    /// <summary>The newest replays first, at most <paramref name="max"/>, by file name.</summary>
    public List<string> List(int max)
    {
        var names = new List<string>();
        if (folder is null || !Directory.Exists(folder)) return names;
        try
        {
            foreach (var f in new DirectoryInfo(folder).GetFiles("*" + Extension)
                         .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).Take(max))
                names.Add(f.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return names;
    }

    /// <summary>Asks the host to play the replay of that file name (a name in <see cref="folder"/>, never a path).</summary>
    public void Play(string name)
    {
        refusal = null;
        if (name.Length == 0 || name != Path.GetFileName(name) || !name.EndsWith(Extension, StringComparison.Ordinal))
        {
            refusal = $"{SceneText.Quote(name)} is not a replay of this folder";
            return;
        }
        requested = name;
    }

    public string? TakeRequest()
    {
        var r = requested;
        requested = null;
        return r;
    }

    /// <summary>
    /// Reads a replay and checks it is one this game can play: null with the reason when not (a corrupt
    /// file, another version, no scene).
    /// </summary>
    public static InputTimeline? Open(string path, string version, ComponentTypes? types, out string? reason)
    {
        InputTimeline timeline;
        try { timeline = InputTimeline.Load(path, types); }
        catch (SceneLoadException e)
        {
            reason = "the replay cannot be read: " + e.Message;
            return null;
        }
        if (timeline.version != version)
        {
            reason = timeline.version.Length == 0
                ? $"{Path.GetFileName(path)} says no game version; it was not recorded by this game"
                : $"{Path.GetFileName(path)} was recorded by version {timeline.version}; this is {version}, whose world may differ";
            return null;
        }
        if (timeline.scene.Length == 0)
        {
            reason = $"{Path.GetFileName(path)} does not say which scene it played";
            return null;
        }
        reason = null;
        return timeline;
    }
}
