/*
 * Checks how physics bodies are kept alike on the devices: the holder of a body sends its state,
 * the host passes a client's states on, and receivers steer their copies after it. The first tests
 * run whole sessions and compare positions within tolerances, because a copy trails its source by
 * some steps. Others look at the bytes, either by wrapping the host's transport in StateRecorder
 * or by driving StateBatchWriter and SyncState directly. A batch is one message byte, one count
 * byte and then that many entries of SyncState.EntryBytes, each starting with the object's id. One
 * step is 0.02 seconds, so 50 steps make a second.
 */
using System.Numerics;
using Sandwing.Platform.Networking;

namespace Sandwing.Platform.Tests.Networking;

public class SyncTests : NetTests
{
    private static PlainBody Body(World w, string path) => NetFixture.Get<PlainBody>(w, path);

    [Fact]
    public void Clients_follow_a_body_the_host_moves()
    {
        f.Host(); f.Join(); f.Join();
        var src = Body(f.host, "Crate1");
        src.velocity = new Vector3(3, 0, 1);
        src.angularVelocity = new Vector3(0, 1, 0);
        src.drag = 0.5f;
        // The velocity is set again before each step because the drag would otherwise slow the
        // body down. At roughly 3.2 m/s a step covers about 0.06 m, so the 0.3 m allowed below is
        // a lag of under five steps.
        for (int i = 0; i < 100; i++) { src.velocity = new Vector3(3, 0, 1); f.step.Step(); }
        for (int on = 1; on < 3; on++)
        {
            var copy = Body(f.worlds[on], "Crate1");
            Assert.True(Vector3.Distance(src.position, copy.position) < 0.3f, $"world {on}: {copy.position} vs {src.position}");
            Assert.True(Rotations.Angle(src.rotation, copy.rotation) < 3f);
            Assert.Equal(0.5f, copy.drag, 2);
            // A copy stays an ordinary simulated body; following the host must not turn it
            // kinematic.
            Assert.False(copy.isKinematic);
        }
    }

    [Fact]
    public void Bodies_still_follow_when_a_third_of_the_states_are_lost()
    {
        // Set before anyone joins, so the loss applies to the whole session on the unreliable
        // channel, which carries the body states.
        f.net.unreliableLoss = 0.33;
        f.Host(); var a = f.Join(); f.Join();
        var mine = a.localPlayer!.GetComponent<PlainBody>()!;
        for (int i = 0; i < 150; i++)
        {
            // Time in seconds. The direction turns by one radian a second at 4 m/s, so the body
            // runs along a circle of 4 m radius, and a copy that merely carried on in a straight
            // line would drift away.
            float t = i * 0.02f;
            mine.velocity = new Vector3(MathF.Cos(t) * 4, 0, MathF.Sin(t) * 4);
            f.step.Step();
        }
        Assert.True(Vector3.Distance(mine.position, f.AvatarOf(1, 0).transform.position) < 0.5f);
        // The bound is looser than for the host because a state bound for the second client
        // crosses two lossy legs, a to host and host to b.
        Assert.True(Vector3.Distance(mine.position, f.AvatarOf(1, 2).transform.position) < 0.6f);
    }

    [Fact]
    public void The_host_passes_a_client_owned_body_on_to_the_other_clients()
    {
        f.Host(); var a = f.Join(); f.Join();
        var mine = a.localPlayer!.GetComponent<PlainBody>()!;
        for (int i = 0; i < 100; i++) { mine.velocity = new Vector3(0, 0, 4); f.step.Step(); }
        var onHost = f.AvatarOf(1, 0).GetComponent<PlainBody>()!;
        var onB = f.AvatarOf(1, 2).GetComponent<PlainBody>()!;
        // 100 steps at 4 m/s come to about 8 m, so this rules out a pass in which nothing moved
        // and the copies agreed by standing still.
        Assert.True(mine.position.Z > 7f);
        Assert.True(Vector3.Distance(mine.position, onHost.position) < 0.3f);
        Assert.True(Vector3.Distance(mine.position, onB.position) < 0.4f);
    }

