using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>The network test scene, built in code as its scene file describes it (with the plain test body for physics).</summary>
public class NetTestSceneTests
{
    /// <summary>A body without physics: it moves by its velocity each step, with gravity and drag.</summary>
    public sealed class PlainBody : Behaviour, ISyncedBody
    {
        public Vector3 position { get => transform.position; set => transform.position = value; }
        public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
        public Vector3 velocity { get; set; }
        public Vector3 angularVelocity { get; set; }
        public bool isKinematic { get; set; }
        public bool useGravity { get; set; }
        public float drag { get; set; }
        public float angularDrag { get; set; }

        protected override void FixedUpdate()
        {
            if (isKinematic) return;
            float dt = World.Time.deltaTime;
            if (useGravity) velocity += new Vector3(0, -9.81f, 0) * dt;
            velocity *= MathF.Max(0, 1 - drag * dt);
            angularVelocity *= MathF.Max(0, 1 - angularDrag * dt);
            position += velocity * dt;
            float w = angularVelocity.Length();
            if (w > 1e-6f) rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angularVelocity / w, w * dt) * rotation);
        }
    }

    /// <summary>A host and its clients over the in-memory network, each world with the game registered.</summary>
    private sealed class Session : IDisposable
    {
        private readonly InMemoryNetwork _net = new();
        private int _port;
        public readonly List<World> worlds = [];
        public readonly List<MemoryLogSink> logs = [];
        public NetworkLockstep step = new();

        private World NewWorld(Action<World> scene)
        {
            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            var w = new World(log);
            GameModule.Register(w);
            scene(w);
            worlds.Add(w);
            logs.Add(sink);
            step = new NetworkLockstep([.. worlds]);
            return w;
        }

        public NetworkManager Host(NetworkConfig config, Action<World> scene)
        {
            var m = NetworkManager.For(NewWorld(scene), config);
            var server = _net.Listen();
            _port = server.Port;
            Assert.Null(m.StartHost(server));
            return m;
        }

        public NetworkManager Join(NetworkConfig config, Action<World> scene)
        {
            var m = NetworkManager.For(NewWorld(scene), config);
            Assert.Null(m.StartClient(_net.Client(_port)));
            Assert.True(step.RunUntil(() => m.isConnected && m.localPlayer is not null || !m.isActive, 50));
            return m;
        }

        /// <summary>The avatar of the player whose device is <paramref name="owner"/>, as world <paramref name="on"/> has it.</summary>
        public GameObject AvatarOf(int owner, int on) =>
            worlds[on].GetService<NetworkManager>()!.Find(worlds[owner].GetService<NetworkManager>()!.localPlayer!.netId)!.gameObject;

        public void Dispose()
        {
            for (int i = 0; i < worlds.Count; i++)
            {
                Assert.True(!logs[i].Errors.Any(), $"world {i} logged errors:\n" + string.Join("\n", logs[i].Errors.Select(e => e.Message)));
                worlds[i].GetService<NetworkManager>()?.Stop();
            }
        }
    }

    private static NetworkConfig Config() => new() { sceneName = "test", gameVersion = "1.0" };

    internal static void BuildNetTest(World w)
    {
        var net = new GameObject(w, "Network").AddComponent<NetworkSetup>();
        net.playerPrefab = "netplayer";
        net.transform.position = new Vector3(-4, 1, 0);
        net.spawnSpacing = 4;
        var player = new GameObject(w, "netplayer", w.Templates.transform) { tag = "Player" };
        player.AddComponent<NetworkIdentity>();
        player.AddComponent<PlainBody>();
        player.AddComponent<NetworkRigidbody>();
        player.AddComponent<NetTestPlayer>();
        for (int i = 0; i < 3; i++)
        {
            var crate = GameObject.Create(w, "Crate" + (i + 1), new Vector3(-3 + 3 * i, 0.5f, 8));
            crate.AddComponent<NetworkIdentity>();
            crate.AddComponent<PlainBody>().drag = 1f;
            crate.AddComponent<NetworkRigidbody>();
            crate.AddComponent<NetTestCrate>();
        }
    }

    [Fact]
    public void Each_player_pushes_its_own_body_and_the_host_holds_the_crates()
    {
        using var f = new Session();
        var host = f.Host(Config(), BuildNetTest);
        var client = f.Join(Config(), BuildNetTest);
        f.worlds[1].Input.SetAxis("Horizontal", 1f);
        f.worlds[0].Input.SetAxis("Vertical", 1f);
        f.step.Step(100);

        var clientAvatar = client.localPlayer!.GetComponent<PlainBody>()!;
        var hostAvatar = host.localPlayer!.GetComponent<PlainBody>()!;
        Assert.True(clientAvatar.position.X > 5, $"the client's avatar did not move right: {clientAvatar.position}");
        Assert.True(hostAvatar.position.Z > 5, $"the host's avatar did not move forward: {hostAvatar.position}");
        for (int on = 0; on < 2; on++)
        {
            Assert.Equal(2, f.worlds[on].FindGameObjectsWithTag("Player").Length);
            Assert.True(Vector3.Distance(f.AvatarOf(1, on).transform.position, clientAvatar.position) < 0.5f);
            Assert.True(Vector3.Distance(f.AvatarOf(0, on).transform.position, hostAvatar.position) < 0.5f);
            for (int i = 1; i <= 3; i++)
                Assert.Equal(on == 0, f.worlds[on].Find("Crate" + i)!.GetComponent<NetworkIdentity>()!.hasAuthority);
        }
        Assert.Equal(3, host.localConnection!.clientOwnedObjects.Count(o => o.isSceneObject));
    }

    /// <summary>The shipped scene and template files, as the game loads them.</summary>
    private static SceneRegistry ShippedFiles() => new(ContentFolder.Find());

    [Fact]
    public void The_shipped_scene_file_runs_a_session_with_its_player_template_found_by_name()
    {
        using var f = new Session();
        var files = ShippedFiles();
        void Load(World w) { w.Scenes.Registry = files; w.Scenes.LoadScene("nettest"); }
        var config = new NetworkConfig { gameVersion = "1.0" };    // the scene name comes from the loaded scene
        var host = f.Host(config, Load);
        var client = f.Join(new NetworkConfig { gameVersion = "1.0" }, Load);
        f.worlds[1].Input.SetAxis("Horizontal", 1f);
        f.step.Step(50);
        Assert.Equal(2, f.worlds[1].FindGameObjectsWithTag("Player").Length);
        Assert.True(Vector3.Distance(f.AvatarOf(1, 0).transform.position, client.localPlayer!.transform.position) < 0.5f);
        Assert.True(client.localPlayer!.transform.position.X > -4 + 4 + 1, $"{client.localPlayer!.transform.position}");
        Assert.Equal(3, host.localConnection!.clientOwnedObjects.Count(o => o.isSceneObject));
        Assert.Contains(f.logs[0].Entries, e => e.Message.Contains("hosting \"nettest\""));
    }
}
