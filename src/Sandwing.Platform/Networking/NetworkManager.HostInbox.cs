/*
 * Sorts what clients send to the host. A connection still in _joining goes to HandleJoin; a
 * player's message must pass the size limit and its PeerGuard before its kind and channel pick
 * HandleCommand or HandleClientSync. Format errors thrown below OnData are caught there and
 * counted by Bad, which may kick the sender.
 */
namespace Sandwing.Platform.Networking;

public sealed partial class NetworkManager
{
    /// <summary>Messages the host has taken from its clients, good or bad (diagnostics).</summary>
    public long messagesReceived { get; private set; }

    void IServerEvents.OnData(int connection, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (_joining.TryGetValue(connection, out var p)) { HandleJoin(p, data, channel); return; }
        if (!_connections.TryGetValue(connection, out var c) || c.isLocal || c.isClosed) return;
        messagesReceived++;
        var g = c._guard!;
        if (data.Length > config.maxMessageBytes) { Bad(c, $"oversized message ({data.Length} bytes)"); return; }
        if (!g.Admit(data.Length))
        {
            Warn(c, "over the rate limit; message dropped");
            if (g.Abusive) Kick(c, "flooding the host");
            return;
        }
        try
        {
            if (data.Length == 0) throw new NetFormatException("empty message");
            byte kind = data[0];
            if (kind == Msg.Command && channel == NetChannel.Reliable) HandleCommand(c, data);
            else if (kind == Msg.ClientSync && channel == NetChannel.Unreliable) HandleClientSync(c, data);
            else throw new NetFormatException($"unknown message kind {kind} on channel {(int)channel}");
        }
        catch (NetFormatException e) { Bad(c, e.Message); }
    }

    private void Bad(NetworkConnection c, string why)
    {
        Warn(c, "dropped a bad message: " + why);
        if (c._guard!.Bad()) Kick(c, "too many bad messages");
    }

    private void Warn(NetworkConnection c, string what)
    {
        var g = c._guard!;
        g.warnings++;
        // With a limit of 5, warnings 1 to 5 are logged, 6 to 999 are silent, and the 1000th logs
        // the running count, so a noisy client cannot fill the log.
        if (g.warnings <= config.warningsPerConnection) _world.Log.Warning($"{c}: {what}");
        else if (g.warnings % 1000 == 0) _world.Log.Warning($"{c}: {g.warnings} warnings so far; latest: {what}");
    }

    private void HandleCommand(NetworkConnection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        r.Byte();
        var (b, call) = Locate(ref r, NetCallKind.Command, out var id);
        if (id == null)
        {
            Warn(c, "command for an object the host does not have; dropped");
            // Raises the score without going through Bad, so nothing is kicked from here; Pump
            // looks at Abusive after polling.
            c._guard!.badScore += 0.25f;
            return;
        }
        // An object without an owner has null here, so a client's command on it is refused too.
        if (!ReferenceEquals(id._owner, c))
        {
            Warn(c, $"command {call.Name} on {id.gameObject.path} refused: no authority over it");
            c._guard!.badScore += 0.25f;
            return;
        }
        Dispatch(b, call, data, c);
    }

    private void HandleClientSync(NetworkConnection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        r.Byte();
        int n = r.Byte();
        // ReceiveStates compares the remaining length with n entries, which a count of 0 with no
        // data would satisfy, so that case is rejected here.
        if (n == 0) throw new NetFormatException("body state batch has the wrong length");
        ReceiveStates(ref r, n, c);
    }
}
