/*
 * Runs a host world and a client world in one process, each with its own copy of the same vehicle,
 * and checks how damage carries from one to the other. Session connects both sides; a test then
 * hits a part on one side, advances the lockstep a few steps, and compares health, attachment and
 * the rigs' journals.
 */
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Damage;

public class NetworkedDamageTests
{
    /// <summary>A host and one client over the in-memory network, each world with the same vehicle.</summary>
    private sealed class Session : IDisposable
    {
        private readonly NetFixture _net = new();
        public readonly Rig HostRig = new(), ClientRig = new();
        public readonly Vehicle HostV, ClientV;
        public NetworkLockstep Step => _net.step;

        public Session()
        {
            var config = new NetworkConfig { sceneName = "damage", gameVersion = "1.0" };
            // Held in locals because the scene callbacks below are lambdas, which may not assign
            // readonly fields.
            Vehicle? hostV = null, clientV = null;
            _net.Host(config, scene: _ => hostV = Build(HostRig), rig: HostRig);
            var client = _net.Join(config, scene: _ => clientV = Build(ClientRig), rig: ClientRig);
            Assert.True(client.isConnected && client.localPlayer is not null);
            HostV = hostV!;
            ClientV = clientV!;
        }

        public void Dispose() => _net.Dispose();

        private static Vehicle Build(Rig rig)
        {
            var w = rig.World;
            new GameObject(w, "Setup").AddComponent<NetworkSetup>().playerPrefab = "avatar";
            var avatar = new GameObject(w, "avatar", w.Templates.transform) { tag = "Player" };
            avatar.AddComponent<NetworkIdentity>();
            w.Scenes.RegisterTemplate("avatar", avatar);
            var v = new Vehicle(rig, "V", "center A B", "center-A A-B", "B: center A B");
            v.Body.isKinematic = true;
            v.Root.AddComponent<NetworkIdentity>();
            // Only A gets health here; the centre keeps its default of 0, which the last test
            // counts on.
            v["A"].health = 100;
            return v;
        }
    }

    [Fact]
    public void Host_shots_lower_health_on_every_client_and_break_the_part_when_it_is_used_up()
    {
        using var s = new Session();

        s.HostV["A"].takeshot(60);
        s.Step.Step(3);
        Assert.Equal(40f, s.ClientV["A"].health);
        Assert.Equal(40f, s.HostV["A"].health);   // the host's own client runs it too
        Assert.True(s.ClientV.Attached("A"));

        // 40 - 60 takes A below zero, so it breaks off and takes B along, whose only link runs
        // through A.
        s.HostV["A"].takeshot(60);
        s.Step.Step(3);
        Assert.False(s.ClientV.Attached("A") || s.ClientV.Attached("B"));
        Assert.False(s.HostV.Attached("A"));
        Assert.Equal(["separate V.B", "separate V.A"], s.ClientRig.Journal);
        s.HostRig.NoErrors();
        s.ClientRig.NoErrors();
    }

    [Fact]
    public void Shot_taken_on_a_client_changes_nothing()
    {
        using var s = new Session();
        // 500 would use up A's 100 at once if it counted, so unchanged health on both sides shows
        // the shot was ignored.
        s.ClientV["A"].takeshot(500);
        s.Step.Step(3);
        Assert.Equal(100f, s.ClientV["A"].health);
        Assert.Equal(100f, s.HostV["A"].health);
        Assert.True(s.ClientV.Attached("A") && s.HostV.Attached("A"));
        s.ClientRig.NoErrors();
    }

    [Fact]
    public void Shot_at_a_part_a_client_already_lost_is_dropped_there_and_later_shots_still_find_their_parts()
    {
        using var s = new Session();
        s.ClientV["center"].neighbors.Add(s.ClientV["B"]);   // on this client B also hangs on the centre directly
        s.ClientV["B"].neighbors.Add(s.ClientV["center"]);
        s.ClientV["A"].oncrash(40f);                          // a contact only this client saw
        s.Step.Step(2);
        // Drops the entry for A's own separation, so the journal check below sees only what the
        // host's shot causes.
        s.ClientRig.Journal.Clear();

        s.HostV["A"].takeshot(500);
        s.Step.Step(3);
        Assert.False(s.HostV.Attached("A"));
        Assert.Empty(s.ClientRig.Journal);

        s.HostV["center"].takeshot(40);
        s.Step.Step(3);
        // 0 - 40: the hit lands on the centre although this client has already lost A.
        Assert.Equal(-40f, s.ClientV["center"].health);
        s.ClientRig.NoErrors();
    }
}
