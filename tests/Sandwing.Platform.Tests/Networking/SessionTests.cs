/*
 * Runs a whole networked session in one process and checks what each device sees of avatars,
 * commands, RPCs, spawns, authority, leaving and refused joins. World 0 is the host's, and worlds
 * 1 and 2 belong to the clients in the order they joined; f.AvatarOf(player, on) gives one
 * player's avatar as it exists on one device. A test usually acts on one device, advances the
 * worlds with f.step so that messages can cross, and then compares the copies. The Probe
 * components record received calls as text in got and count their start callbacks, so list
 * equality also checks order and the absence of extra calls.
 */
using System.Numerics;
using Sandwing.Platform.Networking;

namespace Sandwing.Platform.Tests.Networking;

public class SessionTests : NetTests
{
    /// <summary>
    /// The tuple follows the world indices 0, 1, 2, which the tests rely on when they mix managers
    /// with f.worlds. The three extra steps let the last join's messages arrive before a test
    /// starts comparing.
    /// </summary>
    private (NetworkManager host, NetworkManager a, NetworkManager b) ThreePlayers()
    {
        var players = f.HostAndTwoClients();
        f.step.Step(3);
        return players;
    }

    [Fact]
    public void Every_device_has_every_avatar_and_knows_its_own()
    {
        var (host, a, b) = ThreePlayers();
        var nets = new[] { host, a, b };
        // The index picks the manager and the world together, so nets must stay in the order host,
        // a, b.
        for (int on = 0; on < 3; on++)
        {
            var avatars = f.worlds[on].FindGameObjectsWithTag("Player");
            Assert.Equal(3, avatars.Length);
            // One avatar per device may be local, and it has to be the very object the device's
            // manager holds as localPlayer, not just one with the same id.
            var local = avatars.Where(x => x.GetComponent<NetworkIdentity>()!.isLocalPlayer).ToArray();
            Assert.Single(local);
            Assert.Same(nets[on].localPlayer!.gameObject, local[0]);
            foreach (var av in avatars)
            {
                var id = av.GetComponent<NetworkIdentity>()!;
                var probe = av.GetComponent<Probe>()!;
                Assert.Equal(id.isLocalPlayer, id.hasAuthority);
                Assert.Equal(1, probe.clientStarts);
                // The local start runs once on a device's own avatar and not at all on the copies
                // of other players. The server start is expected only in world 0, where on is 0.
                Assert.Equal(id.isLocalPlayer ? 1 : 0, probe.localStarts);
                Assert.Equal(on == 0 ? 1 : 0, probe.serverStarts);
            }
            // Scene objects started on every device, the host's own client included.
            Assert.Equal(1, NetFixture.Get<Probe>(f.worlds[on], "Crate1").clientStarts);
        }
        // Same ids for the same avatar everywhere.
        Assert.Equal(f.AvatarOf(1, 0).GetComponent<NetworkIdentity>()!.netId, a.localPlayer!.netId);
        // The host's own player counts too: one host and two clients make 3.
        Assert.Equal(3, host.playerCount);
    }

    [Fact]
    public void A_command_runs_on_the_host_only_for_the_sender_that_holds_authority()
    {
        var (host, a, b) = ThreePlayers();
        var rock = f.worlds[1].Find("Rock")!;
        var crate = f.worlds[1].Find("Crate1")!;
        // The crate passed here is world 1's object, while the host's record names its own Crate1,
        // so an object argument has to be resolved again on the receiving side.
        a.localPlayer!.GetComponent<Probe>()!.CmdPing(7, crate);
        a.localPlayer!.GetComponent<Probe>()!.CmdPing(8, rock);        // no identity: arrives as none
        f.AvatarOf(2, 1).GetComponent<Probe>()!.CmdPing(9, crate);     // someone else's avatar: refused
        f.step.Step(4);
        // The filter is needed because the same probe also records the RPC that answers a ping.
        Assert.Equal(["cmd 7 Crate1", "cmd 8 none"], f.AvatarOf(1, 0).GetComponent<Probe>()!.got.Where(g => g.StartsWith("cmd")));
        Assert.DoesNotContain(f.AvatarOf(2, 0).GetComponent<Probe>()!.got, g => g.StartsWith("cmd"));
        // The warning is looked for in world 1's log: the refusal happens on the sending client,
        // before anything has to reach the host.
        Assert.Contains(f.logs[1].Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("CmdPing: refused"));
    }

