/*
 * Simulates players against a room server and measures what reaches them. Each Worker runs one
 * loop that starts its clients at a steady pace, pumps their transports, dispatches what arrived
 * and, at the frame rate, lets each SimClient join, send and flush. Messages carry the clock time
 * of sending; the receiving client's callbacks subtract it to get a latency for Stats, and count
 * the message in its Tally if the stamp lies in the shared MeasureWindow. Sender and receiver must
 * therefore read the same clock. Clients are added before Run starts, as the list has no lock, and
 * Line merges the workers' figures into one line of text.
 */
using System.Globalization;
using System.Numerics;
using VexaRush.Rooms;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Udp;

namespace VexaRush.Rooms.Load;

/// <summary>A thread's share of the simulated clients. Each client is a real <see cref="RoomClient"/> over its own
/// UDP socket, with LiteNetLib in manual mode so that the worker, not a thread per client, drives the sockets.
/// Clients dispatch on every turn of the loop (about every millisecond) so that end-to-end times measure the path
/// through the network and the server rather than a receiver's frame wait; they send at the frame rate.</summary>
internal sealed class Worker(int index, LoadOptions options, IRoomClock clock, int[] ports, MeasureWindow window)
{
    public readonly LoadOptions Options = options;
    private readonly List<SimClient> clients = [];
    public readonly int Index = index;
    public readonly MeasureWindow Window = window;
    /// <summary>
    /// Set from outside the loop's thread, hence volatile. It stops new messages while the loop
    /// keeps receiving, so those under way can still be counted; Done then ends the loop.
    /// </summary>
    public volatile bool StopSending;
    public volatile bool Done;
    private readonly object statsLock = new();
    private Stats stats = new();

    /// <summary>
    /// A client counts once its room has filled and its runner exists, not when it connects. Losing
    /// the connection does not clear Started, so it stays counted.
    /// </summary>
    public int Active => clients.Count(c => c.Started);

    // With two server sockets, whole rooms alternate between the main and the alternative port.
    public void Add(int number) =>
        clients.Add(new SimClient(this, number, Options, clock, ports[number / Options.RoomSize % Options.Sockets]));

    /// <summary>
    /// Swaps in a new object rather than clearing the old one, which the loop may be writing to.
    /// The loop hands the new one to its clients on its next turn; what is recorded until then goes
    /// to the old object and is dropped. Tallies are not reset, since the window check already
    /// limits them.
    /// </summary>
    public void ResetStats()
    {
        lock (statsLock)
            stats = new Stats();
    }

    private Stats Current
    {
        get
        {
            lock (statsLock)
                return stats;
        }
    }

    public void Run()
    {
        var last = clock.Now;
        var startedAt = last;
        var nextFrame = last;
        var connectIndex = 0;
        while (!Done)
        {
            var now = clock.Now;
            var elapsedMs = (float)((now - last) * 1000);
            last = now;
            // Clients arrive at a steady rate rather than all at once, as real players do.
            var due = (int)((now - startedAt) * Options.ConnectRate / Options.Workers) + 1;
            // The one added to due starts the first client at once. With a ConnectRate of 100 and
            // 4 workers, 0.5 s gives 12.5, cut to 12, plus 1: 13 clients of this worker should
            // have started.
            while (connectIndex < clients.Count && connectIndex < due)
            {
                // Frame reconnects a disconnected client only if this is set; without it, clients
                // whose turn has not come would be connected early.
                clients[connectIndex].ConnectRequested = true;
                clients[connectIndex++].Client.Connect();
            }
            var s = Current;
            foreach (var c in clients)
            {
                // The order matters: the transport takes in packets, the client gets the current
                // Stats, Service runs the callbacks that write to them, and only then are the
                // newly dropped states counted. Transport is null until the client has asked for
                // one through Create.
                c.Transport?.ManualUpdate(elapsedMs);
                c.Stats = s;
                c.Client.Service();
                c.CountStaleStates();
            }

            if (now >= nextFrame)
            {
                // Stepping from the planned time keeps the average rate despite late turns, and
                // the second term limits the backlog to one period. At 50 Hz, a frame planned for
                // 1.000 but reached at 1.300 sets the next to 1.280, not 1.020, so a stall is not
                // followed by a burst of every missed frame.
                nextFrame = Math.Max(nextFrame + 1.0 / Options.FrameHz, now - 1.0 / Options.FrameHz);
                foreach (var c in clients)
                {
                    c.Frame(now, StopSending);
                    c.Client.SendOutgoing();
                    // Gives the transport a chance to send what was just queued instead of leaving
                    // it until the next turn. The elapsed time is zero because this turn's time
                    // was already passed above.
                    c.Transport?.ManualUpdate(0);
                }
            }

            Thread.Sleep(1);
        }

        foreach (var c in clients)
            c.Client.Dispose();
    }

