using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>A breakable part of a vehicle: its place in the part graph, its health and its malfunctions.</summary>
public sealed class ondamage : NetworkBehaviour
{
    /// <summary>An impact speed to exceed and what it breaks in the vehicle when it is exceeded.</summary>
    public sealed class speedlevel
    {
        public float speed;
        public EventList malfunction = new();
    }

    public speedlevel[] levelspeed = [];
    public EventList onseparate = new();
    public float health;
    public List<ondamage> neighbors = [];
    public Vector3 separateposition;
    public crash? controller;
    public List<ondamage> route = [];

    // Set once the part has broken off: its component lingers until the end of the frame.
    internal bool broken;
    // Added at run time to a collider that was not a part of any graph.
    internal bool loose;

    /// <summary>Breaks this part off, with everything its loss cuts off from the centre part.</summary>
    public void separate()
    {
        if (loose) return;
        broken = true;
        var t = transform;
        t.localPosition += separateposition;
        var body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.velocity = controller!.GetComponent<Rigidbody>()!.velocity;
        t.SetParent(null, true);
        for (int i = 0; i < neighbors.Count; i++) neighbors[i].neighborseparate(this);
        route.Clear();
        controller.reroute(this);
        onseparate.Invoke(World);
        Destroy(this);
    }

    public void neighborseparate(ondamage neighbor) => neighbors.Remove(neighbor);

    /// <summary>A hard contact on this part: it breaks off, then every speed level the impact exceeded fires.</summary>
    public void oncrash(float velocitymagnitude)
    {
        // Two contacts in one step can reach a part the first one's cascade already broke off.
        if (broken) return;
        separate();
        for (int i = 0; i < levelspeed.Length; i++)
        {
            var level = levelspeed[i];
            if (velocitymagnitude > level.speed) level.malfunction.Invoke(World);
        }
    }

    /// <summary>Sends a shot's damage from the host to this part on every client.</summary>
    public void takeshot(float damage) => SendRpc(nameof(Rpcreducehealth), damage);

    /// <summary>Gunfire damage as every client receives it.</summary>
    [ClientRpc]
    public void Rpcreducehealth(float damage)
    {
        health -= damage;
        // A part that already broke off here (its component lingers to the end of the frame, and a late
        // shot can still be delivered to it) must not break off twice.
        if (health <= 0f && !broken) separate();
    }
}
