using System.Numerics;

namespace VexaRush.Rooms.Wire;

#pragma warning disable CS1591 // message fields are documented in docs/protocol.md
public sealed class HelloMessage : Message
{
    public int Version = WireLimits.PROTOCOL_VERSION;
    public string UserId = "";
    public string Token = "";
    public string Nickname = "";
    public override MessageType Type => MessageType.Hello;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref Version);
        f.Text(ref UserId, WireLimits.MaxNameBytes);
        f.Text(ref Token, WireLimits.MaxTokenBytes);
        f.Text(ref Nickname, WireLimits.MaxNameBytes);
    }
}

public sealed class SignInMessage : Message
{
    public override MessageType Type => MessageType.SignIn;

    internal override void Fields(ref WireFields f)
    {
    }
}

public sealed class PingMessage : Message
{
    public double ClientTime;
    public override MessageType Type => MessageType.Ping;
    public override bool Reliable => false;
    internal override void Fields(ref WireFields f) => f.Double(ref ClientTime);
}

public sealed class CreateRoomMessage : Message
{
    public string Name = "";
    public RoomOptions Options = new();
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
    public string Name = "";
    public bool Rejoin;
    public override MessageType Type => Rejoin ? MessageType.RejoinRoom : MessageType.JoinRoom;
    internal override void Fields(ref WireFields f) => f.Text(ref Name, WireLimits.MaxNameBytes);
}

public sealed class LeaveRoomMessage : Message
{
    public bool BecomeInactive;
    public override MessageType Type => MessageType.LeaveRoom;
    internal override void Fields(ref WireFields f) => f.Bool(ref BecomeInactive);
}

public sealed class SetNicknameMessage : Message
{
    public string Nickname = "";
    public override MessageType Type => MessageType.SetNickname;
    internal override void Fields(ref WireFields f) => f.Text(ref Nickname, WireLimits.MaxNameBytes);
}

public sealed class SetPropertiesMessage : Message
{
    public PropertyTable Properties = new();
    public override MessageType Type => MessageType.SetProperties;
    internal override void Fields(ref WireFields f) => f.Map(ref Properties);
}

public sealed class RpcMessage : Message
{
    public int ViewId;
    public string Name = "";
    public RpcTarget Target;
    public double SentTime;
    public object?[] Args = [];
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

public sealed class InstantiateMessage : Message
{
    public int ViewId;
    public string Template = "";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public bool RoomObject;
    public object?[] Data = [];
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

public sealed class DestroyMessage : Message
{
    public int ViewId;
    public override MessageType Type => MessageType.Destroy;
    internal override void Fields(ref WireFields f) => f.Int(ref ViewId);
}

public sealed class StateMessage : Message
{
    public int ViewId;
    public double SentTime;
    public object?[] State = [];
    public override MessageType Type => MessageType.State;
    public override bool Reliable => false;

    internal override void Fields(ref WireFields f)
    {
        f.Int(ref ViewId);
        f.Double(ref SentTime);
        f.Values(ref State);
    }
}

public sealed class ByeMessage : Message
{
    public override MessageType Type => MessageType.Bye;

    internal override void Fields(ref WireFields f)
    {
    }
}
#pragma warning restore CS1591
