using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport.Udp;

namespace VexaRush.Rooms.Tests;

/// <summary>
/// Games finding each other's open servers on the local network, here on loopback only: every question goes to
/// 127.0.0.1 ports (never a broadcast), and every server listens on 127.0.0.1; askers on other loopback addresses
/// (127.0.0.2 and up) stand for other machines.
/// </summary>
[Collection(MachineResource.ProbedPorts)]
public class DiscoveryTests
{
    /// <summary>Two games in one process: each with its built-in server, its clients, and its log.</summary>
    private sealed class TwoGames : IDisposable
    {
        private readonly IRoomClock clock = new SystemRoomClock();
        private readonly List<(string Name, RoomClient Client, Recorder Recorder)> clients = [];
        /// <summary>
        /// A concurrent queue, so that lines can be added from other threads while Until reads the
        /// last ones for its failure text.
        /// </summary>
        public readonly ConcurrentQueue<string> Log = new();
        public readonly RoomServerHost Opened, Closed;
        public readonly DiscoveryResponder Responder;
        /// <summary>Where the closed game would answer if it were opened: a free port nobody listens on.</summary>
        public readonly int ClosedDiscoveryPort;

        public TwoGames()
        {
            var log = new DelegateRoomLog((level, text) => Log.Enqueue($"{level} {text}"));
            // Port 0 lets the system pick a free port, which is read back from the host
            // afterwards; -1 leaves a transport out.
            var loopback = new RoomServerHostOptions { BindAddress = IPAddress.Loopback, UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 };
            Opened = RoomServerHost.Start(loopback, log);
            Closed = RoomServerHost.Start(new RoomServerHostOptions { BindAddress = IPAddress.Loopback, UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 }, log);
            // The name carries a bell character and a line break on purpose: the search further
            // down must show it as "Ada's game".
            Responder = DiscoveryResponder.Start(Opened, IPAddress.Loopback, 0, "Ada's\u0007 game\n", log);
            // The probe gets a free port from the system and gives it back when the constructor
            // ends, so that questions sent there meet no listener.
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            ClosedDiscoveryPort = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }

        public List<DiscoveryTarget> Targets =>
        [
            new(IPAddress.Loopback, Responder.Port),
            new(IPAddress.Loopback, ClosedDiscoveryPort),
        ];

        /// <summary>
        /// The address of a host in the form a locator takes; the ports other than UDP are -1, as
        /// both hosts run with UDP only.
        /// </summary>
        public static RoomEndpoint Home(RoomServerHost host) => new("127.0.0.1", host.UdpPort, -1, -1);

        public (RoomClient, Recorder) Client(string name, RoomServerHost home, IRoomLocator? locator = null)
        {
            // The token comes from the home server, which is also where the client first connects.
            // Without a locator the client has no means here of finding rooms on another server.
            var settings = new RoomClientSettings
            {
                UserId = name,
                Token = home.Tokens.Issue(name),
                NickName = name,
                Host = "127.0.0.1",
                Protocol = RoomProtocol.Udp,
                UdpPort = home.UdpPort,
                Locator = locator,
            };
            var client = new RoomClient(settings, clock, log: new DelegateRoomLog((level, text) => Log.Enqueue($"{name}: {level} {text}")));
            var recorder = new Recorder { Client = client };
            client.AddListener(recorder);
            // The client must be in this list before anything waits for it: Until services only
            // the clients listed here, and Dispose releases only those.
            clients.Add((name, client, recorder));
            client.Connect();
            return (client, recorder);
        }

        public void Until(string what, Func<bool> condition, double seconds = 20)
        {
            Eventually.Until($"step \"{what}\"", () =>
            {
                if (condition()) return true;
                foreach (var (_, c, _) in clients) c.Service();
                foreach (var (_, c, _) in clients) c.SendOutgoing();
                return false;
            }, () => string.Join("; ", clients.Select(c => $"{c.Name} {c.Client.State} [{string.Join(", ", c.Recorder.Lines.TakeLast(6))}]")) +
                "\nlog:\n" + string.Join("\n", Log.TakeLast(30)), TimeSpan.FromSeconds(seconds));
        }

