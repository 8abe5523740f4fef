/*
 * Carries networked method calls from a behaviour's Send helper to the body that runs. BeginCall
 * checks a call against its declaration and writes the header into the shared pending call, Send
 * appends the arguments, and FinishCall transmits the bytes or passes them to Dispatch when the
 * call lands on this device. Received calls go through Locate and then Dispatch. A BeginCall that
 * returns a pending call must be finished before the next one begins, because both write to the
 * same buffer.
 */
using System.Buffers;

namespace Sandwing.Platform.Networking;

public sealed partial class NetworkManager
{
    internal sealed class PendingCall(NetworkManager net)
    {
        public readonly NetworkManager Net = net;
        public readonly NetWriter Writer = new(256);
        public NetworkBehaviour? Behaviour;
        public NetCall? Call;
        /// <summary>
        /// Read only for target RPCs, where null means the object's owner.
        /// </summary>
        public NetworkConnection? Target;
    }

    /// <summary>
    /// Null means the call was logged and dropped; Send then returns true, so the body does not run
    /// here either. A call that does not match its declaration throws instead.
    /// </summary>
    internal PendingCall? BeginCall(NetworkBehaviour b, string name, NetCallKind kind, NetworkConnection? target, int arity, Type? t1, Type? t2, Type? t3, Type? t4)
    {
        var id = b.netIdentity;
        if (id == null || id.netId == 0 || !ReferenceEquals(id._manager, this) || !ReferenceEquals(b._identity, id))
        {
            _world.Log.Warning($"{b.gameObject.path} {b.GetType().Name}.{name}: the object is not part of the network session; the call is dropped");
            return null;
        }
        var calls = NetTypeCalls.Of(b.GetType());
        if (!calls.ByName.TryGetValue(name, out var call))
            throw new InvalidOperationException($"{b.GetType().Name}.{name} is not a declared network call");
        if (call.Kind != kind)
            throw new InvalidOperationException($"{b.GetType().Name}.{name} is a {call.Kind}, not a {kind}");
        // Types must match exactly, with no conversion: passing the literal 1 for a declared float
        // makes T an int and throws, while 1f passes.
        var types = call.ArgTypes;
        if (types.Length != arity || (arity > 0 && types[0] != t1) || (arity > 1 && types[1] != t2) || (arity > 2 && types[2] != t3) || (arity > 3 && types[3] != t4))
            throw new InvalidOperationException($"{b.GetType().Name}.{name} takes ({string.Join(", ", types.Select(t => t.Name))}); it was sent other arguments");
        if (kind == NetCallKind.Command && _role == Role.Client && !id._ownedHere)
        {
            _world.Log.Warning($"{b.gameObject.path} {call.Name}: refused: this device does not hold authority over the object");
            return null;
        }
        if (kind != NetCallKind.Command && _role != Role.Host)
        {
            _world.Log.Info($"{b.gameObject.path} {call.Name}: only the host sends RPCs; the call is dropped");
            return null;
        }
        // The header is 1 + 4 + 1 + 1 = 7 bytes, which must stay equal to Msg.CallHeader, where
        // Dispatch starts reading arguments.
        var p = _pending;
        p.Behaviour = b; p.Call = call; p.Target = target;
        var w = p.Writer;
        w.Reset();
        w.Byte(kind == NetCallKind.Command ? Msg.Command : Msg.Rpc);
        w.UInt(id.netId);
        w.Byte(b._index);
        w.Byte(call.Index);
        return p;
    }