    [Fact]
    public void A_host_refuses_a_command_that_arrives_without_authority()
    {
        var (host, a, b) = f.HostAndTwoClients();
        // A forged command on b's avatar, sent from a's connection past its own client's check.
        var bAvatar = f.AvatarOf(2, 0).GetComponent<NetworkIdentity>()!;
        var w = new NetWriter();
        // The message is assembled by hand in the order the host reads it, ending with the
        // method's index and its two arguments, an int and an object id. The index is looked up by
        // name so that the message still means CmdPing if Probe gains methods; a wrong index could
        // be turned down for another reason than missing authority.
        w.Byte(20); w.UInt(bAvatar.netId); w.Byte(0);
        w.Byte(NetTypeCalls.Of(typeof(Probe)).ByName["CmdPing"].Index);
        w.Int(1); w.UInt(0);
        a.clientTransport!.Send(w.Span, NetChannel.Reliable);
        f.step.Step(3);
        Assert.Empty(bAvatar.GetComponent<Probe>()!.got);
        Assert.Contains(f.logs[0].Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("refused: no authority"));
        // Refusing the command must not cost the sender its connection.
        Assert.True(a.isConnected);
    }

    [Fact]
    public void A_client_rpc_runs_on_every_client_including_the_hosts_own()
    {
        var (host, a, b) = ThreePlayers();
        // Both calls are made on the host's Crate2, and the devices are expected to record the
        // same text, with object arguments named after their own copies.
        NetFixture.Get<Probe>(f.host, "Crate2").RpcMixed("hi", new Vector3(1, 2, 3), Quaternion.Identity, f.host.Find("Vehicle"));
        NetFixture.Get<Probe>(f.host, "Crate2").RpcIds(true, 2.5f, f.host.Find("Crate1")!.GetComponent<NetworkIdentity>(),
            [host.localPlayer!, f.host.Find("Vehicle")!.GetComponent<NetworkIdentity>()!]);
        // A client may not send client RPCs.
        NetFixture.Get<Probe>(f.worlds[1], "Crate2").RpcMixed("from client", Vector3.Zero, Quaternion.Identity, null);
        f.step.Step(3);
        string hostAvatar = host.localPlayer!.name;
        // Exact equality proves three things at once: both calls arrived, they arrived in the
        // order they were made, and the client's own attempt left no entry, not even in world 1.
        for (int on = 0; on < 3; on++)
            Assert.Equal([$"mixed hi {new Vector3(1, 2, 3)} 1.000 Vehicle", $"ids True 2.5 Crate1 [{hostAvatar},Vehicle]"], NetFixture.Get<Probe>(f.worlds[on], "Crate2").got);
    }

    [Fact]
    public void A_command_answered_by_a_client_rpc_reaches_everyone()
    {
        var (host, a, b) = ThreePlayers();
        // The host answers a ping with an RPC that carries the number plus one, so 1 comes back as
        // "rpc 2". The four steps have to cover both legs, the command to the host and the RPC out
        // to the clients.
        b.localPlayer!.GetComponent<Probe>()!.CmdPing(1, f.worlds[2].Find("Vehicle"));
        f.step.Step(4);
        for (int on = 0; on < 3; on++)
            Assert.Contains("rpc 2 Vehicle", f.AvatarOf(2, on).GetComponent<Probe>()!.got);
    }