    /// <summary>One figures line. Latencies and frame counts cover what arrived since the window opened; the counts
    /// of messages sent, due and received (and so the loss) cover only messages stamped inside the window, which
    /// in an interim line is still open, so its received counts trail.</summary>
    public static string Line(Worker[] workers, double seconds, bool interim)
    {
        var all = new Stats();
        foreach (var w in workers)
            all.Add(w.Current);
        var tallies = workers.SelectMany(w => w.clients.Select(c => c.Tally)).ToArray();
        // Tallies are grouped by room inside each worker, so the members of a room must share a
        // worker; a room split over two would be treated as two rooms.
        var states = StateLoss.Of(workers.SelectMany(w => w.clients.GroupBy(c => c.RoomName).Select(g => (IReadOnlyList<Tally>)g.Select(c => c.Tally).ToList())));
        var clients = workers.Sum(w => w.Active);
        var allE2E = all.AllE2E();
        // The lower bound of 1 avoids dividing by zero before any room has filled.
        double PerClient(long n) => n / seconds / Math.Max(1, clients);
        var head = interim ? $"load t={seconds:F0}" : $"LOAD SUMMARY over {seconds:F0} s";
        return $"{head} clients={clients} " +
               $"e2e_state_p50_ms={Ms(all.StateE2E.Percentile(0.5))} e2e_state_p99_ms={Ms(all.StateE2E.Percentile(0.99))} " +
               $"e2e_rpc_p99_ms={Ms(all.RpcE2E.Percentile(0.99))} e2e_props_p99_ms={Ms(all.PropsE2E.Percentile(0.99))} " +
               $"e2e_all_p50_ms={Ms(allE2E.Percentile(0.5))} e2e_all_p99_ms={Ms(allE2E.Percentile(0.99))} e2e_max_ms={Ms(allE2E.Max)} " +
               $"frames_up/client/s={PerClient(all.FramesUp):F1} frames_down/client/s={PerClient(all.FramesDown):F1} " +
               $"bytes_up/client/s={PerClient(all.BytesUp):F0} bytes_down/client/s={PerClient(all.BytesDown):F0} " +
               $"states_expected={states.Expected} states_received={states.Received} states_lost={states.Lost} " +
               $"states_lost%={states.LossFraction * 100:F3} worst_recipient_lost%={states.WorstRecipientLoss * 100:F2} " +
               $"states_stale_dropped={all.StaleStates} " +
               $"rpcs_expected={tallies.Sum(t => t.RpcsExpected)} rpcs_received={tallies.Sum(t => t.RpcsReceived)} " +
               $"props_expected={tallies.Sum(t => t.PropsExpected)} props_received={tallies.Sum(t => t.PropsReceived)} " +
               $"disconnects={all.Disconnects} refusals={all.Refusals} causes=" +
               string.Join(",", SimClient.DisconnectCauses.Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{(DisconnectCause)x.i}:{x.n}"));
    }

    /// <summary>
    /// An empty histogram's percentile is NaN and prints as "NaN", which tells no samples apart
    /// from a latency of zero.
    /// </summary>
    private static string Ms(double seconds) => (seconds * 1000).ToString("F2", CultureInfo.InvariantCulture);

    internal sealed class Stats
    {
        public readonly WideHistogram StateE2E = new();
        public readonly WideHistogram RpcE2E = new();
        public readonly WideHistogram PropsE2E = new();
        public long FramesUp, FramesDown, BytesUp, BytesDown, Disconnects, Refusals, StaleStates;

        /// <summary>
        /// Merges into a new histogram so that the three separate ones keep their own samples.
        /// </summary>
        public WideHistogram AllE2E()
        {
            var h = new WideHistogram();
            h.Add(StateE2E);
            h.Add(RpcE2E);
            h.Add(PropsE2E);
            return h;
        }

        public void Add(Stats o)
        {
            StateE2E.Add(o.StateE2E);
            RpcE2E.Add(o.RpcE2E);
            PropsE2E.Add(o.PropsE2E);
            FramesUp += o.FramesUp;
            FramesDown += o.FramesDown;
            BytesUp += o.BytesUp;
            BytesDown += o.BytesDown;
            Disconnects += o.Disconnects;
            Refusals += o.Refusals;
            StaleStates += o.StaleStates;
        }
    }

    /// <summary>One simulated player: joins its room, then streams its runner's state, makes two remote calls and
    /// one property write a second (the master writes a record and clears requests; guests write a request).</summary>
    internal sealed class SimClient : IRoomListener, IClientTransportFactory
    {
        private readonly Worker worker;
        private readonly LoadOptions options;
        private readonly IRoomClock clock;
        private readonly int port;
        public readonly string RoomName;
        /// <summary>
        /// Kept for the client's whole life, unlike Stats, which the worker replaces.
        /// </summary>
        public readonly Tally Tally = new();
        private readonly bool creator;
        private readonly int roomSize;
        /// <summary>
        /// Keys of guests' requests this client saw while master, waiting to be set to null in its
        /// next property write.
        /// </summary>
        private readonly List<string> pendingRequests = [];
        private double nextRpc;
        private double nextProps;
        /// <summary>
        /// The earliest clock time for the next attempt to connect or to enter a room.
        /// </summary>
        private double retryJoinAt;
        private int seq;
        public Stats Stats = new();
        public bool Started;
        public bool ConnectRequested;

        /// <summary>
        /// Consecutive numbers share a room and the first of them creates it. With a RoomSize of 4,
        /// clients 8 to 11 use "load-2"; 8 creates it and the others join.
        /// </summary>
        public SimClient(Worker worker, int number, LoadOptions options, IRoomClock clock, int port)
        {
            this.worker = worker;
            this.options = options;
            this.clock = clock;
            this.port = port;
            RoomName = "load-" + number / options.RoomSize;
            creator = number % options.RoomSize == 0;
            roomSize = options.RoomSizeOf(number);
            Client = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", UdpPort = port, SerializationRate = options.StateRate, NickName = "p" + number }, clock, this);
            Client.AddListener(this);
            // Spreads the clients' sends over a second so that they do not all fall in the same
            // frame: client 10 gets 1.37 % 1 = 0.37 s. Until the room fills, nextRpc and nextProps
            // hold this offset, not a clock time.
            var phase = (number * 0.137) % 1.0;
            nextRpc = phase;
            nextProps = phase;
        }

        public RoomClient Client { get; }

        private long staleSeen;

        // States the room client dropped because a newer one of the same object came first: they count as lost, and
        // say that the loss is an overtaking on the way, not a datagram gone.
        public void CountStaleStates()
        {
            // The client's figure is a running total, so only the growth since the last call is
            // added. That way a fresh Stats object starts from zero without counting old drops
            // again.
            var stale = Client.StaleStatesDropped;
            Stats.StaleStates += stale - staleSeen;
            staleSeen = stale;
        }

        public UdpClientTransport? Transport { get; private set; }

        /// <summary>
        /// The client gets the counting wrapper, while the worker keeps the bare transport to pump
        /// it. A later call replaces Transport, so the loop always drives the newest one.
        /// </summary>
        public IClientTransport Create(RoomClientSettings settings, IRoomClock c)
        {
            Transport = new UdpClientTransport(settings.Host, port, c, settings.DropTimeoutSeconds, manualMode: true);
            return new Counting(Transport, this);
        }

        public void Frame(double now, bool stopSending)
        {
            // A client that lost its connection before its room filled tries again, as a player would.
            if (Client.State == ClientState.Disconnected && ConnectRequested && !Started && now >= retryJoinAt)
            {
                // Allows one attempt a second. The same time also holds back the room request
                // below, even if the connection is up sooner.
                retryJoinAt = now + 1;
                Client.Connect();
            }

            if (Client.State == ClientState.ConnectedToMaster && now >= retryJoinAt)
            {
                if (creator)
                    Client.CreateRoom(RoomName, new RoomOptions { PlayerTtlMs = 10_000, EmptyRoomTtlMs = 10_000 });
                else
                    Client.JoinRoom(RoomName);
            }

            if (!Client.InRoom)
                return;
            // Waiting for a full room is what makes the expected counts right: they are computed
            // from roomSize, not from who is present. A player who leaves later still counts as a
            // recipient, so what they miss shows up as loss.
            if (!Started && Client.PlayerList.Count == roomSize)
            {
                Started = true;
                var runner = Client.Instantiate("PlayerRunner", Vector3.Zero, Quaternion.Identity, [Client.UserId]);
                var x = 0f;
                runner!.ObservedStateWriter = () =>
                {
                    if (worker.StopSending)
                        return null;
                    // The clock is read once, so the stamp tested against the window here is the
                    // very one the receiver tests. Two readings could fall on either side of the
                    // window's edge and make sent and received disagree.
                    var t = clock.Now;
                    if (worker.Window.Contains(t))
                        Tally.StatesSent++;
                    return [x += 0.1f, 1f, (byte)2, (float)t, t];
                };
                // Turns the offsets into clock times, counted from the moment the room filled.
                nextRpc = now + nextRpc;
                nextProps = now + nextProps;
            }

            if (!Started || stopSending)
                return;
            if (now >= nextRpc)
            {
                // Stepping from the planned time, not from now, keeps the average rate. One call
                // at most goes out per frame, so a late client catches up over the following
                // frames.
                nextRpc += 1.0 / options.RpcsPerSecond;
                var t = clock.Now;
                Client.Rpc(1, "Message", RpcTarget.Others, "PowerUpUsed", seq++, t);
                if (worker.Window.Contains(t))
                {
                    Tally.RpcsSent++;
                    // The call goes to the others only: in a room of 4, each one is due 3 times.
                    Tally.RpcsExpected += roomSize - 1;
                }
            }

            if (now >= nextProps)
            {
                nextProps += 1.0;
                var t = clock.Now;
                var batch = new PropertyTable();
                if (Client.IsMasterClient)
                {
                    // The master's stamp sits directly in its record, while a guest's sits one
                    // level deeper in customData. OnRoomPropertiesChanged tells a record from a
                    // request by that difference.
                    batch["round"] = new PropertyTable { ["stamp"] = t, ["n"] = seq };
                    foreach (var key in pendingRequests)
                        batch[key] = null;
                    pendingRequests.Clear();
                }
                else
                {
                    // A new Guid in the key keeps requests from overwriting each other before the
                    // master clears them.
                    batch["transaction_" + Guid.NewGuid()] = new PropertyTable
                    {
                        ["key"] = "PlayerReady",
                        ["timestamp"] = Client.ServerTime * 100,
                        ["userId"] = Client.UserId,
                        ["customData"] = new PropertyTable { ["stamp"] = t },
                    };
                }

                if (Client.SetRoomProperties(batch) && worker.Window.Contains(t))
                {
                    Tally.PropsSent++;
                    // The writer is counted as a recipient too, so a room of 4 expects 4 notices
                    // where a remote call expects 3.
                    Tally.PropsExpected += roomSize;
                }
            }
        }

        /// <summary>
        /// A guest may ask for the room before its creator has made it; the failure only delays the
        /// next attempt by half a second, which Frame then makes.
        /// </summary>
        public void OnJoinRoomFailed(short code, string message) => retryJoinAt = clock.Now + 0.5;

        public void OnCreateRoomFailed(short code, string message) => retryJoinAt = clock.Now + 0.5;

        public void OnDisconnected(DisconnectCause cause)
        {
            Stats.Disconnects++;
            // The array is static and written by several workers' threads, hence the interlocked
            // add. The mask keeps the index within the 16 slots.
            Interlocked.Increment(ref DisconnectCauses[(int)cause & 15]);
        }

        /// <summary>
        /// Shared by all clients in the process and not cleared by ResetStats, so the causes cover
        /// the whole run while the disconnects figure starts anew with each reset.
        /// </summary>
        public static readonly long[] DisconnectCauses = new long[16];

        public void OnRefused(short code, string message) => Stats.Refusals++;

        public void OnObservedState(NetworkObject obj, object?[] state, double sentServerTime)
        {
            // Matches the five values built by the state writer, whose last is the double stamp;
            // other shapes are ignored.
            if (state.Length != 5 || state[4] is not double sent)
                return;
            Stats.StateE2E.Record(clock.Now - sent);
            if (worker.Window.Contains(sent))
                Tally.StatesReceived++;
        }

        public void OnRpc(RpcCall call)
        {
            if (call.Args.Length != 3 || call.Args[2] is not double sent)
                return;
            Stats.RpcE2E.Record(clock.Now - sent);
            if (worker.Window.Contains(sent))
                Tally.RpcsReceived++;
        }

        /// <summary>
        /// Measures a latency for every stamped entry but counts the notice once, by its first
        /// stamp, because PropsExpected grows by one per recipient for each write. A master's write
        /// with one record and three cleared keys gives one sample: the nulls are not maps and are
        /// skipped.
        /// </summary>
        public void OnRoomPropertiesChanged(PropertyTable changed)
        {
            if (!Started)
                return;
            double? stamp = null;
            foreach (var (key, value) in changed)
            {
                if (value is not IDictionary<string, object?> map)
                    continue;
                if (map.TryGetValue("stamp", out var s) && s is double sent)
                {
                    Stats.PropsE2E.Record(clock.Now - sent);
                    stamp ??= sent;
                }
                else if (map.TryGetValue("customData", out var cd) && cd is IDictionary<string, object?> custom &&
                         custom.TryGetValue("stamp", out var s2) && s2 is double sent2)
                {
                    Stats.PropsE2E.Record(clock.Now - sent2);
                    stamp ??= sent2;
                    if (Client.IsMasterClient)
                        pendingRequests.Add(key);
                }
            }

            if (stamp is { } at && worker.Window.Contains(at))
                Tally.PropsReceived++;
        }

        /// <summary>
        /// Counts the frames the room client hands over or receives, so the byte figures leave out
        /// what the transport and UDP add. Going through owner.Stats makes the counts follow each
        /// reset, and events other than data pass through uncounted.
        /// </summary>
        private sealed class Counting(IClientTransport inner, SimClient owner) : IClientTransport
        {
            public void Connect() => inner.Connect();

            public void Send(ReadOnlySpan<byte> frame, bool reliable)
            {
                owner.Stats.FramesUp++;
                owner.Stats.BytesUp += frame.Length;
                inner.Send(frame, reliable);
            }

            public int MaxUnreliableFrameBytes => inner.MaxUnreliableFrameBytes;

            public bool TryReceive(out TransportEvent transportEvent)
            {
                if (!inner.TryReceive(out transportEvent))
                    return false;
                if (transportEvent.Kind == TransportEventKind.Data)
                {
                    owner.Stats.FramesDown++;
                    owner.Stats.BytesDown += transportEvent.Frame!.Length;
                }

                return true;
            }

            public void Close() => inner.Close();

            public void Dispose() => inner.Dispose();
        }
    }
}
