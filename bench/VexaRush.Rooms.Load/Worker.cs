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
internal sealed class Worker(int index, LoadOptions options, IRoomClock clock, int[] ports)
{
    public readonly LoadOptions Options = options;
    private readonly List<SimClient> clients = [];
    public readonly int Index = index;
    public volatile bool StopSending;
    public volatile bool Done;
    private readonly object statsLock = new();
    private Stats stats = new();

    public int Active => clients.Count(c => c.Started);

    // With two server sockets, whole rooms alternate between the main and the alternative port.
    public void Add(int number) =>
        clients.Add(new SimClient(this, number, Options, clock, ports[number / Options.RoomSize % Options.Sockets]));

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
            while (connectIndex < clients.Count && connectIndex < due)
            {
                clients[connectIndex].ConnectRequested = true;
                clients[connectIndex++].Client.Connect();
            }
            var s = Current;
            foreach (var c in clients)
            {
                c.Transport?.ManualUpdate(elapsedMs);
                c.Stats = s;
                c.Client.Service();
            }

            if (now >= nextFrame)
            {
                nextFrame = Math.Max(nextFrame + 1.0 / Options.FrameHz, now - 1.0 / Options.FrameHz);
                foreach (var c in clients)
                {
                    c.Frame(now, StopSending);
                    c.Client.SendOutgoing();
                    c.Transport?.ManualUpdate(0);
                }
            }