        public void Dispose()
        {
            // Clients go first, while their servers still run, and the responder goes before the
            // server it was started for.
            foreach (var (_, c, _) in clients) c.Dispose();
            Responder.Dispose();
            Opened.Stop();
            Closed.Stop();
        }
    }

    [Fact]
    public async Task Two_games_find_each_other_and_join_one_room_by_code_and_a_closed_game_is_never_found()
    {
        using var games = new TwoGames();
        var (ada, adaLog) = games.Client("ada", games.Opened);
        var (cy, cyLog) = games.Client("cy", games.Closed);
        games.Until("both connected to their own servers", () => ada.IsConnectedAndReady && cy.IsConnectedAndReady);
        Assert.True(ada.CreateRoom("ABC123", new RoomOptions()));
        Assert.True(cy.CreateRoom("XYZ789", new RoomOptions()));
        games.Until("both rooms made", () => ada.InRoom && cy.InRoom);

        // The rooms-nearby list is open while a code nobody nearby holds is looked up: the list keeps what it heard.
        using var discovery = new DiscoveryClient(games.Targets);
        var listing = discovery.SearchAsync(null, TimeSpan.FromMilliseconds(1500));
        games.Until("the open game has answered the list", () => games.Responder.Answered >= 1);
        var lookup = discovery.SearchAsync("XYZ789", TimeSpan.FromMilliseconds(800));
        games.Until("both searches end", () => listing.IsCompleted && lookup.IsCompleted, seconds: 30);
        Assert.Empty(await lookup);
        var server = Assert.Single(await listing);
        Assert.Equal(("127.0.0.1", games.Opened.UdpPort, "Ada's game"), (server.Endpoint.Host, server.Endpoint.UdpPort, server.Name));
        Assert.Equal([new DiscoveredRoom("ABC123", 1, "ada")], server.Rooms);

        // Bo's game has its own server too; the code Bo types is found on Ada's.
        var locator = new DiscoveryRoomLocator(discovery, TwoGames.Home(games.Closed), TimeSpan.FromMilliseconds(1500));
        var (bo, boLog) = games.Client("bo", games.Closed, locator);
        games.Until("bo connected at home", () => bo.IsConnectedAndReady);
        Assert.True(bo.JoinRoom("ABC123"));
        games.Until("bo in Ada's room and seen there", () => bo.InRoom && adaLog.Lines.Any(l => l.StartsWith("entered ", StringComparison.Ordinal)));
        Assert.Equal("ABC123", bo.CurrentRoom!.Name);
        Assert.Equal(games.Opened.UdpPort, bo.Settings.UdpPort);
        Assert.Equal(2, ada.PlayerList.Count);
        Assert.Empty(adaLog.Disconnects.Concat(boLog.Disconnects));

        // The closed game's room is on no open server, so joining it from another server fails as an unknown room
        // would.
        var (dee, deeLog) = games.Client("dee", games.Opened, new DiscoveryRoomLocator(discovery, TwoGames.Home(games.Opened), TimeSpan.FromMilliseconds(800)));
        games.Until("dee connected", () => dee.IsConnectedAndReady);
        Assert.True(dee.JoinRoom("XYZ789"));
        games.Until("dee's join fails", () => deeLog.Count("join failed") == 1);
        Assert.Equal(games.Opened.UdpPort, dee.Settings.UdpPort);
        Assert.DoesNotContain(cyLog.Lines, l => l.StartsWith("entered ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_not_opened_listens_on_loopback_only_and_answers_no_question()
    {
        // No BindAddress is given, so the host runs on the default, which the next line pins to
        // loopback.
        using var host = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 });
        Assert.Equal(IPAddress.Loopback, new RoomServerHostOptions().BindAddress);
        using var discovery = new DiscoveryClient([new DiscoveryTarget(IPAddress.Loopback, host.UdpPort)]);
        // Asked on its room port, the room server stays silent: only a responder answers questions.
        Assert.Empty(await discovery.SearchAsync(null, TimeSpan.FromMilliseconds(300)));
    }

    /// <summary>A responder must not become an amplifier: one sender asking in a burst gets a bounded number of answers,
    /// and what is not a question gets none.</summary>
    [Fact]
    public async Task A_sender_asking_in_a_burst_gets_a_bounded_number_of_answers_and_garbage_gets_none()
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions { BindAddress = IPAddress.Loopback, UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 });
        using var responder = DiscoveryResponder.Start(host, IPAddress.Loopback, 0, "game");
        int answers = 0;
        var listener = new LiteNetLib.EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
        {
            if (DiscoveryWire.TryReadAnswer(reader.GetRemainingBytes(), out _)) Interlocked.Increment(ref answers);
        };
        var asker = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true, IPv6Enabled = false };
        Assert.True(asker.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            var to = new IPEndPoint(IPAddress.Loopback, responder.Port);
            // Answers are sent from the server's loop: once the responder has looked at every datagram, one call
            // through that loop has let every answer it decided on go out.
            async Task AllLookedAt(string what, int datagrams)
            {
                await Eventually.UntilAsync(what, () => responder.Heard >= datagrams, () => $"heard {responder.Heard} of {datagrams}");
                await host.InvokeAsync(_ => 0);
                await Eventually.UntilAsync("every answer sent has arrived", () => Volatile.Read(ref answers) >= responder.Answered,
                    () => $"sent {responder.Answered}, arrived {Volatile.Read(ref answers)}");
            }

            foreach (var garbage in new[] { "hello"u8.ToArray(), new byte[] { (byte)'V', (byte)'X', (byte)'R', (byte)'Q', 9, 0 }, new byte[600] })
                asker.SendUnconnectedMessage(garbage, to);
            await AllLookedAt("the garbage looked at", 3);
            Assert.Equal(0, responder.Answered);
            Assert.Equal(0, Volatile.Read(ref answers));

            var question = DiscoveryWire.Question(null, DiscoveryWire.NewNonce());
            for (int i = 0; i < 50; i++) asker.SendUnconnectedMessage(question, to);
            await AllLookedAt("the burst looked at", 53);
            Assert.InRange(Volatile.Read(ref answers), 1, 12);
        }
        finally
        {
            asker.Stop();
        }
    }

    /// <summary>A socket that sends raw discovery datagrams and keeps every one that comes back.</summary>
    private sealed class RawAsker : IDisposable
    {
        private readonly LiteNetLib.NetManager manager;
        public readonly ConcurrentQueue<(IPEndPoint From, byte[] Data)> Heard = new();

        /// <param name="from">The loopback address to ask from (another 127.x.x.x stands for another machine).</param>
        public RawAsker(Action<RawAsker, IPEndPoint, byte[]>? onHeard = null, IPAddress? from = null)
        {
            var listener = new LiteNetLib.EventBasedNetListener();
            listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
            {
                var data = reader.GetRemainingBytes();
                Heard.Enqueue((from, data));
                onHeard?.Invoke(this, from, data);
            };
            manager = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true, IPv6Enabled = false };
            Assert.True(manager.Start(from ?? IPAddress.Loopback, IPAddress.IPv6None, 0));
        }

        public int Port => manager.LocalPort;

        public void Send(byte[] data, IPEndPoint to) => manager.SendUnconnectedMessage(data, to);

        public void Dispose() => manager.Stop();
    }

    public static TheoryData<string, byte[], bool> QuestionsAndTheirAnswers() => new()
    {
        { "a current question for the list", DiscoveryWire.Question(null, DiscoveryWire.NewNonce()), true },
        { "a current question for the room", DiscoveryWire.Question("ABC123", DiscoveryWire.NewNonce()), true },
        { "an old question for the list", DiscoveryWire.OldQuestion(null), true },
        { "an old question for the room", DiscoveryWire.OldQuestion("ABC123"), true },
        { "a current question cut short", DiscoveryWire.Question(null, DiscoveryWire.NewNonce())[..^1], false },
        { "a current question for another room", DiscoveryWire.Question("ZZZ999", DiscoveryWire.NewNonce()), false },
    };

    /// <summary>A 7-byte question drew a 338-byte answer: anyone could aim a responder at a third party. A current
    /// answer is no larger than its question; an old question is still answered (older games keep their list), but
    /// shortened.</summary>
    [Theory]
    [MemberData(nameof(QuestionsAndTheirAnswers))]
    public async Task An_answer_is_never_much_larger_than_its_question(string _, byte[] question, bool answered)
    {
        using var games = new TwoGames();
        var (ada, _) = games.Client("ada", games.Opened);
        games.Until("ada connected", () => ada.IsConnectedAndReady);
        Assert.True(ada.CreateRoom("ABC123", new RoomOptions()));
        games.Until("the room made", () => ada.InRoom);
        using var asker = new RawAsker();
        var to = new IPEndPoint(IPAddress.Loopback, games.Responder.Port);
        int heardBefore = games.Responder.Heard;
        asker.Send(question, to);
        games.Until("the question looked at", () => games.Responder.Heard > heardBefore);
        await games.Opened.InvokeAsync(_ => 0);
        if (!answered)
        {
            Assert.Equal(0, games.Responder.Answered);
            return;
        }

        games.Until("the answer arrived", () => !asker.Heard.IsEmpty);
        var answer = Assert.Single(asker.Heard).Data;
        bool old = question[4] == DiscoveryWire.OLD_VERSION;
        Assert.True(answer.Length <= question.Length * (old ? DiscoveryWire.OLD_ANSWER_FACTOR : 1),
            $"a {question.Length}-byte question drew a {answer.Length}-byte answer");
        Assert.Contains("ABC123", System.Text.Encoding.ASCII.GetString(answer));
    }

    /// <summary>A game nearby that hears the question answered first and won: 3 of 5 look-ups of a friend's room went
    /// to a forger, and answers came from addresses never asked. The holder now proves it knows the code.</summary>
    [Fact]
    public async Task A_forger_asked_or_not_never_draws_a_look_up_or_a_list_entry_to_itself()
    {
        using var games = new TwoGames();
        var (ada, _) = games.Client("ada", games.Opened);
        games.Until("ada connected", () => ada.IsConnectedAndReady);
        Assert.True(ada.CreateRoom("ABC123", new RoomOptions()));
        games.Until("the room made", () => ada.InRoom);

        // The forger answers every question at once, echoing its nonce and claiming the room (with a proof it cannot
        // make); its accomplice sends the same from a port nobody asked.
        using var accomplice = new RawAsker();
        using var forger = new RawAsker((self, from, data) =>
        {
            if (!DiscoveryWire.TryReadQuestion(data, out var q)) return;
            var claim = new DiscoveryAnswer(self.Port, -1, -1, "forger", [new DiscoveredRoom("ABC123", 7)],
                Proof: q!.AsksForOneRoom ? System.Security.Cryptography.RandomNumberGenerator.GetBytes(DiscoveryWire.PROOF_BYTES) : null);
            var forged = DiscoveryWire.Answer(claim, q);
            self.Send(forged, from);
            accomplice.Send(DiscoveryWire.Answer(claim with { ServerName = "accomplice", Proof = null }, q with { Tag = null }), from);
        });
        using var discovery = new DiscoveryClient([new DiscoveryTarget(IPAddress.Loopback, forger.Port), new DiscoveryTarget(IPAddress.Loopback, games.Responder.Port)]);
        var locator = new DiscoveryRoomLocator(discovery, TwoGames.Home(games.Closed), TimeSpan.FromSeconds(3));
        var reached = new List<int>();
        for (int i = 0; i < 5; i++)
            reached.Add((await locator.FindRoomAsync("ABC123"))!.UdpPort);
        Assert.True(reached.All(p => p == games.Opened.UdpPort),
            $"look-ups reached UDP {string.Join(", ", reached)}; the holder is on {games.Opened.UdpPort}, the forger on {forger.Port}");

        var listed = await discovery.SearchAsync(null, TimeSpan.FromMilliseconds(800));
        Assert.Contains(listed, s => s.Name == "Ada's game");
        Assert.DoesNotContain(listed, s => s.Name == "accomplice");
        Assert.True(forger.Heard.Count >= 6, $"the forger heard {forger.Heard.Count} questions");
    }

    /// <summary>A question for one room got an answer exactly when the code was here, friends-only rooms included,
    /// at the sender's rate of 4 a second and charged to no budget of misses: a game nearby tested codes eight times
    /// as fast as by joining them. Such questions now draw on the budget of misses of the asker's address, the one
    /// its joins by name draw on. 127.0.0.2 is the guesser's machine; the others are other players'.</summary>
    [Fact]
    public void Questions_for_one_room_that_is_not_here_are_guesses_of_the_askers_address()
    {
        const int guesses = 5;
        using var rig = new ServerRig(new RoomServerOptions { MissedJoinBurst = guesses, SecondsPerMissedJoin = 1e6 });
        using var responder = DiscoveryResponder.Start(rig.Host, IPAddress.Loopback, 0, "game");
        using var host = rig.Tcp("host", from: IPAddress.Parse("127.0.0.3"));
        host.Send(new Wire.CreateRoomMessage { Name = "ABC123", Options = new RoomOptions { IsVisible = false } });
        host.Expect<Wire.JoinedMessage>("the friends-only room is made");
        var to = new IPEndPoint(IPAddress.Loopback, responder.Port);

        using var guesser = new RawAsker(from: IPAddress.Parse("127.0.0.2"));
        for (var i = 0; i < guesses; i++)
            guesser.Send(DiscoveryWire.Question($"ZZZ{i:000}", DiscoveryWire.NewNonce()), to);
        // Past the budget, the question for the room that is here goes unanswered as the others did.
        guesser.Send(DiscoveryWire.Question("ABC123", DiscoveryWire.NewNonce()), to);

        // A game elsewhere that knows the code asks after the guesser, so its answer is made after the guesser's
        // would have been: it is answered, with a proof, and it is the only answer sent.
        using var friend = new RawAsker(from: IPAddress.Parse("127.0.0.4"));
        var nonce = DiscoveryWire.NewNonce();
        Eventually.Until("the guesser's questions are looked at", () => responder.Heard >= guesses + 1, () => $"heard {responder.Heard}");
        friend.Send(DiscoveryWire.Question("ABC123", nonce), to);
        var answer = Eventually.Until("the friend's game is answered", () =>
            friend.Heard.Select(h => DiscoveryWire.TryReadAnswer(h.Data, out var a) ? a : null).FirstOrDefault(a => a != null),
            () => $"heard {responder.Heard}, answered {responder.Answered}\n{rig.Log}");
        Assert.True(DiscoveryWire.Proves(answer, "ABC123", nonce));
        Assert.True(responder.Answered == 1 && guesser.Heard.IsEmpty,
            $"answers sent {responder.Answered}, to the guesser {guesser.Heard.Count}");

        // The guesser's joins by name find the same budget spent.
        using var joiner = rig.Tcp("joiner", from: IPAddress.Parse("127.0.0.2"));
        joiner.Send(new Wire.JoinRoomMessage { Name = "ABC123" });
        var refused = joiner.Expect<Wire.ErrorMessage>("the guesser's join is refused", e => e.Type == Wire.MessageType.JoinFailed);
        Assert.Equal(RoomErrorCode.LimitExceeded, refused.Code);
    }

    /// <summary>Datagrams as LiteNetLib frames them: what a question looks like on the wire, learned by letting the
    /// library send one to a plain socket, so that many senders can ask without a library instance each.</summary>
    private static byte[] FramedQuestion(byte[] question)
    {
        using var sink = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var sender = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(sender.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            sender.SendUnconnectedMessage(question, (IPEndPoint)sink.Client.LocalEndPoint!);
            var from = new IPEndPoint(IPAddress.Any, 0);
            sink.Client.ReceiveTimeout = 5000;
            return sink.Receive(ref from);
        }
        finally
        {
            sender.Stop();
        }
    }

    /// <summary>Sixty-four senders, each asking within its own rate but together past the shared budget, used to take
    /// every answer: a game looking for rooms was answered about one time in twenty. And one host asking from many
    /// ports was a new sender at each, quiet and with a fresh burst, so it alone took the budget kept for games that
    /// ask now and then. Each row floods from its hosts (127.0.0.2 and up), each port asking once a round of 10 ms
    /// ticks, evenly spread, while games on other addresses look for rooms.</summary>
    [Theory]
    [InlineData("64 hosts, each within its rate", 64, 1, 30)]
    [InlineData("one host, from 300 ports each quiet a second", 1, 300, 110)]
    public async Task Senders_flooding_the_responder_do_not_starve_a_game_looking_for_rooms(string _, int hosts, int portsPerHost, int ticksPerRound)
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions { BindAddress = IPAddress.Loopback, UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 });
        using var responder = DiscoveryResponder.Start(host, IPAddress.Loopback, 0, "game");
        var framed = FramedQuestion(DiscoveryWire.Question(null, DiscoveryWire.NewNonce()));
        var to = new IPEndPoint(IPAddress.Loopback, responder.Port);
        var flooders = Enumerable.Range(0, hosts).SelectMany(h => Enumerable.Range(0, portsPerHost)
            .Select(_ => new UdpClient(new IPEndPoint(IPAddress.Parse($"127.0.0.{2 + h}"), 0)))).ToList();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Over 200 questions a second in all, past the shared budget of 100 and the quiet one of 16, for at most
        // twenty seconds.
        var flood = Task.Run(async () =>
        {
            using var pace = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
            var tick = 0;
            do
            {
                for (var i = tick % ticksPerRound; i < flooders.Count; i += ticksPerRound)
                    flooders[i].Send(framed, framed.Length, to);
                tick++;
            } while (await pace.WaitForNextTickAsync(stop.Token).ConfigureAwait(false));
        });
        var outcomes = new List<string>();
        try
        {
            await Eventually.UntilAsync("the flood has run past the shared burst", () => responder.Heard >= 400,
                () => $"heard {responder.Heard}");
            // Each look-up is a game of its own on its own machine, as when the rooms-nearby list is opened on several.
            for (int i = 0; i < 5; i++)
            {
                using var game = new RawAsker(from: IPAddress.Parse($"127.0.1.{1 + i}"));
                var nonce = DiscoveryWire.NewNonce();
                game.Send(DiscoveryWire.Question(null, nonce), to);
                // A question refused is never answered: the wait ends with the flood at the latest.
                bool Answered() => game.Heard.Any(a => DiscoveryWire.TryReadAnswer(a.Data, out var answer) && answer!.Nonce.AsSpan().SequenceEqual(nonce));
                await Eventually.UntilAsync($"look-up {i} is answered or the flood is over", () => Answered() || stop.IsCancellationRequested,
                    timeout: TimeSpan.FromSeconds(25));
                outcomes.Add(Answered() ? "answered" : "starved");
            }
        }
        finally
        {
            stop.Cancel();
            try { await flood; }
            catch (OperationCanceledException) { }
            foreach (var f in flooders) f.Dispose();
        }
        Assert.True(outcomes.All(o => o == "answered"), $"look-ups: {string.Join(", ", outcomes)}; questions heard {responder.Heard}, answered {responder.Answered}");
    }

    private static DiscoveryQuestion ListQuestion(byte[]? nonce = null)
    {
        Assert.True(DiscoveryWire.TryReadQuestion(DiscoveryWire.Question(null, nonce ?? DiscoveryWire.NewNonce()), out var q));
        return q!;
    }

    /// <summary>A nonce as a version 2 game made before host names: random, without the mark.</summary>
    private static byte[] UnmarkedNonce()
    {
        var nonce = System.Security.Cryptography.RandomNumberGenerator.GetBytes(DiscoveryWire.NONCE_BYTES);
        if (DiscoveryWire.ReadsHostNames(nonce)) nonce[^1] ^= 1;
        return nonce;
    }

    private static DiscoveredRoom[] RoomsHostedBy(params string?[] hosts) =>
        hosts.Select((h, i) => new DiscoveredRoom($"ROOM{i:00}", i + 1, h)).ToArray();

    [Theory]
    [InlineData("a plain name", "Ada", "Ada")]
    [InlineData("control and direction characters", "Ada\u0000\u001b[31m\u202e", "Ada[31m")]
    [InlineData("a name past a player name's length", "Ada Lovelace-Byron-King", "Ada Lovelace-Byr")]
    [InlineData("no name", null, null)]
    [InlineData("only spaces", "   ", null)]
    public void A_current_asker_reads_each_rooms_host_cleaned_and_capped(string _, string? sent, string? shown)
    {
        var answer = new DiscoveryAnswer(7350, -1, -1, "vm", [new DiscoveredRoom("ABC123", 2, sent), new DiscoveredRoom("XYZ789", 1, "Bo")]);

        Assert.True(DiscoveryWire.TryReadAnswer(DiscoveryWire.Answer(answer, ListQuestion()), out var read));

        Assert.Equal([new DiscoveredRoom("ABC123", 2, shown), new DiscoveredRoom("XYZ789", 1, "Bo")], read!.Rooms);
    }

    /// <summary>Version 2 games made before host names refuse any byte after the proof: they must get the answer
    /// they read, byte for byte, and a current game reads an answer from such a game's responder.</summary>
    [Fact]
    public void Version_2_peers_without_host_names_get_and_give_the_answer_they_know()
    {
        var withHosts = new DiscoveryAnswer(7350, 7351, -1, "vm", RoomsHostedBy("Ada", "Bo"));
        var without = withHosts with { Rooms = RoomsHostedBy(null, null) };
        var older = ListQuestion(UnmarkedNonce());

        var toOlder = DiscoveryWire.Answer(withHosts, older);
        Assert.Equal(DiscoveryWire.Answer(without, older), toOlder);
        // It ends with the proof's length (0 for a list): nothing follows the proof.
        Assert.Equal(0, toOlder[^1]);

        Assert.True(DiscoveryWire.TryReadAnswer(toOlder, out var read));
        Assert.Equal(RoomsHostedBy(null, null), read!.Rooms);
    }

    /// <summary>Names must not break the size rule: with every name at its longest, the answer stays within its
    /// question, lists as many rooms as it would without names, and drops names rather than rooms.</summary>
    [Fact]
    public void Host_names_never_make_an_answer_larger_than_its_question_nor_push_rooms_out()
    {
        var longest = new string('\u00e9', DiscoveryWire.MAX_HOST_NAME);
        var rooms = Enumerable.Range(0, DiscoveryWire.MAX_ROOMS).Select(i => new DiscoveredRoom($"ROOM{i:00}ABCDEF", 8, longest)).ToList();
        var answer = new DiscoveryAnswer(7350, 7351, 7352, new string('\u00e9', DiscoveryWire.MAX_SERVER_NAME), rooms);
        var question = ListQuestion();

        var bytes = DiscoveryWire.Answer(answer, question);
        var plain = DiscoveryWire.Answer(answer with { Rooms = rooms.Select(r => r with { Host = null }).ToList() }, ListQuestion(UnmarkedNonce()));

        Assert.True(bytes.Length <= DiscoveryWire.QUESTION_BYTES, $"{bytes.Length} bytes");
        Assert.True(DiscoveryWire.TryReadAnswer(bytes, out var read));
        Assert.True(DiscoveryWire.TryReadAnswer(plain, out var readPlain));
        Assert.Equal(readPlain!.Rooms.Count, read!.Rooms.Count);
        Assert.Contains(read.Rooms, r => r.Host == longest);
        Assert.Contains(read.Rooms, r => r.Host == null);
    }

    public static TheoryData<string, byte[]> BadAnswers()
    {
        // Laid out as version 2 has it without host names (the asker's nonce unmarked), and with them.
        var good = DiscoveryWire.Answer(new DiscoveryAnswer(7350, -1, -1, "game", [new DiscoveredRoom("ABC123", 2)]), ListQuestion(UnmarkedNonce()));
        byte[] With(int at, params byte[] values) { var b = (byte[])good.Clone(); values.CopyTo(b, at); return b; }
        var named = DiscoveryWire.Answer(new DiscoveryAnswer(7350, -1, -1, "game", [new DiscoveredRoom("ABC123", 2, "Ada")]), ListQuestion());
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "cut short", good[..^1] },
            { "a byte too many", [.. good, 0] },
            { "another magic", With(0, (byte)'X') },
            { "another version", With(4, 9) },
            { "the old version", With(4, DiscoveryWire.OLD_VERSION) },
            { "port 0", With(5 + DiscoveryWire.NONCE_BYTES, 0, 0) },
            { "a room name in lower case", With(good.Length - 8, (byte)'a') },
            { "more rooms than allowed", With(good.Length - 10, DiscoveryWire.MAX_ROOMS + 1) },
            { "a proof of the wrong size", [.. good[..^1], 3, 1, 2, 3] },
            { "oversized", new byte[DiscoveryWire.MAX_ANSWER_BYTES + 1] },
            { "host names to an asker that did not mark its nonce", [.. good, 3, (byte)'A', (byte)'d', (byte)'a'] },
            { "a host name cut short", named[..^1] },
            { "a byte after the host names", [.. named, 0] },
            { "a host name past its byte cap", [.. named[..^4], DiscoveryWire.MAX_HOST_NAME_BYTES + 1, .. new byte[DiscoveryWire.MAX_HOST_NAME_BYTES + 1]] },
            { "a host name that is not UTF-8", [.. named[..^4], 2, 0xC3, 0x28] },
        };
    }

    /// <summary>
    /// Passes when reading returns false or leaves the answer null. The first argument only labels
    /// the case in the test report.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_that_is_not_well_formed_is_dropped(string _, byte[] data) =>
        Assert.False(DiscoveryWire.TryReadAnswer(data, out var answer) && answer != null);

    [Theory]
    [InlineData("control characters", "Ada\u0000\u001b[31m's\tgame", "Ada[31m's game")]
    [InlineData("direction overrides", "\u202eemag s'adA", "emag s'adA")]
    [InlineData("too long", "Ada's very very very long game name indeed", "Ada's very very very long game n")]
    [InlineData("only spaces", "   ", "")]
    public void A_server_name_from_the_network_is_cleaned_and_capped(string _, string sent, string shown)
    {
        var bytes = DiscoveryWire.Answer(new DiscoveryAnswer(7350, -1, -1, sent, []), ListQuestion());
        Assert.True(DiscoveryWire.TryReadAnswer(bytes, out var answer));
        Assert.Equal(shown, answer!.ServerName);
    }

    /// <summary>
    /// A null address stands for broadcast, and a target without a port gets 7360.
    /// </summary>
    [Theory]
    [InlineData("broadcast", null, 7360)]
    [InlineData("broadcast:9000", null, 9000)]
    [InlineData("127.0.0.1:7361", "127.0.0.1", 7361)]
    [InlineData("[::1]:7362", "::1", 7362)]
    public void Discovery_targets_read_from_a_setting(string text, string? address, int port)
    {
        Assert.True(DiscoveryTarget.TryParse(text, out var t));
        Assert.Equal((address, port), (t!.Address?.ToString(), t.Port));
        // Of the four entries two survive: "nonsense" and the port 99999, above the highest
        // possible 65535, are skipped without failing the list, and the repeated target is kept
        // twice.
        Assert.Equal(2, DiscoveryTarget.ParseList(text + ", nonsense, 10.0.0.1:99999 ," + text).Count);
    }
}
