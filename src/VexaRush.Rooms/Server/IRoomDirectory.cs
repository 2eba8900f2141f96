namespace VexaRush.Rooms.Server;

/// <summary>
/// Where room names are reserved when several servers share one name space. A server with a directory creates a
/// room only once the directory has reserved its name for this server, and hands the name back when the room
/// closes. Both calls come from the server loop; the reservation completes on any thread.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Reserves <paramref name="name"/> for this server: true when it is now this server's (also when it
    /// already was), false when another server holds it.</summary>
    Task<bool> ReserveAsync(string name);

    /// <summary>Gives <paramref name="name"/> back (fire and forget).</summary>
    void Release(string name);
}
