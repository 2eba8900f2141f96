using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

/// <summary>
/// The room server: connections, sign-in, rooms, players, properties, remote calls, networked objects, observed
/// state and master selection. Single-threaded: every method must be called on one thread (a transport loop, or a
/// test). Transports hand it frames with <see cref="Receive(long, ReadOnlyMemory{byte})"/>; <see cref="Tick"/> runs timers and sends what is
/// queued, one frame per connection.
/// </summary>
public sealed partial class RoomServerCore
{
    private readonly RoomServerOptions options;
    private readonly IRoomClock clock;
    private readonly IRoomLog log;
    private readonly Dictionary<long, Session> sessions = [];
    private readonly Dictionary<string, Session> sessionsByUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    private readonly List<Message> decoded = [];
    private readonly List<double> receipts = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> continuations = new();
    private long nextSessionId = 1;

    /// <summary>Creates a core.</summary>
    public RoomServerCore(RoomServerOptions options, IRoomClock clock, TokenAuthority tokens, IRoomLog? log = null)
    {
        this.options = options;
        this.clock = clock;
        Tokens = tokens;
        Guesses = new GuessBudget(options.MissedJoinBurst, options.SecondsPerMissedJoin, clock);
        this.log = new EscapingRoomLog(log ?? NullRoomLog.Instance);
    }

    /// <summary>The budgets of guesses at room names per address and per user (thread-safe): this server's joins and
    /// creates by name and questions nearby draw on it, and so does whatever else answers whether a name is taken
    /// (a look-up over HTTP), so that one address or user guesses no faster for asking every way at once.</summary>
    public GuessBudget Guesses { get; }

    /// <summary>The token authority (thread-safe; an HTTP sign-in may use it from another thread).</summary>
    public TokenAuthority Tokens { get; }

    /// <summary>The server clock in seconds.</summary>
    public double ServerTime => clock.Now;

    /// <summary>Counters.</summary>
    public RoomServerStats Stats { get; } = new();

    /// <summary>Open connections.</summary>
    public int ConnectionCount => sessions.Count;

    /// <summary>Names of the open rooms.</summary>
    public IReadOnlyCollection<string> RoomNames => rooms.Keys;

    /// <summary>How many rooms are open.</summary>
    public int RoomCount => rooms.Count;

    /// <summary>Active players in the named room (0 when there is no such room).</summary>
    public int ActivePlayerCount(string roomName) =>
        rooms.TryGetValue(roomName, out var r) ? r.Players.Count(p => p.Active) : 0;

    /// <summary>A copy of the named room's properties as the server holds them, or none.</summary>
    public PropertyTable? RoomProperties(string roomName) =>
        rooms.TryGetValue(roomName, out var r) ? new PropertyTable(r.Properties) : null;

    /// <summary>A frame arrived on a connection. The bytes are only read during the call.</summary>
    public void Receive(long connection, ReadOnlyMemory<byte> frame) => Receive(connection, frame, clock.Now);

    /// <summary>A frame arrived on a connection at clock time <paramref name="arrivedAt"/> (no later than now; a
    /// transport that knows when the frame came in passes it, so that round-trip samples leave out its own wait).</summary>
    public void Receive(long connection, ReadOnlyMemory<byte> frame, double arrivedAt) =>
        Receive(connection, frame, arrivedAt, unreliable: false);

    /// <summary>A frame arrived at <paramref name="arrivedAt"/>; <paramref name="unreliable"/>: it came on a channel
    /// that may lose it (it holds only observed states and pings), so one that waited past
    /// <see cref="RoomServerOptions.StaleUnreliableSeconds"/> is dropped unread. It still shows the sender alive.</summary>
    public void Receive(long connection, ReadOnlyMemory<byte> frame, double arrivedAt, bool unreliable)
    {
        if (!sessions.TryGetValue(connection, out var s))
            return;
        var now = Math.Min(arrivedAt, clock.Now);
        s.LastReceive = Math.Max(s.LastReceive, now);
        Stats.FramesIn++;
        Stats.BytesIn += frame.Length;
        if (frame.Length > WireLimits.MaxClientFrameBytes)
        {
            Drop(s, DisconnectCause.MalformedFrame, notifyClient: true, "frame too large");
            return;
        }

        if (!s.Bytes.TryTake(frame.Length, now))
        {
            Drop(s, DisconnectCause.Flooding, notifyClient: true, "byte rate exceeded");
            return;
        }

        // Its bytes are paid for above, so that a flood of late frames is still a flood.
        if (unreliable && options.StaleUnreliableSeconds > 0 && clock.Now - now > options.StaleUnreliableSeconds)
        {
            Stats.StaleFramesShed++;
            return;
        }

        decoded.Clear();
        try
        {
            Codec.DecodeFrame(frame, decoded, fromClient: true);
        }
        catch (WireFormatException e)
        {
            Drop(s, DisconnectCause.MalformedFrame, notifyClient: true, e.Message);
            return;
        }

        if (!s.Messages.TryTake(decoded.Count, now))
        {
            Drop(s, DisconnectCause.Flooding, notifyClient: true, "message rate exceeded");
            return;
        }

        Stats.MessagesIn += decoded.Count;
        receipts.Add(now);
        foreach (var m in decoded)
        {
            if (s.State == SessionState.Closed)
                break;
            Process(s, m, now);
        }
    }

    /// <summary>Runs timers (drop detection, player and room time-to-live) and sends every queued frame.</summary>
    public void Tick()
    {
        while (continuations.TryDequeue(out var continuation))
            continuation();
        var now = clock.Now;
        if (now >= nextTimerCheck)
        {
            nextTimerCheck = now + TimerCheckPeriod;
            CheckTimers(now);
        }

        if (!FlushDue(now))
            return;
        var end = clock.Now;
        foreach (var t in receipts)
            Stats.Processing.Record(end - t);
        receipts.Clear();
    }
}
