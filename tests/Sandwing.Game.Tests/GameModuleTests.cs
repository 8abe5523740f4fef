/*
 * Checks that component types and assets belong to the world they were registered with and not to
 * the whole process. NewWorld builds a world holding the Parts scene, with or without
 * GameModule.Register, and the tests set the two kinds side by side. A type name is resolved when
 * LoadScene runs, so the game has to be registered before that call.
 */
using Sandwing.Platform;

namespace Sandwing.Game.Tests;

/// <summary>A world knows the game's component types only once the game is registered with it.</summary>
public class GameModuleTests
{
    // A game type as a component, in a reference and in an event entry: every place a file names a type.
    private const string Parts = """
        { "objects": [
          { "name": "Wing", "components": [ { "type": "ondamage", "health": 5,
              "neighbors": [ { "ref": "Tail", "component": "ondamage" } ],
              "onseparate": [ { "target": "Tail", "component": "ondamage", "method": "neighborseparate",
                                "arg": { "ref": "Wing", "component": "ondamage" } } ] } ] },
          { "name": "Tail", "components": [ { "type": "Sandwing.Game.ondamage",
              "neighbors": [ { "ref": "Wing", "component": "ondamage" } ] } ] }
        ] }
        """;

    /// <summary>
    /// The sink is attached before registration and loading, so errors logged by either are caught.
    /// The scene is only added by name here; a test has to call LoadScene to get its objects.
    /// </summary>
    private static World NewWorld(bool withGame, MemoryLogSink? sink = null)
    {
        var log = new Log();
        if (sink is not null) log.AddSink(sink);
        var world = new World(log);
        if (withGame) GameModule.Register(world);
        world.Scenes.Registry = new SceneRegistry();
        world.Scenes.Registry.AddScene("parts", Parts);
        return world;
    }

    [Fact]
    public void A_world_without_the_game_refuses_a_scene_naming_a_game_type_and_with_it_loads_it()
    {
        // The message must carry the JSON path of the first type name met, and a refused load must
        // leave no half-built Wing behind.
        var bare = NewWorld(withGame: false);
        var refused = Assert.Throws<SceneLoadException>(() => bare.Scenes.LoadScene("parts"));
        Assert.Contains("$.objects[0].components[0].type", refused.Message);
        Assert.Contains("unknown component type \"ondamage\"", refused.Message);
        Assert.Null(bare.Find("Wing"));

        var sink = new MemoryLogSink();
        var game = NewWorld(withGame: true, sink);
        game.Scenes.LoadScene("parts");
        var wing = game.Find("Wing")!.GetComponent<ondamage>()!;
        var tail = game.Find("Tail")!.GetComponent<ondamage>()!;
        Assert.Same(tail, Assert.Single(wing.neighbors));
        Assert.Same(wing, Assert.Single(tail.neighbors));
        // The event entry calls neighborseparate on Tail with Wing's component as the argument,
        // which takes Wing out of Tail's neighbors. An empty list therefore proves that target,
        // method and argument were all bound.
        wing.onseparate.Invoke(game);
        Assert.Empty(tail.neighbors);
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void Worlds_in_one_process_keep_their_own_component_types()
    {
        // Registering the game with one world must not teach the other, in either order of creation.
        var before = NewWorld(withGame: false);
        var game = NewWorld(withGame: true);
        var after = NewWorld(withGame: false);

        game.Scenes.LoadScene("parts");
        Assert.NotNull(game.Find("Wing"));
        foreach (var bare in new[] { before, after })
        {
            // The lookup reports an unknown name by returning null and a problem text, the same
            // wording the scene loader puts in its exception.
            Assert.Null(bare.ComponentTypes.Find("ondamage", out var problem));
            Assert.Equal("unknown component type \"ondamage\"", problem);
            Assert.Throws<SceneLoadException>(() => bare.Scenes.LoadScene("parts"));
            // The engine's own components are there without the game.
            Assert.Equal(typeof(Rigidbody), bare.ComponentTypes.Find("Rigidbody", out _));
        }
    }

    /// <summary>
    /// The last column is true for names that must be missing until the game is registered.
    /// </summary>
    public static TheoryData<Type, string, bool> Assets => new()
    {
        { typeof(Mesh), "island", true },
        { typeof(Texture), "runway", true },
        { typeof(Material), "runway", true },
        { typeof(Material), "hangar", true },
        { typeof(AudioClip), "engine", true },
        // The engine's own are there with or without the game.
        { typeof(Mesh), "box", false },
        { typeof(Texture), "particle", false },
        { typeof(Texture), "minimap", false },
        { typeof(Material), "default", false },
        { typeof(Material), "sky", false },
    };

    [Theory]
    [MemberData(nameof(Assets))]
    public void Scene_files_find_the_games_assets_only_in_a_world_the_game_is_registered_with(Type type, string name, bool gameOnly)
    {
        var bare = new World();
        EngineAssets.RegisterDefaults(bare.Assets);
        // With gameOnly true, as for "island", the lookup must give null; with false, as for
        // "box", it must find something.
        Assert.Equal(!gameOnly, bare.Assets.Get(type, name) is not null);
        var game = NewWorld(withGame: true);
        Assert.NotNull(game.Assets.Get(type, name));
    }

    [Fact]
    public void The_runway_material_wears_the_runway_texture_of_its_own_world()
    {
        var a = NewWorld(withGame: true);
        var b = NewWorld(withGame: true);
        // Sharing one instance inside a world means a change to the texture shows on the material;
        // separate instances keep that change out of world b.
        var tex = a.Assets.Get<Texture>("runway");
        Assert.Same(tex, a.Assets.Get<Material>("runway")!.mainTexture);
        Assert.NotSame(tex, b.Assets.Get<Material>("runway")!.mainTexture);
    }
}
