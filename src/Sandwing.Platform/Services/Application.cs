namespace Sandwing.Platform;

/// <summary>What the running app was asked to do from inside the game: quit, show the bindings, pause.</summary>
public sealed class Application
{
    public bool quitRequested { get; private set; }
    /// <summary>The window shows the key and gamepad bindings while this is set.</summary>
    public bool showBindings { get; set; }

    /// <summary>The player paused the game with the pause key; the host stops game time while set.</summary>
    public bool paused { get; set; }

    /// <summary>Full screen as the player wants it; a window host follows it, and its own full-screen key flips it.</summary>
    public bool fullScreen { get; set; }

    public void Quit() => quitRequested = true;

    /// <summary>A message for the menu to show once (why a network game ended, say); the menu clears it.</summary>
    public string? notice { get; set; }
}
