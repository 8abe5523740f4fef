using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Sandwing.Platform.Networking;

/// <summary>Shared LiteNetLib set-up: two channels, our own handshake inside the connect request.</summary>
internal static class Udp
{
    public const int MaxReasonBytes = 256;

    /// <summary>LiteNetLib's own console lines (a failed bind with its stack) say nothing our messages do not.</summary>
    private sealed class QuietLog : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }

    public static NetManager Make(INetEventListener listener)
    {
        NetDebug.Logger ??= new QuietLog();
        var m = new NetManager(listener)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            UnconnectedMessagesEnabled = true,
        };
        return m;
    }

    public static bool Start(NetManager m, IPAddress? bind, int port)
    {
        if (bind is null) return m.Start(port);
        m.IPv6Enabled = bind.AddressFamily == AddressFamily.InterNetworkV6;
        return bind.AddressFamily == AddressFamily.InterNetworkV6
            ? m.Start(IPAddress.Any, bind, port)
            : m.Start(bind, IPAddress.IPv6Loopback, port);
    }

    public static void Send(NetPeer peer, ReadOnlySpan<byte> data, NetChannel channel)
    {
        try { peer.Send(data, (byte)channel, channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced); }
        catch (TooBigPacketException) { /* an unreliable state too big for this path is dropped like a lost one */ }
    }

    public static NetChannel ChannelOf(byte channel, DeliveryMethod method) =>
        channel == 0 && method == DeliveryMethod.ReliableOrdered ? NetChannel.Reliable : NetChannel.Unreliable;

    public static string ReasonText(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: > 0 and <= MaxReasonBytes } d)
        {
            try { return PeerText.Clean(new UTF8Encoding(false, true).GetString(d.GetRemainingBytesSpan()), MaxReasonBytes); }
            catch (ArgumentException) { }
        }
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => "no host answers at that address",
            DisconnectReason.Timeout => "lost the connection (timed out)",
            DisconnectReason.RemoteConnectionClose => "the host closed the session",
            DisconnectReason.ConnectionRejected => "the host refused the connection",
            DisconnectReason.DisconnectPeerCalled => "disconnected",
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => "the host cannot be reached",
            _ => "disconnected (" + info.Reason + ")",
        };
    }

    public static byte[] Reason(string text)
    {
        var b = Encoding.UTF8.GetBytes(text);
        return b.Length <= MaxReasonBytes ? b : b[..MaxReasonBytes];
    }
}

