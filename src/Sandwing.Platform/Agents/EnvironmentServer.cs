using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sandwing.Platform;

/// <summary>
/// Serves a <see cref="BatchedEnvironment"/> to an outside trainer over TCP, one client at a time,
/// in the shape of a vector environment (reset, then step with a batch of actions). Every number is
/// little-endian; floats are 32-bit IEEE.
/// <code>
/// on connect, server: "SWENV001", int32 worlds, int32 observation size, int32 continuous actions,
///                     int32 discrete branches, int32 choices of each branch
/// client: u8 1 RESET, int32 seed (-1 keeps the worlds' random numbers going)
///   server: u8 0, float32[worlds × observation size] observations
/// client: u8 2 STEP, float32[worlds × continuous] actions, int32[worlds × branches] choices
///   server: u8 0, float32[worlds × observation size] observations, float32[worlds] rewards,
///           u8[worlds] terminated, u8[worlds] truncated, u8[worlds] reached the goal,
///           float32[worlds × observation size] the last observations of each episode that ended
/// client: u8 3 CLOSE   server: u8 0, then closes
/// any request the server refuses: u8 1, int32 byte count, UTF-8 message (an unknown request also closes)
/// </code>
/// A world whose episode ended starts the next one at once: its observations are the new episode's,
/// the ended one's last are in the final block.
/// </summary>
public sealed class EnvironmentServer : IDisposable
{
    public static ReadOnlySpan<byte> Magic => "SWENV001"u8;
    public const byte Reset = 1, Step = 2, Close = 3;

    private readonly BatchedEnvironment _env;
    private readonly TcpListener _listener;
    private readonly Thread _thread;
    private readonly Action<string>? _log;
    private volatile bool _stopping;
    private TcpClient? _client;

    /// <summary>Listens on <paramref name="address"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public EnvironmentServer(BatchedEnvironment env, IPAddress address, int port, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        _env = env;
        _log = log;
        _listener = new TcpListener(address, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Serve) { IsBackground = true, Name = "environment server" };
        _thread.Start();
    }

    public int Port { get; }

    private void Serve()
    {
        while (!_stopping)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            _client = client;
            try
            {
                client.NoDelay = true;
                _log?.Invoke($"trainer connected from {client.Client.RemoteEndPoint}");
                Talk(client.GetStream());
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                _log?.Invoke($"trainer left: {e.Message}");
            }
            finally
            {
                client.Dispose();
                _client = null;
            }
        }
    }

    private void Talk(NetworkStream s)
    {
        var env = _env;
        int n = env.Count, o = env.ObservationSize, c = env.ContinuousActionCount, b = env.DiscreteBranches.Length;
        var hello = new byte[8 + 16 + 4 * b];
        Magic.CopyTo(hello);
        BinaryPrimitives.WriteInt32LittleEndian(hello.AsSpan(8), n);
        BinaryPrimitives.WriteInt32LittleEndian(hello.AsSpan(12), o);
        BinaryPrimitives.WriteInt32LittleEndian(hello.AsSpan(16), c);
        BinaryPrimitives.WriteInt32LittleEndian(hello.AsSpan(20), b);
        for (int k = 0; k < b; k++) BinaryPrimitives.WriteInt32LittleEndian(hello.AsSpan(24 + 4 * k), env.DiscreteBranches[k]);
        s.Write(hello);
        var actions = new byte[4 * n * (c + b)];
        var reply = new byte[1 + 4 * n * o * 2 + 4 * n + 3 * n];
        var head = new byte[4];
        bool reset = false;
        while (!_stopping)
        {
            int op = s.ReadByte();
            if (op < 0) return;
            switch (op)
            {
                case Reset:
                    s.ReadExactly(head);
                    int seed = BinaryPrimitives.ReadInt32LittleEndian(head);
                    env.Reset(seed < 0 ? null : seed);
                    reset = true;
                    reply[0] = 0;
                    int at = 1;
                    WriteFloats(reply, ref at, env.Observations);
                    s.Write(reply, 0, at);
                    break;
                case Step:
                    s.ReadExactly(actions);
                    if (!reset)
                    {
                        Refuse(s, "reset the environment before stepping it");
                        break;
                    }
                    for (int i = 0; i < n * c; i++) env.ContinuousActions[i] = BinaryPrimitives.ReadSingleLittleEndian(actions.AsSpan(4 * i));
                    string? bad = null;
                    for (int i = 0; i < n * b; i++)
                    {
                        int v = BinaryPrimitives.ReadInt32LittleEndian(actions.AsSpan(4 * (n * c + i)));
                        int choices = env.DiscreteBranches[i % b];
                        if (v < 0 || v >= choices) bad ??= $"world {i / b} branch {i % b}: choice {v} is not in 0..{choices - 1}";
                        env.DiscreteActions[i] = v;
                    }
                    if (bad is not null)
                    {
                        Refuse(s, bad);
                        break;
                    }
                    env.Step();
                    reply[0] = 0;
                    at = 1;
                    WriteFloats(reply, ref at, env.Observations);
                    WriteFloats(reply, ref at, env.Rewards);
                    foreach (var f in env.Terminated) reply[at++] = f ? (byte)1 : (byte)0;
                    foreach (var f in env.Truncated) reply[at++] = f ? (byte)1 : (byte)0;
                    foreach (var f in env.Succeeded) reply[at++] = f ? (byte)1 : (byte)0;
                    WriteFloats(reply, ref at, env.FinalObservations);
                    s.Write(reply, 0, at);
                    break;
                case Close:
                    s.WriteByte(0);
                    return;
                default:
                    Refuse(s, $"unknown request {op}");
                    return;
            }
        }
    }

    private static void WriteFloats(byte[] into, ref int at, float[] values)
    {
        foreach (var v in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(into.AsSpan(at), v);
            at += 4;
        }
    }

    private static void Refuse(NetworkStream s, string message)
    {
        var text = Encoding.UTF8.GetBytes(message);
        var head = new byte[5];
        head[0] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(1), text.Length);
        s.Write(head);
        s.Write(text);
    }

    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        _client?.Dispose();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
