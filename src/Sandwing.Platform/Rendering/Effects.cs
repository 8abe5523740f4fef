using System.Numerics;

namespace Sandwing.Platform;

/// <summary>
/// Colour over a 0..1 range by keys (sorted by time); between keys it blends linearly, before the first
/// and after the last it holds that key's colour. An asset, so several scenes can share one.
/// </summary>
public sealed class Gradient : IAsset
{
    public string name { get; set; } = "gradient";
    public List<GradientKey> keys = [];

    public Gradient() { }

    /// <summary>A gradient of these keys in time order, whatever order they come in.</summary>
    public Gradient(string name, params GradientKey[] keys)
    {
        this.name = name;
        this.keys = [.. keys.OrderBy(k => k.time)];
    }

    public Color Evaluate(float t)
    {
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                return Color.Lerp(a.color, b.color, Mathx.InverseLerp(a.time, b.time, t));
            }
        return keys[^1].color;
    }
}

public record struct GradientKey(float time, Color color);

/// <summary>
/// Billboard particles: emitted at a rate or in bursts from the object's position, moved by their
/// velocity and gravity, fading in quickly and out over their life. The backend draws the live ones,
/// with <see cref="texture"/> or, without one, a soft round puff.
/// </summary>
public sealed class ParticleSystem : ListedBehaviour<ParticleSystem>
{
    public bool playOnAwake = true;
    public bool loop = true;
    public float emissionRate = 10f;
    public float startLifetime = 2f;
    public float startSpeed = 2f;
    public float startSize = 0.5f;
    public float endSizeFactor = 2f;
    public Color startColor = new(0.9f, 0.9f, 0.9f, 0.8f);
    public float gravityModifier;
    /// <summary>Cone half angle (degrees) around the object's forward.</summary>
    public float spread = 15f;
    public int maxParticles = 500;
    public float duration = 5f;
    /// <summary>Share of its life a particle takes to fade in, so new ones do not pop up.</summary>
    public float fadeIn = 0.1f;
    public Texture? texture;
    public int seed = 1;

    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    private Particle[] _particles = [];
    private int _count;
    private float _emitAccumulator, _playTime;
    private bool _playing;
    private Random? _rng;
    private int _rngSeed;
    private bool _drawn;

    public int particleCount => _count;
    public bool isPlaying => _playing;
    public bool isEmitting => _playing;
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    protected override void OnListedChanged()
    {
        // Room and generator made as the system goes live, so the first burst in play allocates nothing.
        if (isListed) Prepare();
        if (isListed && playOnAwake && !_playing) Play();
    }

    private void Prepare()
    {
        // The seed counts as it stands at the first particle, as it may be set after the system goes live.
        if (!_drawn && (_rng is null || _rngSeed != seed)) { _rng = new Random(seed); _rngSeed = seed; }
        if (_particles.Length < maxParticles) Array.Resize(ref _particles, Math.Max(0, maxParticles));
    }

    public void Play()
    {
        _playing = true;
        _playTime = 0;
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        if (!_drawn || _particles.Length < maxParticles) Prepare();
        _drawn = true;
        var t = transform;
        int room = Math.Min(_particles.Length, Math.Max(0, maxParticles));
        for (int i = 0; i < count && _count < room; i++)
        {
            float a = (float)(_rng!.NextDouble() * 2 * Math.PI);
            float r = MathF.Tan(spread * Rotations.Deg2Rad) * MathF.Sqrt((float)_rng.NextDouble());
            var local = Vector3.Normalize(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 1f));
            _particles[_count++] = new Particle
            {
                position = t.position,
                velocity = t.TransformDirection(local) * startSpeed,
                age = 0,
                lifetime = MathF.Max(0.01f, startLifetime),
                size = startSize,
                color = startColor with { a = startColor.a * LifeAlpha(0f, fadeIn) },
            };
        }
    }

    /// <summary>Moves the system on by <paramref name="dt"/> seconds: emission, motion, ageing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing)
        {
            _playTime += dt;
            _emitAccumulator += emissionRate * dt;
            int n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            if (n > 0) Emit(n);
            if (!loop && _playTime >= duration) _playing = false;
        }
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            float k = p.age / p.lifetime;
            p.size = startSize * Mathx.LerpUnclamped(1f, endSizeFactor, k);
            p.color = startColor with { a = startColor.a * LifeAlpha(k, fadeIn) };
        }
    }

    /// <summary>Opacity at <paramref name="k"/> (0..1) of a particle's life: a ramp in, then a smooth fall to nothing.</summary>
    public static float LifeAlpha(float k, float fadeIn)
    {
        float rise = fadeIn > 0f ? Mathx.Clamp01(k / fadeIn) : 1f;
        float f = Mathx.Clamp01(1f - k);
        return rise * f * f * (3f - 2f * f);
    }

    protected internal override void Update()
    {
        // Settings made after the system went live (a pool set up in code) get their room here, before play.
        Prepare();
        Simulate(World.Time.deltaTime);
    }
}

