namespace Sandwing.Platform.Networking;

/// <summary>
/// Packs body-state entries into batches for one receiver, host and client alike: a kind byte, a count
/// byte, then the entries. A full batch goes out at once and the next one starts.
/// </summary>
internal sealed class StateBatchWriter
{
    /// <summary>Body states go unfragmented, so a batch stays below the smallest datagram LiteNetLib sends whole.</summary>
    public const int MaxBytes = 960;

    private readonly NetWriter _w = new(MaxBytes);
    private byte _kind;
    private int _count;
    private IServerTransport? _server;
    private int _connection;
    private IClientTransport? _client;

    /// <summary>Starts batches from the host to one of its clients.</summary>
    public void Begin(byte kind, IServerTransport server, int connection)
    {
        _server = server; _connection = connection; _client = null;
        Start(kind);
    }

    /// <summary>Starts batches from a client to its host.</summary>
    public void Begin(byte kind, IClientTransport client)
    {
        _client = client; _server = null;
        Start(kind);
    }

    private void Start(byte kind)
    {
        _kind = kind;
        _w.Reset(); _w.Byte(kind); _w.Byte(0);
        _count = 0;
    }

    public void Add(ReadOnlySpan<byte> entry)
    {
        if (_count == byte.MaxValue || _w.Length + entry.Length > MaxBytes) { Send(); Start(_kind); }
        _w.Bytes(entry);
        _count++;
    }

    /// <summary>Sends what is left; nothing when the last batch is empty.</summary>
    public void End()
    {
        if (_count > 0) Send();
        _server = null; _client = null;
    }

    private void Send()
    {
        _w.SetByte(1, (byte)_count);
        if (_server is not null) _server.Send(_connection, _w.Span, NetChannel.Unreliable);
        else _client!.Send(_w.Span, NetChannel.Unreliable);
    }
}
