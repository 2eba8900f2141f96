namespace VexaRush.Rooms.Transport;

/// <summary>What a client transport reports.</summary>
public enum TransportEventKind
{
    /// <summary>The connection is open; frames may be sent.</summary>
    Connected,
    /// <summary>A frame arrived.</summary>
    Data,
    /// <summary>The connection ended; no more events follow.</summary>
    Disconnected,
}

/// <summary>One event of a client transport.</summary>
/// <param name="Kind">What happened.</param>
/// <param name="Frame">The frame, for <see cref="TransportEventKind.Data"/>.</param>
/// <param name="ArrivalTime">Clock time at which the event arrived (stamped on the network side, so that round-trip
/// measurements do not include the wait for the next frame of the client's owner).</param>
/// <param name="Cause">Why, for <see cref="TransportEventKind.Disconnected"/>.</param>
public readonly record struct TransportEvent(TransportEventKind Kind, byte[]? Frame, double ArrivalTime,
    DisconnectCause Cause = DisconnectCause.None);

/// <summary>One connection attempt of a client to a server. Events are queued by whatever thread the transport
/// uses and taken by <see cref="TryReceive"/> on the client's thread.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting.</summary>
    void Connect();

    /// <summary>Sends one frame; <paramref name="reliable"/> asks for reliable, ordered delivery.</summary>
    void Send(ReadOnlySpan<byte> frame, bool reliable);

    /// <summary>The largest frame that goes unreliably (one datagram); a larger unreliable frame is sent reliably.
    /// Unbounded where every frame is reliable anyway.</summary>
    int MaxUnreliableFrameBytes => int.MaxValue;

    /// <summary>Takes the next event, if any.</summary>
    bool TryReceive(out TransportEvent transportEvent);

    /// <summary>Closes the connection; no Disconnected event needs to follow.</summary>
    void Close();
}

/// <summary>Makes the transport for each connection attempt of a <see cref="RoomClient"/>.</summary>
public interface IClientTransportFactory
{
    /// <summary>Creates an unconnected transport for the given settings.</summary>
    IClientTransport Create(RoomClientSettings settings, IRoomClock clock);
}
