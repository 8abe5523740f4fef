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
/// nobody does) sends its state <see cref="sendRate"/> times a second on the unreliable channel; the host
/// passes client-owned states on. Everyone else keeps the body dynamic and steers its velocity towards
/// the received state, extrapolated to now, so local contacts still happen. A new owner simply starts
/// sending from where its body is, so a hand-over does not jump.
/// </summary>
public sealed class NetworkRigidbody : NetworkBehaviour
{
    /// <summary>States per second sent by the key holder.</summary>
    public float sendRate = 20f;
    /// <summary>Seconds in which a receiver closes most of the gap to the received state.</summary>
    public float correctionTime = 0.1f;
    /// <summary>A gap wider than this (metres) is closed at once.</summary>
    public float snapDistance = 5f;
    /// <summary>Longest time a received state is carried forward by its velocity.</summary>
    public float maxExtrapolation = 0.25f;
    /// <summary>Seconds between repeats of the state of a body that rests and has not changed.</summary>
    public float restInterval = 1f;

    internal bool _due, _relayPending;
    private ushort _seq, _relaySeq, _lastSeq;
    private byte _relayEpoch, _lastEpoch;
    private bool _hasTarget, _heard;
    private SyncState _target, _relay;
    private float _targetTime, _timer, _sinceSent;
    private SyncState _sent;
    private bool _hasSent;
    private ISyncedBody? _body;

    /// <summary>States this device has taken from the network (diagnostics).</summary>
    public int statesReceived { get; private set; }

    public ISyncedBody? body => _body ??= GetComponent<ISyncedBody>();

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
        _due = _relayPending = _hasTarget = _heard = _hasSent = false;
        _timer = 0;
    }

    internal void OwnerChanged()
    {
        _due = false;
        _timer = 0;
        _hasTarget = false;
        _hasSent = false;     // a new holder announces itself at once
    }

    protected internal override void FixedUpdate()
    {
        var b = body;
        if (b is null || _identity?._manager is not { isActive: true }) return;
        float dt = World.Time.deltaTime;
        if (isSender)
        {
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
        if (_hasTarget) Steer(b, dt);
    }

    internal void WriteOwn(NetWriter w, byte epoch)
    {
        _seq++;
        w.UInt(_identity!.netId);
        w.Byte(epoch);
        w.UShort(_seq);
        _sent = SyncState.From(body!);
        _hasSent = true;
        _sent.Write(w);
    }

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
        w.UShort(_relaySeq);
        _relay.Write(w);
    }

    internal void Receive(in SyncState s, byte epoch, ushort seq, float now, bool relay)
    {
        var id = _identity!;
        if ((sbyte)(epoch - id._epoch) < 0) return;                  // from an owner before the last hand-over
        if (_heard && (sbyte)(epoch - _lastEpoch) < 0) return;
        if (_heard && epoch == _lastEpoch && (short)(seq - _lastSeq) <= 0) return;   // late or repeated
        _heard = true;
        statesReceived++;
        _lastEpoch = epoch;
        _lastSeq = seq;
        _target = s;
        _targetTime = now;
        _hasTarget = true;
        if (relay) { _relay = s; _relayEpoch = epoch; _relaySeq = seq; _relayPending = true; }
    }

    private void Steer(ISyncedBody b, float dt)
    {
        ref readonly var s = ref _target;
        float age = Math.Clamp(World.Time.fixedTime - _targetTime, 0f, maxExtrapolation);
        var targetPos = s.position + s.velocity * age;
        var targetRot = s.rotation;
        float w = s.angularVelocity.Length();
        if (w > 1e-5f) targetRot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(s.angularVelocity / w, w * age) * s.rotation);

        if (b.isKinematic != s.isKinematic) b.isKinematic = s.isKinematic;
        if (b.useGravity != s.useGravity) b.useGravity = s.useGravity;
        if (b.drag != s.drag) b.drag = s.drag;
        if (b.angularDrag != s.angularDrag) b.angularDrag = s.angularDrag;

        var err = targetPos - b.position;
        if (err.LengthSquared() > snapDistance * snapDistance)
        {
            b.position = targetPos;
            b.rotation = targetRot;
            b.velocity = s.velocity;
            b.angularVelocity = s.angularVelocity;
            return;
        }
        float t = MathF.Max(correctionTime, 2f * dt);
        if (s.isKinematic)
        {
            float k = dt / t;
            b.position += err * k;
            b.rotation = Quaternion.Slerp(b.rotation, targetRot, k);
            return;
        }
        b.velocity = s.velocity + err / t;
        var dq = targetRot * Quaternion.Inverse(b.rotation);
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var correction = Vector3.Zero;
        if (sinHalf > 1e-6f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            correction = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / t);
        }
        b.angularVelocity = s.angularVelocity + correction;
    }
}
