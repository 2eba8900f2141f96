/*
 * Starts several game servers in the test process as one localhost cluster and drives them with
 * room clients and HTTP requests, to check that room codes, node choice and guess limits hold
 * across nodes. A test calls StartNodes first, creates players with Client, and waits through
 * Until. Until also services the clients between checks, so a test has to wait through it for
 * network progress. The node and client lists are shared by Until, Diagnosis and DisposeAsync.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using VexaRush.Game.RoomCodes;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Server.Cluster;

namespace VexaRush.Server.Tests;

/// <summary>Several servers in this process as one localhost cluster, with room clients that know one node's
/// HTTP address.</summary>
[Collection(MachineResource.ProbedPorts)]
public sealed class ClusterTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by all nodes of a test, and with it the signing secret; nodes with different secrets
    /// refuse to form a cluster.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "vexarush-cluster-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// In start order, so index 0 is the primary silo.
    /// </summary>
    private readonly List<Node> nodes = [];
    private readonly List<RoomClient> clients = [];
    private readonly ConcurrentQueue<string> clientLog = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Not readonly, because StartNodes picks a new port when the first node cannot start on this
    /// one.
    /// </summary>
    private int primaryPort = ClusterSetup.FreeTcpPort();

    private sealed class Node(WebApplication app, ConcurrentQueue<string> log)
    {
        public WebApplication App { get; } = app;
        public ConcurrentQueue<string> Log { get; } = log;
        public ClusterNode Cluster => App.Services.GetRequiredService<ClusterNode>();
        /// <summary>
        /// Blocks until the node has described itself. StartNode has already awaited that, so tests
        /// get the value at once, even after the node has stopped but is not yet disposed.
        /// </summary>
        public NodeInfo Self => Cluster.Self.GetAwaiter().GetResult();
        /// <summary>
        /// Ends in a slash so that relative paths such as "rooms/ROOM77" resolve beneath it.
        /// </summary>
        public Uri Http => new(Self.HttpUrl + "/");
        /// <summary>
        /// Set by a test that stops the node itself, so that DisposeAsync does not stop it a second
        /// time.
        /// </summary>
        public bool Stopped { get; set; }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Clients go first, then the nodes in reverse start order with the primary last. The shared
    /// data folder is deleted only once no node uses it.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in clients)
            c.Dispose();
        foreach (var n in Enumerable.Reverse(nodes))
        {
            // A node leaving a cluster whose other members are going too waits for them; the test need not.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            if (!n.Stopped)
                await n.App.StopAsync(patience.Token);
            await n.App.DisposeAsync();
        }

        http.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// 24 codes asked for by 3 nodes make 72 reservations, of which exactly 24 may succeed, one per
    /// code.
    /// </summary>
    [Fact]
    public async Task codes_are_unique_across_nodes_when_every_node_creates_the_same_codes_at_once()
    {
        await StartNodes(3);
        var codes = Enumerable.Range(0, 24).Select(i => $"CODE{i:D2}").ToArray();
        // ToArray starts all reservations before the first is awaited, which makes them compete.
        // Left lazy, the query would reserve again each time it was enumerated.
        var attempts = codes.SelectMany(code => nodes.Select(n => (code, n, task: n.Cluster.ReserveAsync(code)))).ToArray();
        await Task.WhenAll(attempts.Select(a => a.task));
        foreach (var code in codes)
        {
            // Reading Result does not block here, since all the tasks have completed.
            var winners = attempts.Where(a => a.code == code && a.task.Result).Select(a => a.n.Cluster.NodeId).ToArray();
            Assert.True(winners.Length == 1, $"{code} reserved by {winners.Length} nodes: {string.Join(", ", winners)}");
            // Always read through node 2, so a code won by node 0 or 1 is checked from a node that
            // does not hold it.
            var holder = await nodes[2].Cluster.Code(code).Resolve();
            Assert.Equal(winners[0], holder?.NodeId);
        }

        // Through the wire too: three players on three nodes ask for one room name at the same moment.
        var players = nodes.Select(n => Client(n, locate: false)).ToArray();
        foreach (var p in players) p.Connect();
        await Until("all three connected", () => players.All(p => p.IsConnectedAndReady));
        // One counter listens to all three players, so created plus failed reaches 3 when each has
        // its answer.
        var created = new CreateCounter();
        foreach (var p in players)
        {
            p.AddListener(created);
            p.CreateRoom("SAME01", new RoomOptions());
        }

        await Until("every create answered", () => created.Created + created.Failed == 3);
        Assert.Equal(1, created.Created);
        Assert.Equal(1, players.Count(p => p.InRoom));
    }

    [Fact]
    public async Task a_player_who_knows_only_another_node_joins_a_room_by_its_code()
    {
        await StartNodes(2);
        var alice = Client(nodes[0], locate: false);
        alice.Connect();
        await Until("alice on node 0", () => alice.IsConnectedAndReady);
        alice.CreateRoom("ROOM77", new RoomOptions());
        await Until("alice in her room", () => alice.InRoom);

        // Node 1 is asked about a room that lives on node 0, and must answer with node 0's id.
        var answer = await http.GetAsync(new Uri(nodes[1].Http, "rooms/ROOM77"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var where = await answer.Content.ReadFromJsonAsync<ClusterEndpoints.RoomEndpointAnswer>();
        Assert.Equal(nodes[0].Cluster.NodeId, where!.NodeId);

        // Bob's game knows node 1 only; the directory sends him to node 0, and he joins without noticing.
        var bob = Client(nodes[1], locate: true);
        // Replaces node 1's port with a useless one, so the port compared after the join must have
        // come from the locator.
        bob.Settings.UdpPort = 1;
        bob.Connect();
        await Until("bob connected", () => bob.IsConnectedAndReady);
        bob.JoinRoom("ROOM77");
        await Until("bob in alice's room", () => bob.InRoom && alice.PlayerList.Count == 2);
        Assert.Equal(nodes[0].Self.UdpPort, bob.Settings.UdpPort);

        var failures = new JoinFailures();
        bob.AddListener(failures);
        bob.LeaveRoom(becomeInactive: false);
        await Until("bob back on the master", () => bob.IsConnectedAndReady && !bob.InRoom);
        bob.JoinRoom("NOROOM");
        await Until("an unknown code is refused", () => failures.Codes.Count == 1);
        Assert.Equal(RoomErrorCode.RoomNotFound, failures.Codes[0]);
        // The escaped characters decode to a terminal control sequence; such a name gets the same
        // 404 as any unknown room.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(nodes[1].Http, "rooms/%1B%5B2J"))).StatusCode);
    }

    [Fact]
    public async Task a_node_that_stops_releases_its_codes_and_its_players_land_in_a_new_room_on_a_live_node()
    {
        await StartNodes(3);
        var doomed = nodes[2];
        var alice = Client(doomed, locate: false);
        var drop = new DropWatcher();
        alice.AddListener(drop);
        // Points at node 0, which outlives the doomed node, so Alice can still ask for a server
        // after hers is gone.
        alice.Settings.Locator = new HttpRoomLocator(http, nodes[0].Http);
        alice.Connect();
        await Until("alice connected", () => alice.IsConnectedAndReady);
        if (alice.Settings.UdpPort != doomed.Self.UdpPort)
        {
            // The locator picked another node; put her on the doomed one for the test's sake.
            alice.Disconnect();
            await Until("alice disconnected", () => alice.State == ClientState.Disconnected);
            // With the locator off, the port set by hand stays in force for this connection. It is
            // put back afterwards, because the reconnect at the end depends on it.
            alice.Settings.Locator = null;
            alice.Settings.UdpPort = doomed.Self.UdpPort;
            alice.Connect();
            await Until("alice on the doomed node", () => alice.IsConnectedAndReady);
            alice.Settings.Locator = new HttpRoomLocator(http, nodes[0].Http);
        }

        // The deliberate disconnect above may have recorded a cause, which would satisfy the later
        // wait before the node had even stopped.
        drop.Causes.Clear();
        alice.CreateRoom("DOOM01", new RoomOptions());
        await Until("alice in a room on the doomed node", () => alice.InRoom);
        Assert.Equal(doomed.Cluster.NodeId, (await nodes[0].Cluster.Code("DOOM01").Resolve())?.NodeId);

        // Set before the stop, so that clean-up skips this node even if stopping it throws.
        doomed.Stopped = true;
        await doomed.App.StopAsync();

        await Until("alice is told her server is gone", () => drop.Causes.Count > 0);
        // Looked up through a surviving node: the room must be gone from the directory, not merely
        // unreachable.
        await Until("the code is free again", async () => (await http.GetAsync(new Uri(nodes[0].Http, "rooms/DOOM01"))).StatusCode == HttpStatusCode.NotFound);
        await Until("the dead node leaves the node list", async () => (await nodes[0].Cluster.Registry.Nodes()).All(n => n.Node.NodeId != doomed.Cluster.NodeId));

        // The game's fallback: connect again and make a new room, which goes to a live node.
        await Until("alice connects again", () =>
        {
            if (alice.State == ClientState.Disconnected) alice.Connect();
            return alice.IsConnectedAndReady;
        });
        Assert.True(doomed.Self.UdpPort != alice.Settings.UdpPort, "alice is back on the stopped node\n" + Diagnosis());
        alice.CreateRoom("ALIVE1", new RoomOptions());
        await Until("alice in a new room", () => alice.InRoom);
        var holder = await nodes[1].Cluster.Code("ALIVE1").Resolve();
        Assert.Contains(holder!.NodeId, new[] { nodes[0].Cluster.NodeId, nodes[1].Cluster.NodeId });
    }

    /// <summary>
    /// With a limit of 4 rooms, three on node 0 leave it one free place against four on node 1, so
    /// node 1 must be picked.
    /// </summary>
    [Fact]
    public async Task new_rooms_go_to_the_node_with_the_most_room_to_spare()
    {
        await StartNodes(2, maxRooms: 4);
        var busy = nodes[0];
        var hosts = Enumerable.Range(0, 3).Select(_ => Client(busy, locate: false)).ToArray();
        foreach (var h in hosts) h.Connect();
        await Until("hosts connected", () => hosts.All(h => h.IsConnectedAndReady));
        for (var i = 0; i < hosts.Length; i++)
            hosts[i].CreateRoom($"BUSY0{i}", new RoomOptions());
        await Until("three rooms on node 0", () => hosts.All(h => h.InRoom));

        // The registry knows loads only from reports, so a pick made earlier could rest on an
        // outdated count. While node 0 is not listed, the comparison with null is false and the
        // wait goes on.
        await Until("node 0's load is reported", async () =>
            (await busy.Cluster.Registry.Nodes()).FirstOrDefault(n => n.Node.NodeId == busy.Cluster.NodeId)?.Rooms == 3);
        // Both nodes must give the same answer, including the busy one, which has to name the
        // other.
        foreach (var n in nodes)
        {
            var pick = await http.GetFromJsonAsync<ClusterEndpoints.RoomEndpointAnswer>(new Uri(n.Http, "nodes/pick"));
            Assert.Equal(nodes[1].Cluster.NodeId, pick!.NodeId);
        }

        var newcomer = Client(busy, locate: true);
        newcomer.Connect();
        await Until("the newcomer connected", () => newcomer.IsConnectedAndReady);
        // The newcomer was set up with node 0's port, so finding node 1's there shows that the
        // locator redirected it.
        Assert.Equal(nodes[1].Self.UdpPort, newcomer.Settings.UdpPort);
    }

    /// <summary>Each node kept its own budget of guesses at room codes, while a look-up on any node answers for the
    /// whole cluster: a guesser who asked every node of N guessed N times as fast. The nodes now hand the guesses
    /// they keep on to one budget per address across the cluster, so what was spent on one node is refused on the
    /// other, alike for a code that lives and one that does not, while another address asks as before.</summary>
    [Fact]
    public async Task guesses_spent_on_one_node_are_refused_on_the_others()
    {
        await StartNodes(2);
        var host = Client(nodes[0], locate: false);
        host.Connect();
        await Until("the host connected", () => host.IsConnectedAndReady);
        host.CreateRoom("REAL01", new RoomOptions { IsVisible = false });
        await Until("the friends-only room is made", () => host.InRoom);
        // Both clients use the same source address but ask different nodes, so their guesses
        // should count against one budget.
        using var onFirst = LoopbackHttp.From("127.0.0.5", nodes[0].Http);
        using var onSecond = LoopbackHttp.From("127.0.0.5", nodes[1].Http);
        var codes = new RoomCodeGenerator();
        // The baseline, taken before anything is spent: on node 1 the missing code gives 404 and
        // the hidden room is found by its code.
        var before = $"{await LoopbackHttp.Answer(onSecond, codes.GenerateRandomRoomCode())} | {await LoopbackHttp.Answer(onSecond, "REAL01")}";

        // A token may come back while a slow machine stalls between spending and asking; then it is spent again.
        const string refused = "429 too many look-ups of rooms that do not exist; try again later";
        // Node 1's own budget object, read directly so that the test can wait for the spending to
        // arrive instead of sleeping for a fixed time.
        var second = nodes[1].App.Services.GetRequiredService<RoomServerService>().Host!.Guesses;
        var key = GuessBudget.AddressKey(IPAddress.Parse("127.0.0.5"));
        var rounds = new List<string>();
        // Runs at least one round and at most three, and stops as soon as a round refuses both
        // look-ups.
        while (rounds.Count < 3 && (rounds.Count == 0 || rounds[^1] != $"{refused} | {refused}"))
        {
            // The request in the loop condition does the spending, hence the empty body. It ends
            // at the first refusal, or after 100 guesses if none comes.
            for (var spent = 0; spent < 100 && await LoopbackHttp.Answer(onFirst, codes.GenerateRandomRoomCode()) != refused; spent++)
            {
            }

            // Below 1 there is no whole guess left for this address on node 1.
            await Until("node 1 hears of the guesses made on node 0", () => second.Available(key) < 1);
            // The missing and the live code must be refused alike; a difference would reveal which
            // code exists.
            rounds.Add($"{await LoopbackHttp.Answer(onSecond, codes.GenerateRandomRoomCode())} | {await LoopbackHttp.Answer(onSecond, "REAL01")}");
        }

        // A second address on the same node must still get the baseline answers, which shows that
        // the budget is kept per address and not per node.
        using var fresh = LoopbackHttp.From("127.0.0.6", nodes[1].Http);
        var elsewhere = $"{await LoopbackHttp.Answer(fresh, codes.GenerateRandomRoomCode())} | {await LoopbackHttp.Answer(fresh, "REAL01")}";
        const string answered = "404 no room of that name | 200 found";
        Assert.True(before == answered && rounds[^1] == $"{refused} | {refused}" && elsewhere == answered,
            $"on node 1, a missing code | the live one: before {before}; once spent on node 0: {string.Join("; ", rounds)}; from another address: {elsewhere}\n{Diagnosis()}");
    }

    /// <summary>
    /// Implements only the callbacks it counts; the listener interface supplies defaults for the
    /// others, as it does for the two listeners below.
    /// </summary>
    private sealed class CreateCounter : IRoomListener
    {
        public int Created;
        public int Failed;

        public void OnCreatedRoom() => Created++;

        public void OnCreateRoomFailed(short code, string message) => Failed++;
    }

    private sealed class JoinFailures : IRoomListener
    {
        public readonly List<short> Codes = [];

        public void OnJoinRoomFailed(short code, string message) => Codes.Add(code);
    }

    /// <summary>
    /// Keeps every cause until the test clears the list, so a deliberate disconnect can be told
    /// from the loss of the server.
    /// </summary>
    private sealed class DropWatcher : IRoomListener
    {
        public readonly List<DisconnectCause> Causes = [];

        public void OnDisconnected(DisconnectCause cause) => Causes.Add(cause);
    }

    /// <summary>
    /// Creates a client aimed at the node's ports without connecting it. With a locator, those
    /// ports are only a starting point and may be replaced when the client connects or joins.
    /// Adding it to the list matters, because Until services only the clients found there.
    /// </summary>
    private RoomClient Client(Node node, bool locate)
    {
        var self = node.Self;
        // The token is issued by this node but must be accepted by the others too, since the
        // locator can send the client there.
        var (userId, token) = node.App.Services.GetRequiredService<RoomServerService>().Tokens.SignInAnonymous();
        var who = "client " + (clients.Count + 1);
        var client = new RoomClient(new RoomClientSettings
        {
            UserId = userId,
            Token = token,
            Host = "127.0.0.1",
            UdpPort = self.UdpPort,
            UdpAlternativePort = self.UdpAlternativePort,
            TcpPort = self.TcpPort,
            Locator = locate ? new HttpRoomLocator(http, node.Http) : null,
        }, new SystemRoomClock(), log: new DelegateRoomLog((level, message) => clientLog.Enqueue($"{who} {level}: {message}")));
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// Nodes start one after another, the primary first, because the others join through its port.
    /// </summary>
    private async Task StartNodes(int count, int maxRooms = 100)
    {
        for (var i = 0; i < count; i++)
        {
            // A free port is free when it is chosen, not always when the silo binds it (other tests run beside
            // this one): a node that cannot bind is started again on other ports.
            for (var attempt = 1; ; attempt++)
            {
                // A socket or I/O error at the root of the exception allows another attempt. The
                // third failure, or any other error, fails the filter and reaches the test.
                try
                {
                    await StartNode(i, maxRooms);
                    break;
                }
                catch (Exception e) when (attempt < 3 && e.GetBaseException() is System.Net.Sockets.SocketException or IOException)
                {
                    // Only the first node binds the primary port, so only its failure calls for a
                    // new one. Changing it later would give the next node another cluster id than
                    // the running nodes have.
                    if (i == 0) primaryPort = ClusterSetup.FreeTcpPort();
                }
            }
        }

        await Until("every node sees the whole cluster", async () =>
            (await nodes[0].Cluster.Registry.Nodes()).Length == count);
    }

    /// <summary>
    /// Only index 0 takes the primary port; other nodes pass 0 for theirs.
    /// </summary>
    private async Task StartNode(int index, int maxRooms)
    {
        var log = new ConcurrentQueue<string>();
        var config = new ServerConfig
        {
            Bind = IPAddress.Loopback,
            UdpPort = 0,
            UdpAlternativePort = 0,
            TcpPort = 0,
            HttpPort = 0,
            DataFolder = data,
            MaxRooms = maxRooms,
            Cluster = ClusterMode.Localhost,
            PrimarySiloPort = primaryPort,
            SiloPort = index == 0 ? primaryPort : 0,
            ClusterId = "test-" + primaryPort,
        };
        var app = ServerApp.Build(config, logging => logging.AddProvider(new QueueLoggerProvider($"node {index}", log)));
        // A node that fails to start is not yet in the list, so it must be disposed here or
        // nothing else would do it. Rethrowing leaves the decision to retry to StartNodes.
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var node = new Node(app, log);
        // Listed before the wait below, so that a node which starts but never describes itself is
        // still cleaned up.
        nodes.Add(node);
        await node.Cluster.Self.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private Task Until(string what, Func<bool> condition) => Until(what, () => Task.FromResult(condition()));

    /// <summary>
    /// Checks the condition first, and services the clients only while it does not hold. A
    /// condition may be asynchronous or change something itself, as the reconnect does, so it must
    /// tolerate being run many times.
    /// </summary>
    private async Task Until(string what, Func<Task<bool>> condition)
    {
        await Eventually.UntilAsync(what, async () =>
        {
            if (await condition())
                return true;
            // All clients are serviced before any sends, so every client has handled its incoming
            // traffic before the round's outgoing messages leave.
            foreach (var c in clients)
                c.Service();
            foreach (var c in clients)
                c.SendOutgoing();
            return false;
        }, Diagnosis, TimeSpan.FromSeconds(40), TimeSpan.FromMilliseconds(5));
    }

    /// <summary>
    /// Shows at most eight characters of a user id; Math.Min keeps a shorter id from throwing. Only
    /// the last 40 client lines and 30 lines per node are included, so older events may be missing.
    /// </summary>
    private string Diagnosis() =>
        "clients: " + string.Join(", ", clients.Select(c => $"{c.UserId[..Math.Min(8, c.UserId.Length)]} {c.State} port {c.Settings.UdpPort}")) +
        "\nclient log:\n" + string.Join("\n", clientLog.TakeLast(40)) +
        string.Concat(nodes.Select((n, i) => $"\nnode {i} log:\n" + string.Join("\n", n.Log.TakeLast(30))));
}

/// <summary>Keeps a node's log lines for the failure message of a test.</summary>
internal sealed class QueueLoggerProvider(string name, ConcurrentQueue<string> lines) : ILoggerProvider
{
    /// <summary>
    /// Loggers of every category write to the one queue the caller passed in. The caller owns that
    /// queue and reads it after the node is gone, so Dispose leaves it alone.
    /// </summary>
    public ILogger CreateLogger(string category) => new QueueLogger(name, category, lines);

    public void Dispose()
    {
    }

    private sealed class QueueLogger(string name, string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Information and above is kept, but Orleans categories only from Warning. An Information
        /// line from "Orleans.Runtime" is dropped, for example, while the same level from the
        /// server's own code stays.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information &&
            (logLevel >= LogLevel.Warning || !category.StartsWith("Orleans", StringComparison.Ordinal));

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked again here, since a caller may log without asking IsEnabled first. The
            // exception goes only to the formatter, so no stack trace is added to the line.
            if (IsEnabled(logLevel))
                lines.Enqueue($"{name} {logLevel} {category}: {formatter(state, exception)}");
        }
    }
}
