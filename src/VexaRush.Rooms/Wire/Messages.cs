/*
 * Defines the messages that client and server exchange and how they turn themselves into
 * MessagePack. Message.Write drives the process: it writes an array header and the type code, then
 * passes the same writer to the subclass's WriteFields. Fields travel by position, without names,
 * so the order of calls in WriteFields is the wire format and FieldCount must agree with it.
 * Values of open kind go through ValueCodec, and vectors and rotations through Codec. PlayerInfo
 * and ObjectInfo are not messages but records nested inside them; they write their own array
 * headers and also read themselves back, so their Write and Read must change together.
 */
using System.Numerics;
using MessagePack;

namespace VexaRush.Rooms.Wire;

/// <summary>Message type codes. Client-to-server codes are below 20, server-to-client codes from 20.</summary>
public enum MessageType : byte
{
#pragma warning disable CS1591 // each is documented in docs/protocol.md
    /// <summary>
    /// Message.Write casts these numbers to a byte and sends them, so renumbering an entry changes
    /// the protocol for both ends. New entries need an unused value that fits in a byte.
    /// </summary>
    Hello = 1,
    SignIn = 2,
    Ping = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    RejoinRoom = 6,
    LeaveRoom = 7,
    SetNickname = 8,
    SetProperties = 9,
    Rpc = 10,
    Instantiate = 11,
    Destroy = 12,
    State = 13,
    Bye = 14,

    Welcome = 20,
    SignedIn = 21,
    Pong = 22,
    Refused = 23,
    JoinFailed = 24,
    CreateFailed = 25,
    Joined = 26,
    Left = 27,
    PlayerEntered = 28,
    PlayerLeft = 29,
    NicknameChanged = 30,
    MasterSwitched = 31,
    PropertiesChanged = 32,
    RpcCall = 33,
    Instantiated = 34,
    Destroyed = 35,
    StateRelay = 36,
    Closing = 37,
    /// <summary>
    /// Numbered after Closing although it is sent before Joined; the numeric order says nothing
    /// about the order of sending.
    /// </summary>
    JoinedPart = 38,
#pragma warning restore CS1591
}

/// <summary>One message of a frame. A frame is a MessagePack array of messages; a message is an array whose first
/// element is its <see cref="MessageType"/>.</summary>
public abstract class Message
{
    /// <summary>The type code written first.</summary>
    public abstract MessageType Type { get; }

    /// <summary>Whether the message needs reliable, ordered delivery. Observed state and pings do not.</summary>
    public virtual bool Reliable => true;

    /// <summary>
    /// Number of array elements WriteFields produces, not counting the type code. A nested array or
    /// map counts as one element, whatever its size. If this disagrees with WriteFields, the array
    /// header is wrong and a reader takes the start of the next message for part of this one, or
    /// the reverse.
    /// </summary>
    internal abstract int FieldCount { get; }

    /// <summary>
    /// Writes the fields after the type code, exactly FieldCount elements in wire order. Write
    /// calls it once the header is out, so an override must not write a header for the message
    /// itself.
    /// </summary>
    internal abstract void WriteFields(ref MessagePackWriter w);

    /// <summary>Writes the whole message.</summary>
    public void Write(ref MessagePackWriter w)
    {
        // The extra element is the type code. A HelloMessage has four fields, so its header
        // announces five elements: the code 1, then version, user id, token and nickname.
        w.WriteArrayHeader(FieldCount + 1);
        w.Write((byte)Type);
        WriteFields(ref w);
    }
}

#pragma warning disable CS1591 // message fields are documented in docs/protocol.md
/// <summary>
/// Version is the first field after the type code and starts as this build's protocol version, so a
/// sender need not set it.
/// </summary>
public sealed class HelloMessage : Message
{
    public int Version = WireLimits.PROTOCOL_VERSION;
    public string UserId = "";
    public string Token = "";
    public string Nickname = "";
    public override MessageType Type => MessageType.Hello;
    internal override int FieldCount => 4;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(Version);
        w.Write(UserId);
        w.Write(Token);
        w.Write(Nickname);
    }
}

/// <summary>
/// Has no fields, so the whole message is a one-element array: the bytes 0x91 0x02, a header for
/// one element and then the type code. WriteFields must stay empty while FieldCount is zero.
/// </summary>
public sealed class SignInMessage : Message
{
    public override MessageType Type => MessageType.SignIn;
    internal override int FieldCount => 0;

