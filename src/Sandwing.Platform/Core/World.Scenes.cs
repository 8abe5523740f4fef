namespace Sandwing.Platform;

public sealed partial class World
{
    private SceneManager? _scenes;

    /// <summary>Scene loading and the templates of this world.</summary>
    public SceneManager Scenes => _scenes ??= new SceneManager(this);
}
