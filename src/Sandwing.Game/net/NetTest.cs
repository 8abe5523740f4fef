using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>
/// The network test scene's player: the local player pushes its own body with the "Horizontal" and
/// "Vertical" axes (arrow keys); the body synchroniser shows it on every other device.
/// </summary>
public sealed class NetTestPlayer : NetworkBehaviour
{
    public float acceleration = 12f;
    public float maxSpeed = 8f;

    protected override void FixedUpdate()
    {
        if (!hasAuthority || GetComponent<ISyncedBody>() is not { } body) return;
        var input = new Vector3(World.Input.GetAxis("Horizontal"), 0f, World.Input.GetAxis("Vertical"));
        if (input == Vector3.Zero) return;
        var v = body.velocity + input * (acceleration * World.Time.deltaTime);
        var flat = new Vector3(v.X, 0f, v.Z);
        if (flat.Length() > maxSpeed) flat = Vector3.Normalize(flat) * maxSpeed;
        body.velocity = new Vector3(flat.X, v.Y, flat.Z);
    }
}

/// <summary>The network test scene's crate: when the session starts, the host's player takes its key.</summary>
public sealed class NetTestCrate : NetworkBehaviour
{
    public override void OnStartClient()
    {
        if (!isServer || hasAuthority) return;
        var player = localPlayer;
        if (player?.connectionToClient is { } conn) netIdentity!.AssignClientAuthority(conn);
    }
}