    [Fact]
    public void Receivers_take_the_senders_kinematic_gravity_and_drag_settings()
    {
        f.Host(); f.Join();
        var src = Body(f.host, "Crate2");
        // Gravity is switched on although the body is kinematic, so the two flags have to travel
        // independently of each other.
        src.isKinematic = true; src.useGravity = true; src.drag = 2f; src.angularDrag = 0.25f;
        src.position = new Vector3(1, 2, 3);
        f.step.Step(10);
        var copy = Body(f.worlds[1], "Crate2");
        Assert.True(copy.isKinematic);
        Assert.True(copy.useGravity);
        Assert.Equal(2f, copy.drag, 3);
        Assert.Equal(0.25f, copy.angularDrag, 3);
        Assert.True(Vector3.Distance(src.position, copy.position) < 0.2f);
    }

    [Fact]
    public void Handing_a_moving_body_to_another_player_does_not_make_it_jump()
    {
        var host = f.Host(); var a = f.Join(); f.Join();
        var crate = NetFixture.Get<NetworkIdentity>(f.host, "Crate1");
        var v = new Vector3(5, 0, 0);
        // Indexed like the worlds: host, a, b.
        var bodies = f.worlds.Select(w => Body(w, "Crate1")).ToArray();
        for (int i = 0; i < 60; i++) { bodies[0].velocity = v; f.step.Step(); }
        var turned = new Vector3(0, 0, 5);
        float dt = f.host.Time.fixedDeltaTime, worst = 0;
        var last = bodies.Select(b => b.position).ToArray();
        crate.AssignClientAuthority(f.AvatarOf(1, 0).GetComponent<NetworkIdentity>()!.connectionToClient);
        // The grant is still on its way when this loop starts. For that reason isSender is asked
        // anew on each device in each step, and the push moves over to a when a learns that it
        // holds the crate.
        for (int i = 0; i < 30; i++)
        {
            // The new key holder keeps pushing; everyone else only follows.
            foreach (var b in bodies) if (b.GetComponent<NetworkRigidbody>()!.isSender) b.velocity = v;
            f.step.Step();
            for (int k = 0; k < 3; k++)
            {
                // Measures how far a step went beyond the body's own speed. At 5 m/s a step should
                // cover 0.1 m, so a step of 0.11 m counts as 0.01, and more than 0.02 fails as a
                // visible jump.
                worst = MathF.Max(worst, Vector3.Distance(bodies[k].position, last[k]) - v.Length() * dt);
                last[k] = bodies[k].position;
            }
        }
        // Then it turns the body, and the others follow the new holder.
        for (int i = 0; i < 60; i++)
        {
            foreach (var b in bodies) if (b.GetComponent<NetworkRigidbody>()!.isSender) b.velocity = turned;
            f.step.Step();
        }
        Assert.True(NetFixture.Get<NetworkRigidbody>(f.worlds[1], "Crate1").isSender);
        Assert.False(bodies[0].GetComponent<NetworkRigidbody>()!.isSender);
        Assert.True(worst < 0.02f, $"a step moved {worst} m more than the body's own speed");
        Assert.True(Vector3.Distance(bodies[1].position, bodies[2].position) < 0.4f, $"{bodies[1].position} vs {bodies[2].position}");
        Assert.True(Vector3.Distance(bodies[1].position, bodies[0].position) < 0.4f, $"{bodies[1].position} vs {bodies[0].position}");
    }

    /// <summary>Passes everything to the in-memory host and keeps a copy of each body-state batch it sends.</summary>
    private sealed class StateRecorder(IServerTransport inner) : IServerTransport
    {
        /// <summary>
        /// Grows until a test clears it. Tests clear it just before the steps they want to examine.
        /// </summary>
        public readonly List<(int connection, byte[] batch)> sent = [];
        public int Port => inner.Port;
        public long BytesSent => inner.BytesSent;
        public void Poll(IServerEvents events) => inner.Poll(events);
        public void Send(int connection, ReadOnlySpan<byte> data, NetChannel channel)
        {
            // Body states are recognised by their channel. The bytes must be copied because the
            // span is valid only during this call.
            if (channel == NetChannel.Unreliable) sent.Add((connection, data.ToArray()));
            inner.Send(connection, data, channel);
        }
        public void Disconnect(int connection, string reason) => inner.Disconnect(connection, reason);
        public void Flush() => inner.Flush();
        public void Dispose() => inner.Dispose();

