/*
 * Plays simulated devices through the real game scene and checks what they agree on afterwards.
 * Each test builds its own RaceRoom, whose first player founds the room the others join, then
 * alternates between an action (a tap, a ready press, a transaction) and a wait that steps the
 * scenario until a condition holds or a frame limit is reached. Assertions read the devices' own
 * systems and screens, so a value set on one device must have reached another before it is checked
 * there. That is why waits name all the devices concerned and are often followed by a few extra
 * steps.
 */
using VexaRush.Game.Launchpad;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race.Play;
using VexaRush.Services.Config;
using VexaRush.Tests.Nav;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>Whole rooms racing with the real game scene: launchpad, matchmaking, race, end screen and back.</summary>
public class RaceScenarios
{
    /// <summary>
    /// Looks the timer up by key, so the timer must already exist on the device; the callers first
    /// wait for the matchmaking screen.
    /// </summary>
    private static float TimerDuration(ScenarioDevice d, string id) => d.Get<TimerSystem>().Props.timers[id].Duration;

    [Fact]
    public void One_human_races_three_bots_twice_and_returns_to_the_launchpad()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        room.WaitForScreen("on the launchpad", States.Home, new[] { ada }, 300);
        room.Scenario.Step(2);
        Assert.Equal(VexaHomeState.PUBLIC_MODE_CAPTION, ModeCaption(ada));
        // PressReady taps ActionButton, so this pins that the tap lands on the play button while
        // no prompt is open.
        Assert.Same(Home(ada).homeView!.playButton, Home(ada).ActionButton);
        Assert.True(Home(ada).ActionButton!.Interactable);

        room.EveryoneReady(new[] { ada });
        room.WaitForScreen("matchmaking is shown", States.Matchmaking, new[] { ada }, 600);
        // No bot user existed when the timer started: 4.0 of padding + 4.0 + 1.0 per bot.
        Assert.Equal(8.0f, TimerDuration(ada, VexaConstants.Keys.MATCHMAKING_TIMER));

        // With no limit given, the wait may take RACE_FRAMES (90 × 64 = 5760 frames), and it has
        // to cover matchmaking and the countdown as well as the run.
        room.WaitForScreen("the first race ends", States.EndScreen, new[] { ada });
        Assert.Equal(3, RoomSession(ada).BotUsers.Count);
        Assert.Equal(4, EndScreen(ada).Results.Count);
        Assert.All(EndScreen(ada).Results, r => Assert.True(r.TimeFinished > 0));
        // The bots' runners are gone from the props and from the scene by now, yet their users and
        // result rows remain. The rows therefore cannot depend on live runners, and the next
        // matchmaking timer counts those remaining users.
        Assert.DoesNotContain(ada.Get<VexaRunnerPropsSystem>().GetAllRunners(), r => r is VexaBotController);
        Assert.Empty(ada.Runtime.Scenes.ActiveScene.FindObjectsOfType<VexaBotController>());

        // Continue leads straight to matchmaking without another ready press. Waiting for that
        // screen also keeps the next wait for the end screen from being met by the first race's
        // results.
        room.Tap(ada, EndScreen(ada).continueButton);
        room.WaitForScreen("matchmaking again", States.Matchmaking, new[] { ada }, 600);
        // The three bots of the last race are still bot users when the timer starts: 0 + 4.0 + 3 × 1.0.
        Assert.Equal(7.0f, TimerDuration(ada, VexaConstants.Keys.MATCHMAKING_TIMER));
        room.WaitForScreen("the second race ends", States.EndScreen, new[] { ada });
        Assert.Equal(4, EndScreen(ada).Results.Count);

