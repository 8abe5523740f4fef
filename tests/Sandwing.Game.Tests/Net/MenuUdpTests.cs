/*
 * Plays the Multiplayer menu on two devices in one process, from hosting and discovery to joining
 * and being sent back. Device loads the main scene and opens the screen, HostFromMenu and Click
 * work it, and AssertBothOnTheIsland waits for the result. The worlds advance only when the test
 * frames them, so waiting goes through Run, which uses real time, while Click uses fixed frames.
 * The host is made first, so it has index 0 in the worlds and logs, and the client has index 1.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>
/// The menu's host and join over real UDP on 127.0.0.1, each device framed by the wall clock and the
/// client's screen worked by touches and typed keys, the way the window hands them over.
/// </summary>
public class MenuUdpTests : IDisposable
{
    private readonly NetFixture _f = new() { makeRig = () => new GameWorld() };
    /// <summary>
    /// Host and client share this port for discovery, so the client's probe goes to the port on
    /// which this test's host listens.
    /// </summary>
    private readonly int _shared = FreePort();

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _f.Dispose();
    }

    private MultiplayerMenu Device()
    {
        var w = _f.NewWorld(w =>
        {
            w.Scenes.Registry = new SceneRegistry(ContentFolder.Find());
            w.Scenes.LoadScene("main");
        });
        var menu = Screen(w);
        menu.toggle();
        Assert.True(Run(() => menu.gameObject.activeInHierarchy, 5));
        return menu;
    }

    /// <summary>The Multiplayer screen, made to reach hosts on this machine only.</summary>
    private MultiplayerMenu Screen(World w)
    {
        var menu = w.Find("Menu/MultiplayerScreen")!.GetComponent<MultiplayerMenu>()!;
        menu.listen = p => new UdpServerTransport(p, discoveryPort: _shared);
        menu.discover = () => new LanDiscovery(IPAddress.Loopback);
        menu.probe = d => d.Probe(new IPEndPoint(IPAddress.Loopback, _shared));
        menu.probeSeconds = 0.5f;
        return menu;
    }

    private static int FreePort()
    {
        // Binding to port 0 lets the system choose a free port; the socket closes on return, so
        // the caller can bind the number itself.
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>Frames every device by the time that really passed, until <paramref name="done"/> or the bound.</summary>
    private bool Run(Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        // done is tested before each frame and once more at the end, so a condition met by the
        // last frame still counts.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Frame(ref last, clock);
            Thread.Sleep(2);
        }
        return done();
    }

    private void Frame(ref double last, System.Diagnostics.Stopwatch clock)
    {
        double now = clock.Elapsed.TotalSeconds;
        // A long pause counts as a single 0.1 s frame, and the rest is dropped because last jumps
        // to now: a scene load of 2 s moves the game by 0.1 s.
        float dt = (float)Math.Clamp(now - last, 0.001, 0.1);
        last = now;
        foreach (var w in _f.worlds) w.Frame(dt);
    }

    private void FrameAll()
    {
        foreach (var w in _f.worlds) w.Frame(0.02f);
    }

    private static Vector2 Centre(World w, string path)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        w.Find(path)!.GetComponent<RectTransform>()!.GetWorldCorners(c);
        var m = (c[0] + c[2]) / 2;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>A click on a control: the press in one frame, the release in the next, with <paramref name="typed"/> read in that slow second frame.</summary>
    private void Click(World w, string path, string typed = "")
    {
        var at = Centre(w, path);
        w.Input.SetTouches([new Touch { phase = TouchPhase.Began, position = at }]);
        FrameAll();
        w.Input.SetTouches([new Touch { phase = TouchPhase.Ended, position = at }]);
        // Queued together with the release, so the field must take the focus in this frame before
        // the text is handed out; otherwise the text would go to the field focused earlier.
        w.Ui.QueueText(typed);
        FrameAll();
        // Clears the touch, or the next frame would read the same release again.
        w.Input.SetTouches([]);
    }

    /// <summary>
    /// Null as long as the world has no network manager, which is why the waits use a
    /// null-conditional access.
    /// </summary>
    private static NetworkManager? Net(World w) => w.GetService<NetworkManager>();

    private string Tail(int i) => string.Join(" / ", _f.logs[i].Entries.TakeLast(6).Select(e => e.Message));

    private static string Notice(World w) => w.Find("Menu/Notice")!.GetComponent<Text>()!.text;

    private int HostFromMenu(MultiplayerMenu host)
    {
        int port = FreePort();
        host.port!.text = port.ToString(CultureInfo.InvariantCulture);
        host.hostgame();
        // The local player appears once the host's own avatar is spawned, which marks the host as
        // ready to be joined.
        Assert.True(Run(() => Net(host.World)?.localPlayer != null, 60), "the host never got onto the island: " + Tail(0));
        return port;
    }

    private void AssertBothOnTheIsland(MultiplayerMenu client)
    {
        // A session that is over ends the wait at once, so a refused join fails with its notice
        // instead of after 60 s.
        Assert.True(Run(() => Net(client.World)?.localPlayer != null || client.session is { over: true }, 60), "the join never finished: " + Tail(1));
        if (client.session!.over) Assert.Fail(client.World.Application.notice + " / " + Tail(1));
        // Both devices must show both avatars, and the other player's may arrive some frames after
        // the device's own.
        Assert.True(Run(() => _f.worlds.All(w => w.FindGameObjectsWithTag("Player").Length == 2), 20));
        foreach (var w in _f.worlds)
        {
            Assert.Equal("island", w.Scenes.activeSceneName);
            Assert.Equal("2 PLAYERS", w.Find("GameCanvas/Players")!.GetComponent<Text>()!.text);
        }
    }

    [Fact]
    public void A_host_on_any_port_is_listed_once_and_a_click_on_it_and_on_join_puts_both_on_the_island()
    {
        var host = Device();
        var client = Device();
        int port = HostFromMenu(host);
        var line = client.hosts[0]!;
        Assert.True(Run(() => line.text.Length > 0, 20), "the host was never listed");
        Assert.Equal($"127.0.0.1:{port}  island  1/4", line.text);
        Assert.All(client.hosts.Skip(1), l => Assert.Equal("", l!.text));
        Click(client.World, "Menu/MultiplayerScreen/Host0");
        // The click copies only the address part of the line, not the scene or the player count.
        Assert.Equal($"127.0.0.1:{port}", client.address!.text);
        Click(client.World, "Menu/MultiplayerScreen/Join");
        AssertBothOnTheIsland(client);
    }

    [Fact]
    public void An_address_typed_right_after_the_click_on_its_field_joins_and_leaves_the_key_alone()
    {
        var host = Device();
        var client = Device();
        int port = HostFromMenu(host);
        // The key field has the keyboard when the player clicks the address and starts typing.
        Click(client.World, "Menu/MultiplayerScreen/Key");
        Assert.Same(client.key, client.World.Ui.focused);
        Click(client.World, "Menu/MultiplayerScreen/Address", "localhost:" + port);
        // Comparing both fields catches text that lands in the key instead of the address.
        Assert.Equal(("sandwing", "localhost:" + port), (client.key!.text, client.address!.text));
        Click(client.World, "Menu/MultiplayerScreen/Join");
        AssertBothOnTheIsland(client);
    }

    [Fact]
    public void A_refused_join_and_a_host_that_goes_bring_the_client_back_to_the_menu_saying_why_over_udp()
    {
        var host = Device();
        var client = Device();
        int port = HostFromMenu(host);
        client.key!.text = "not the key";
        client.address!.text = "127.0.0.1:" + port;
        client.joingame();
        // Both conditions are needed: the session has ended, and main is loaded again, so that the
        // menu with its notice exists.
        Assert.True(Run(() => client.session!.over && client.World.Scenes.activeSceneName == "main", 30), Tail(1));
        // One more frame lets the reloaded menu show the notice.
        FrameAll();
        Assert.Equal("Could not join: wrong connection key", Notice(client.World));

        // Loading main again brought a new menu object without the loopback settings, so it is
        // looked up and set up afresh before the second join.
        client = Screen(client.World);
        client.toggle();
        client.key!.text = NetworkConfig.DefaultConnectionKey;
        client.address!.text = "127.0.0.1:" + port;
        client.joingame();
        AssertBothOnTheIsland(client);
        // The reason given here travels to the client and ends up in its notice.
        Net(host.World)!.Stop("the host closed the game");
        Assert.True(Run(() => client.World.Scenes.activeSceneName == "main", 30), Tail(1));
        FrameAll();
        Assert.Equal("The network game ended: the host closed the game", Notice(client.World));
    }
}