/// <summary>
/// A host listening on UDP through LiteNetLib. Answers LAN discovery probes with <see cref="DiscoveryReply"/>,
/// on its own port and on the shared discovery port, so a host on any port can be found.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly NetManager _net;
    private readonly Dictionary<int, NetPeer> _peers = [];
    private IServerEvents? _events;
    private int _nextId = 1;
    private readonly NetManager? _discovery;

    /// <summary>
    /// Listens on <paramref name="port"/> (0: any free one), on every interface unless <paramref name="bind"/> names one.
    /// With <paramref name="lanDiscovery"/> it also answers probes sent to <paramref name="discoveryPort"/>, a port
    /// every host on a machine shares (0: only probes to its own port).
    /// </summary>
    public UdpServerTransport(int port, bool lanDiscovery = true, IPAddress? bind = null, int discoveryPort = NetworkConfig.DiscoveryPort)
    {
        _net = Udp.Make(this);
        _net.BroadcastReceiveEnabled = lanDiscovery;
        if (!Udp.Start(_net, bind, port)) throw new IOException($"cannot listen on UDP port {port}");
        if (lanDiscovery && discoveryPort > 0 && discoveryPort != Port) _discovery = OpenDiscovery(bind, discoveryPort);
    }

    public int Port => _net.LocalPort;
    public long BytesSent => _net.Statistics.BytesSent;
    /// <summary>Tells this host's answers apart from another's, whichever address or socket they came by.</summary>
    public uint HostId { get; } = (uint)System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
    /// <summary>Why the shared discovery port could not be opened (the host is then found only on its own port), or null.</summary>
    public string? DiscoveryProblem { get; private set; }

    /// <summary>Reply to a discovery probe, given the probe's nonce; null means do not answer.</summary>
    public Func<uint, byte[]?>? DiscoveryReply { get; set; }

    private readonly RateByAddress _probes = new(burst: 4, perSecond: 2, totalPerSecond: 50);

    // Shared with the other hosts on this machine (address reuse): a broadcast probe reaches every one of them.
    private NetManager? OpenDiscovery(IPAddress? bind, int discoveryPort)
    {
        var m = Udp.Make(new DiscoveryListener(this));
        m.ReuseAddress = true;
        m.BroadcastReceiveEnabled = true;
        if (Udp.Start(m, bind, discoveryPort)) return m;
        DiscoveryProblem = $"cannot listen for LAN discovery on UDP port {discoveryPort}";
        return null;
    }

    /// <summary>The shared discovery port hears only probes.</summary>
    private sealed class DiscoveryListener(UdpServerTransport host) : INetEventListener
    {
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
        {
            var reply = host.Answer(reader.GetRemainingBytesSpan(), remote.Address);
            if (reply is not null) host._discovery?.SendUnconnectedMessage(reply, remote);
        }

        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
        void INetEventListener.OnPeerConnected(NetPeer peer) { }
        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) { }
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }

    public void Poll(IServerEvents events)
    {
        _events = events;
        try { _net.PollEvents(); }
        finally { _events = null; }
        _discovery?.PollEvents();
    }

    /// <summary>The reply to a datagram, or null when it is not a probe we answer.</summary>
    private byte[]? Answer(ReadOnlySpan<byte> probe, IPAddress from)
    {
        if (!LanDiscovery.IsProbe(probe, out uint nonce) || !_probes.Admit(from, Environment.TickCount64)) return null;
        var reply = DiscoveryReply?.Invoke(nonce);
        // Never more back than came in, so the host is no use for amplifying a flood.
        return reply is not null && reply.Length <= probe.Length ? reply : null;
    }

    public void Send(int connection, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (_peers.TryGetValue(connection, out var p)) Udp.Send(p, data, channel);
    }

    public void Flush() => _net.TriggerUpdate();

    public void Disconnect(int connection, string reason)
    {
        if (_peers.Remove(connection, out var p)) _net.DisconnectPeer(p, Udp.Reason(reason));
    }

    public void Dispose()
    {
        foreach (var p in _peers.Values) _net.DisconnectPeer(p, Udp.Reason("the host closed the session"));
        _peers.Clear();
        _net.Stop(true);
        _discovery?.Stop(true);
    }

    // Our own connection ids (LiteNetLib reuses its peer ids); 0 stays free for the host's own player.
    private static int IdOf(NetPeer peer) => peer.Tag is int id ? id : -1;

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_events is null) { request.Reject(); return; }
        string? refusal;
        try { refusal = _events.OnConnectRequest(request.Data.GetRemainingBytesSpan(), request.RemoteEndPoint.ToString()); }
        catch (Exception) { refusal = "bad handshake"; }
        if (refusal is null) request.Accept();
        else request.Reject(Udp.Reason(refusal));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id = _nextId++;
        peer.Tag = id;
        _peers[id] = peer;
        _events?.OnConnected(id, peer.ToString());
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        int id = IdOf(peer);
        if (id < 0 || !_peers.Remove(id)) return;     // unknown, or one we disconnected ourselves
        _events?.OnDisconnected(id, info.Reason == DisconnectReason.RemoteConnectionClose ? "the player left" : Udp.ReasonText(info));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        int id = IdOf(peer);
        if (id >= 0 && _peers.ContainsKey(id))
            _events?.OnData(id, reader.GetRemainingBytesSpan(), Udp.ChannelOf(channel, method));
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var reply = Answer(reader.GetRemainingBytesSpan(), remote.Address);
        if (reply is not null) _net.SendUnconnectedMessage(reply, remote);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}

