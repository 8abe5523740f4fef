namespace Sandwing.Platform.Networking;

/// <summary>Channel 0 is reliable and ordered (session, commands, RPCs); channel 1 is unreliable and sequenced (body states).</summary>
public enum NetChannel : byte { Reliable = 0, Unreliable = 1 }

/// <summary>What a host transport reports while it is polled.</summary>
public interface IServerEvents
{
    /// <summary>A peer asks to join with its hello; null accepts it, anything else refuses it with that text.</summary>
    string? OnConnectRequest(ReadOnlySpan<byte> hello, string address);
    void OnConnected(int connection, string address);
    void OnData(int connection, ReadOnlySpan<byte> data, NetChannel channel);
    void OnDisconnected(int connection, string reason);
}

/// <summary>What a client transport reports while it is polled.</summary>
public interface IClientEvents
{
    void OnConnected();
    void OnData(ReadOnlySpan<byte> data, NetChannel channel);
    /// <summary>Refused, timed out or closed by the host; the text says which.</summary>
    void OnDisconnected(string reason);
}

/// <summary>The listening side. Connection ids are positive and never reused while the transport lives.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>The port actually listened on (a real port when 0 was asked for).</summary>
    int Port { get; }
    void Poll(IServerEvents events);
    void Send(int connection, ReadOnlySpan<byte> data, NetChannel channel);
    void Disconnect(int connection, string reason);
    /// <summary>Hands what was sent this step to the network now rather than at the transport's next tick.</summary>
    void Flush();
    /// <summary>Bytes handed to the network so far, for measurements.</summary>
    long BytesSent { get; }
}

public interface IClientTransport : IDisposable
{
    void Connect(ReadOnlySpan<byte> hello);
    void Poll(IClientEvents events);
    void Send(ReadOnlySpan<byte> data, NetChannel channel);
    void Disconnect();
    void Flush();
    long BytesReceived { get; }
    long PacketsReceived { get; }
}

/// <summary>
/// A network inside one process for tests and benchmarks. Every message is copied as bytes and
/// delivered on the receiver's next poll, so the same encoding runs as over UDP.
/// </summary>
public sealed class InMemoryNetwork(int seed = 1)
{
    private readonly Dictionary<int, InMemoryServerTransport> _servers = [];
    private readonly Random _random = new(seed);
    private int _nextPort = 40000;

    /// <summary>Share of unreliable messages lost on the way, in both directions (0 to 1).</summary>
    public double unreliableLoss { get; set; }

    /// <summary>
    /// The network's own buffers: the shared pool gives arrays back to the collector when memory runs
    /// low, and a session in step would then allocate now and then.
    /// </summary>
    internal readonly System.Buffers.ArrayPool<byte> buffers = System.Buffers.ArrayPool<byte>.Create(1 << 20, 64);

    internal bool Lose(NetChannel channel) => channel == NetChannel.Unreliable && unreliableLoss > 0 && _random.NextDouble() < unreliableLoss;

    /// <summary>Polls of the receiver that every unreliable message waits before it is handed over (0: the next poll).</summary>
    public int unreliableDelay { get; set; }

    /// <summary>Up to this many polls more, drawn for each unreliable message from the seeded random numbers, so later ones may overtake.</summary>
    public int unreliableJitter { get; set; }

    internal int Delay(NetChannel channel) =>
        channel != NetChannel.Unreliable ? 0 : unreliableDelay + (unreliableJitter > 0 ? _random.Next(unreliableJitter + 1) : 0);

    public InMemoryServerTransport Listen(int port = 0)
    {
        if (port == 0) port = _nextPort++;
        if (_servers.ContainsKey(port)) throw new InvalidOperationException($"port {port} is in use");
        var s = new InMemoryServerTransport(this, port);
        _servers[port] = s;
        return s;
    }

    private int _nextClient = 1;

    /// <summary>A client of the host on <paramref name="port"/>; by default from an address of its own ("memory-N:N").</summary>
    public InMemoryClientTransport Client(int port, string? address = null)
    {
        int n = _nextClient++;
        return new(this, port, address ?? $"memory-{n}:{n}");
    }

    internal InMemoryServerTransport? Find(int port) => _servers.TryGetValue(port, out var s) && !s.Closed ? s : null;
    internal void Remove(InMemoryServerTransport s) => _servers.Remove(s.Port);
}

/// <summary>A copied message in a pooled buffer; the receiver returns the buffer after handling it.</summary>
internal readonly record struct Packet(byte[] Buffer, int Length, NetChannel Channel, System.Buffers.ArrayPool<byte> Pool)
{
    public static Packet Copy(InMemoryNetwork net, ReadOnlySpan<byte> data, NetChannel channel)
    {
        var b = net.buffers.Rent(Math.Max(1, data.Length));
        data.CopyTo(b);
        return new Packet(b, data.Length, channel, net.buffers);
    }

    public ReadOnlySpan<byte> Data => Buffer.AsSpan(0, Length);
    public void Release() => Pool.Return(Buffer);
}

