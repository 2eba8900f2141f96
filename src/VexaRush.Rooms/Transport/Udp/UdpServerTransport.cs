using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Transport.Udp;

/// <summary>
/// The server's UDP listener on one port. Several sockets share the port (SO_REUSEPORT), each with its own LiteNetLib
/// manager, so its receive and send threads, so that one socket's receive thread is not the one queue every
/// datagram of every client waits in. The kernel picks a client's socket by its address and port, so all of one
/// client's datagrams arrive on one manager and its messages stay in order. Each socket's receive thread only copies a
/// client's frames, stamped with their arrival, into one queue; connections, disconnections and the frames are handed
/// to the core inside <see cref="Poll"/>, which the host calls on the core's thread.
/// </summary>
internal sealed class UdpServerTransport : IDisposable
{
    // A peer closed without a final frame lingers this long so that frames already sent reach the client first.
    private const double CloseDelaySeconds = 0.2;

    // One receive path per core, up to this many: two took the drops away on two cores, more is unmeasured, and each
    // path is two more LiteNetLib threads waking every update, in every server a process runs.
    private const int MaxReceivePaths = 2;

    // What the server asks of the kernel for each socket's receive queue (LiteNetLib asks 1 MB). The kernel caps it
    // at net.core.rmem_max; the queue absorbs the server's stalls instead of dropping while the loop catches up.
    private const int ReceiveBufferBytes = 8 << 20;

    private readonly RoomServerCore core;
    private const double BackstopTimeoutSeconds = 5;
    private readonly IRoomClock clock;
    private readonly List<NetManager> managers = [];
    // Per manager: whether a frame went into one of its peers' queues since the last Flush.
    private readonly List<bool> sentSinceFlush = [];
    private readonly Dictionary<NetPeer, Link> links = [];
    private readonly List<(NetPeer Peer, double At)> closing = [];

    // Frames as the receive threads took them, in the order each thread did; a client's are all on one thread.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Inbound> inbox = new();

    // Frames of a peer whose connection event the core had not seen yet when they were drained.
    private readonly List<Inbound> early = [];

    // How long a frame of a peer with no connection seen waits for it before it is dropped.
    private const double EarlyFrameSeconds = 1;

    private readonly record struct Inbound(NetPeer Peer, byte[] Bytes, int Length, double At, bool Unreliable);

    /// <summary>Creates the listener; <paramref name="receivePaths"/> sockets share its port (0: one per core the
    /// process may use, up to <see cref="MaxReceivePaths"/>).</summary>
    public UdpServerTransport(RoomServerCore core, IRoomClock clock, double dropTimeoutSeconds, int receivePaths = 0)
    {
        this.core = core;
        this.clock = clock;
        var paths = receivePaths > 0 ? receivePaths : Math.Clamp(Environment.ProcessorCount, 1, MaxReceivePaths);
        for (var i = 0; i < paths; i++)
        {
            managers.Add(CreateManager(i, dropTimeoutSeconds, shared: paths > 1));
            sentSinceFlush.Add(false);
        }
    }

