namespace Sandwing.Platform;

/// <summary>A scene or template file that cannot be loaded: which file, where in it, and why.</summary>
public sealed class SceneLoadException : Exception
{
    // Paths and reasons carry names from the file; however long those are, the message stays short.
    private const int MaxPath = 300, MaxReason = 600;

    public SceneLoadException(string file, string jsonPath, string reason, Exception? inner = null)
        : base($"{file}: {SceneText.Clip(jsonPath, MaxPath)}: {SceneText.Clip(reason, MaxReason)}", inner)
    {
        File = file;
        JsonPath = SceneText.Clip(jsonPath, MaxPath);
        Reason = SceneText.Clip(reason, MaxReason);
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Reason { get; }
}
