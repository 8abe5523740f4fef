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
        double now = _world.Time.fixedTimeAsDouble;
        for (int i = 0; i < n; i++)
        {
            uint netId = r.UInt();
            byte epoch = r.Byte();
            ushort stamp = r.UShort();
            var s = SyncState.Read(ref r);
            var id = Find(netId);
            if (ReferenceEquals(id?._body, null)) continue;
            // States from a former owner still in flight after a hand-over are stale, not abuse.
            if (from is not null ? !ReferenceEquals(id._owner, from) || epoch != id._epoch : id._ownedHere) continue;
            id._body.Receive(s, epoch, stamp, now, relay: from is not null);
        }
    }

    private void SendHostStates()
    {
        double now = _world.Time.fixedTimeAsDouble;
        bool any = false;
        foreach (var body in _bodies) if (body._due || body._relayPending) { any = true; break; }
        if (!any) return;
        bool anyone = false;
        foreach (var c in _remote) if (c._ready) { anyone = true; break; }
        if (anyone)
        {
            // Each state is written once and copied to every client, so all of them see one sequence.
            _states.Reset();
            _stateSkip.Clear();
            foreach (var body in _bodies)
            {
                var id = body._identity!;
                if (body._due) { body.WriteOwn(_states, id._epoch, now); _stateSkip.Add(null); }
                else if (body._relayPending) { body.WriteRelay(_states); _stateSkip.Add(id._owner); }
            }
            var entries = _states.Span;
            foreach (var c in _remote)
            {
                if (!c._ready) continue;
                _batch.Begin(Msg.Sync, _server!, c.connectionId);
                for (int i = 0; i < _stateSkip.Count; i++)
                    // The owner of a relayed body has it already.
                    if (!ReferenceEquals(_stateSkip[i], c)) _batch.Add(entries.Slice(i * SyncState.EntryBytes, SyncState.EntryBytes));
                _batch.End();
            }
        }
        foreach (var body in _bodies) { body._due = false; body._relayPending = false; }
    }

    private void SendClientStates()
    {
        double now = _world.Time.fixedTimeAsDouble;
        _batch.Begin(Msg.ClientSync, _client!);
        foreach (var body in _bodies)
        {
            if (!body._due) continue;
            body._due = false;
            _states.Reset();
            body.WriteOwn(_states, body._identity!._epoch, now);
            _batch.Add(_states.Span);
        }
        _batch.End();
    }
}