    [Fact]
    public void A_target_rpc_reaches_only_its_client()
    {
        var (host, a, b) = ThreePlayers();
        // Authority is granted on the host's copy of the crate, to the connection found on the
        // host's copy of a's avatar. Without this grant the keys answer would name the avatar
        // alone.
        host.Find(NetFixture.Get<NetworkIdentity>(f.host, "Crate1").netId)!.AssignClientAuthority(f.AvatarOf(1, 0).GetComponent<NetworkIdentity>()!.connectionToClient);
        f.step.Step(2);
        a.localPlayer!.GetComponent<Probe>()!.CmdKeys();
        f.step.Step(4);
        string avatarName = a.localPlayer!.name;
        // The answer lists what the connection owns, the avatar first and then the crate granted
        // later. The next two lines look at the same avatar's copies on the host and on b, which
        // must have recorded nothing.
        Assert.Equal([$"keys {avatarName},Crate1"], a.localPlayer!.GetComponent<Probe>()!.got);
        Assert.Empty(f.AvatarOf(1, 0).GetComponent<Probe>()!.got);
        Assert.Empty(f.AvatarOf(1, 2).GetComponent<Probe>()!.got);
    }

    [Fact]
    public void A_paused_host_still_answers_commands()
    {
        var (host, a, b) = ThreePlayers();
        // A time scale of zero stops the host's fixed steps but must not stop its message
        // handling. The unchanged fixedStepCount proves that the pause held, and "rpc 4 none"
        // proves that the ping of 3 was still answered.
        f.host.Time.timeScale = 0;
        long steps = f.host.Time.fixedStepCount;
        a.localPlayer!.GetComponent<Probe>()!.CmdPing(3, null);
        f.step.Step(4);
        Assert.Equal(steps, f.host.Time.fixedStepCount);
        Assert.Contains("rpc 4 none", a.localPlayer!.GetComponent<Probe>()!.got);
    }

    [Fact]
    public void A_target_rpc_can_name_its_client()
    {
        var (host, a, b) = ThreePlayers();
        var connB = f.AvatarOf(2, 0).GetComponent<NetworkIdentity>()!.connectionToClient!;
        // Crate1 has no owner at this point, so the connection argument alone decides who receives
        // the call.
        NetFixture.Get<Probe>(f.host, "Crate1").TargetTo(connB, 5);
        // The local connection stands for the host's own client, so this call is recorded in world
        // 0.
        NetFixture.Get<Probe>(f.host, "Crate1").TargetTo(host.localConnection, 6);
        f.step.Step(3);
        Assert.Equal(["to 6"], NetFixture.Get<Probe>(f.host, "Crate1").got);
        Assert.Empty(NetFixture.Get<Probe>(f.worlds[1], "Crate1").got);
        Assert.Equal(["to 5"], NetFixture.Get<Probe>(f.worlds[2], "Crate1").got);
    }

    [Fact]
    public void A_late_joiner_gets_what_was_spawned_before_it_and_despawns_reach_everyone()
    {
        var host = f.Host();
        var a = f.Join();
        var connA = f.AvatarOf(1, 0).GetComponent<NetworkIdentity>()!.connectionToClient;
        // Of the three boxes only this one gets an owner, so the late joiner has to learn the
        // position and also that the authority is not its own.
        var kept = host.Spawn("box", new Vector3(1, 2, 3), Quaternion.Identity, connA)!;
        var dropped = host.Spawn("box", Vector3.Zero, Quaternion.Identity)!;
        var destroyed = host.Spawn("box", Vector3.Zero, Quaternion.Identity)!;
        // These steps come before b joins, so b cannot have heard the spawn messages as they went
        // out and must be given the objects as part of joining.
        f.step.Step(2);
        var b = f.Join();
        f.step.Step(2);
        Assert.True(a.Find(kept.netId)!.hasAuthority);
        Assert.False(b.Find(kept.netId)!.hasAuthority);
        Assert.Equal(new Vector3(1, 2, 3), b.Find(kept.netId)!.transform.position);
        Assert.Equal(3, f.worlds[2].FindGameObjectsWithTag("Player").Length);
        host.Despawn(dropped.gameObject);
        f.host.Destroy(destroyed.gameObject);     // a plain removal of a spawned object on the host goes everywhere too
        f.step.Step(3);
        for (int on = 0; on < 3; on++)
        {
            Assert.Null(f.Net(on).Find(dropped.netId));
            Assert.Null(f.Net(on).Find(destroyed.netId));
            Assert.NotNull(f.Net(on).Find(kept.netId));
            // Counting the roots by name catches a removed box that is no longer found by id but
            // still stands in the world; of three boxes one must remain.
            Assert.Equal(1, f.worlds[on].Roots.Count(r => r.gameObject.name.StartsWith("box")));
        }
    }

