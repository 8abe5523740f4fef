/*
 * Runs host and client sessions on the network test scene, first built in code and then loaded
 * from the shipped files. The code-built test checks movement and ownership in both worlds; the
 * file tests check that equal scenes connect and that changed ones are refused. NetFixture
 * supplies the worlds, the clock and the list of disconnect reasons, with the host as world 0 and
 * the client as world 1. Each test hosts before it joins.
 */
using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>The network test scene, built in code as its scene file describes it (with the plain test body for physics).</summary>
public class NetTestSceneTests
{
    /// <summary>A host and its clients over the in-memory network, each world with the game registered.</summary>
    private static NetFixture Session() => new() { makeRig = () => new GameWorld() };

    private static NetworkConfig Config() => new() { sceneName = "test", gameVersion = "1.0" };

    /// <summary>
    /// Every device runs this same builder, so host and client start from matching scenes. The
    /// player is made under Templates, where the setup finds it by the name given in playerPrefab.
    /// </summary>
    internal static void BuildNetTest(World w)
    {
        var net = new GameObject(w, "Network").AddComponent<NetworkSetup>();
        net.playerPrefab = "netplayer";
        net.transform.position = new Vector3(-4, 1, 0);
        // Players line up along x from the setup's position: the first starts at -4, the second at
        // -4 + 4 = 0.
        net.spawnSpacing = 4;
        var player = new GameObject(w, "netplayer", w.Templates.transform) { tag = "Player" };
        player.AddComponent<NetworkIdentity>();
        player.AddComponent<PlainBody>();
        player.AddComponent<NetworkRigidbody>();
        player.AddComponent<NetTestPlayer>();
        for (int i = 0; i < 3; i++)
        {
            // Gives Crate1 to Crate3 at x = -3, 0 and 3, all 8 ahead on z.
            var crate = GameObject.Create(w, "Crate" + (i + 1), new Vector3(-3 + 3 * i, 0.5f, 8));
            crate.AddComponent<NetworkIdentity>();
            crate.AddComponent<PlainBody>().drag = 1f;
            crate.AddComponent<NetworkRigidbody>();
            crate.AddComponent<NetTestCrate>();
        }
    }

    [Fact]
    public void Each_player_pushes_its_own_body_and_the_host_holds_the_crates()
    {
        using var f = Session();
        var host = f.Host(Config(), scene: BuildNetTest);
        var client = f.Join(Config(), scene: BuildNetTest);
        // Input is set per world, so each device steers only its own avatar: the client along x
        // from 0, the host along z from 0.
        f.worlds[1].Input.SetAxis("Horizontal", 1f);
        f.worlds[0].Input.SetAxis("Vertical", 1f);
        f.step.Step(100);

        var clientAvatar = client.localPlayer!.GetComponent<PlainBody>()!;
        var hostAvatar = host.localPlayer!.GetComponent<PlainBody>()!;
        Assert.True(clientAvatar.position.X > 5, $"the client's avatar did not move right: {clientAvatar.position}");
        Assert.True(hostAvatar.position.Z > 5, $"the host's avatar did not move forward: {hostAvatar.position}");
        for (int on = 0; on < 2; on++)
        {
            Assert.Equal(2, f.worlds[on].FindGameObjectsWithTag("Player").Length);
            // Compares each world's copy with the body on the owning device. The half-metre margin
            // leaves room for a copy that trails its owner.
            Assert.True(Vector3.Distance(f.AvatarOf(1, on).transform.position, clientAvatar.position) < 0.5f);
            Assert.True(Vector3.Distance(f.AvatarOf(0, on).transform.position, hostAvatar.position) < 0.5f);
            for (int i = 1; i <= 3; i++)
                Assert.Equal(on == 0, f.worlds[on].Find("Crate" + i)!.GetComponent<NetworkIdentity>()!.hasAuthority);
        }
        // The filter leaves out the host's own avatar, which is spawned and not part of the scene,
        // so just the three crates count.
        Assert.Equal(3, host.localConnection!.clientOwnedObjects.Count(o => o.isSceneObject));
    }

    /// <summary>The shipped scene and template files, as the game loads them.</summary>
    private static SceneRegistry ShippedFiles() => new(ContentFolder.Find());

