/*
 * Puts a running host under bad input, excess traffic and states from a player without authority,
 * and checks that honest players are still served. The mutation test drives one raw peer at a time
 * through the handshake, feeds it altered copies of well-formed messages until it is dropped, then
 * replaces it. Meanwhile a normal client pings the host and must get each answer. The other tests
 * use ordinary clients and compare what the host's copy received or where the bodies ended up.
 */
using System.Numerics;
using Sandwing.Platform.Networking;

namespace Sandwing.Platform.Tests.Networking;

public class RobustnessTests : NetTests
{
    /// <summary>A peer that answers the welcome as a game does, then is free to misbehave.</summary>
    private sealed class RawPeer(IClientTransport t) : IClientEvents
    {
        /// <summary>
        /// Set once the welcome has been answered, not when the transport connects, so it marks a
        /// handshake this side has finished.
        /// </summary>
        public bool connected, gone;
        public string? reason;
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> data, NetChannel channel)
        {
            // Only the first 9-byte message of kind 1 is answered, with its last four bytes sent
            // back behind a 22. Whatever follows is ignored.
            if (connected || data.Length != 9 || data[0] != 1) return;
            connected = true;
            t.Send([22, .. data[5..9]], NetChannel.Reliable);
        }
        public void OnDisconnected(string r) { gone = true; reason = r; }
    }

    /// <summary>Honest messages of every kind a client sends, as seeds for mutation.</summary>
    private static List<(byte[] data, NetChannel ch)> Seeds(uint avatar, uint crate, uint vehicle)
    {
        // The indexes come from Probe's own declarations, so the seeds stay valid when its calls
        // are reordered.
        var calls = NetTypeCalls.Of(typeof(Probe)).ByName;
        var seeds = new List<(byte[], NetChannel)>();
        var w = new NetWriter();
        void Cmd(uint id, string name, Action<NetWriter> args)
        {
            // One kind byte and four id bytes put the behaviour index at offset 5 and the call
            // index at offset 6, the two that Mutate overwrites together.
            w.Reset(); w.Byte(20); w.UInt(id); w.Byte(0); w.Byte(calls[name].Index); args(w);
            seeds.Add((w.Span.ToArray(), NetChannel.Reliable));
        }
        Cmd(avatar, "CmdPing", x => { x.Int(3); x.UInt(crate); });
        Cmd(avatar, "CmdKeys", _ => { });
        Cmd(crate, "CmdPing", x => { x.Int(3); x.UInt(avatar); });
        Cmd(avatar, "RpcIds", x => { x.Bool(true); x.Float(1); x.UInt(vehicle); x.UShort(1); x.UInt(crate); });
        w.Reset(); w.Byte(21); w.Byte(1); w.UInt(avatar); w.Byte(0); w.UShort(9);
        new SyncState { position = new Vector3(1, 2, 3), rotation = Quaternion.Identity, drag = 0.1f }.Write(w);
        seeds.Add((w.Span.ToArray(), NetChannel.Unreliable));
        return seeds;
    }

    private static byte[] Mutate(Random rng, byte[] seed)
    {
        // Works on a copy, so the seed can be used again. One to three edits build on each other,
        // and the result may still equal the seed, as when a byte is overwritten with its own
        // value.
        var b = seed.ToList();
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            switch (rng.Next(6))
            {
                case 0 when b.Count > 0: b[rng.Next(b.Count)] = (byte)rng.Next(256); break;
                case 1 when b.Count > 1: b.RemoveRange(rng.Next(b.Count), 1); break;                        // truncate inside
                case 2: b.AddRange(Enumerable.Range(0, rng.Next(1, 8)).Select(_ => (byte)rng.Next(256))); break; // trailing junk
                case 3 when b.Count > 0: b.RemoveRange(rng.Next(b.Count), b.Count - rng.Next(b.Count) > 0 ? 1 : 0); break;
                case 4 when b.Count > 6: b[5] = (byte)rng.Next(256); b[6] = (byte)rng.Next(256); break;       // behaviour / call index
                // Also reached when a case above fails its length guard; an empty message is then
                // left as it is.
                default: if (b.Count > 0) b[0] = (byte)rng.Next(256); break;                                   // message kind
            }
        }
        return [.. b];
    }

    [Fact]
    public void Ten_thousand_bad_messages_do_not_reach_game_code_and_the_host_keeps_serving()
    {
        var host = f.Host();
        var good = f.Join();
        // A fixed seed makes the same choices on each run, so a failure can be repeated.
        var rng = new Random(1234);
        var crate = NetFixture.Get<NetworkIdentity>(f.host, "Crate1").netId;
        var vehicle = NetFixture.Get<NetworkIdentity>(f.host, "Vehicle").netId;
        var hello = good.Hello();
        long startIn = host.messagesReceived;
        int kicked = 0, refusedHellos = 0, pings = 0, answered = 0, step = 0;
        var reasons = new HashSet<string>();
        var goodProbe = good.localPlayer!.GetComponent<Probe>()!;

        // The step limit ends the test if the host stops taking messages; the count asserted
        // afterwards then fails.
        while (host.messagesReceived - startIn < 10_000 && step < 20_000)
        {
            // One abusive peer at a time; a refused or kicked one is replaced.
            var t = f.net.Client(f.port);
            var peer = new RawPeer(t);
            bool garbageHello = rng.Next(5) == 0;
            t.Connect(garbageHello ? Mutate(rng, hello) : hello);
            for (int i = 0; i < 5 && !peer.connected && !peer.gone; i++) { f.step.Step(); t.Poll(peer); step++; }
            // Judged by the outcome and not by garbageHello, since a mutated hello may still be
            // accepted.
            if (!peer.connected) { refusedHellos++; continue; }
            // The welcome was answered during the last poll; the host needs another step to read
            // that answer and create the player whose id is taken next.
            f.step.Step(); t.Poll(peer); step++;
            var abuser = host.connections.Last().identity!.netId;
            var seeds = Seeds(abuser, crate, vehicle);
            while (!peer.gone && step < 20_000)
            {
                for (int k = 0; k < 6; k++)
                {
                    byte[] msg; NetChannel ch = rng.Next(2) == 0 ? NetChannel.Reliable : NetChannel.Unreliable;
                    // Of ten draws, one gives random bytes (perhaps none at all), one an oversized
                    // message, one an intact seed, and seven a mutated seed.
                    switch (rng.Next(10))
                    {
                        case 0: msg = new byte[rng.Next(0, 64)]; rng.NextBytes(msg); break;
                        case 1: msg = new byte[rng.Next(9000, 20000)]; rng.NextBytes(msg); break;   // oversized
                        case 2: (msg, ch) = seeds[rng.Next(seeds.Count)]; break;                   // honest
                        default: var s = seeds[rng.Next(seeds.Count)]; msg = Mutate(rng, s.data); ch = s.ch; break;
                    }
                    t.Send(msg, ch);
                }
                f.step.Step(); t.Poll(peer); step++;
                if (step % 40 == 0)
                {
                    pings++;
                    goodProbe.CmdPing(pings, null);
                    // The host replies with the number plus one, so ping 7 waits for "rpc 8 none".
                    // The numbers do not repeat, so an older reply cannot be taken for this one.
                    int want = pings + 1;
                    if (f.step.RunUntil(() => goodProbe.got.Contains($"rpc {want} none"), 10)) answered++;
                }
            }
            // The loop above can also end at the step limit, when the peer has no reason to
            // record.
            if (peer.gone) { kicked++; reasons.Add(peer.reason!); }
        }

        Assert.True(host.messagesReceived - startIn >= 10_000, $"only {host.messagesReceived - startIn} messages reached the host");
        Assert.True(kicked >= 1, "no abusive peer was disconnected");
        Assert.Contains("too many bad messages", reasons);
        Assert.True(refusedHellos >= 1);
        Assert.True(pings >= 5);
        Assert.Equal(pings, answered);
        Assert.True(good.isConnected);
        // Kicked peers left no avatars behind.
        f.step.Step(2);
        // Compares avatars with players still counted, so an avatar left behind by a kicked peer
        // would show as a surplus.
        Assert.Equal(host.playerCount, f.host.FindGameObjectsWithTag("Player").Length);
        Assert.Contains(f.logs[0].Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("dropped a bad message"));
    }

    [Theory]
    [InlineData(2, false)]     // 100 messages a second: within the limit
    [InlineData(20, true)]     // 1000 a second: throttled, then disconnected
    public void A_peer_that_floods_is_throttled_and_then_disconnected(int perStep, bool kicked)
    {
        var host = f.Host();
        var a = f.Join();
        var probe = a.localPlayer!.GetComponent<Probe>()!;
        // The host's copy of the same avatar, where the commands that got through are recorded.
        var onHost = f.AvatarOf(1, 0).GetComponent<Probe>()!;
        int sent = 0;
        // At 2 a step the full run is 500 pings; the flooding client leaves the loop as soon as it
        // is disconnected.
        for (int s = 0; s < 250 && a.isActive; s++)
        {
            for (int k = 0; k < perStep; k++) { probe.CmdPing(sent++, null); }
            f.step.Step();
        }
        Assert.Equal(kicked, !a.isActive);
        if (kicked)
        {
            Assert.Equal(["flooding the host"], f.disconnects);
            // The lower bound shows that the flood was served for a while before the cut, the
            // upper one that at least one ping never ran.
            Assert.InRange(onHost.got.Count(g => g.StartsWith("cmd")), 300, sent - 1);
        }
        else Assert.Equal(sent, onHost.got.Count(g => g.StartsWith("cmd")));
    }

    [Fact]
    public void Body_states_from_a_player_without_the_key_are_ignored()
    {
        var (host, a, b) = f.HostAndTwoClients();
        var crate = NetFixture.Get<NetworkIdentity>(f.host, "Crate1");
        var w = new NetWriter();
        for (ushort seq = 1; seq < 40; seq++)
        {
            // The epoch is the crate's current one and the sequence number rises, so the missing
            // authority is what makes the host ignore these.
            w.Reset(); w.Byte(21); w.Byte(1); w.UInt(crate.netId); w.Byte(crate._epoch); w.UShort(seq);
            new SyncState { position = new Vector3(100, 0, 0), rotation = Quaternion.Identity }.Write(w);
            a.clientTransport!.Send(w.Span, NetChannel.Unreliable);
            f.step.Step();
        }
        for (int on = 0; on < 3; on++)
            Assert.True(NetFixture.Get<PlainBody>(f.worlds[on], "Crate1").position.X < 10);
        // Once it holds the key, the same states move the crate everywhere.
        crate.AssignClientAuthority(f.AvatarOf(1, 0).GetComponent<NetworkIdentity>()!.connectionToClient);
        // Gives the new authority time to reach the client before it moves its copy.
        f.step.Step(2);
        var mine = NetFixture.Get<PlainBody>(f.worlds[1], "Crate1");
        // From here the client's own synchroniser sends the states; the test writes no more by
        // hand.
        mine.position = new Vector3(100, 0, 0);
        f.step.Step(10);
        // World 2 hears of the move only through the host, so this also checks that the state is
        // passed on.
        Assert.True(NetFixture.Get<PlainBody>(f.worlds[2], "Crate1").position.X > 90);
        Assert.True(NetFixture.Get<PlainBody>(f.host, "Crate1").position.X > 90);
    }
}
