/*
 * Checks how record changes travel from the master to the other devices as room properties. A test
 * changes a record inside the master's frame step through InNextMasterStep, steps the room, and
 * reads what came out: the writes a PropertyWriteRecorder saw on another device, the records
 * there, or the properties the server stores. A published change has two entries, the new version
 * under the record's key and the previous one under the same key with "oldProps." before it.
 * Runner entries also start with the user's id and "~". Recorders are attached after the arrival
 * traffic has settled, so that they hold the test's own writes.
 */
using VexaRush.Net;
using VexaRush.Rooms;

namespace VexaRush.Tests.Scenarios;

public class RecordScenarios
{
    /// <summary>
    /// Both keys must equal the ones the record systems publish under. With a wrong key the
    /// Assert.Empty checks would pass without testing anything.
    /// </summary>
    private const string ROUND_KEY = "VexaRush.Tests.Scenarios.ScenarioRoundPropsSystem";
    private const string RUNNER_KEY = "VexaRush.Tests.Scenarios.ScenarioRunnerPropsSystem";

    private static void Records(DeviceSetup s) => s.AddSystem<ScenarioRoundPropsSystem>().AddSystem<ScenarioRunnerPropsSystem>();

    /// <summary>
    /// Hands the room over to the caller, which must dispose it. The ten steps let the publications
    /// that follow b's arrival go out before a test attaches its recorder.
    /// </summary>
    private static (RoomScenario room, ScenarioDevice a, ScenarioDevice b) TwoDevices()
    {
        var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a", Records);
        var b = room.AddDeviceInRoomOf(a, "b", Records);
        room.Step(10);
        return (room, a, b);
    }

    /// <summary>Runs <paramref name="change"/> once, inside the master's next frame step.</summary>
    private static void InNextMasterStep(ScenarioDevice master, Action<ScenarioNetworkingSystem> change)
    {
        // MasterStep stays installed and runs again on later frames; the flag limits the change to
        // one run. It is set before the call, so a change that throws is not repeated. A second
        // use on the same device replaces the first.
        var done = false;
        master.Net.MasterStep = net =>
        {
            if (done) return;
            done = true;
            change(net);
        };
    }

    [Fact]
    public void A_change_undone_within_the_frame_publishes_nothing()
    {
        var (room, a, b) = TwoDevices();
        using var _ = room;
        var writes = PropertyWriteRecorder.On(b);

        InNextMasterStep(a, net =>
        {
            var round = net.systems.GetSystem<ScenarioRoundPropsSystem>()!;
            round.Props.Seed = "changed";
            // Seed was null when the step began, so the record ends the frame as it started and
            // there is nothing to publish.
            round.Props.Seed = null;
        });
        room.Step(20);

        Assert.Empty(writes.Touching(ROUND_KEY));
    }

    [Fact]
    public void One_runner_record_change_publishes_exactly_its_two_entries()
    {
        var (room, a, b) = TwoDevices();
        using var _ = room;
        var writes = PropertyWriteRecorder.On(b);
        var seen = new List<(int prev, int next)>();
        // Keeps the skin numbers and not the record objects, so a later change to a record cannot
        // alter what was seen.
        b.Get<ScenarioRunnerPropsSystem>().PropsUpdated += (u, p, n) => { if (u.UserId == "user-b") seen.Add((p.Skin, n.Skin)); };

        InNextMasterStep(a, net =>
        {
            var runners = net.systems.GetSystem<ScenarioRunnerPropsSystem>()!;
            runners[net.GetUser("user-b")!].Skin = 3;
        });
        room.StepUntil("b sees its new skin", () => seen.Count == 1);
        // More steps after the change has arrived, so that a second, unwanted write would have
        // time to appear.
        room.Step(10);

        var write = Assert.Single(writes.Writes);
        Assert.Equal(new[] { "user-b~" + RUNNER_KEY, "user-b~oldProps." + RUNNER_KEY }, write.Keys.Order());
        // The previous version carries -1, the skin before the change, which matches the pair (-1,
        // 3) that b's handler received.
        Assert.Equal(-1, write.GetMap("user-b~oldProps." + RUNNER_KEY).Get<int>("skin"));
        Assert.Equal((-1, 3), seen[0]);
    }

