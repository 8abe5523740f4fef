/*
 * Plays peers that break the protocol against a real host and client, and checks both what the
 * session does and what reaches the logs. Some tests send hand-written bytes straight through a
 * transport, others reuse a genuine client's hello so that only the behaviour under test is wrong.
 * The fixture's worlds and logs share an index: 0 is the host, 1 the first client to join. Time
 * moves only when the fixture steps, so peers made outside it have to be polled by the test
 * itself.
 */
using System.Numerics;
using Sandwing.Platform.Networking;

namespace Sandwing.Platform.Tests.Networking;

/// <summary>Peers that connect and then misbehave: forged text, extreme states.</summary>
public class HostileTests : NetTests
{
    /// <summary>
    /// Written raw, the newline would start a second line that looks like a log entry; U+2028 is
    /// another line break and U+202E reverses the text shown after it.
    /// </summary>
    private const string Forged = "x\n2026-01-01 [error] FORGED-LINE\u2028\u202e";

    /// <summary>Every line stays one line: no peer text may break it or reorder it.</summary>
    private static void AssertNoForgedLines(MemoryLogSink sink)
    {
        foreach (var e in sink.Entries)
        {
            // IsControl covers the newline but not the two Unicode separators or the direction
            // override, so those are named.
            Assert.DoesNotContain(e.Message, ch => char.IsControl(ch) || ch is '\u2028' or '\u2029' or '\u202e');
            Assert.True(e.Message.Length < 400, $"a {e.Message.Length}-character line");
        }
    }

    /// <summary>
    /// The first two rows have the right key and one wrong field each. In the third everything is
    /// wrong, and the key must be the reason given, so none of the peer's text is repeated.
    /// </summary>
    public static TheoryData<string, string, string, string?> Hellos => new()
    {
        // version, scene, key, what the refusal says (null: the forged text must not appear at all)
        { Forged, "test", NetworkConfig.DefaultConnectionKey, "this game is version \"x\\u000a" },
        { "1.0", Forged + new string('y', 100), NetworkConfig.DefaultConnectionKey, "not \"x\\u000a" },
        { Forged, Forged, "not the key", null },
    };

    [Theory]
    [MemberData(nameof(Hellos))]
    public void Text_in_a_hello_reaches_the_log_and_the_refusal_escaped_and_cut(string version, string scene, string key, string? shown)
    {
        f.Host();
        var w = f.NewWorld();
        w.Settings.SetString(NetworkConfig.ConnectionKeySetting, key);
        var client = w.Network.Configure(new NetworkConfig { gameVersion = version, sceneName = scene });
        // This client is not made by Join, so its disconnect reason has to be fed into the
        // fixture's list by hand; the wait below depends on it.
        client.Disconnected += r => f.disconnects.Add(r);
        Assert.Null(client.StartClient(f.net.Client(f.port)));
        Assert.True(f.step.RunUntil(() => f.disconnects.Count > 0, 20));

        AssertNoForgedLines(f.logs[0]);
        AssertNoForgedLines(f.logs[1]);
        var refusal = f.logs[0].Entries.Single(e => e.Message.Contains("refused a player")).Message;
        if (shown is null)
        {
            Assert.EndsWith("wrong connection key", refusal);
            Assert.DoesNotContain("FORGED", refusal);
        }
        else
        {
            Assert.Contains(shown, refusal);
            Assert.Contains(shown, f.disconnects[0]);
            // The scene name ends in 100 y's, so a run of ten would mean that it was not cut.
            Assert.DoesNotContain("yyyyyyyyyy", refusal);
        }
    }

    [Fact]
    public void Text_from_a_hostile_host_reaches_the_clients_log_escaped()
    {
        var host = f.Host();
        var a = f.Join();
        // The client that has just joined is the newest connection.
        int conn = host.connections.Last().connectionId;
        var w = new NetWriter();
        // A spawn message written by hand, because the host's own code would send a real object's
        // name.
        w.Byte(2); w.UInt(0x8000_1234); w.String(Forged, Msg.MaxName); w.Vector(Vector3.Zero); w.Quat(Quaternion.Identity); w.Byte(0); w.Byte(0);
        f.expectedErrors.Add("the host spawned \"x\\u000a");
        host.serverTransport!.Send(conn, w.Span, NetChannel.Reliable);
        f.step.Step(2);
        ((IClientEvents)a).OnDisconnected(Forged);

        AssertNoForgedLines(f.logs[1]);
        Assert.Contains(f.logs[1].Entries, e => e.Message.Contains("the host spawned \"x\\u000a"));
        Assert.Equal("x\\u000a2026-01-01 [error] FORGED-LINE\\u2028\\u202e", Assert.Single(f.disconnects));
    }

