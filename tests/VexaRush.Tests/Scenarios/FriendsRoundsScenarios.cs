using VexaRush.Game.Launchpad;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.UI.PlayerGrid;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>Friends racing several rounds in one room, coming and going between the races.</summary>
public class FriendsRoundsScenarios
{
    /// <summary>
    /// What the launchpad of <paramref name="d"/> shows of the ready flags against the records: every grid tag,
    /// every remote figure, the status line and the ready button. Empty when everything agrees.
    /// </summary>
    private static List<string> ReadyMismatches(ScenarioDevice d)
    {
        var records = d.Get<VexaRunnerPropsSystem>();
        var net = RoomSession(d);
        var home = Home(d);
        var view = home.homeView!;
        var wrong = new List<string>();
        foreach (var slot in home.GetComponentsInChildren<VexaPlayerGridAvatar>())
            if (slot.User is { IsBotUser: false } u && slot.IsReadyShown != records.IsPlayerReady(u))
                wrong.Add($"{d.Name}'s grid shows {u.UserId} ready={slot.IsReadyShown}, the record says {records.IsPlayerReady(u)}");
        foreach (var figure in view.RunnerObjectEntryPathPairs.Keys)
            if (figure.AssginedUser is { } u && (figure.State == VexaHomeView.RUNNER_OBJECT_READY_STATE) != records.IsPlayerReady(u))
                wrong.Add($"{d.Name}'s figure of {u.UserId} is {figure.State}, the record says ready={records.IsPlayerReady(u)}");
        if (home.localRunnerObject is VexaRush.UI.Figures.VexaUILocalRunnerObject { readyTag: { } tag }
            && tag.IsLit != (records.IsPlayerReady(net.LocalUser) && net.PartyUsers.Count > 1))
            wrong.Add($"{d.Name}'s own figure's tag is lit={tag.IsLit} with {net.PartyUsers.Count} in the room, the record says ready={records.IsPlayerReady(net.LocalUser)}");
        var status = home.GetComponentInChildren<LaunchpadStatusText>()!;
        int ready = net.PartyUsers.Count(records.IsPlayerReady);
        if (status.Shown != LaunchpadStatusText.Describe(net.PartyUsers.Count, ready, d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode))
            wrong.Add($"{d.Name}'s status says \"{status.Shown}\" with {ready} of {net.PartyUsers.Count} ready");
        bool localReady = records.IsPlayerReady(net.LocalUser);
        if (view.readyButton is { GameObject.ActiveSelf: true })
        {
            if (view.IsPlayerReady != localReady) wrong.Add($"{d.Name}'s button flag is {view.IsPlayerReady}, the record says {localReady}");
            bool pressedShown = view.readyButtonAnimator!.CurrentStateName == VexaHomeView.READY_PRESSED_ANIM_STATE;
            if (pressedShown != localReady) wrong.Add($"{d.Name}'s button shows {view.readyButtonAnimator.CurrentStateName}, the record says ready={localReady}");
        }
        return wrong;
    }

    private static void AssertReadyFollowsRecords(RaceRoom room, IEnumerable<ScenarioDevice> devices, string when)
    {
        // The button's animation takes a few frames to reach the state the record asks for.
        room.Scenario.Step(40);
        var wrong = devices.SelectMany(ReadyMismatches).ToList();
        Assert.True(wrong.Count == 0, when + ": " + string.Join("; ", wrong));
    }

