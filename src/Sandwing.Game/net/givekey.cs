/*
 * Moves a vehicle's client authority from one connection to another once the request passes a
 * chain of checks; a refusal logs its reason and changes nothing.
 */
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>Carries the command that hands a vehicle's key from this player to another on the host.</summary>
public sealed class givekey : NetworkBehaviour
{
    [Command]
    public void Cmdchangeowner(NetworkIdentity? vehicle, NetworkIdentity? player)
    {
        if (SendCommand(nameof(Cmdchangeowner), vehicle, player)) return;
        var giver = connectionToClient;
        // The first failing check gives the reason, so the null tests must precede the arms that
        // dereference. The last arm refuses an object that a live connection merely owns, such as
        // another vehicle.
        string? why =
            vehicle == null ? "no such vehicle"
            : player == null ? "no such player"
            : vehicle.GetComponent<assignvehiclekeyonstart>() == null ? vehicle.name + " is not a vehicle"
            : giver is null || !ReferenceEquals(vehicle.connectionToClient, giver) ? "the sender does not hold the key of " + vehicle.name
            : player.connectionToClient is not { isClosed: false } to || !ReferenceEquals(to.identity, player) ? player.name + " is not a player's avatar"
            : null;
        if (why is not null)
        {
            World.Log.Warning($"{gameObject.path} Cmdchangeowner refused: {why}");
            return;
        }
        var receiver = player!.connectionToClient!;
        // Giving the key to oneself ends here, before the holder's authority is removed.
        if (ReferenceEquals(receiver, giver)) return;
        vehicle!.RemoveClientAuthority();
        vehicle.AssignClientAuthority(receiver);
    }
}