    /// <summary>A peer that connects and then says nothing.</summary>
    private sealed class QuietPeer : IClientEvents
    {
        public string? gone;
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> data, NetChannel channel) { }
        /// <summary>
        /// The reason stays null while the connection lives, so it serves as both flag and
        /// explanation.
        /// </summary>
        public void OnDisconnected(string reason) => gone = reason;
    }

    [Fact]
    public void Connections_that_never_finish_joining_hold_no_slot_and_are_dropped_soon()
    {
        var config = NetFixture.Config();
        config.maxPlayers = 3;
        config.handshakeTimeout = 3f;
        var host = f.Host(config);
        // A genuine hello gets the quiet peers past the first checks, so that only their silence
        // is at fault.
        var hello = f.Join().Hello();
        var quiet = Enumerable.Range(0, 10).Select(i => (t: f.net.Client(f.port, $"10.6.6.6:{4000 + i}"), p: new QuietPeer())).ToArray();
        foreach (var (t, _) in quiet) t.Connect(hello);
        void PollQuiet() { foreach (var (t, p) in quiet) t.Poll(p); }
        f.step.Step(); PollQuiet();

        var late = f.Join();
        Assert.True(late.isConnected && late.localPlayer is not null, "a real player was locked out: " + string.Join("; ", f.disconnects));
        // Ten connections share one address and differ only in port; eight are turned away at
        // once, and the other two wait for the timeout.
        Assert.Equal(8, quiet.Count(q => q.p.gone == "too many unfinished joins from this address"));
        Assert.True(f.step.RunUntil(() => { PollQuiet(); return quiet.All(q => q.p.gone is not null); }, 400));
        Assert.Equal(2, quiet.Count(q => q.p.gone == "did not finish joining in time"));
        // The host's own player, the first client and the late one fill the limit of 3, so the two
        // pending joins took no slot.
        Assert.Equal(3, host.playerCount);
        Assert.Equal(3, f.host.FindGameObjectsWithTag("Player").Length);
    }

    public static TheoryData<int> RefusedFrom => new() { 1, 500 };

    [Theory]
    [MemberData(nameof(RefusedFrom))]
    public void Forty_thousand_refused_requests_add_a_few_lines_to_the_log(int addresses)
    {
        f.Host();
        f.worlds[0].Settings.SetString(NetworkConfig.ConnectionKeySetting, "the real key");
        // The host's key has changed by now, so this client is refused too; it is the one request
        // above the 40,000 in the final sum.
        var hello = f.Join(settle: false).Hello();
        f.disconnects.Clear();
        int linesBefore = f.logs[0].Entries.Count;
        // 2000 requests a second for 20 s, then on past the end of the window.
        for (int step = 0, sent = 0; step < 1600; step++)
        {
            for (int k = 0; k < 40 && sent < 40_000 && step < 1000; k++, sent++)
                f.net.Client(f.port, $"10.7.{sent % addresses / 256}.{sent % addresses % 256}:{1024 + sent % 60000}").Connect(hello);
            f.step.Step();
        }
        var lines = f.logs[0].Entries.Skip(linesBefore).Select(e => e.Message).Where(m => m.StartsWith("refused", StringComparison.Ordinal)).ToArray();
        long bytes = lines.Sum(m => (long)m.Length);
        Assert.True(bytes < 8_000, $"{lines.Length} lines, {bytes} bytes");
        Assert.Contains(lines, m => m.StartsWith(addresses == 1 ? "refused 39997 more from 10.7.0.0 in 30 s; latest: wrong connection key" : "refused ", StringComparison.Ordinal));
        // Adds the refusals logged singly to the counts in the summaries, so that none goes
        // missing. For one address that is 3 + 39,997, plus the refused join.
        long summed = lines.Count(m => m.StartsWith("refused a player", StringComparison.Ordinal))
            + lines.Select(m => System.Text.RegularExpressions.Regex.Match(m, @"^refused (\d+) more")).Where(m => m.Success).Sum(m => long.Parse(m.Groups[1].Value));
        Assert.Equal(40_001, summed);
    }

    /// <summary>
    /// The values are finite, so a test for NaN or infinity alone would pass them; squaring 3e38
    /// overflows a float.
    /// </summary>
    public static TheoryData<float, float, float> FarStates => new()
    {
        { 3e38f, 3e38f, -3e38f },
        { 0f, 2e6f, 0f },
        { -1.5e6f, 0f, 10f },
    };

    [Theory]
    [MemberData(nameof(FarStates))]
    public void A_state_outside_the_world_is_refused_from_a_client_and_from_the_host(float x, float y, float z)
    {
        var (host, a, _) = f.HostAndTwoClients();
        var avatar = a.localPlayer!;
        var far = new Vector3(x, y, z);
        var w = new NetWriter();
        void State(byte kind, NetworkIdentity id, ushort seq)
        {
            // The current epoch and a rising sequence number keep the state from being dropped as
            // stale, which leaves the position as the reason to refuse it. The writer is shared,
            // so each message must be sent before the next is written.
            w.Reset(); w.Byte(kind); w.Byte(1); w.UInt(id.netId); w.Byte(id._epoch); w.UShort(seq);
            new SyncState { position = far, rotation = Quaternion.Identity }.Write(w);
        }
        var crateOnHost = NetFixture.Get<NetworkIdentity>(f.host, "Crate1");
        int toA = host.connections.Last(c => c.identity?.netId == avatar.netId).connectionId;
        for (ushort seq = 100; seq < 120; seq++)
        {
            State(21, avatar, seq);
            a.clientTransport!.Send(w.Span, NetChannel.Unreliable);
            State(7, crateOnHost, seq);
            host.serverTransport!.Send(toA, w.Span, NetChannel.Unreliable);
            f.step.Step();
        }
        // World 2 was sent nothing by hand; it shows that the host did not pass the bad state on.
        for (int on = 0; on < 3; on++)
        {
            Assert.True(f.AvatarOf(1, on).transform.position.Length() < 100, $"world {on} took the avatar to {f.AvatarOf(1, on).transform.position}");
            Assert.True(NetFixture.Get<PlainBody>(f.worlds[on], "Crate1").position.Length() < 100, $"world {on} took the crate away");
        }
        Assert.Contains(f.logs[0].Entries, e => e.Message.Contains("body state outside the world"));
        Assert.Contains(f.logs[1].Entries, e => e.Message.Contains("body state outside the world"));
    }
}