public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _net;
    private readonly Dictionary<int, InMemoryClientTransport> _links = [];
    private readonly Queue<(InMemoryClientTransport client, byte[] hello)> _requests = new();
    private readonly Queue<(int conn, Packet p)> _inbox = new();
    private readonly List<(long due, int conn, Packet p)> _held = [];
    private readonly Queue<(int conn, string reason)> _gone = new();
    private int _nextConnection = 1;
    private long _polls;

    internal InMemoryServerTransport(InMemoryNetwork net, int port) { _net = net; Port = port; }

    public int Port { get; }
    public long BytesSent { get; private set; }
    internal bool Closed { get; private set; }

    internal void Request(InMemoryClientTransport c, byte[] hello) => _requests.Enqueue((c, hello));
    internal void Deliver(int conn, Packet p, int delay)
    {
        if (delay > 0) _held.Add((_polls + 1 + delay, conn, p));
        else _inbox.Enqueue((conn, p));
    }

    internal void ClientLeft(int conn)
    {
        if (_links.Remove(conn)) _gone.Enqueue((conn, "the player left"));
    }

    public void Poll(IServerEvents events)
    {
        while (_requests.Count > 0)
        {
            var (c, hello) = _requests.Dequeue();
            if (c.Closed) continue;
            string? refusal = events.OnConnectRequest(hello, c.Address);
            if (refusal is not null) { c.Refused(refusal); continue; }
            int id = _nextConnection++;
            _links[id] = c;
            c.Accepted(this, id);
            events.OnConnected(id, c.Address);
        }
        _polls++;
        // Held messages due now were sent before anything in the inbox.
        for (int i = 0; i < _held.Count; i++)
        {
            var (due, conn, p) = _held[i];
            if (due > _polls) continue;
            _held.RemoveAt(i--);
            try { if (_links.ContainsKey(conn)) events.OnData(conn, p.Data, p.Channel); }
            finally { p.Release(); }
        }
        int n = _inbox.Count;
        for (int i = 0; i < n; i++)
        {
            var (conn, p) = _inbox.Dequeue();
            try { if (_links.ContainsKey(conn)) events.OnData(conn, p.Data, p.Channel); }
            finally { p.Release(); }
        }
        while (_gone.Count > 0)
        {
            var (conn, reason) = _gone.Dequeue();
            events.OnDisconnected(conn, reason);
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (!_links.TryGetValue(connection, out var c)) return;
        BytesSent += data.Length;
        if (!_net.Lose(channel)) c.Deliver(Packet.Copy(_net, data, channel), _net.Delay(channel));
    }

    public void Disconnect(int connection, string reason)
    {
        if (!_links.Remove(connection, out var c)) return;
        c.Closed_ByHost(reason);
        _gone.Enqueue((connection, reason));
    }

    public void Flush() { }

    public void Dispose()
    {
        if (Closed) return;
        Closed = true;
        foreach (var c in _links.Values) c.Closed_ByHost("the host closed the session");
        _links.Clear();
        _net.Remove(this);
    }
}

public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _net;
    private readonly int _port;
    private readonly Queue<Packet> _inbox = new();
    private readonly List<(long due, Packet p)> _held = [];
    private long _polls;
    private InMemoryServerTransport? _server;
    private int _connection;
    private string? _endReason;
    private bool _connectedPending, _endPending;

    internal InMemoryClientTransport(InMemoryNetwork net, int port, string address) { _net = net; _port = port; Address = address; }

    /// <summary>Where the host sees this client come from.</summary>
    public string Address { get; }

    public long BytesReceived { get; private set; }
    public long PacketsReceived { get; private set; }
    internal bool Closed { get; private set; }

    public void Connect(ReadOnlySpan<byte> hello)
    {
        var s = _net.Find(_port);
        if (s is null) { _endReason = "no host answers at that address"; _endPending = true; return; }
        s.Request(this, hello.ToArray());
    }

    internal void Accepted(InMemoryServerTransport s, int id) { _server = s; _connection = id; _connectedPending = true; }
    internal void Refused(string reason) { _endReason = reason; _endPending = true; Closed = true; }
    internal void Deliver(Packet p, int delay)
    {
        if (Closed) { p.Release(); return; }
        if (delay > 0) _held.Add((_polls + 1 + delay, p));
        else _inbox.Enqueue(p);
    }

    internal void Closed_ByHost(string reason)
    {
        if (Closed) return;
        Closed = true;
        _server = null;
        _endReason = reason;
        _endPending = true;
    }

    public void Poll(IClientEvents events)
    {
        if (_connectedPending) { _connectedPending = false; events.OnConnected(); }
        _polls++;
        for (int i = 0; i < _held.Count && !Closed; i++)
        {
            var (due, p) = _held[i];
            if (due > _polls) continue;
            _held.RemoveAt(i--);
            BytesReceived += p.Length;
            PacketsReceived++;
            try { events.OnData(p.Data, p.Channel); }
            finally { p.Release(); }
        }
        int n = _inbox.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _inbox.Dequeue();
            BytesReceived += p.Length;
            PacketsReceived++;
            try { events.OnData(p.Data, p.Channel); }
            finally { p.Release(); }
        }
        if (_endPending)
        {
            _endPending = false;
            while (_inbox.Count > 0) _inbox.Dequeue().Release();
            foreach (var (_, p) in _held) p.Release();
            _held.Clear();
            events.OnDisconnected(_endReason ?? "disconnected");
        }
    }

    public void Send(ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (Closed || _server is null || _net.Lose(channel)) return;
        _server.Deliver(_connection, Packet.Copy(_net, data, channel), _net.Delay(channel));
    }

    public void Disconnect()
    {
        if (Closed) return;
        Closed = true;
        _server?.ClientLeft(_connection);
        _server = null;
    }

    public void Flush() { }

    public void Dispose() => Disconnect();
}
