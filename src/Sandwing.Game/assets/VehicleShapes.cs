using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The vehicles' shaped parts, made by lofting cross-sections along an axis. Each fills the unit box
/// (-0.5..0.5 on every axis) the way the box it replaces did, so a part's scale, collider and place in
/// the part graph stay as they are and only its look changes. Faces are flat-shaded for the clean
/// low-poly look; vertex colours mark glass, tyres and antifouling, and the material tints the rest.
/// </summary>
public static class VehicleShapes
{
    public const string Prefix = "shape.";

    private static readonly Color Glass = new(0.16f, 0.22f, 0.30f);
    private static readonly Color Tyre = new(0.10f, 0.10f, 0.11f);
    private static readonly Color Hub = new(0.78f, 0.78f, 0.80f);
    private static readonly Color Antifouling = new(0.55f, 0.12f, 0.10f);
    private static readonly Color Skin = new(0.93f, 0.76f, 0.62f);
    private static readonly Color Shirt = new(0.20f, 0.38f, 0.80f);
    private static readonly Color Trousers = new(0.18f, 0.20f, 0.26f);

    public static Mesh? ByName(string name)
    {
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        Mesh? m = name[Prefix.Length..] switch
        {
            "body" => Body(1f, 1f),
            "bodyfront" => Body(0.8f, 1f),
            "taper" => Taper(0.62f),
            "tailcone" => Taper(0.3f),
            "cowl" => Cowl(),
            "spinner" => Spinner(),
            "nosecone" => NoseCone(),
            "noseround" => NoseRound(),
            "wing" => Wing(1f, 0f, 0),
            "wingL" => Wing(0.6f, 0.18f, -1),
            "wingR" => Wing(0.6f, 0.18f, 1),
            "fin" => Fin(),
            "flap" => Flap(false),
            "flapv" => Flap(true),
            "canopy" => Canopy(),
            "blade" => Blade(false),
            "bladex" => Blade(true),
            "skid" => Skid(),
            "wheel" => Wheel(),
            "hull" => Hull(),
            "rounded" => Rounded(),
            "bonnet" => CarEnd(1),
            "boot" => CarEnd(-1),
            "cabin" => Cabin(),
            "figure" => Figure(),
            _ => null,
        };
        if (m is not null) m.name = name;
        return m;
    }

    /// <summary>Flat-shaded triangles with per-face colours.</summary>
    private sealed class Build
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<Color> _c = [];
        private readonly List<int> _t = [];

        /// <summary>A triangle whose front faces away from <paramref name="inside"/>.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color col)
        {
            var f = Vector3.Cross(b - a, c - a);
            if (f.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(f, (a + b + c) / 3f - inside) < 0) { (b, c) = (c, b); f = -f; }
            var n = Vector3.Normalize(f);
            int i = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(n); _n.Add(n); _n.Add(n);
            _uv.Add(new(a.X + 0.5f, a.Z + 0.5f)); _uv.Add(new(b.X + 0.5f, b.Z + 0.5f)); _uv.Add(new(c.X + 0.5f, c.Z + 0.5f));
            _c.Add(col); _c.Add(col); _c.Add(col);
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color col)
        {
            Tri(a, b, c, inside, col);
            Tri(a, c, d, inside, col);
        }

        /// <summary>
        /// Joins rings of equal size one to the next (each a closed loop), closing the first and last with
        /// flat caps; <paramref name="edge"/> colours the band that starts at a ring's point k.
        /// </summary>
        public void Loft(List<Vector3[]> rings, Func<int, Color>? edge = null, bool capStart = true, bool capEnd = true)
        {
            for (int r = 0; r + 1 < rings.Count; r++)
            {
                var a = rings[r];
                var b = rings[r + 1];
                var inside = (Centre(a) + Centre(b)) * 0.5f;
                for (int k = 0; k < a.Length; k++)
                {
                    int k1 = (k + 1) % a.Length;
                    var col = edge?.Invoke(k) ?? Color.White;
                    Quad(a[k], a[k1], b[k1], b[k], inside, col);
                }
            }
            if (capStart) Cap(rings[0], Centre(rings[Math.Min(1, rings.Count - 1)]));
            if (capEnd) Cap(rings[^1], Centre(rings[Math.Max(0, rings.Count - 2)]));
        }

        private void Cap(Vector3[] ring, Vector3 inside)
        {
            var c = Centre(ring);
            // Seen from the inside point, which lies off the cap's plane, every fan triangle turns the same way.
            for (int k = 0; k < ring.Length; k++) Tri(c, ring[k], ring[(k + 1) % ring.Length], inside, Color.White);
        }

