using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The world's water and crash effects, watched from the sea (its object's height is the sea level):
/// a splash where a body hits the water fast, a foam wake and bow spray behind what moves on it, dust
/// where a wheel touches down hard or rolls fast over grass or sand, smoke and fire over a vehicle that
/// has lost parts. All look: it
/// reads bodies and parts and moves nothing. Each effect is one particle system whose emitter is moved
/// to where a burst goes, so the work and the memory stay fixed however many vehicles there are.
/// </summary>
public sealed class WorldEffects : Behaviour
{
    public float splashSpeed = 12f;
    public float wakeSpeed = 3f;
    public float touchdownSpeed = 1.5f;
    /// <summary>Ground speed above which a wheel on natural ground (not a paved surface) raises dust.</summary>
    public float rollDustSpeed = 5f;
    /// <summary>Share of a vehicle's parts that must be gone before it smokes.</summary>
    public float wreckShare = 0.2f;
    public int wakes = 6;

    private ParticleSystem? _splash, _spray, _dust, _rollDust, _smoke, _fire;
    private TrailRenderer[] _wakeTrails = [];
    private Rigidbody?[] _wakeOf = [];
    private readonly Dictionary<Rigidbody, Seen> _seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>A body as the last frame left it: the water slows what enters it before this frame sees it.</summary>
    private struct Seen
    {
        public float y, splashed;
        public Vector3 velocity;
    }
    /// <summary>A wheel as the last frame left it, and the dust it has owed since its last puff.</summary>
    private struct Wheel
    {
        public bool grounded;
        public float dust;
    }
    private readonly Dictionary<WheelCollider, Wheel> _wheels = new(ReferenceEqualityComparer.Instance);
    /// <summary>Whether a surface is natural ground, asked once per collider.</summary>
    private readonly Dictionary<Collider, bool> _natural = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<crash, Wreck> _wrecks = new(ReferenceEqualityComparer.Instance);
    private readonly List<crash> _wreckOrder = [];

    private sealed class Wreck
    {
        public int parts;
        public Transform? at;
        public float smoke, fire;
    }

    protected override void Start()
    {
        _splash = Pool("Splash", new Color(0.93f, 0.96f, 1f, 0.85f), speed: 9f, size: 0.7f, grow: 4f, life: 1.8f, gravity: 1f, spread: 28f, max: 600);
        _spray = Pool("Spray", new Color(0.95f, 0.97f, 1f, 0.5f), speed: 3f, size: 0.5f, grow: 4f, life: 1.2f, gravity: 0.5f, spread: 50f, max: 300);
        _dust = Pool("Dust", new Color(0.72f, 0.66f, 0.55f, 0.55f), speed: 3f, size: 1f, grow: 5f, life: 2.5f, gravity: 0.03f, spread: 80f, max: 300);
        _rollDust = Pool("RollDust", new Color(0.70f, 0.63f, 0.50f, 0.42f), speed: 1.5f, size: 0.8f, grow: 5f, life: 1.8f, gravity: 0.02f, spread: 35f, max: 400);
        _smoke = Pool("Smoke", new Color(0.2f, 0.2f, 0.21f, 0.65f), speed: 4.5f, size: 2f, grow: 6f, life: 8f, gravity: -0.03f, spread: 14f, max: 600);
        _fire = Pool("Fire", new Color(1f, 0.5f, 0.12f, 0.95f), speed: 3f, size: 2.2f, grow: 0.25f, life: 0.8f, gravity: -0.05f, spread: 22f, max: 250);
        _wakeTrails = new TrailRenderer[Math.Max(0, wakes)];
        _wakeOf = new Rigidbody?[_wakeTrails.Length];
        for (int i = 0; i < _wakeTrails.Length; i++)
        {
            var go = new GameObject(World, "Wake" + i);
            go.transform.SetParent(transform, false);
            var tr = go.AddComponent<TrailRenderer>();
            tr.time = 9f;
            tr.width = 2.6f;
            tr.minVertexDistance = 1.5f;
            tr.color = new Color(0.92f, 0.96f, 1f, 0.55f);
            tr.emitting = false;
            tr.maxPoints = 256;
            _wakeTrails[i] = tr;
        }
    }

