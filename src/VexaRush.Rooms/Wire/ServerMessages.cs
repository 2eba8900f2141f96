namespace VexaRush.Rooms.Wire;

/// <summary>The hello was accepted: the client is connected to the master server.</summary>
public sealed class WelcomeMessage : Message
{
    /// <summary>The user id the connection plays under.</summary>
    public string UserId = "";
    /// <summary>The server clock, in seconds, when the welcome was sent.</summary>
    public double ServerTime;
    /// <summary>A renewed token for the user id, which the client uses from now on.</summary>
    public string Token = "";
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Welcome;

    internal override void Fields(ref WireFields f)
    {
        f.Text(ref UserId, WireLimits.MaxNameBytes);
        f.Double(ref ServerTime);
        f.Text(ref Token, WireLimits.MaxTokenBytes);
    }
}

/// <summary>The anonymous user id and token a <see cref="SignInMessage"/> asked for.</summary>
public sealed class SignedInMessage : Message
{
    /// <summary>The new user id.</summary>
    public string UserId = "";
    /// <summary>The token that proves it, for the hello.</summary>
    public string Token = "";
    /// <inheritdoc/>
    public override MessageType Type => MessageType.SignedIn;

    internal override void Fields(ref WireFields f)
    {
        f.Text(ref UserId, WireLimits.MaxNameBytes);
        f.Text(ref Token, WireLimits.MaxTokenBytes);
    }
}

/// <summary>The answer to a ping: the client's time echoed and the server clock, for one clock sample.</summary>
public sealed class PongMessage : Message
{
    /// <summary>The ping's client time, echoed, in seconds of the client's clock.</summary>
    public double ClientTime;
    /// <summary>The server clock, in seconds, when the ping arrived.</summary>
    public double ServerReceiveTime;
    /// <summary>The server clock, in seconds, when the pong left (stamped at the flush).</summary>
    public double ServerSendTime;
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Pong;
    /// <inheritdoc/>
    public override bool Reliable => false;

    internal override void Fields(ref WireFields f)
    {
        f.Double(ref ClientTime);
        f.Double(ref ServerReceiveTime);
        f.Double(ref ServerSendTime);
    }
}

/// <summary>Carries a refusal (<see cref="MessageType.Refused"/>), a failed join or a failed create.</summary>
public sealed class ErrorMessage(MessageType type) : Message
{
    /// <summary>Why, as a <see cref="RoomErrorCode"/>.</summary>
    public short Code;
    /// <summary>The reason in words, for logs; at most <see cref="WireLimits.MaxStringBytes"/> UTF-8 bytes.</summary>
    public string Text = "";
    /// <inheritdoc/>
    public override MessageType Type => type;

    internal override void Fields(ref WireFields f)
    {
        f.Short(ref Code);
        f.Text(ref Text, WireLimits.MaxStringBytes);
    }
}

/// <summary>The room was joined (or created): the room, the client's place in it and the last part of its snapshot.</summary>
public sealed class JoinedMessage : Message
{
    /// <summary>The room's name.</summary>
    public string RoomName = "";
    /// <summary>The client created the room with this join.</summary>
    public bool Created;
    /// <summary>The client's own actor number in the room.</summary>
    public int LocalActor;
    /// <summary>The master's actor number; 0 for none.</summary>
    public int MasterActor;
    /// <summary>The room's lifetimes and rules as the server keeps them (after its bounds); without the listing.</summary>
    public RoomOptions Options = new();
    /// <summary>Every participant, active and inactive, the client included; at most <see cref="WireLimits.MaxCollectionCount"/>.</summary>
    public List<PlayerInfo> Players = [];
    /// <summary>The room's properties (the rest of them when <see cref="JoinedPartMessage"/>s came first).</summary>
    public PropertyTable Properties = new();
    /// <summary>The room's networked objects with their last state (the rest of them after any parts).</summary>
    public List<ObjectInfo> Objects = [];
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Joined;

    internal override void Fields(ref WireFields f)
    {
        f.Text(ref RoomName, WireLimits.MaxNameBytes);
        f.Bool(ref Created);
        f.Int(ref LocalActor);
        f.Int(ref MasterActor);
        f.Options(Options, withListing: false);
        f.Records(Players, WireLimits.MaxCollectionCount);
        f.Map(ref Properties);
        f.Records(Objects, WireLimits.MaxObjectsPerRoom);
    }
}

/// <summary>Part of a join snapshot too large for one message: sent before <see cref="JoinedMessage"/>, which carries
/// the last part; the client merges them in order.</summary>
public sealed class JoinedPartMessage : Message
{
    /// <summary>A share of the room's properties.</summary>
    public PropertyTable Properties = new();
    /// <summary>A share of the room's networked objects.</summary>
    public List<ObjectInfo> Objects = [];
    /// <inheritdoc/>
    public override MessageType Type => MessageType.JoinedPart;

    internal override void Fields(ref WireFields f)
    {
        f.Map(ref Properties);
        f.Records(Objects, WireLimits.MaxObjectsPerRoom);
    }
}