/// <summary>
/// A ribbon left behind a moving object (skid marks): a point every <see cref="minVertexDistance"/>
/// metres, each living <see cref="time"/> seconds. While <see cref="emitting"/> is off no points are added.
/// Hung under a wheel, it lays its points on the wheel's ground contact and leaves a gap while the
/// wheel is in the air, so the mark lies on the road whatever the suspension and the body's lean do.
/// </summary>
public sealed class TrailRenderer : ListedBehaviour<TrailRenderer>
{
    public float time = 5f;
    public float width = 0.3f;
    public float minVertexDistance = 0.2f;
    public Color color = new(0.1f, 0.1f, 0.1f, 0.7f);
    public bool emitting = true;
    public int maxPoints = 1024;

    public struct Point
    {
        public Vector3 position;
        /// <summary>Up from the surface under the point; the ribbon lies across it.</summary>
        public Vector3 normal;
        public float born;
        /// <summary>False for the first point after a gap (emitting was off).</summary>
        public bool joined;
    }

    private Point[] _points = [];
    private int _start, _count;
    private bool _gap = true;
    private Transform? _wheelOf;
    private WheelCollider? _wheel;

    public int positionCount => _count;
    public Point GetPoint(int i) => _points[(_start + i) % _points.Length];

    public void Clear() { _count = 0; _gap = true; }

    // Room for the longest ribbon as the trail goes live, so a long one in play allocates nothing.
    protected override void OnListedChanged()
    {
        if (isListed) Reserve();
    }

    /// <summary>Room for <see cref="maxPoints"/> points now, so a long ribbon later never allocates as it grows.</summary>
    public void Reserve() => Resize(Math.Max(2, maxPoints));

    protected internal override void LateUpdate()
    {
        float now = World.Time.time;
        while (_count > 0 && now - GetPoint(0).born > time) { _start = (_start + 1) % _points.Length; _count--; }
        if (!emitting) { _gap = true; return; }
        var p = transform.position;
        var n = Vector3.UnitY;
        var parent = transform.parent;
        if (!ReferenceEquals(parent, _wheelOf))
        {
            _wheelOf = parent;
            _wheel = parent?.GetComponent<WheelCollider>();
        }
        if (_wheel != null)
        {
            if (!_wheel.GetGroundHit(out var hit)) { _gap = true; return; }
            // Down onto the contact's plane: keeps the point where the (drawn) wheel is along the road.
            n = hit.normal;
            p -= n * Vector3.Dot(p - hit.point, n);
        }
        if (_count > 0 && !_gap && Vector3.DistanceSquared(GetPoint(_count - 1).position, p) < minVertexDistance * minVertexDistance) return;
        int cap = Math.Max(2, maxPoints);
        if (_count >= _points.Length && _points.Length < cap) Grow();
        // The room may be larger than maxPoints (lowered after it was made): the limit is maxPoints.
        while (_count > 0 && _count >= Math.Min(cap, _points.Length)) { _start = (_start + 1) % _points.Length; _count--; }
        _points[(_start + _count) % _points.Length] = new Point { position = p, normal = n, born = now, joined = !_gap };
        _count++;
        _gap = false;
    }

    // Only when maxPoints was raised after the trail went live.
    private void Grow()
    {
        Resize(Math.Min(Math.Max(2, maxPoints), Math.Max(32, _points.Length * 2)));
    }

    private void Resize(int size)
    {
        if (_points.Length >= size) return;
        var next = new Point[size];
        for (int i = 0; i < _count; i++) next[i] = GetPoint(i);
        _points = next;
        _start = 0;
    }
}
