using System.Reflection;

namespace Sandwing.Platform.Networking;

/// <summary>How a session runs. The connection key comes from the settings store, never from the code.</summary>
public sealed class NetworkConfig
{
    /// <summary>Bumped whenever the messages change; a client of another protocol is refused.</summary>
    public const ushort ProtocolVersion = 3;
    public const int DefaultPort = 7777;
    /// <summary>Every host also answers LAN discovery here, whatever its own port, so a probe to this port finds them all.</summary>
    public const int DiscoveryPort = 47777;
    /// <summary>Settings-store key of the connection key that host and clients must share.</summary>
    public const string ConnectionKeySetting = "net.connectionkey";
    public const string DefaultConnectionKey = "sandwing";

    /// <summary>Game build; host and clients must match.</summary>
    public string gameVersion = typeof(NetworkConfig).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
    /// <summary>
    /// The scene both sides have loaded, checked in the handshake together with a digest of its networked
    /// objects; when empty, the world's active scene.
    /// </summary>
    public string sceneName = "";
    /// <summary>Players including the host's own; 0 takes the scene's <see cref="NetworkSetup.maxPlayers"/>.</summary>
    public int maxPlayers;
    /// <summary>Finds a template by name; by default a child of the world's template holder, else the template files.</summary>
    public Func<World, string, GameObject?>? resolveTemplate;

    // Robustness limits per remote connection.
    public int maxMessageBytes = 8 * 1024;
    public float messagesPerSecond = 200f;
    public float messageBurst = 400f;
    public float bytesPerSecond = 256 * 1024f;
    public float badMessageDecayPerSecond = 2f;
    /// <summary>A peer whose bad-message score passes this is disconnected.</summary>
    public float badMessageLimit = 20f;
    /// <summary>Warnings logged per connection before they are only counted.</summary>
    public int warningsPerConnection = 20;

    // Limits on peers that are not players yet.
    /// <summary>
    /// Seconds a connection has to answer the welcome before it is dropped. A client answers from its
    /// first frame after loading, which on a busy machine can take several seconds.
    /// </summary>
    public float handshakeTimeout = 10f;
    /// <summary>Unfinished joins at once from one address, and from all.</summary>
    public int pendingPerAddress = 2, pendingTotal = 16;
    /// <summary>Refusals logged per address and in all per window; the rest are summed up when it closes.</summary>
    public int refusalLinesPerAddress = 3, refusalLinesPerWindow = 20;
    public float refusalWindowSeconds = 30f;
    public int refusalAddressesTracked = 4096;

    /// <summary>Farthest a body may be from the origin on any axis; a state beyond it is refused.</summary>
    public const float WorldLimit = 1_000_000f;

    public static bool InWorld(System.Numerics.Vector3 p) =>
        float.IsFinite(p.X + p.Y + p.Z) && MathF.Abs(p.X) <= WorldLimit && MathF.Abs(p.Y) <= WorldLimit && MathF.Abs(p.Z) <= WorldLimit;

    public static string ConnectionKey(World world) =>
        world.Settings.GetString(ConnectionKeySetting, DefaultConnectionKey);
}

/// <summary>
/// Scene data of a networked scene: the avatar template that the host spawns for each player and where.
/// </summary>
public sealed class NetworkSetup : Component
{
    /// <summary>Name of the avatar template.</summary>
    public string playerPrefab = "";
    /// <summary>Spawn places used in turn; with none, avatars line up along x from this object.</summary>
    public GameObject[] spawnPoints = [];
    public float spawnSpacing = 3f;
    public int maxPlayers = 8;
}

/// <summary>Per-connection limits: token buckets for messages and bytes, and a decaying score of bad messages.</summary>
internal sealed class PeerGuard(NetworkConfig config)
{
    private float _messages = config.messageBurst, _bytes = config.bytesPerSecond * 2f;
    public float badScore;
    public int warnings;
    public long dropped;

    public void Tick(float dt)
    {
        _messages = MathF.Min(config.messageBurst, _messages + config.messagesPerSecond * dt);
        _bytes = MathF.Min(config.bytesPerSecond * 2f, _bytes + config.bytesPerSecond * dt);
        badScore = MathF.Max(0f, badScore - config.badMessageDecayPerSecond * dt);
    }

    /// <summary>False when the message is over the rate; it then also counts as bad.</summary>
    public bool Admit(int bytes)
    {
        if (_messages < 1f || _bytes < bytes) { badScore += 0.25f; dropped++; return false; }
        _messages -= 1f;
        _bytes -= bytes;
        return true;
    }

    public bool Bad() { badScore += 1f; dropped++; return badScore > config.badMessageLimit; }
    public bool Abusive => badScore > config.badMessageLimit;
}

internal static class Msg
{
    // host → client
    public const byte Welcome = 1, Spawn = 2, Despawn = 3, Owner = 4, Ready = 5, Rpc = 6, Sync = 7;
    // client → host
    public const byte Command = 20, ClientSync = 21, Join = 22;
    /// <summary>A call's bytes before its arguments: kind, object id, behaviour index, call index.</summary>
    public const int CallHeader = 1 + 4 + 1 + 1;

    public static ReadOnlySpan<byte> HelloMagic => "SWNG"u8;
    public const int MaxName = 128;
    public const int DigestBytes = 16;
}