    [Fact]
    public void A_guests_local_change_is_never_sent_and_is_replaced_by_the_next_version()
    {
        var (room, a, b) = TwoDevices();
        using var _ = room;
        // Recorded on a this time, since the question is whether anything from b gets out.
        var writes = PropertyWriteRecorder.On(a);

        b.Get<ScenarioRoundPropsSystem>().Props.Count = 99;
        room.Step(20);
        Assert.Empty(writes.Touching(ROUND_KEY));
        Assert.DoesNotContain(ROUND_KEY, room.Server!.RoomProperties(a.RoomName!)!.Keys);

        // The master's version wins over the guest's 99, although 99 was never part of a published
        // previous version.
        InNextMasterStep(a, net => net.systems.GetSystem<ScenarioRoundPropsSystem>()!.Props.Count = 1);
        room.StepUntil("b has the master's version", () => b.Get<ScenarioRoundPropsSystem>().Props.Count == 1);
        Assert.Equal(1, a.Get<ScenarioRoundPropsSystem>().Props.Count);
    }

    [Fact]
    public void Master_changes_in_consecutive_frames_survive_a_slow_link()
    {
        using var room = new RoomScenario(new ScenarioOptions { Conditions = new VexaRush.Rooms.Transport.Loopback.LinkConditions(Latency: 0.05) });
        var a = room.AddDeviceInOwnRoom("a", Records);
        var b = room.AddDeviceInRoomOf(a, "b", Records);
        room.Step(30);
        var writes = PropertyWriteRecorder.On(b);
        var seenOnA = new List<int>();
        a.Get<ScenarioRoundPropsSystem>().PropsUpdated += (_, n) => seenOnA.Add(n.Count);

        var step = 0;
        // Sets Count to 1, 2 and 3 in three successive master steps and then leaves it alone.
        a.Net.MasterStep = net => { if (step < 3) net.systems.GetSystem<ScenarioRoundPropsSystem>()!.Props.Count = ++step; };
        room.Step(60);

        Assert.Equal(3, a.Get<ScenarioRoundPropsSystem>().Props.Count);
        Assert.Equal(3, b.Get<ScenarioRoundPropsSystem>().Props.Count);
        // Three writes show that the changes were not merged. On a the values must read 1, 2, 3:
        // an older version coming back over the slow link would show as a repeat or a step
        // backwards.
        Assert.Equal(3, writes.Touching(ROUND_KEY).Count);
        Assert.Equal(new[] { 1, 2, 3 }, seenOnA);
    }

    /// <summary>
    /// A new master used to publish against the copy it took on arrival, so its first publication sent the
    /// records again with out-of-date previous versions and every device saw changes that had long happened.
    /// </summary>
    [Fact]
    public void A_new_master_publishes_only_what_changed_since_the_last_publication()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a", Records);
        var b = room.AddDeviceInRoomOf(a, "b", Records);
        var c = room.AddDeviceInRoomOf(a, "c", Records);
        InNextMasterStep(a, net => net.systems.GetSystem<ScenarioRoundPropsSystem>()!.Props.Seed = "s1");
        // Both must hold "s1" before the handover: b because it publishes against it next, c
        // because its recorder should start after that write.
        room.StepUntil("b and c have the seed",
            () => b.Get<ScenarioRoundPropsSystem>().Props.Seed == "s1" && c.Get<ScenarioRoundPropsSystem>().Props.Seed == "s1");
        var writes = PropertyWriteRecorder.On(c);

        Assert.Equal(new[] { a }, room.MakeMaster(b));
        room.Step(5);
        // Taking over as master is no change in itself, so the round record is not sent again.
        Assert.Empty(writes.Touching(ROUND_KEY));

