namespace VexaRush.Rooms.Wire;

/// <summary>Bounds every peer enforces on what it reads. The server closes a connection that breaks them.</summary>
public static class WireLimits
{
    /// <summary>Protocol version sent in the hello message.</summary>
    public const int PROTOCOL_VERSION = 1;

    /// <summary>Largest frame a client may send, in bytes.</summary>
    public const int MaxClientFrameBytes = 32 * 1024;

    /// <summary>Largest frame a server may send, in bytes (a join snapshot of a full room fits).</summary>
    public const int MaxServerFrameBytes = 1024 * 1024;

    /// <summary>Most messages in one client frame.</summary>
    public const int MaxMessagesPerClientFrame = 256;

    /// <summary>Deepest nesting of arrays and maps inside one value.</summary>
    public const int MaxValueDepth = 8;

    /// <summary>Most elements of one array or entries of one map inside a value.</summary>
    public const int MaxCollectionCount = 1024;

    /// <summary>Longest text value, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 8 * 1024;

    /// <summary>Longest name (room, nickname, user id, template, remote call, property key), in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 128;

    /// <summary>Longest token, in UTF-8 bytes.</summary>
    public const int MaxTokenBytes = 256;

    /// <summary>Most entries in one property write.</summary>
    public const int MaxPropertiesPerWrite = 512;

    /// <summary>Most properties one room holds.</summary>
    public const int MaxPropertiesPerRoom = 512;

    /// <summary>Most arguments of a remote call, elements of creation data, or elements of observed state.</summary>
    public const int MaxArguments = 32;

    /// <summary>Most networked objects one room holds.</summary>
    public const int MaxObjectsPerRoom = 1024;

    /// <summary>View ids of objects created by actor <c>a</c> lie in <c>a * ViewIdBlock + 1 .. a * ViewIdBlock + ViewIdBlock - 1</c>.
    /// Ids below <see cref="ViewIdBlock"/> are scene views, the same object on every device.</summary>
    public const int ViewIdBlock = 100_000;

    /// <summary>Highest actor number of a room: the last whose whole block of view ids fits a 32-bit integer. A room
    /// whose joins have used every number takes no new player.</summary>
    public const int MaxActorNumber = int.MaxValue / ViewIdBlock - 1;
}
