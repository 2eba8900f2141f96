using System.Net;
using LiteNetLib;
using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Transport.Udp;

/// <summary>The server's UDP listener on one port. Its events are raised only inside <see cref="Poll"/>, which the
/// host calls on the core's thread.</summary>
internal sealed class UdpServerTransport : IDisposable
{
    // A peer closed without a final frame lingers this long so that frames already sent reach the client first.
    private const double CloseDelaySeconds = 0.2;

    private readonly RoomServerCore core;
    private const double BackstopTimeoutSeconds = 5;
    private readonly IRoomClock clock;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly Dictionary<NetPeer, Link> links = [];
    private readonly List<(NetPeer Peer, double At)> closing = [];

    public UdpServerTransport(RoomServerCore core, IRoomClock clock, double dropTimeoutSeconds)
    {
        this.core = core;
        this.clock = clock;
        manager = new NetManager(listener)
        {
            AutoRecycle = true,
            // Silence is judged by the room protocol's own check, which forgives a stalled loop; LiteNetLib's timeout
            // is only a backstop, since its logic thread, once starved, counts its own stall as the peer's silence.
            DisconnectTimeout = (int)(Math.Max(BackstopTimeoutSeconds, 3 * dropTimeoutSeconds) * 1000),
            PingInterval = 250,
            UpdateTime = 5,
            IPv6Enabled = false,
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
            var link = new Link(this, peer);
            links[peer] = link;
            link.Connection = core.Open(link);
        };
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (links.TryGetValue(peer, out var link) && !link.Closed)
                core.Receive(link.Connection, reader.GetRemainingBytesMemory());
        };
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (links.Remove(peer, out var link) && !link.Closed)
                core.Closed(link.Connection);
        };
    }

    public int Port => manager.LocalPort;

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
        manager.IPv6Enabled = v6;
        // LiteNetLib always opens an IPv4 socket too; on an IPv6 address other than any it stays on loopback.
        var v4 = bind.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.Loopback;
        var started = v6 ? manager.Start(v4, bind, port) : manager.Start(bind, IPAddress.IPv6Any, port);
        if (!started)
            throw new PortInUseException(name, port);
    }

    public void Poll()
    {
        manager.PollEvents();
        if (closing.Count == 0)
            return;
        var now = clock.Now;
        for (var i = closing.Count - 1; i >= 0; i--)
        {
            if (now < closing[i].At)
                continue;
            manager.DisconnectPeer(closing[i].Peer);
            links.Remove(closing[i].Peer);
            closing.RemoveAt(i);
        }
    }

    /// <summary>Wakes LiteNetLib's send loop at once instead of at its next update, so frames queued by the core's tick
    /// leave now.</summary>
    public void Flush() => manager.TriggerUpdate();

    public void Dispose() => manager.Stop(true);

    private sealed class Link(UdpServerTransport owner, NetPeer peer) : IServerLink
    {
        public long Connection;
        public bool Closed;

        public string Remote => peer.ToString() ?? "udp";

        // Unacknowledged reliable packets are what a peer that stopped reading leaves behind.
        public long QueuedBytes => (long)peer.GetPacketsCountInReliableQueue(0, ordered: true) * peer.Mtu;

        public void Send(ReadOnlySpan<byte> frame, bool reliable)
        {
            if (Closed)
                return;
            var method = reliable || frame.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
                ? DeliveryMethod.ReliableOrdered
                : DeliveryMethod.Sequenced;
            peer.Send(frame, 0, method);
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
            owner.manager.DisconnectPeer(peer, finalFrame);
        }
    }
}
