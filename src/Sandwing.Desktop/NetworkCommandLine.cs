using System.Net;
using System.Net.Sockets;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Desktop;

/// <summary>
/// Starts a network session from the command line: <c>--host [--port P]</c> or <c>--join HOST:PORT</c>.
/// Call it once the scene has loaded, so both sides agree on the scene's networked objects.
/// A networked run must pace its frames in real time, headless or not: the peers share a wall clock.
/// </summary>
public static class NetworkCommandLine
{
    /// <summary>
    /// Starts hosting (<paramref name="dedicated"/>: without a player of its own) or joining; returns a
    /// message for the user, or null when the session is starting (or none was asked for).
    /// </summary>
    public static string? Start(bool host, int? port, string? join, World world, bool dedicated = false, string? scene = null)
    {
        if (host && join is not null) return "--host and --join cannot be used together";
        if (!host && join is null) return port is null ? null : "--port needs --host";
        if (port is < 1 or > 65535) return $"--port {port} is not a port number (1 to 65535)";
        var net = world.Network;
        if (scene is not null) net.config.sceneName = scene;
        if (host)
        {
            UdpServerTransport server;
            try { server = new UdpServerTransport(port ?? NetworkConfig.DefaultPort); }
            catch (Exception e) when (e is IOException or SocketException) { return $"cannot host on port {port ?? NetworkConfig.DefaultPort}: {e.Message}"; }
            var err = net.StartHost(server, dedicated);
            if (err is not null) server.Dispose();
            return err;
        }
        if (port is not null) return "--port is for --host; --join takes HOST:PORT";
        var parseError = ParseEndpoint(join!, out var endpoint);
        if (parseError is not null) return parseError;
        UdpClientTransport client;
        try { client = new UdpClientTransport(endpoint!); }
        catch (Exception e) when (e is IOException or SocketException) { return $"cannot open the network: {e.Message}"; }
        var error = net.StartClient(client);
        if (error is not null) client.Dispose();
        return error;
    }

    /// <summary>HOST:PORT, [IPv6]:PORT or a host name; names are looked up, IPv4 first.</summary>
    public static string? ParseEndpoint(string text, out IPEndPoint? endpoint)
    {
        endpoint = null;
        const string usage = "--join wants HOST:PORT, for example 192.168.1.20:7777";
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return usage;
        string hostPart = text[..colon];
        if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
            return $"\"{text[(colon + 1)..]}\" is not a port number (1 to 65535)";
        if (hostPart.StartsWith('[') && hostPart.EndsWith(']')) hostPart = hostPart[1..^1];
        else if (hostPart.Contains(':')) return usage;   // a bare IPv6 address needs brackets
        if (IPAddress.TryParse(hostPart, out var address)) { endpoint = new IPEndPoint(address, port); return null; }
        try
        {
            var found = Dns.GetHostAddresses(hostPart);
            var pick = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
            if (pick is null) return $"cannot find the host \"{hostPart}\"";
            endpoint = new IPEndPoint(pick, port);
            return null;
        }
        catch (Exception e) when (e is SocketException or ArgumentException) { return $"cannot find the host \"{hostPart}\": {e.Message}"; }
    }
}