    private NetManager CreateManager(int index, double dropTimeoutSeconds, bool shared)
    {
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener)
        {
            AutoRecycle = true,
            // Silence is judged by the room protocol's own check, which forgives a stalled loop; LiteNetLib's timeout
            // is only a backstop, since its logic thread, once starved, counts its own stall as the peer's silence.
            DisconnectTimeout = (int)(Math.Max(BackstopTimeoutSeconds, 3 * dropTimeoutSeconds) * 1000),
            PingInterval = 250,
            UpdateTime = 5,
            IPv6Enabled = false,
            // On Linux .NET sets SO_REUSEPORT with it: the sockets of one listener share its port.
            ReuseAddress = shared,
            // Direct recvfrom/sendto: no allocation per datagram on the receive thread.
            UseNativeSockets = true,
            // Frames are raised on the socket's thread and queued with the time they came (below), so that the core
            // can tell a frame that waited behind a backlog; connections and disconnections stay in PollEvents.
            UnsyncedReceiveEvent = true,
        };
        listener.ConnectionRequestEvent += request =>
        {
            var address = request.RemoteEndPoint.Address;
            if (!core.AdmitConnection(address))
                request.Reject();
            else if (request.AcceptIfKey(UdpClientTransport.CONNECTION_KEY) == null)
                core.CancelAdmission(address);
        };
        listener.PeerConnectedEvent += peer =>
        {
            var link = new Link(this, manager, index, peer);
            links[peer] = link;
            link.Connection = core.Open(link);
        };
        listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            // The receive thread: copy and stamp only; the packet goes back to LiteNetLib's pool on return.
            var span = reader.GetRemainingBytesSpan();
            var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, span.Length));
            span.CopyTo(bytes);
            inbox.Enqueue(new Inbound(peer, bytes, span.Length, clock.Now, method != DeliveryMethod.ReliableOrdered));
        };
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            // What the peer sent before it went (a leave, a last state) is queued by now: the core takes it first.
            HandOverFrames();
            if (links.Remove(peer, out var link) && !link.Closed)
                core.Closed(link.Connection);
        };
        return manager;
    }

    public int Port => managers[0].LocalPort;

    public void Start(IPAddress bind, int port, string name)
    {
        // LiteNetLib reports a taken port on the console with a stack trace; find out first, quietly.
        if (port != 0)
        {
            try
            {
                using var probe = new System.Net.Sockets.Socket(bind.AddressFamily, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
                probe.Bind(new IPEndPoint(bind, port));
            }
            catch (System.Net.Sockets.SocketException e)
            {
                throw new PortInUseException(name, port, e);
            }
        }

        var v6 = bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        // LiteNetLib always opens an IPv4 socket too; on an IPv6 address other than any it stays on loopback.
        var v4 = bind.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.Loopback;
        foreach (var manager in managers)
        {
            manager.IPv6Enabled = v6;
            // The first socket takes the port (port 0: the kernel chooses); the others join it.
            var at = manager == managers[0] ? port : managers[0].LocalPort;
            var started = v6 ? manager.Start(v4, bind, at) : manager.Start(bind, IPAddress.IPv6Any, at);
            if (!started)
            {
                Dispose();
                throw new PortInUseException(name, port);
            }

            EnlargeReceiveBuffers(manager);
        }
    }

    // LiteNetLib fixes its sockets' buffers at 1 MB and does not expose the sockets; reach them where this version of
    // the library keeps them, and keep its size where it does not.
    private static void EnlargeReceiveBuffers(NetManager manager)
    {
        foreach (var name in new[] { "_udpSocketv4", "_udpSocketv6" })
        {
            if (typeof(LiteNetManager).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(manager) is not Socket socket)
                continue;
            try
            {
                if (socket.ReceiveBufferSize < ReceiveBufferBytes)
                    socket.ReceiveBufferSize = ReceiveBufferBytes;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // a smaller queue still works
            }
        }
    }

    public void Poll()
    {
        // Each manager's events come in the order its socket received them; a client's are all on one manager.
        foreach (var manager in managers)
            manager.PollEvents();
        HandOverFrames();
        if (closing.Count == 0)
            return;
        var now = clock.Now;
        for (var i = closing.Count - 1; i >= 0; i--)
        {
            if (now < closing[i].At)
                continue;
            closing[i].Peer.NetManager.DisconnectPeer(closing[i].Peer);
            links.Remove(closing[i].Peer);
            closing.RemoveAt(i);
        }
    }

    // The frames queued so far, in order, after the connection events polled with them. A peer's first frames can be
    // queued before the poll that raises its connection: they wait for it. Only what is queued now is taken, so that a
    // flood does not hold the core in one turn.
    private void HandOverFrames()
    {
        if (early.Count > 0)
        {
            var waiting = early.ToArray();
            early.Clear();
            foreach (var frame in waiting)
                HandOver(frame);
        }

        for (var n = inbox.Count; n > 0 && inbox.TryDequeue(out var frame); n--)
            HandOver(frame);
    }

    private void HandOver(Inbound frame)
    {
        if (links.TryGetValue(frame.Peer, out var link))
        {
            if (!link.Closed)
                core.Receive(link.Connection, frame.Bytes.AsMemory(0, frame.Length), frame.At, frame.Unreliable);
        }
        else if (frame.Peer.ConnectionState == ConnectionState.Connected && clock.Now - frame.At < EarlyFrameSeconds)
        {
            early.Add(frame);
            return;
        }

        System.Buffers.ArrayPool<byte>.Shared.Return(frame.Bytes);
    }

    /// <summary>Wakes LiteNetLib's send loop at once instead of at its next update, so frames queued by the core's tick
    /// leave now; only the managers that were given frames since the last call.</summary>
    /// <remarks>Each wake walks every peer of its manager (resends, pings, merging, sending): woken at every turn of a
    /// busy loop, that walk over thousands of peers was the largest cost in the server, more than the rooms' own
    /// work, and took the CPU the receive threads needed to drain the sockets.</remarks>
    public void Flush()
    {
        for (var i = 0; i < managers.Count; i++)
        {
            if (!sentSinceFlush[i])
                continue;
            sentSinceFlush[i] = false;
            managers[i].TriggerUpdate();
        }
    }

    public void Dispose()
    {
        foreach (var manager in managers)
            manager.Stop(true);
    }

    private sealed class Link(UdpServerTransport owner, NetManager manager, int managerIndex, NetPeer peer) : IServerLink
    {
        public long Connection;
        public bool Closed;

        public string Remote => peer.ToString() ?? "udp";

        // Unacknowledged reliable packets are what a peer that stopped reading leaves behind.
        public long QueuedBytes => (long)peer.GetPacketsCountInReliableQueue(0, ordered: true) * peer.Mtu;

        public int MaxUnreliableFrameBytes => peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);

        public void Send(ReadOnlySpan<byte> frame, bool reliable)
        {
            if (Closed)
                return;
            var method = reliable || frame.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
                ? DeliveryMethod.ReliableOrdered
                : DeliveryMethod.Sequenced;
            peer.Send(frame, 0, method);
            owner.sentSinceFlush[managerIndex] = true;
        }

        public System.Net.IPAddress Address => peer.Address;

        public void Close()
        {
            if (Closed)
                return;
            Closed = true;
            owner.closing.Add((peer, owner.clock.Now + CloseDelaySeconds));
        }

        // The final frame rides in LiteNetLib's disconnect packet: the peer is dropped now, and nothing more it sends
        // is taken.
        public void Close(ReadOnlySpan<byte> finalFrame)
        {
            if (Closed)
                return;
            Closed = true;
            owner.links.Remove(peer);
            manager.DisconnectPeer(peer, finalFrame);
        }
    }
}
