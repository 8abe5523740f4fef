namespace Sandwing.Platform.Networking;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Applies a batch of body states: on the host from the client <paramref name="from"/>, which must own
    /// each body (and is relayed on); on a client from the host, for every body not owned here.
    /// </summary>
    private void ReceiveStates(ref NetReader r, int n, NetworkConnection? from)
    {
        if (r.Remaining != n * SyncState.EntryBytes) throw new NetFormatException("body state batch has the wrong length");
        float now = _world.Time.fixedTime;
        for (int i = 0; i < n; i++)
        {
            uint netId = r.UInt();
            byte epoch = r.Byte();
            ushort seq = r.UShort();
            var s = SyncState.Read(ref r);
            var id = Find(netId);
            if (id?._body is null) continue;
            // States from a former owner still in flight after a hand-over are stale, not abuse.
            if (from is not null ? !ReferenceEquals(id._owner, from) || epoch != id._epoch : id._ownedHere) continue;
            id._body.Receive(s, epoch, seq, now, relay: from is not null);
        }
    }

    /// <summary>Body states go unfragmented, so a batch stays below the smallest datagram LiteNetLib sends whole.</summary>
    private const int MaxStateBatch = 960;

    private void SendHostStates()
    {
        bool any = false;
        foreach (var body in _bodies) if (body._due || body._relayPending) { any = true; break; }
        if (!any) return;
        foreach (var c in _remote)
        {
            if (!c._ready) continue;
            var w = _out;
            w.Reset(); w.Byte(Msg.Sync); w.Byte(0);
            int n = 0;
            foreach (var body in _bodies)
            {
                var id = body._identity!;
                bool own = body._due, relay = !own && body._relayPending && !ReferenceEquals(id._owner, c);
                if (!own && !relay) continue;
                if (n == 255 || w.Length + SyncState.EntryBytes > MaxStateBatch)
                {
                    w.SetByte(1, (byte)n); _server!.Send(c.connectionId, w.Span, NetChannel.Unreliable);
                    w.Reset(); w.Byte(Msg.Sync); w.Byte(0); n = 0;
                }
                if (own) body.WriteOwn(w, id._epoch);
                else body.WriteRelay(w);
                n++;
            }
            if (n > 0) { w.SetByte(1, (byte)n); _server!.Send(c.connectionId, w.Span, NetChannel.Unreliable); }
        }
        foreach (var body in _bodies) { body._due = false; body._relayPending = false; }
    }

    private void SendClientStates()
    {
        var w = _out;
        w.Reset(); w.Byte(Msg.ClientSync); w.Byte(0);
        int n = 0;
        foreach (var body in _bodies)
        {
            if (!body._due) continue;
            body._due = false;
            if (w.Length + SyncState.EntryBytes > MaxStateBatch)
            {
                w.SetByte(1, (byte)n); _client!.Send(w.Span, NetChannel.Unreliable);
                w.Reset(); w.Byte(Msg.ClientSync); w.Byte(0); n = 0;
            }
            body.WriteOwn(w, body._identity!._epoch);
            n++;
        }
        if (n > 0) { w.SetByte(1, (byte)n); _client!.Send(w.Span, NetChannel.Unreliable); }
    }
}
