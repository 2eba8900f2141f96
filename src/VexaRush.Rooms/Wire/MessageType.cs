namespace VexaRush.Rooms.Wire;

/// <summary>Message type codes. Client-to-server codes are below 20, server-to-client codes from 20.</summary>
public enum MessageType : byte
{
#pragma warning disable CS1591 // each is documented in docs/protocol.md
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
    JoinedPart = 38,
#pragma warning restore CS1591
}