    [Fact]
    public void Authority_moves_between_clients_and_every_device_follows()
    {
        var (host, a, b) = ThreePlayers();
        var crate = NetFixture.Get<NetworkIdentity>(f.host, "Crate1");
        var connA = f.AvatarOf(1, 0).GetComponent<NetworkIdentity>()!.connectionToClient!;
        var connB = f.AvatarOf(2, 0).GetComponent<NetworkIdentity>()!.connectionToClient!;
        // Reads the crate's authority in the order host, a, b. With no owner it is false on all
        // three, the host included.
        bool[] Has() => [.. f.worlds.Select(w => NetFixture.Get<NetworkIdentity>(w, "Crate1").hasAuthority)];

        Assert.Equal([false, false, false], Has());
        Assert.True(crate.AssignClientAuthority(connA));
        f.step.Step(2);
        Assert.Equal([false, true, false], Has());
        Assert.False(crate.AssignClientAuthority(connB));               // owned: remove first
        Assert.False(NetFixture.Get<NetworkIdentity>(f.worlds[1], "Crate1").AssignClientAuthority(connB));   // only the host grants
        // The removal and the new grant happen with no step between them, so the clients have to
        // handle both changes when they arrive together.
        crate.RemoveClientAuthority();
        Assert.True(crate.AssignClientAuthority(connB));
        f.step.Step(2);
        Assert.Equal([false, false, true], Has());
        // b's connection also owns its avatar, and the isSceneObject filter leaves that out.
        Assert.Equal([crate], connB.clientOwnedObjects.Where(x => x.isSceneObject));
        Assert.DoesNotContain(crate, connA.clientOwnedObjects);
        crate.AssignClientAuthority(null);
        // The crate must be free again before the next line, because a grant on an owned object is
        // refused, as the earlier attempt with connB showed.
        crate.RemoveClientAuthority();
        crate.AssignClientAuthority(host.localConnection);
        f.step.Step(2);
        Assert.Equal([true, false, false], Has());
        // The probe's authority list holds one entry per change. The host gained it once at the
        // end and heard nothing while it passed between clients, while a and b each gained it and
        // lost it once.
        Assert.Equal([true], NetFixture.Get<Probe>(f.host, "Crate1").authority);
        Assert.Equal([true, false], NetFixture.Get<Probe>(f.worlds[1], "Crate1").authority);
        Assert.Equal([true, false], NetFixture.Get<Probe>(f.worlds[2], "Crate1").authority);
    }

    [Fact]
    public void A_client_leaving_loses_its_avatar_everywhere_and_its_keys_go_to_the_hosts_player()
    {
        var (host, a, b) = ThreePlayers();
        var crate = NetFixture.Get<NetworkIdentity>(f.host, "Crate1");
        var connA = f.AvatarOf(1, 0).GetComponent<NetworkIdentity>()!.connectionToClient!;
        crate.AssignClientAuthority(connA);
        f.step.Step(2);
        // The id is read while a is still running, because it is needed afterwards to look for the
        // avatar on the other devices.
        uint avatarId = a.localPlayer!.netId;
        a.Stop();
        f.step.Step(3);
        Assert.Null(host.Find(avatarId));
        Assert.Null(b.Find(avatarId));
        Assert.Equal(2, f.host.FindGameObjectsWithTag("Player").Length);
        Assert.Equal(2, f.worlds[2].FindGameObjectsWithTag("Player").Length);
        // The crate belonged to the client that left. It passes to the host's local connection,
        // which must both appear as its owner and list it among its owned objects.
        Assert.True(crate.hasAuthority);
        Assert.Same(host.localConnection, crate.connectionToClient);
        Assert.Contains(crate, host.localConnection!.clientOwnedObjects);
        Assert.False(NetFixture.Get<NetworkIdentity>(f.worlds[2], "Crate1").hasAuthority);
        Assert.Equal(2, host.playerCount);
    }

