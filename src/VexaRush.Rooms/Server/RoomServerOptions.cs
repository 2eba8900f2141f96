namespace VexaRush.Rooms.Server;

/// <summary>Limits and timings of a <see cref="RoomServerCore"/>.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Silence after which a connection counts as dropped, in seconds.</summary>
    public double DropTimeoutSeconds { get; set; } = 1.5;

    /// <summary>Time a connection has to sign in after opening, in seconds.</summary>
    public double HelloTimeoutSeconds { get; set; } = 5;

    /// <summary>Most rooms at once.</summary>
    public int MaxRooms { get; set; } = 10_000;

    /// <summary>Most players (active and inactive) in one room.</summary>
    public int MaxPlayersPerRoom { get; set; } = 64;

    /// <summary>Messages a client may send per second, sustained.</summary>
    public double MessagesPerSecond { get; set; } = 400;

    /// <summary>Messages a client may send in a burst.</summary>
    public double MessageBurst { get; set; } = 800;

    /// <summary>Bytes a client may send per second, sustained.</summary>
    public double BytesPerSecond { get; set; } = 128 * 1024;

    /// <summary>Bytes a client may send in a burst.</summary>
    public double ByteBurst { get; set; } = 256 * 1024;

    /// <summary>The shared directory that reserves room names across servers; none on a single server.</summary>
    public IRoomDirectory? Directory { get; set; }

    /// <summary>Bytes that may wait to be sent to one connection; a reader that falls further behind is closed.</summary>
    public long MaxQueuedBytesPerConnection { get; set; } = 4 * 1024 * 1024;

    /// <summary>Bytes one room may send out per second, summed over its recipients, sustained.</summary>
    public double RoomBytesPerSecond { get; set; } = 4 * 1024 * 1024;

    /// <summary>Bytes one room may send out in a burst.</summary>
    public double RoomByteBurst { get; set; } = 8 * 1024 * 1024;

    /// <summary>Joins (and rejoins) one user may make per second, sustained: each join sends the whole room.</summary>
    public double JoinsPerUserPerSecond { get; set; } = 2;

    /// <summary>Joins (and rejoins) one user may make in a burst.</summary>
    public double JoinBurstPerUser { get; set; } = 6;

    /// <summary>Guesses at room names one user, or one address (one /64 for IPv6), may make at once: joins by a name
    /// no room has, creates by name (made or refused), and questions nearby for one room that is not here.</summary>
    public double MissedJoinBurst { get; set; } = 10;

    /// <summary>Seconds after which one more guess (see <see cref="MissedJoinBurst"/>) is allowed, per user and per
    /// address: with the burst, the same pace as look-ups over HTTP, so guessing codes takes about a century per
    /// address. Joins that find their room cost nothing.</summary>
    public double SecondsPerMissedJoin { get; set; } = 2;

    /// <summary>True (the default): joins and creates by name are counted per address as well as per user. False only
    /// where every client is this machine (a server bound to loopback), so that one address's budget would be the
    /// whole server's. Questions nearby, which carry no user, are counted per address either way.</summary>
    public bool MissBudgetPerAddress { get; set; } = true;

    /// <summary>Most bytes of objects (creation data and last state) and properties one room holds.</summary>
    public int MaxRoomBytes { get; set; } = 512 * 1024;

    /// <summary>Most open rooms created by one user.</summary>
    public int MaxRoomsPerUser { get; set; } = 8;

    /// <summary>Most open rooms created from one address, whatever users made them: an anonymous user costs nothing,
    /// so the bound per user alone does not hold back one machine.</summary>
    public int MaxRoomsPerAddress { get; set; } = 64;

    /// <summary>New users one address may have made by sign-in over the room transport, in a burst (as over HTTP).</summary>
    public double SignInBurstPerAddress { get; set; } = 30;

    /// <summary>New users one address may have made by sign-in over the room transport per second, sustained (as over
    /// HTTP).</summary>
    public double SignInsPerAddressPerSecond { get; set; } = 5;

    /// <summary>Longest player time-to-live a client may ask for, in milliseconds; longer asks (and "while the room
    /// lives") are cut to it.</summary>
    public int MaxPlayerTtlMs { get; set; } = 300_000;

    /// <summary>Longest empty-room time-to-live a client may ask for, in milliseconds.</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 300_000;

    /// <summary>Most open connections from one address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>New connections one address may open per second, sustained.</summary>
    public double ConnectsPerAddressPerSecond { get; set; } = 20;

    /// <summary>New connections one address may open in a burst.</summary>
    public double ConnectBurstPerAddress { get; set; } = 100;

    /// <summary>After a connection is closed for flooding, its user may not sign in again for this long, in seconds.</summary>
    public double FloodPenaltySeconds { get; set; } = 10;

    /// <summary>Warnings about one client logged per minute before the rest are counted instead.</summary>
    public int WarningsPerClientPerMinute { get; set; } = 10;

    /// <summary>Warnings about one address logged per minute, whatever users it signs in as.</summary>
    public int WarningsPerAddressPerMinute { get; set; } = 30;

    /// <summary>Lines about rooms made, joined and left by one address's players logged per minute.</summary>
    public int InfoLinesPerAddressPerMinute { get; set; } = 60;

    /// <summary>The "minute" of the log limits above, in seconds: what is held back is summarised once it ends.</summary>
    public double LogWindowSeconds { get; set; } = 60;

    /// <summary>With <see cref="AdaptiveFlush"/>, the longest queued output waits while the loop is busy; without,
    /// the period of a fixed grid on which queued output is sent. Either way everything due to one client in that
    /// time leaves as one frame. 0 sends at the end of every tick.</summary>
    public double FlushIntervalSeconds { get; set; } = 0.005;

    /// <summary>True (the default): queued output is sent at the end of the tick that queued it unless frames keep
    /// coming in, and only then held, up to <see cref="FlushIntervalSeconds"/>. False: it is sent on a fixed grid of
    /// that period.</summary>
    public bool AdaptiveFlush { get; set; } = true;

    /// <summary>An unreliable frame (observed states, pings) that waited longer than this, in seconds, between its
    /// arrival and the core is counted and not processed: under a backlog a newer state is already behind it, and
    /// relaying the old one to every member costs the time the backlog needs to clear. 0 processes every frame.</summary>
    public double StaleUnreliableSeconds { get; set; } = 0.25;
}
