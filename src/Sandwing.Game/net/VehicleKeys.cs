using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>Whether this device may drive, take over or form a vehicle.</summary>
public static class VehicleKeys
{
    /// <summary>
    /// A vehicle without an identity, or one in a game that is not networked, needs no key: the same
    /// island is played alone and together.
    /// </summary>
    public static bool Held(NetworkIdentity? identity) =>
        identity == null || identity.World.GetService<NetworkManager>() is not { isActive: true } || identity.hasAuthority;
}
