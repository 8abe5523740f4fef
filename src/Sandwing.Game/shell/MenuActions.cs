using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Operations menu buttons bind to: open a scene, restart this one, quit, show the bindings.</summary>
public sealed class MenuActions : Behaviour
{
    /// <summary>Where the menu shows a notice left for it (for example why a network game ended).</summary>
    public Text? notice;

    protected override void Start()
    {
        var app = World.Application;
        if (app.notice is null) return;
        if (notice == null) return;   // kept for a menu that can show it
        notice.text = app.notice;
        app.notice = null;
    }

    public void LoadScene(string scene) => World.Scenes.LoadSceneAsync(scene);

    /// <summary>Loads the scene that is running again, from its start.</summary>
    public void Restart()
    {
        if (World.Scenes.activeSceneName is { } name) World.Scenes.LoadSceneAsync(name);
    }
    public void Quit() => World.Application.Quit();
    public void ToggleBindings()
    {
        var app = World.Application;
        app.showBindings = !app.showBindings;
    }
}
