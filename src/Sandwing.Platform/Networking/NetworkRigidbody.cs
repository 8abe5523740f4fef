using System.Numerics;

namespace Sandwing.Platform.Networking;

/// <summary>What the body synchroniser reads and steers; the physics body implements it.</summary>
public interface ISyncedBody
{
    Vector3 position { get; set; }
    Quaternion rotation { get; set; }
    Vector3 velocity { get; set; }
    Vector3 angularVelocity { get; set; }
    bool isKinematic { get; set; }
    bool useGravity { get; set; }
    float drag { get; set; }
    float angularDrag { get; set; }

    /// <summary>
    /// Moves a kinematic body to this pose over the next step, so what it meets is pushed on the way;
    /// a body without that notion is simply put there.
    /// </summary>
    void MoveTo(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }
}

/// <summary>One body's state as it travels: position exact, the rest quantised (33 bytes).</summary>
internal struct SyncState
{
    public const int StateBytes = 12 + 4 + 6 + 6 + 1 + 2 + 2;
    public const int EntryBytes = 4 + 1 + 2 + StateBytes;
    private const float MaxHalf = 65000f;

    public Vector3 position, velocity, angularVelocity;
    public Quaternion rotation;
    public bool isKinematic, useGravity;
    public float drag, angularDrag;

    public static SyncState From(ISyncedBody b) => new()
    {
        position = b.position, rotation = b.rotation, velocity = b.velocity, angularVelocity = b.angularVelocity,
        isKinematic = b.isKinematic, useGravity = b.useGravity, drag = b.drag, angularDrag = b.angularDrag,
    };

    private static float H(float v) => float.IsFinite(v) ? Math.Clamp(v, -MaxHalf, MaxHalf) : 0f;

    public readonly void Write(NetWriter w)
    {
        w.Vector(position);
        w.SmallQuat(rotation);
        w.Half(H(velocity.X)); w.Half(H(velocity.Y)); w.Half(H(velocity.Z));
        w.Half(H(angularVelocity.X)); w.Half(H(angularVelocity.Y)); w.Half(H(angularVelocity.Z));
        w.Byte((byte)((isKinematic ? 1 : 0) | (useGravity ? 2 : 0)));
        w.Half(H(drag)); w.Half(H(angularDrag));
    }

    public static SyncState Read(ref NetReader r)
    {
        var s = new SyncState
        {
            position = r.Vector(),
            rotation = r.SmallQuat(),
            velocity = new Vector3(r.Half(), r.Half(), r.Half()),
            angularVelocity = new Vector3(r.Half(), r.Half(), r.Half()),
        };
        byte flags = r.Byte();
        if (flags > 3) throw new NetFormatException("body flags out of range");
        s.isKinematic = (flags & 1) != 0;
        s.useGravity = (flags & 2) != 0;
        s.drag = r.Half();
        s.angularDrag = r.Half();
        if (s.drag < 0 || s.angularDrag < 0) throw new NetFormatException("negative drag");
        if (!NetworkConfig.InWorld(s.position)) throw new NetFormatException("body state outside the world");
        return s;
    }
}


/// <summary>
/// Keeps a physics body in step across devices. The device that holds the object's key (the host when
/// nobody does) sends its state <see cref="sendRate"/> times a second on the unreliable channel, stamped
/// with its own clock; the host passes client-owned states on. Everyone else keeps a short ring of the
/// states heard and reads it <see cref="interpolationDelay"/> behind the newest, so that a state arriving
/// a little late or one lost on the way still finds the read between two known states: position along a
/// curve through both states and their velocities, rotation by slerp. When states stop coming the read
/// runs on by the last velocity for at most <see cref="maxExtrapolation"/> and then holds.
/// <para>
/// The body stays dynamic and is steered by velocity towards that pose, not made kinematic: in Jitter2 a
/// kinematic body has infinite mass, meets no static scenery and gets no wheel, sea or gravity forces,
/// so a car following that way would shove a local vehicle as a wall does, its wheels would stop turning
/// and its wake and crash contacts would vanish. Steered, it meets the local vehicle with its real mass
/// and the solver's contacts, and it is pulled back onto the holder's path within
/// <see cref="correctionTime"/>. With <see cref="compensateDelay"/> the pose read is carried forward by
/// the delay along its own velocity, so the body is where its holder has it now: contacts then happen
/// where the other player sees them. A new owner simply starts sending from where its body is, and its
/// states continue the same ring, so a hand-over does not jump.
/// </para>
/// </summary>
public sealed class NetworkRigidbody : NetworkBehaviour
{
    /// <summary>States per second sent by the key holder.</summary>
    public float sendRate = 20f;
    /// <summary>Seconds in which a receiver closes most of the gap to the pose read from its states.</summary>
    public float correctionTime = 0.1f;
    /// <summary>A gap wider than this (metres) is closed at once; a state this far off the last one's path starts afresh.</summary>
    public float snapDistance = 5f;
    /// <summary>Longest time the read runs on past the newest state before it holds.</summary>
    public float maxExtrapolation = 0.25f;
    /// <summary>Seconds between repeats of the state of a body that rests and has not changed.</summary>
    public float restInterval = 1f;
    /// <summary>Shortest read delay, in send intervals: two cover one lost state.</summary>
    public float delayIntervals = 2f;
    /// <summary>Longest read delay in seconds, however late the states come.</summary>
    public float maxDelay = 0.5f;
    /// <summary>Carries the delayed pose forward by the delay, so the body is shown where its holder has it now.</summary>
    public bool compensateDelay = true;

