namespace VexaRush.Rooms.Wire;

#pragma warning disable CS1591 // message fields are documented in docs/protocol.md
public sealed class WelcomeMessage : Message
{
    public string UserId = "";
    public double ServerTime;
    public string Token = "";
    public override MessageType Type => MessageType.Welcome;

    internal override void Fields(ref WireFields f)
    {
        f.Text(ref UserId, WireLimits.MaxNameBytes);
        f.Double(ref ServerTime);
        f.Text(ref Token, WireLimits.MaxTokenBytes);
    }
}

public sealed class SignedInMessage : Message
{
    public string UserId = "";
    public string Token = "";
    public override MessageType Type => MessageType.SignedIn;

    internal override void Fields(ref WireFields f)
    {
        f.Text(ref UserId, WireLimits.MaxNameBytes);
        f.Text(ref Token, WireLimits.MaxTokenBytes);
    }
}

public sealed class PongMessage : Message
{
    public double ClientTime;
    public double ServerReceiveTime;
    public double ServerSendTime;
    public override MessageType Type => MessageType.Pong;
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
    public short Code;
    public string Text = "";
    public override MessageType Type => type;

    internal override void Fields(ref WireFields f)
    {
        f.Short(ref Code);
        f.Text(ref Text, WireLimits.MaxStringBytes);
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
    public PropertyTable Properties = new();
    public List<ObjectInfo> Objects = [];
    public override MessageType Type => MessageType.JoinedPart;

    internal override void Fields(ref WireFields f)
    {
        f.Map(ref Properties);
        f.Records(Objects, WireLimits.MaxObjectsPerRoom);
    }
}

public sealed class LeftMessage : Message
{
    public override MessageType Type => MessageType.Left;

    internal override void Fields(ref WireFields f)
    {
    }
}

public sealed class PlayerEnteredMessage : Message
{
    public PlayerInfo Player = new();
    public override MessageType Type => MessageType.PlayerEntered;
    internal override void Fields(ref WireFields f) => f.Record(ref Player);
}

public sealed class PlayerLeftMessage : Message
{
    public int Actor;
    public bool Inactive;
    public override MessageType Type => MessageType.PlayerLeft;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref Actor);
        f.Bool(ref Inactive);
    }
}

public sealed class NicknameChangedMessage : Message
{
    public int Actor;
    public string Nickname = "";
    public override MessageType Type => MessageType.NicknameChanged;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref Actor);
        f.Text(ref Nickname, WireLimits.MaxNameBytes);
    }
}

public sealed class MasterSwitchedMessage : Message
{
    public int Actor;
    public override MessageType Type => MessageType.MasterSwitched;
    internal override void Fields(ref WireFields f) => f.Int(ref Actor);
}

public sealed class PropertiesChangedMessage : Message
{
    public int SenderActor;
    public PropertyTable Properties = new();
    public override MessageType Type => MessageType.PropertiesChanged;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref SenderActor);
        f.Map(ref Properties);
    }
}

public sealed class RpcCallMessage : Message
{
    public int SenderActor;
    public int ViewId;
    public string Name = "";
    public double SentTime;
    public object?[] Args = [];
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

public sealed class InstantiatedMessage : Message
{
    public ObjectInfo Object = new();
    public override MessageType Type => MessageType.Instantiated;
    internal override void Fields(ref WireFields f) => f.Record(ref Object);
}

public sealed class DestroyedMessage : Message
{
    public int ViewId;
    public override MessageType Type => MessageType.Destroyed;
    internal override void Fields(ref WireFields f) => f.Int(ref ViewId);
}

public sealed class StateRelayMessage : Message
{
    public int ViewId;
    public int SenderActor;
    public double SentTime;
    public object?[] State = [];
    public override MessageType Type => MessageType.StateRelay;
    public override bool Reliable => false;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref ViewId);
        f.Int(ref SenderActor);
        f.Double(ref SentTime);
        f.Values(ref State);
    }
}

public sealed class ClosingMessage : Message
{
    public DisconnectCause Cause;
    public string Text = "";
    public override MessageType Type => MessageType.Closing;

    internal override void Fields(ref WireFields f)
    {
        f.Cause(ref Cause);
        f.Text(ref Text, WireLimits.MaxStringBytes);
    }
}
#pragma warning restore CS1591
