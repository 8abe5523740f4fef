/*
 * Lets a method marked with an attribute be called on another device. NetTypeCalls.Of finds the
 * marked methods of a behaviour type, refuses those that cannot travel, numbers the rest and
 * compiles an invoker for each. ArgWriter writes the arguments on the sending side. On the
 * receiving side Check walks the bytes first, then ArgDecoder.Set points at them and
 * NetCall.Invoke reads each argument in parameter order and runs the method. Numbers come from
 * sorted method names, so both devices must declare the same calls.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sandwing.Platform.Networking;

/// <summary>Client → host call; the host runs it only when the sender holds authority over the object.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CommandAttribute : Attribute;

/// <summary>Host → every client that observes the object, the host's own client included.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ClientRpcAttribute : Attribute;

/// <summary>Host → one client: the owner of the object, or the connection given as the first parameter.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TargetRpcAttribute : Attribute;

public enum NetCallKind : byte { Command, ClientRpc, TargetRpc }

/// <summary>A declared call that cannot travel (wrong argument types, overloads, a result); found when the type is first bound.</summary>
public sealed class NetworkBindingException(string message) : Exception(message);

/// <summary>
/// Names matter: Make looks up "Read" + name on ArgDecoder. A new kind needs that method, a case in
/// KindOf, a branch in ArgWriter.Write and a case in Check, whose default treats it as an array of
/// ids.
/// </summary>
internal enum ArgKind : byte { Bool, Int, Float, String, Vector3, Quaternion, GameObject, Identity, IdentityArray, GameObjectArray }

internal sealed class NetCall
{
    public required string Name;
    public required NetCallKind Kind;
    /// <summary>
    /// Position in NetTypeCalls.Calls, assigned after sorting by name.
    /// </summary>
    public required byte Index;
    /// <summary>
    /// Wire kinds in parameter order; a leading target connection is left out because it is not
    /// sent as an argument.
    /// </summary>
    public required ArgKind[] Args;
    public required Type[] ArgTypes;          // as the sender passes them (without a target connection)
    public required bool HasTargetParam;
    /// <summary>
    /// Compiled by Make. It pulls its arguments from the decoder, so ArgDecoder.Set must have been
    /// called for this message first.
    /// </summary>
    public required Action<NetworkBehaviour, ArgDecoder> Invoke;
}

/// <summary>The declared calls of one behaviour type, bound and checked once for every world.</summary>
internal sealed class NetTypeCalls
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters; writing, checking and reading share this limit.
    /// </summary>
    public const int MaxString = 1024;
    /// <summary>
    /// Counted in elements of 4 bytes, so the largest array takes 1024 bytes after its count.
    /// </summary>
    public const int MaxArray = 256;

    /// <summary>
    /// Threads racing on a new type may create several Lazy objects, but just the stored one runs
    /// Bind. Lazy also keeps an exception, so a type that fails to bind throws again on each later
    /// request.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Lazy<NetTypeCalls>> Cache = new();
    public readonly NetCall[] Calls;
    public readonly Dictionary<string, NetCall> ByName;

    private NetTypeCalls(NetCall[] calls)
    {
        Calls = calls;
        ByName = new Dictionary<string, NetCall>(StringComparer.Ordinal);
        // Bind has already refused duplicate names, so no entry overwrites another.
        foreach (var c in calls) ByName[c.Name] = c;
    }

    /// <summary>The calls of <paramref name="t"/>; throws <see cref="NetworkBindingException"/> when one of them cannot travel.</summary>
    public static NetTypeCalls Of(Type t) => Cache.GetOrAdd(t, static t => new Lazy<NetTypeCalls>(() => Bind(t))).Value;

    private static NetTypeCalls Bind(Type type)
    {
        var found = new List<(MethodInfo m, NetCallKind k)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Climbs the base types one by one because reflection on a derived type does not return
        // the private methods of its bases. NetworkBehaviour itself is excluded.
        for (var t = type; t is not null && t != typeof(NetworkBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // IsDefined also sees attributes inherited from an overridden method, so an
                // unmarked override of a marked call gets past this count and is dropped by the
                // base-definition test below.
                int marks = (m.IsDefined(typeof(CommandAttribute)) ? 1 : 0) + (m.IsDefined(typeof(ClientRpcAttribute)) ? 1 : 0) + (m.IsDefined(typeof(TargetRpcAttribute)) ? 1 : 0);
                if (marks == 0) continue;
                string where = $"{type.Name}.{m.Name}";
                if (marks > 1) throw new NetworkBindingException($"{where} is marked as more than one kind of network call");
                var kind = m.IsDefined(typeof(CommandAttribute)) ? NetCallKind.Command : m.IsDefined(typeof(ClientRpcAttribute)) ? NetCallKind.ClientRpc : NetCallKind.TargetRpc;
                if (m.IsStatic) throw new NetworkBindingException($"{where}: a network call must be an instance method");
                if (m.IsGenericMethodDefinition) throw new NetworkBindingException($"{where}: a network call cannot be generic");
                if (m.ReturnType != typeof(void)) throw new NetworkBindingException($"{where}: a network call returns nothing (it runs on another device)");
                if (m.GetBaseDefinition() != m) continue;   // an override: the base declaration is the call
                // The set spans the whole inheritance chain, so a derived call that hides a base
                // call of the same name is refused too.
                if (!names.Add(m.Name)) throw new NetworkBindingException($"{where}: network calls are found by name, so they cannot be overloaded");
                found.Add((m, kind));
            }
        }
        // Reflection promises no order, so sorting makes the indices agree between devices:
        // CmdFire, RpcHit and CmdAim become CmdAim 0, CmdFire 1, RpcHit 2. Adding or renaming a
        // call can shift the others.
        found.Sort((a, b) => string.CompareOrdinal(a.m.Name, b.m.Name));
        // Keeps the index within a byte: 255 calls use 0 to 254.
        if (found.Count > 255) throw new NetworkBindingException($"{type.Name} declares more than 255 network calls");
        var calls = new NetCall[found.Count];
        for (int i = 0; i < found.Count; i++) calls[i] = Make(type, found[i].m, found[i].k, (byte)i);
        return new NetTypeCalls(calls);
    }

    /// <summary>
    /// Builds the equivalent of (b, d) =&gt; ((Declaring)b).Method(d.ReadInt(), d.ReadString()) for
    /// a method taking an int and a string, and records the matching wire kinds.
    /// </summary>
    private static NetCall Make(Type type, MethodInfo m, NetCallKind kind, byte index)
    {
        var ps = m.GetParameters();
        // A connection counts as the target just in first place on a TargetRpc; anywhere else it
        // reaches KindOf and is refused.
        bool target = kind == NetCallKind.TargetRpc && ps.Length > 0 && ps[0].ParameterType == typeof(NetworkConnection);
        var args = new List<ArgKind>();
        var types = new List<Type>();
        var b = Expression.Parameter(typeof(NetworkBehaviour), "b");
        var d = Expression.Parameter(typeof(ArgDecoder), "d");
        var values = new List<Expression>();
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.ParameterType.IsByRef) throw new NetworkBindingException($"{type.Name}.{m.Name}: parameter '{p.Name}' cannot be ref or out");
            // The target is filled from the decoder's Connection, so it consumes no bytes and is
            // absent from args and types.
            if (i == 0 && target) { values.Add(Expression.Property(d, nameof(ArgDecoder.Connection))); continue; }
            var k = KindOf(p.ParameterType) ?? throw new NetworkBindingException(
                $"{type.Name}.{m.Name}: parameter '{p.Name}' is a {p.ParameterType.Name}, which cannot travel; use bool, int, float, string, Vector3, Quaternion, GameObject, NetworkIdentity or an array of GameObject or NetworkIdentity");
            args.Add(k);
            types.Add(p.ParameterType);
            // Arguments are evaluated left to right, so these reads follow the order in which they
            // were written.
            values.Add(Expression.Call(d, typeof(ArgDecoder).GetMethod("Read" + k)!));
        }
        // The call is virtual, so an override in a derived behaviour runs even though the base
        // declaration was bound.
        var call = Expression.Call(Expression.Convert(b, m.DeclaringType!), m, values);
        // Compilation is paid once at binding; later calls need no reflection and no boxing.
        var invoke = Expression.Lambda<Action<NetworkBehaviour, ArgDecoder>>(call, b, d).Compile();
        return new NetCall { Name = m.Name, Kind = kind, Index = index, Args = args.ToArray(), ArgTypes = types.ToArray(), HasTargetParam = target, Invoke = invoke };
    }

    /// <summary>
    /// Matches exact types, so enums, nullable values and subclasses of GameObject or
    /// NetworkIdentity give null, which Make turns into a binding error.
    /// </summary>
    private static ArgKind? KindOf(Type t) =>
        t == typeof(bool) ? ArgKind.Bool :
        t == typeof(int) ? ArgKind.Int :
        t == typeof(float) ? ArgKind.Float :
        t == typeof(string) ? ArgKind.String :
        t == typeof(Vector3) ? ArgKind.Vector3 :
        t == typeof(Quaternion) ? ArgKind.Quaternion :
        t == typeof(GameObject) ? ArgKind.GameObject :
        t == typeof(NetworkIdentity) ? ArgKind.Identity :
        t == typeof(NetworkIdentity[]) ? ArgKind.IdentityArray :
        t == typeof(GameObject[]) ? ArgKind.GameObjectArray : null;

    /// <summary>Walks the arguments without running anything, so a bad message never reaches game code.</summary>
    public static void Check(ref NetReader r, ArgKind[] args)
    {
        // Widths here must mirror ArgWriter. The reader is passed by reference, so it advances for
        // the caller as well.
        foreach (var k in args)
        {
            switch (k)
            {
                case ArgKind.Bool: r.Bool(); break;
                case ArgKind.Int: r.Int(); break;
                case ArgKind.Float: r.Float(); break;
                case ArgKind.String: r.SkipString(MaxString); break;
                case ArgKind.Vector3: r.Vector(); break;
                case ArgKind.Quaternion: r.Quat(); break;
                // Both travel as a 4-byte id. Whether the object exists here is settled later, in
                // ArgDecoder.
                case ArgKind.GameObject: case ArgKind.Identity: r.UInt(); break;
                default:
                    int n = r.UShort();
                    if (n > MaxArray) throw new NetFormatException($"array of {n} is longer than the {MaxArray} allowed");
                    // Ids follow the 2-byte count, so an array of 3 takes 14 bytes in total. Skip
                    // throws if the message holds fewer.
                    r.Skip(4 * n);
                    break;
            }
        }
        // Leftover bytes mean that the two sides disagree about the arguments.
        r.ExpectEnd();
    }
}

/// <summary>Writes call arguments by their static type, without boxing.</summary>
internal static class ArgWriter
{
    public static void Write<T>(NetWriter w, NetworkManager net, T value)
    {
        // Unsafe.As reinterprets the reference without conversion, which is valid because the test
        // has just shown T to be that very type. Keep each test and its cast in step. T is the
        // static type, so a value passed as object ends in the exception.
        if (typeof(T) == typeof(bool)) w.Bool(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(int)) w.Int(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) w.Float(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(Vector3)) w.Vector(Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Quaternion)) w.Quat(Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(string)) w.String(value as string, NetTypeCalls.MaxString);
        else if (typeof(T) == typeof(GameObject)) w.UInt(net.IdOf(value as GameObject));
        else if (typeof(T) == typeof(NetworkIdentity)) w.UInt(net.IdOf(value as NetworkIdentity));
        else if (typeof(T) == typeof(NetworkIdentity[])) WriteArray(w, net, value as NetworkIdentity[]);
        else if (typeof(T) == typeof(GameObject[])) WriteArray(w, net, value as GameObject[]);
        else throw new NetworkBindingException($"a {typeof(T).Name} cannot travel");
    }

    /// <summary>
    /// Null is sent as an empty array. The limit is tested before the count is written, but
    /// arguments written earlier stay in the writer.
    /// </summary>
    private static void WriteArray(NetWriter w, NetworkManager net, NetworkIdentity?[]? a)
    {
        a ??= [];
        if (a.Length > NetTypeCalls.MaxArray) throw new ArgumentException($"array of {a.Length} is longer than the {NetTypeCalls.MaxArray} allowed");
        w.UShort((ushort)a.Length);
        foreach (var x in a) w.UInt(net.IdOf(x));
    }

    /// <summary>
    /// Same wire form as the identity overload, so Check needs one case for both.
    /// </summary>
    private static void WriteArray(NetWriter w, NetworkManager net, GameObject?[]? a)
    {
        a ??= [];
        if (a.Length > NetTypeCalls.MaxArray) throw new ArgumentException($"array of {a.Length} is longer than the {NetTypeCalls.MaxArray} allowed");
        w.UShort((ushort)a.Length);
        foreach (var x in a) w.UInt(net.IdOf(x));
    }
}

/// <summary>Reads the arguments of one checked call message; identities that this device lacks arrive as none.</summary>
internal sealed class ArgDecoder
{
    private readonly NetworkManager _net;
    /// <summary>
    /// Borrowed from the caller of Set, not copied, so its contents must stay unchanged until the
    /// arguments have been read.
    /// </summary>
    private byte[] _data = [];
    private int _pos, _end;

    public ArgDecoder(NetworkManager net) => _net = net;

    public NetworkConnection? Connection { get; private set; }

    /// <summary>
    /// Restarts the decoder on another message; end is exclusive. One instance holds a single
    /// position, so finish reading one call before setting the next.
    /// </summary>
    public void Set(byte[] data, int start, int end, NetworkConnection? connection)
    {
        _data = data; _pos = start; _end = end; Connection = connection;
    }

    /// <summary>
    /// NetReader is a ref struct and cannot be a field of a class, so a fresh one is made per read
    /// and the position is kept in _pos.
    /// </summary>
    private NetReader R() => new(_data.AsSpan(_pos, _end - _pos));

    private T Read<T>(ReadFn<T> f)
    {
        var r = R();
        int before = r.Remaining;
        var v = f(ref r);
        // Advances by what f consumed: 20 bytes left before and 16 after moves _pos by 4. If f
        // throws, _pos stays put.
        _pos += before - r.Remaining;
        return v;
    }

    /// <summary>
    /// Func cannot take its argument by reference, and without ref the reader's progress would be
    /// lost to Read.
    /// </summary>
    private delegate T ReadFn<T>(ref NetReader r);

    /// <summary>
    /// Make binds these Read methods by name through reflection, so they must stay public and keep
    /// names that match ArgKind.
    /// </summary>
    public bool ReadBool() => Read(static (ref NetReader r) => r.Bool());
    public int ReadInt() => Read(static (ref NetReader r) => r.Int());
    public float ReadFloat() => Read(static (ref NetReader r) => r.Float());
    public string ReadString() => Read(static (ref NetReader r) => r.String(NetTypeCalls.MaxString));
    public Vector3 ReadVector3() => Read(static (ref NetReader r) => r.Vector());
    public Quaternion ReadQuaternion() => Read(static (ref NetReader r) => r.Quat());
    /// <summary>
    /// An id that Find does not know gives null, and the called method receives null for it.
    /// </summary>
    public GameObject? ReadGameObject() => _net.Find(Read(static (ref NetReader r) => r.UInt()))?.gameObject;
    public NetworkIdentity? ReadIdentity() => _net.Find(Read(static (ref NetReader r) => r.UInt()));

    public NetworkIdentity?[] ReadIdentityArray()
    {
        // The count is not limited again here; it relies on Check having held it to MaxArray.
        int n = Read(static (ref NetReader r) => (int)r.UShort());
        var a = new NetworkIdentity?[n];
        // Unknown ids leave null in their slot, so length and positions match what was sent.
        for (int i = 0; i < n; i++) a[i] = ReadIdentity();
        return a;
    }

    public GameObject?[] ReadGameObjectArray()
    {
        int n = Read(static (ref NetReader r) => (int)r.UShort());
        var a = new GameObject?[n];
        // Each id is resolved to an identity and then to its object, with null kept in place for
        // the unknown ones.
        for (int i = 0; i < n; i++) a[i] = ReadGameObject();
        return a;
    }
}