    internal bool _due, _relayPending;
    private ushort _relayStamp, _lastStamp;
    private byte _relayEpoch, _lastEpoch;
    private bool _heard;
    private SyncState _latest, _relay;
    private float _timer, _sinceSent;
    private SyncState _sent;
    private bool _hasSent;
    private ISyncedBody? _body;

    /// <summary>One heard state on this device's own time line (seconds of the holder's clock, unwrapped).</summary>
    private struct Snapshot
    {
        public double time;
        public Vector3 position, velocity, angularVelocity;
        public Quaternion rotation;
    }

    private const int RingSize = 16;
    private readonly Snapshot[] _ring = new Snapshot[RingSize];
    private int _newest, _count;
    private double _lastArrival;
    // Arrival lag (local time less holder time): the smallest lately, the one the read uses, the worst lateness.
    private double _lagMin, _lagBase;
    private float _gapMax, _lateMax, _delay;
    private bool _timed;

    /// <summary>States this device has taken from the network (diagnostics).</summary>
    public int statesReceived { get; private set; }

    /// <summary>How far behind the newest state this device reads the body, in seconds (0 before it has heard any).</summary>
    public float interpolationDelay => _delay;

    /// <summary>How much later than their holder's clock says this device takes states in, as the read assumes (diagnostics).</summary>
    public float arrivalLag => (float)_lagBase;

    /// <summary>Steps whose read lay past the newest state (diagnostics).</summary>
    public int extrapolatedSteps { get; private set; }

    public ISyncedBody? body => _body ??= GetComponent<ISyncedBody>();

    /// <summary>Another device moves this body and this one follows its states: in a session, and not the sender.</summary>
    public bool isFollowing => _identity?._manager is { isActive: true } && _identity.netId != 0 && !isSender;

    /// <summary>This device sends the body's state: it holds the key, or it is the host and nobody does.</summary>
    public bool isSender
    {
        get
        {
            var id = _identity;
            if (id?._manager is not { isActive: true } net || id.netId == 0) return false;
            return net.isServer ? id._owner is null || id._owner.isLocal : id._ownedHere;
        }
    }

    internal void ResetSync()
    {
        _due = _relayPending = _heard = _hasSent = false;
        _timer = 0;
        Forget();
    }

    private void Forget()
    {
        _count = 0;
        _timed = false;
        _delay = 0;
    }

    internal void OwnerChanged()
    {
        _due = false;
        _timer = 0;
        _hasSent = false;     // a new holder announces itself at once
    }

    protected internal override void FixedUpdate()
    {
        var b = body;
        if (b is null || _identity?._manager is not { isActive: true }) return;
        float dt = World.Time.deltaTime;
        if (isSender)
        {
            // What was heard before this device took the key is of no use when it gives it back.
            if (_count > 0) Forget();
            float interval = 1f / MathF.Max(0.1f, sendRate);
            _timer += dt;
            _sinceSent += dt;
            if (_timer >= interval - 1e-5f)
            {
                _timer -= interval;
                if (_timer > interval) _timer = 0;
                // A body at rest that has not changed is only repeated now and then.
                if (_sinceSent < restInterval && AtRestAsSent(b)) return;
                _due = true;
                _sinceSent = 0;
            }
            return;
        }
        if (_count > 0) Follow(b, dt);
    }

    internal void WriteOwn(NetWriter w, byte epoch, double now)
    {
        w.UInt(_identity!.netId);
        w.Byte(epoch);
        w.UShort(Stamp(now));
        _sent = SyncState.From(body!);
        _hasSent = true;
        _sent.Write(w);
    }

    /// <summary>The holder's clock in milliseconds, wrapped to 16 bits; receivers unwrap it against the last state.</summary>
    internal static ushort Stamp(double seconds) => (ushort)(long)Math.Round(seconds * 1000.0);