/// <summary>The room was left; it has no fields.</summary>
public sealed class LeftMessage : Message
{
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Left;

    internal override void Fields(ref WireFields f)
    {
    }
}

/// <summary>A player came into the room, or came back to its inactive place.</summary>
public sealed class PlayerEnteredMessage : Message
{
    /// <summary>The player as the room now has it.</summary>
    public PlayerInfo Player = new();
    /// <inheritdoc/>
    public override MessageType Type => MessageType.PlayerEntered;
    internal override void Fields(ref WireFields f) => f.Record(ref Player);
}

/// <summary>A player left the room or became inactive.</summary>
public sealed class PlayerLeftMessage : Message
{
    /// <summary>The player's actor number.</summary>
    public int Actor;
    /// <summary>The place is held (the player became inactive); false when the player was removed.</summary>
    public bool Inactive;
    /// <inheritdoc/>
    public override MessageType Type => MessageType.PlayerLeft;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref Actor);
        f.Bool(ref Inactive);
    }
}

/// <summary>A player of the room was renamed.</summary>
public sealed class NicknameChangedMessage : Message
{
    /// <summary>The player's actor number.</summary>
    public int Actor;
    /// <summary>The new name.</summary>
    public string Nickname = "";
    /// <inheritdoc/>
    public override MessageType Type => MessageType.NicknameChanged;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref Actor);
        f.Text(ref Nickname, WireLimits.MaxNameBytes);
    }
}

/// <summary>Another player is the room's master.</summary>
public sealed class MasterSwitchedMessage : Message
{
    /// <summary>The new master's actor number.</summary>
    public int Actor;
    /// <inheritdoc/>
    public override MessageType Type => MessageType.MasterSwitched;
    internal override void Fields(ref WireFields f) => f.Int(ref Actor);
}

/// <summary>Room properties were written.</summary>
public sealed class PropertiesChangedMessage : Message
{
    /// <summary>The actor that wrote them, stamped by the server.</summary>
    public int SenderActor;
    /// <summary>The changes; a none value is a deletion when the room deletes nulls.</summary>
    public PropertyTable Properties = new();
    /// <inheritdoc/>
    public override MessageType Type => MessageType.PropertiesChanged;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref SenderActor);
        f.Map(ref Properties);
    }
}

/// <summary>A remote call relayed from a player of the room.</summary>
public sealed class RpcCallMessage : Message
{
    /// <summary>The caller's actor number, stamped by the server.</summary>
    public int SenderActor;
    /// <summary>The view id of the object called.</summary>
    public int ViewId;
    /// <summary>The method's name.</summary>
    public string Name = "";
    /// <summary>The server time, in seconds, at which the caller sent it.</summary>
    public double SentTime;
    /// <summary>The call's arguments.</summary>
    public object?[] Args = [];
    /// <inheritdoc/>
    public override MessageType Type => MessageType.RpcCall;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref SenderActor);
        f.Int(ref ViewId);
        f.Text(ref Name, WireLimits.MaxNameBytes);
        f.Double(ref SentTime);
        f.Values(ref Args);
    }
}

/// <summary>A networked object was created in the room.</summary>
public sealed class InstantiatedMessage : Message
{
    /// <summary>The object, with no state yet.</summary>
    public ObjectInfo Object = new();
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Instantiated;
    internal override void Fields(ref WireFields f) => f.Record(ref Object);
}

/// <summary>A networked object of the room was destroyed.</summary>
public sealed class DestroyedMessage : Message
{
    /// <summary>The view id of the object destroyed.</summary>
    public int ViewId;
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Destroyed;
    internal override void Fields(ref WireFields f) => f.Int(ref ViewId);
}

/// <summary>A networked object's observed state, relayed from its owner.</summary>
public sealed class StateRelayMessage : Message
{
    /// <summary>The view id of the object observed.</summary>
    public int ViewId;
    /// <summary>The owner that sent it, stamped by the server.</summary>
    public int SenderActor;
    /// <summary>The server time, in seconds, at which the owner sent it.</summary>
    public double SentTime;
    /// <summary>The observed values.</summary>
    public object?[] State = [];
    /// <inheritdoc/>
    public override MessageType Type => MessageType.StateRelay;
    /// <inheritdoc/>
    public override bool Reliable => false;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref ViewId);
        f.Int(ref SenderActor);
        f.Double(ref SentTime);
        f.Values(ref State);
    }
}

/// <summary>The server is about to end the connection.</summary>
public sealed class ClosingMessage : Message
{
    /// <summary>Why the connection ends.</summary>
    public DisconnectCause Cause;
    /// <summary>The reason in words, for logs; at most <see cref="WireLimits.MaxStringBytes"/> UTF-8 bytes.</summary>
    public string Text = "";
    /// <inheritdoc/>
    public override MessageType Type => MessageType.Closing;

    internal override void Fields(ref WireFields f)
    {
        f.Cause(ref Cause);
        f.Text(ref Text, WireLimits.MaxStringBytes);
    }
}
