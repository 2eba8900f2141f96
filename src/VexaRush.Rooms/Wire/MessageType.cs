namespace VexaRush.Rooms.Wire;

/// <summary>Message type codes. Client-to-server codes are below 20, server-to-client codes from 20.</summary>
public enum MessageType : byte
{
    /// <summary>Client: proves the user id with its token and names the player; the first message of a connection.</summary>
    Hello = 1,
    /// <summary>Client: asks for an anonymous user id and token; only before <see cref="Hello"/>.</summary>
    SignIn = 2,
    /// <summary>Client: a clock sample and keep-alive; unreliable.</summary>
    Ping = 3,
    /// <summary>Client: creates a room of a free name and joins it.</summary>
    CreateRoom = 4,
    /// <summary>Client: joins a room by name.</summary>
    JoinRoom = 5,
    /// <summary>Client: takes back the inactive place the user holds in a room.</summary>
    RejoinRoom = 6,
    /// <summary>Client: leaves the room, keeping its place inactive or not.</summary>
    LeaveRoom = 7,
    /// <summary>Client: renames the player.</summary>
    SetNickname = 8,
    /// <summary>Client: writes room properties.</summary>
    SetProperties = 9,
    /// <summary>Client: a remote call on a networked object.</summary>
    Rpc = 10,
    /// <summary>Client: creates a networked object.</summary>
    Instantiate = 11,
    /// <summary>Client: destroys a networked object.</summary>
    Destroy = 12,
    /// <summary>Client: a networked object's observed state, from its owner; unreliable.</summary>
    State = 13,
    /// <summary>Client: a clean disconnect.</summary>
    Bye = 14,

    /// <summary>Server: the hello was accepted; connected to the master server.</summary>
    Welcome = 20,
    /// <summary>Server: the anonymous user id and token asked for.</summary>
    SignedIn = 21,
    /// <summary>Server: the answer to a ping, with the server clock; unreliable.</summary>
    Pong = 22,
    /// <summary>Server: a request was refused (<see cref="RoomErrorCode"/>).</summary>
    Refused = 23,
    /// <summary>Server: a join or rejoin failed.</summary>
    JoinFailed = 24,
    /// <summary>Server: a create failed.</summary>
    CreateFailed = 25,
    /// <summary>Server: the room was joined; the last part of its snapshot.</summary>
    Joined = 26,
    /// <summary>Server: the room was left.</summary>
    Left = 27,
    /// <summary>Server: a player came into the room (or came back).</summary>
    PlayerEntered = 28,
    /// <summary>Server: a player left the room or became inactive.</summary>
    PlayerLeft = 29,
    /// <summary>Server: a player was renamed.</summary>
    NicknameChanged = 30,
    /// <summary>Server: another player is master.</summary>
    MasterSwitched = 31,
    /// <summary>Server: room properties were written.</summary>
    PropertiesChanged = 32,
    /// <summary>Server: a remote call relayed, stamped with its sender.</summary>
    RpcCall = 33,
    /// <summary>Server: a networked object was created.</summary>
    Instantiated = 34,
    /// <summary>Server: a networked object was destroyed.</summary>
    Destroyed = 35,
    /// <summary>Server: an object's observed state relayed, stamped with its sender; unreliable.</summary>
    StateRelay = 36,
    /// <summary>Server: the connection is about to end, and why.</summary>
    Closing = 37,
    /// <summary>Server: a part of a join snapshot too large for one message, before <see cref="Joined"/>.</summary>
    JoinedPart = 38,
}

