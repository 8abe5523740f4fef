namespace Sandwing.Platform;

/// <summary>Where the game's scenes, templates, bindings and fonts are.</summary>
public static class ContentFolder
{
    /// <summary>
    /// The content folder beside the executable in a build; the repository's folder when run from a
    /// source tree (tests, bench). Falls back to the one beside the executable, so a missing folder is
    /// reported by whoever reads it, with its path.
    /// </summary>
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
