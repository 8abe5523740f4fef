using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Support;

/// <summary>
/// Holds a boat where it lies while nobody is at its helm. Every floating boat answers the shared
/// throttle, so without this the harbour's boats would set off whenever the player walks or drives.
/// </summary>
public sealed class Mooring : Behaviour
{
    /// <summary>The boat's driver input; while it is switched off the boat stays put.</summary>
    public Behaviour? helm;

    private Rigidbody? _body;
    private NetworkRigidbody? _sync;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        _sync = GetComponent<NetworkRigidbody>();
    }

    protected override void FixedUpdate()
    {
        // A boat another device moves is held or let go there: its states say which.
        if (_sync != null && _sync.isFollowing) return;
        var body = _body!;
        bool held = !helm!.enabled;
        if (body.isKinematic == held) return;
        if (held)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        body.isKinematic = held;
    }
}
