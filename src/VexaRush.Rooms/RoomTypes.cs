namespace VexaRush.Rooms;

/// <summary>Options given when creating a room.</summary>
public sealed class RoomOptions
{
    /// <summary>How long a player who left as inactive (or whose connection dropped) keeps their place, in
    /// milliseconds. 0: no place is kept; negative: kept while the room lives.</summary>
    public int PlayerTtlMs { get; set; }

    /// <summary>How long a room with no active player lives on, in milliseconds.</summary>
    public int EmptyRoomTtlMs { get; set; }

    /// <summary>When a player leaves for good, their networked objects are destroyed for everyone.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;

    /// <summary>Other players see each player's user id (otherwise they see an empty id).</summary>
    public bool PublishUserId { get; set; } = true;

    /// <summary>A property written as <see langword="null"/> is removed from the room (otherwise null is stored).</summary>
    public bool DeleteNullProperties { get; set; } = true;

    /// <summary>Listed for matchmaking (kept for completeness; rooms are joined by name).</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; set; } = true;
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every client of the room, the sender included (the sender's copy is dispatched locally).</summary>
    All = 0,

    /// <summary>Every client of the room except the sender.</summary>
    Others = 1,
}

/// <summary>What the client is doing.</summary>
public enum ClientState
{
    /// <summary>No connection.</summary>
    Disconnected,

    /// <summary>Connecting and signing in to the server.</summary>
    Connecting,

    /// <summary>Connected to the master server and ready; not in a room.</summary>
    ConnectedToMaster,

    /// <summary>A create, join or rejoin is under way.</summary>
    Joining,

    /// <summary>In a room.</summary>
    Joined,

    /// <summary>A leave is under way.</summary>
    Leaving,
}

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>No cause recorded.</summary>
    None = 0,

    /// <summary>The client asked to disconnect.</summary>
    DisconnectByClientLogic = 1,

    /// <summary>The server could not be reached.</summary>
    ExceptionOnConnect = 2,

    /// <summary>Nothing arrived from the server within the drop-detection timeout.</summary>
    ClientTimeout = 3,

    /// <summary>The server saw nothing from this client within its drop-detection timeout.</summary>
    ServerTimeout = 4,

    /// <summary>The server closed the connection on purpose (shutting down, or for a reason in the text).</summary>
    DisconnectByServerLogic = 5,

    /// <summary>The user id or token was refused.</summary>
    InvalidAuthentication = 6,

    /// <summary>Another connection signed in with the same user id.</summary>
    ReplacedByNewConnection = 7,

    /// <summary>The client sent more than its rate allows.</summary>
    Flooding = 8,

    /// <summary>The client sent a frame the server could not decode or that was too large.</summary>
    MalformedFrame = 9,

    /// <summary>The transport failed (socket error, stream closed).</summary>
    TransportError = 10,

    /// <summary>The client read too slowly: more was waiting to be sent to it than the server keeps.</summary>
    SlowReader = 11,
}

/// <summary>Short codes carried by refusals, failed joins and failed creates.</summary>
public static class RoomErrorCode
{
    /// <summary>No room of that name.</summary>
    public const short RoomNotFound = 1;
    /// <summary>A room of that name exists already.</summary>
    public const short RoomAlreadyExists = 2;
    /// <summary>The room is closed to new players.</summary>
    public const short RoomClosed = 3;
    /// <summary>The name is empty or too long.</summary>
    public const short InvalidName = 4;
    /// <summary>The request does not fit the client's state (in a room already, not in a room).</summary>
    public const short InvalidState = 5;
    /// <summary>No inactive place of this user in that room (expired or never there).</summary>
    public const short NoPlaceToRejoin = 6;
    /// <summary>Only the master may do this.</summary>
    public const short NotMaster = 7;
    /// <summary>Only the object's owner (the master for room objects) may do this.</summary>
    public const short NotOwner = 8;
    /// <summary>A guest's request entry must carry its own user id.</summary>
    public const short WrongUserId = 9;
    /// <summary>Over a count bound (properties, objects, players).</summary>
    public const short LimitExceeded = 10;
    /// <summary>No such networked object.</summary>
    public const short ObjectNotFound = 11;
    /// <summary>The view id is not in the sender's block or is in use.</summary>
    public const short InvalidViewId = 12;
    /// <summary>The server has too many rooms.</summary>
    public const short ServerFull = 13;
    /// <summary>A request entry's order ("timestamp") is not a finite number in range.</summary>
    public const short InvalidOrder = 14;
    /// <summary>The user has as many open rooms as one user may create.</summary>
    public const short TooManyRooms = 15;
}
