using System.Globalization;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>How many players share the island, on the HUD; blank in a game without a network.</summary>
public sealed class PlayerCount : Behaviour
{
    public Text? label;
    private int _shown = -1;

    protected override void Update()
    {
        var net = World.GetService<NetworkManager>();
        int n = 0;
        if (net is { isActive: true })
        {
            // Every player's avatar is a root object, boarded (hidden) or not.
            var roots = World.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var go = roots[i].gameObject;
                if (go.CompareTag("Player") && go.GetComponent<NetworkIdentity>() != null) n++;
            }
        }
        if (n == _shown) return;
        _shown = n;
        label!.text = n == 0 ? "" : n == 1 ? "1 PLAYER" : n.ToString(CultureInfo.InvariantCulture) + " PLAYERS";
    }
}
