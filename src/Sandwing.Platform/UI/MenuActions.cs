namespace Sandwing.Platform;

/// <summary>Operations menu buttons bind to: open a scene, quit, show the bindings.</summary>
public sealed class MenuActions : Behaviour
{
    /// <summary>Where the menu shows a notice left for it (for example why a network game ended).</summary>
    public Text? notice;

    protected internal override void Start()
    {
        var app = Application.Of(World);
        if (app.notice is null) return;
        if (notice == null) return;   // kept for a menu that can show it
        notice.text = app.notice;
        app.notice = null;
    }

    public void LoadScene(string scene) => World.Scenes.LoadSceneAsync(scene);
    public void Quit() => Application.Of(World).Quit();
    public void ToggleBindings()
    {
        var app = Application.Of(World);
        app.showBindings = !app.showBindings;
    }
}