    internal override void WriteFields(ref MessagePackWriter w)
    {
    }
}

public sealed class PingMessage : Message
{
    public double ClientTime;
    public override MessageType Type => MessageType.Ping;
    /// <summary>
    /// Overrides the reliable default, so a ping may be lost and code that waits for the matching
    /// pong cannot count on getting one.
    /// </summary>
    public override bool Reliable => false;
    internal override int FieldCount => 1;
    internal override void WriteFields(ref MessagePackWriter w) => w.Write(ClientTime);
}

/// <summary>
/// The room options are flattened into the message instead of being nested: one name plus seven
/// options gives the eight fields. An option added here needs a new write call and a higher
/// FieldCount.
/// </summary>
public sealed class CreateRoomMessage : Message
{
    public string Name = "";
    public RoomOptions Options = new();
    public override MessageType Type => MessageType.CreateRoom;
    internal override int FieldCount => 8;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(Name);
        w.Write(Options.PlayerTtlMs);
        w.Write(Options.EmptyRoomTtlMs);
        w.Write(Options.CleanupCacheOnLeave);
        w.Write(Options.PublishUserId);
        w.Write(Options.DeleteNullProperties);
        w.Write(Options.IsVisible);
        w.Write(Options.IsOpen);
    }
}

public sealed class JoinRoomMessage : Message
{
    public string Name = "";
    public bool Rejoin;
    /// <summary>
    /// Rejoin is not written as a field; it only selects the type code. The same name goes out
    /// under code 6 when Rejoin is true and under code 5 when it is false, so Rejoin must be set
    /// before Write runs.
    /// </summary>
    public override MessageType Type => Rejoin ? MessageType.RejoinRoom : MessageType.JoinRoom;
    internal override int FieldCount => 1;
    internal override void WriteFields(ref MessagePackWriter w) => w.Write(Name);
}

public sealed class LeaveRoomMessage : Message
{
    public bool BecomeInactive;
    public override MessageType Type => MessageType.LeaveRoom;
    internal override int FieldCount => 1;
    internal override void WriteFields(ref MessagePackWriter w) => w.Write(BecomeInactive);
}

public sealed class SetNicknameMessage : Message
{
    public string Nickname = "";
    public override MessageType Type => MessageType.SetNickname;
    internal override int FieldCount => 1;
    internal override void WriteFields(ref MessagePackWriter w) => w.Write(Nickname);
}

public sealed class SetPropertiesMessage : Message
{
    public PropertyTable Properties = new();
    public override MessageType Type => MessageType.SetProperties;
    internal override int FieldCount => 1;
    /// <summary>
    /// WriteMap reads the count first, so Properties must not be null, while an empty table goes
    /// out as a map with no entries. A key whose value is null is still written, with nil, which
    /// keeps it distinct from a key that is absent.
    /// </summary>
    internal override void WriteFields(ref MessagePackWriter w) => ValueCodec.WriteMap(ref w, Properties);
}

/// <summary>
/// The client's form of a remote call. RpcCallMessage is the server's form: it drops Target and
/// puts the sender's actor number first, so the two have five fields each but different layouts.
/// </summary>
public sealed class RpcMessage : Message
{
    public int ViewId;
    public string Name = "";
    public RpcTarget Target;
    public double SentTime;
    public object?[] Args = [];
    public override MessageType Type => MessageType.Rpc;
    internal override int FieldCount => 5;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(ViewId);
        w.Write(Name);
        // Sent as a single byte, so RpcTarget values must stay within 0 to 255 to survive the
        // cast.
        w.Write((byte)Target);
        w.Write(SentTime);
        ValueCodec.WriteArray(ref w, Args);
    }
}

public sealed class InstantiateMessage : Message
{
    public int ViewId;
    public string Template = "";
    public Vector3 Position;
    /// <summary>
    /// Starts as the identity because a default Quaternion is all zeros, which is not a valid
    /// rotation.
    /// </summary>
    public Quaternion Rotation = Quaternion.Identity;
    public bool RoomObject;
    public object?[] Data = [];
    public override MessageType Type => MessageType.Instantiate;
    internal override int FieldCount => 6;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(ViewId);
        w.Write(Template);
        // The position and the rotation count as one element each, which is how the six write
        // calls here match a FieldCount of 6.
        Codec.WriteVector(ref w, Position);
        Codec.WriteQuaternion(ref w, Rotation);
        w.Write(RoomObject);
        ValueCodec.WriteArray(ref w, Data);
    }
}

