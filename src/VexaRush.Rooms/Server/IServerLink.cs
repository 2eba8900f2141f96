namespace VexaRush.Rooms.Server;

/// <summary>The server core's handle on one client connection of some transport. Called only on the core's thread.</summary>
public interface IServerLink
{
    /// <summary>Sends one frame; <paramref name="reliable"/> asks for reliable, ordered delivery.</summary>
    void Send(ReadOnlySpan<byte> frame, bool reliable);

    /// <summary>Closes the connection after the frames already sent. The transport does not report it back.</summary>
    void Close();

    /// <summary>Closes the connection with a last frame that says why. A transport that can carry it in its own
    /// close (UDP) drops the connection at once and stops taking its traffic.</summary>
    void Close(ReadOnlySpan<byte> finalFrame)
    {
        Send(finalFrame, reliable: true);
        Close();
    }

    /// <summary>The address the connection comes from, where known (for per-address limits).</summary>
    System.Net.IPAddress? Address => null;

    /// <summary>Where the connection comes from, for log lines.</summary>
    string Remote { get; }

    /// <summary>The largest frame that can go unreliably as one datagram; larger ones the transport would send
    /// reliably. Unbounded where the transport has no such limit.</summary>
    int MaxUnreliableFrameBytes => int.MaxValue;

    /// <summary>Bytes handed to <see cref="Send"/> that have not left yet (an estimate; 0 where nothing queues).</summary>
    long QueuedBytes => 0;
}
