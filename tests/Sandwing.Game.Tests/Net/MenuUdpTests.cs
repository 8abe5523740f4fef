using System.Net;
using System.Net.Sockets;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>The menu's host and join over real UDP on 127.0.0.1, each device stepped by the wall clock.</summary>
public class MenuUdpTests : IDisposable
{
    private readonly NetFixture _f = new() { makeRig = () => new GameWorld() };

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
        var menu = w.Find("Menu/MultiplayerScreen")!.GetComponent<MultiplayerMenu>()!;
        menu.toggle();
        Run(() => menu.gameObject.activeInHierarchy, 5);
        return menu;
    }

    private static int FreePort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>Frames every device by the time that really passed, until <paramref name="done"/> or the bound.</summary>
    private bool Run(Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0.001, 0.1);
            last = now;
            foreach (var w in _f.worlds) w.Frame(dt);
            Thread.Sleep(2);
        }
        return done();
    }

    private static NetworkManager? Net(World w) => w.GetService<NetworkManager>();

    private string Tail(int i) => string.Join(" / ", _f.logs[i].Entries.TakeLast(6).Select(e => e.Message));

    [Fact]
    public void A_player_hosts_from_the_menu_and_another_joins_from_the_menu_over_udp()
    {
        var host = Device();
        var client = Device();
        int port = FreePort();
        host.port!.text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        host.hostgame();
        Assert.True(Run(() => Net(host.World)?.localPlayer != null, 60), "the host never got onto the island: " + Tail(0));

        client.address!.text = "127.0.0.1:" + port;
        client.joingame();
        Assert.True(Run(() => Net(client.World)?.localPlayer != null || client.session!.over, 60), "the join never finished: " + Tail(1));
        Assert.False(client.session!.over, client.World.Application.notice + " / " + Tail(1));
        Assert.True(Run(() => _f.worlds.All(w => w.FindGameObjectsWithTag("Player").Length == 2), 20));
        foreach (var w in _f.worlds) Assert.Equal("2 PLAYERS", w.Find("GameCanvas/Players")!.GetComponent<Text>()!.text);
    }
}