public sealed class DestroyMessage : Message
{
    public int ViewId;
    public override MessageType Type => MessageType.Destroy;
    internal override int FieldCount => 1;
    internal override void WriteFields(ref MessagePackWriter w) => w.Write(ViewId);
}

public sealed class StateMessage : Message
{
    public int ViewId;
    public double SentTime;
    public object?[] State = [];
    public override MessageType Type => MessageType.State;
    /// <summary>
    /// State may be dropped or arrive out of order, so one message must not depend on an earlier
    /// one having arrived. SentTime travels with it to place the values in time.
    /// </summary>
    public override bool Reliable => false;
    internal override int FieldCount => 3;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(ViewId);
        w.Write(SentTime);
        ValueCodec.WriteArray(ref w, State);
    }
}

/// <summary>
/// Like SignInMessage, carries nothing but its type code: an array of one element holding 14.
/// </summary>
public sealed class ByeMessage : Message
{
    public override MessageType Type => MessageType.Bye;
    internal override int FieldCount => 0;

    internal override void WriteFields(ref MessagePackWriter w)
    {
    }
}

public sealed class WelcomeMessage : Message
{
    public string UserId = "";
    public double ServerTime;
    public string Token = "";
    public override MessageType Type => MessageType.Welcome;
    internal override int FieldCount => 3;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(UserId);
        w.Write(ServerTime);
        w.Write(Token);
    }
}

public sealed class SignedInMessage : Message
{
    public string UserId = "";
    public string Token = "";
    public override MessageType Type => MessageType.SignedIn;
    internal override int FieldCount => 2;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(UserId);
        w.Write(Token);
    }
}

/// <summary>
/// Carries a client time, as PingMessage does, followed by the server's receive and send times. It
/// is unreliable like the ping, so either half of the exchange can go missing.
/// </summary>
public sealed class PongMessage : Message
{
    public double ClientTime;
    public double ServerReceiveTime;
    public double ServerSendTime;
    public override MessageType Type => MessageType.Pong;
    public override bool Reliable => false;
    internal override int FieldCount => 3;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(ClientTime);
        w.Write(ServerReceiveTime);
        w.Write(ServerSendTime);
    }
}

/// <summary>Carries a refusal (<see cref="MessageType.Refused"/>), a failed join or a failed create.</summary>
public sealed class ErrorMessage(MessageType type) : Message
{
    public short Code;
    public string Text = "";
    /// <summary>
    /// The type comes from the constructor, which does not check it. The three outcomes share one
    /// layout and the type code alone tells them apart, so callers must pass Refused, JoinFailed or
    /// CreateFailed.
    /// </summary>
    public override MessageType Type => type;
    internal override int FieldCount => 2;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(Code);
        w.Write(Text);
    }
}

/// <summary>
/// Describes one player inside JoinedMessage and PlayerEnteredMessage. The texts start as empty
/// strings rather than null because a null is written as nil, which ValueCodec.ReadString refuses
/// when Read runs.
/// </summary>
public sealed class PlayerInfo
{
    public int Actor;
    public string UserId = "";
    public string Nickname = "";
    public bool Inactive;

    internal void Write(ref MessagePackWriter w)
    {
        // A nested record has its own header and no type code. The 4 must match the write calls
        // below and the count that Read expects.
        w.WriteArrayHeader(4);
        w.Write(Actor);
        w.Write(UserId);
        w.Write(Nickname);
        w.Write(Inactive);
    }

    internal static PlayerInfo Read(ref MessagePackReader r)
    {
        Codec.Expect(ref r, 4);
        // C# runs the assignments of an object initializer in the order they are written, so this
        // order is the wire order. Moving a line here without moving its counterpart in Write
        // would put values in the wrong members or make the read fail.
        return new PlayerInfo
        {
            Actor = r.ReadInt32(),
            UserId = ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes),
            Nickname = ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes),
            Inactive = r.ReadBoolean(),
        };
    }
}

