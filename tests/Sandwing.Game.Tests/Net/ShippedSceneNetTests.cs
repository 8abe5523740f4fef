using Sandwing.Platform;

namespace Sandwing.Game.Tests.Net;

/// <summary>A host and its clients in lockstep over the in-memory transport, each a game world that loads a shipped scene.</summary>
public abstract class ShippedSceneNetTests : IDisposable
{
    protected readonly NetFixture _f = new() { makeRig = () => new GameWorld() };

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _f.Dispose();
    }

    /// <summary>What a device does to load <paramref name="scene"/> from the content folder before its session starts.</summary>
    protected static Action<World> Scene(string scene) => w =>
    {
        w.Scenes.Registry = new SceneRegistry(ContentFolder.Find());
        w.Scenes.LoadScene(scene);
    };
}