    [Fact]
    public void The_shipped_scene_file_runs_a_session_with_its_player_template_found_by_name()
    {
        using var f = Session();
        var files = ShippedFiles();
        void Load(World w) { w.Scenes.Registry = files; w.Scenes.LoadScene("nettest"); }
        var config = new NetworkConfig { gameVersion = "1.0" };    // the scene name comes from the loaded scene
        var host = f.Host(config, scene: Load);
        var client = f.Join(new NetworkConfig { gameVersion = "1.0" }, scene: Load);
        f.worlds[1].Input.SetAxis("Horizontal", 1f);
        f.step.Step(50);
        Assert.Equal(2, f.worlds[1].FindGameObjectsWithTag("Player").Length);
        Assert.True(Vector3.Distance(f.AvatarOf(1, 0).transform.position, client.localPlayer!.transform.position) < 0.5f);
        // The second player starts at x = -4 + 4 = 0, so this asks for more than 1 m of travel to
        // the right.
        Assert.True(client.localPlayer!.transform.position.X > -4 + 4 + 1, $"{client.localPlayer!.transform.position}");
        Assert.Equal(3, host.localConnection!.clientOwnedObjects.Count(o => o.isSceneObject));
        Assert.Contains(f.logs[0].Entries, e => e.Message.Contains("hosting \"nettest\""));
    }

    [Fact]
    public void A_client_whose_files_differ_only_in_line_ends_joins()
    {
        using var f = Session();
        var shipped = ShippedFiles();
        var crlf = new SceneRegistry();
        // Only the client's text gets carriage returns; the host keeps the shipped text. The join
        // can succeed only if the comparison disregards line ends.
        foreach (var n in shipped.SceneNames) { shipped.TryGetScene(n, out var src); crlf.AddScene(n, src.Read().Replace("\n", "\r\n", StringComparison.Ordinal)); }
        foreach (var n in shipped.TemplateNames) { shipped.TryGetTemplate(n, out var src); crlf.AddTemplate(n, src.Read().Replace("\n", "\r\n", StringComparison.Ordinal)); }
        f.Host(new NetworkConfig { gameVersion = "1.0" }, scene: w => { w.Scenes.Registry = shipped; w.Scenes.LoadScene("nettest"); });
        var client = f.Join(new NetworkConfig { gameVersion = "1.0" }, scene: w => { w.Scenes.Registry = crlf; w.Scenes.LoadScene("nettest"); });
        Assert.True(client.isConnected, string.Join("; ", f.disconnects));
        Assert.NotNull(client.localPlayer);
    }

    /// <summary>
    /// The middle text must match the shipped file character for character, spaces included. The
    /// last row edits a template and not the scene, so the check has to reach the templates too.
    /// </summary>
    public static TheoryData<string, string, string> Edits => new()
    {
        // file, text in it, what a modder put instead
        { "nettest", "\"position\": [-3, 0.5, 8]", "\"position\": [-3, 0.5, 2]" },      // a moved crate
        { "nettest", "\"scale\": [40, 1, 40]", "\"scale\": [4, 1, 4]" },                // a shrunk ground
        { "netplayer", "\"maxSpeed\": 8", "\"maxSpeed\": 80" },                          // a faster player
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_client_whose_scene_or_template_files_differ_from_the_hosts_is_refused(string file, string was, string now)
    {
        using var f = Session();
        var shipped = ShippedFiles();
        var edited = new SceneRegistry();
        foreach (var n in shipped.SceneNames) { shipped.TryGetScene(n, out var src); edited.AddScene(n, Edit(n, src.Read())); }
        foreach (var n in shipped.TemplateNames) { shipped.TryGetTemplate(n, out var src); edited.AddTemplate(n, Edit(n, src.Read())); }
        string Edit(string name, string text)
        {
            if (name != file) return text;
            // Without this, a shipped file that no longer holds the text would pass through
            // Replace unchanged, and the refusal would fail to come for a misleading reason.
            Assert.Contains(was, text);
            return text.Replace(was, now, StringComparison.Ordinal);
        }
        f.Host(new NetworkConfig { gameVersion = "1.0" }, scene: w => { w.Scenes.Registry = shipped; w.Scenes.LoadScene("nettest"); });
        // The join is meant to fail, so the fixture is told not to settle it, and the next line
        // waits for the client to become inactive.
        var client = f.Join(new NetworkConfig { gameVersion = "1.0" }, scene: w => { w.Scenes.Registry = edited; w.Scenes.LoadScene("nettest"); }, settle: false);
        Assert.True(f.step.RunUntil(() => !client.isActive, 20));
        // The reason names the scene even when the edited file is the netplayer template.
        Assert.Equal(["scene \"nettest\" differs from the host's copy"], f.disconnects);
    }
}
