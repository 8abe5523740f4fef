/*
 * Checks the pause between building a scene and switching to it. While holdActivation is set, an
 * async load stops at progress 0.9 and the old scene stays active. Clearing the flag lets a frame
 * finish the switch, while a newer load ends the held one with an error.
 */
namespace Sandwing.Platform.Tests.Scenes;

public sealed class HoldActivationTests
{
    [Fact]
    public void A_held_load_waits_built_at_0_9_with_the_old_scene_running_until_released()
    {
        using var rig = new HeadlessWorld();
        var registry = new SceneRegistry();
        rig.World.Scenes.Registry = registry;
        registry.AddScene("old", """{ "objects": [ { "name": "Old" } ] }""");
        registry.AddScene("new", """{ "objects": [ { "name": "New" } ] }""");
        rig.World.Scenes.LoadScene("old");

        rig.World.Scenes.holdActivation = true;
        var op = rig.World.Scenes.LoadSceneAsync("new");
        // Runs frames while waiting, because the load advances with them; 20 s is the limit.
        Assert.True(LogWait.Until(() => op.progress >= 0.9f, TimeSpan.FromSeconds(20), () => rig.World.Frame(0.02f)), "the load did not build");
        // Extra frames show that the load is really held, not just caught before its last step.
        for (int i = 0; i < 10; i++) rig.World.Frame(0.02f);

        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.True(rig.World.Scenes.isLoading);
        Assert.Equal("old", rig.World.Scenes.activeSceneName);
        Assert.NotNull(rig.World.Find("Old"));
        Assert.Null(rig.World.Find("New"));

        rig.World.Scenes.holdActivation = false;
        // One frame is enough, since the objects are already built.
        rig.World.Frame(0.02f);
        Assert.True(op.succeeded, op.error);
        Assert.Equal(1f, op.progress);
        Assert.Null(rig.World.Find("Old"));
        Assert.NotNull(rig.World.Find("New"));
    }

    [Fact]
    public void A_newer_load_replaces_a_held_one_and_its_built_objects_go()
    {
        using var rig = new HeadlessWorld();
        var registry = new SceneRegistry();
        rig.World.Scenes.Registry = registry;
        registry.AddScene("a", """{ "objects": [ { "name": "A" } ] }""");
        registry.AddScene("b", """{ "objects": [ { "name": "B" } ] }""");
        rig.World.Scenes.holdActivation = true;
        var held = rig.World.Scenes.LoadSceneAsync("a");
        Assert.True(LogWait.Until(() => held.progress >= 0.9f, TimeSpan.FromSeconds(20), () => rig.World.Frame(0.02f)));

        rig.World.Scenes.holdActivation = false;
        var op = rig.World.Scenes.LoadSceneAsync("b");
        // The held load ends at once, before another frame, so whoever waits on it is told.
        Assert.True(held.isDone);
        Assert.NotNull(held.error);
        Assert.True(LogWait.Until(() => op.isDone, TimeSpan.FromSeconds(20), () => rig.World.Frame(0.02f)));
        Assert.True(op.succeeded, op.error);
        // Lists the whole world, so leftovers of scene a would show up here.
        Assert.Equal(["B"], rig.World.AllObjects().Select(o => o.name));
    }
}
