/*
 * Writes raw network calls by hand and checks that the host refuses them without the watched state
 * changing. Cases lists the calls; On and IdOf turn their text names into behaviours and ids,
 * CallIndex numbers the call, and Forge builds the bytes and sends them through the first client's
 * transport. The main test takes a State snapshot, sends one call, and then needs both an equal
 * snapshot and a warning on the host. A last test sends valid calls the same way, which shows that
 * the refusals do not come from a wrong byte layout.
 */
using System.Buffers.Binary;
using System.Reflection;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Net;

/// <summary>
/// What a modified first client could put on the wire: each of the seven calls aimed at the host
/// without the authority it needs, or naming objects that are not what the call expects.
/// </summary>
public class ForgedCallTests : MultiplayerTests
{
    private const byte Command = 20, Rpc = 6;   // the layer's message kinds

    /// <summary>An argument as it travels: a bool, a float, one identity or a list of them.</summary>
    public sealed record Arg(object value)
    {
        /// <summary>
        /// Names stay text until Forge runs, because the ids exist only once a session has started,
        /// whereas Cases is built before that.
        /// </summary>
        public static Arg Id(string who) => new(who);
        /// <summary>
        /// The cast to object matters: without it, new(b) would bind to the record's copy
        /// constructor through this very conversion and call itself without end.
        /// </summary>
        public static implicit operator Arg(bool b) => new((object)b);
        public static implicit operator Arg(float f) => new((object)f);
    }

    /// <summary>The id of an object as device 0 knows it: "avatar0".."avatar2", a car, "Car/Mirror", or "unknown".</summary>
    private uint IdOf(string who)
    {
        // An id for which the host is expected to find no object.
        if (who == "unknown") return 0x7777_0001;
        // The last character names the player, so this form works for one digit only; the id is
        // read from that player's own localPlayer.
        if (who.StartsWith("avatar", StringComparison.Ordinal)) return N(who[^1] - '0').localPlayer!.netId;
        return W(0).Find(who)!.GetComponent<NetworkIdentity>()!.netId;
    }

    private static byte CallIndex(Type type, string name)
    {
        // A call travels as its position among the marked methods that the type itself declares,
        // sorted by ordinal name, and this has to agree with the host's numbering. A name the type
        // lacks gives -1, which an unchecked cast turns into 255; the row with Cmdtakeshot on the
        // Car depends on that to be answered with "bad message".
        var names = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(m => m.IsDefined(typeof(CommandAttribute)) || m.IsDefined(typeof(ClientRpcAttribute)) || m.IsDefined(typeof(TargetRpcAttribute)))
            .Select(m => m.Name).Order(StringComparer.Ordinal).ToList();
        return (byte)names.IndexOf(name);
    }

