using System.Collections.Concurrent;
using LiteNetLib;

namespace VexaRush.Rooms.Transport.Udp;

/// <summary>A client connection over UDP through LiteNetLib. LiteNetLib's own thread queues events, stamped with the
/// clock at arrival; the client takes them on its thread.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    /// <summary>Connection key both ends use, so that stray traffic is refused before it reaches the core.</summary>
    public const string CONNECTION_KEY = "VexaRush.Rooms";

    private readonly string host;
    private readonly int port;
    private const double BackstopTimeoutSeconds = 5;
    private readonly IRoomClock clock;
    private readonly ConcurrentQueue<TransportEvent> events = new();
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly bool manualMode;
    private NetPeer? peer;
    private volatile bool closed;

    /// <summary>Creates a transport to <paramref name="host"/>:<paramref name="port"/>. In
    /// <paramref name="manualMode"/> it starts no threads of its own and its owner must call <see cref="ManualUpdate"/>
    /// often (a load generator running thousands of clients does this).</summary>
    public UdpClientTransport(string host, int port, IRoomClock clock, double dropTimeoutSeconds, bool manualMode = false)
    {
        this.host = host;
        this.port = port;
        this.clock = clock;
        this.manualMode = manualMode;
        manager = new NetManager(listener)
        {
            UnsyncedEvents = !manualMode,
            AutoRecycle = true,
            // Silence is judged by the room protocol's own check, which forgives a stalled loop; LiteNetLib's timeout
            // is only a backstop, since its logic thread, once starved, counts its own stall as the peer's silence.
            DisconnectTimeout = (int)(Math.Max(BackstopTimeoutSeconds, 3 * dropTimeoutSeconds) * 1000),
            PingInterval = 250,
            UpdateTime = 5,
            IPv6Enabled = System.Net.IPAddress.TryParse(host, out var address) &&
                address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6,
        };
        listener.PeerConnectedEvent += _ => events.Enqueue(new TransportEvent(TransportEventKind.Connected, null, clock.Now));
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
            events.Enqueue(new TransportEvent(TransportEventKind.Data, reader.GetRemainingBytes(), clock.Now));
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (closed)
                return;
            // The server's last frame (why it closes) comes inside its disconnect packet.
            if (info.Reason == DisconnectReason.RemoteConnectionClose && info.AdditionalData is { AvailableBytes: > 0 } data)
                events.Enqueue(new TransportEvent(TransportEventKind.Data, data.GetRemainingBytes(), clock.Now));
            events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, null, clock.Now, Cause(info.Reason)));
        };
    }

    private static DisconnectCause Cause(DisconnectReason reason) => reason switch
    {
        DisconnectReason.Timeout => DisconnectCause.ClientTimeout,
        DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByServerLogic,
        DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.HostUnreachable
            or DisconnectReason.NetworkUnreachable or DisconnectReason.InvalidProtocol => DisconnectCause.ExceptionOnConnect,
        _ => DisconnectCause.TransportError,
    };

    /// <inheritdoc />
    public void Connect()
    {
        if (!(manualMode ? manager.StartInManualMode(0) : manager.Start()))
            throw new InvalidOperationException("could not open a UDP socket");
        peer = manager.Connect(host, port, CONNECTION_KEY);
    }

    /// <inheritdoc />
    public void Send(ReadOnlySpan<byte> frame, bool reliable)
    {
        var p = peer;
        if (p == null || closed || p.ConnectionState != ConnectionState.Connected)
            return;
        var method = reliable || frame.Length > p.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
            ? DeliveryMethod.ReliableOrdered
            : DeliveryMethod.Sequenced;
        p.Send(frame, 0, method);
    }

    /// <inheritdoc />
    public int MaxUnreliableFrameBytes =>
        peer is { ConnectionState: ConnectionState.Connected } p ? p.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) : int.MaxValue;

    /// <summary>In manual mode: receives, sends and runs timers, queuing what arrived.</summary>
    public void ManualUpdate(float elapsedMilliseconds)
    {
        if (closed)
            return;
        manager.ManualUpdate(elapsedMilliseconds);
        manager.PollEvents();
    }

    /// <inheritdoc />
    public bool TryReceive(out TransportEvent transportEvent) => events.TryDequeue(out transportEvent);

    /// <inheritdoc />
    public void Close()
    {
        if (closed)
            return;
        closed = true;
        manager.DisconnectAll();
        manager.Stop(true);
    }

    /// <inheritdoc />
    public void Dispose() => Close();
}
