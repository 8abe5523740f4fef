using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>Steps through the vehicle keys this player holds, as the host lists them, and gives the chosen one away.</summary>
public sealed class keyselector : NetworkBehaviour
{
    public raycastselect? rayselect;
    public Text? keyname;
    [NotSceneData] public int ind;
    [NotSceneData] public NetworkIdentity? currentkey;

    /// <summary>Asks the host for this player's keys; the answer steps the choice on.</summary>
    public void selectkey()
    {
        Cmdselectkey(localPlayer);
    }

    public void transferkey()
    {
        var chosen = currentkey;
        if (chosen != null && !ReferenceEquals(chosen, localPlayer)) rayselect!.givekey(chosen);
        keyname!.text = "SELECT\nKEY";
    }

    [Command]
    public void Cmdselectkey(NetworkIdentity? x)
    {
        if (SendCommand(nameof(Cmdselectkey), x)) return;
        // Only the asker's own avatar: another player's keys are not the asker's business.
        var asker = connectionToClient;
        if (x == null || asker is null || !ReferenceEquals(x.connectionToClient, asker))
        {
            World.Log.Warning($"{gameObject.path} Cmdselectkey refused: {(x == null ? "no such avatar" : x.name + " is not the asker's")}");
            return;
        }
        var owned = asker.clientOwnedObjects;
        var keys = new NetworkIdentity[owned.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = owned[i];
        Targetselectvehicle(keys);
    }

    [TargetRpc]
    public void Targetselectvehicle(NetworkIdentity?[] y)
    {
        if (SendTargetRpc(nameof(Targetselectvehicle), y)) return;
        y = Known(y);
        ind++;
        if (ind >= y.Length) ind = 0;
        if (y.Length == 0) return;
        currentkey = y[ind];
        if (y.Length < 2)
        {
            keyname!.text = "U HAVE\nNO KEY";
            return;
        }
        keyname!.text = !ReferenceEquals(y[ind], localPlayer) ? y[ind]!.name : "SELECT\nKEY";
    }

    /// <summary>The list without identities this device does not have, which arrive as none.</summary>
    private NetworkIdentity?[] Known(NetworkIdentity?[] y)
    {
        int known = 0;
        for (int i = 0; i < y.Length; i++) if (y[i] != null) known++;
        if (known == y.Length) return y;
        World.Log.Info($"{gameObject.path} Targetselectvehicle: {y.Length - known} keys this device does not know were left out");
        var kept = new NetworkIdentity?[known];
        for (int i = 0, k = 0; i < y.Length; i++) if (y[i] != null) kept[k++] = y[i];
        return kept;
    }
}
