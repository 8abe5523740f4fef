namespace Sandwing.Platform.Networking;

/// <summary>
/// A behaviour that takes part in a network session: start notifications and calls between devices.
/// A call is declared with an attribute and sends itself in its first line, so game code calls it
/// like any method and its body runs where the call lands:
/// <code>
/// [Command] public void CmdDoThing(GameObject a, float b)
/// {
///     if (SendCommand(nameof(CmdDoThing), a, b)) return;
///     ... runs on the host, for a sender that holds authority ...
/// }
/// </code>
/// The Send helper returns false only while the layer is running the delivered call.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    internal NetworkIdentity? _identity;
    internal byte _index;
    internal NetCall? _dispatching;

    /// <summary>The identity whose calls this behaviour uses: on its object or the nearest ancestor.</summary>
    public NetworkIdentity? netIdentity => _identity ?? (_identity = GetComponentInParent<NetworkIdentity>(true));
    public uint netId => netIdentity?.netId ?? 0;
    public bool isServer => netIdentity?.isServer ?? false;
    public bool isClient => netIdentity?.isClient ?? false;
    public bool isLocalPlayer => netIdentity?.isLocalPlayer ?? false;
    public bool hasAuthority => netIdentity?.hasAuthority ?? false;
    public NetworkConnection? connectionToClient => netIdentity?.connectionToClient;
    /// <summary>The world's network session, if one was ever made.</summary>
    public NetworkManager? networkManager => World.NetworkIfMade;
    /// <summary>This device's own avatar, once the session has spawned it.</summary>
    public NetworkIdentity? localPlayer => networkManager?.localPlayer;

    /// <summary>On the host, once the session has the object (before the client side starts).</summary>
    public virtual void OnStartServer() { }
    /// <summary>On every device with a client (the host's own included), when the session starts the object there.</summary>
    public virtual void OnStartClient() { }
    /// <summary>On the device whose player this object is, after <see cref="OnStartClient"/>.</summary>
    public virtual void OnStartLocalPlayer() { }
    /// <summary>When this device gains or loses authority over the object.</summary>
    public virtual void OnAuthorityChanged(bool has) { }

    private bool Delivering(string name)
    {
        var d = _dispatching;
        if (d is null || !string.Equals(d.Name, name, StringComparison.Ordinal)) return false;
        _dispatching = null;     // a nested call of the same name from the body is sent again
        return true;
    }

    private NetworkManager? Net(string name)
    {
        var net = World.NetworkIfMade;
        if (net is { isActive: true }) return net;
        World.Log.Warning($"{gameObject.path} {GetType().Name}.{name}: no network session; the call is dropped");
        return null;
    }

    // One overload per arity keeps the arguments unboxed; the types are checked against the declaration.

    protected bool SendCommand(string name) => Send(NetCallKind.Command, null, name, 0, No, No, No, No);
    protected bool SendCommand<T1>(string name, T1 a) => Send(NetCallKind.Command, null, name, 1, a, No, No, No);
    protected bool SendCommand<T1, T2>(string name, T1 a, T2 b) => Send(NetCallKind.Command, null, name, 2, a, b, No, No);
    protected bool SendCommand<T1, T2, T3>(string name, T1 a, T2 b, T3 c) => Send(NetCallKind.Command, null, name, 3, a, b, c, No);
    protected bool SendCommand<T1, T2, T3, T4>(string name, T1 a, T2 b, T3 c, T4 d) => Send(NetCallKind.Command, null, name, 4, a, b, c, d);

    protected bool SendRpc(string name) => Send(NetCallKind.ClientRpc, null, name, 0, No, No, No, No);
    protected bool SendRpc<T1>(string name, T1 a) => Send(NetCallKind.ClientRpc, null, name, 1, a, No, No, No);
    protected bool SendRpc<T1, T2>(string name, T1 a, T2 b) => Send(NetCallKind.ClientRpc, null, name, 2, a, b, No, No);
    protected bool SendRpc<T1, T2, T3>(string name, T1 a, T2 b, T3 c) => Send(NetCallKind.ClientRpc, null, name, 3, a, b, c, No);
    protected bool SendRpc<T1, T2, T3, T4>(string name, T1 a, T2 b, T3 c, T4 d) => Send(NetCallKind.ClientRpc, null, name, 4, a, b, c, d);

    /// <summary>A target RPC to the owner of the object.</summary>
    protected bool SendTargetRpc(string name) => SendTargetRpcTo(null, name);
    protected bool SendTargetRpc<T1>(string name, T1 a) => SendTargetRpcTo(null, name, a);
    protected bool SendTargetRpc<T1, T2>(string name, T1 a, T2 b) => SendTargetRpcTo(null, name, a, b);
    protected bool SendTargetRpc<T1, T2, T3>(string name, T1 a, T2 b, T3 c) => SendTargetRpcTo(null, name, a, b, c);

    /// <summary>A target RPC to <paramref name="target"/> (declared with a first parameter of type NetworkConnection), or to the owner when null.</summary>
    protected bool SendTargetRpcTo(NetworkConnection? target, string name) => Send(NetCallKind.TargetRpc, target, name, 0, No, No, No, No);
    protected bool SendTargetRpcTo<T1>(NetworkConnection? target, string name, T1 a) => Send(NetCallKind.TargetRpc, target, name, 1, a, No, No, No);
    protected bool SendTargetRpcTo<T1, T2>(NetworkConnection? target, string name, T1 a, T2 b) => Send(NetCallKind.TargetRpc, target, name, 2, a, b, No, No);
    protected bool SendTargetRpcTo<T1, T2, T3>(NetworkConnection? target, string name, T1 a, T2 b, T3 c) => Send(NetCallKind.TargetRpc, target, name, 3, a, b, c, No);

    /// <summary>Fills the argument places a shorter call leaves empty; never written.</summary>
    private readonly struct NoArg;

    private static NoArg No => default;

    /// <summary>Sends the first <paramref name="arity"/> of the arguments; the rest are <see cref="No"/>.</summary>
    private bool Send<T1, T2, T3, T4>(NetCallKind kind, NetworkConnection? target, string name, int arity, T1 a, T2 b, T3 c, T4 d)
    {
        if (Delivering(name)) return false;
        var w = Net(name)?.BeginCall(this, name, kind, target, arity,
            arity > 0 ? typeof(T1) : null, arity > 1 ? typeof(T2) : null, arity > 2 ? typeof(T3) : null, arity > 3 ? typeof(T4) : null);
        if (w is null) return true;
        if (arity > 0) ArgWriter.Write(w.Writer, w.Net, a);
        if (arity > 1) ArgWriter.Write(w.Writer, w.Net, b);
        if (arity > 2) ArgWriter.Write(w.Writer, w.Net, c);
        if (arity > 3) ArgWriter.Write(w.Writer, w.Net, d);
        w.Net.FinishCall(w);
        return true;
    }
}
