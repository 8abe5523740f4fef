using System.Numerics;
using Sandwing.Platform.Networking;

namespace Sandwing.Platform.Tests.Networking;

/// <summary>How a receiver shows a body from its states: on the path, without jumps, through late, lost and jumbled states.</summary>
public class InterpolationTests : NetTests
{
    private const float Speed = 6f, Radius = 8f;

    /// <summary>
    /// The fixture's scene, but the crate's synchroniser steers before its plain body moves, as a physics
    /// body is moved after every component's fixed update.
    /// </summary>
    private static NetworkRigidbody Build(World w)
    {
        new GameObject(w, "Setup").AddComponent<NetworkSetup>().playerPrefab = "avatar";
        var avatar = new GameObject(w, "avatar", w.Templates.transform) { tag = "Player" };
        avatar.AddComponent<NetworkIdentity>();
        avatar.AddComponent<PlainBody>();
        avatar.AddComponent<NetworkRigidbody>();
        var crate = GameObject.Create(w, "Crate1", new Vector3(5, 0, 10));
        crate.AddComponent<NetworkIdentity>();
        var sync = crate.AddComponent<NetworkRigidbody>();
        crate.AddComponent<PlainBody>();
        return sync;
    }

    /// <summary>The host drives Crate1 round a circle; returns the host's path and the client's copy, one pose per step.</summary>
    private static (List<Vector3> truth, List<Vector3> copy, List<float> delay, List<float> lag) Circle(NetFixture f, int steps, Action<int>? each = null)
    {
        var src = NetFixture.Get<PlainBody>(f.host, "Crate1");
        var copy = NetFixture.Get<PlainBody>(f.worlds[1], "Crate1");
        var sync = NetFixture.Get<NetworkRigidbody>(f.worlds[1], "Crate1");
        src.position = new Vector3(Radius, 0, 0);
        var truth = new List<Vector3>();
        var seen = new List<Vector3>();
        var delay = new List<float>();
        var lag = new List<float>();
        float dt = f.host.Time.fixedDeltaTime;
        for (int i = 0; i < steps; i++)
        {
            float a = Speed / Radius * i * dt;
            src.velocity = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * Speed;
            each?.Invoke(i);
            f.step.Step();
            truth.Add(src.position);
            seen.Add(copy.position);
            delay.Add(sync.interpolationDelay);
            lag.Add(sync.arrivalLag);
        }
        return (truth, seen, delay, lag);
    }

    /// <summary>The host's pose <paramref name="back"/> seconds before step <paramref name="i"/>, between its recorded steps.</summary>
    private static Vector3 Back(List<Vector3> truth, int i, float back, float dt)
    {
        float at = i - back / dt;
        int k = Math.Clamp((int)MathF.Floor(at), 0, truth.Count - 2);
        return Vector3.Lerp(truth[k], truth[k + 1], Math.Clamp(at - k, 0f, 1f));
    }