        /// <summary>Each connection's entries by object id, header and state bytes as sent.</summary>
        public Dictionary<int, Dictionary<uint, byte[]>> Entries()
        {
            var all = new Dictionary<int, Dictionary<uint, byte[]>>();
            foreach (var (connection, batch) in sent)
            {
                Assert.Equal(Msg.Sync, batch[0]);
                // The length has to match the count byte exactly, so a batch with 3 entries is 2 +
                // 3 * EntryBytes long with nothing after them.
                Assert.Equal(2 + batch[1] * SyncState.EntryBytes, batch.Length);
                var mine = all.TryGetValue(connection, out var d) ? d : all[connection] = [];
                for (int i = 0; i < batch[1]; i++)
                {
                    var entry = batch.AsSpan(2 + i * SyncState.EntryBytes, SyncState.EntryBytes);
                    var r = new NetReader(entry);
                    // The id leads the entry and serves as the key, so a second entry for the same
                    // object fails here. The recording must therefore cover no more than one send,
                    // or an ordinary later state would look like a duplicate.
                    Assert.True(mine.TryAdd(r.UInt(), entry.ToArray()), "an object's state went twice to one client in one send");
                }
            }
            return all;
        }
    }

    /// <summary>
    /// Starts a host in a new world, which becomes world 0 when called first, and sets f.port so
    /// that a later f.Join reaches the recorder's transport.
    /// </summary>
    private StateRecorder HostRecording()
    {
        var rec = new StateRecorder(f.net.Listen());
        f.port = rec.Port;
        Assert.Null(f.NewWorld().Network.Configure(NetFixture.Config()).StartHost(rec));
        return rec;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_drops_a_body_state_that_arrives_late_or_twice(bool late)
    {
        var rec = HostRecording();
        var a = f.Join();
        var crate = Body(f.host, "Crate1");
        uint crateId = NetFixture.Get<NetworkIdentity>(f.host, "Crate1").netId;
        var copy = NetFixture.Get<NetworkRigidbody>(f.worlds[1], "Crate1");
        // Drops what was recorded during the join, so the batches picked below come from the 20
        // moving steps.
        rec.sent.Clear();
        for (int i = 0; i < 20; i++) { crate.velocity = new Vector3(2, 0, 0); f.step.Step(); }
        var withCrate = rec.sent.Where(s => Contains(s.batch, crateId)).ToList();
        Assert.True(withCrate.Count >= 3);
        // The late case replays the first batch, which newer ones have since overtaken; the other
        // replays the newest one as an exact duplicate. Having at least three batches keeps the
        // first clearly older than the last.
        var (to, old) = late ? withCrate[0] : withCrate[^1];
        int heard = copy.statesReceived;
        rec.Send(to, old, NetChannel.Unreliable);
        // Only the client is pumped and the worlds are not stepped, so the host sends no fresh
        // state that could raise the counter.
        a.Pump(0);
        Assert.Equal(heard, copy.statesReceived);
    }

    /// <summary>
    /// Walks the entries and reads the id at the front of each. The slice runs on to the end of the
    /// batch, but only its first number is read.
    /// </summary>
    private static bool Contains(byte[] batch, uint netId)
    {
        for (int i = 0; i < batch[1]; i++)
            if (new NetReader(batch.AsSpan(2 + i * SyncState.EntryBytes)).UInt() == netId) return true;
        return false;
    }

    [Fact]
    public void One_send_gives_every_client_the_same_state_bytes_and_passes_a_clients_own_body_only_to_the_others()
    {
        var rec = HostRecording();
        var a = f.Join(); f.Join();
        var crate = Body(f.host, "Crate1");
        var mine = a.localPlayer!.GetComponent<PlainBody>()!;
        uint crateId = NetFixture.Get<NetworkIdentity>(f.host, "Crate1").netId, mineId = a.localPlayer!.netId;
        // The connections are told apart on the host: a's is the one whose avatar carries a's id,
        // and b's is the remaining one that is not local.
        int toA = f.Net(0).connections.Single(c => c.identity?.netId == mineId).connectionId;
        int toB = f.Net(0).connections.Single(c => !c.isLocal && c.connectionId != toA).connectionId;
        int sends = 0;
        bool relayed = false;
        for (int i = 0; i < 40 && sends < 3; i++)
        {
            crate.velocity = new Vector3(2, 0, 1);
            mine.velocity = new Vector3(0, 0, 3);
            // Cleared before each step, so Entries sees the output of a single step.
            rec.sent.Clear();
            f.step.Step();
            var got = rec.Entries();
            // States go out at their own rate and not on each step, so steps without a state of
            // the crate for a are skipped. The loop stops after three useful sends or 40 steps.
            if (!got.TryGetValue(toA, out var atA) || !got.TryGetValue(toB, out var atB) || !atA.ContainsKey(crateId)) continue;
            sends++;
            // The comparison covers the entry's header as well as its state, so both clients must
            // get identical bytes.
            Assert.Equal(atA[crateId], atB[crateId]);
            Assert.False(atA.ContainsKey(mineId), "the host sent a client its own body back");
            // Seeing it once is enough, since the host can pass a's body on only after a new state
            // has come in from a.
            relayed |= atB.ContainsKey(mineId);
        }
        Assert.Equal(3, sends);
        Assert.True(relayed, "the host never passed the client's body on to the other client");
    }

    /// <summary>
    /// Collects what the batch writer sends and insists on the unreliable channel; the other
    /// members do nothing because the writer test needs no connection.
    /// </summary>
    private sealed class SentToHost : IClientTransport
    {
        public readonly List<byte[]> sent = [];
        public void Send(ReadOnlySpan<byte> data, NetChannel channel) { Assert.Equal(NetChannel.Unreliable, channel); sent.Add(data.ToArray()); }
        public void Connect(ReadOnlySpan<byte> hello) { }
        public void Poll(IClientEvents events) { }
        public void Disconnect() { }
        public void Flush() { }
        public void Dispose() { }
        public long BytesReceived => 0;
        public long PacketsReceived => 0;
    }

    /// <summary>
    /// A batch holds at most 23 entries: 24 split into 23 and 1, and 70 into three full batches and
    /// 1. With no entries there must be no send at all, not an empty batch.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 1 })]
    [InlineData(23, new[] { 23 })]
    [InlineData(24, new[] { 23, 1 })]
    [InlineData(70, new[] { 23, 23, 23, 1 })]
    public void State_batches_stay_within_one_datagram_and_carry_every_entry_once_in_order(int entries, int[] batches)
    {
        var to = new SentToHost();
        var writer = new StateBatchWriter();
        writer.Begin(Msg.ClientSync, to);
        var entry = new byte[SyncState.EntryBytes];
        // Entry i is filled with the value i, which makes its place checkable. The same array is
        // reused for each entry, so Add has to copy the bytes before it returns.
        for (int i = 0; i < entries; i++) { Array.Fill(entry, (byte)i); writer.Add(entry); }
        // Sends the last, partly filled batch; without this call the remaining entries would be
        // lost.
        writer.End();
        Assert.Equal(batches, to.sent.Select(b => (int)b[1]));
        int next = 0;
        foreach (var b in to.sent)
        {
            Assert.True(b.Length <= StateBatchWriter.MaxBytes);
            Assert.Equal(Msg.ClientSync, b[0]);
            Assert.Equal(2 + b[1] * SyncState.EntryBytes, b.Length);
            // The counter next runs on across batches, so a lost, repeated or swapped entry shows
            // as a wrong byte value. IndexOfAnyExcept is negative when every byte of the entry
            // equals next.
            for (int i = 0; i < b[1]; i++, next++)
                Assert.True(b.AsSpan(2 + i * SyncState.EntryBytes, SyncState.EntryBytes).IndexOfAnyExcept((byte)next) < 0, $"entry {next} is out of place");
        }
        Assert.Equal(entries, next);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(25f)]
    public void The_key_holder_sends_at_the_configured_rate(float rate)
    {
        static void Scene(World w, float r)
        {
            NetFixture.BuildScene(w);
            // The rate is set while the scene is built, identically on both devices, so it is in
            // place before the session begins.
            NetFixture.Get<NetworkRigidbody>(w, "Crate1").sendRate = r;
        }
        f.Host(scene: w => Scene(w, rate));
        f.Join(scene: w => Scene(w, rate));
        var copy = NetFixture.Get<NetworkRigidbody>(f.worlds[1], "Crate1");
        var resting = NetFixture.Get<NetworkRigidbody>(f.worlds[1], "Crate2");
        NetFixture.Get<PlainBody>(f.host, "Crate1").velocity = new Vector3(1, 0, 0);
        f.step.Step(10);
        int before = copy.statesReceived, restingBefore = resting.statesReceived;
        f.step.Step(100);    // two seconds
        // 100 steps are two seconds, so a rate of 10 allows 18 to 22 states and a rate of 25
        // allows 48 to 52. A rate of 20 means a send every 2.5 steps, so it also checks that
        // rounding to whole steps does not shift the average.
        Assert.InRange(copy.statesReceived - before, 2 * rate - 2, 2 * rate + 2);
        // A body that lies still is repeated once a second.
        Assert.InRange(resting.statesReceived - restingBefore, 1, 3);
    }

    [Fact]
    public void A_state_survives_quantisation_within_a_small_error()
    {
        // The fixed seed repeats the same 500 states on each run, so a failure can be reproduced.
        var rng = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var s = new SyncState
            {
                position = new Vector3(rng.NextSingle() * 4000 - 2000, rng.NextSingle() * 500, rng.NextSingle() * 4000 - 2000),
                rotation = Quaternion.Normalize(new Quaternion(rng.NextSingle() - .5f, rng.NextSingle() - .5f, rng.NextSingle() - .5f, rng.NextSingle() - .5f)),
                velocity = new Vector3(rng.NextSingle() * 400 - 200, rng.NextSingle() * 40 - 20, rng.NextSingle() * 2),
                angularVelocity = new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle()),
                isKinematic = i % 2 == 0, useGravity = i % 3 == 0, drag = rng.NextSingle(), angularDrag = 0.05f,
            };
            var w = new NetWriter();
            s.Write(w);
            // The size must not depend on the values, since batches find their entries by
            // multiplying with a fixed entry size.
            Assert.Equal(SyncState.StateBytes, w.Length);
            var r = new NetReader(w.Span);
            var back = SyncState.Read(ref r);
            Assert.True(r.AtEnd);
            // Position must come back bit for bit, unlike rotation, velocity and drag, which may
            // lose a little.
            Assert.Equal(s.position, back.position);
            Assert.True(Rotations.Angle(s.rotation, back.rotation) < 0.2f, $"rotation off by {Rotations.Angle(s.rotation, back.rotation)} degrees");
            // The allowed error grows with speed: 0.1 percent plus 0.001, so about 0.2 at 200 m/s.
            // Angular velocity gets a fixed limit instead.
            Assert.True(Vector3.Distance(s.velocity, back.velocity) <= s.velocity.Length() * 0.001f + 0.001f);
            Assert.True(Vector3.Distance(s.angularVelocity, back.angularVelocity) <= 0.005f);
            Assert.Equal((s.isKinematic, s.useGravity), (back.isKinematic, back.useGravity));
            Assert.InRange(back.drag, s.drag * 0.999f - 1e-4f, s.drag * 1.001f + 1e-4f);
        }
    }
}
