/*
 * Checks how a client splits its outgoing messages between reliable and unreliable frames. A
 * recording transport sits between the client and the network, decodes each frame on its way out
 * and keeps its reliability, size and message types. Tests advance the clock until states are due,
 * call Service, note how many frames are recorded, then call SendOutgoing and look at the frames
 * added since. Stamps in the states, which rise with each write, tell which state a listener
 * heard. The loopback tests share the Sender fixture; the UDP test builds its own host and clients
 * over real sockets.
 */
using System.Globalization;
using System.Numerics;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Loopback;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>A client's observed states (and pings) leave only in unreliable frames of their own, whatever reliable
/// messages go out in the same flush: a reliable frame is resent after a loss and arrives after newer unreliable
/// ones, so a state in it would reach the server out of order.</summary>
public sealed class ClientFramingTests
{
    /// <summary>
    /// The theory compares membership here with the frame's kind in both directions: a state in a
    /// reliable frame fails, and so does a remote call in an unreliable one.
    /// </summary>
    private static readonly MessageType[] Unreliable = [MessageType.Ping, MessageType.State];

    /// <summary>
    /// A recorded client and a listener in one room, with a runner owned by the client whose state
    /// has already been heard once when the constructor returns.
    /// </summary>
    private sealed class Sender
    {
        public readonly LoopbackRig Rig;
        public readonly RoomClient Client;
        public readonly RoomClient Listener;
        public readonly Recorder Heard;
        public readonly RecordingFactory Frames;
        public readonly NetworkObject Runner;
        /// <summary>
        /// Raised by each call of the runner's state writer, so it equals the number of states
        /// written so far and the value inside the latest one.
        /// </summary>
        public int Stamp;

        /// <summary>
        /// The link conditions and the frame bound go into the sender's own transport factory; the
        /// listener's device is made without them.
        /// </summary>
        public Sender(LinkConditions? link = null, int maxUnreliableFrameBytes = int.MaxValue, int seed = 1)
        {
            Rig = new LoopbackRig(seed);
            Frames = new RecordingFactory(Rig.Net.ClientFactory(link)) { MaxUnreliableFrameBytes = maxUnreliableFrameBytes };
            Client = new RoomClient(
                new RoomClientSettings { UserId = "sender", Token = Rig.Core.Tokens.Issue("sender"), NickName = "sender" },
                Rig.Clock, Frames);
            // Registered by hand because this client needs the recording factory. It goes in
            // before the listener so that it stays at index 0, where the refusals are read from.
            Rig.Devices.Add((Client, new Recorder { Client = Client }));
            Client.AddListener(Rig.Devices[^1].Recorder);
            Client.Connect();
            Rig.StepUntil("sender on the master server", () => Client.State == ClientState.ConnectedToMaster);
            (Listener, Heard) = Rig.Device("listener");
            Rig.Room(new RoomOptions(), Client, Listener);
            Runner = Client.Instantiate("PlayerRunner", Vector3.Zero, Quaternion.Identity, ["sender"])!;
            Runner.ObservedStateWriter = () => [++Stamp, 1f];
            // Waiting here means the listener already knows the runner and at least one stamp has
            // been used, so tests compare with a later stamp and not with zero.
            Rig.StepUntil("the listener sees the runner's state", () => Heard.States.Any(s => s.Obj.ViewId == Runner.ViewId));
        }

        /// <summary>
        /// Stamps in the order they were heard, without sorting or removing repeats, so that order
        /// checks on the result mean something.
        /// </summary>
        public int[] StampsHeard(int viewId) => Heard.States.Where(s => s.Obj.ViewId == viewId)
            .Select(s => Convert.ToInt32(s.State[0], CultureInfo.InvariantCulture)).ToArray();

        public string Describe() =>
            $"server: states out of order {Rig.Core.Stats.StatesStaleIn}, log [{string.Join("; ", Rig.ServerLog.TakeLast(4))}]; " +
            $"listener [{string.Join(", ", Heard.Lines.TakeLast(6))}]; sender refusals [{string.Join(", ", Rig.Devices[0].Recorder.Refusals)}]";
    }

    /// <summary>
    /// The type both picks the act in the test's switch and is the message expected in the reliable
    /// frame. The nickname row relies on the default arm, so a new row needs an arm of its own or
    /// it would rename the client.
    /// </summary>
    public static TheoryData<string, MessageType> ReliableActs => new()
    {
        { "remote call", MessageType.Rpc },
        { "property write", MessageType.SetProperties },
        { "creation of another object", MessageType.Instantiate },
        { "destruction of another object", MessageType.Destroy },
        { "nickname change", MessageType.SetNickname },
    };

