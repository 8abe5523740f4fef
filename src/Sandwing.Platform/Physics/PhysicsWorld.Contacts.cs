/*
 * Turns the solver's contacts and the overlaps of trigger volumes into enter, stay and exit
 * callbacks on behaviours. CollectContacts and CollectTriggers both report through Touch, which
 * finds or starts the Pair for two colliders and marks it with the current _stamp. Dispatch then
 * compares stamps: a pair marked in this step enters or stays, any other has ended. Both
 * collecting passes must therefore run under the same stamp before Dispatch, or live pairs would
 * be sent an exit. MaterialFilter works apart from this, adjusting normals, friction and bounce
 * during the library's narrow phase.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Sandwing.Platform.JitterConvert;
using JWorld = Jitter2.World;

namespace Sandwing.Platform;

public sealed partial class PhysicsWorld
{
    // Pairs of colliders in contact or overlapping, in the order they began.
    private readonly Dictionary<long, Pair> _pairs = [];
    /// <summary>
    /// Holds the same pairs as _pairs. Dispatch walks it so events go out in a steady order, and
    /// the two must gain and lose a pair together.
    /// </summary>
    private readonly List<Pair> _pairList = [];
    /// <summary>
    /// Ended pairs, reused along with their two Collision objects, so a Collision kept by a
    /// callback may later describe other colliders.
    /// </summary>
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<(Pair pair, Phase phase)> _events = [];

    private enum Phase { Enter, Stay, Exit }

    private sealed class Pair
    {
        public Collider a = null!, b = null!;
        /// <summary>
        /// Captured when the pair begins, so the exit still reaches the body that entered even if
        /// the collider has since changed hosts.
        /// </summary>
        public Rigidbody? bodyA, bodyB;
        public bool trigger;
        /// <summary>
        /// The _stamp of the last step that touched this pair.
        /// </summary>
        public long seen;
        /// <summary>
        /// True until the enter event is queued. A pair first met asleep keeps it, and so enters
        /// when it wakes.
        /// </summary>
        public bool fresh;
        public bool asleep;
        /// <summary>
        /// forA is the report handed to a's side, with b as the other collider; forB is the mirror.
        /// </summary>
        public readonly Collision forA = new(), forB = new();
    }

    /// <summary>
    /// Puts the lower id in the high 32 bits so the order of arguments does not matter: ids 3 and 7
    /// give (3 &lt;&lt; 32) | 7 either way. The uint cast keeps the low half from spilling sign
    /// bits into the high half.
    /// </summary>
    private static long Key(Collider a, Collider b) =>
        a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    /// <summary>
    /// The trigger flag and the a/b order are fixed by the call that starts the pair; later calls
    /// may name the colliders the other way round, so callers must check which one is pair.a.
    /// </summary>
    private Pair Touch(Collider a, Collider b, bool trigger)
    {
        long key = Key(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            pair.a = a; pair.b = b;
            pair.bodyA = a._body; pair.bodyB = b._body;
            pair.trigger = trigger;
            pair.fresh = true;
            pair.seen = 0;
            pair.forA._count = 0; pair.forB._count = 0;
            _pairs.Add(key, pair);
            _pairList.Add(pair);
        }
        // Only the first touch in a step clears the last step's points and impulses. Further
        // contacts of the same two colliders, such as several triangles of one mesh, add to them.
        if (pair.seen != _stamp)
        {
            pair.seen = _stamp;
            pair.asleep = false;
            pair.forA._count = 0; pair.forB._count = 0;
            pair.forA.impulse = pair.forB.impulse = Vector3.Zero;
        }
        return pair;
    }

    /// <summary>
    /// Inactive contacts are read too, only to mark their pairs as seen; without that, a body
    /// falling asleep on the ground would get an exit.
    /// </summary>
    private void CollectContacts()
    {
        var data = J.RawData;
        var active = data.ActiveContacts;
        for (int i = 0; i < active.Length; i++) ReadContact(ref active[i], true);
        var inactive = data.InactiveContacts;
        for (int i = 0; i < inactive.Length; i++) ReadContact(ref inactive[i], false);
    }

    private void ReadContact(ref ContactData cd, bool awake)
    {
        // A point counts while it touches, or when the solver pushed on it this step: continuous
        // detection answers a fast impact before the shapes meet, and that is the impact to report.
        uint used = 0;
        for (int k = 0; k < 4; k++)
        {
            // Bits 0 to 3 of the mask flag valid points, bits 4 to 7 solved ones. With mask 0x21,
            // point 0 is valid and point 1 is solved; if point 1 also has a positive impulse, used
            // becomes 3.
            uint valid = cd.UsageMask & (1u << k);
            bool solved = (cd.UsageMask & (1u << (k + 4))) != 0 && ContactAt(ref cd, k).Impulse > 0f;
            if (valid != 0 || solved) used |= 1u << k;
        }
        if (used == 0) return;
        if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) return;
        if (c1._jbody is null || c2._jbody is null) return;
        // Relative positions are from the first body of the contact; line our colliders up with it.
        // Each pair gets its own combined material; the library starts a new contact from the bodies' values.
        PhysicMaterial.Combine(c1.sharedMaterial, c2.sharedMaterial, out cd.Friction, out cd.Restitution);
        // Shape order in the key need not match body order in the contact, while the normal and
        // relative positions follow the bodies.
        bool swapped = !c1._jbody.Handle.Equals(cd.Body1);
        var first = swapped ? c2 : c1;
        var second = swapped ? c1 : c2;
        var pair = Touch(first, second, false);
        // Touch has already marked the pair as seen, so it survives Dispatch, but no points are
        // read and no event is sent.
        if (!awake) { pair.asleep = true; return; }
        // The pair may have begun in the opposite order, so each sign below depends on it. For a
        // floor as first and a box above it, n is up: the floor's report gets a downward normal
        // and impulse, the box's an upward one.
        bool aIsFirst = ReferenceEquals(pair.a, first);
        var p1 = ToN(first._jbody!.Position);
        for (int k = 0; k < 4; k++)
        {
            if ((used & (1u << k)) == 0) continue;
            ref var ct = ref ContactAt(ref cd, k);
            var n = ToN(ct.Normal);
            var point = p1 + ToN(ct.RelativePosition1);
            // The library's normal points from the first body towards the second.
            AddPoint(pair.forA, point, aIsFirst ? -n : n, pair.a, pair.b);
            AddPoint(pair.forB, point, aIsFirst ? n : -n, pair.b, pair.a);
            var imp = n * ct.Impulse;
            pair.forA.impulse += aIsFirst ? -imp : imp;
            pair.forB.impulse += aIsFirst ? imp : -imp;
        }
    }

    /// <summary>
    /// Returns a reference into the contact itself, so nothing is copied. The points are separate
    /// fields, hence the switch; k must be 0 to 3.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static void AddPoint(Collision c, Vector3 point, Vector3 normal, Collider self, Collider other)
    {
        // Points past the fourth are dropped, though the caller still adds their impulse, so the
        // total covers more than the listed points.
        if (c._count >= c._points.Length) return;
        c._points[c._count++] = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other };
    }

    /// <summary>
    /// Wraps the list by reference, so a copy of this struct still fills the same list.
    /// </summary>
    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// Finds overlaps in two stages for each trigger shape: bounding boxes gather candidates, then
    /// an exact shape test decides.
    /// </summary>
    private void CollectTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (trig._jbody is null) continue;
            foreach (var shape in trig._shapes)
            {
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                if (ReferenceEquals(trig._body, null))
                {
                    // Scenery volumes (the sea) can be huge: look only at body shapes, not at all the ground in them.
                    foreach (var rb in _bodies)
                        foreach (var c in rb._colliders)
                            foreach (var s in c._shapes)
                            {
                                var sb = s.WorldBoundingBox;
                                if (!JBoundingBox.Disjoint(in box, in sb)) _candidates.Add(s);
                            }
                }
                else
                {
                    var sink = new ProxySink(_candidates);
                    J.DynamicTree.Query(ref sink, in box);
                }
                foreach (var proxy in _candidates)
                {
                    if (proxy is not IColliderProxy po || proxy is not RigidBodyShape other) continue;
                    var oc = po.Owner;
                    // Skips the trigger itself, colliders out of the world, and those on the same
                    // body, which would otherwise overlap permanently.
                    if (ReferenceEquals(oc, trig) || oc._jbody is null || ReferenceEquals(oc._jbody, trig._jbody)) continue;
                    if (ReferenceEquals(trig._body, null) && ReferenceEquals(oc._body, null)) continue;
                    // Two triggers meet once, from the side with the lower id.
                    if (oc.isTrigger && oc._id < trig._id) continue;
                    if (!LayersCollide(trig, oc)) continue;
                    // One overlapping shape is enough, so a pair already seen in this step skips
                    // the costly exact test.
                    if (_pairs.TryGetValue(Key(trig, oc), out var known) && known.seen == _stamp) continue;
                    var sa = shape; var sb = other;
                    var oa = trig._jbody.Orientation; var ob = oc._jbody.Orientation;
                    var pa = trig._jbody.Position; var pb = oc._jbody.Position;
                    if (!NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) continue;
                    Touch(trig, oc, true);
                }
            }
        }
    }

    /// <summary>
    /// Queues all events and settles the pair collections first, then calls user code, so callbacks
    /// never run while _pairList is being walked.
    /// </summary>
    private void Dispatch()
    {
        _events.Clear();
        for (int i = 0; i < _pairList.Count; i++)
        {
            var pair = _pairList[i];
            if (pair.seen == _stamp)
            {
                // No event while asleep, but the pair stays listed.
                if (pair.asleep) continue;
                _events.Add((pair, pair.fresh ? Phase.Enter : Phase.Stay));
                pair.fresh = false;
                continue;
            }
            _events.Add((pair, Phase.Exit));
            _pairs.Remove(Key(pair.a, pair.b));
            _pairList.RemoveAt(i);
            i--;
        }
        foreach (var (pair, phase) in _events)
        {
            if (pair.trigger)
            {
                var cb = phase == Phase.Enter ? PhysicsCallbacks.TriggerEnter : phase == Phase.Stay ? PhysicsCallbacks.TriggerStay : PhysicsCallbacks.TriggerExit;
                SendTrigger(pair.a, pair.bodyA, pair.b, cb);
                SendTrigger(pair.b, pair.bodyB, pair.a, cb);
            }
            else
            {
                var cb = phase == Phase.Enter ? PhysicsCallbacks.CollisionEnter : phase == Phase.Stay ? PhysicsCallbacks.CollisionStay : PhysicsCallbacks.CollisionExit;
                // An ended pair was not touched in this step, so its points are left over from an
                // earlier one.
                if (phase == Phase.Exit) { pair.forA._count = 0; pair.forB._count = 0; }
                // Scenery counts as zero velocity. A body falling at (0, -10, 0) onto scenery sees
                // a relative velocity of (0, 10, 0).
                var va = VelocityBeforeStep(pair.bodyA);
                var vb = VelocityBeforeStep(pair.bodyB);
                Fill(pair.forA, pair.b, pair.bodyB, vb - va);
                Fill(pair.forB, pair.a, pair.bodyA, va - vb);
                SendCollision(!ReferenceEquals(pair.bodyA, null) ? pair.bodyA.gameObject : pair.a.gameObject, pair.forA, cb);
                SendCollision(!ReferenceEquals(pair.bodyB, null) ? pair.bodyB.gameObject : pair.b.gameObject, pair.forB, cb);
            }
            // References are dropped and the pair pooled only after its exit has been delivered,
            // since the callbacks read them.
            if (phase == Phase.Exit) { pair.a = pair.b = null!; pair.bodyA = pair.bodyB = null; _pairPool.Push(pair); }
        }
        _events.Clear();
    }

    private static void Fill(Collision c, Collider other, Rigidbody? otherBody, Vector3 relative)
    {
        c.collider = other;
        c.rigidbody = otherBody;
        // Only a new contact's speed is that of the impact; later steps report the current motion.
        c.relativeVelocity = relative;
    }

    private void SendCollision(GameObject go, Collision collision, PhysicsCallbacks which) => Send(go, which, collision, null);

    /// <summary>
    /// Unlike a collision, which goes to one object, a trigger event goes to the collider's object
    /// and also to its body's object when that is a different one.
    /// </summary>
    private void SendTrigger(Collider self, Rigidbody? body, Collider other, PhysicsCallbacks which)
    {
        if (self._destroyed && (ReferenceEquals(body, null) || body._destroyed)) return;
        if (!self._destroyed) SendTriggerTo(self.gameObject, other, which);
        if (!ReferenceEquals(body, null) && !body._destroyed && !ReferenceEquals(body.gameObject, self.gameObject))
            SendTriggerTo(body.gameObject, other, which);
    }

    private void SendTriggerTo(GameObject go, Collider other, PhysicsCallbacks which) => Send(go, which, null, other);

    /// <summary>Hands one contact or trigger callback to every awake behaviour of the object that takes it.</summary>
    private void Send(GameObject go, PhysicsCallbacks which, Collision? collision, Collider? other)
    {
        if (go._destroyed || !go.activeInHierarchy) return;
        var comps = go._components;
        // The count is taken up front so components added by a callback miss this event; the
        // second loop test covers components being removed.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            // Relies on the trigger values coming after all collision values in PhysicsCallbacks.
            if (comps[i] is not Behaviour b || !CallbackGate.Admits(b, which >= PhysicsCallbacks.TriggerEnter ? CallbackKind.Trigger : CallbackKind.Collision)) continue;
            if (!BehaviourTypeInfo.Of(b.GetType()).Takes(which)) continue;
            // Caught per behaviour, so one that throws does not stop the rest from being called.
            try
            {
                switch (which)
                {
                    case PhysicsCallbacks.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case PhysicsCallbacks.CollisionStay: b.OnCollisionStay(collision!); break;
                    case PhysicsCallbacks.CollisionExit: b.OnCollisionExit(collision!); break;
                    case PhysicsCallbacks.TriggerEnter: b.OnTriggerEnter(other!); break;
                    case PhysicsCallbacks.TriggerStay: b.OnTriggerStay(other!); break;
                    default: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e) { _world.ReportException(b, which.ToString(), e); }
        }
    }

    /// <summary>
    /// Smooths contacts on triangle edges, and gives a pair with its own materials its combined friction
    /// and bounce before the solver meets it (the library would start it from the larger body values).
    /// </summary>
    private sealed class MaterialFilter : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();
        /// <summary>
        /// Must be set before the filter runs, as arbiters are created through it.
        /// </summary>
        public JWorld World = null!;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // FrontSide takes the triangle's point first, so the points are swapped when the
            // triangle is shape B. It runs before the edge filter, which then sees the corrected
            // normal.
            if (shapeA is ColliderTriangle ta && shapeB is not ColliderTriangle) FrontSide(ta, shapeB, ref pointA, ref pointB, ref normal, ref penetration, false);
            else if (shapeB is ColliderTriangle tb && shapeA is not ColliderTriangle) FrontSide(tb, shapeA, ref pointB, ref pointA, ref normal, ref penetration, true);
            if (!_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (shapeA is not IColliderProxy a || shapeB is not IColliderProxy b) return true;
            var ma = a.Owner.sharedMaterial;
            var mb = b.Owner.sharedMaterial;
            if (ma is null && mb is null) return true;
            // For example, friction 0.2 set to Multiply against no material (0.6, Average) gives
            // 0.12.
            PhysicMaterial.Combine(ma, mb, out var friction, out var bounce);
            var ba = shapeA.RigidBody!;
            var bb = shapeB.RigidBody!;
            // These are the values the library would start with anyway, so no arbiter is needed
            // early.
            if (friction == MathF.Max(ba.Friction, bb.Friction) && bounce == MathF.Max(ba.Restitution, bb.Restitution)) return true;
            World.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, ba, bb, out var arbiter);
            ref var cd = ref arbiter.Handle.Data;
            cd.Friction = friction;
            cd.Restitution = bounce;
            return true;
        }

        /// <summary>
        /// Scenery meshes are surfaces seen from their front (as ray casts see them). A thin part pressed more
        /// than half its depth into the ground would be pushed on out through the back and fall away; push
        /// it back out of the front instead, by as much as it lies behind the triangle's plane.
        /// </summary>
        private static void FrontSide(ColliderTriangle tri, RigidBodyShape body, ref JVector onTri, ref JVector onBody,
            ref JVector normal, ref float penetration, bool bodyIsA)
        {
            var rb = body.RigidBody;
            if (rb is null || rb.MotionType != MotionType.Dynamic) return;
            // The contact pushes the second shape along the normal; turn it into the push on the body.
            var push = bodyIsA ? -normal : normal;
            tri.GetWorldVertices(out var a, out var b, out var c);
            var front = JVector.Cross(b - a, c - a);
            float len = front.Length();
            // Rejects triangles with almost no area, and NaN too, because the test is negated.
            if (!(len > 1e-12f)) return;
            front *= 1f / len;
            // Already pushed towards the front, so the contact stands as it is.
            if (JVector.Dot(push, front) >= 0f) return;
            var q = rb.Orientation;
            // SupportMap works in the body's frame, so the direction is turned into it and the
            // resulting point back out to the world.
            var local = JVector.ConjugatedTransform(-front, q);
            body.SupportMap(local, out var deepestLocal);
            var deepest = rb.Position + JVector.Transform(deepestLocal, q);
            // With the plane at y = 0 facing up and the deepest point at y = -0.3, depth is 0.3
            // and onTri lands on y = 0. Zero or less means nothing lies behind the plane.
            float depth = JVector.Dot(a - deepest, front);
            if (!(depth > 0f)) return;
            onBody = deepest;
            onTri = deepest + front * depth;
            // The normal pushes the second shape, so it is reversed when the body is the first.
            normal = bodyIsA ? -front : front;
            penetration = depth;
        }
    }
}