/// <summary>A client joining a host over UDP through LiteNetLib.</summary>
public sealed class UdpClientTransport : IClientTransport, INetEventListener
{
    private readonly NetManager _net;
    private readonly IPEndPoint _host;
    private NetPeer? _peer;
    private IClientEvents? _events;
    private string? _lateReason;

    public UdpClientTransport(IPEndPoint host, IPAddress? bind = null)
    {
        _host = host;
        _net = Udp.Make(this);
        if (!Udp.Start(_net, bind, 0)) throw new IOException("cannot open a UDP socket");
    }

    public long BytesReceived => _net.Statistics.BytesReceived;
    public long PacketsReceived => _net.Statistics.PacketsReceived;

    public void Connect(ReadOnlySpan<byte> hello) => _peer = _net.Connect(_host, hello);

    public void Poll(IClientEvents events)
    {
        _events = events;
        try
        {
            _net.PollEvents();
            if (_lateReason is not null) { var r = _lateReason; _lateReason = null; events.OnDisconnected(r); }
        }
        finally { _events = null; }
    }

    public void Send(ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (_peer is { ConnectionState: ConnectionState.Connected } p) Udp.Send(p, data, channel);
    }

    public void Flush() => _net.TriggerUpdate();

    public void Disconnect()
    {
        if (_peer is not null) _net.DisconnectPeer(_peer);
        _peer = null;
    }

    public void Dispose()
    {
        Disconnect();
        _net.Stop(true);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => _events?.OnConnected();

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (info.Reason == DisconnectReason.DisconnectPeerCalled) return;   // we left ourselves
        var text = Udp.ReasonText(info);
        if (_events is not null) _events.OnDisconnected(text);
        else _lateReason = text;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) =>
        _events?.OnData(reader.GetRemainingBytesSpan(), Udp.ChannelOf(channel, method));

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}

/// <summary>A host found on the local network; <paramref name="id"/> is the same whichever address it answered from.</summary>
public sealed record DiscoveredHost(IPEndPoint address, string scene, int players, int maxPlayers, string version, uint id = 0);

/// <summary>
/// Lists hosts on the local network: a probe goes out by broadcast (or to one address) and hosts answer.
/// The probe is padded to the size of the largest reply and carries a nonce the reply must echo.
/// A host that answers by several addresses (IPv4 and IPv6, its own port and the discovery port) is
/// listed once, by its IPv4 address when it has one; the list keeps the order hosts were first heard in.
/// </summary>
public sealed class LanDiscovery : IDisposable, INetEventListener
{
    private static ReadOnlySpan<byte> Magic => "SWDQ"u8;
    private static ReadOnlySpan<byte> ReplyMagic => "SWDA"u8;
    /// <summary>Bytes of a probe; a reply is never longer.</summary>
    internal const int ProbeBytes = 128;
    private const int MaxField = 48;
    private readonly NetManager _net;
    private readonly List<DiscoveredHost> _hosts = [];
    private readonly List<double> _heard = [];
    private readonly uint _nonce = (uint)System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
    private readonly System.Diagnostics.Stopwatch _since = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Seconds on the clock that dates answers (tests set their own).</summary>
    public Func<double> clock;

    public LanDiscovery(IPAddress? bind = null)
    {
        _net = Udp.Make(this);
        _net.BroadcastReceiveEnabled = true;
        if (!Udp.Start(_net, bind, 0)) throw new IOException("cannot open a UDP socket");
        clock = () => _since.Elapsed.TotalSeconds;
    }

    public IReadOnlyList<DiscoveredHost> hosts => _hosts;

    /// <summary>Drops the hosts that have not answered for <paramref name="seconds"/>: they have gone.</summary>
    public void Forget(double seconds)
    {
        double now = clock();
        for (int i = _hosts.Count - 1; i >= 0; i--)
        {
            if (now - _heard[i] <= seconds) continue;
            _hosts.RemoveAt(i);
            _heard.RemoveAt(i);
        }
    }

