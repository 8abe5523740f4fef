using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>
/// A network game started from the menu: the scene loads, the session starts the moment it is live
/// (before its first frame, so its objects start networked), and whatever ends the session brings
/// the player back to the menu with the reason.
/// </summary>
public sealed class MenuSession
{
    public const string MenuScene = "main";

    private readonly World _world;
    private readonly string _scene;
    private readonly Func<NetworkManager, string?> _start;
    private bool _started, _over;

    private MenuSession(World world, string scene, Func<NetworkManager, string?> start)
    {
        _world = world;
        _scene = scene;
        _start = start;
    }

    /// <summary>Hosts <paramref name="scene"/> on the transport <paramref name="listen"/> opens once the scene is live.</summary>
    public static MenuSession Host(World world, string scene, Func<IServerTransport> listen) =>
        Begin(new MenuSession(world, scene, net =>
        {
            var server = listen();
            var err = net.StartHost(server);
            if (err is not null) server.Dispose();
            return err;
        }));

    /// <summary>Joins a host of <paramref name="scene"/> once this device has the scene live too.</summary>
    public static MenuSession Join(World world, string scene, Func<IClientTransport> connect) =>
        Begin(new MenuSession(world, scene, net =>
        {
            var client = connect();
            var err = net.StartClient(client);
            if (err is not null) client.Dispose();
            return err;
        }));

    private static MenuSession Begin(MenuSession s)
    {
        s._world.Scenes.sceneLoaded += s.OnSceneLoaded;
        s._world.Scenes.LoadSceneAsync(s._scene);
        return s;
    }

    private void OnSceneLoaded(string name)
    {
        var net = _world.Network;
        if (_started)
        {
            // Back at the menu: leaving the island leaves the game.
            if (name != _scene) End(null);
            return;
        }
        if (name != _scene) { _world.Scenes.sceneLoaded -= OnSceneLoaded; return; }
        _started = true;
        net.config.sceneName = _scene;
        net.Disconnected += OnDisconnected;
        net.Started += OnWelcomed;
        string? err;
        try { err = _start(net); }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException) { err = e.Message; }
        if (err is not null) End("The network game could not start: " + err);
        else if (net.isServer) _welcomed = true;
    }

    private bool _welcomed;
    private void OnWelcomed() => _welcomed = true;

    private void OnDisconnected(string reason) =>
        End((_welcomed ? "The network game ended: " : "Could not join: ") + reason);

    private void End(string? notice)
    {
        if (_over) return;
        _over = true;
        var net = _world.Network;
        _world.Scenes.sceneLoaded -= OnSceneLoaded;
        net.Disconnected -= OnDisconnected;
        net.Started -= OnWelcomed;
        if (net.isActive) net.Stop("the player left");
        if (notice is not null) _world.Application.notice = notice;
        if (_world.Scenes.activeSceneName != MenuScene) _world.Scenes.LoadSceneAsync(MenuScene);
    }

    /// <summary>True once the game is over (ended, refused, or left for the menu).</summary>
    public bool over => _over;
}