    [Fact]
    public void On_a_dedicated_host_a_leaving_players_keys_go_back_to_the_host()
    {
        var (host, a, b) = f.HostAndTwoClients(dedicated: true);
        // A dedicated host has neither a local player nor a client side, so its scene objects get
        // the server start but no client start.
        Assert.Null(host.localPlayer);
        Assert.False(host.isClient);
        Assert.Equal(0, NetFixture.Get<Probe>(f.host, "Crate1").clientStarts);
        Assert.Equal(1, NetFixture.Get<Probe>(f.host, "Crate1").serverStarts);
        var crate = NetFixture.Get<NetworkIdentity>(f.host, "Crate1");
        crate.AssignClientAuthority(f.AvatarOf(1, 0).GetComponent<NetworkIdentity>()!.connectionToClient);
        f.step.Step(2);
        a.Stop();
        f.step.Step(3);
        // With no local connection to inherit the crate, its owner becomes null, and the host
        // itself goes back to sending the body's state.
        Assert.Null(crate.connectionToClient);
        Assert.True(crate.GetComponent<NetworkRigidbody>()!.isSender);
        Assert.Single(f.host.FindGameObjectsWithTag("Player"));
    }

    [Fact]
    public void When_the_host_goes_the_clients_are_told_why()
    {
        var (host, a, b) = ThreePlayers();
        host.Stop();
        f.step.Step(2);
        // The list holds one reason per client that lost its session, so the same text is expected
        // twice.
        Assert.Equal(["the host closed the session", "the host closed the session"], f.disconnects);
        Assert.False(a.isActive);
        // The scene object stays in the client's world after the session, but it must stop
        // counting as a networked client object.
        Assert.False(NetFixture.Get<NetworkIdentity>(f.worlds[1], "Crate1").isClient);
    }

    [Fact]
    public void Settings_are_taken_between_sessions_and_refused_during_one()
    {
        var host = f.Host(dedicated: true);    // spawns nothing, so the scene is unchanged for the second start
        var running = host.config;
        // A refused Configure must also leave the running configuration in place, which the next
        // line checks by reference.
        Assert.Throws<InvalidOperationException>(() => host.Configure(new NetworkConfig { maxPlayers = 1 }));
        Assert.Same(running, host.config);
        host.Stop();
        var alone = NetFixture.Config();
        alone.maxPlayers = 1;
        var server = f.net.Listen();
        // f.Join connects to f.port, so it has to be pointed at the new transport before the
        // client is created.
        f.port = server.Port;
        // Null means that the host started. Its own player now takes the single place, so the next
        // join finds the host full.
        Assert.Null(host.Configure(alone).StartHost(server));
        var m = f.Join(settle: false);
        Assert.True(f.step.RunUntil(() => !m.isActive, 20));
        Assert.Equal(["the host is full (1 players)"], f.disconnects);
    }