    /// <summary>Asks every host on the local network that listens on <paramref name="port"/>.</summary>
    public void Probe(int port) => _net.SendBroadcast(MakeProbe(_nonce), port);

    /// <summary>Asks one address (tests, or a host known by name).</summary>
    public void Probe(IPEndPoint host) => _net.SendUnconnectedMessage(MakeProbe(_nonce), host);

    /// <summary>Sends any bytes as a probe would go (tests of what a host answers).</summary>
    internal void SendRaw(byte[] data, IPEndPoint host) => _net.SendUnconnectedMessage(data, host);

    /// <summary>Sizes of every datagram that came back, ours or not (tests).</summary>
    internal readonly List<int> received = [];

    public void Poll() => _net.PollEvents();

    public void Dispose() => _net.Stop(true);

    internal static byte[] MakeProbe(uint nonce)
    {
        var w = new NetWriter(ProbeBytes);
        w.Bytes(Magic);
        w.UShort(NetworkConfig.ProtocolVersion);
        w.UInt(nonce);
        w.Bytes(new byte[ProbeBytes - w.Length]);
        return w.Span.ToArray();
    }

    internal static bool IsProbe(ReadOnlySpan<byte> data, out uint nonce)
    {
        nonce = 0;
        if (data.Length != ProbeBytes || !data[..4].SequenceEqual(Magic)) return false;
        var r = new NetReader(data[4..]);
        if (r.UShort() != NetworkConfig.ProtocolVersion) return false;
        nonce = r.UInt();
        return data[10..].IndexOfAnyExcept((byte)0) < 0;
    }

    internal static byte[] MakeReply(uint nonce, uint hostId, int port, string scene, int players, int maxPlayers, string version)
    {
        var w = new NetWriter(ProbeBytes);
        w.Bytes(ReplyMagic);
        w.UInt(nonce);
        w.UInt(hostId);
        w.UShort((ushort)port);
        w.String(Fit(scene), MaxField);
        w.Byte((byte)Math.Clamp(players, 0, 255));
        w.Byte((byte)Math.Clamp(maxPlayers, 0, 255));
        w.String(Fit(version), MaxField);
        return w.Span.ToArray();
    }

    private static string Fit(string s)
    {
        while (System.Text.Encoding.UTF8.GetByteCount(s) > MaxField) s = s[..^(char.IsLowSurrogate(s[^1]) && s.Length > 1 ? 2 : 1)];
        return s;
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        received.Add(reader.AvailableBytes);
        try
        {
            var r = new NetReader(reader.GetRemainingBytesSpan());
            for (int i = 0; i < 4; i++) if (r.Byte() != ReplyMagic[i]) return;
            if (r.UInt() != _nonce) return;     // not an answer to us
            uint id = r.UInt();
            int port = r.UShort();
            string scene = PeerText.Clean(r.String(MaxField));
            int players = r.Byte(), max = r.Byte();
            string version = PeerText.Clean(r.String(MaxField));
            var address = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
            Heard(new DiscoveredHost(new IPEndPoint(address, port), scene, players, max, version, id));
        }
        catch (NetFormatException) { /* not ours */ }
    }

    private void Heard(DiscoveredHost host)
    {
        int i = _hosts.FindIndex(h => h.id == host.id);
        if (i < 0)
        {
            _hosts.Add(host);
            _heard.Add(clock());
            return;
        }
        // The same host again: it keeps its place; an IPv4 address is kept over an IPv6 one, which may
        // be a link-local address that only works on one interface.
        var known = _hosts[i].address;
        bool keepAddress = known.AddressFamily == AddressFamily.InterNetwork && host.address.AddressFamily != AddressFamily.InterNetwork;
        _hosts[i] = keepAddress ? host with { address = known } : host;
        _heard[i] = clock();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
