using System.Net.Sockets;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Desktop;

/// <summary>
/// Starts the network session the checked options ask for: <c>--host [--port P]</c> or <c>--join HOST:PORT</c>.
/// Call it once the scene has loaded, so both sides agree on the scene's networked objects.
/// A networked run must pace its frames in real time, headless or not: the peers share a wall clock.
/// </summary>
public static class NetworkCommandLine
{
    /// <summary>
    /// Starts hosting (with <c>--dedicated</c>: without a player of its own) or joining; returns a message
    /// for the user, or null when the session is starting (or none was asked for).
    /// </summary>
    public static string? Start(LaunchOptions o, World world, string? scene = null)
    {
        if (!o.Networked) return null;
        var net = world.Network;
        if (scene is not null) net.config.sceneName = scene;
        if (o.Host)
        {
            int port = o.Port ?? NetworkConfig.DefaultPort;
            UdpServerTransport server;
            try { server = new UdpServerTransport(port); }
            catch (Exception e) when (e is IOException or SocketException) { return $"cannot host on port {port}: {e.Message}"; }
            var err = net.StartHost(server, o.Dedicated);
            if (err is not null) server.Dispose();
            return err;
        }
        UdpClientTransport client;
        try { client = new UdpClientTransport(o.JoinEndpoint!); }
        catch (Exception e) when (e is IOException or SocketException) { return $"cannot open the network: {e.Message}"; }
        var error = net.StartClient(client);
        if (error is not null) client.Dispose();
        return error;
    }
}