        InNextMasterStep(b, net => net.systems.GetSystem<ScenarioRoundPropsSystem>()!.Props.Seed = "s2");
        room.StepUntil("c has the new master's seed", () => c.Get<ScenarioRoundPropsSystem>().Props.Seed == "s2");
        var write = Assert.Single(writes.Touching(ROUND_KEY));
        Assert.Equal("s1", write.GetMap("oldProps." + ROUND_KEY).Get<string>("seed"));
        Assert.Equal("s2", write.GetMap(ROUND_KEY).Get<string>("seed"));
    }

    [Fact]
    public void A_room_record_entry_without_its_previous_version_is_ignored()
    {
        var (room, a, b) = TwoDevices();
        using var _ = room;

        a.Client.SetRoomProperties(new PropertyTable { [ROUND_KEY] = new ScenarioRoundProps { Seed = "lonely" }.ToDictionary() });
        room.Step(10);

        // The record on b needs both entries to move, so it keeps its null seed, while the raw
        // room property read below does hold "lonely".
        Assert.Null(b.Get<ScenarioRoundPropsSystem>().Props.Seed);
        Assert.Equal("lonely", b.Networking!.GetRoomProperty<ScenarioRoundProps>(ROUND_KEY, null)!.Seed);
    }

    [Fact]
    public void A_late_joiner_gets_every_record_with_its_init_entries_laid_over_the_stored_ones()
    {
        var (room, a, b) = TwoDevices();
        using var _ = room;
        InNextMasterStep(a, net =>
        {
            net.systems.GetSystem<ScenarioRoundPropsSystem>()!.Props.Seed = "s1";
            var runners = net.systems.GetSystem<ScenarioRunnerPropsSystem>()!;
            var runnerB = runners[net.GetUser("user-b")!];
            runnerB.Ready = true;
            runnerB.Skin = 4;
            runnerB.Character = "fox";
        });
        room.StepUntil("b is ready on b", () => b.Get<ScenarioRunnerPropsSystem>().Props.Values.Any(r => r.Ready));

        var loaded = new List<string>();
        // c starts in a room of its own and attaches its handler during scene set-up, so the
        // handler is in place when c loads the records of a's room.
        var c = room.AddDeviceInOwnRoom("c", s =>
        {
            Records(s);
            s.AddSceneObjects((_, d) => d.Get<ScenarioRoundPropsSystem>().PropsUpdated += (_, n) => loaded.Add(n.Seed ?? "none"));
        });
        c.JoinRoomOf(a);
        room.StepUntil("c is in a's room", () => c.IsInRoomOf(a));

        Assert.Equal("s1", c.Get<ScenarioRoundPropsSystem>().Props.Seed);
        // The last entry is the one that counts, because c's time in its own room may have added
        // earlier ones.
        Assert.Equal("s1", loaded[^1]);
        var bOnC = c.Get<ScenarioRunnerPropsSystem>()[c.Networking!.GetUser("user-b")!];
        // Ready was stored as true but is false on c, because the init entries are laid over the
        // stored record; skin 4 and "fox" are not among them and come through.
        Assert.Equal((false, 4, "fox"), (bOnC.Ready, bOnC.Skin, bOnC.Character));
        Assert.True(c.Get<ScenarioRunnerPropsSystem>().HasProps(c.Networking.GetUser("user-a")!));
    }

    [Fact]
    public void A_new_user_seen_by_the_master_is_published_in_full()
    {
        var (room, a, b) = TwoDevices();
        using var _ = room;

        // Read from the server and not from a recorder, because these writes happened before
        // TwoDevices returned.
        var stored = room.Server!.RoomProperties(a.RoomName!)!;

        Assert.Contains("user-b~" + RUNNER_KEY, stored.Keys);
        // The master's own record was in its arrival snapshot and has not changed since.
        Assert.DoesNotContain("user-a~" + RUNNER_KEY, stored.Keys);
        // Its previous version was none, and a none entry is deleted from the room.
        Assert.DoesNotContain("user-b~oldProps." + RUNNER_KEY, stored.Keys);
    }
}