    /// <summary>Sends the raw call from the first client, past its own checks.</summary>
    private void Forge(byte kind, NetworkBehaviour on, string call, Arg[] args)
    {
        // The message is the kind, the object's id in four little-endian bytes, the behaviour's
        // index on that object, the call's index, and then the arguments without any type marks.
        var bytes = new List<byte> { kind };
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); bytes.AddRange(b); }
        U32(on.netId);
        bytes.Add((byte)on.netIdentity!.behaviours.ToList().IndexOf(on));
        bytes.Add(CallIndex(on.GetType(), call));
        foreach (var a in args)
        {
            switch (a.value)
            {
                case bool b: bytes.Add(b ? (byte)1 : (byte)0); break;
                case float x: { var b = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, x); bytes.AddRange(b); break; }
                // The plain string case below matches lists too, so this one has to stand first. A
                // list starts with its length in two bytes, low byte first: two ids give 2, 0 and
                // then eight bytes of ids.
                case string who when who.Contains(',', StringComparison.Ordinal):
                    var ids = who.Split(',');
                    bytes.Add((byte)ids.Length); bytes.Add(0);
                    foreach (var id in ids) U32(IdOf(id));
                    break;
                case string who: U32(IdOf(who)); break;
            }
        }
        N(1).clientTransport!.Send(bytes.ToArray(), NetChannel.Reliable);
    }

    /// <summary>Everything the seven calls could change, on every device.</summary>
    private string State()
    {
        var lines = new List<string>();
        for (int d = 0; d < 3; d++)
        {
            var avatars = string.Join(" ", Enumerable.Range(0, 3).Select(o => Avatar(o, d).activeSelf));
            var keys = string.Join(" ", MultiplayerScene.Cars.Select(c => CarId(d, c).hasAuthority));
            // The null-conditional steps let a mirror that has broken off show up as an empty
            // value, so its loss changes the text instead of throwing.
            var mirror = Car(d, "Car").transform.Find("Mirror")?.GetComponent<ondamage>()?.health;
            var choice = $"{Keys(d).ind} {Keys(d).currentkey?.name} {Keys(d).keyname!.text}";
            lines.Add($"device {d}: avatars {avatars}; keys {keys}; mirror {mirror}; choice {choice}");
        }
        // Ownership is also read from the host's connections, since hasAuthority on a device tells
        // only whether that device itself holds the key.
        lines.Add("host owners: " + string.Join(" ", MultiplayerScene.Cars.Select(c => CarId(0, c).connectionToClient?.connectionId)));
        return string.Join("\n", lines);
    }

    /// <summary>The behaviour a call is sent on, as device 0 has it.</summary>
    private NetworkBehaviour On(string what) => what switch
    {
        "Car" or "Van" => Car(0, what).GetComponent<assignvehiclekeyonstart>()!,
        "Van/Nose" => Car(0, "Van").GetComponentInChildren<gun>()!,
        "Car/Mirror" => Car(0, "Car").transform.Find("Mirror")!.GetComponent<ondamage>()!,
        _ => ParseAvatar(what),
    };

    /// <summary>
    /// Takes the digit before the dot as the player and looks the avatar up on the host's device. A
    /// suffix other than gun or keys, such as give, ends at givekey.
    /// </summary>
    private NetworkBehaviour ParseAvatar(string what)
    {
        var parts = what.Split('.');   // "avatar1.gun"
        var avatar = Avatar(parts[0][^1] - '0', 0);
        return parts[1] switch
        {
            "gun" => avatar.GetComponent<gun>()!,
            "keys" => avatar.GetComponent<keyselector>()!,
            _ => avatar.GetComponent<givekey>()!,
        };
    }

    /// <summary>
    /// The last column is a fragment searched for in the host's warnings, so it must follow their
    /// wording. The third column mostly serves the failure message, but for the two Rpcreducehealth
    /// rows its ending decides which message kind is sent, so that text cannot be reworded freely.
    /// </summary>
    public static TheoryData<string, string, string, Arg[], string> Cases => new()
    {
        // on, call, what it names, arguments, what the host says
        { "Car", "Cmdsetactiveplayer", "without the car's key", [Arg.Id("avatar1"), false], "no authority" },
        { "Van", "Cmdsetactiveplayer", "another player's avatar", [Arg.Id("avatar2"), false], "is not the sender's avatar" },
        { "Van", "Cmdsetactiveplayer", "an unknown avatar", [Arg.Id("unknown"), false], "no such avatar" },
        { "Van", "Cmdsetactiveplayer", "a car as the avatar", [Arg.Id("Car"), false], "is not the sender's avatar" },
        { "Car", "RpcTargetsetactiveplayer", "an RPC sent by a client", [Arg.Id("avatar0"), false], "is not a command" },
        { "avatar1.give", "Cmdchangeowner", "a key it does not hold", [Arg.Id("Car"), Arg.Id("avatar2")], "does not hold the key of Car" },
        { "avatar2.give", "Cmdchangeowner", "on another player's avatar", [Arg.Id("Van"), Arg.Id("avatar1")], "no authority" },
        { "avatar1.give", "Cmdchangeowner", "an unknown vehicle", [Arg.Id("unknown"), Arg.Id("avatar2")], "no such vehicle" },
        { "avatar1.give", "Cmdchangeowner", "an unknown player", [Arg.Id("Van"), Arg.Id("unknown")], "no such player" },
        { "avatar1.give", "Cmdchangeowner", "its own avatar as the key", [Arg.Id("avatar1"), Arg.Id("avatar2")], "is not a vehicle" },
        { "avatar1.give", "Cmdchangeowner", "a car as the receiver", [Arg.Id("Van"), Arg.Id("Car")], "is not a player's avatar" },
        { "avatar1.keys", "Cmdselectkey", "another player's avatar", [Arg.Id("avatar0")], "is not the asker's" },
        { "avatar1.keys", "Cmdselectkey", "an unknown avatar", [Arg.Id("unknown")], "no such avatar" },
        { "avatar0.keys", "Cmdselectkey", "on the host's avatar", [Arg.Id("avatar1")], "no authority" },
        { "avatar1.keys", "Targetselectvehicle", "an RPC sent by a client", [Arg.Id("avatar1,Car")], "is not a command" },
        { "avatar1.gun", "Cmdtakeshot", "more damage than the gun does", [Arg.Id("Car/Mirror"), 1000f], "is not this gun's" },
        { "avatar1.gun", "Cmdtakeshot", "an unknown part", [Arg.Id("unknown"), 25f], "no such part" },
        { "avatar1.gun", "Cmdtakeshot", "a car's root, which is no part", [Arg.Id("Car"), 25f], "is not a part" },
        { "avatar0.gun", "Cmdtakeshot", "the host's gun", [Arg.Id("Car/Mirror"), 25f], "no authority" },
        { "Car", "Cmdtakeshot", "a gun's call on a behaviour without it", [Arg.Id("Car/Mirror"), 25f], "bad message" },
        { "Car/Mirror", "Rpcreducehealth", "the part's RPC sent as a command", [25f], "is not a command" },
        { "Car/Mirror", "Rpcreducehealth", "the part's RPC sent as an RPC", [25f], "unknown message kind" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_forged_call_is_refused_and_changes_nothing(string on, string call, string names, Arg[] args, string refusal)
    {
        Start();
        // The first client holds the Van's key, so the host hears it out and has to check the arguments.
        Aim(0, Avatar(1, 0).transform.position);
        // The key goes to the avatar being pointed at, so Aim has to come first.
        Pointer(0).givekey(CarId(0, "Van"));
        Step();
        Assert.True(CarId(1, "Van").hasAuthority);
        // The snapshot is taken after the key has moved, so that this wanted change is not
        // counted.
        string before = State();

        var target = On(on);
        byte kind = call == "Rpcreducehealth" && names.EndsWith("as an RPC", StringComparison.Ordinal) ? Rpc : Command;
        Forge(kind, target, call, args);
        // The steps leave time for the call to arrive and for a wrongly accepted change to spread
        // to the other devices.
        Step(5);

        Assert.Equal(before, State());
        // The state would also stay the same if the message had been lost, so the warning is what
        // proves that the host read the call and refused it.
        Assert.True(Warnings(0, refusal) > 0, $"{names}: the host did not say \"{refusal}\":\n" +
            string.Join("\n", f.logs[0].Entries.Select(e => e.Message)));
    }

    [Fact]
    public void The_same_forger_with_honest_arguments_is_heard()
    {
        Start();
        // The first client is device 1 and names its own avatar, which holds no key at this point,
        // hence the text below.
        Forge(Command, Keys(1), "Cmdselectkey", [Arg.Id("avatar1")]);
        Step(5);
        Assert.Equal("U HAVE\nNO KEY", Keys(1).keyname!.text);
        // 25 is both the damage this gun does and the health the mirror starts with, so one
        // accepted shot takes the mirror off, also on device 2, which took no part.
        Forge(Command, Gun(1), "Cmdtakeshot", [Arg.Id("Car/Mirror"), 25f]);
        Step(5);
        Assert.Null(Car(2, "Car").transform.Find("Mirror"));
    }
}