    [Theory]
    // Transport delay and jitter in polls (steps of 0.02 s), loss share; the read delay expected (s); how far
    // off the path the body may be shown (m). Clean or late but steady states leave only the curve's and
    // the lead's error; jumbled ones make the read delay grow; runs of lost states outlast it, and the
    // run-on cuts the circle's corner.
    [InlineData(0, 0, 0.0, 0.099, 0.11, 0.05)]
    [InlineData(3, 0, 0.0, 0.099, 0.11, 0.05)]
    [InlineData(0, 4, 0.0, 0.13, 0.2, 0.1)]
    [InlineData(1, 2, 0.2, 0.11, 0.25, 0.2)]
    public void A_body_on_a_known_path_is_shown_on_it_without_jumps(int delayPolls, int jitterPolls, double loss, float minDelay, float maxDelay, float bound)
    {
        foreach (bool present in new[] { true, false })
        {
            using var rig = new NetFixture();
            rig.net.unreliableDelay = delayPolls;
            rig.net.unreliableJitter = jitterPolls;
            rig.net.unreliableLoss = loss;
            void Scene(World w) => Build(w).compensateDelay = present;
            rig.Host(scene: Scene);
            rig.Join(scene: Scene);
            var (truth, copy, delay, lag) = Circle(rig, 400);

            float dt = rig.host.Time.fixedDeltaTime, longest = 0, off = 0;
            // The lag is known only against the first state's; the quickest state came the transport's delay late.
            float quickest = lag.Skip(100).Min();
            // Past the first two seconds, in which the read delay eases in.
            for (int i = 100; i < truth.Count; i++)
            {
                longest = MathF.Max(longest, Vector3.Distance(copy[i], copy[i - 1]));
                // Shown where the holder had it one arrival lag ago, or a read delay before that.
                var expected = Back(truth, i, delayPolls * dt + lag[i] - quickest + (present ? 0 : delay[i]), dt);
                off = MathF.Max(off, Vector3.Distance(copy[i], expected));
            }
            string at = $"delay {delayPolls}, jitter {jitterPolls}, loss {loss}, shown at present: {present}";
            // The path's own step plus a quarter: a state that disagreed with the pose shown would add its
            // whole disagreement to one step.
            Assert.True(longest <= 1.25f * Speed * dt, $"{at}: a step of {longest} m against the path's {Speed * dt} m");
            Assert.True(off < bound, $"{at}: {off} m off the holder's path");
            Assert.InRange(delay[^1], minDelay, maxDelay);
        }
    }

    /// <summary>Host and client on the crate scene; the host's crate then moves straight along x at <see cref="Speed"/>.</summary>
    private (PlainBody src, PlainBody copy, NetworkRigidbody sync) Straight()
    {
        f.Host(scene: w => Build(w));
        f.Join(scene: w => Build(w));
        var src = NetFixture.Get<PlainBody>(f.host, "Crate1");
        for (int i = 0; i < 100; i++) { src.velocity = new Vector3(Speed, 0, 0); f.step.Step(); }
        return (src, NetFixture.Get<PlainBody>(f.worlds[1], "Crate1"), NetFixture.Get<NetworkRigidbody>(f.worlds[1], "Crate1"));
    }

    [Fact]
    public void When_states_stop_coming_the_body_runs_on_for_a_while_and_then_holds()
    {
        var (src, copy, sync) = Straight();
        float dt = f.host.Time.fixedDeltaTime;
        f.net.unreliableLoss = 1;
        var path = new List<float>();
        float lastSent = src.position.X;
        for (int i = 0; i < 40; i++)
        {
            src.velocity = new Vector3(Speed, 0, 0);
            f.step.Step();
            path.Add(copy.position.X);
        }
        // Still at the body's speed for the first steps, which the read delay covers and the run-on follows.
        for (int i = 1; i < 8; i++) Assert.InRange(path[i] - path[i - 1], 0.8f * Speed * dt, 1.2f * Speed * dt);
        // Then it stands: no farther than the run-on and the lead carry the last state it heard.
        for (int i = 30; i < 40; i++) Assert.True(MathF.Abs(path[i] - path[i - 1]) < 0.002f, $"step {i} moved {path[i] - path[i - 1]} m");
        float reach = Speed * (sync.maxExtrapolation + sync.interpolationDelay);
        Assert.InRange(path[^1], lastSent - Speed * 0.1f, lastSent + reach + 0.05f);
        Assert.True(sync.extrapolatedSteps > 25);

        // States come again: it goes back onto the holder's path.
        f.net.unreliableLoss = 0;
        for (int i = 0; i < 75; i++) { src.velocity = new Vector3(Speed, 0, 0); f.step.Step(); }
        Assert.True(Vector3.Distance(src.position, copy.position) < 0.1f, $"{copy.position} against {src.position}");
    }

