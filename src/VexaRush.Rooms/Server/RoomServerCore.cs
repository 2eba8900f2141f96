using System.Buffers;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

/// <summary>Counters of a <see cref="RoomServerCore"/>, read on its thread.</summary>
public sealed class RoomServerStats
{
    /// <summary>Frames received.</summary>
    public long FramesIn;
    /// <summary>Messages received.</summary>
    public long MessagesIn;
    /// <summary>Bytes received.</summary>
    public long BytesIn;
    /// <summary>Frames sent.</summary>
    public long FramesOut;
    /// <summary>Bytes sent.</summary>
    public long BytesOut;
    /// <summary>Messages put into recipients' frames (one per recipient).</summary>
    public long MessagesOut;
    /// <summary>Connections ended, by <see cref="DisconnectCause"/> value.</summary>
    public readonly long[] EndedByCause = new long[16];
    /// <summary>From the receipt of a frame to the end of the flush that sent what it caused, in seconds.</summary>
    public readonly LatencyHistogram Processing = new();
}

/// <summary>
/// The room server: connections, sign-in, rooms, players, properties, remote calls, networked objects, observed
/// state and master selection. Single-threaded: every method must be called on one thread (a transport loop, or a
/// test). Transports hand it frames with <see cref="Receive"/>; <see cref="Tick"/> runs timers and sends what is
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
    private readonly Dictionary<string, int> roomsByCreator = new(StringComparer.Ordinal);
    private readonly Dictionary<System.Net.IPAddress, int> connectionsByAddress = [];
    private readonly Dictionary<System.Net.IPAddress, TokenBucket> connectRates = [];
    private readonly Dictionary<string, double> floodPenaltyUntil = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WarningWindow> warnings = new(StringComparer.Ordinal);
    private double nextPrune;
    private readonly List<Message> decoded = [];
    private readonly List<double> receipts = [];
    private readonly ArrayBufferWriter<byte> frameBuffer = new(4096);
    private readonly List<Session> scratchSessions = [];
    private readonly List<Session> scratchSlow = [];
    private readonly List<ServerRoom> scratchRooms = [];
    private readonly List<ReadOnlyMemory<byte>> scratchEncoded = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> continuations = new();
    private long nextSessionId = 1;
    private double nextTimerCheck;
    private double nextFlush;
    private double lastTimerCheck = double.NaN;

    // A gap this long between timer checks means the core itself was held up (an overloaded host, a long pause):
    // the silence it sees is its own, so drop detection forgives it instead of closing every connection at once.
    private const double StallSeconds = 0.25;

    // Timeouts and time-to-live are checked at this period rather than on every tick: the loop ticks about once a
    // millisecond and walking every connection and room each time would cost more than the messages do.
    private const double TimerCheckPeriod = 0.01;

    /// <summary>Creates a core.</summary>
    public RoomServerCore(RoomServerOptions options, IRoomClock clock, TokenAuthority tokens, IRoomLog? log = null)
    {
        this.options = options;
        this.clock = clock;
        Tokens = tokens;
        this.log = new EscapingRoomLog(log ?? NullRoomLog.Instance);
    }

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

    /// <summary>A transport asks whether to take a new connection from <paramref name="address"/>: false when that
    /// address holds as many connections as one may, or opens them faster than its rate.</summary>
    public bool AdmitConnection(System.Net.IPAddress address)
    {
        var now = clock.Now;
        if (connectionsByAddress.GetValueOrDefault(address) >= options.MaxConnectionsPerAddress)
            return Warn(address.ToString(), "refused a connection from " + address + ": too many open");
        if (!connectRates.TryGetValue(address, out var bucket))
            bucket = new TokenBucket(options.ConnectBurstPerAddress, options.ConnectsPerAddressPerSecond, now);
        var admitted = bucket.TryTakeIfHeld(1, now);
        connectRates[address] = bucket;
        return admitted || Warn(address.ToString(), "refused a connection from " + address + ": connecting too fast");
    }

    private bool Warn(string client, string text)
    {
        LogWarning(client, text);
        return false;
    }

    /// <summary>A transport opened a connection; returns its id for <see cref="Receive"/> and <see cref="Closed"/>.</summary>
    public long Open(IServerLink link)
    {
        var s = new Session(nextSessionId++, link, clock.Now, options);
        sessions[s.Id] = s;
        if (link.Address is { } address)
            connectionsByAddress[address] = connectionsByAddress.GetValueOrDefault(address) + 1;
        return s.Id;
    }

    /// <summary>A transport's connection closed (or was lost) on the client's side.</summary>
    public void Closed(long connection)
    {
        if (sessions.TryGetValue(connection, out var s))
            Drop(s, DisconnectCause.TransportError, notifyClient: false);
    }

    /// <summary>A frame arrived on a connection. The bytes are only read during the call.</summary>
    public void Receive(long connection, ReadOnlyMemory<byte> frame) => Receive(connection, frame, clock.Now);

    /// <summary>A frame arrived on a connection at clock time <paramref name="arrivedAt"/> (no later than now; a
    /// transport that knows when the frame came in passes it, so that round-trip samples leave out its own wait).</summary>
    public void Receive(long connection, ReadOnlyMemory<byte> frame, double arrivedAt)
    {
        if (!sessions.TryGetValue(connection, out var s))
            return;
        var now = Math.Min(arrivedAt, clock.Now);
        s.LastReceive = now;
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

        if (now < nextFlush)
            return;
        // On a fixed grid, so that a recipient's frames come at a steady rhythm; after a hold-up the grid starts anew.
        nextFlush += options.FlushIntervalSeconds;
        if (nextFlush <= now)
            nextFlush = now + options.FlushIntervalSeconds;
        scratchSlow.Clear();
        foreach (var s in sessions.Values)
        {
            if (s.Outbox.Count == 0)
                continue;
            Flush(s);
            if (s.Link.QueuedBytes > options.MaxQueuedBytesPerConnection)
                scratchSlow.Add(s);
        }

        foreach (var s in scratchSlow)
            Drop(s, DisconnectCause.SlowReader, notifyClient: true, "reads too slowly");

        var end = clock.Now;
        foreach (var t in receipts)
            Stats.Processing.Record(end - t);
        receipts.Clear();
    }

    private void CheckTimers(double now)
    {
        var gap = now - lastTimerCheck;
        lastTimerCheck = now;
        if (gap > StallSeconds)
        {
            log.Log(RoomLogLevel.Warning, $"server loop held up for {gap:F2} s; drop detection pauses for it");
            foreach (var s in sessions.Values)
                s.LastReceive = Math.Max(s.LastReceive, Math.Min(now, s.LastReceive + gap));
        }

        scratchSessions.Clear();
        foreach (var s in sessions.Values)
        {
            if (s.State == SessionState.AwaitingHello && now - s.OpenedAt > options.HelloTimeoutSeconds ||
                now - s.LastReceive > options.DropTimeoutSeconds)
                scratchSessions.Add(s);
        }

        foreach (var s in scratchSessions)
        {
            if (s.State == SessionState.AwaitingHello && now - s.OpenedAt > options.HelloTimeoutSeconds)
                Drop(s, DisconnectCause.InvalidAuthentication, notifyClient: true, "no sign-in");
            else
                Drop(s, DisconnectCause.ServerTimeout, notifyClient: true, "nothing received");
        }

        scratchRooms.Clear();
        foreach (var room in rooms.Values)
        {
            if (room.InactiveCount > 0 || !room.AnyActive)
                scratchRooms.Add(room);
        }

        foreach (var room in scratchRooms)
            ExpireRoom(room, now);
        PruneClientRecords(now);
    }

    private void ExpireRoom(ServerRoom room, double now)
    {
        for (var i = room.Players.Count - 1; i >= 0; i--)
        {
            var p = room.Players[i];
            if (!p.Active && room.Options.PlayerTtlMs > 0 && now - p.InactiveSince >= room.Options.PlayerTtlMs / 1000.0)
            {
                log.Log(RoomLogLevel.Info, $"{p.UserId} lost their place in room {room.Name} (#{p.Actor})");
                RemovePlayer(room, p);
            }
        }

        if (room.AnyActive)
            return;
        var waiting = room.Players.Count > 0 && room.Options.PlayerTtlMs > 0;
        if (!waiting && now - room.EmptySince >= Math.Max(0, room.Options.EmptyRoomTtlMs) / 1000.0)
        {
            rooms.Remove(room.Name);
            options.Directory?.Release(room.Name);
            if (roomsByCreator.TryGetValue(room.Creator, out var created) && created > 1)
                roomsByCreator[room.Creator] = created - 1;
            else
                roomsByCreator.Remove(room.Creator);
            log.Log(RoomLogLevel.Info, $"room {room.Name} closed");
        }
    }

    private void Flush(Session s)
    {
        var encoded = scratchEncoded;
        encoded.Clear();
        var size = 5;
        var reliable = false;
        var now = clock.Now;
        foreach (var item in s.Outbox)
        {
            var bytes = item.Bytes ?? Codec.EncodeMessage(new PongMessage
            {
                ClientTime = item.PongClientTime,
                ServerReceiveTime = item.PongReceiveTime,
                ServerSendTime = now,
            });
            if (encoded.Count > 0 && size + bytes.Length > WireLimits.MaxServerFrameBytes)
            {
                SendFrame(s, encoded, reliable);
                encoded.Clear();
                size = 5;
                reliable = false;
            }

            encoded.Add(bytes);
            size += bytes.Length;
            reliable |= item.Reliable;
        }

        s.Outbox.Clear();
        if (encoded.Count > 0)
            SendFrame(s, encoded, reliable);
    }

    private void SendFrame(Session s, List<ReadOnlyMemory<byte>> encoded, bool reliable)
    {
        frameBuffer.ResetWrittenCount();
        Codec.WriteFrame(frameBuffer, encoded);
        Stats.FramesOut++;
        Stats.BytesOut += frameBuffer.WrittenCount;
        Stats.MessagesOut += encoded.Count;
        s.Link.Send(frameBuffer.WrittenSpan, reliable);
    }

    private static void Enqueue(Session s, byte[] bytes, bool reliable) =>
        s.Outbox.Add(new OutItem { Bytes = bytes, Reliable = reliable });

    private static void Enqueue(Session s, Message m) => Enqueue(s, Codec.EncodeMessage(m), m.Reliable);

    // What a client makes the room send out is paid from the room's outbound budget: the fan-out of one message
    // grows with the room's size, so per-client rates alone do not bound it. Nothing is sent when the budget is spent.
    private bool Relay(ServerRoom room, Message m, Session? except)
    {
        var recipients = 0;
        foreach (var p in room.Players)
        {
            if (p.Session != null && p.Session != except)
                recipients++;
        }

        if (recipients == 0)
            return true;
        var bytes = Codec.EncodeMessage(m);
        if (!room.Outbound.TryTakeIfHeld((double)bytes.Length * recipients, clock.Now))
            return false;
        foreach (var p in room.Players)
        {
            if (p.Session != null && p.Session != except)
                Enqueue(p.Session, bytes, m.Reliable);
        }

        return true;
    }

    // Encodes once and puts the same bytes into every recipient's frame.
    private static void Broadcast(ServerRoom room, Message m, Session? except)
    {
        byte[]? bytes = null;
        foreach (var p in room.Players)
        {
            if (p.Session == null || p.Session == except)
                continue;
            bytes ??= Codec.EncodeMessage(m);
            Enqueue(p.Session, bytes, m.Reliable);
        }
    }

    private void Drop(Session s, DisconnectCause cause, bool notifyClient, string text = "")
    {
        if (s.State == SessionState.Closed)
            return;
        Stats.EndedByCause[(int)cause & 15]++;
        if (cause is DisconnectCause.MalformedFrame or DisconnectCause.Flooding or DisconnectCause.InvalidAuthentication
            or DisconnectCause.SlowReader)
            LogWarning(s.Client, $"closing connection of {s.Who}: {cause} {text}");
        else
            log.Log(RoomLogLevel.Debug, $"connection of {s.Who} ends: {cause} {text}");
        if (s.Room != null && s.Player != null)
            PlayerGone(s.Room, s.Player, becomeInactive: true);
        if (cause == DisconnectCause.Flooding && s.UserId.Length > 0)
            floodPenaltyUntil[s.UserId] = clock.Now + options.FloodPenaltySeconds;
        if (notifyClient && cause is not (DisconnectCause.Flooding or DisconnectCause.MalformedFrame or DisconnectCause.SlowReader))
            Flush(s);
        s.Outbox.Clear();
        s.State = SessionState.Closed;
        sessions.Remove(s.Id);
        if (s.UserId.Length > 0 && sessionsByUser.TryGetValue(s.UserId, out var mapped) && mapped == s)
            sessionsByUser.Remove(s.UserId);
        if (s.Link.Address is { } address)
        {
            if (connectionsByAddress.GetValueOrDefault(address) > 1)
                connectionsByAddress[address]--;
            else
                connectionsByAddress.Remove(address);
        }

        if (notifyClient)
        {
            var closing = Codec.EncodeFrame(new ClosingMessage { Cause = cause, Text = text });
            Stats.FramesOut++;
            Stats.BytesOut += closing.Length;
            s.Link.Close(closing);
        }
        else
        {
            s.Link.Close();
        }
    }

    private void Refuse(Session s, short code, string what)
    {
        Enqueue(s, new ErrorMessage(MessageType.Refused) { Code = code, Text = what });
        if (s.LoggedRefusals.Add(code))
            LogWarning(s.Client, $"refused {s.Who}: {what}");
    }

    // One client (a user, or an address before sign-in) gets a few warning lines a minute; the rest are counted and
    // the count is logged when the minute is over, so that nobody can fill the log by reconnecting.
    private void LogWarning(string client, string text)
    {
        var now = clock.Now;
        if (!warnings.TryGetValue(client, out var w) || now - w.Since >= WarningWindowSeconds)
        {
            if (w.Held > 0)
                log.Log(RoomLogLevel.Warning, $"{w.Held} more warnings about {client} were held back");
            w = new WarningWindow(now, 0, 0);
        }

        if (w.Logged < options.WarningsPerClientPerMinute)
        {
            log.Log(RoomLogLevel.Warning, text);
            w.Logged++;
        }
        else
        {
            w.Held++;
        }

        warnings[client] = w;
    }

    private const double WarningWindowSeconds = 60;

    private struct WarningWindow(double since, int logged, int held)
    {
        public double Since = since;
        public int Logged = logged;
        public int Held = held;
    }

    // Per-address and per-client records of clients long gone are dropped now and then.
    private void PruneClientRecords(double now)
    {
        if (now < nextPrune)
            return;
        nextPrune = now + WarningWindowSeconds;
        foreach (var (client, w) in warnings.ToList())
        {
            if (now - w.Since >= WarningWindowSeconds)
            {
                if (w.Held > 0)
                    log.Log(RoomLogLevel.Warning, $"{w.Held} more warnings about {client} were held back");
                warnings.Remove(client);
            }
        }

        foreach (var address in connectRates.Keys.ToList())
        {
            if (!connectionsByAddress.ContainsKey(address))
                connectRates.Remove(address);
        }

        foreach (var (user, until) in floodPenaltyUntil.ToList())
        {
            if (until <= now)
                floodPenaltyUntil.Remove(user);
        }
    }
}
