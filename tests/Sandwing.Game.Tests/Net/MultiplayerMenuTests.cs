/*
 * Plays the main menu's Multiplayer screen as a user would, with devices that are separate worlds
 * in one process sharing an in-memory network. Device opens the screen and swaps its network
 * hooks, Host and Join fill the fields and press the buttons, and the tests step the shared clock
 * until a scene, player or notice appears. A host must listen before a client connects, because
 * listening stores the port that connecting reads. Devices are told apart by creation order: the
 * first is world 0, the second world 1.
 */
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>Hosting and joining the island from the main menu's Multiplayer screen, over the in-memory transport.</summary>
public class MultiplayerMenuTests : IDisposable
{
    private readonly NetFixture _f = new() { makeRig = () => new GameWorld() };
    /// <summary>
    /// Set when a host listens and read when a connect hook runs, not when the hook is made, so a
    /// client device can be built before there is a host.
    /// </summary>
    private int _port;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _f.Dispose();
    }

    private static void LoadMenu(World w)
    {
        w.Scenes.Registry = new SceneRegistry(ContentFolder.Find());
        w.Scenes.LoadScene("main");
        // Loads from the menu finish within a few frames and wait for the file, as a headless run does.
        w.Scenes.objectsPerFrame = 100_000;
        w.Scenes.waitForParse = true;
    }

    /// <summary>A device at the main menu with the Multiplayer screen open and its network ends in memory.</summary>
    private MultiplayerMenu Device()
    {
        var w = _f.NewWorld(LoadMenu);
        var menu = w.Find("Menu/MultiplayerScreen")!.GetComponent<MultiplayerMenu>()!;
        menu.discover = () => null;
        // The requested port is ignored here and the address in the connect hook below, so the
        // typed values are checked by the screen but do not choose the destination.
        menu.listen = _ =>
        {
            var server = _f.net.Listen();
            _port = server.Port;
            return server;
        };
        menu.connect = _ => _f.net.Client(_port);
        menu.toggle();
        _f.step.Step(1);
        Assert.True(menu.gameObject.activeInHierarchy);
        return menu;
    }

    private static string Scene(World w) => w.Scenes.activeSceneName!;

    private static string Notice(World w) => w.Find("Menu/Notice")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Returns once the host has its own player on the island. The failure text reads log 0, so the
    /// hosting device has to be the first one made.
    /// </summary>
    private void Host(MultiplayerMenu m, string key = "harbour")
    {
        m.key!.text = key;
        m.hostgame();
        Assert.True(_f.step.RunUntil(() => m.World.GetService<NetworkManager>()?.localPlayer != null, 300), $"the host did not start on the island: {Scene(m.World)} loading {m.World.Scenes.isLoading} net {m.World.GetService<NetworkManager>()?.isActive} {string.Join(" / ", _f.logs[0].Entries.TakeLast(4).Select(e => e.Message))}");
        Assert.Equal("island", Scene(m.World));
    }

    /// <summary>
    /// Only presses the button and does not wait, so the caller can wait for either an accepted or
    /// a refused join.
    /// </summary>
    private void Join(MultiplayerMenu m, string key = "harbour")
    {
        m.key!.text = key;
        m.address!.text = "127.0.0.1";
        m.joingame();
    }

    [Fact]
    public void Host_and_join_from_the_menu_put_both_players_on_the_island_with_the_count_on_the_hud()
    {
        var host = Device();
        var client = Device();
        Host(host);
        Join(client);
        Assert.True(_f.step.RunUntil(() => client.World.GetService<NetworkManager>()?.localPlayer != null, 300), "the client did not join");
        // The client's own player can exist before the other world has its copy and the count is
        // drawn, hence a few more frames.
        _f.step.Step(5);
        foreach (var w in _f.worlds)
        {
            Assert.Equal("island", Scene(w));
            // The object named Avatar must be gone, leaving the two networked players as the
            // tagged ones.
            Assert.Null(w.Find("Avatar"));
            Assert.Equal(2, w.FindGameObjectsWithTag("Player").Length);
            Assert.Equal("2 PLAYERS", w.Find("GameCanvas/Players")!.GetComponent<Text>()!.text);
        }
        Assert.Equal("harbour", _f.worlds[1].Settings.GetString(NetworkConfig.ConnectionKeySetting, ""));
    }

    [Fact]
    public void A_refused_join_and_a_host_that_leaves_bring_the_client_back_to_the_menu_saying_why()
    {
        var host = Device();
        var client = Device();
        Host(host);

        Join(client, key: "wrong");
        Assert.True(_f.step.RunUntil(() => client.session!.over && Scene(_f.worlds[1]) == "main", 300));
        _f.step.Step(3);
        Assert.StartsWith("Could not join:", Notice(_f.worlds[1]), StringComparison.Ordinal);
        Assert.Contains("key", Notice(_f.worlds[1]), StringComparison.OrdinalIgnoreCase);

        // Returning to the menu loaded the scene again, so the screen is looked up afresh and its
        // connect hook set again before the second try.
        client = _f.worlds[1].Find("Menu/MultiplayerScreen")!.GetComponent<MultiplayerMenu>()!;
        client.connect = _ => _f.net.Client(_port);
        client.toggle();
        Join(client);
        Assert.True(_f.step.RunUntil(() => _f.worlds[1].GetService<NetworkManager>()?.localPlayer != null, 300));
        _f.worlds[0].GetService<NetworkManager>()!.Stop("the host closed the game");
        Assert.True(_f.step.RunUntil(() => Scene(_f.worlds[1]) == "main", 300));
        _f.step.Step(3);
        Assert.StartsWith("The network game ended:", Notice(_f.worlds[1]), StringComparison.Ordinal);
        Assert.False(_f.worlds[1].GetService<NetworkManager>()!.isActive);
    }

    [Theory]
    [InlineData("0", "127.0.0.1", "port")]
    [InlineData("70000", "127.0.0.1", "port")]
    [InlineData("7777", "7777", "address")]
    [InlineData("7777", "not an address", "address")]
    public void Bad_port_or_address_is_named_and_nothing_starts(string port, string address, string named)
    {
        var m = Device();
        m.port!.text = port;
        m.address!.text = address;
        // The expected word also picks the button: port cases press host, address cases press
        // join. A bare 7777 matters because .NET's address parser would accept it as 0.0.30.97.
        if (named == "port") m.hostgame(); else m.joingame();
        _f.step.Step(5);
        Assert.Contains(named, m.status!.text, StringComparison.Ordinal);
        Assert.Equal("main", Scene(m.World));
        Assert.Null(m.session);
        // The pattern also passes when no network manager was ever registered.
        Assert.False(m.World.GetService<NetworkManager>() is { isActive: true });
    }

    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20:7777")]
    [InlineData("192.168.1.20:9000", "192.168.1.20:9000")]
    [InlineData("localhost:7001", "127.0.0.1:7001")]
    [InlineData("[::1]:7001", "[::1]:7001")]
    [InlineData("7777", null)]
    [InlineData("host.example", null)]
    [InlineData("", null)]
    public void Addresses_read_with_the_default_port(string text, string? endpoint) =>
        Assert.Equal(endpoint, MultiplayerMenu.Endpoint(text)?.ToString());
}