        room.Tap(ada, EndScreen(ada).secondaryButton);
        room.WaitForScreen("back on the launchpad", States.Home, new[] { ada }, 300);
        room.Scenario.Step(2);
        var props = ada.Get<VexaRunnerPropsSystem>();
        // Going back to the launchpad must undo what continuing keeps: the bot users go, and the
        // player is neither ready nor in the game. The last assignee is the player who pressed the
        // button.
        Assert.Empty(RoomSession(ada).BotUsers);
        Assert.False(props.IsPlayerReady(RoomSession(ada).LocalUser));
        Assert.False(props.IsRunnerInGame(RoomSession(ada).LocalUser));
        Assert.Equal(ada.UserId, ada.Get<VexaRoundPropsSystem>().Props.LaunchpadLastAssignee);
    }

    /// <summary>Race times once counted from the screen change, so they held the 5 s countdown and the wait for the runners.</summary>
    [Fact]
    public void Race_times_count_from_the_end_of_the_countdown_the_same_on_every_device()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 41 });
        var devices = room.AddPlayers("p1", "p2");
        room.EveryoneReady(devices);
        room.WaitForScreen("the race screen opens", States.Gameplay, devices, 1200);
        // Read once both devices show the race, on the server's clock, which is also the clock the
        // finish times are compared on below.
        double opened = RoomSession(devices[0]).ServerTime;
        room.Scenario.StepUntil("every device has the countdown",
            () => devices.All(d => d.Get<TimerSystem>().Props.timers.ContainsKey(VexaConstants.Keys.COUNTDOWN_TIMER)), 600);
        var countdown = devices[0].Get<TimerSystem>().Props.timers[VexaConstants.Keys.COUNTDOWN_TIMER];
        double end = countdown.StartTime + countdown.Duration;
        // The comparison of doubles is exact, so each device has to hold the very same start time,
        // not one worked out from its own clock.
        room.Scenario.StepUntil("every device counts from the countdown's end",
            () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.RunStartTime == end), 60);

        room.WaitForScreen("every device shows the results", States.EndScreen, devices);
        var winner = EndScreen(devices[0]).Results[0];
        double finished = devices[0].Get<VexaRunnerPropsSystem>().GetTimeFinished(winner.User!);
        // Both times are narrowed to float before subtracting, because narrowing the difference
        // instead could round differently and break the exact comparison.
        Assert.Equal((float)finished - (float)end, winner.TimeFinished);
        // Leaves the time from the screen's opening to the countdown's end. With a 5 s countdown,
        // opened 100, end 106 and finish 130, the race time is 24 and 130 - 100 - 24 = 6, which
        // passes; a time counted from 100 would be 30 and leave 0.
        Assert.True(finished - opened - winner.TimeFinished >= countdown.Duration, $"{finished} {opened} {winner.TimeFinished}");
        foreach (var d in devices)
            Assert.Equal(EndScreen(devices[0]).Results.Select(r => r.TimeFinished), EndScreen(d).Results.Select(r => r.TimeFinished));
    }

    /// <summary>
    /// The first argument only describes the row. The mode text is compared with the game's own
    /// constant, and public rows leave the room's mode untouched. Four humans in public are filled
    /// to eight rather than left at four.
    /// </summary>
    [Theory]
    [InlineData("two humans, public: two bots fill the room to four", 2, "public", 4)]
    [InlineData("four humans, public: four bots fill the room to eight", 4, "public", 8)]
    [InlineData("two humans, private: no bots", 2, "private", 2)]
    [InlineData("three humans, private: no bots", 3, "private", 3)]
    public void Every_device_ranks_the_race_as_the_master_does(string _, int humans, string mode, int racers)
    {
        // Gives each row its own repeatable seed: two humans in "public" make 2 × 10 + 6 = 26, and
        // in "private" 27.
        using var room = new RaceRoom(new ScenarioOptions { Seed = humans * 10 + mode.Length });
        var devices = room.AddPlayers(Enumerable.Range(1, humans).Select(i => "p" + i).ToArray());
        var master = devices[0];
        if (mode == VexaConstants.MatchmakingMode.PRIVATE)
        {
            room.WaitForScreen("on the launchpad", States.Home, devices, 300);
            room.ChooseMode(master, mode);
            // The mode is chosen on one device and has to reach the others, so nobody presses
            // ready until all of them hold it.
            room.Scenario.StepUntil("the room is in private mode",
                () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == mode), 200);
            // Read on the device that joined last, to show that the name of the chooser travels
            // along with the mode.
            Assert.Equal(master.UserId, devices[^1].Get<VexaRoundPropsSystem>().Props.MatchmakingModeLastAssignee);
            room.Scenario.Step(1);
            Assert.All(devices, d => Assert.Equal(VexaHomeState.PRIVATE_MODE_CAPTION, ModeCaption(d)));
        }

        room.EveryoneReady(devices);
        room.WaitForScreen("every device shows the results", States.EndScreen, devices);

        var expected = Ranking(master);
        Assert.Equal(racers, expected.Length);
        Assert.Equal(racers - humans, RoomSession(master).BotUsers.Count);
        foreach (var d in devices)
        {
            // Ranking lists user ids in rank order, so this compares the places and not just who
            // took part.
            Assert.Equal(expected, Ranking(d));
            var events = d.Get<RecordingRaceAnalytics>().Events;
            Assert.Contains("Started Match", events);
        }
    }

    [Fact]
    public void A_player_who_joins_during_a_race_spectates_and_sees_the_results()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 3 });
        var devices = room.AddPlayers("p1", "p2");
        room.EveryoneReady(devices);
        room.WaitForScreen("the race runs", States.Gameplay, devices, 900);
        // The late player joins only after the countdown has run out on the founder's device, so
        // the round is already under way.
        room.Scenario.StepUntil("the countdown has run out", () => Gameplay(devices[0]).localRoundTicked, 600);

        var late = room.AddPlayer("late", devices[0]);
        room.WaitForScreen("the late joiner shows the race", States.Gameplay, new[] { late }, 300);
        var screen = Gameplay(late);
        Assert.False(screen.isInRound);
        Assert.Null(screen.localRunner);
        Assert.True(screen.spectatingUI!.ActiveInHierarchy);
        // Two humans and two bots: the late device learns of runners that existed before it
        // joined, and adds none of its own.
        Assert.Equal(4, late.Get<VexaRunnerPropsSystem>().GetAllRunners().Count);

        var everyone = devices.Append(late).ToArray();
        room.WaitForScreen("every device shows the results", States.EndScreen, everyone);
        Assert.Equal(Ranking(devices[0]), Ranking(late));
        Assert.DoesNotContain(late.UserId, Ranking(late));
        // Racing devices do record this event, as the ranking test checks, so its absence marks
        // the late player as a spectator in the analytics too.
        Assert.DoesNotContain("Started Match", late.Get<RecordingRaceAnalytics>().Events);
        Assert.True(devices[0].Get<VexaRoundPropsSystem>().Props.UserJoinedDuringGameplay);
    }

    [Fact]
    public void Joining_announces_the_stored_character_and_replaces_one_the_catalogue_no_longer_has()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 5 });
        // The preferences are written to each device's own runtime during its setup, so that
        // joining already finds them.
        var host = room.AddPlayer("host", configure: rt => { var p = VexaPlayerPrefs.For(rt); p.LocalPlayerCharacterId = "kiko"; p.LocalPlayerCharacterPalette = 2; });
        var guest = room.AddPlayer("guest", host, rt => { var p = VexaPlayerPrefs.For(rt); p.LocalPlayerCharacterId = "retired"; p.LocalPlayerCharacterPalette = 5; });
        room.Scenario.Step(10);

        var props = host.Get<VexaRunnerPropsSystem>();
        var net = RoomSession(host);
        Assert.Equal(("kiko", 2), (props.GetCharacter(net.LocalUser), props.GetSkinIndex(net.LocalUser)));
        var guestUser = net.GetGameUser(guest.UserId)!;
        // Only the unknown character is replaced; the palette index 5 is kept as stored.
        Assert.Equal(("default", 5), (props.GetCharacter(guestUser), props.GetSkinIndex(guestUser)));
        // The replacement is also written back to the guest's preferences, not just announced to
        // the room.
        Assert.Equal("default", VexaPlayerPrefs.For(guest.Runtime).LocalPlayerCharacterId);
        var guestProps = guest.Get<VexaRunnerPropsSystem>();
        Assert.Equal(("default", 5), (guestProps.GetCharacter(RoomSession(guest).LocalUser), guestProps.GetSkinIndex(RoomSession(guest).LocalUser)));
    }

    /// <summary>
    /// Rows are humans, then expected bots: 1 + 3 = 4, 5 + 3 = 8, and nine humans are already past
    /// eight, so none are added.
    /// </summary>
    [Theory]
    [InlineData("one human: filled to four", 1, 3)]
    [InlineData("five humans: filled to eight", 5, 3)]
    [InlineData("nine humans: no room for bots", 9, 0)]
    public void Public_matchmaking_fills_the_room_by_the_party_size(string _, int humans, int bots)
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 40 + humans });
        // The player grid has eight slots: a ninth human is reported and shown in the squad only.
        if (humans > 8) room.Scenario.AllowErrors("Did not find a valid avatar! Returning early.");
        var devices = room.AddPlayers(Enumerable.Range(1, humans).Select(i => "p" + i).ToArray());
        room.EveryoneReady(devices);
        room.WaitForScreen("matchmaking is shown", States.Matchmaking, devices, 600);
        room.Scenario.Step(4);

        Assert.All(devices, d => Assert.Equal(bots, RoomSession(d).BotUsers.Count));
        // Counts different ids as the last device to join sees them, so a repeated id cannot make
        // up for a missing bot.
        Assert.Equal(bots, devices[^1].Get<FakeUserPropsSystem>().Props.fakeUsersIds.Distinct().Count());
    }

    /// <summary>Guards the master against a guest reporting someone else's finish: only the runner's own device may.</summary>
    [Fact]
    public void A_finish_reported_for_another_human_is_ignored()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 6 });
        var devices = room.AddPlayers("p1", "p2");
        room.EveryoneReady(devices);
        // The screen is checked first because Gameplay needs the game scene's view to be there;
        // the && keeps it from being read too early.
        room.Scenario.StepUntil("the race has started", () => devices.All(d => Screen(d) == States.Gameplay && Gameplay(d).localRoundTicked), RACE_FRAMES);

        var cheat = RoomSession(devices[1]);
        // Sent by the guest but naming the founder as the finisher, with a believable current
        // time, so the mismatch of sender and owner is what gets tested.
        cheat.SendTransaction(new Transaction(cheat.LocalUser, VexaConstants.Transactions.RunningFinished.ID)
            .AddData(VexaConstants.Transactions.RunningFinished.OWNER_ID, devices[0].UserId)
            .AddData(VexaConstants.Transactions.RunningFinished.TIME, cheat.ServerTime));
        room.Scenario.StepFor(1);

        var master = RoomSession(devices[0]);
        // A time of -1 means no finish is recorded, so the founder must also still be running
        // after the one second stepped above.
        Assert.Equal(-1, devices[0].Get<VexaRunnerPropsSystem>().GetTimeFinished(master.LocalUser));
        // Exactly one warning proves that the report reached the master and was turned down there,
        // rather than getting lost on the way.
        Assert.Equal(1, devices[0].Runtime.Log.Count(VexaRush.Engine.LogLevel.Warning, "Ignored a finish of " + devices[0].UserId));
    }

    [Fact]
    public void The_corner_menu_during_the_countdown_takes_the_room_back_to_the_launchpad()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 4 });
        var devices = room.AddPlayers("p1", "p2");
        room.EveryoneReady(devices);
        // Waits on the master alone; the generous limit covers matchmaking, which comes before the
        // countdown.
        room.Scenario.StepUntil("the countdown runs on the master",
            () => devices[0].Get<TimerSystem>().DoesTimerExist(VexaConstants.Keys.COUNTDOWN_TIMER), RACE_FRAMES);

        var guest = RoomSession(devices[1]);
        // The guest sends the menu's transaction directly instead of tapping, which shows that a
        // player other than the founder can take the whole room back. It carries the guest's id,
        // which every device must later report as last assignee.
        guest.SendTransaction(new VexaRush.Net.Transaction(guest.LocalUser, VexaConstants.Transactions.CornerMenu.ID)
            .AddData(VexaConstants.Transactions.CornerMenu.BUTTON_ACTION, VexaConstants.Transactions.CornerMenu.BACK_TO_LAUNCHPAD)
            .AddData(VexaConstants.Transactions.CornerMenu.LAUNCHPAD_LAST_ASSIGNEE, guest.LocalUser.UserId));
        room.WaitForScreen("back on the launchpad", States.Home, devices, 600);
        room.Scenario.Step(4);

        foreach (var d in devices)
        {
            // The interrupted countdown has to be removed on each device, along with the bots, the
            // runners and everyone's ready state, so nothing of the abandoned round remains on the
            // launchpad.
            Assert.False(d.Get<TimerSystem>().DoesTimerExist(VexaConstants.Keys.COUNTDOWN_TIMER));
            Assert.Empty(RoomSession(d).BotUsers);
            Assert.Empty(d.Get<VexaRunnerPropsSystem>().GetAllRunners());
            Assert.Equal(guest.LocalUser.UserId, d.Get<VexaRoundPropsSystem>().Props.LaunchpadLastAssignee);
            Assert.All(RoomSession(d).PartyUsers, u => Assert.False(d.Get<VexaRunnerPropsSystem>().IsPlayerReady(u)));
        }
    }
}