    internal void FinishCall(PendingCall p)
    {
        var b = p.Behaviour!;
        var call = p.Call!;
        var id = b._identity!;
        var data = p.Writer.Span;
        p.Behaviour = null;
        // The limit covers header and arguments and also applies to calls that stay on this
        // device: the default 8192 bytes leave 8185 for arguments.
        if (data.Length > config.maxMessageBytes)
        {
            _world.Log.Error($"{b.gameObject.path} {call.Name}: {data.Length} bytes is more than a message may carry; not sent");
            return;
        }
        switch (call.Kind)
        {
            case NetCallKind.Command:
                if (_role == Role.Client) { _client!.Send(data, NetChannel.Reliable); return; }
                // The host's counterpart of the client check in BeginCall; an object that nobody
                // owns is refused too.
                if (localConnection is null || !ReferenceEquals(id._owner, localConnection))
                {
                    _world.Log.Warning($"{b.gameObject.path} {call.Name}: refused: the host's player does not hold authority over the object");
                    return;
                }
                Dispatch(b, call, data, localConnection);
                return;
            case NetCallKind.ClientRpc:
                // Remote sends come before the local run: data views the shared writer, which the
                // body overwrites if it sends another call.
                foreach (var c in _remote) if (c._ready) _server!.Send(c.connectionId, data, NetChannel.Reliable);
                if (localConnection is not null) Dispatch(b, call, data, localConnection);
                return;
            default:
                var target = p.Target ?? id._owner;
                if (target is null || target.isClosed)
                {
                    _world.Log.Warning($"{b.gameObject.path} {call.Name}: the target RPC has no client to go to");
                    return;
                }
                if (target.isLocal) Dispatch(b, call, data, target);
                else _server!.Send(target.connectionId, data, NetChannel.Reliable);
                return;
        }
    }

    /// <summary>Runs a checked call; the message is copied first because the body may send more calls.</summary>
    private void Dispatch(NetworkBehaviour b, NetCall call, ReadOnlySpan<byte> message, NetworkConnection? from)
    {
        if (b.isDestroyed) { _world.Log.Info($"{call.Name} arrived for a removed component; dropped"); return; }
        // A body can send a call that runs here at once, inside the outer one. Depths 0 to 7 run
        // and a ninth level is dropped, which stops an RPC that keeps sending itself.
        if (_depth >= 8) { _world.Log.Warning($"{call.Name}: calls nested too deep; dropped"); return; }
        var buf = ArrayPool<byte>.Shared.Rent(message.Length);
        message.CopyTo(buf);
        // Each depth has its own decoder, so a nested call leaves the outer call's reading
        // position alone.
        if (_decoders.Count <= _depth) _decoders.Add(new ArgDecoder(this));
        var d = _decoders[_depth++];
        d.Set(buf, Msg.CallHeader, message.Length, from);
        // The mark makes Send return false in the body, and Delivering clears it on the first
        // match. Restoring the saved value keeps an outer call's state and removes a mark the body
        // never used.
        var saved = b._dispatching;
        b._dispatching = call;
        try { call.Invoke(b, d); }
        catch (Exception e) { _world.ReportException(b, call.Name, e); }
        finally
        {
            b._dispatching = saved;
            _depth--;
            ArrayPool<byte>.Shared.Return(buf);
        }
    }

    /// <summary>
    /// An unknown object gives a null id and a default tuple, so callers must test id before using
    /// the rest. Indexes out of range or a call of the wrong kind throw NetFormatException.
    /// </summary>
    private (NetworkBehaviour b, NetCall call) Locate(ref NetReader r, NetCallKind want, out NetworkIdentity? id)
    {
        uint netId = r.UInt();
        byte bi = r.Byte(), ci = r.Byte();
        id = Find(netId);
        if (id == null) return default;
        if (bi >= id._behaviours.Length) throw new NetFormatException($"object {netId} has no behaviour {bi}");
        var b = id._behaviours[bi];
        var calls = NetTypeCalls.Of(b.GetType()).Calls;
        if (ci >= calls.Length) throw new NetFormatException($"{b.GetType().Name} has no call {ci}");
        var call = calls[ci];
        // A client call may be a ClientRpc or a TargetRpc, since both travel as Msg.Rpc.
        bool ok = want == NetCallKind.Command ? call.Kind == NetCallKind.Command : call.Kind != NetCallKind.Command;
        if (!ok) throw new NetFormatException($"{b.GetType().Name}.{call.Name} is not a {(want == NetCallKind.Command ? "command" : "client call")}");
        NetTypeCalls.Check(ref r, call.Args);
        return (b, call);
    }
}
