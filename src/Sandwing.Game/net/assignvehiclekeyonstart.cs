using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>
/// A networked vehicle's start: points its crew record and crash at the local avatar, gives the host's
/// player every key nobody holds yet, and carries the seat notification that hides a boarded avatar.
/// </summary>
public sealed class assignvehiclekeyonstart : NetworkBehaviour
{
    public override void OnStartClient()
    {
        assign();
        // Only the host grants keys and only it knows the local avatar's connection; elsewhere this is a no-op.
        if (hasAuthority || !isServer) return;
        var conn = localPlayer?.connectionToClient;
        if (conn is null || netIdentity!.connectionToClient is not null) return;
        netIdentity.AssignClientAuthority(conn);
    }

    /// <summary>Fills the vehicle's avatar references that scene data left empty with the local avatar.</summary>
    public void assign()
    {
        var avatar = localPlayer;
        if (avatar == null) return;
        var crew = GetComponent<enterexit>()!;
        if (crew.player == null) crew.player = avatar.gameObject;
        // A spawned avatar's own walking controls cannot be named by the scene.
        if (crew.playercanvas == null)
        {
            var canvas = avatar.GetComponentInChildren<Canvas>(true);
            if (canvas != null) crew.playercanvas = canvas.gameObject;
        }
        var wreck = GetComponent<crash>();
        if (wreck != null && wreck.putin == null) wreck.putin = avatar.gameObject;
    }

    /// <summary>Asks the host to show or hide <paramref name="player"/> on every device.</summary>
    [Command]
    public void Cmdsetactiveplayer(GameObject? player, bool on)
    {
        if (SendCommand(nameof(Cmdsetactiveplayer), player, on)) return;
        // The layer let it through, so the sender holds this vehicle's key: its connection is the owner.
        var sender = connectionToClient;
        var avatar = player == null ? null : player.GetComponent<NetworkIdentity>();
        if (avatar == null || sender is null || !ReferenceEquals(sender.identity, avatar))
        {
            World.Log.Warning($"{gameObject.path} Cmdsetactiveplayer refused: {(player == null ? "no such avatar" : player.name + " is not the sender's avatar")}");
            return;
        }
        RpcTargetsetactiveplayer(player, on);
    }

    /// <summary>Shows or hides an avatar on this device: a boarded avatar disappears for everyone.</summary>
    [ClientRpc]
    public void RpcTargetsetactiveplayer(GameObject? player, bool on)
    {
        if (SendRpc(nameof(RpcTargetsetactiveplayer), player, on)) return;
        if (player == null || !player.CompareTag("Player"))
        {
            World.Log.Warning($"{gameObject.path} RpcTargetsetactiveplayer dropped: {(player == null ? "an avatar this device does not have" : player.name + " is not an avatar")}");
            return;
        }
        player.SetActive(on);
    }
}