/// <summary>
/// Describes one networked object, sent alone in InstantiatedMessage or in the lists of a join
/// snapshot. For Read to accept it, Template must fit MaxNameBytes, and Data and LastState may hold
/// at most MaxArguments elements each.
/// </summary>
public sealed class ObjectInfo
{
    public int ViewId;
    public string Template = "";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public int OwnerActor;
    public int CreatorActor;
    public object?[] Data = [];
    /// <summary>
    /// Null means that no state is recorded, which differs from a state with no elements. Write and
    /// Read keep the two apart.
    /// </summary>
    public object?[]? LastState;
    public double LastStateTime;

    internal void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(9);
        w.Write(ViewId);
        w.Write(Template);
        Codec.WriteVector(ref w, Position);
        Codec.WriteQuaternion(ref w, Rotation);
        w.Write(OwnerActor);
        w.Write(CreatorActor);
        ValueCodec.WriteArray(ref w, Data);
        // A null state is written as nil and still fills its place, so the array has nine elements
        // either way.
        ValueCodec.WriteArray(ref w, LastState);
        w.Write(LastStateTime);
    }

    internal static ObjectInfo Read(ref MessagePackReader r)
    {
        Codec.Expect(ref r, 9);
        // As in PlayerInfo.Read, the initializer's order is the wire order. The last two fields
        // follow it as separate statements, so they are read after Data.
        var info = new ObjectInfo
        {
            ViewId = r.ReadInt32(),
            Template = ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes),
            Position = Codec.ReadVector(ref r),
            Rotation = Codec.ReadQuaternion(ref r),
            OwnerActor = r.ReadInt32(),
            CreatorActor = r.ReadInt32(),
            Data = ValueCodec.ReadArray(ref r, WireLimits.MaxArguments),
        };
        // Nil is tested here first because ReadArray would turn it into an empty array and lose
        // the difference between no state and an empty one. TryReadNil consumes the nil only when
        // it finds one, so otherwise ReadArray starts at the array header.
        info.LastState = r.TryReadNil() ? null : ValueCodec.ReadArray(ref r, WireLimits.MaxArguments);
        info.LastStateTime = r.ReadDouble();
        return info;
    }
}

public sealed class JoinedMessage : Message
{
    public string RoomName = "";
    public bool Created;
    public int LocalActor;
    public int MasterActor;
    public RoomOptions Options = new();
    public List<PlayerInfo> Players = [];
    public PropertyTable Properties = new();
    public List<ObjectInfo> Objects = [];
    public override MessageType Type => MessageType.Joined;
    /// <summary>
    /// The room name, the created flag, two actor numbers and five options make nine; the player
    /// list, the property map and the object list add one each, however long they are.
    /// </summary>
    internal override int FieldCount => 12;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(RoomName);
        w.Write(Created);
        w.Write(LocalActor);
        w.Write(MasterActor);
        // Five of the seven options that CreateRoomMessage sends go out here; IsVisible and IsOpen
        // are not among them.
        w.Write(Options.PlayerTtlMs);
        w.Write(Options.EmptyRoomTtlMs);
        w.Write(Options.CleanupCacheOnLeave);
        w.Write(Options.PublishUserId);
        w.Write(Options.DeleteNullProperties);
        // The count is written before the players, so the list must not change while it is being
        // written. An empty list becomes an array header of zero.
        w.WriteArrayHeader(Players.Count);
        foreach (var p in Players)
            p.Write(ref w);
        ValueCodec.WriteMap(ref w, Properties);
        w.WriteArrayHeader(Objects.Count);
        foreach (var o in Objects)
            o.Write(ref w);
    }
}

public sealed class LeftMessage : Message
{
    public override MessageType Type => MessageType.Left;
    internal override int FieldCount => 0;

    internal override void WriteFields(ref MessagePackWriter w)
    {
    }
}

public sealed class PlayerEnteredMessage : Message
{
    public PlayerInfo Player = new();
    public override MessageType Type => MessageType.PlayerEntered;
    internal override int FieldCount => 1;
    /// <summary>
    /// PlayerInfo.Write adds its own four-element array, which counts here as one field.
    /// </summary>
    internal override void WriteFields(ref MessagePackWriter w) => Player.Write(ref w);
}