            Thread.Sleep(1);
        }

        foreach (var c in clients)
            c.Client.Dispose();
    }

    public static string Line(Worker[] workers, double seconds, bool interim)
    {
        var all = new Stats();
        foreach (var w in workers)
            all.Add(w.Current);
        var clients = workers.Sum(w => w.Active);
        string Ms(LatencyHistogram h, double q) => (h.Percentile(q) * 1000).ToString("F2", CultureInfo.InvariantCulture);
        double PerClient(long n) => n / seconds / Math.Max(1, clients);
        var head = interim ? $"load t={seconds:F0}" : $"LOAD SUMMARY over {seconds:F0} s";
        return $"{head} clients={clients} " +
               $"e2e_state_p50_ms={Ms(all.StateE2E, 0.5)} e2e_state_p99_ms={Ms(all.StateE2E, 0.99)} " +
               $"e2e_rpc_p99_ms={Ms(all.RpcE2E, 0.99)} e2e_props_p99_ms={Ms(all.PropsE2E, 0.99)} " +
               $"e2e_all_p99_ms={Ms(all.AllE2E(), 0.99)} e2e_max_ms={all.AllE2E().Max * 1000:F1} " +
               $"datagrams_up/client/s={PerClient(all.FramesUp):F1} datagrams_down/client/s={PerClient(all.FramesDown):F1} " +
               $"bytes_up/client/s={PerClient(all.BytesUp):F0} bytes_down/client/s={PerClient(all.BytesDown):F0} " +
               $"rpcs_expected={all.RpcsExpected} rpcs_received={all.RpcsReceived} " +
               $"props_expected={all.PropsExpected} props_received={all.PropsReceived} " +
               $"states_received={all.StatesReceived} disconnects={all.Disconnects} refusals={all.Refusals} causes=" +
               string.Join(",", SimClient.DisconnectCauses.Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{(DisconnectCause)x.i}:{x.n}"));
    }

    internal sealed class Stats
    {
        public readonly LatencyHistogram StateE2E = new();
        public readonly LatencyHistogram RpcE2E = new();
        public readonly LatencyHistogram PropsE2E = new();
        public long FramesUp, FramesDown, BytesUp, BytesDown, RpcsSent, RpcsReceived, PropsSent, PropsReceived;
        public long StatesReceived, Disconnects, Refusals, RpcsExpected, PropsExpected;

        public LatencyHistogram AllE2E()
        {
            var h = new LatencyHistogram();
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
            RpcsSent += o.RpcsSent;
            RpcsReceived += o.RpcsReceived;
            PropsSent += o.PropsSent;
            PropsReceived += o.PropsReceived;
            StatesReceived += o.StatesReceived;
            Disconnects += o.Disconnects;
            Refusals += o.Refusals;
            RpcsExpected += o.RpcsExpected;
            PropsExpected += o.PropsExpected;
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
        private readonly string roomName;
        private readonly bool creator;
        private readonly int roomSize;
        private readonly List<string> pendingRequests = [];
        private double nextRpc;
        private double nextProps;
        private double retryJoinAt;
        private int seq;
        public Stats Stats = new();
        public bool Started;
        public bool ConnectRequested;

        public SimClient(Worker worker, int number, LoadOptions options, IRoomClock clock, int port)
        {
            this.worker = worker;
            this.options = options;
            this.clock = clock;
            this.port = port;
            roomName = "load-" + number / options.RoomSize;
            creator = number % options.RoomSize == 0;
            roomSize = options.RoomSizeOf(number);
            Client = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", UdpPort = port, SerializationRate = options.StateRate, NickName = "p" + number }, clock, this);
            Client.AddListener(this);
            var phase = (number * 0.137) % 1.0;
            nextRpc = phase;
            nextProps = phase;
        }

        public RoomClient Client { get; }

        public UdpClientTransport? Transport { get; private set; }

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
                retryJoinAt = now + 1;
                Client.Connect();
            }

            if (Client.State == ClientState.ConnectedToMaster && now >= retryJoinAt)
            {
                if (creator)
                    Client.CreateRoom(roomName, new RoomOptions { PlayerTtlMs = 10_000, EmptyRoomTtlMs = 10_000 });
                else
                    Client.JoinRoom(roomName);
            }

            if (!Client.InRoom)
                return;
            if (!Started && Client.PlayerList.Count == roomSize)
            {
                Started = true;
                var runner = Client.Instantiate("PlayerRunner", Vector3.Zero, Quaternion.Identity, [Client.UserId]);
                var x = 0f;
                runner!.ObservedStateWriter = () => worker.StopSending ? null : [x += 0.1f, 1f, (byte)2, (float)clock.Now, clock.Now];
                nextRpc = now + nextRpc;
                nextProps = now + nextProps;
            }

            if (!Started || stopSending)
                return;
            if (now >= nextRpc)
            {
                nextRpc += 1.0 / options.RpcsPerSecond;
                Client.Rpc(1, "Message", RpcTarget.Others, "PowerUpUsed", seq++, clock.Now);
                Stats.RpcsSent++;
                Stats.RpcsExpected += roomSize - 1;
            }

            if (now >= nextProps)
            {
                nextProps += 1.0;
                var batch = new PropertyTable();
                if (Client.IsMasterClient)
                {
                    batch["round"] = new PropertyTable { ["stamp"] = clock.Now, ["n"] = seq };
                    foreach (var key in pendingRequests)
                        batch[key] = null;
                    pendingRequests.Clear();
                }
                else
                {
                    batch["transaction_" + Guid.NewGuid()] = new PropertyTable
                    {
                        ["key"] = "PlayerReady",
                        ["timestamp"] = Client.ServerTime * 100,
                        ["userId"] = Client.UserId,
                        ["customData"] = new PropertyTable { ["stamp"] = clock.Now },
                    };
                }

                if (Client.SetRoomProperties(batch))
                {
                    Stats.PropsSent++;
                    Stats.PropsExpected += roomSize;
                }
            }
        }

        public void OnJoinRoomFailed(short code, string message) => retryJoinAt = clock.Now + 0.5;

        public void OnCreateRoomFailed(short code, string message) => retryJoinAt = clock.Now + 0.5;

        public void OnDisconnected(DisconnectCause cause)
        {
            Stats.Disconnects++;
            Interlocked.Increment(ref DisconnectCauses[(int)cause & 15]);
        }

        public static readonly long[] DisconnectCauses = new long[16];

        public void OnRefused(short code, string message) => Stats.Refusals++;

        public void OnObservedState(NetworkObject obj, object?[] state, double sentServerTime)
        {
            Stats.StatesReceived++;
            if (state.Length == 5 && state[4] is double sent)
                Stats.StateE2E.Record(clock.Now - sent);
        }

        public void OnRpc(RpcCall call)
        {
            Stats.RpcsReceived++;
            if (call.Args.Length == 3 && call.Args[2] is double sent)
                Stats.RpcE2E.Record(clock.Now - sent);
        }

        public void OnRoomPropertiesChanged(PropertyTable changed)
        {
            if (!Started)
                return;
            Stats.PropsReceived++;
            foreach (var (key, value) in changed)
            {
                if (value is not IDictionary<string, object?> map)
                    continue;
                if (map.TryGetValue("stamp", out var s) && s is double sent)
                    Stats.PropsE2E.Record(clock.Now - sent);
                else if (map.TryGetValue("customData", out var cd) && cd is IDictionary<string, object?> custom &&
                         custom.TryGetValue("stamp", out var s2) && s2 is double sent2)
                {
                    Stats.PropsE2E.Record(clock.Now - sent2);
                    if (Client.IsMasterClient)
                        pendingRequests.Add(key);
                }
            }
        }

        private sealed class Counting(IClientTransport inner, SimClient owner) : IClientTransport
        {
            public void Connect() => inner.Connect();

            public void Send(ReadOnlySpan<byte> frame, bool reliable)
            {
                owner.Stats.FramesUp++;
                owner.Stats.BytesUp += frame.Length;
                inner.Send(frame, reliable);
            }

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
