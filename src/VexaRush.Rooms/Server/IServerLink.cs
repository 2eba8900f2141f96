namespace VexaRush.Rooms.Server;

/// <summary>The server core's handle on one client connection of some transport. Called only on the core's thread.</summary>
public interface IServerLink
{
    /// <summary>Sends one frame; <paramref name="reliable"/> asks for reliable, ordered delivery.</summary>
    void Send(ReadOnlySpan<byte> frame, bool reliable);

    /// <summary>Closes the connection after the frames already sent. The transport does not report it back.</summary>
    void Close();

    /// <summary>Where the connection comes from, for log lines.</summary>
    string Remote { get; }

    /// <summary>Bytes handed to <see cref="Send"/> that have not left yet (an estimate; 0 where nothing queues).</summary>
    long QueuedBytes => 0;
}
