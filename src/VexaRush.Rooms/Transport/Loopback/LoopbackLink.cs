/*
 * Carries encoded frames between one client and the server core inside the process, holding each
 * in a per-direction queue until the network's clock reaches its due time. The client polls
 * through the explicit transport methods; the core talks to a ServerSide, which DeliverToServer
 * hands it and which schedules into toClient. Connect only sets a flag: a later DeliverToServer
 * opens the connection, and only then does the client see Connected. Both halves share the flags
 * without a lock, so one thread must drive them.
 */
using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Transport.Loopback;

/// <summary>One client connection of a <see cref="LoopbackNetwork"/>: the client's transport and the server's link.</summary>
public sealed class LoopbackLink : IClientTransport
{
    private readonly LoopbackNetwork network;
    private readonly Direction toServer = new();
    private readonly Direction toClient = new();
    private long connection = -1;
    private bool connectRequested;
    private bool clientClosed;
    private bool serverClosed;
    private bool announcedConnected;
    private bool reportedClosed;

    internal LoopbackLink(LoopbackNetwork network, LinkConditions conditions)
    {
        this.network = network;
        Conditions = conditions;
    }

    /// <summary>Delay, jitter and loss of this link; may be changed while it runs.</summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>Cuts the link without telling either side, like a pulled cable: frames stop both ways.</summary>
    public bool Severed { get; private set; }

    /// <summary>
    /// A closed client is not enough to retire an open link: DeliverToServer must still drain
    /// toServer and tell the core, which sets serverClosed.
    /// </summary>
    internal bool IsFinished => (clientClosed || Severed) && (serverClosed || connection < 0 || reportedClosed) &&
                                toServer.Queue.Count == 0;

    /// <summary>Cuts the link silently (see <see cref="Severed"/>).</summary>
    public void Sever() => Severed = true;

    void IClientTransport.Connect() => connectRequested = true;

    void IClientTransport.Send(ReadOnlySpan<byte> frame, bool reliable)
    {
        // Frames sent before the connection opens are accepted too and wait in the queue until
        // DeliverToServer has a connection for them.
        if (clientClosed || Severed)
            return;
        Schedule(toServer, frame.ToArray(), reliable);
    }

    bool IClientTransport.TryReceive(out TransportEvent transportEvent)
    {
        transportEvent = default;
        if (clientClosed || Severed)
            return false;
        var now = network.Clock.Now;
        if (!announcedConnected)
        {
            if (connection < 0)
                return false;
            announcedConnected = true;
            transportEvent = new TransportEvent(TransportEventKind.Connected, null, now);
            return true;
        }

        if (toClient.TryTake(now, out var frame, out var at))
        {
            transportEvent = new TransportEvent(TransportEventKind.Data, frame, at);
            return true;
        }

        // Waits for an empty queue, not just for no due frame: a last frame due at 5.0 holds
        // Disconnected back at 4.9.
        if (serverClosed && toClient.Queue.Count == 0 && !reportedClosed)
        {
            reportedClosed = true;
            transportEvent = new TransportEvent(TransportEventKind.Disconnected, null, now,
                DisconnectCause.DisconnectByServerLogic);
            return true;
        }

        return false;
    }

    void IClientTransport.Close()
    {
        if (clientClosed)
            return;
        clientClosed = true;
    }

    void IDisposable.Dispose()
    {
    }

    internal void DeliverToServer(double now)
    {
        var core = network.Core;
        if (connectRequested && connection < 0 && !clientClosed && !Severed)
            connection = core.Open(new ServerSide(this));
        if (connection < 0 || serverClosed || Severed)
            return;
        while (toServer.TryTake(now, out var frame, out var at))
            core.Receive(connection, frame, at);
        if (clientClosed && toServer.Queue.Count == 0 && !serverClosed)
        {
            // Set before the call, so that anything the core sends from inside Closed is dropped.
            serverClosed = true;
            core.Closed(connection);
        }
    }

    /// <summary>
    /// With latency 0.05, jitter 0.02 and a draw of 0.5 a frame takes 0.06 s; if reliable and lost,
    /// 0.12 more, so 0.18 s.
    /// </summary>
    private void Schedule(Direction d, byte[] frame, bool reliable)
    {
        var c = Conditions;
        var now = network.Clock.Now;
        var delay = c.Latency + c.Jitter * network.Draw();
        if (c.Loss > 0 && network.Draw() < c.Loss)
        {
            if (!reliable)
                return;
            delay += 2 * c.Latency + c.Jitter;
        }

        var at = now + delay;
        if (reliable)
        {
            // A reliable frame computed for 10.07 after one due at 10.18 is moved to 10.18;
            // unreliable frames skip this and may overtake.
            at = Math.Max(at, d.LastReliable);
            d.LastReliable = at;
        }

        d.Add(at, frame);
    }

    private sealed class Direction
    {
        public readonly List<(double At, long Seq, byte[] Frame)> Queue = [];
        public double LastReliable;
        private long seq;

        public void Add(double at, byte[] frame)
        {
            // Kept sorted by arrival time, ties in sending order.
            var item = (at, seq++, frame);
            var i = Queue.Count;
            // The strict comparison puts an equal time behind those already queued, which keeps
            // reliable frames moved to the same time in order.
            while (i > 0 && (Queue[i - 1].At > at))
                i--;
            Queue.Insert(i, item);
        }

        public bool TryTake(double now, out byte[] frame, out double at)
        {
            if (Queue.Count > 0 && Queue[0].At <= now)
            {
                (at, _, frame) = Queue[0];
                Queue.RemoveAt(0);
                return true;
            }

            frame = [];
            at = 0;
            return false;
        }
    }

    private sealed class ServerSide(LoopbackLink link) : IServerLink
    {
        public string Remote => "loopback";

        public void Send(ReadOnlySpan<byte> frame, bool reliable)
        {
            if (link.serverClosed || link.Severed)
                return;
            link.Schedule(link.toClient, frame.ToArray(), reliable);
        }

        /// <summary>
        /// Only stops the server's side: frames already in toClient can still reach the client, and
        /// the core gets no Closed call for it.
        /// </summary>
        public void Close() => link.serverClosed = true;
    }
}
