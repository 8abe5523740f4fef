namespace Sandwing.Platform;

/// <summary>Operations menu buttons bind to: open a scene, quit, show the bindings.</summary>
public sealed class MenuActions : Behaviour
{
    public void LoadScene(string scene) => World.Scenes.LoadSceneAsync(scene);
    public void Quit() => Application.Of(World).Quit();
    public void ToggleBindings()
    {
        var app = Application.Of(World);
        app.showBindings = !app.showBindings;
    }
}
