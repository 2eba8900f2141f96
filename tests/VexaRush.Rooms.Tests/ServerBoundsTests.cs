/*
 * Starts a server per test on loopback and has raw TCP clients push against one of its limits:
 * queued bytes, outbound budget, stored bytes, rooms per user, actor numbers or the order of
 * requests. Most tests lift the general rate limits first, so that the limit under test is the one
 * that answers. A test then checks the refusal and also that honest use still works afterwards.
 * Writes of a marker property serve as fences: once a client sees the change, the server has
 * handled what was sent before it on that connection. Join snapshots are checked with a full
 * RoomClient over UDP or TCP.
 */
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>What one client can make the server hold or do, tried by outside clients over TCP on loopback.</summary>
public sealed class ServerBoundsTests : IDisposable
{
    // Every guest of a room stays connected for the whole test, not only the one a test talks to.
    private readonly List<WireClient> guests = [];

    /// <summary>
    /// xUnit creates a new instance for each test, so the list holds one test's guests. The last
    /// guest is often also disposed by the test itself, so disposing a client twice must be
    /// harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in guests)
            g.Dispose();
    }

    /// <summary>
    /// Lifts the per-connection message and byte rates far above what the tests send. It builds a
    /// new object on each call because the callers go on to change it.
    /// </summary>
    private static RoomServerOptions Generous() => new()
    {
        MessagesPerSecond = 100_000,
        MessageBurst = 100_000,
        BytesPerSecond = 64 * 1024 * 1024,
        ByteBurst = 64 * 1024 * 1024,
    };

    /// <summary>
    /// Carries 24,000 characters, so a few calls are enough to reach a byte limit.
    /// </summary>
    private static RpcMessage BigCall() => new()
    {
        ViewId = 1,
        Name = "Message",
        Args = [new string('x', 8000), new string('y', 8000), new string('z', 8000)],
    };

    /// <summary>A TCP reader that never reads used to make the server queue everything sent to it, without limit.</summary>
    [Fact]
    public void A_reader_that_stays_behind_is_closed_instead_of_queued_for_without_limit()
    {
        var options = Generous();
        // Room for only about ten of the big calls.
        options.MaxQueuedBytesPerConnection = 256 * 1024;
        using var rig = new ServerRig(options);
        using var sender = rig.Tcp("sender");
        sender.Send(new CreateRoomMessage { Name = "R" });
        sender.Expect<JoinedMessage>("sender in the room");
        // A small receive buffer lets the system take in little on the reader's behalf, so the
        // backlog soon lands in the server's own queue.
        using var reader = rig.Tcp("reader", receiveBufferBytes: 4096);
        reader.Send(new JoinRoomMessage { Name = "R" });
        var readerActor = reader.Expect<JoinedMessage>("reader in the room").LocalActor;

        var left = false;
        // The bound on the loop keeps the test finite if the server never closes the reader; a
        // leave seen earlier ends it at once.
        for (var i = 0; i < 1000 && !left; i++)
        {
            sender.Send(BigCall());
            left = sender.Drain().OfType<PlayerLeftMessage>().Any(m => m.Actor == readerActor);
        }

        // The leave may be announced only after the last send. The wait is skipped when the loop
        // has already seen it.
        left = left || sender.Expect<PlayerLeftMessage>("the reader leaves the room", m => m.Actor == readerActor) != null;
        Assert.True(left, rig.Log);
        // The leave alone would not tell why the reader went; the log must name the reason.
        Assert.Contains(rig.LogLines, l => l.Contains("SlowReader"));
    }

    /// <summary>
    /// Creates the room, then lets the guests join one at a time, waiting for each, so they enter
    /// in the order named. Only the last guest is returned and the caller disposes the master. With
    /// no names the guest is null and must not be used.
    /// </summary>
    private (WireClient Master, WireClient Guest) Room(ServerRig rig, string name, params string[] names)
    {
        var master = rig.Tcp("master-" + name);
        master.Send(new CreateRoomMessage { Name = name });
        master.Expect<JoinedMessage>("master in the room");
        WireClient? last = null;
        foreach (var g in names)
        {
            last = rig.Tcp(g);
            // Registered before the join, so the client is disposed even when the join fails.
            guests.Add(last);
            last.Send(new JoinRoomMessage { Name = name });
            last.Expect<JoinedMessage>(g + " in the room");
        }

        return (master, last!);
    }

    /// <summary>
    /// The order is an object so that tests can send values of the wrong type. The user id has to
    /// be the sender's own for an honest request.
    /// </summary>
    private static PropertyTable Request(string userId, object? order) =>
        new() { ["key"] = "PlayerReady", ["timestamp"] = order, ["userId"] = userId, ["customData"] = new PropertyTable() };

    /// <summary>
    /// At 1e16 neighbouring doubles are 2 apart, so 1e16 + 1 rounds back to 1e16 and counting up
    /// never moves on. The infinities do not change by adding 1 either, and NaN equals nothing, not
    /// even itself.
    /// </summary>
    public static TheoryData<string, object> HostileOrders => new()
    {
        { "NaN", double.NaN },
        { "plus infinity", double.PositiveInfinity },
        { "minus infinity", double.NegativeInfinity },
        { "too large for adding 1 to count", 1e16 },
        { "negative", -1.0 },
        { "text", "soon" },
        { "float NaN", float.NaN },
    };

    /// <summary>Two such entries used to freeze the master's game in the loop that makes orders unique.</summary>
    [Theory]
    [MemberData(nameof(HostileOrders))]
    public void A_request_entry_with_an_order_out_of_range_is_refused(string name, object order)
    {
        using var rig = new ServerRig();
        var (master, guest) = Room(rig, "O", "guest");
        using var _ = master;
        using var __ = guest;
        // Two entries share the order because only a clash sends the master into the search for a
        // unique one.
        guest.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["transaction_1"] = Request("guest", order), ["transaction_2"] = Request("guest", order) } });
        var refused = guest.Expect<ErrorMessage>(name + ": refused", e => e.Type == MessageType.Refused);
        Assert.Equal(RoomErrorCode.InvalidOrder, refused.Code);

        guest.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["transaction_3"] = Request("guest", 1250.0) } });
        var changed = master.Expect<PropertiesChangedMessage>(name + ": an honest request still arrives");
        // The first change the master sees holds only the honest key, so neither refused entry was
        // passed on.
        Assert.Equal(["transaction_3"], changed.Properties.Keys);
    }

    /// <summary>A guest could overwrite another guest's pending request by writing the same key with its own id.</summary>
    [Fact]
    public async Task A_guest_cannot_overwrite_another_guests_pending_request()
    {
        using var rig = new ServerRig();
        var (master, first) = Room(rig, "T", "first");
        using var _ = master;
        using var __ = first;
        // Joined by hand because the helper returns only its last guest, and this test has to
        // speak for both.
        using var second = rig.Tcp("second");
        second.Send(new JoinRoomMessage { Name = "T" });
        second.Expect<JoinedMessage>("second in the room");
        first.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["transaction_k"] = Request("first", 10.0) } });
        master.Expect<PropertiesChangedMessage>("first's request arrives");

        // The second guest uses its own id here, so what is refused is taking over a key that
        // holds another guest's request, not a forged id.
        second.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["transaction_k"] = Request("second", 11.0) } });
        var refused = second.Expect<ErrorMessage>("the overwrite is refused", e => e.Type == MessageType.Refused);

        Assert.Equal(RoomErrorCode.WrongUserId, refused.Code);
        first.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["transaction_k"] = Request("first", 12.0) } });
        master.Expect<PropertiesChangedMessage>("its sender may still rewrite it");
        // Asks the server for the stored value instead of trusting a client's copy. The order 12
        // shows that the sender's rewrite took effect and the refused 11 did not.
        var held = await rig.Host.InvokeAsync(core => core.RoomProperties("T")!["transaction_k"]) as IDictionary<string, object?>;
        Assert.Equal(("first", 12.0), (held!["userId"], held["timestamp"]));
    }

    /// <summary>Fan-out within every per-client limit grew the server without bound: what a room sends out grows with
    /// the square of its size. The room's outbound budget refuses what would exceed it, and another room goes on.</summary>
    [Fact]
    public void A_room_sends_out_no_more_than_its_budget_and_another_room_goes_on()
    {
        var options = Generous();
        // Each big call goes to three guests, about 72,000 bytes in all, so the burst covers five
        // calls and the 200 sent below far exceed it.
        options.RoomBytesPerSecond = 200_000;
        options.RoomByteBurst = 400_000;
        // Started before the server, so the measured time covers at least the whole time in which
        // the budget can refill, and the computed allowance errs on the high side.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var rig = new ServerRig(options);
        var (master, listener) = Room(rig, "Loud", "l1", "l2", "l3");
        using var _ = master;
        using var __ = listener;
        var (quietMaster, quietGuest) = Room(rig, "Quiet", "q1");
        using var ___ = quietMaster;
        using var ____ = quietGuest;

        var refused = 0;
        for (var i = 0; i < 200; i++)
        {
            master.Send(BigCall());
            refused += master.Drain().OfType<ErrorMessage>().Count(e => e.Code == RoomErrorCode.LimitExceeded);
        }

        quietMaster.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["seed"] = "q" } });
        quietGuest.Expect<PropertiesChangedMessage>("the quiet room still works");
        // The listener gets this change after the calls that were let through, so its count of
        // calls is complete once the marker is there.
        master.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["marker"] = 1 } });
        listener.Expect<PropertiesChangedMessage>("the loud room's listener has read everything up to a marker",
            m => m.Properties.ContainsKey("marker"));
        var elapsed = clock.Elapsed.TotalSeconds;
        var received = listener.Received.OfType<RpcCallMessage>().Count();
        var callBytes = Codec.EncodeMessage(new RpcCallMessage { Args = BigCall().Args, Name = "Message", ViewId = 1 }).Length;
        // Burst plus refill, divided by the cost of one call to three guests. After one second
        // that is 600,000 / 72,000, or about 8.3 calls, and the check below then accepts up to 9.
        var allowed = (options.RoomByteBurst + options.RoomBytesPerSecond * elapsed) / (callBytes * 3.0);

        // Picks up refusals that came in after the loop's last drain.
        refused += master.Drain().OfType<ErrorMessage>().Count(e => e.Code == RoomErrorCode.LimitExceeded);
        Assert.True(refused > 0, "no call was refused; " + rig.Log);
        // At least one call must arrive, otherwise a server that refused everything would pass.
        Assert.True(received >= 1 && received <= (int)allowed + 1,
            $"{received} calls of {callBytes} bytes reached a listener in {elapsed:F2} s, {allowed:F1} allowed; {refused} refused; {string.Join(" | ", listener.Received.Select(m => m.Type))}\n{rig.Log}");
    }

    /// <summary>
    /// View ids are handed out in blocks per actor, so n has to stay below the block size. The
    /// tests pass actor 1, the room's creator, and each object carries 30,000 characters of data.
    /// </summary>
    private static InstantiateMessage BigObject(int actor, int n) => new()
    {
        ViewId = actor * WireLimits.ViewIdBlock + n,
        Template = "Crate",
        Data = [new string('a', 7500), new string('b', 7500), new string('c', 7500), new string('d', 7500)],
    };

    /// <summary>
    /// Joins with the full client, not a raw one, so that the snapshot is also decoded and put
    /// together. It pumps the client by hand until it is in the room, then compares the counts.
    /// </summary>
    private static void JoinAndExpect(ServerRig rig, RoomProtocol protocol, string roomName, int objects, int properties)
    {
        var clock = new SystemRoomClock();
        var recorder = new Recorder();
        using var joiner = rig.Client("joiner-" + protocol, protocol, recorder, clock);
        var asked = false;
        string Why() => $"{joiner.State} [{string.Join(", ", recorder.Lines)}]\n{rig.Log}";
        Eventually.Until($"the joiner over {protocol} in the room", () =>
        {
            if (joiner.InRoom)
                return true;
            // Fails at once with the state and the log instead of waiting for the timeout.
            Assert.True(recorder.Disconnects.Count == 0, $"the joiner over {protocol} was disconnected: {Why()}");
            joiner.Service();
            // A join can be asked for only once the client is connected. The flag takes the result
            // of the call, so a join that was not accepted is tried again in the next round.
            if (joiner.State == ClientState.ConnectedToMaster && !asked)
                asked = joiner.JoinRoom(roomName);
            joiner.SendOutgoing();
            return false;
        }, Why);

        // Nothing is serviced between entering the room and this count, so the client may report
        // being in the room only when the last part of the snapshot has been applied.
        Assert.Equal(objects, joiner.Objects.Count);
        Assert.Equal(properties, joiner.CurrentRoom!.Properties.Count);
    }

    /// <summary>40 objects of 30 KB creation data made the join snapshot larger than a server frame may be, and every
    /// joiner was disconnected. A room allowed to hold that much sends its snapshot in parts.</summary>
    [Theory]
    [InlineData(RoomProtocol.Udp)]
    [InlineData(RoomProtocol.Tcp)]
    public void A_snapshot_larger_than_a_frame_reaches_a_joiner_in_parts(RoomProtocol protocol)
    {
        var options = Generous();
        // The 40 objects need about 1.2 MB, which fits here, so none is refused and only the frame
        // size is put to the test.
        options.MaxRoomBytes = 4 * 1024 * 1024;
        using var rig = new ServerRig(options);
        using var master = rig.Tcp("master");
        master.Send(new CreateRoomMessage { Name = "Big" });
        master.Expect<JoinedMessage>("master in the room");
        for (var n = 1; n <= 40; n++)
            master.Send(BigObject(1, n));
        master.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["seed"] = new string('s', 8000), ["round"] = 3 } });
        // The objects went out earlier on the same connection, so their refusals, if any, have
        // been received by now.
        master.Expect<PropertiesChangedMessage>("everything stored");
        Assert.DoesNotContain(master.Received, m => m is ErrorMessage);

        JoinAndExpect(rig, protocol, "Big", objects: 40, properties: 2);
    }

    [Fact]
    public void A_room_refuses_objects_and_properties_beyond_its_byte_bound_and_stays_joinable()
    {
        using var rig = new ServerRig(Generous());
        using var master = rig.Tcp("master");
        master.Send(new CreateRoomMessage { Name = "Full" });
        master.Expect<JoinedMessage>("master in the room");
        for (var n = 1; n <= 40; n++)
            master.Send(BigObject(1, n));
        master.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["marker"] = 1 } });
        master.Expect<PropertiesChangedMessage>("a small write still fits");
        // Counts the refusals instead of assuming how many fit, so the test does not depend on the
        // exact bound.
        var stored = 40 - master.Received.OfType<ErrorMessage>().Count(e => e.Code == RoomErrorCode.LimitExceeded);
        // Some objects must fit and some must not, or the bound was never reached.
        Assert.InRange(stored, 1, 39);

        // Less than one object's bytes is left, so a write of more than that must be refused whole.
        var big = new PropertyTable();
        // Four values of 7,700 characters make 30,800, just more than one object's 30,000.
        for (var k = 0; k < 4; k++)
            big["big" + k] = new string('p', 7700);
        master.Send(new SetPropertiesMessage { Properties = big });
        var refused = master.Expect<ErrorMessage>("the big write is refused");
        Assert.Equal(RoomErrorCode.LimitExceeded, refused.Code);

        // The single property is the marker; any part of the refused write would raise the count.
        JoinAndExpect(rig, RoomProtocol.Tcp, "Full", objects: stored, properties: 1);
    }

    /// <summary>64 create-and-leave pairs per frame with an empty-room lifetime of int.MaxValue filled the server for
    /// weeks. Rooms per user are capped, the lifetime is cut to the server's bound, and the rooms close on time.</summary>
    [Fact]
    public async Task One_user_cannot_fill_the_server_with_rooms_that_outlive_it()
    {
        var options = Generous();
        options.MaxRoomsPerUser = 8;
        options.MaxEmptyRoomTtlMs = 300;
        options.MaxPlayerTtlMs = 300;
        using var rig = new ServerRig(options);
        using var hog = rig.Tcp("hog");
        var frame = new List<Message>();
        // Leaving as inactive keeps the user's place, so each room lives on through both lifetimes
        // asked for. All 64 pairs go out in one send.
        for (var i = 0; i < 64; i++)
        {
            frame.Add(new CreateRoomMessage { Name = "hog" + i, Options = new RoomOptions { EmptyRoomTtlMs = int.MaxValue, PlayerTtlMs = int.MaxValue } });
            frame.Add(new LeaveRoomMessage { BecomeInactive = true });
        }

        hog.Send([.. frame]);
        // Eight of the 64 creates succeed, so the last failure is the 56th.
        hog.Expect<ErrorMessage>("the last create fails", e => e.Type == MessageType.CreateFailed &&
            hog.Received.OfType<ErrorMessage>().Count(f => f.Type == MessageType.CreateFailed) == 56);
        var joined = hog.Received.OfType<JoinedMessage>().ToList();
        Assert.Equal(8, joined.Count);
        // Both lifetimes were asked for as int.MaxValue, and the reply must show the server's 300
        // ms.
        Assert.All(joined, j => Assert.Equal((300, 300), (j.Options.EmptyRoomTtlMs, j.Options.PlayerTtlMs)));
        Assert.All(hog.Received.OfType<ErrorMessage>().Where(e => e.Type == MessageType.CreateFailed),
            e => Assert.Equal(RoomErrorCode.TooManyRooms, e.Code));

        // Proves that the cap counts per user and not over the whole server.
        using var other = rig.Tcp("other");
        other.Send(new CreateRoomMessage { Name = "other" });
        other.Expect<JoinedMessage>("another user still creates a room");

        // Counts by prefix, because the other user's room is still open and must not hold up the
        // wait.
        await Eventually.UntilAsync("the empty rooms are closed",
            async () => await rig.Host.InvokeAsync(core => core.RoomNames.Count(n => n.StartsWith("hog", StringComparison.Ordinal))) == 0, () => rig.Log);

        // A cap that never gave back closed rooms would refuse this create.
        hog.Send(new CreateRoomMessage { Name = "again" });
        hog.Expect<JoinedMessage>("the user creates again once its rooms closed", j => j.RoomName == "again");
    }

    /// <summary>After some 21,000 joins of one room, actor numbers overflowed the view-id arithmetic and a late actor
    /// could take others' view ids. A room that has used every number refuses new players.</summary>
    [Fact]
    public void A_room_that_used_every_actor_number_refuses_joins_instead_of_overflowing_view_ids()
    {
        // Reaching the last actor number takes some 21,000 joins: the bounds on joins are lifted for it.
        var options = Generous();
        options.JoinBurstPerUser = options.JoinsPerUserPerSecond = 1e9;
        options.RoomByteBurst = options.RoomBytesPerSecond = 1e12;
        using var rig = new ServerRig(options);
        var (master, _) = Room(rig, "Busy");
        using var __ = master;
        using var churn = rig.Tcp("churn");
        var failed = (ErrorMessage?)null;
        var highest = 0;
        // 200 frames of 128 joins allow 25,600, more than the 21,000 or so needed; the first
        // failed join ends the loop.
        for (var frame = 0; frame < 200 && failed == null; frame++)
        {
            var messages = new List<Message>();
            for (var i = 0; i < 128; i++)
            {
                messages.Add(new JoinRoomMessage { Name = "Busy" });
                // Leaving for good gives up the place, so the next join uses up a new actor number
                // instead of getting the old one back.
                messages.Add(new LeaveRoomMessage { BecomeInactive = false });
            }

            churn.Send([.. messages]);
            var answered = 0;
            // Each pair is counted once, by the answer to its leave: left after a good join,
            // refused after a failed one. The failed join itself is not counted, or its pair would
            // count twice.
            while (answered < 128)
            {
                foreach (var m in churn.ReadFrame() ?? throw new Xunit.Sdk.XunitException("churn closed: " + churn.Seen + "\n" + rig.Log))
                {
                    if (m is JoinedMessage j)
                        highest = Math.Max(highest, j.LocalActor);
                    else if (m is ErrorMessage { Type: MessageType.JoinFailed } e)
                        failed ??= e;
                    if (m is LeftMessage or ErrorMessage { Type: MessageType.Refused })
                        answered++;
                }
            }

            // Keeps memory flat over thousands of joins. The master has to be drained too, since
            // it is told of the comings and goings and would be closed as a slow reader if it fell
            // behind.
            churn.Received.Clear();
            master.Drain();
            master.Received.Clear();
        }

        Assert.NotNull(failed);
        Assert.Equal(RoomErrorCode.LimitExceeded, failed.Code);
        // Equality shows that the numbers were used up to the very last, not refused early.
        Assert.Equal(WireLimits.MaxActorNumber, highest);
        // The cast to long keeps the check itself from overflowing; it covers the last view id in
        // the highest actor's block.
        Assert.True((long)highest * WireLimits.ViewIdBlock + WireLimits.ViewIdBlock - 1 <= int.MaxValue);
    }

    [Fact]
    public void Everything_due_to_one_recipient_within_a_flush_interval_leaves_as_one_frame()
    {
        var options = Generous();
        // Half a second is well above the 100 ms or so of sending. Adaptive flushing is turned off
        // so that this interval alone decides when frames leave.
        options.FlushIntervalSeconds = 0.5;
        options.AdaptiveFlush = false;
        using var rig = new ServerRig(options);
        var (master, listener) = Room(rig, "Batch", "listener");
        using var _ = master;
        using var __ = listener;
        // Spread over some 100 ms, so that without the interval they would leave in many server ticks.
        var pace = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 40; i++)
        {
            master.Send(new RpcMessage { ViewId = 1, Name = "Message", Args = [i] });
            // Waits for a fixed point on the clock, 2.5 ms for each call so far, so a late call
            // does not push back the rest. Spinning is used because a sleep can overshoot such
            // short waits.
            while (pace.Elapsed.TotalMilliseconds < 2.5 * (i + 1))
                Thread.SpinWait(100);
        }

        master.Send(new SetPropertiesMessage { Properties = new PropertyTable { ["marker"] = 1 } });

        var frames = 0;
        // Reads frame by frame so that frames can be counted, up to the marker, which was sent
        // last.
        while (!listener.Received.OfType<PropertiesChangedMessage>().Any())
        {
            Assert.NotNull(listener.ReadFrame());
            frames++;
        }

        Assert.Equal(40, listener.Received.OfType<RpcCallMessage>().Count());
        // Batching must neither lose nor reorder calls.
        Assert.Equal(Enumerable.Range(0, 40), listener.Received.OfType<RpcCallMessage>().Select(c => (int)c.Args[0]!));
        // The sends may straddle the end of an interval, so a few frames are allowed; one frame
        // per message would make 41.
        Assert.InRange(frames, 1, 5);
    }
}
