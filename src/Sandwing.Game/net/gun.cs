using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>
/// A hand-held or mounted gun. Every shot is heard and seen on the shooter's device; a loaded gun also
/// sends the part it hit to the host, which passes the damage on to every device.
/// </summary>
public sealed class gun : NetworkBehaviour
{
    public bool handgun;
    public Transform? guntransform;
    public GameObject? casingPrefab;
    public Transform? casingExitLocation;
    public float reloadtime;
    public float damage;
    public Vector3 direction;
    public AudioClip? fire;
    [NotSceneData] public AudioSource? bang;
    [NotSceneData] public bool zandleishappy = true;

    // Host side: when this gun's last shot was let through, so a client that skips its reload cannot outshoot it.
    private float _lastHit = float.NegativeInfinity;

    protected override void Start()
    {
        bang = gameObject.AddComponent<AudioSource>();
    }

    public void shoot()
    {
        var aim = guntransform!;
        var dir = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : direction;
        if (World.Physics.Raycast(aim.position, aim.TransformDirection(dir), out var hit) && zandleishappy)
        {
            var part = hit.collider.GetComponent<ondamage>();
            // Without the key the host would refuse it anyway; the shot is still heard and seen here.
            if (part != null && hasAuthority) Cmdtakeshot(part.gameObject, damage);
        }
        bang!.PlayOneShot(fire, 1f);
        aim.GetComponent<Animator>()!.SetTrigger("Fire");
        if (handgun) Eject();
        zandleishappy = false;
        Invoke(nameof(makezandlehappy), reloadtime);
    }

    public void makezandlehappy() => zandleishappy = true;

    private void Eject()
    {
        var exit = casingExitLocation!;
        var casing = Instantiate(casingPrefab!, exit.position, exit.rotation);
        var body = casing.GetComponent<Rigidbody>()!;
        body.velocity = GetComponent<Rigidbody>()!.velocity;
        var centre = exit.position - 0.3f * exit.right - 0.6f * exit.up;
        body.AddExplosionForce(550f, centre, 1f);
        float a = WorldRandom.Range(World, 100f, 500f);
        float b = WorldRandom.Range(World, 10f, 1000f);
        body.AddTorque(new Vector3(0f, a, b), ForceMode.Impulse);
        Destroy(casing, 15f);
    }

    /// <summary>On the host: a hit part's damage, passed on to every device.</summary>
    [Command]
    public void Cmdtakeshot(GameObject? soyuz, float damage)
    {
        if (SendCommand(nameof(Cmdtakeshot), soyuz, damage)) return;
        var part = soyuz == null ? null : soyuz.GetComponent<ondamage>();
        string? why =
            soyuz == null ? "no such part"
            : part == null ? soyuz.name + " is not a part"
            // Both devices run the same checked scene, so the gun's damage is known here too.
            : damage != this.damage ? $"damage {damage} is not this gun's"
            : World.Time.time - _lastHit < reloadtime * 0.5f ? "the gun is still reloading"
            : null;
        if (why is not null)
        {
            World.Log.Warning($"{gameObject.path} Cmdtakeshot refused: {why}");
            return;
        }
        _lastHit = World.Time.time;
        part!.takeshot(damage);
    }
}