    private bool AtRestAsSent(ISyncedBody b)
    {
        if (!_hasSent) return false;
        return b.velocity.LengthSquared() < 1e-6f && b.angularVelocity.LengthSquared() < 1e-6f
            && _sent.velocity.LengthSquared() < 1e-6f && _sent.angularVelocity.LengthSquared() < 1e-6f
            && Vector3.DistanceSquared(b.position, _sent.position) < 1e-6f
            && MathF.Abs(Quaternion.Dot(b.rotation, _sent.rotation)) > 0.999999f
            && b.isKinematic == _sent.isKinematic && b.useGravity == _sent.useGravity
            && b.drag == _sent.drag && b.angularDrag == _sent.angularDrag;
    }

    internal void WriteRelay(NetWriter w)
    {
        w.UInt(_identity!.netId);
        w.Byte(_relayEpoch);
        w.UShort(_relayStamp);
        _relay.Write(w);
    }

    /// <summary>Silence after which a state starts a fresh time line rather than being judged late.</summary>
    private const double Silence = 2.0;

    internal void Receive(in SyncState s, byte epoch, ushort stamp, double now, bool relay)
    {
        var id = _identity!;
        if ((sbyte)(epoch - id._epoch) < 0) return;                  // from an owner before the last hand-over
        bool quiet = now - _lastArrival > Silence;
        if (_heard && !quiet && (sbyte)(epoch - _lastEpoch) < 0) return;
        bool sameLine = _heard && !quiet && epoch == _lastEpoch;
        if (sameLine && (short)(stamp - _lastStamp) <= 0) return;   // late or repeated
        if (relay) { _relay = s; _relayEpoch = epoch; _relayStamp = stamp; _relayPending = true; }
        statesReceived++;
        _heard = true;
        _lastArrival = now;
        _latest = s;
        ref var last = ref _ring[_newest];
        double time;
        if (_count == 0 || !_timed) time = now;
        else if (sameLine) time = last.time + (short)(stamp - _lastStamp) / 1000.0;
        // A new holder's clock (or one heard again after a silence): placed by the lag this device has seen.
        else time = Math.Max(now - _lagBase, last.time + 1e-3);
        _lastEpoch = epoch;
        _lastStamp = stamp;
        if (isSender) return;
        float interval = 1f / MathF.Max(0.1f, sendRate);
        if (_count > 0)
        {
            float gap = (float)(time - last.time);
            var expected = last.position + (last.velocity + s.velocity) * (0.5f * gap);
            if (Vector3.DistanceSquared(s.position, expected) > snapDistance * snapDistance)
            {
                // Put somewhere else (a reset, a teleport): nothing between the two states is true.
                _count = 0;
            }
            else
            {
                if (gap < 4 * interval) _gapMax = MathF.Max(_gapMax, gap);
                // It rested and was not repeated: it stood still until one interval before this state.
                if (gap > 1.5f * interval && last.velocity.LengthSquared() < 1e-6f && last.angularVelocity.LengthSquared() < 1e-6f)
                {
                    var still = last;
                    still.time = time - interval;
                    Push(still);
                }
            }
        }
        double lag = now - time;
        if (!_timed) { _lagMin = _lagBase = lag; _gapMax = interval; _lateMax = 0; _timed = true; }
        else
        {
            if (lag < _lagMin) _lagMin = lag;
            _lateMax = MathF.Max(_lateMax, (float)(lag - _lagMin));
        }
        Push(new Snapshot { time = time, position = s.position, rotation = s.rotation, velocity = s.velocity, angularVelocity = s.angularVelocity });
    }

    private void Push(in Snapshot snap)
    {
        _newest = (_newest + 1) % RingSize;
        _ring[_newest] = snap;
        if (_count < RingSize) _count++;
    }

