using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.PowerUps;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Replays;
using VexaRush.Rooms.Transport.Loopback;
using static VexaRush.Tests.Scenarios.RaceRoom;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Scenarios;

/// <summary>Races that lose a device on the way: the master leaving, a guest dropping and coming back.</summary>
public class RaceFaultScenarios
{
    /// <summary>
    /// secondsIn counts from the end of the countdown, not from the moment the gameplay screen
    /// appears.
    /// </summary>
    private static void RunUntilRacing(RaceRoom room, ScenarioDevice[] devices, double secondsIn)
    {
        room.EveryoneReady(devices);
        room.WaitForScreen("the race runs", States.Gameplay, devices, 1200);
        room.Scenario.StepUntil("the countdown has run out", () => devices.All(d => Gameplay(d).localRoundTicked), 600);
        room.Scenario.StepFor(secondsIn);
    }

    [Fact]
    public void When_the_master_leaves_mid_race_the_next_master_drives_the_bots_and_ends_the_race()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 11, Conditions = new LinkConditions(Latency: 0.03, Jitter: 0.01, Loss: 0.01) });
        var devices = room.AddPlayers("p1", "p2", "p3");
        RunUntilRacing(room, devices, 10);
        var (master, rest) = (devices[0], devices[1..]);
        var bot = master.Get<VexaRunnerPropsSystem>().GetAllRunners().OfType<VexaBotController>().Single();
        // The id is kept because the bot object belongs to the master's device, which is about to
        // quit; the next master has its own object for the same bot.
        string botId = bot.ownerId;

        master.Quit();
        room.Scenario.StepUntil("another device becomes master", () => rest.Any(d => d.IsMaster), 400);
        var next = rest.Single(d => d.IsMaster);
        var botThere = next.Get<VexaRunnerPropsSystem>().GetRunnerForUser(botId)!;
        // Measured after the takeover, so any progress from here is made under the new master.
        float x = botThere.Transform.Position.X;
        room.Scenario.StepFor(2);
        Assert.True(botThere.LocalIsOwner());
        // A bot at the finish may stop before covering five more units, so finishing or finished
        // counts too.
        Assert.True(botThere.Transform.Position.X > x + 5 || botThere.RunnerState is RunnerState.Finishing or RunnerState.Finished,
            "the new master drives the bot on");

        room.WaitForScreen("the others reach the results", States.EndScreen, rest);
        var ranking = Ranking(next);
        // Both sides are sorted, so this compares who is ranked and not in which order: the bot
        // and the two remaining players, without the master that quit.
        Assert.Equal(new[] { botId, rest[0].UserId, rest[1].UserId }.Order(), ranking.Order());
        foreach (var d in rest) Assert.Equal(ranking, Ranking(d));
        Assert.True(next.Get<VexaRoundPropsSystem>().Props.UserLeftDuringGameplay);
        Assert.Empty(next.Get<VexaRunnerPropsSystem>().GetAllRunners().OfType<VexaBotController>());
    }

    /// <summary>
    /// The master left in the last seconds of a public race's start countdown: on the next master the bots, still
    /// marked as followed when their first tick came, never started and the race never ended.
    /// </summary>
    [Theory]
    [InlineData("4.5 s before the start", 4.5)]
    [InlineData("1 s before the start", 1.0)]
    [InlineData("0.1 s before the start", 0.1)]
    [InlineData("0.05 s before the start", 0.05)]
    public void When_the_master_leaves_during_the_countdown_the_next_master_starts_the_bots(string _, double secondsBefore)
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 17, Conditions = new LinkConditions(Latency: 0.03, Jitter: 0.01, Loss: 0.01) });
        var devices = room.AddPlayers("p1", "p2", "p3");
        room.EveryoneReady(devices);
        room.WaitForScreen("the race screen is up", States.Gameplay, devices, 1200);
        var (master, rest) = (devices[0], devices[1..]);
        room.Scenario.StepUntil($"the countdown is {secondsBefore} s from its end",
            () => Gameplay(master).CountdownSecondsLeft() is { } left && left <= secondsBefore, 600);
        var bots = master.Get<VexaRunnerPropsSystem>().GetAllRunners().OfType<VexaBotController>().Select(b => b.ownerId).ToArray();
        Assert.NotEmpty(bots);

        master.Quit();
        room.Scenario.StepUntil("another device becomes master", () => rest.Any(d => d.IsMaster), 400);
        room.WaitForScreen("the others reach the results", States.EndScreen, rest);
        var ranking = Ranking(rest[0]);
        Assert.Subset(ranking.ToHashSet(), bots.Concat(rest.Select(d => d.UserId)).ToHashSet());
        foreach (var d in rest) Assert.Equal(ranking, Ranking(d));
    }

    [Fact]
    public void A_guest_that_drops_and_rejoins_within_its_time_to_live_sees_the_race_end_with_the_room()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 12, PlayerTtlMs = 20_000 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        RunUntilRacing(room, devices, 8);
        var guest = devices[2];
        // Noted before the drop to show later that the guest got its old place back.
        int actor = guest.Client.LocalActorNumber;

        guest.Drop();
        // Checks both ends: the guest is back in the room, and the first device lists it again.
        room.Scenario.StepUntil("the guest has reconnected to its place",
            () => guest.HasArrived && guest.Client.InRoom && devices[0].UserIds.Contains(guest.UserId), 900);
        Assert.Equal(actor, guest.Client.LocalActorNumber);
        // Still one load, so the guest rejoined without loading the game scene a second time.
        Assert.Equal(1, guest.GameSceneLoads);

        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        var ranking = Ranking(devices[0]);
        foreach (var d in devices) Assert.Equal(ranking, Ranking(d));
        // The rejoined record comes back out of the round; the others and the bot were ranked all the same.
        Assert.False(devices[0].Get<VexaRunnerPropsSystem>().IsRunnerInGame(RoomSession(devices[0]).GetGameUser(guest.UserId)!));
        Assert.Contains(devices[1].UserId, ranking);
    }

    /// <summary>Every device's runners whose owner has more than one, as "device: owner xn".</summary>
    private static IEnumerable<string> DuplicateRunners(IEnumerable<ScenarioDevice> devices) =>
        from d in devices
        where d.InGameScene
        from g in d.Get<VexaRunnerPropsSystem>().GetAllRunners().GroupBy(r => r.ownerId)
        where g.Count() > 1
        select $"{d.Name}: {g.Key} x{g.Count()}";

    /// <summary>
    /// Steps until every device shows the results, noting each moment at which a device holds two runners for one
    /// player, and fails with them.
    /// </summary>
    /// <returns>The fastest race the course allowed (top speed all the way), in seconds.</returns>
    private static float RaceToResultsWithOneRunnerEach(RaceRoom room, string step, ScenarioDevice[] devices)
    {
        var duplicates = new HashSet<string>();
        float fastest = 0;
        float topSpeed = VexaRunner.RUN_SPEED + devices[0].Get<VexaPowerUpSystem>().boostSpeed;
        topSpeed = Math.Max(topSpeed, VexaRunner.JETPACKING_HORIZONTAL_SPEED);
        room.Scenario.StepUntil(step, () =>
        {
            duplicates.UnionWith(DuplicateRunners(devices));
            fastest = Math.Max(fastest, devices[0].Get<VexaLevelGeneratorSystem>().GetFastestFinishSeconds(topSpeed));
            return devices.All(d => Screen(d) == States.EndScreen);
        }, RACE_FRAMES, () => "two runners for one player: " + string.Join(", ", duplicates));
        Assert.Empty(duplicates);
        Assert.True(fastest > 0, "the course was never built");
        return fastest;
    }

    /// <summary>
    /// A guest's leave that never reached the server (a socket closed under it) left its place and its runner in
    /// the room; coming back by the room code it found that runner its own again, and the next race held two
    /// runners for it: the countdown waited for ever, or the old runner parked past the line won at once.
    /// </summary>
    [Fact]
    public void A_guest_whose_leave_is_lost_comes_back_by_the_code_and_races_the_next_race_with_one_runner()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 31, PlayerTtlMs = 20_000 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        RunUntilRacing(room, devices, 8);
        var (master, guest) = (devices[0], devices[2]);

        guest.Leave();
        guest.Drop();
        room.Scenario.StepUntil("the server holds the guest's place as after a drop",
            () => master.Client.PlayerList.Any(p => p.UserId == guest.UserId && p.IsInactive), 900);
        room.Scenario.StepUntil("the guest is in a room of its own", () => guest.HasArrived && guest.RoomName != master.RoomName, 1800);
        guest.JoinRoomOf(master);
        room.Scenario.StepUntil("the guest is back in the room", () => guest.IsInRoomOf(master) && master.UserIds.Contains(guest.UserId), 900);

        RaceToResultsWithOneRunnerEach(room, "the first race ends everywhere", devices);
        room.Tap(master, EndScreen(master).continueButton);
        room.WaitForScreen("the next race runs", States.Gameplay, devices, 1200);
        float fastest = RaceToResultsWithOneRunnerEach(room, "the next race ends everywhere", devices);

        var ranking = Ranking(master);
        Assert.Subset(ranking.ToHashSet(), devices.Select(d => d.UserId).ToHashSet());
        foreach (var d in devices) Assert.Equal(ranking, Ranking(d));
        Assert.All(EndScreen(master).Results, r => Assert.True(r.TimeFinished >= fastest, $"{r.Name} finished in {r.TimeFinished} s, faster than the course allows ({fastest} s)"));
    }

    /// <summary>
    /// A guest whose connection went away while its race screen opened met a runner the room could not make, and the
    /// screen stopped there: no course and no replay, the whole race long. The course is built all the same, and the
    /// guest watches the race until its runner can be made.
    /// </summary>
    [Fact]
    public void A_guest_whose_race_screen_opens_while_it_is_cut_off_builds_the_course_and_watches_the_race()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 7, PlayerTtlMs = 20_000 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        var (master, guest) = (devices[0], devices[2]);
        room.EveryoneReady(devices);
        room.Scenario.StepUntil("the guest is told the race opens", () => guest.Get<VexaNavigatorSystem>().Props.value == States.Gameplay, 1200);
        // The connection goes as the race screen is about to open.
        guest.Client.Disconnect();
        guest.Client.SendOutgoing();
        room.Scenario.StepUntil("the guest's race screen opens", () => View(guest)?.gameplay is VexaGameplayState { isInState: true }, 1200);
        // The screen makes the player's runner one frame after it opens.
        room.Scenario.Step();
        Assert.False(guest.Client.InRoom, $"the guest is still in the room as its runner is made (client {guest.Client.State})");
        Assert.Null(Gameplay(guest).localRunner);

        float[] CourseOf(ScenarioDevice d) => d.Get<VexaLevelGeneratorSystem>().GetAllPlatforms().Select(p => p.Transform.Position.X).ToArray();
        Assert.NotEmpty(CourseOf(guest));
        Assert.Equal(CourseOf(master), CourseOf(guest));
        Assert.True(Gameplay(guest).spectatingUI!.ActiveInHierarchy);
    }

    /// <summary>
    /// A guest cut off on the end screen while the master opened the next race came back to the room's records as
    /// they were before the cut: the new course's seed reached it with a later change, but it drew the course in the
    /// last race's skin and ranked the room's players with records from before. On its return it takes up every
    /// record the room changed meanwhile: the same course in the same skin, and the master's rows on its end screen.
    /// </summary>
    [Fact]
    public void A_guest_cut_off_as_the_next_race_opens_races_its_course_in_its_skin_and_ends_with_the_masters_rows()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 21, PlayerTtlMs = 20_000 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        var (master, guest) = (devices[0], devices[2]);
        room.EveryoneReady(devices);
        room.WaitForScreen("the first race runs", States.Gameplay, devices, 1200);
        RaceToResultsWithOneRunnerEach(room, "the first race ends everywhere", devices);
        int firstSkin = master.Get<VexaSceneSkinSystem>().Props.SkinIndex;

        guest.Drop();
        room.Tap(master, EndScreen(master).continueButton);
        room.Scenario.StepUntil("the master opens the next race", () => Screen(master) == States.Gameplay, 600);
        room.Scenario.StepUntil("the guest is back in its place and on the race screen",
            () => guest.HasArrived && guest.Client.InRoom && master.UserIds.Contains(guest.UserId)
                && View(guest)?.gameplay is VexaGameplayState { isInState: true }, 1800,
            () => $"guest client {guest.Client.State}, screen {Screen(guest)}");
        int skin = master.Get<VexaSceneSkinSystem>().Props.SkinIndex;
        Assert.NotEqual(firstSkin, skin);
        Assert.Equal(skin, guest.Get<VexaSceneSkinSystem>().Props.SkinIndex);
        Assert.Equal(master.Get<VexaRoundPropsSystem>().Props.Seed, guest.Get<VexaRoundPropsSystem>().Props.Seed);

        RaceToResultsWithOneRunnerEach(room, "the next race ends everywhere", devices);
        Assert.Equal(Ranking(master), Ranking(guest));
        Assert.Contains(devices[1].UserId, Ranking(master));
    }

    /// <summary>
    /// A guest back from a drop is out of that race by its record, yet its runner raced on and finished after the
    /// others with no row. It spectates the rest of the race, its runner stands still on every device, and it
    /// races in the next one.
    /// </summary>
    [Fact]
    public void A_guest_back_from_a_drop_spectates_the_rest_of_the_race_with_its_runner_standing_out_and_races_the_next()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 13, PlayerTtlMs = 20_000 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        RunUntilRacing(room, devices, 8);
        var (master, guest) = (devices[0], devices[2]);

        guest.Drop();
        room.Scenario.StepUntil("the guest has reconnected to its place",
            () => guest.HasArrived && guest.Client.InRoom && master.UserIds.Contains(guest.UserId), 900);
        VexaRunnerController? Out(ScenarioDevice d) => d.Get<VexaRunnerPropsSystem>().GetRunnerForUser(guest.UserId);
        room.Scenario.StepUntil("the guest spectates with its runner standing out on every device",
            () => Gameplay(guest) is { isInRound: false } && devices.All(d => Out(d) is { RunnerState: RunnerState.Idle }), 300,
            () => string.Join(", ", devices.Select(d => $"{d.Name} holds {Out(d)?.RunnerState.ToString() ?? "no runner"}")));
        Assert.True(Gameplay(guest).spectatingUI!.ActiveInHierarchy);
        var standing = devices.Select(d => Out(d)!.Transform.Position.X).ToArray();
        room.Scenario.StepFor(2);
        Assert.Equal(standing, devices.Select(d => Out(d)!.Transform.Position.X));
        Assert.All(devices, d => Assert.Equal(RunnerState.Idle, Out(d)!.RunnerState));

        RaceToResultsWithOneRunnerEach(room, "the race ends without the guest", devices);
        Assert.DoesNotContain(guest.UserId, Ranking(master));
        room.Tap(master, EndScreen(master).continueButton);
        room.WaitForScreen("the next race runs", States.Gameplay, devices, 1200);
        Assert.True(Gameplay(guest).isInRound);
        RaceToResultsWithOneRunnerEach(room, "the next race ends with the guest", devices);
        Assert.Contains(guest.UserId, Ranking(master));
        foreach (var d in devices) Assert.Equal(Ranking(master), Ranking(d));
    }

    /// <summary>
    /// A guest cut off while a player and a bot were frozen saw both frozen only once it was back, more than a second
    /// after the freeze began: its replay's hit came that late and was reported as a hit the master never had, as if
    /// the cut-off device had frozen runners it does not drive. It drove and decided nothing of theirs: from the cut
    /// to its return it drives no runner but its own, every state of theirs in its replay is one their driver sent,
    /// and its replay agrees with the master's.
    /// </summary>
    [Fact]
    public void A_guest_cut_off_while_others_are_frozen_records_their_freeze_late_and_only_as_their_drivers_sent_it()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 12, PlayerTtlMs = 20_000, Conditions = new LinkConditions(Latency: 0.06) });
        var devices = room.AddPlayers("mo", "ada", "cy");
        RunUntilRacing(room, devices, 6);
        var (master, guest, other) = (devices[0], devices[1], devices[2]);
        VexaRunnerController RunnerOf(ScenarioDevice on, string userId) => on.Get<VexaRunnerPropsSystem>().GetRunnerForUser(userId)!;
        string bot = master.Get<VexaRunnerPropsSystem>().GetAllRunners().OfType<VexaBotController>().First().ownerId;
        var drivenThere = new HashSet<string>();
        void NoteWhatTheGuestDrives()
        {
            foreach (var r in guest.Get<VexaRunnerPropsSystem>().GetAllRunners())
                if (r.ownerId != guest.UserId && r.LocalIsOwner()) drivenThere.Add($"{r.ownerId} ({guest.Client.State})");
        }

        guest.Drop();
        for (double cutFor = 0; cutFor < 0.5 * guest.Client.Settings.DropTimeoutSeconds; cutFor += room.Scenario.Options.FrameTime)
        {
            room.Scenario.Step();
            NoteWhatTheGuestDrives();
        }
        Assert.Equal(VexaRush.Rooms.ClientState.Joined, guest.Client.State);
        // Frozen on the devices that drive them, while the guest hears nothing.
        RunnerOf(other, other.UserId).HandlePowerUp(PowerUpType.FreezeBeam, false);
        RunnerOf(master, bot).HandlePowerUp(PowerUpType.FreezeBeam, false);
        bool noticed = false;
        room.Scenario.StepUntil("the guest is back in its place", () =>
        {
            NoteWhatTheGuestDrives();
            noticed |= guest.Client.State != VexaRush.Rooms.ClientState.Joined;
            return noticed && guest.HasArrived && guest.Client.InRoom && master.UserIds.Contains(guest.UserId)
                && !guest.Client.PlayerList.Any(p => p.IsInactive);
        }, 1800);
        room.WaitForScreen("every device shows the results", States.EndScreen, devices);

        Assert.True(drivenThere.Count == 0, "the cut-off guest drove " + string.Join(", ", drivenThere));
        var ofMaster = master.Get<ReplayRecorderSystem>().LastReplay!;
        var ofGuest = guest.Get<ReplayRecorderSystem>().LastReplay!;
        double shift = ofGuest.ClockOrigin - ofMaster.ClockOrigin;
        foreach (string victim in new[] { other.UserId, bot })
        {
            float FirstFreeze(Replay r) => r.Events.First(e => e.Kind == ReplayEventKind.Hit && r.Runners[e.Runner].UserId == victim
                && e.State == (byte)RunnerState.Frozen).Time;
            double late = FirstFreeze(ofGuest) + shift - FirstFreeze(ofMaster);
            Assert.True(late > ReplayComparison.HIT_TIME_BOUND, $"the guest saw {victim} frozen {late:F2} s after the master did");
        }
        var madeUp = new List<string>();
        foreach (var runner in ofGuest.Runners.Where(r => r.UserId != guest.UserId))
        {
            var sent = ofMaster.Runners[ofMaster.RunnerIndex(runner.UserId)].Track;
            var sentSamples = Enumerable.Range(0, sent.Count).Select(i => (Math.Round(sent.Times[i], 3), sent.States[i])).ToHashSet();
            // The master stops recording at its own results; the guest may see a little more of the finish.
            for (int i = 0; i < runner.Track.Count && runner.Track.Times[i] + shift <= sent.Times[^1]; i++)
                if (!sentSamples.Contains((Math.Round(runner.Track.Times[i] + shift, 3), runner.Track.States[i])))
                    madeUp.Add($"{runner.UserId} {(RunnerState)runner.Track.States[i]} at {runner.Track.Times[i]:F3} s");
        }
        Assert.True(madeUp.Count == 0, "states in the guest's replay that no driver sent: " + string.Join(", ", madeUp.Take(10)));
        Assert.Empty(ReplayComparison.Differences([("master", ofMaster), ("guest", ofGuest)]));
    }

    /// <summary>A master whose app stalls for longer than the drop timeout loses the room to a guest and comes back into it.</summary>
    [Fact]
    public void A_master_that_stalls_mid_race_comes_back_and_the_race_still_ends_everywhere()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 21 });
        var devices = room.AddPlayers("p1", "p2", "p3");
        RunUntilRacing(room, devices, 8);

        devices[0].Freeze(true);
        room.Scenario.StepFor(6);
        // The room must already have another master before the stalled device wakes up.
        Assert.Contains(devices[1..], d => d.IsMaster);
        devices[0].Freeze(false);

        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        // The master is looked up again, because the role moved while the first device was frozen.
        var ranking = Ranking(devices.Single(d => d.IsMaster));
        Assert.Contains(devices[1].UserId, ranking);
        foreach (var d in devices) Assert.Equal(ranking, Ranking(d));
    }
}