    [Fact]
    public void A_body_put_somewhere_else_is_put_there_at_once_on_the_other_devices()
    {
        var (src, copy, _) = Straight();
        var before = copy.position;
        var jump = new Vector3(0, 0, 30);
        src.position += jump;
        var shown = new List<Vector3>();
        for (int i = 0; i < 30; i++) { src.velocity = new Vector3(Speed, 0, 0); f.step.Step(); shown.Add(copy.position); }
        // Every pose shown lies on the old line or on the new one: nothing slides through what lies between.
        foreach (var p in shown) Assert.True(MathF.Abs(p.Z - before.Z) < 0.01f || MathF.Abs(p.Z - before.Z - jump.Z) < 0.01f, $"shown at {p}");
        Assert.True(MathF.Abs(shown[^1].Z - before.Z - jump.Z) < 0.01f, $"never went: {shown[^1]}");
        Assert.True(Vector3.Distance(src.position, copy.position) < 0.1f);
    }

    private static Rigidbody Block(World w, string name, Vector3 at)
    {
        var go = GameObject.Create(w, name, at);
        go.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1000;
        rb.useGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_local_vehicle_and_one_another_player_drives_meet_as_solid_bodies(bool remoteMoves)
    {
        void Scene(World w)
        {
            Build(w);
            var truck = Block(w, "Truck", new Vector3(0, 0, 12));
            truck.gameObject.AddComponent<NetworkIdentity>();
            truck.gameObject.AddComponent<NetworkRigidbody>();
        }
        f.Host(scene: Scene);
        f.Join(scene: Scene);
        var truck = NetFixture.Get<Rigidbody>(f.host, "Truck");
        var copy = NetFixture.Get<Rigidbody>(f.worlds[1], "Truck");
        // This device's own car, which no other device knows.
        var car = Block(f.worlds[1], "Car", Vector3.Zero);
        var drive = new Vector3(0, 0, remoteMoves ? -5 : 5);
        if (!remoteMoves) car.velocity = drive;
        float closest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            truck.velocity = remoteMoves ? drive : Vector3.Zero;
            f.step.Step();
            closest = MathF.Min(closest, copy.position.Z - car.position.Z);
        }
        // Four metres apart centre to centre is touching; the solver lets them sink in by a few centimetres.
        Assert.True(closest > 3.8f, $"they passed into each other: {closest} m apart");
        if (remoteMoves)
        {
            Assert.True(car.velocity.Z < -4f, $"the other player's truck did not push the car along: {car.velocity}");
            Assert.True(car.position.Z < -3f);
        }
        else
        {
            Assert.True(car.velocity.Z < 1f, $"the car drove on through the truck: {car.velocity}");
            Assert.True(Vector3.Distance(truck.position, copy.position) < 0.3f, $"the truck stays where its holder has it: {copy.position} against {truck.position}");
        }
    }
}

[Collection(AllocationCollection.Name)]
public class SyncAllocationTests : NetTests
{
    [Fact]
    public void A_session_in_step_allocates_nothing_on_the_host_or_the_clients()
    {
        // Late and jumbled states, so the held messages, the ring and its read all take part.
        f.net.unreliableDelay = 1;
        f.net.unreliableJitter = 2;
        f.Host(); var a = f.Join(); f.Join();
        var crate = NetFixture.Get<PlainBody>(f.host, "Crate1");
        var mine = a.localPlayer!.GetComponent<PlainBody>()!;
        void Move(int i)
        {
            float t = i * 0.02f;
            crate.velocity = new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * 5;
            mine.velocity = new Vector3(-MathF.Sin(t), 0, MathF.Cos(t)) * 3;
            f.step.Step();
        }
        // Queues and pools reach their size in the first seconds; after that nothing new is made.
        for (int i = 0; i < 300; i++) Move(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 300; i < 600; i++) Move(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(NetFixture.Get<NetworkRigidbody>(f.worlds[2], "Crate1").statesReceived > 30);
        Assert.Equal(0, allocated);
    }
}