    private ParticleSystem Pool(string name, Color colour, float speed, float size, float grow, float life, float gravity, float spread, int max)
    {
        var go = new GameObject(World, name);
        go.transform.SetParent(transform, false);
        go.transform.rotation = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.emissionRate = 0f;
        ps.startColor = colour;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.endSizeFactor = grow;
        ps.startLifetime = life;
        ps.gravityModifier = gravity;
        ps.spread = spread;
        ps.maxParticles = max;
        ps.seed = name.Length * 7919;
        ps.Stop();
        return ps;
    }

    private static void Burst(ParticleSystem? ps, Vector3 at, Vector3 up, float speed, int count)
    {
        if (ps == null || count <= 0) return;
        ps.transform.position = at;
        ps.transform.rotation = Rotations.LookRotation(up, MathF.Abs(up.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        ps.startSpeed = speed;
        ps.Emit(count);
    }

    protected override void LateUpdate()
    {
        float dt = World.Time.deltaTime;
        if (dt <= 0f) return;
        float sea = transform.position.Y;
        float now = World.Time.time;
        var bodies = World.Physics.bodies;
        for (int w = 0; w < _wakeOf.Length; w++)
        {
            var held = _wakeOf[w];
            if (!ReferenceEquals(held, null) && (held == null || !OnWater(held, sea) || Flat(held.velocity) < wakeSpeed)) Release(w);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb == null || rb.isKinematic) continue;
            var p = rb.position;
            var v = rb.velocity;
            float flat = Flat(v);
            // Hitting the water: a column of spray, bigger the faster it came in, judged by how it moved
            // the frame before, when it was still above the surface and not yet slowed by the water.
            bool known = _seen.TryGetValue(rb, out var seen);
            if (known && seen.y > sea + 0.1f && p.Y < sea + 1.5f && seen.velocity.Y < -4f && seen.velocity.Length() > splashSpeed
                && now - seen.splashed > 1.5f)
            {
                seen.splashed = now;
                float s = seen.velocity.Length();
                var at = new Vector3(p.X, sea + 0.2f, p.Z);
                Burst(_splash, at, Vector3.UnitY, 4f + s * 0.2f, (int)MathF.Min(300f, 40f + s * 3f));
                Burst(_spray, at, Vector3.UnitY, 2f + s * 0.05f, 60);
            }
            seen.y = p.Y;
            seen.velocity = v;
            if (!known) seen.splashed = float.NegativeInfinity;
            _seen[rb] = seen;
            if (OnWater(rb, sea) && flat > wakeSpeed)
            {
                Wake(rb, sea);
                // Spray off the bow, more with speed.
                if (flat > 6f && (int)(now * 20f) != (int)((now - dt) * 20f))
                {
                    var ahead = new Vector3(v.X, 0, v.Z) / flat;
                    var side = new Vector3(ahead.Z, 0, -ahead.X);
                    var bow = new Vector3(p.X, sea + 0.3f, p.Z) + ahead * 3f;
                    Burst(_spray, bow + side * 1.2f, Vector3.Normalize(side + Vector3.UnitY * 1.5f), 1f + flat * 0.12f, 2);
                    Burst(_spray, bow - side * 1.2f, Vector3.Normalize(-side + Vector3.UnitY * 1.5f), 1f + flat * 0.12f, 2);
                }
            }
            Wheels(rb, dt);
            var c = rb.GetComponent<crash>();
            if (c != null) Watch(c);
        }
        Wrecks(dt);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static bool OnWater(Rigidbody rb, float sea)
    {
        float y = rb.position.Y;
        return y < sea + 2.5f && y > sea - 4f;
    }

    private void Wake(Rigidbody rb, float sea)
    {
        int slot = -1;
        for (int w = 0; w < _wakeOf.Length; w++)
        {
            if (ReferenceEquals(_wakeOf[w], rb)) { slot = w; break; }
            if (slot < 0 && ReferenceEquals(_wakeOf[w], null)) slot = w;
        }
        if (slot < 0) return;
        var tr = _wakeTrails[slot];
        if (!ReferenceEquals(_wakeOf[slot], rb))
        {
            _wakeOf[slot] = rb;
            tr.Clear();
        }
        var v = rb.velocity;
        var back = -Vector3.Normalize(new Vector3(v.X, 0, v.Z));
        var stern = rb.position + back * 2.5f;
        tr.transform.position = new Vector3(stern.X, sea, stern.Z);
        tr.emitting = true;
    }

    private void Release(int w)
    {
        _wakeOf[w] = null;
        _wakeTrails[w].emitting = false;
    }

    /// <summary>Dust where a wheel touches down hard, and behind one rolling fast on grass or sand.</summary>
    private void Wheels(Rigidbody rb, float dt)
    {
        var wheels = rb.wheels;
        for (int k = 0; k < wheels.Count; k++)
        {
            var wheel = wheels[k];
            bool down = wheel.GetGroundHit(out var hit);
            _wheels.TryGetValue(wheel, out var seen);
            bool was = seen.grounded;
            seen.grounded = down;
            if (!down)
            {
                seen.dust = 0f;
                _wheels[wheel] = seen;
                continue;
            }
            var v = rb.GetPointVelocity(hit.point);
            float flat = Flat(v);
            if (!was && -v.Y >= touchdownSpeed && flat >= 8f)
                Burst(_dust, hit.point + hit.normal * 0.2f, Vector3.Normalize(hit.normal * 0.5f - Vector3.Normalize(v) * 0.5f), 2f + -v.Y, 24);
            if (flat > rollDustSpeed && Natural(hit.collider))
            {
                // More with speed; kicked up and back off the tyre.
                seen.dust += dt * MathF.Min(30f, (flat - rollDustSpeed) * 1.5f + 2f);
                int n = (int)seen.dust;
                seen.dust -= n;
                var back = new Vector3(-v.X, 0f, -v.Z) / flat;
                Burst(_rollDust, hit.point + hit.normal * 0.15f, Vector3.Normalize(hit.normal * 1.2f + back), 1f + flat * 0.08f, n);
            }
            else seen.dust = 0f;
            _wheels[wheel] = seen;
        }
    }

    /// <summary>Ground that is not paved: a surface drawn with the natural-ground look (grass, sand, rock).</summary>
    private bool Natural(Collider? ground)
    {
        if (ground == null) return false;
        if (_natural.TryGetValue(ground, out bool natural)) return natural;
        var look = ground.GetComponent<MeshRenderer>();
        natural = look != null && look.material != null && look.material.GetFloat("_Ground") > 0f;
        _natural[ground] = natural;
        return natural;
    }

    private void Watch(crash c)
    {
        if (_wrecks.ContainsKey(c)) return;
        int n = 0;
        for (int i = 0; i < c.parts.Count; i++) if (c.parts[i] != null) n++;
        _wrecks[c] = new Wreck { parts = Math.Max(1, n), at = c.center != null ? c.center.transform : c.transform };
        _wreckOrder.Add(c);
    }

    /// <summary>Smoke over each vehicle by the share of its parts it has lost, fire once it has lost a good part of them.</summary>
    private void Wrecks(float dt)
    {
        for (int k = 0; k < _wreckOrder.Count; k++)
        {
            var c = _wreckOrder[k];
            var w = _wrecks[c];
            if (w.at == null) continue;
            float lost;
            if (c == null || !c.gameObject.activeInHierarchy) lost = 1f;
            else
            {
                int whole = 0;
                for (int i = 0; i < c.parts.Count; i++) if (c.parts[i] != null && !c.parts[i].broken) whole++;
                lost = 1f - whole / (float)w.parts;
            }
            if (lost < wreckShare) continue;
            var at = w.at.position + new Vector3(0, 0.8f, 0);
            // Sunk: the sea has put it out.
            if (at.Y < transform.position.Y - 1f) continue;
            w.smoke += dt * (6f + 18f * lost);
            w.fire += dt * 25f * lost;
            int s = (int)w.smoke, f = (int)w.fire;
            w.smoke -= s;
            w.fire -= f;
            Burst(_smoke, at, Vector3.UnitY, 4.5f, s);
            Burst(_fire, at, Vector3.UnitY, 3f, f);
        }
    }
}
