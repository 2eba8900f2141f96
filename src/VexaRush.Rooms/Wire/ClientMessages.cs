using System.Numerics;

namespace VexaRush.Rooms.Wire;

/// <summary>The first message of a connection: the user id with the token that proves it, and the player's name.</summary>
public sealed class HelloMessage : Message
{
    /// <summary>The protocol version the client speaks (<see cref="WireLimits.PROTOCOL_VERSION"/>); another one is refused.</summary>
    public int Version = WireLimits.PROTOCOL_VERSION;
    /// <summary>The user id; at most <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes.</summary>
    public string UserId = "";
    /// <summary>The token the anonymous sign-in gave for the user id; at most <see cref="WireLimits.MaxTokenBytes"/> UTF-8 bytes.</summary>
    public string Token = "";
    /// <summary>The name others see; at most <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes.</summary>
    public string Nickname = "";
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Hello;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref Version);
        f.Text(ref UserId, WireLimits.MaxNameBytes);
        f.Text(ref Token, WireLimits.MaxTokenBytes);
        f.Text(ref Nickname, WireLimits.MaxNameBytes);
    }
}

/// <summary>Asks for an anonymous user id and token, before the hello; it has no fields.</summary>
public sealed class SignInMessage : Message
{
    /// <inheritdoc/>
    public override MessageType Type => MessageType.SignIn;

    internal override void Fields(ref WireFields f)
    {
    }
}

/// <summary>A clock sample and keep-alive; the server answers with a <see cref="PongMessage"/>.</summary>
public sealed class PingMessage : Message
{
    /// <summary>The client's own clock, in seconds, echoed back in the pong.</summary>
    public double ClientTime;
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Ping;
    /// <inheritdoc/>
    public override bool Reliable => false;
    internal override void Fields(ref WireFields f) => f.Double(ref ClientTime);
}

/// <summary>Creates a room and joins it.</summary>
public sealed class CreateRoomMessage : Message
{
    /// <summary>The room's name, 1 to <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes; it must be free.</summary>
    public string Name = "";
    /// <summary>The room's lifetimes and rules, with its listing (visible, open); the server cuts the lifetimes to its bounds.</summary>
    public RoomOptions Options = new();
    /// <inheritdoc/>
    public override MessageType Type => MessageType.CreateRoom;

    internal override void Fields(ref WireFields f)
    {
        f.Text(ref Name, WireLimits.MaxNameBytes);
        f.Options(Options, withListing: true);
    }
}

/// <summary>A join or, when <see cref="Rejoin"/> is set, a rejoin: the two differ only in their type code.</summary>
public sealed class JoinRoomMessage : Message
{
    /// <summary>The room's name; at most <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes.</summary>
    public string Name = "";
    /// <summary>Take back the inactive place the user holds in the room; not a field on the wire but the type code.</summary>
    public bool Rejoin;
    /// <inheritdoc/>
    public override MessageType Type => Rejoin ? MessageType.RejoinRoom : MessageType.JoinRoom;
    internal override void Fields(ref WireFields f) => f.Text(ref Name, WireLimits.MaxNameBytes);
}

/// <summary>Leaves the room the client is in.</summary>
public sealed class LeaveRoomMessage : Message
{
    /// <summary>Keep the place inactive for the player time-to-live (as a drop does) instead of leaving for good.</summary>
    public bool BecomeInactive;
    /// <inheritdoc/>
    public override MessageType Type => MessageType.LeaveRoom;
    internal override void Fields(ref WireFields f) => f.Bool(ref BecomeInactive);
}

/// <summary>Renames the player in its room.</summary>
public sealed class SetNicknameMessage : Message
{
    /// <summary>The new name; at most <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes.</summary>
    public string Nickname = "";
    /// <inheritdoc/>
    public override MessageType Type => MessageType.SetNickname;
    internal override void Fields(ref WireFields f) => f.Text(ref Nickname, WireLimits.MaxNameBytes);
}

/// <summary>Writes room properties; the server checks who may write which keys.</summary>
public sealed class SetPropertiesMessage : Message
{
    /// <summary>The changes, at most <see cref="WireLimits.MaxPropertiesPerWrite"/> entries; a none value deletes the key when the room deletes nulls.</summary>
    public PropertyTable Properties = new();
    /// <inheritdoc/>
    public override MessageType Type => MessageType.SetProperties;
    internal override void Fields(ref WireFields f) => f.Map(ref Properties);
}

/// <summary>A remote call on a networked object, relayed to the room as an <see cref="RpcCallMessage"/>.</summary>
public sealed class RpcMessage : Message
{
    /// <summary>The view id of the object called.</summary>
    public int ViewId;
    /// <summary>The method's name; at most <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes.</summary>
    public string Name = "";
    /// <summary>Who receives the call.</summary>
    public RpcTarget Target;
    /// <summary>The server time, in seconds, at which the call was sent (the client's estimate).</summary>
    public double SentTime;
    /// <summary>The call's arguments, at most <see cref="WireLimits.MaxArguments"/> values.</summary>
    public object?[] Args = [];
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Rpc;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref ViewId);
        f.Text(ref Name, WireLimits.MaxNameBytes);
        f.Target(ref Target);
        f.Double(ref SentTime);
        f.Values(ref Args);
    }
}

/// <summary>Creates a networked object in the room.</summary>
public sealed class InstantiateMessage : Message
{
    /// <summary>The new object's view id, from the sender's block of <see cref="WireLimits.ViewIdBlock"/> ids.</summary>
    public int ViewId;
    /// <summary>The template the object is copied from; at most <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes.</summary>
    public string Template = "";
    /// <summary>Where the object starts, in world units.</summary>
    public Vector3 Position;
    /// <summary>The object's starting rotation.</summary>
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>The room owns the object rather than the sender (only the master may ask): it outlives its creator.</summary>
    public bool RoomObject;
    /// <summary>The creation data every device gets with the object, at most <see cref="WireLimits.MaxArguments"/> values.</summary>
    public object?[] Data = [];
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Instantiate;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref ViewId);
        f.Text(ref Template, WireLimits.MaxNameBytes);
        f.Vector(ref Position);
        f.Rotation(ref Rotation);
        f.Bool(ref RoomObject);
        f.Values(ref Data);
    }
}

/// <summary>Destroys a networked object of the room.</summary>
public sealed class DestroyMessage : Message
{
    /// <summary>The view id of the object destroyed.</summary>
    public int ViewId;
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Destroy;
    internal override void Fields(ref WireFields f) => f.Int(ref ViewId);
}

/// <summary>A networked object's observed state, sent by its owner only; relayed as a <see cref="StateRelayMessage"/>.</summary>
public sealed class StateMessage : Message
{
    /// <summary>The view id of the object observed.</summary>
    public int ViewId;
    /// <summary>The server time, in seconds, at which the state was sent (the client's estimate).</summary>
    public double SentTime;
    /// <summary>The observed values, at most <see cref="WireLimits.MaxArguments"/>.</summary>
    public object?[] State = [];
    /// <inheritdoc/>
    public override MessageType Type => MessageType.State;
    /// <inheritdoc/>
    public override bool Reliable => false;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref ViewId);
        f.Double(ref SentTime);
        f.Values(ref State);
    }
}

/// <summary>A clean disconnect; the player is treated as dropped. It has no fields.</summary>
public sealed class ByeMessage : Message
{
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Bye;

    internal override void Fields(ref WireFields f)
    {
    }
}
