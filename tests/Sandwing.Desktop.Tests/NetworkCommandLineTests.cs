using System.Net;
using System.Net.Sockets;
using Sandwing.Desktop;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Desktop.Tests;

public class NetworkCommandLineTests
{
    [Theory]
    [InlineData(true, null, "1.2.3.4:5", "--host and --join cannot be used together")]
    [InlineData(false, 7777, null, "--port needs --host")]
    [InlineData(true, 70000, null, "--port 70000 is not a port number (1 to 65535)")]
    [InlineData(false, 7000, "127.0.0.1:7777", "--port is for --host; --join takes HOST:PORT")]
    [InlineData(false, null, "127.0.0.1", "--join wants HOST:PORT, for example 192.168.1.20:7777")]
    [InlineData(false, null, "127.0.0.1:port", "\"port\" is not a port number (1 to 65535)")]
    [InlineData(false, null, "::1:7777", "--join wants HOST:PORT, for example 192.168.1.20:7777")]
    public void Bad_options_are_refused_with_a_message(bool host, int? port, string? join, string message)
    {
        var w = new World();
        Assert.Equal(message, NetworkCommandLine.Start(host, port, join, w));
        Assert.False(w.GetService<NetworkManager>()?.isActive ?? false);
    }

    [Theory]
    [InlineData("127.0.0.1:7777", "127.0.0.1", 7777)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData(" 10.0.0.5:1 ", "10.0.0.5", 1)]
    public void Join_addresses_parse(string text, string address, int port)
    {
        Assert.Null(NetworkCommandLine.ParseEndpoint(text, out var ep));
        Assert.Equal(new IPEndPoint(IPAddress.Parse(address), port), ep);
    }

    [Fact]
    public void No_network_options_start_nothing()
    {
        var w = new World();
        Assert.Null(NetworkCommandLine.Start(false, null, null, w));
        Assert.Null(w.GetService<NetworkManager>());
    }

    private static World Scene(HeadlessWorld rig)
    {
        var w = rig.World;
        new GameObject(w, "Network").AddComponent<NetworkSetup>().playerPrefab = "netplayer";
        var p = new GameObject(w, "netplayer", w.Templates.transform) { tag = "Player" };
        p.AddComponent<NetworkIdentity>();
        GameObject.Create(w, "Crate1", new System.Numerics.Vector3(0, 0, 8)).AddComponent<NetworkIdentity>();
        return w;
    }

    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Host_and_join_from_the_options_meet_over_udp(bool dedicated, int avatars)
    {
        int port = FreePort();
        using HeadlessWorld hostRig = new(), clientRig = new();
        var host = Scene(hostRig);
        var client = Scene(clientRig);
        Assert.Null(NetworkCommandLine.Start(true, port, null, host, dedicated, "nettest"));
        Assert.Null(NetworkCommandLine.Start(false, null, $"127.0.0.1:{port}", client, scene: "nettest"));
        var net = client.GetService<NetworkManager>()!;
        LogWait.Until(() => client.FindGameObjectsWithTag("Player").Length >= avatars, TimeSpan.FromSeconds(5), () =>
        {
            host.Frame(0.02f);
            client.Frame(0.02f);
        }, maxPolls: 3000);
        try
        {
            Assert.Equal(avatars, client.FindGameObjectsWithTag("Player").Length);
            Assert.NotNull(net.localPlayer);
            Assert.Equal(dedicated, host.GetService<NetworkManager>()!.localPlayer is null);
        }
        finally
        {
            net.Stop();
            host.GetService<NetworkManager>()!.Stop();
        }
    }
}
