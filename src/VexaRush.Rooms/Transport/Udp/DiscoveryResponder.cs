using System.Net;
using LiteNetLib;
using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Transport.Udp;

/// <summary>
/// Answers games nearby that look for open servers: a question (unconnected or broadcast) gets the server's ports,
/// its name and its open rooms (or, asked for one room, an answer only when the room is here, with a proof that it
/// knows the code). It runs only while
/// the player has opened the server to the local network; questions are rate-limited per sender and overall, and
/// anything that is not a well-formed question gets no answer at all.
/// </summary>
public sealed class DiscoveryResponder : IDisposable
{
    /// <summary>The port games nearby ask on, unless a setting says otherwise.</summary>
    public const int DEFAULT_PORT = 7360;

    // A sender is one address, whatever ports it sends from: counted per socket, a host that opened new ports was a
    // new sender at each, with a fresh burst and the quiet budget to draw on, and could take the shared budgets from
    // every other game. Two windows on one machine share its rate, which a search or two a second fits.
    private const double PER_SENDER_BURST = 8, PER_SENDER_RATE = 4, OVERALL_BURST = 200, OVERALL_RATE = 100;
    // Senders that have been quiet a while (a game looking a code up, or a list opened now and then) ask from a
    // budget of their own, so that senders each within their rate but together past the shared budget cannot
    // starve them. A flood keeps its senders busy, never quiet.
    private const double QUIET_BURST = 32, QUIET_RATE = 16, QUIET_GAP_SECONDS = 1;
    private const int MAX_SENDERS = 1024;

    private readonly RoomServerHost host;
    private readonly string serverName;
    private readonly IRoomLog log;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly object gate = new();
    private readonly Dictionary<IPAddress, Sender> senders = new();
    private TokenBucket overall, quiet;
    private volatile bool stopped;
    private int heard;
    private int answered;

    private DiscoveryResponder(RoomServerHost host, string serverName, IRoomLog log, bool receiveBroadcast)
    {
        this.host = host;
        this.serverName = DiscoveryWire.Clean(serverName);
        this.log = log;
        overall = new TokenBucket(OVERALL_BURST, OVERALL_RATE, host.Clock.Now);
        quiet = new TokenBucket(QUIET_BURST, QUIET_RATE, host.Clock.Now);
        manager = new NetManager(listener)
        {
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = receiveBroadcast,
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
        };
        // Nobody connects here: this socket only answers questions.
        listener.ConnectionRequestEvent += request => request.Reject();
        listener.NetworkReceiveUnconnectedEvent += (remote, reader, _) => Question(remote, reader.GetRemainingBytes());
    }

    /// <summary>The bound port.</summary>
    public int Port => manager.LocalPort;

    /// <summary>Datagrams taken in so far, questions or not: a caller can tell that what it sent has been looked at.</summary>
    public int Heard => Volatile.Read(ref heard);

    /// <summary>Answers sent so far.</summary>
    public int Answered => Volatile.Read(ref answered);

    /// <summary>
    /// Starts answering for <paramref name="host"/> on <paramref name="bind"/>:<paramref name="port"/> (port 0 picks a
    /// free one). Broadcast questions are heard only when bound to every address.
    /// </summary>
    public static DiscoveryResponder Start(RoomServerHost host, IPAddress bind, int port, string serverName, IRoomLog? log = null)
    {
        var r = new DiscoveryResponder(host, serverName, log ?? NullRoomLog.Instance, receiveBroadcast: bind.Equals(IPAddress.Any));
        if (!r.manager.Start(bind, IPAddress.IPv6None, port))
        {
            r.Dispose();
            throw new InvalidOperationException($"could not listen for discovery on UDP port {port}");
        }
        r.log.Log(RoomLogLevel.Info, $"discovery: answering on {bind} UDP {r.Port} as \"{r.serverName}\"");
        return r;
    }

    private void Question(IPEndPoint remote, byte[] data)
    {
        if (stopped) return;
        Interlocked.Increment(ref heard);
        if (!DiscoveryWire.TryReadQuestion(data, out var question) || !Admit(remote.Address)) return;
        // The answer is made and sent on the server's own loop: a busy thread pool must not make a game nearby
        // wait for it.
        host.Post(core =>
        {
            var rooms = !question!.AsksForOneRoom ? core.ListedRooms(DiscoveryWire.MAX_ROOMS)
                : HeldRoomAskedFor(core, question, remote.Address) is { } held ? [(held, core.ActivePlayerCount(held), core.HostOf(held))] : null;
            if (stopped || rooms == null) return;
            var answer = new DiscoveryAnswer(host.UdpPort, host.UdpAlternativePort, host.TcpPort, serverName,
                rooms.Select(r => new DiscoveredRoom(r.Item1, r.Item2, r.Item3)).ToList());
            // The holder of a room asked for proves that it knows the code: a game nearby goes nowhere else.
            if (question.Version == DiscoveryWire.VERSION && question.AsksForOneRoom)
                answer = answer with { Proof = DiscoveryWire.Proof(rooms[0].Item1, question.Nonce, answer.UdpPort, answer.UdpAlternativePort, answer.TcpPort) };
            manager.SendUnconnectedMessage(DiscoveryWire.Answer(answer, question), remote);
            Interlocked.Increment(ref answered);
        });
    }

    // A current question names its room by a tag only: each open room here is tried against it. The built-in server
    // this answers for holds a handful of rooms. An answer or none says whether the code is here, friends-only rooms
    // included, so a question for one room is a guess like a join by name: it needs a token of its address's budget
    // of misses (the one its joins and creates draw on), kept when the room is not here. A question refused for it
    // gets no answer, as one for a room not here.
    private static string? HeldRoomAskedFor(RoomServerCore core, DiscoveryQuestion question, IPAddress asker)
    {
        if (!core.TakeGuess(asker, out var keys)) return null;
        var held = question.OldRoomName != null ? (core.HoldsOpenRoom(question.OldRoomName) ? question.OldRoomName : null)
            : core.OpenRoomCodes().FirstOrDefault(question.AsksFor);
        if (held != null) core.GiveGuessBack(keys);
        return held;
    }

    private struct Sender
    {
        public TokenBucket Bucket;
        public double LastHeard;
    }

    // The sender's own limit comes first: a question it has no right to is not charged to anyone else's budget.
    private bool Admit(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        lock (gate)
        {
            var now = host.Clock.Now;
            bool known = senders.TryGetValue(address, out var sender);
            if (!known)
            {
                if (senders.Count >= MAX_SENDERS) Forget(now);
                sender = new Sender { Bucket = new TokenBucket(PER_SENDER_BURST, PER_SENDER_RATE, now) };
            }
            bool wasQuiet = !known || now - sender.LastHeard >= QUIET_GAP_SECONDS;
            sender.LastHeard = now;
            bool ok = sender.Bucket.TryTake(1, now) && ((wasQuiet && quiet.TryTakeIfHeld(1, now)) || overall.TryTakeIfHeld(1, now));
            senders[address] = sender;
            return ok;
        }
    }

    // Senders quiet long enough to be full again are dropped first; only if that frees nothing is everyone forgotten.
    private void Forget(double now)
    {
        foreach (var (key, s) in senders.ToList())
            if (now - s.LastHeard >= PER_SENDER_BURST / PER_SENDER_RATE) senders.Remove(key);
        if (senders.Count >= MAX_SENDERS) senders.Clear();
    }

    /// <summary>Stops answering and closes the socket.</summary>
    public void Dispose()
    {
        stopped = true;
        manager.Stop();
    }
}