    private void Follow(ISyncedBody b, float dt)
    {
        float interval = 1f / MathF.Max(0.1f, sendRate);
        float slew = 0.1f * dt;
        // Lateness is forgotten slowly, the lag creeps up so a clock that fell behind is followed.
        _gapMax = MathF.Max(interval, _gapMax - 0.1f * dt);
        _lateMax = MathF.Max(0f, _lateMax - 0.05f * dt);
        _lagMin += 0.02 * dt;
        _lagBase += Math.Clamp(_lagMin - _lagBase, -slew, slew);
        float longest = MathF.Min(maxDelay, (RingSize - 3) * interval);
        float want = Math.Clamp(MathF.Max(delayIntervals * interval, _gapMax) + _lateMax, interval, MathF.Max(interval, longest));
        // A fresh line starts at the newest state and eases back to the full delay, so nothing waits or jumps.
        _delay += Math.Clamp(want - _delay, -slew, slew);
        float lead = compensateDelay ? _delay : 0f;

        ref readonly var s = ref _latest;
        if (b.isKinematic != s.isKinematic) b.isKinematic = s.isKinematic;
        if (b.useGravity != s.useGravity) b.useGravity = s.useGravity;
        if (b.drag != s.drag) b.drag = s.drag;
        if (b.angularDrag != s.angularDrag) b.angularDrag = s.angularDrag;

        // The body's pose is the one at the start of this step; a kinematic body is moved to the one at its end.
        double now = World.Time.fixedTimeAsDouble;
        double read = (s.isKinematic ? now : now - dt) - _lagBase - _delay;
        if (read > _ring[_newest].time) extrapolatedSteps++;
        Read(read, lead, out var pos, out var rot, out var vel, out var spin);

        var err = pos - b.position;
        if (err.LengthSquared() > snapDistance * snapDistance)
        {
            b.position = pos;
            b.rotation = rot;
            b.velocity = vel;
            b.angularVelocity = spin;
            return;
        }
        if (s.isKinematic)
        {
            b.MoveTo(pos, rot);
            return;
        }
        float t = MathF.Max(correctionTime, dt);
        b.velocity = vel + err / t;
        var dq = rot * Quaternion.Inverse(b.rotation);
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var correction = Vector3.Zero;
        if (sinHalf > 1e-6f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            correction = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / t);
        }
        b.angularVelocity = spin + correction;
    }

    /// <summary>
    /// The pose at <paramref name="time"/> on the holder's time line, carried forward by <paramref name="lead"/>
    /// seconds along its own velocity, with the velocities to move along it.
    /// </summary>
    private void Read(double time, float lead, out Vector3 pos, out Quaternion rot, out Vector3 vel, out Vector3 spin)
    {
        ref readonly var n = ref _ring[_newest];
        if (time >= n.time)
        {
            // Late: on by the last velocity for a while, then held. The lead rides on the same line, so the
            // pose does not jump when the run-on starts or the hold begins.
            var accel = _count > 1 ? Acceleration(_ring[(_newest + RingSize - 1) % RingSize], n) : Vector3.Zero;
            float late = (float)(time - n.time);
            bool running = late < maxExtrapolation;
            float ahead = MathF.Min(late, maxExtrapolation) + lead;
            pos = n.position + n.velocity * ahead + accel * (0.5f * lead * lead);
            rot = Turn(n.rotation, n.angularVelocity, ahead);
            vel = running ? n.velocity + accel * lead : Vector3.Zero;
            spin = running ? n.angularVelocity : Vector3.Zero;
            return;
        }
        int i = _newest;
        for (int k = 1; k < _count; k++)
        {
            int older = (i + RingSize - 1) % RingSize;
            ref readonly var a = ref _ring[older];
            if (a.time <= time)
            {
                Between(a, _ring[i], time, lead, out pos, out rot, out vel, out spin);
                return;
            }
            i = older;
        }
        // Before the oldest state kept: wait there (a read delay that grew past the ring).
        ref readonly var o = ref _ring[i];
        pos = o.position + o.velocity * lead;
        rot = Turn(o.rotation, o.angularVelocity, lead);
        vel = Vector3.Zero;
        spin = Vector3.Zero;
    }

    /// <summary>Hardest turn or braking the lead carries forward; a bounce between two states is far harder and would fling the pose.</summary>
    private const float LeadAcceleration = 30f;

    private static Vector3 Acceleration(in Snapshot a, in Snapshot b)
    {
        var acc = (b.velocity - a.velocity) / (float)(b.time - a.time);
        float len = acc.Length();
        return len > LeadAcceleration ? acc * (LeadAcceleration / len) : acc;
    }

    private static void Between(in Snapshot a, in Snapshot b, double time, float lead,
        out Vector3 pos, out Quaternion rot, out Vector3 vel, out Vector3 spin)
    {
        float h = (float)(b.time - a.time);
        float u = (float)((time - a.time) / (b.time - a.time));
        float u2 = u * u, u3 = u2 * u;
        // Cubic Hermite through both positions with both velocities as tangents. The lead and the steering
        // take the velocities blended as sent (and their change): the curve's own slope also carries any
        // error in the states' times, which the lead would multiply.
        var p = (2 * u3 - 3 * u2 + 1) * a.position + (u3 - 2 * u2 + u) * h * a.velocity
            + (-2 * u3 + 3 * u2) * b.position + (u3 - u2) * h * b.velocity;
        var v = Vector3.Lerp(a.velocity, b.velocity, u);
        var acc = Acceleration(a, b);
        var q = Quaternion.Slerp(a.rotation, Quaternion.Dot(a.rotation, b.rotation) < 0 ? -b.rotation : b.rotation, u);
        var w = Vector3.Lerp(a.angularVelocity, b.angularVelocity, u);
        pos = p + v * lead + acc * (0.5f * lead * lead);
        rot = Turn(q, w, lead);
        vel = v + acc * lead;
        spin = w;
    }

    private static Quaternion Turn(Quaternion q, Vector3 spin, float seconds)
    {
        float w = spin.Length();
        if (w < 1e-5f || seconds == 0f) return q;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(spin / w, w * seconds) * q);
    }
}
