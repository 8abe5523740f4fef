/*
 * Covers the network options from parsing to a live session. Argument arrays go through
 * LaunchOptions.Accept, which returns null to go on or an exit code after writing a message, and
 * NetworkCommandLine.Start then acts on the parsed options in a given world. The last test hosts
 * and joins over loopback UDP with two headless worlds in one process, both built by the same
 * scene helper and stepped by hand.
 */
using System.Net;
using System.Net.Sockets;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Desktop.Tests;

public class NetworkCommandLineTests
{
    /// <summary>
    /// Parses options that the test expects to be accepted; if they are refused, the assertion
    /// fails with the text Accept wrote.
    /// </summary>
    private static LaunchOptions Options(params string[] args)
    {
        var o = new LaunchOptions();
        var err = new StringWriter();
        Assert.True(o.Accept(args, err) is null, err.ToString());
        return o;
    }

    /// <summary>
    /// The IPv6 case ::1:7777 is refused because the colons leave the port unclear; the bracketed
    /// form [::1]:9000 is accepted in the next test. Cases are split on single spaces, so no
    /// argument here can contain one.
    /// </summary>
    [Theory]
    [InlineData("--host --join 1.2.3.4:5", "--host and --join cannot be used together")]
    [InlineData("--port 7777", "--port goes with --host; --join takes HOST:PORT")]
    [InlineData("--host --port 70000", "--port 70000 is not a port number (1 to 65535)")]
    [InlineData("--port 7000 --join 127.0.0.1:7777", "--port goes with --host; --join takes HOST:PORT")]
    [InlineData("--dedicated", "--dedicated goes with --host")]
    [InlineData("--join 127.0.0.1", "--join wants HOST:PORT, for example 192.168.1.20:7777")]
    [InlineData("--join 127.0.0.1:port", "\"port\" is not a port number (1 to 65535)")]
    [InlineData("--join ::1:7777", "--join wants HOST:PORT, for example 192.168.1.20:7777")]
    public void Bad_options_are_refused_with_a_message(string args, string message)
    {
        var err = new StringWriter();
        Assert.Equal(Program.ExitBadOptions, new LaunchOptions().Accept(args.Split(' '), err));
        Assert.Equal(["sandwing: " + message, "Try 'sandwing --help'."], err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("127.0.0.1:7777", "127.0.0.1", 7777)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData(" 10.0.0.5:1 ", "10.0.0.5", 1)]
    public void Join_addresses_parse(string text, string address, int port)
    {
        // A null result means no error message, and the endpoint comes back through the out
        // parameter.
        Assert.Null(LaunchOptions.ParseEndpoint(text, out var ep));
        Assert.Equal(new IPEndPoint(IPAddress.Parse(address), port), ep);
        Assert.Equal(new IPEndPoint(IPAddress.Parse(address), port), Options("--join", text).JoinEndpoint);
    }

    [Fact]
    public void No_network_options_start_nothing()
    {
        using var rig = new HeadlessWorld();
        var w = rig.World;
        // Start returns null after a successful start too, so the missing NetworkManager service
        // is what shows that nothing began.
        Assert.Null(NetworkCommandLine.Start(Options("--headless"), w));
        Assert.Null(w.GetService<NetworkManager>());
    }

    private static World Scene(HeadlessWorld rig)
    {
        var w = rig.World;
        new GameObject(w, "Network").AddComponent<NetworkSetup>().playerPrefab = "netplayer";
        // The prefab is found by name, so this must match playerPrefab above. It carries the
        // Player tag but sits under Templates, and the avatar counts expected below leave no room
        // for it.
        var p = new GameObject(w, "netplayer", w.Templates.transform) { tag = "Player" };
        p.AddComponent<NetworkIdentity>();
        GameObject.Create(w, "Crate1", new System.Numerics.Vector3(0, 0, 8)).AddComponent<NetworkIdentity>();
        return w;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port; the probe is disposed on return,
    /// which frees the number for the host to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// An ordinary host has an avatar of its own, so the client sees two; a dedicated host has
    /// none, so it sees one.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Host_and_join_from_the_options_meet_over_udp(bool dedicated, int avatars)
    {
        int port = FreePort();
        using HeadlessWorld hostRig = new(), clientRig = new();
        var host = Scene(hostRig);
        var client = Scene(clientRig);
        var hosting = dedicated ? Options("--host", "--port", $"{port}", "--dedicated") : Options("--host", "--port", $"{port}");
        Assert.Null(NetworkCommandLine.Start(hosting, host, "nettest"));
        Assert.Null(NetworkCommandLine.Start(Options("--join", $"127.0.0.1:{port}"), client, "nettest"));
        var net = client.GetService<NetworkManager>()!;
        // Neither world advances by itself, so each poll steps both, host first. The wait ends at
        // the expected count or more, and the exact check after it catches an extra avatar.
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