public sealed class PlayerLeftMessage : Message
{
    public int Actor;
    /// <summary>
    /// Tells a player who is now inactive from one who is gone, with the same type code for both.
    /// </summary>
    public bool Inactive;
    public override MessageType Type => MessageType.PlayerLeft;
    internal override int FieldCount => 2;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(Actor);
        w.Write(Inactive);
    }
}

public sealed class NicknameChangedMessage : Message
{
    public int Actor;
    public string Nickname = "";
    public override MessageType Type => MessageType.NicknameChanged;
    internal override int FieldCount => 2;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(Actor);
        w.Write(Nickname);
    }
}

public sealed class MasterSwitchedMessage : Message
{
    public int Actor;
    public override MessageType Type => MessageType.MasterSwitched;
    internal override int FieldCount => 1;
    internal override void WriteFields(ref MessagePackWriter w) => w.Write(Actor);
}

public sealed class PropertiesChangedMessage : Message
{
    public int SenderActor;
    public PropertyTable Properties = new();
    public override MessageType Type => MessageType.PropertiesChanged;
    internal override int FieldCount => 2;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(SenderActor);
        ValueCodec.WriteMap(ref w, Properties);
    }
}

/// <summary>
/// The server's form of RpcMessage. SenderActor comes first and the target is left out, while the
/// view id, name, time and arguments keep their relative order.
/// </summary>
public sealed class RpcCallMessage : Message
{
    public int SenderActor;
    public int ViewId;
    public string Name = "";
    public double SentTime;
    public object?[] Args = [];
    public override MessageType Type => MessageType.RpcCall;
    internal override int FieldCount => 5;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(SenderActor);
        w.Write(ViewId);
        w.Write(Name);
        w.Write(SentTime);
        ValueCodec.WriteArray(ref w, Args);
    }
}

public sealed class InstantiatedMessage : Message
{
    public ObjectInfo Object = new();
    public override MessageType Type => MessageType.Instantiated;
    internal override int FieldCount => 1;
    /// <summary>
    /// The whole ObjectInfo is nested as one field, in the same encoding that the join snapshot
    /// uses for its objects.
    /// </summary>
    internal override void WriteFields(ref MessagePackWriter w) => Object.Write(ref w);
}

public sealed class DestroyedMessage : Message
{
    public int ViewId;
    public override MessageType Type => MessageType.Destroyed;
    internal override int FieldCount => 1;
    internal override void WriteFields(ref MessagePackWriter w) => w.Write(ViewId);
}

/// <summary>
/// The server's form of StateMessage, with the sender's actor number inserted after the view id. It
/// is unreliable too, so losing one is normal.
/// </summary>
public sealed class StateRelayMessage : Message
{
    public int ViewId;
    public int SenderActor;
    public double SentTime;
    public object?[] State = [];
    public override MessageType Type => MessageType.StateRelay;
    public override bool Reliable => false;
    internal override int FieldCount => 4;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        w.Write(ViewId);
        w.Write(SenderActor);
        w.Write(SentTime);
        ValueCodec.WriteArray(ref w, State);
    }
}

/// <summary>Part of a join snapshot too large for one message: sent before <see cref="JoinedMessage"/>, which carries
/// the last part; the client merges them in order.</summary>
public sealed class JoinedPartMessage : Message
{
    public PropertyTable Properties = new();
    public List<ObjectInfo> Objects = [];
    public override MessageType Type => MessageType.JoinedPart;
    internal override int FieldCount => 2;

    /// <summary>
    /// Uses the same encoding for properties and objects as JoinedMessage, so pieces from both can
    /// be merged alike. Players and room options are not here; they travel only in the final
    /// JoinedMessage.
    /// </summary>
    internal override void WriteFields(ref MessagePackWriter w)
    {
        ValueCodec.WriteMap(ref w, Properties);
        w.WriteArrayHeader(Objects.Count);
        foreach (var o in Objects)
            o.Write(ref w);
    }
}

public sealed class ClosingMessage : Message
{
    public DisconnectCause Cause;
    public string Text = "";
    public override MessageType Type => MessageType.Closing;
    internal override int FieldCount => 2;

    internal override void WriteFields(ref MessagePackWriter w)
    {
        // Sent as a full integer, unlike the RPC target, which is cut to one byte. A reader must
        // treat the number as a DisconnectCause.
        w.Write((int)Cause);
        w.Write(Text);
    }
}
#pragma warning restore CS1591
