using Sandwing.Platform;

namespace Sandwing.Game.Tests.Flight;

/// <summary>Headless worlds on the game's real content: the aircraft templates and the flight-test scene.</summary>
public sealed class ContentWorld : GameWorld
{
    public readonly SceneRegistry registry;

    public ContentWorld() => registry = world.Scenes.Registry;

    /// <summary>Loads a scene file and runs its first frame; a scene that logs errors fails.</summary>
    public void Load(string scene)
    {
        world.Scenes.LoadScene(scene);
        world.Frame(0.02f);
        Assert.Empty(log.Errors.Select(e => e.Message));
    }

    /// <summary>A runway with one aircraft of <paramref name="template"/> on it.</summary>
    public GameObject OnRunway(string template, bool control, float y = 1.35f, string extra = "")
    {
        registry.AddScene("runway-" + template, $$"""
            { "objects": [
                { "name": "Runway", "position": [0, -1, 0], "components": [ { "type": "BoxCollider", "size": [80, 2, 4000] } ] },
                { "template": "{{template}}", "name": "Craft", "position": [0, {{y}}, -1500],
                  "components": [ { "type": "AeroplaneUserControl2Axis", "control": {{(control ? "true" : "false")}} } {{extra}} ] }
            ] }
            """);
        world.Scenes.LoadScene("runway-" + template);
        world.Frame(0.02f);
        Assert.Empty(log.Errors.Select(e => e.Message));
        return world.Find("Craft")!;
    }

    public void Run(float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            world.Frame(0.02f);
        }
    }
}
