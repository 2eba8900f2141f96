/*
 * Holds the state that RoomServerCore keeps for connections, rooms, players and objects. A Session
 * refers to its room and player, and a ServerPlayer refers back to its Session, so both directions
 * have to agree when either changes. Nothing here locks, because the core runs on one thread.
 * Receive charges a session's buckets and moves its LastReceive, and CheckTimers reads those times
 * and the room's activity to decide what to drop or expire.
 */
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

internal enum SessionState
{
    /// <summary>
    /// Value zero, so a new Session starts here although its State is not set explicitly.
    /// </summary>
    AwaitingHello,
    OnMaster,
    InRoom,
    /// <summary>
    /// Receive tests for this before each message, so a message that closes the session stops the
    /// rest of its frame.
    /// </summary>
    Closed,
}

internal struct OutItem
{
    public byte[]? Bytes;
    public double PongClientTime;
    public double PongReceiveTime;
    public bool Reliable;
}

internal sealed class Session(long id, IServerLink link, double now, RoomServerOptions options)
{
    public readonly long Id = id;
    public readonly IServerLink Link = link;
    public readonly double OpenedAt = now;
    public readonly List<OutItem> Outbox = [];
    public readonly HashSet<short> LoggedRefusals = [];
    /// <summary>
    /// Charged by decoded message count, after Bytes has been charged for the frame's length;
    /// failing either drops the session for flooding.
    /// </summary>
    public TokenBucket Messages = new(options.MessageBurst, options.MessagesPerSecond, now);
    public TokenBucket Bytes = new(options.ByteBurst, options.BytesPerSecond, now);
    public SessionState State;
    public string UserId = "";
    public string Nickname = "";
    public ServerRoom? Room;
    public ServerPlayer? Player;
    /// <summary>
    /// Starts at the opening time, so with the default options a connection that sends nothing
    /// times out after 1.5 s, before the 5 s sign-in limit.
    /// </summary>
    public double LastReceive = now;
    public bool CreatePending;

    public bool SignedInAnonymously;

    public string Who => UserId.Length > 0 ? UserId : Link.Remote;

    // Whom warnings are counted against: the user, or before sign-in the address without its port.
    public string Client => UserId.Length > 0 ? UserId : Link.Address?.ToString() ?? Link.Remote;
}

internal sealed class ServerPlayer(int actor, string userId, string nickname, Session session)
{
    public readonly int Actor = actor;
    public readonly string UserId = userId;
    public string Nickname = nickname;
    public Session? Session = session;
    public double InactiveSince;

    public bool Active => Session != null;
}

internal sealed class ServerObject(ObjectInfo info, long sequence, int bytes)
{
    public readonly ObjectInfo Info = info;
    public readonly long Sequence = sequence;
    public readonly int Bytes = bytes;
    public int StateBytes;
}

internal sealed class ServerRoom(string name, RoomOptions options, double now, RoomServerOptions limits, string creator,
    System.Net.IPAddress? creatorAddress)
{
    public readonly string Creator = creator;
    public readonly System.Net.IPAddress? CreatorAddress = creatorAddress;
    public TokenBucket Outbound = new(limits.RoomByteBurst, limits.RoomBytesPerSecond, now);
    // Bytes held for the join snapshot: properties (key and value) and objects (creation and last state).
    public long Bytes;
    public readonly Dictionary<string, int> PropertyBytes = new(StringComparer.Ordinal);
    public readonly string Name = name;
    public readonly RoomOptions Options = options;
    public readonly List<ServerPlayer> Players = [];
    public readonly PropertyTable Properties = new();
    public readonly Dictionary<int, ServerObject> Objects = [];
    public int NextActor = 1;
    public int MasterActor;
    public long NextObjectSequence;
    /// <summary>
    /// A new room has no players, so its empty time counts from creation.
    /// </summary>
    public double EmptySince = now;

    /// <summary>
    /// Finds inactive players too; null when nobody matches.
    /// </summary>
    public ServerPlayer? Find(string userId) => Players.Find(p => p.UserId == userId);

    public ServerPlayer? Find(int actor) => Players.Find(p => p.Actor == actor);

    public bool AnyActive
    {
        get
        {
            foreach (var p in Players)
            {
                if (p.Active)
                    return true;
            }

            return false;
        }
    }

    /// <summary>
    /// Recounted on each read. With five players, two without a Session, it gives 2, and
    /// CheckTimers passes the room to ExpireRoom although three are active.
    /// </summary>
    public int InactiveCount
    {
        get
        {
            var n = 0;
            foreach (var p in Players)
            {
                if (!p.Active)
                    n++;
            }

            return n;
        }
    }
}
