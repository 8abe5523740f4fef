using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>On every avatar but this device's own, switches off what only the owning device may run.</summary>
public sealed class playersetup : Behaviour
{
    public Behaviour?[] shitstodisable = [];

    // A client can be told of other avatars a moment before its own; the switch-off waits for it.
    private bool _waiting;

    protected override void Start()
    {
        var net = World.GetService<NetworkManager>();
        var local = net?.localPlayer;
        if (local == null)
        {
            _waiting = net is { isClient: true, isServer: false };
            return;
        }
        if (!ReferenceEquals(local.gameObject, gameObject)) Disable();
    }

    protected override void Update()
    {
        if (!_waiting) return;
        var net = World.GetService<NetworkManager>();
        if (net is not { isActive: true }) { _waiting = false; return; }
        var local = net.localPlayer;
        if (local == null) return;
        _waiting = false;
        if (!ReferenceEquals(local.gameObject, gameObject)) Disable();
    }

    private void Disable()
    {
        for (int i = 0; i < shitstodisable.Length; i++) shitstodisable[i]!.enabled = false;
    }
}
