namespace Sandwing.Platform.Networking;

/// <summary>
/// Logs refused peers without letting them grow the log: a few lines per address and a few in all per
/// window, the rest counted and summed up when the window closes.
/// </summary>
internal sealed class RefusalLog(Log log, NetworkConfig config)
{
    private sealed class Entry { public int logged, suppressed; public string latest = ""; }

    private readonly Dictionary<string, Entry> _byAddress = new(StringComparer.Ordinal);
    private double _windowStart;
    private int _logged;
    private long _untracked;     // refusals from addresses beyond the table's size

    /// <summary>Lines written so far (diagnostics).</summary>
    public long linesWritten { get; private set; }

    public void Refused(string address, string why, double now)
    {
        Roll(now);
        string key = AddressKey(address);
        if (!_byAddress.TryGetValue(key, out var e))
        {
            if (_byAddress.Count >= config.refusalAddressesTracked) { _untracked++; return; }
            _byAddress[key] = e = new Entry();
        }
        if (e.logged < config.refusalLinesPerAddress && _logged < config.refusalLinesPerWindow)
        {
            e.logged++;
            _logged++;
            Write($"refused a player from {address}: {why}");
        }
        else { e.suppressed++; e.latest = why; }
    }

    /// <summary>Closes the window once it has run its time, summing up what was not logged.</summary>
    public void Roll(double now)
    {
        if (now - _windowStart < config.refusalWindowSeconds) return;
        int lines = 0, rest = 0;
        long restCount = _untracked;
        foreach (var (address, e) in _byAddress)
        {
            if (e.suppressed == 0) continue;
            if (lines < config.refusalLinesPerWindow) { lines++; Write($"refused {e.suppressed} more from {address} in {config.refusalWindowSeconds:0} s; latest: {e.latest}"); }
            else { rest++; restCount += e.suppressed; }
        }
        if (restCount > 0) Write($"refused {restCount} more from {(rest > 0 ? rest + " other addresses" : "untracked addresses")} in {config.refusalWindowSeconds:0} s");
        _byAddress.Clear();
        _untracked = 0;
        _logged = 0;
        _windowStart = now;
    }

    private void Write(string line)
    {
        linesWritten++;
        log.Info(line);
    }

    /// <summary>The address without its port: one machine may use many ports.</summary>
    public static string AddressKey(string address)
    {
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return address;
        for (int i = colon + 1; i < address.Length; i++) if (!char.IsAsciiDigit(address[i])) return address;
        var host = address[..colon];
        return host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
    }
}

/// <summary>A transport connection that has not yet answered the host's welcome: it holds no slot.</summary>
internal sealed class PendingJoin(int connection, string address, uint token, double deadline)
{
    public readonly int connection = connection;
    public readonly string address = address, key = RefusalLog.AddressKey(address);
    public readonly uint token = token;
    public readonly double deadline = deadline;
}

/// <summary>Token buckets per address and one for all, for answers that cost the host something.</summary>
internal sealed class RateByAddress(float burst, float perSecond, float totalPerSecond, int tracked = 4096)
{
    private readonly Dictionary<System.Net.IPAddress, (float tokens, long at)> _buckets = [];
    private float _total;
    private long _totalAt = long.MinValue / 2;     // starts full

    public bool Admit(System.Net.IPAddress address, long nowMs)
    {
        _total = MathF.Min(totalPerSecond, _total + (nowMs - _totalAt) / 1000f * totalPerSecond);
        _totalAt = nowMs;
        if (_total < 1f) return false;
        if (!_buckets.TryGetValue(address, out var b))
        {
            if (_buckets.Count >= tracked) _buckets.Clear();
            b = (burst, nowMs);
        }
        float tokens = MathF.Min(burst, b.tokens + (nowMs - b.at) / 1000f * perSecond);
        if (tokens < 1f) { _buckets[address] = (tokens, nowMs); return false; }
        _buckets[address] = (tokens - 1f, nowMs);
        _total -= 1f;
        return true;
    }
}
