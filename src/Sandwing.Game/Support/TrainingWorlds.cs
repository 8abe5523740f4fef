using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>Headless worlds of the game on one scene, for the batched training environment.</summary>
public static class TrainingWorlds
{
    /// <summary>
    /// A maker of worlds that each load <paramref name="scene"/> from <paramref name="contentRoot"/>
    /// (the content folder <see cref="ContentFolder.Find"/> finds when null). Error lines of a world go
    /// to <paramref name="errors"/> with the world's number.
    /// </summary>
    public static BatchedEnvironment.WorldMaker For(string scene, string? contentRoot = null, Action<int, string>? errors = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = contentRoot ?? ContentFolder.Find();
        var registry = new SceneRegistry(root);
        if (!registry.SceneNames.Contains(scene))
            throw new ArgumentException($"there is no scene \"{scene}\" in {Path.Combine(root, "scenes")}", nameof(scene));
        return index =>
        {
            var log = new Log();
            if (errors is not null) log.AddSink(new ErrorRelay(index, errors));
            var world = new World(log);
            GameModule.Register(world, root);
            world.Scenes.LoadScene(scene);
            return world;
        };
    }

    private sealed class ErrorRelay(int index, Action<int, string> to) : ILogSink
    {
        public void Write(in LogEntry e)
        {
            if (e.Level >= LogLevel.Error) to(index, e.Message);
        }
    }
}
