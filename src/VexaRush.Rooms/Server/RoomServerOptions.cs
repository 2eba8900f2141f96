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
}
