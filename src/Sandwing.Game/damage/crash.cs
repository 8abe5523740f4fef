using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Holds a vehicle's part graph together: hard contacts break the touched part off, and every part
/// cut off from <see cref="center"/> by a loss breaks off with it.
/// </summary>
public sealed class crash : Behaviour
{
    public float loudness;
    public int crashspeed;
    public GameObject? putin;
    public AudioClip? boom;
    [NotSceneData] public AudioSource? bang;
    [NotSceneData] public GameObject? testremove;
    public ondamage? center;
    public List<ondamage> parts = [];
    public List<ondamage> tobeseparated = [];
    public List<ondamage> reclaimneighbors = [];

    protected override void Start()
    {
        bang = gameObject.AddComponent<AudioSource>();
        bang.spatialBlend = 1f;
        // Parts may be stored inactive in the scene.
        for (int i = 0; i < parts.Count; i++) parts[i].gameObject.SetActive(true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        float v = collision.relativeVelocity.Length();
        if (!(v > crashspeed)) return;
        var otherBody = collision.rigidbody;
        // Loose bodies (debris, the avatar, props) never break parts; scenery and other vehicles do.
        if (!ReferenceEquals(otherBody, null) && otherBody.GetComponent<crash>() == null) return;
        testremove = collision.GetContact(0).thisCollider.gameObject;
        var part = testremove.GetComponent<ondamage>();
        if (part == null)
        {
            // A collider outside the graph: the fresh part has nothing to break off from.
            part = testremove.AddComponent<ondamage>();
            part.loose = true;
        }
        // Broken off earlier in this step: the contact is no longer this vehicle's.
        if (part.broken) return;
        part.oncrash(v);
        bang!.PlayOneShot(boom!, loudness);
    }

    /// <summary>Breaks the whole vehicle up, ejecting an avatar aboard; the wreck is hidden once the crash sound has played.</summary>
    public void destroy()
    {
        var root = transform;
        var crew = GetComponent<enterexit>();
        if (crew != null && putin!.transform.parent == root) crew.exit();
        int n = root.childCount;
        for (int i = 0; i < n; i++)
        {
            var k = root.GetChild(0);
            var part = k.GetComponent<ondamage>();
            if (part != null) Destroy(part);
            if (k.GetComponent<Collider>() != null)
            {
                var body = k.GetComponent<Rigidbody>() ?? k.gameObject.AddComponent<Rigidbody>();
                body.velocity = GetComponent<Rigidbody>()!.velocity;
            }
            else
            {
                k.gameObject.SetActive(false);
            }
            k.SetParent(null, true);
        }
        bang!.PlayOneShot(boom!, loudness);
        Invoke(nameof(shit), boom!.length);
    }

    private void shit()
    {
        gameObject.SetActive(false);
        // The takeover lists drop the wreck now that it is inactive.
        var crew = GetComponent<enterexit>();
        if (crew == null) return;
        var screen = crew.HUD[0]!.GetComponent<planehack>();
        if (screen != null) screen.allset();
    }

    /// <summary>Repairs the chains that ran through <paramref name="separated"/> and breaks off what is cut off.</summary>
    public void reroute(ondamage separated)
    {
        var x = separated;
        parts.Remove(x);
        if (ReferenceEquals(x, center)) destroy();
        tobeseparated.Remove(x);
        for (int i = 0; i < parts.Count; i++)
        {
            var s = parts[i];
            var route = s.route;
            if (route.Contains(x))
            {
                route.Clear();
                var neighbors = s.neighbors;
                for (int j = 0; j < neighbors.Count; j++)
                {
                    var nb = neighbors[j].route;
                    if (!Contains(nb, center) || nb.Contains(x) || nb.Contains(s)) continue;
                    for (int k = 0; k < nb.Count; k++) route.Add(nb[k]);
                    route.Add(s);
                    reclaimparts(s);
                    break;
                }
            }
            if ((!Contains(route, center) || route.Contains(x)) && !tobeseparated.Contains(s))
                tobeseparated.Add(s);
        }
        // Each break-off removes itself from the queue and starts the next one, so the whole
        // cascade runs inside this call and the onseparate lists fire last-broken first.
        if (tobeseparated.Count > 0) tobeseparated[0].separate();
    }

    /// <summary>Offers the regained chain of <paramref name="survived"/> to neighbours already given up.</summary>
    public void reclaimparts(ondamage survived)
    {
        var s = survived;
        reclaimneighbors.Remove(s);
        var neighbors = s.neighbors;
        for (int i = 0; i < neighbors.Count; i++)
        {
            var c = neighbors[i];
            if (!tobeseparated.Contains(c)) continue;
            var route = s.route;
            for (int k = 0; k < route.Count; k++) c.route.Add(route[k]);
            c.route.Add(c);
            tobeseparated.Remove(c);
            if (!reclaimneighbors.Contains(c)) reclaimneighbors.Add(c);
        }
        if (reclaimneighbors.Count > 0) reclaimparts(reclaimneighbors[0]);
    }

    // An unset center is in no route.
    private static bool Contains(List<ondamage> route, ondamage? part) => !ReferenceEquals(part, null) && route.Contains(part);
}