    [Theory]
    [MemberData(nameof(ReliableActs))]
    public void A_state_due_in_a_flush_with_a_reliable_message_leaves_in_an_unreliable_frame_of_its_own(string act, MessageType type)
    {
        var room = new Sender();
        var c = room.Client;
        // Created and stepped before the measured flush so that its own creation message has
        // already left; otherwise the reliable frame would hold more than the act under test.
        var other = c.Instantiate("Box", Vector3.One, Quaternion.Identity)!;
        room.Rig.Step(3);

        // Far enough on that the runner's state and a ping are both due in this flush.
        room.Rig.Clock.Advance(0.3);
        c.Service();
        // An assignment yields the assigned string, so the nickname arm is true whatever the
        // setter does; the type found in the reliable frame is what shows that the rename was
        // sent.
        var queued = type switch
        {
            MessageType.Rpc => c.Rpc(1, "Message", RpcTarget.Others, "hi"),
            MessageType.SetProperties => c.SetRoomProperties(new PropertyTable { ["k"] = 1 }),
            MessageType.Instantiate => c.Instantiate("Box", Vector3.Zero, Quaternion.Identity) != null,
            MessageType.Destroy => c.Destroy(other),
            _ => (c.NickName = "renamed") == "renamed",
        };
        Assert.True(queued, act);
        var before = room.Frames.Sent.Count;
        // Read after Service and before SendOutgoing. Finding it exactly one higher afterwards
        // shows that the flush wrote the runner's state once.
        var stamp = room.Stamp;
        c.SendOutgoing();
        var flush = room.Frames.Sent.Skip(before).ToList();

        var reliable = Assert.Single(flush, f => f.Reliable);
        Assert.Equal([type], reliable.Types);
        Assert.Contains(flush, f => !f.Reliable && f.Types.Contains(MessageType.State));
        Assert.Equal(stamp + 1, room.Stamp);
        // Over the whole session, every message went in the kind of frame its kind asks for.
        foreach (var f in room.Frames.Sent)
            Assert.All(f.Types, t => Assert.True(Unreliable.Contains(t) == !f.Reliable, $"{t} in a {(f.Reliable ? "reliable" : "unreliable")} frame"));

        room.Rig.StepUntil($"the listener hears the state sent with the {act}", () => room.StampsHeard(room.Runner.ViewId).Contains(stamp + 1));
    }

    [Fact]
    public void With_loss_on_the_link_calls_stay_in_order_and_no_state_reaches_the_server_out_of_order()
    {
        // Lost reliable frames arrive a round trip late, after the unreliable frames sent behind them: a state
        // riding with a call would then be older than the last state the server relayed.
        var room = new Sender(new LinkConditions(Latency: 0.04, Jitter: 0.02, Loss: 0.1), seed: 5);
        // A call every fourth frame, so that some flushes carry a call with a state and others a state alone.
        const int calls = 150;
        for (var i = 0; i < calls; i++)
        {
            Assert.True(room.Client.Rpc(1, "Message", RpcTarget.Others, i));
            room.Rig.Step(4);
        }

        // Calls lost near the end are still being resent when the loop finishes, so the comparison
        // has to wait for the full count.
        room.Rig.StepUntil("every call heard", () => room.Heard.Calls.Count == calls);
        Assert.Equal(Enumerable.Range(0, calls), room.Heard.Calls.Select(x => Convert.ToInt32(x.Args[0], CultureInfo.InvariantCulture)));
        Assert.True(room.Rig.Core.Stats.StatesStaleIn == 0, room.Describe());
        var stamps = room.StampsHeard(room.Runner.ViewId);
        // With 150 calls this is 600 / 60 = 10, times 20 = 200, halved to 100: more than 100
        // states must be heard. Without a floor the order check below would pass on an empty list.
        Assert.True(stamps.Length > calls * 4 / 60 * 20 / 2, $"only {stamps.Length} states heard; {room.Describe()}");
        // Gaps are allowed, since a lost state is not resent: 3, 4, 6 passes, while 4, 4 or 5, 4
        // fails.
        Assert.True(stamps.Zip(stamps.Skip(1)).All(p => p.First < p.Second), $"states heard out of order: {string.Join(",", stamps)}");
    }