    /// <summary>
    /// Back from a race the launchpad showed the ready flags of the race start: the view's copy of the local flag
    /// was taken from the record before the return reset it, so the button said pressed while the line said
    /// "0 of 2", and the next press showed "READY?" while the record said ready.
    /// </summary>
    [Theory]
    [InlineData(VexaConstants.MatchmakingMode.PRIVATE)]
    [InlineData(VexaConstants.MatchmakingMode.PUBLIC)]
    public void After_races_the_ready_tags_count_and_button_follow_the_records(string mode)
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 51 });
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("both on the launchpad", States.Home, devices, 600);
        if (mode == VexaConstants.MatchmakingMode.PRIVATE) room.ChooseMode(ada, mode);
        room.Scenario.StepUntil("the mode is set everywhere", () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == mode), 120);

        room.EveryoneReady(devices);
        room.WaitForScreen("the first race ends", States.EndScreen, devices);
        room.Tap(bo, EndScreen(bo).continueButton);
        room.WaitForScreen("the second race runs", States.Gameplay, devices, 2400);
        room.WaitForScreen("the second race ends", States.EndScreen, devices);
        room.Tap(ada, EndScreen(ada).secondaryButton);
        room.WaitForScreen("both are back on the launchpad", States.Home, devices, 600);
        AssertReadyFollowsRecords(room, devices, "back on the launchpad");

        room.PressReady(ada);
        room.Scenario.StepUntil("bo sees ada ready", () => bo.Get<VexaRunnerPropsSystem>().IsPlayerReady(bo.Get<VexaReactiveNetworkingSystem>().GetGameUser(ada.UserId)!), 120);
        AssertReadyFollowsRecords(room, devices, "after ada's press");

        room.PressReady(bo);
        room.WaitForScreen("the third race starts", mode == VexaConstants.MatchmakingMode.PRIVATE ? States.Gameplay : States.Matchmaking, devices, 900);
    }

    /// <summary>
    /// A friend who left while the player was ready left the READY tag standing over the player's lone runner, beside
    /// a PLAY button and a grid that said nobody was ready: the flags' reset came when the player was already alone,
    /// and the tag took no update then. When the friend came back, the stale tag still said ready.
    /// </summary>
    [Fact]
    public void A_friend_leaving_takes_the_ready_tag_off_the_lone_runner_and_back_in_it_follows_the_record()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 53 });
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("both on the launchpad", States.Home, devices, 600);
        room.ChooseMode(ada, VexaConstants.MatchmakingMode.PRIVATE);
        room.PressReady(ada);
        room.Scenario.StepUntil("ada's own tag is lit", () => ((VexaRush.UI.Figures.VexaUILocalRunnerObject)Home(ada).localRunnerObject!).readyTag!.IsLit, 120);

        bo.Leave();
        room.Scenario.StepUntil("ada is alone", () => RoomSession(ada).PartyUsers.Count == 1, 600);
        AssertReadyFollowsRecords(room, [ada], "ada alone");

        bo.JoinRoomOf(ada);
        room.Scenario.StepUntil("bo is back with ada", () => bo.IsInRoomOf(ada) && RoomSession(ada).PartyUsers.Count == 2, 900);
        AssertReadyFollowsRecords(room, devices, "bo back");
        Assert.Equal(States.Home, Screen(ada));
    }

    /// <summary>
    /// The master started the race as soon as every record left was ready, so a friend who left took the others
    /// straight into a race (with bots) that nobody asked for.
    /// </summary>
    [Theory]
    [InlineData("a guest leaves", 1)]
    [InlineData("the master leaves", 0)]
    [InlineData("a guest quits", 2)]
    public void A_player_leaving_the_launchpad_never_starts_the_race(string _, int leaver)
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 52 });
        var devices = room.AddPlayers("ada", "bo", "cy");
        room.WaitForScreen("everyone on the launchpad", States.Home, devices, 600);
        var gone = devices[leaver];
        var staying = devices.Where(d => d != gone).ToArray();
        foreach (var d in staying) room.PressReady(d);
        room.Scenario.StepUntil("everyone sees the two who stay ready",
            () => devices.All(d => staying.All(s => d.Get<VexaRunnerPropsSystem>().IsPlayerReady(RoomSession(d).GetGameUser(s.UserId)!))), 120);

        if (leaver == 2) gone.Quit();
        else gone.Leave();
        room.Scenario.StepUntil("the others see the leaver gone", () => staying.All(d => RoomSession(d).PartyUsers.All(u => u.UserId != gone.UserId)), 600);
        room.Scenario.Step(300);

        Assert.All(staying, d => Assert.Equal(States.Home, Screen(d)));
        Assert.All(staying, d => Assert.Equal(0, RoomSession(d).PartyUsers.Count(d.Get<VexaRunnerPropsSystem>().IsPlayerReady)));
        AssertReadyFollowsRecords(room, staying, "after the departure");

        // Everyone still here confirms again, and then they race.
        room.EveryoneReady(staying);
        room.WaitForScreen("the two race", States.Matchmaking, staying, 900);
    }
}