    /// <summary>
    /// A row holds a label, the change made to the client's configuration or world, and the exact
    /// reason the client must be given. The last row adds one networked object the host does not
    /// have, so the scene keeps its name but differs in content.
    /// </summary>
    public static TheoryData<string, Action<NetworkConfig, World>, string> Refusals => new()
    {
        { "version", (c, w) => c.gameVersion = "0.9", "the host runs version 1.0, this game is version \"0.9\"" },
        { "scene", (c, w) => c.sceneName = "other", "the host plays scene \"test\", not \"other\"" },
        { "key", (c, w) => w.Settings.SetString(NetworkConfig.ConnectionKeySetting, "guess"), "wrong connection key" },
        { "content", (c, w) => new GameObject(w, "Extra").AddComponent<NetworkIdentity>(), "scene \"test\" differs from the host's copy" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_client_that_does_not_match_the_host_is_refused_with_the_reason(string what, Action<NetworkConfig, World> change, string reason)
    {
        _ = what;
        f.Host();
        var config = NetFixture.Config();
        // The change runs after BuildScene, so the extra object is added to a finished scene.
        // Settling is turned off because this client never completes its join.
        var m = f.Join(config, w => { NetFixture.BuildScene(w); change(config, w); }, settle: false);
        Assert.True(f.step.RunUntil(() => !m.isActive, 20));
        Assert.Equal([reason], f.disconnects);
        Assert.Equal(1, f.Net(0).playerCount);
    }

    [Fact]
    public void A_full_host_refuses_more_players()
    {
        var config = NetFixture.Config();
        // The limit includes the host's own player, so the host and one client already fill it.
        config.maxPlayers = 2;
        f.Host(config);
        f.Join();
        var late = f.Join(settle: false);
        Assert.True(f.step.RunUntil(() => !late.isActive, 20));
        Assert.Equal(["the host is full (2 players)"], f.disconnects);
    }

    [Fact]
    public void An_rpc_on_a_part_still_arrives_after_the_part_has_come_off()
    {
        var (host, a, b) = ThreePlayers();
        // The part breaks off on one client before the host's shot arrives there.
        f.worlds[1].Find("Vehicle/Wing")!.transform.SetParent(null, true);
        // The host's wing is still attached, so the call leaves from Vehicle/Wing and has to find
        // a component whose path on world 1 has changed.
        NetFixture.Get<PartProbe>(f.host, "Vehicle/Wing").Rpcreducehealth(30);
        f.step.Step(3);
        // In world 1 the detached wing is a root and is looked up without its parent. One hit of
        // 30 leaves 70, so a call that ran twice would show as 40.
        Assert.Equal(70, NetFixture.Get<PartProbe>(f.worlds[1], "Wing").health);
        Assert.Equal(70, NetFixture.Get<PartProbe>(f.worlds[2], "Vehicle/Wing").health);
        Assert.Equal(70, NetFixture.Get<PartProbe>(f.host, "Vehicle/Wing").health);
    }

    [Fact]
    public void Objects_with_the_same_path_get_distinct_ids_that_every_device_agrees_on()
    {
        // Both devices build their scene through this function. The twins share a name and a path,
        // so the order in which they are created is what tells them apart.
        static void Scene(World w)
        {
            NetFixture.BuildScene(w);
            for (int i = 0; i < 2; i++)
            {
                var twin = new GameObject(w, "Twin");
                twin.AddComponent<NetworkIdentity>();
                twin.AddComponent<Probe>();
            }
        }
        f.Host(scene: Scene);
        f.Join(scene: Scene);
        // The index is the position among the roots, so hostTwins[1] and clientTwins[1] stand for
        // the same object on the two devices.
        var hostTwins = f.host.Roots.Where(r => r.gameObject.name == "Twin").Select(r => r.GetComponent<Probe>()!).ToArray();
        var clientTwins = f.worlds[1].Roots.Where(r => r.gameObject.name == "Twin").Select(r => r.GetComponent<Probe>()!).ToArray();
        Assert.NotEqual(hostTwins[0].netId, hostTwins[1].netId);
        hostTwins[1].RpcMixed("second", Vector3.Zero, Quaternion.Identity, null);
        f.step.Step(3);
        Assert.Empty(clientTwins[0].got);
        Assert.Single(clientTwins[1].got);
    }

    [Fact]
    public void An_object_that_starts_inactive_gets_its_client_start_when_activated()
    {
        static void Scene(World w)
        {
            NetFixture.BuildScene(w);
            // The crate is switched off while the scene is being built, before the session can
            // give it its client start.
            w.Find("Crate2")!.SetActive(false);
        }
        f.Host(scene: Scene);
        f.Join(scene: Scene);
        var probe = NetFixture.Get<Probe>(f.worlds[1], "Crate2");
        Assert.Equal(0, probe.clientStarts);
        // No step follows the activation, so the start has to run inside SetActive itself and not
        // on a later tick.
        probe.gameObject.SetActive(true);
        Assert.Equal(1, probe.clientStarts);
    }
}
