namespace Sandwing.Platform;

/// <summary>Where the game keeps the player's data: settings, logs, best times.</summary>
public static class DataPaths
{
    public const string AppFolder = "sandwing";

    /// <summary>The user data folder: the override when given, else the platform's usual place.</summary>
    public static string UserDataDir(string? overrideDir = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Sandwing");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Sandwing");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, AppFolder);
    }

    public static string SettingsFile(string dataDir) => Path.Combine(dataDir, "settings.json");
    public static string LogFile(string dataDir) => Path.Combine(dataDir, "sandwing.log");
    public static string ReplayFolder(string dataDir) => Path.Combine(dataDir, "replays");
    /// <summary>The player's own bindings, read over the shipped ones.</summary>
    public static string BindingsFile(string dataDir) => Path.Combine(dataDir, "bindings.json");
}
