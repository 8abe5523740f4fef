using System.Globalization;
using System.Net;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>
/// The menu's Multiplayer screen: host the island on a port with the connection key, or join a host
/// that LAN discovery found (on any port) or that the player types in.
/// </summary>
public sealed class MultiplayerMenu : Behaviour
{
    public MainMenu? menu;
    public InputField? port;
    public InputField? key;
    public InputField? address;
    /// <summary>One line per host found, in the order found; choosing one fills the address.</summary>
    public Text?[] hosts = [];
    public Text? status;
    public string scene = "island";
    public float probeSeconds = 2f;

    /// <summary>The way out to the network; tests put the in-memory transports here.</summary>
    [NotSceneData] public Func<int, IServerTransport> listen = p => new UdpServerTransport(p);
    [NotSceneData] public Func<IPEndPoint, IClientTransport> connect = e => new UdpClientTransport(e);
    [NotSceneData] public Func<LanDiscovery?> discover = () => new LanDiscovery();
    /// <summary>Where each round of probes goes: by broadcast to the port every host answers on, and to the default game port.</summary>
    [NotSceneData]
    public Action<LanDiscovery> probe = d =>
    {
        d.Probe(NetworkConfig.DiscoveryPort);
        d.Probe(NetworkConfig.DefaultPort);
    };
    [NotSceneData] public MenuSession? session;

    private LanDiscovery? _discovery;
    private float _nextProbe;
    private readonly List<IPEndPoint> _found = [];

    /// <summary>Opens the screen over the menu (closing the menu's own screens), or closes it.</summary>
    public void toggle()
    {
        bool open = !gameObject.activeSelf;
        if (open && menu != null) menu.CloseScreens();
        gameObject.SetActive(open);
        if (!open) return;
        if (port!.text.Length == 0) port.text = NetworkConfig.DefaultPort.ToString(CultureInfo.InvariantCulture);
        key!.text = NetworkConfig.ConnectionKey(World);
        Say("");
    }

    protected override void OnEnable() => _nextProbe = 0f;

    protected override void OnDisable()
    {
        _discovery?.Dispose();
        _discovery = null;
    }

    protected override void Update()
    {
        // The menu's other screens take the same place.
        if (menu != null && (Open(menu.settings) || Open(menu.courses) || Open(menu.replays))) { gameObject.SetActive(false); return; }
        if (World.Input.GetButtonDown(PausePanel.CancelButton)) { gameObject.SetActive(false); return; }
        if (_discovery is null && _nextProbe >= 0f)
        {
            try { _discovery = discover(); }
            catch (IOException e)
            {
                _nextProbe = -1f;   // no socket for discovery: typing an address still works
                Say("Hosts on this network cannot be listed: " + e.Message);
            }
        }
        if (_discovery is null) return;
        _discovery.Poll();
        if (World.Time.unscaledTime >= _nextProbe)
        {
            _nextProbe = World.Time.unscaledTime + probeSeconds;
            probe(_discovery);
        }
        // A host silent for three rounds has gone; listing it would only lead to a join that fails.
        _discovery.Forget(3 * probeSeconds);
        Show(_discovery.hosts);
    }

    private static bool Open(GameObject? screen) => screen != null && screen.activeSelf;

    /// <summary>Lists the hosts found, in the order first heard, so a line stays put while the player aims at it; a slot left over is blank.</summary>
    public void Show(IReadOnlyList<DiscoveredHost> found)
    {
        _found.Clear();
        for (int i = 0; i < hosts.Length; i++)
        {
            var line = hosts[i];
            if (line == null) continue;
            if (i < found.Count)
            {
                var h = found[i];
                _found.Add(h.address);
                line.text = $"{h.address}  {PeerText.Clean(h.scene)}  {h.players}/{h.maxPlayers}";
            }
            else line.text = "";
        }
    }

    /// <summary>Puts the address of the <paramref name="index"/>th host found in the address field.</summary>
    public void pickhost(int index)
    {
        if (index >= 0 && index < _found.Count) address!.text = _found[index].ToString();
    }

    public void hostgame()
    {
        if (!int.TryParse(port!.text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
        {
            Say("The port must be a number from 1 to 65535.");
            return;
        }
        if (!SaveKey()) return;
        session = MenuSession.Host(World, scene, () => listen(p));
    }

    public void joingame()
    {
        var endpoint = Endpoint(address!.text);
        if (endpoint is null)
        {
            Say("Type the host's address as 192.168.1.20 or 192.168.1.20:7777.");
            return;
        }
        if (!SaveKey()) return;
        session = MenuSession.Join(World, scene, () => connect(endpoint));
    }

    private bool SaveKey()
    {
        var k = key!.text.Trim();
        if (k.Length == 0)
        {
            Say("The connection key cannot be empty; both sides must use the same one.");
            return false;
        }
        World.Settings.SetString(NetworkConfig.ConnectionKeySetting, k);
        return true;
    }

    /// <summary>An IP address with or without a port (the default port then), or none for anything else.</summary>
    public static IPEndPoint? Endpoint(string text)
    {
        text = text.Trim();
        if (text == "localhost" || text.StartsWith("localhost:", StringComparison.Ordinal)) text = "127.0.0.1" + text["localhost".Length..];
        // A bare number would read as an address; an address has dots or colons.
        if (!text.Contains('.', StringComparison.Ordinal) && !text.Contains(':', StringComparison.Ordinal)) return null;
        if (!IPEndPoint.TryParse(text, out var ep)) return null;
        return ep.Port == 0 ? new IPEndPoint(ep.Address, NetworkConfig.DefaultPort) : ep;
    }

    private void Say(string text)
    {
        if (status != null) status.text = text;
    }
}
