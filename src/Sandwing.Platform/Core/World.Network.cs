using Sandwing.Platform.Networking;

namespace Sandwing.Platform;

public sealed partial class World
{
    private NetworkManager? _network;

    /// <summary>This world's network session; made on first use, then polled in each physics step and each frame.</summary>
    public NetworkManager Network => _network ??= NetworkManager.Attach(this);

    /// <summary>The session if anything ever asked for one; behaviours look here so they do not make one by asking.</summary>
    internal NetworkManager? NetworkIfMade => _network;
}
