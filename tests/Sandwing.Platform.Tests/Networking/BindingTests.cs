/*
 * Checks how declared network calls are validated at two moments: when a session starts and when a
 * call is sent. Small behaviours carry declarations or sends that break a rule. The tests put them
 * on a scene object or on the player template, then read the error StartHost returns, the
 * exception a send throws or the warning it logs. A bad behaviour has to be in place before
 * StartHost, which is where its declaration is refused.
 */
using Sandwing.Platform.Networking;

namespace Sandwing.Platform.Tests.Networking;

public sealed class TakesDouble : NetworkBehaviour
{
    [Command] public void CmdBad(double x) { if (SendCommand(nameof(CmdBad), x)) return; }
}

public sealed class Overloaded : NetworkBehaviour
{
    [ClientRpc] public void RpcX(int a) { if (SendRpc(nameof(RpcX), a)) return; }
    [ClientRpc] public void RpcX(float a) { if (SendRpc(nameof(RpcX), a)) return; }
}

public sealed class ReturnsValue : NetworkBehaviour
{
    [Command] public int CmdAnswer() => 42;
}

public sealed class TakesList : NetworkBehaviour
{
    /// <summary>
    /// Nothing calls this: the List parameter in the declaration is enough for StartHost to refuse.
    /// </summary>
    [TargetRpc] public void TargetList(List<NetworkIdentity> ids) { }
}

public sealed class Caller : NetworkBehaviour
{
    public int ran;
    /// <summary>
    /// A send that returns true ends the method, so ran counts runs of the body and not attempts to
    /// send.
    /// </summary>
    [Command] public void CmdTwo(GameObject? who, bool on) { if (SendCommand(nameof(CmdTwo), who, on)) return; ran++; }
    public void WrongTypes() => SendCommand(nameof(CmdTwo), 1, true);
    /// <summary>
    /// The null is cast so that both arguments fit CmdTwo's declaration, which leaves the kind as
    /// the only mismatch.
    /// </summary>
    public void WrongKind() => SendRpc(nameof(CmdTwo), (GameObject?)null, true);
    public void Undeclared() => SendCommand("CmdNothing");
}

public class BindingTests : NetTests
{
    [Theory]
    [InlineData(typeof(TakesDouble), "parameter 'x' is a Double, which cannot travel")]
    [InlineData(typeof(Overloaded), "cannot be overloaded")]
    [InlineData(typeof(ReturnsValue), "returns nothing")]
    [InlineData(typeof(TakesList), "cannot travel")]
    public void A_call_that_cannot_travel_stops_the_session_from_starting(Type bad, string message)
    {
        var w = f.NewWorld(w =>
        {
            NetFixture.BuildScene(w);
            NetFixture.Get<NetworkIdentity>(w, "Vehicle").gameObject.AddComponent(bad);
        });
        var m = w.Network.Configure(NetFixture.Config());
        var err = m.StartHost(f.net.Listen());
        // StartHost reports failure through its return value, with null for success, so the
        // session must also be seen inactive.
        Assert.NotNull(err);
        Assert.Contains(message, err);
        Assert.False(m.isActive);
    }

    [Fact]
    public void A_bad_call_in_the_player_template_is_found_before_hosting()
    {
        var w = f.NewWorld(w =>
        {
            NetFixture.BuildScene(w);
            // Only the template carries the bad call here, so a check of the scene's objects alone
            // would let it pass.
            w.Templates.transform.Find("avatar")!.gameObject.AddComponent<TakesDouble>();
        });
        var err = w.Network.Configure(NetFixture.Config()).StartHost(f.net.Listen());
        Assert.Contains("cannot travel", err);
    }

    [Fact]
    public void Sending_a_call_with_other_types_or_kind_than_declared_is_a_logged_fault_and_sends_nothing()
    {
        static void Scene(World w) { NetFixture.BuildScene(w); new GameObject(w, "Caller").AddComponent<NetworkIdentity>().gameObject.AddComponent<Caller>(); }
        var host = f.Host(scene: Scene);
        var caller = NetFixture.Get<Caller>(f.host, "Caller");
        caller.netIdentity!.AssignClientAuthority(host.localConnection);
        foreach (var (call, name) in new (Action, string)[] { (caller.WrongTypes, "takes (GameObject, Boolean)"), (caller.WrongKind, "is a Command, not a ClientRpc"), (caller.Undeclared, "not a declared network call") })
        {
            var e = Assert.Throws<InvalidOperationException>(call);
            Assert.Contains(name, e.Message);
        }
        caller.CmdTwo(null, true);
        // Had a faulty send been delivered as CmdTwo, or the valid call run twice, the count would
        // differ from 1.
        Assert.Equal(1, caller.ran);
    }

    [Fact]
    public void Without_a_session_a_call_is_dropped_with_a_warning()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var w = new World(log);
        var caller = new GameObject(w, "Caller").AddComponent<Caller>();
        caller.gameObject.AddComponent<NetworkIdentity>();
        caller.CmdTwo(null, false);
        // The body was skipped although nothing was sent: a dropped call must not fall through and
        // run locally.
        Assert.Equal(0, caller.ran);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no network session"));
        Assert.False(caller.hasAuthority);
        Assert.False(caller.isServer);
    }
}