    [Fact]
    public void States_that_do_not_fit_one_datagram_leave_the_same_tick_in_several_unreliable_frames()
    {
        // The twelve boxes' strings alone come to 12 * 60 = 720 characters, so their states cannot
        // share one frame of 300 bytes.
        const int bound = 300;
        var room = new Sender(maxUnreliableFrameBytes: bound);
        var stamps = new int[12];
        var objects = Enumerable.Range(0, stamps.Length).Select(i =>
        {
            var o = room.Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity)!;
            // Each box counts in its own slot of the array, so a state can be matched to its
            // object and its write.
            o.ObservedStateWriter = () => [++stamps[i], new string('x', 60)];
            return o;
        }).ToArray();
        // Lets the reliable creation messages leave first; the flush measured below must hold no
        // reliable frame.
        room.Rig.Step(3);

        room.Rig.Clock.Advance(0.3);
        room.Client.Service();
        var before = room.Frames.Sent.Count;
        room.Client.SendOutgoing();
        var flush = room.Frames.Sent.Skip(before).ToList();

        Assert.All(flush, f => Assert.False(f.Reliable));
        Assert.All(flush, f => Assert.InRange(f.Bytes, 1, bound));
        Assert.True(flush.Count >= 2, $"{flush.Count} frame(s) for {objects.Length + 1} states");
        // Twelve boxes and the fixture's runner make 13 states, each sent once: none dropped for
        // lack of room and none repeated across frames.
        Assert.Equal(objects.Length + 1, flush.Sum(f => f.Types.Count(t => t == MessageType.State)));
        // A copy, because stepping the rig makes the writers run again and raises the live
        // counters while the listener is still catching up.
        var sent = stamps.ToArray();
        room.Rig.StepUntil("the listener hears every object's state of that tick",
            () => objects.Select((o, i) => room.StampsHeard(o.ViewId).Contains(sent[i])).All(x => x));
    }

    [Fact]
    public void A_client_leaving_sends_no_state_after_its_leave()
    {
        var room = new Sender();
        // Makes a state due, and no flush happens before the leave is queued, so the next flush is
        // the one tempted to send both.
        room.Rig.Clock.Advance(0.3);
        room.Client.Service();
        Assert.True(room.Client.LeaveRoom());
        // Counted before any step, so the flush that carries the leave is checked too, as are the
        // ten steps after the client is out.
        var before = room.Frames.Sent.Count;
        room.Rig.StepUntil("the sender is out of the room", () => !room.Client.InRoom);
        room.Rig.Step(10);

        Assert.DoesNotContain(room.Frames.Sent.Skip(before), f => f.Types.Contains(MessageType.State));
        Assert.True(room.Rig.Devices[0].Recorder.Refusals.Count == 0, room.Describe());
    }

    [Fact]
    public async Task Over_udp_a_state_sent_with_a_call_goes_in_a_frame_that_fits_one_sequenced_datagram()
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 });
        var clock = new SystemRoomClock();
        var frames = new RecordingFactory(new NetworkClientTransportFactory());
        RoomClient Make(string user, IClientTransportFactory? factory) => new(new RoomClientSettings
        {
            UserId = user,
            Token = host.Tokens.Issue(user),
            Host = "127.0.0.1",
            Protocol = RoomProtocol.Udp,
            UdpPort = host.UdpPort,
        }, clock, factory);
        using var sender = Make("sender", frames);
        using var listener = Make("listener", null);
        var heard = new Recorder { Client = listener };
        listener.AddListener(heard);
        var stamp = 0;
        string Describe() => $"over UDP to 127.0.0.1:{host.UdpPort}: sender {sender.State}, listener {listener.State} " +
                             $"[{string.Join(", ", heard.Lines.TakeLast(6))}]";
        // Services and flushes both clients before each check. It suits the set-up and the final
        // wait, but not the measured flush, which needs a call queued before every send.
        void Until(string what, Func<bool> condition) => Eventually.Until(what, () =>
        {
            foreach (var c in new[] { sender, listener })
            {
                c.Service();
                c.SendOutgoing();
            }

            return condition();
        }, Describe);

        sender.Connect();
        listener.Connect();
        Until("both connected", () => sender.IsConnectedAndReady && listener.IsConnectedAndReady);
        Assert.True(sender.CreateRoom("Framing", new RoomOptions()));
        Until("the sender in its room", () => sender.InRoom);
        Assert.True(listener.JoinRoom("Framing"));
        // Both sides must list two players before the first call, or a call to the others could go
        // out with nobody to receive it.
        Until("both in the room", () => listener.PlayerList.Count == 2 && sender.PlayerList.Count == 2);
        var runner = sender.Instantiate("PlayerRunner", Vector3.Zero, Quaternion.Identity, ["sender"])!;
        runner.ObservedStateWriter = () => [++stamp, 1f];

        // A call in every flush of the sender until one of them also carries the runner's state. Only this loop
        // flushes the sender, so the state cannot leave in a flush of its own: else it would most often go just
        // before the call, and a busy machine could spin long enough to flood the server with calls.
        List<(bool Reliable, int Bytes, MessageType[] Types)> flush = [];
        var calls = 0;
        Eventually.Until("a flush with a call and a state", () =>
        {
            sender.Service();
            listener.Service();
            listener.SendOutgoing();
            // The counter is both the argument and the tally, so after the loop it equals the
            // number of calls the listener must hear.
            Assert.True(sender.Rpc(1, "Message", RpcTarget.Others, calls++), Describe());
            var before = frames.Sent.Count;
            sender.SendOutgoing();
            lock (frames.Sent)
                flush = frames.Sent.Skip(before).ToList();
            return flush.Any(f => f.Types.Contains(MessageType.State));
        }, Describe, poll: TimeSpan.FromMilliseconds(5));
        // Saved at once, since the wait below flushes the sender again and moves the stamp on.
        var sentStamp = stamp;

        var reliable = Assert.Single(flush, f => f.Reliable);
        Assert.DoesNotContain(MessageType.State, reliable.Types);
        Assert.Contains(MessageType.Rpc, reliable.Types);
        var state = Assert.Single(flush, f => f.Types.Contains(MessageType.State));
        Assert.False(state.Reliable);
        // The UDP transport sends a larger unreliable frame on its reliable channel.
        Assert.InRange(state.Bytes, 1, frames.Last!.MaxUnreliableFrameBytes);
        // A later stamp also counts, because the recorded state travels unreliably and may be
        // lost, while the calls must all arrive.
        Until("the listener hears every call and that state", () => heard.Calls.Count == calls &&
            heard.States.Any(s => Convert.ToInt32(s.State[0], CultureInfo.InvariantCulture) >= sentStamp));
        Assert.Equal(0L, await host.InvokeAsync(c => c.Stats.StatesStaleIn));
    }

    /// <summary>
    /// Wraps another factory so that each transport it creates reports its frames to the shared
    /// list here and otherwise passes calls through.
    /// </summary>
    internal sealed class RecordingFactory(IClientTransportFactory inner) : IClientTransportFactory
    {
        public readonly List<(bool Reliable, int Bytes, MessageType[] Types)> Sent = [];
        public int MaxUnreliableFrameBytes = int.MaxValue;
        /// <summary>
        /// The transport created most recently; the UDP test reads the frame limit in force from
        /// it.
        /// </summary>
        public IClientTransport? Last;

        public IClientTransport Create(RoomClientSettings settings, IRoomClock clock) =>
            Last = new Recording(inner.Create(settings, clock), this);

        private sealed class Recording(IClientTransport inner, RecordingFactory owner) : IClientTransport
        {
            /// <summary>
            /// The smaller limit wins: a test's 300 overrides a roomier transport, while the
            /// default of int.MaxValue leaves the inner transport's own limit in force.
            /// </summary>
            public int MaxUnreliableFrameBytes => Math.Min(owner.MaxUnreliableFrameBytes, inner.MaxUnreliableFrameBytes);

            public void Connect() => inner.Connect();

            public void Send(ReadOnlySpan<byte> frame, bool reliable)
            {
                var decoded = new List<Message>();
                Codec.DecodeFrame(frame.ToArray(), decoded, fromClient: true);
                // Recorded before the frame is handed on, so the list follows the order of Send
                // calls and a frame is in it before the network can deliver it. Readers on another
                // thread take the same lock.
                lock (owner.Sent)
                    owner.Sent.Add((reliable, frame.Length, decoded.Select(m => m.Type).ToArray()));
                inner.Send(frame, reliable);
            }

            public bool TryReceive(out TransportEvent transportEvent) => inner.TryReceive(out transportEvent);

            public void Close() => inner.Close();

            public void Dispose() => inner.Dispose();
        }
    }
}