        public Mesh Done() => new()
        {
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            uv = _uv.ToArray(),
            colors = _c.ToArray(),
            triangles = _t.ToArray(),
        };
    }

    private static Vector3 Centre(Vector3[] ring)
    {
        var s = Vector3.Zero;
        foreach (var p in ring) s += p;
        return s / ring.Length;
    }

    /// <summary>A rounded-rectangle section across z (superellipse of exponent <paramref name="e"/>).</summary>
    private static Vector3[] Section(float z, float cx, float cy, float hw, float hh, float e = 3f, int n = 16)
    {
        var ring = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            float a = 2f * MathF.PI * (k + 0.5f) / n;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / e);
            float y = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 2f / e);
            ring[k] = new Vector3(cx + x * hw, cy + y * hh, z);
        }
        return ring;
    }

    private static Vector3[] Scaled(Vector3[] ring, float f, Vector3 shift)
    {
        var r = new Vector3[ring.Length];
        for (int k = 0; k < ring.Length; k++) r[k] = new Vector3(ring[k].X * f, ring[k].Y * f, ring[k].Z) + shift;
        return r;
    }

    /// <summary>A fuselage section; the front (+z) narrows to <paramref name="front"/> of the width.</summary>
    private static Mesh Body(float front, float rear)
    {
        var b = new Build();
        b.Loft([
            Section(-0.5f, 0, 0, 0.5f * rear, 0.5f * rear),
            Section(-0.25f, 0, 0, 0.5f, 0.5f),
            Section(0.25f, 0, 0, 0.5f, 0.5f),
            Section(0.5f, 0, 0, 0.5f * front, 0.5f * front),
        ]);
        return b.Done();
    }

    /// <summary>Narrows towards the rear (-z) to <paramref name="end"/>, its top kept nearly level as a tail boom's is.</summary>
    private static Mesh Taper(float end)
    {
        var b = new Build();
        var rings = new List<Vector3[]>();
        for (int i = 0; i <= 4; i++)
        {
            float t = i / 4f;
            float f = Mathx.LerpUnclamped(1f, end, t * t * 0.4f + t * 0.6f);
            rings.Add(Section(0.5f - t, 0, 0.5f - 0.5f * f - (1 - f) * 0.1f, 0.5f * f, 0.5f * f));
        }
        b.Loft(rings);
        return b.Done();
    }

    private static Mesh Cowl()
    {
        var b = new Build();
        b.Loft([
            Section(-0.5f, 0, 0, 0.5f, 0.5f, 2.4f),
            Section(0.2f, 0, 0, 0.5f, 0.5f, 2.4f),
            Section(0.5f, 0, 0, 0.4f, 0.4f, 2.4f),
        ]);
        return b.Done();
    }

    /// <summary>A revolved profile along z: radius at each station as (z, r).</summary>
    private static Mesh Revolve(ReadOnlySpan<(float z, float r)> profile, int n = 16)
    {
        var b = new Build();
        var rings = new List<Vector3[]>();
        foreach (var (z, r) in profile) rings.Add(Section(z, 0, 0, MathF.Max(r, 0.002f), MathF.Max(r, 0.002f), 2f, n));
        b.Loft(rings);
        return b.Done();
    }

    private static Mesh Spinner() => Revolve([(-0.5f, 0.5f), (-0.1f, 0.46f), (0.2f, 0.32f), (0.42f, 0.12f), (0.5f, 0.01f)]);

    private static Mesh NoseCone() => Revolve([(-0.5f, 0.5f), (-0.1f, 0.44f), (0.2f, 0.3f), (0.4f, 0.14f), (0.5f, 0.02f)]);

    /// <summary>A blunt rounded nose (the helicopter's), wide at the back.</summary>
    private static Mesh NoseRound()
    {
        var b = new Build();
        b.Loft([
            Section(-0.5f, 0, 0, 0.5f, 0.5f, 2.6f),
            Section(0f, 0, -0.02f, 0.48f, 0.47f, 2.6f),
            Section(0.3f, 0, -0.06f, 0.4f, 0.38f, 2.4f),
            Section(0.45f, 0, -0.1f, 0.25f, 0.24f, 2.2f),
            Section(0.5f, 0, -0.12f, 0.08f, 0.08f, 2f),
        ]);
        return b.Done();
    }

    /// <summary>A symmetric aerofoil section round the chord (z, leading edge at +z), thickness along y.</summary>
    private static Vector3[] Aerofoil(float x, float chord, float leading, float thick, bool vertical = false, int n = 10)
    {
        var ring = new Vector3[2 * n];
        for (int k = 0; k < n; k++)
        {
            // Cosine spacing puts more points round the nose, where the section bends most.
            float u = 0.5f - 0.5f * MathF.Cos(MathF.PI * k / (n - 1));
            float h = 5f * 0.2f * (0.2969f * MathF.Sqrt(u) - 0.126f * u - 0.3516f * u * u + 0.2843f * u * u * u - 0.1036f * u * u * u * u);
            float z = leading - u * chord;
            // A 20 % section is 0.1 of the chord each side of it: scaled so the thickest point fills the box.
            float y = h * 5f * thick;
            ring[k] = vertical ? new Vector3(y, x, z) : new Vector3(x, y, z);
            ring[2 * n - 1 - k] = vertical ? new Vector3(-y, x, z) : new Vector3(x, -y, z);
        }
        return ring;
    }

    /// <summary>
    /// A wing panel spanning x; <paramref name="side"/> 0 keeps it even, -1 or +1 tapers it towards that
    /// end to <paramref name="taper"/> of the chord and thickness with the leading edge swept back by <paramref name="sweep"/>.
    /// </summary>
    private static Mesh Wing(float taper, float sweep, int side)
    {
        var b = new Build();
        var rings = new List<Vector3[]>();
        for (int i = 0; i <= 1; i++)
        {
            float x = i == 0 ? -0.5f : 0.5f;
            float t = side == 0 ? 0f : Mathx.Clamp01((x * side) + 0.5f);
            float chord = Mathx.LerpUnclamped(1f, taper, t);
            rings.Add(Aerofoil(x, chord, 0.5f - sweep * t, Mathx.LerpUnclamped(1f, taper, t)));
        }
        b.Loft(rings);
        return b.Done();
    }

    /// <summary>A fin spanning y from its root at the bottom, tapered and swept towards the top; thickness along x.</summary>
    private static Mesh Fin()
    {
        var b = new Build();
        b.Loft([Aerofoil(-0.5f, 1f, 0.5f, 1f, true), Aerofoil(0.5f, 0.6f, 0.2f, 0.7f, true)]);
        return b.Done();
    }

    /// <summary>A control surface: thick at its hinge (+z), thinning to the trailing edge.</summary>
    private static Mesh Flap(bool vertical)
    {
        var b = new Build();
        Vector3 P(float span, float t, float z) => vertical ? new Vector3(t, span, z) : new Vector3(span, t, z);
        Vector3[] Ring(float s) => [P(s, 0.5f, 0.5f), P(s, 0.1f, -0.5f), P(s, -0.1f, -0.5f), P(s, -0.5f, 0.5f)];
        b.Loft([Ring(-0.5f), Ring(0.5f)]);
        return b.Done();
    }

    /// <summary>A bubble canopy on a flat base at y = -0.5, rising to +0.5, longest just ahead of its middle; glazed.</summary>
    private static Mesh Canopy()
    {
        var b = new Build();
        Vector3[] Arch(float z, float f)
        {
            const int n = 12;
            var ring = new Vector3[n + 1];
            for (int k = 0; k <= n; k++)
            {
                float a = MathF.PI * k / n;
                ring[k] = new Vector3(MathF.Cos(a) * 0.5f * f, -0.5f + MathF.Pow(MathF.Max(0f, MathF.Sin(a)), 0.7f) * f, z);
            }
            return ring;
        }
        b.Loft([Arch(0.5f, 0.05f), Arch(0.3f, 0.75f), Arch(0.05f, 1f), Arch(-0.25f, 0.85f), Arch(-0.5f, 0.1f)], _ => Glass);
        return b.Done();
    }

    /// <summary>A pair of blades along z (or x) through the hub, widest near the root, with rounded tips.</summary>
    private static Mesh Blade(bool alongX)
    {
        var b = new Build();
        var rings = new List<Vector3[]>();
        ReadOnlySpan<(float s, float w)> stations = [(-0.5f, 0.25f), (-0.46f, 0.7f), (-0.3f, 0.95f), (-0.08f, 1f), (0.08f, 1f), (0.3f, 0.95f), (0.46f, 0.7f), (0.5f, 0.25f)];
        foreach (var (s, w) in stations)
        {
            var r = Section(s, 0, 0, 0.5f * w, 0.5f, 2f, 8);
            if (alongX) for (int k = 0; k < r.Length; k++) r[k] = new Vector3(r[k].Z, r[k].Y, r[k].X);
            rings.Add(r);
        }
        b.Loft(rings);
        return b.Done();
    }

    /// <summary>A skid tube along z whose front end curls up.</summary>
    private static Mesh Skid()
    {
        var b = new Build();
        var rings = new List<Vector3[]>();
        for (int i = 0; i <= 8; i++)
        {
            float z = -0.5f + i / 8f;
            float up = z > 0.3f ? MathF.Pow((z - 0.3f) / 0.2f, 2f) * 2.5f : 0f;
            rings.Add(Section(z, 0, up, 0.5f, 0.5f, 2f, 8));
        }
        b.Loft(rings);
        return b.Done();
    }

    /// <summary>A tyre round a light hub, axle along y, filling the cylinder shape (radius 0.5, height 2).</summary>
    private static Mesh Wheel()
    {
        var b = new Build();
        const int n = 20;
        // Profile (radius, height) from the hub face round the tyre's shoulder and back.
        ReadOnlySpan<(float r, float y, bool tyre)> profile =
        [
            (0.0f, 0.75f, false), (0.3f, 0.75f, false), (0.32f, 0.95f, true), (0.44f, 1f, true),
            (0.5f, 0.6f, true), (0.5f, -0.6f, true), (0.44f, -1f, true), (0.32f, -0.95f, true), (0.3f, -0.75f, false), (0.0f, -0.75f, false),
        ];
        for (int k = 0; k < n; k++)
        {
            float a0 = 2f * MathF.PI * k / n, a1 = 2f * MathF.PI * (k + 1) / n;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            for (int p = 0; p + 1 < profile.Length; p++)
            {
                var (ra, ya, _) = profile[p];
                var (rb, yb, tyre) = profile[p + 1];
                var inside = new Vector3(0, (ya + yb) * 0.25f, 0);
                var col = tyre || profile[p].tyre ? Tyre : Hub;
                b.Quad(d0 * ra + new Vector3(0, ya, 0), d1 * ra + new Vector3(0, ya, 0), d1 * rb + new Vector3(0, yb, 0), d0 * rb + new Vector3(0, yb, 0), inside, col);
            }
        }
        return b.Done();
    }

    /// <summary>A planing hull: deep vee forward rising to a sharp stem at +z, flatter aft to a square transom; red below the chines.</summary>
    private static Mesh Hull()
    {
        var b = new Build();
        var rings = new List<Vector3[]>();
        for (int i = 0; i <= 8; i++)
        {
            float z = -0.5f + i / 8f;
            float bow = Mathx.Clamp01((z - 0.05f) / 0.45f);
            float beam = 0.5f * MathF.Sqrt(MathF.Max(0.001f, 1f - bow * bow));
            float keel = Mathx.LerpUnclamped(-0.5f, 0.15f, bow * bow);
            float chineY = Mathx.LerpUnclamped(-0.15f, 0.25f, bow);
            float vee = Mathx.LerpUnclamped(0.12f, 0.35f, Mathx.Clamp01(z + 0.5f));
            rings.Add([
                new(-beam, 0.5f, z), new(-beam * 0.95f, chineY, z), new(-beam * 0.3f, keel + vee * 0.3f, z), new(0, keel, z),
                new(beam * 0.3f, keel + vee * 0.3f, z), new(beam * 0.95f, chineY, z), new(beam, 0.5f, z),
            ]);
        }
        b.Loft(rings, k => k is 1 or 2 or 3 or 4 ? Antifouling : Color.White);
        return b.Done();
    }

    /// <summary>A box with well rounded edges.</summary>
    private static Mesh Rounded()
    {
        var b = new Build();
        b.Loft([Section(-0.5f, 0, 0, 0.47f, 0.47f, 5f), Section(-0.47f, 0, 0, 0.5f, 0.5f, 5f), Section(0.47f, 0, 0, 0.5f, 0.5f, 5f), Section(0.5f, 0, 0, 0.47f, 0.47f, 5f)]);
        return b.Done();
    }

    /// <summary>
    /// A car's bonnet (<paramref name="dir"/> +1, front at +z) or boot (-1): the top falls away towards
    /// the end, and the underside arches over the wheel that stands 0.15 in from the middle.
    /// </summary>
    private static Mesh CarEnd(int dir)
    {
        var b = new Build();
        var rings = new List<Vector3[]>();
        const int steps = 12;
        for (int i = 0; i <= steps; i++)
        {
            float z = -0.5f + (float)i / steps;
            float toEnd = Mathx.Clamp01(z * dir + 0.1f) / 0.6f;
            float top = 0.5f - 0.28f * toEnd * toEnd;
            float wheel = (z + 0.15f * dir) / 0.44f;
            float bottom = MathF.Abs(wheel) < 1f ? MathF.Max(-0.5f, -0.83f + 0.72f * MathF.Sqrt(1f - wheel * wheel)) : -0.5f;
            float hw = 0.5f - 0.03f * toEnd;
            rings.Add(Section(z, 0, (top + bottom) * 0.5f, hw, (top - bottom) * 0.5f, 4f));
        }
        b.Loft(rings);
        return b.Done();
    }

    /// <summary>The car's glasshouse: sloped screens fore and aft, a tumblehome, glass all round under a painted roof.</summary>
    private static Mesh Cabin()
    {
        var b = new Build();
        Vector3[] Ring(float z, float h) =>
        [
            new(-0.5f, -0.5f, z), new(-0.47f, -0.35f, z), new(-0.36f, -0.5f + h * 0.9f, z), new(-0.33f, -0.5f + h, z),
            new(0.33f, -0.5f + h, z), new(0.36f, -0.5f + h * 0.9f, z), new(0.47f, -0.35f, z), new(0.5f, -0.5f, z),
        ];
        var rings = new List<Vector3[]> { Ring(0.49f, 0.16f), Ring(0.15f, 1f), Ring(-0.35f, 1f), Ring(-0.49f, 0.4f) };
        // Roof and belt paint, side windows glass; the screens are the end bands.
        b.Loft(rings, k => k is 1 or 5 ? Glass : Color.White);
        // Windscreen and rear window over the ends' faces.
        var front = rings[0];
        var behind = rings[1];
        b.Quad(front[1] + new Vector3(0.03f, 0, 0.01f), front[6] + new Vector3(-0.03f, 0, 0.01f), behind[5] + new Vector3(-0.03f, -0.02f, 0.01f), behind[2] + new Vector3(0.03f, -0.02f, 0.01f), new Vector3(0, -0.5f, -0.5f), Glass);
        var rear = rings[3];
        var before = rings[2];
        b.Quad(rear[1] + new Vector3(0.03f, 0, -0.01f), rear[6] + new Vector3(-0.03f, 0, -0.01f), before[5] + new Vector3(-0.03f, -0.02f, -0.01f), before[2] + new Vector3(0.03f, -0.02f, -0.01f), new Vector3(0, -0.5f, 0.5f), Glass);
        return b.Done();
    }

    /// <summary>A standing figure in the capsule's space (y -1..1, a body 1 wide): legs, trunk, arms, head.</summary>
    private static Mesh Figure()
    {
        var b = new Build();
        void Limb(Vector3 from, Vector3 to, float r0, float r1, Color col)
        {
            var axis = to - from;
            var len = axis.Length();
            var dir = axis / len;
            var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
            var up = Vector3.Cross(side, dir);
            Vector3[] Ring(Vector3 at, float r)
            {
                var ring = new Vector3[8];
                for (int k = 0; k < 8; k++)
                {
                    float a = 2f * MathF.PI * (k + 0.5f) / 8;
                    ring[k] = at + (side * MathF.Cos(a) + up * MathF.Sin(a)) * r;
                }
                return ring;
            }
            var rings = new List<Vector3[]> { Ring(from, r0), Ring(to, r1) };
            b.Loft(rings, _ => col);
        }
        Limb(new(-0.16f, -1f, 0), new(-0.14f, -0.1f, 0), 0.11f, 0.14f, Trousers);
        Limb(new(0.16f, -1f, 0), new(0.14f, -0.1f, 0), 0.11f, 0.14f, Trousers);
        Limb(new(0, -0.2f, 0), new(0, 0.45f, 0), 0.3f, 0.34f, Shirt);
        Limb(new(-0.36f, 0.42f, 0), new(-0.42f, -0.25f, 0.05f), 0.09f, 0.07f, Shirt);
        Limb(new(0.36f, 0.42f, 0), new(0.42f, -0.25f, 0.05f), 0.09f, 0.07f, Shirt);
        Limb(new(0, 0.45f, 0), new(0, 0.55f, 0), 0.09f, 0.09f, Skin);
        var head = new List<Vector3[]>();
        for (int i = 0; i <= 6; i++)
        {
            float th = MathF.PI * i / 6;
            float y = 0.77f - MathF.Cos(th) * 0.22f;
            float r = MathF.Max(0.01f, MathF.Sin(th) * 0.19f);
            head.Add(Section(0, 0, 0, r, r, 2f, 10).Select(p => new Vector3(p.X, y, p.Y)).ToArray());
        }
        b.Loft(head, _ => Skin, false, false);
        return b.Done();
    }
}
