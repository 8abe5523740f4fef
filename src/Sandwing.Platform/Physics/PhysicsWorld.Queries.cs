using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Sandwing.Platform.JitterConvert;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandwing.Platform;

public sealed partial class PhysicsWorld
{
    private readonly List<RaycastHit> _hits = [];
    // Ray query state read by the cached filters (one world is used by one thread).
    private int _qMask;
    private bool _qTriggers;
    private JBody? _qExclude;
    private Vector3 _qOrigin, _qDirection, _triNormal;
    private float _qMax, _triBest;
    private Collider? _triOwner;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _post;

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderProxy p) return false;
        var c = p.Owner;
        if (!c._live || (c.isTrigger && !_qTriggers)) return false;
        if (_qExclude is not null && ReferenceEquals(c._jbody, _qExclude)) return false;
        int layer = c.gameObject.layer;
        return (uint)layer > 31 || (_qMask & (1 << layer)) != 0;
    }

    // Triangles are tested here rather than by the library: its test lets a ray slip through the
    // shared edge of two triangles, and a ray straight down a terrain grid line is common.
    private bool PreFilter(IDynamicTreeProxy proxy)
    {
        if (!Accepts(proxy)) return false;
        if (proxy is not ColliderTriangle tri) return true;
        if (RayTriangle(tri, _qOrigin, _qDirection, out var t, out var n) && t < _triBest && t <= _qMax)
        {
            _triBest = t;
            _triNormal = n;
            _triOwner = tri.Owner;
        }
        return false;
    }

    /// <summary>Front-face ray test with a little tolerance at the edges.</summary>
    private static bool RayTriangle(ColliderTriangle tri, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ToN(ja), b = ToN(jb), c = ToN(jc);
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        t = 0f;
        float facing = Vector3.Dot(dir, normal);
        if (facing >= 0f) return false;
        var pv = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = origin - a;
        float u = Vector3.Dot(tv, pv) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(dir, qv) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        t = Vector3.Dot(e2, qv) * inv;
        if (!(t > 0f)) return false;
        normal = Vector3.Normalize(normal);
        return true;
    }

    // A ray that starts inside a collider does not report it.
    private bool PostFilter(DynamicTree.RayCastResult r) => r.Lambda > 0f;

    private void SetQuery(int layerMask, QueryTriggerInteraction q, JBody? exclude)
    {
        _qMask = layerMask;
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _qExclude = exclude;
    }

    private static bool Ray(ref Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        if (maxDistance > 1e9f) maxDistance = 1e9f;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        SetQuery(layerMask, queryTriggerInteraction, null);
        return Cast(origin, direction, maxDistance, out hit);
    }

    internal bool RaycastExcluding(Vector3 origin, Vector3 direction, float maxDistance, JBody exclude, out RaycastHit hit)
    {
        SetQuery(DefaultRaycastLayers, QueryTriggerInteraction.Ignore, exclude);
        return Cast(origin, direction, maxDistance, out hit);
    }

    private struct Ball
    {
        public Vector3 centre;
        public float reach;
        public Rigidbody body;
    }

    private Ball[] _balls = [];
    private int _ballCount;
    private float _ballReach;
    private bool _ballsStale = true;

    /// <summary>
    /// Where every body is now, as the ball its shapes can reach within <paramref name="sweep"/> seconds at
    /// its present velocity (turning about the centre of mass keeps them in it), kept sorted along x.
    /// </summary>
    private void TakeBalls(float sweep)
    {
        if (_ballsStale || _ballCount != _bodies.Count)
        {
            if (_balls.Length < _bodies.Count) _balls = new Ball[_bodies.Count * 2];
            for (int i = 0; i < _bodies.Count; i++) _balls[i] = new Ball { body = _bodies[i] };
            Array.Clear(_balls, _bodies.Count, _balls.Length - _bodies.Count);
            _ballCount = _bodies.Count;
            _ballsStale = false;
        }
        float most = 0f;
        for (int i = 0; i < _ballCount; i++)
        {
            ref var ball = ref _balls[i];
            var rb = ball.body;
            var jb = rb._jbody;
            // A body without its engine body has no shapes in the world: a ball that reaches nowhere.
            if (jb is null) { ball.centre = Vector3.Zero; ball.reach = -1f; continue; }
            ball.centre = ToN(jb.Position);
            ball.reach = rb._colliders.Count == 0 ? -1f : rb._reach + (sweep > 0f ? ToN(jb.Velocity).Length() * sweep : 0f);
            most = MathF.Max(most, ball.reach);
        }
        _ballReach = most;
        // Bodies move little between calls, so the order from the last one is almost right already.
        for (int i = 1; i < _ballCount; i++)
        {
            var ball = _balls[i];
            int j = i - 1;
            while (j >= 0 && !(_balls[j].centre.X <= ball.centre.X)) { _balls[j + 1] = _balls[j]; j--; }
            _balls[j + 1] = ball;
        }
    }

    /// <summary>Whether a ball other than <paramref name="self"/>'s comes within <paramref name="reach"/> of the box.</summary>
    private bool AnyBallNear(Vector3 lo, Vector3 hi, float reach, Rigidbody self)
    {
        var balls = _balls;
        float from = lo.X - reach - _ballReach, to = hi.X + reach + _ballReach;
        int first = 0, last = _ballCount;
        while (first < last)
        {
            int mid = (first + last) >> 1;
            if (balls[mid].centre.X < from) first = mid + 1;
            else last = mid;
        }
        for (int i = first; i < _ballCount && balls[i].centre.X <= to; i++)
        {
            ref readonly var ball = ref balls[i];
            if (ReferenceEquals(ball.body, self) || ball.reach < 0f) continue;
            var d = ball.centre - Vector3.Clamp(ball.centre, lo, hi);
            float r = ball.reach + reach;
            if (d.LengthSquared() <= r * r) return true;
        }
        return false;
    }

    // Bounds of each piece of solid scenery, so a box clear of them all needs no walk down the tree.
    private readonly List<JBoundingBox> _scenery = [];
    private bool _sceneryStale = true;

    private void TakeScenery()
    {
        _scenery.Clear();
        foreach (var c in _statics)
        {
            if (c.isTrigger || c._shapes.Count == 0) continue;
            var box = c._shapes[0].WorldBoundingBox;
            for (int i = 1; i < c._shapes.Count; i++) JBoundingBox.CreateMerged(box, c._shapes[i].WorldBoundingBox, out box);
            _scenery.Add(box);
        }
        _sceneryStale = false;
    }

    /// <summary>Whether the tree holds scenery (not a trigger) in the box, for the current query's rules when <paramref name="rayRules"/>.</summary>
    private bool AnySceneryIn(Vector3 lo, Vector3 hi, bool rayRules)
    {
        if (_sceneryStale) TakeScenery();
        var box = new JBoundingBox(ToJ(lo), ToJ(hi));
        bool near = false;
        foreach (var s in _scenery)
            if (!JBoundingBox.Disjoint(in s, in box)) { near = true; break; }
        if (!near) return false;
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        J.DynamicTree.Query(ref sink, in box);
        bool any = false;
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape { RigidBody.MotionType: Jitter2.Dynamics.MotionType.Static } || proxy is not IColliderProxy p) continue;
            if (rayRules ? proxy is IRayCastable && Accepts(proxy) : !p.Owner.isTrigger)
            {
                any = true;
                break;
            }
        }
        _candidates.Clear();
        return any;
    }

    /// <summary>
    /// Whether a suspension ray of <paramref name="self"/> inside the box could meet anything. Scenery does
    /// not move, so its bounds from the tree answer that exactly; other bodies move during the step, so
    /// each is taken as the ball its shapes reach around its centre of mass where it is now.
    /// </summary>
    internal bool AnyRayTargetIn(Vector3 lo, Vector3 hi, Rigidbody self)
    {
        if (!(lo.X <= hi.X && lo.Y <= hi.Y && lo.Z <= hi.Z)) return true;
        // A little wider than the rays, against rounding in the tree's own ray-box test.
        lo -= new Vector3(1e-3f);
        hi += new Vector3(1e-3f);
        if (AnyBallNear(lo, hi, 0f, self)) return true;
        long t0 = timing is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        SetQuery(DefaultRaycastLayers, QueryTriggerInteraction.Ignore, self._jbody);
        bool any = AnySceneryIn(lo, hi, true);
        if (timing is not null && _inHook) timing.wheelRays += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return any;
    }

    /// <summary>
    /// Whether a continuous sweep of <paramref name="rb"/> over the next <paramref name="dt"/> could meet
    /// anything: the engine sweeps each shape at the body's velocity against what its bounds hold, so with
    /// no other body's ball and no scenery within its own ball there is nothing for it to find.
    /// </summary>
    private bool MaySweepIntoSomething(Rigidbody rb, float dt)
    {
        var jb = rb._jbody!;
        var c = ToN(jb.Position);
        // Some room over the ball, against rounding and the sweep's own tolerance.
        float reach = 1.1f * (rb._reach + ToN(jb.Velocity).Length() * dt) + 0.25f;
        if (!float.IsFinite(reach)) return true;
        if (AnyBallNear(c, c, reach, rb)) return true;
        return AnySceneryIn(c - new Vector3(reach), c + new Vector3(reach), false);
    }

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Ray(ref origin, ref direction, ref maxDistance)) return false;
        _qOrigin = origin;
        _qDirection = direction;
        _qMax = maxDistance;
        _triBest = float.PositiveInfinity;
        _triOwner = null;
        long t0 = timing is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        bool any = J.DynamicTree.RayCast(ToJ(origin), ToJ(direction), maxDistance, _pre, _post, out var proxy, out var normal, out var lambda)
            && proxy is IColliderProxy && lambda <= maxDistance;
        if (timing is not null && _inHook) timing.wheelRays += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (!ReferenceEquals(_triOwner, null) && (!any || _triBest < lambda))
        {
            hit = new RaycastHit { point = origin + direction * _triBest, normal = _triNormal, distance = _triBest, collider = _triOwner };
            _triOwner = null;
            return true;
        }
        _triOwner = null;
        if (!any) return false;
        hit = new RaycastHit { point = origin + direction * lambda, normal = ToN(normal), distance = lambda, collider = ((IColliderProxy)proxy!).Owner };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return _hits.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's array; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    private void CastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        _hits.Clear();
        if (!Ray(ref origin, ref direction, ref maxDistance)) return;
        SetQuery(layerMask, q, null);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var o = ToJ(origin);
        var d = ToJ(direction);
        J.DynamicTree.Query(ref sink, in o, in d);
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            JVector normal;
            float lambda;
            if (proxy is ColliderTriangle tri)
            {
                if (!RayTriangle(tri, origin, direction, out lambda, out var tn)) continue;
                normal = ToJ(tn);
            }
            else if (!shape.RayCast(o, d, out normal, out lambda)) continue;
            if (!(lambda > 0f) || lambda > maxDistance) continue;
            var owner = ((IColliderProxy)proxy).Owner;
            int found = -1;
            for (int i = 0; i < _hits.Count; i++) if (ReferenceEquals(_hits[i].collider, owner)) { found = i; break; }
            var h = new RaycastHit { point = origin + direction * lambda, normal = ToN(normal), distance = lambda, collider = owner };
            if (found < 0) _hits.Add(h);
            else if (lambda < _hits[found].distance) _hits[found] = h;
        }
        // Insertion sort: few hits, no allocation.
        for (int i = 1; i < _hits.Count; i++)
        {
            var h = _hits[i];
            int j = i - 1;
            while (j >= 0 && _hits[j].distance > h.distance) { _hits[j + 1] = _hits[j]; j--; }
            _hits[j + 1] = h;
        }
    }
}
