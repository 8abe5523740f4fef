using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>
/// The session object of a networked game scene: points the game canvas and the sea at the local
/// avatar, closes the menus when play starts, and prunes the scene's vehicles before play.
/// </summary>
public sealed class assignplayertohud : NetworkBehaviour
{
    public GameObject?[] vehicles = [];
    [NotSceneData] public Canvas? localplayercanvas;
    public GameObject?[] menucanvas = [];
    public GameObject? gamecanvas;
    public bouyancy? sea;

    public override void OnStartClient() => assign();

    protected override void Start()
    {
        assign();
        for (int i = 0; i < vehicles.Length; i++)
        {
            var v = vehicles[i]!;
            if (!v.activeInHierarchy) continue;
            var key = v.GetComponent<assignvehiclekeyonstart>();
            if (key != null) key.assign();
        }
        for (int i = 0; i < menucanvas.Length; i++)
        {
            var menu = menucanvas[i]!;
            if (menu.activeInHierarchy) menu.SetActive(false);
        }
        if (!gamecanvas!.activeInHierarchy) enableplayercanvas(false);
    }

    /// <summary>The cockpit read-outs and the sea follow this device's own avatar.</summary>
    public void assign()
    {
        var avatar = localPlayer;
        if (avatar == null) return;
        var player = avatar.gameObject;
        var panel = gamecanvas!.GetComponent<viaplayer>()!;
        var nav = gamecanvas.GetComponent<navhudinput>()!;
        panel.player = player;
        nav.player = player;
        panel.enabled = true;
        nav.enabled = true;
        sea!.putin = player;
    }

    public void enableplayercanvas(bool on)
    {
        var avatar = localPlayer;
        if (avatar == null) return;
        if (localplayercanvas == null) localplayercanvas = avatar.GetComponentInChildren<Canvas>();
        localplayercanvas!.enabled = on;
    }

    /// <summary>Drops the networked vehicles the menu switched off, on this device only.</summary>
    public void Play()
    {
        for (int i = 0; i < vehicles.Length; i++)
        {
            var v = vehicles[i]!;
            if (!v.activeInHierarchy && v.GetComponent<NetworkIdentity>() != null) Destroy(v);
        }
    }

    public void turnoffallvehicle()
    {
        for (int i = 0; i < vehicles.Length; i++) vehicles[i]!.SetActive(false);
    }
}
