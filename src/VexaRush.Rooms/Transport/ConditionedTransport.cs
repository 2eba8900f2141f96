namespace VexaRush.Rooms.Transport;

/// <summary>
/// Puts delay, jitter and loss on a real client transport, both ways, the way the loopback links do: a frame is
/// held for the latency plus a uniform draw of the jitter; a lost reliable frame arrives one round trip later (as
/// after a retransmission), a lost unreliable one is gone. Frames never overtake one another. It is pumped from the
/// client's own thread (every <see cref="TryReceive"/>), so due sends leave at the next frame of the device.
/// </summary>
public sealed class ConditionedTransport : IClientTransport
{
    private readonly IClientTransport inner;
    private readonly IRoomClock clock;
    private readonly double latency, jitter, loss;
    private readonly Random random;
    private readonly Queue<(double due, byte[] frame, bool reliable)> outgoing = new();
    private readonly Queue<(double due, TransportEvent e)> incoming = new();
    private double lastOutDue, lastInDue;

    /// <summary>Wraps <paramref name="inner"/>: each frame, either way, is lost with probability
    /// <paramref name="lossFraction"/> or held for the latency plus up to the jitter, in order, drawn from <paramref name="seed"/>.</summary>
    public ConditionedTransport(IClientTransport inner, IRoomClock clock, double latencySeconds, double jitterSeconds, double lossFraction, int seed)
    {
        this.inner = inner;
        this.clock = clock;
        latency = latencySeconds;
        jitter = jitterSeconds;
        loss = lossFraction;
        random = new Random(seed);
    }

    /// <summary>Everything is lost both ways from now on, as on a dead network; both ends notice by their timeouts.</summary>
    public bool Severed { get; set; }

    /// <inheritdoc/>
    public void Connect() => inner.Connect();

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> frame, bool reliable)
    {
        if (Severed) return;
        if (!Delay(reliable, ref lastOutDue, out var due)) return;
        outgoing.Enqueue((due, frame.ToArray(), reliable));
        Pump();
    }

    /// <inheritdoc/>
    public int MaxUnreliableFrameBytes => inner.MaxUnreliableFrameBytes;

    /// <inheritdoc/>
    public bool TryReceive(out TransportEvent transportEvent)
    {
        Pump();
        if (!Severed && incoming.Count > 0 && incoming.Peek().due <= clock.Now)
        {
            var e = incoming.Dequeue().e;
            // The client measures round trips from the arrival stamp, so the held time must count.
            transportEvent = e with { ArrivalTime = clock.Now };
            return true;
        }
        transportEvent = default;
        return false;
    }

    private void Pump()
    {
        double now = clock.Now;
        while (outgoing.Count > 0 && outgoing.Peek().due <= now && !Severed)
        {
            var (_, frame, reliable) = outgoing.Dequeue();
            inner.Send(frame, reliable);
        }
        while (inner.TryReceive(out var e))
        {
            if (Severed) continue;
            // Connection events are not delayed: they are the transport's own, not frames on the wire.
            bool isData = e.Kind == TransportEventKind.Data;
            double due = now;
            if (isData && !Delay(reliable: true, ref lastInDue, out due)) continue;
            incoming.Enqueue((due, e));
        }
    }

    private bool Delay(bool reliable, ref double last, out double due)
    {
        double d = latency + random.NextDouble() * jitter;
        if (loss > 0 && random.NextDouble() < loss)
        {
            if (!reliable) { due = 0; return false; }
            d += 2 * latency + jitter;
        }
        due = Math.Max(clock.Now + d, last);
        last = due;
        return true;
    }

    /// <inheritdoc/>
    public void Close() => inner.Close();

    /// <inheritdoc/>
    public void Dispose() => inner.Dispose();
}

/// <summary>
/// Makes conditioned transports over another factory's (by default the real UDP or TCP ones). Each connection
/// draws from its own seeded source, so one seed gives the same run every time.
/// </summary>
public sealed class ConditionedTransportFactory(double latencySeconds, double jitterSeconds, double lossFraction, int seed,
    IClientTransportFactory? inner = null) : IClientTransportFactory
{
    private readonly IClientTransportFactory real = inner ?? new NetworkClientTransportFactory();
    private readonly Dictionary<string, ConditionedTransport> latest = new();
    private int made;

    /// <inheritdoc/>
    public IClientTransport Create(RoomClientSettings settings, IRoomClock clock)
    {
        int n;
        lock (latest) n = made++;
        var transport = new ConditionedTransport(real.Create(settings, clock), clock, latencySeconds, jitterSeconds, lossFraction, seed + n);
        lock (latest) latest[settings.UserId] = transport;
        return transport;
    }

    /// <summary>Cuts the user's current connection silently; its next connection attempt gets a working one.</summary>
    public void Sever(string userId)
    {
        lock (latest)
            if (latest.TryGetValue(userId, out var t)) t.Severed = true;
    }
}
