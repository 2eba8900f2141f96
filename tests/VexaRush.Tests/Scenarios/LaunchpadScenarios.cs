/*
 * Plays the launchpad, the matchmaking show and the ways back from a race in simulated rooms, and
 * checks what the devices display and what their records hold. A test adds devices to a RaceRoom,
 * drives them with taps or ready presses, and steps the scenario until a condition holds or its
 * frame limit runs out. What happens between two waits is collected by ScreenWatch or by handlers
 * on PropsUpdated, and asserted at the end. These collectors must be in place before the step that
 * causes the change, or they miss it.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Matchmaking;
using VexaRush.Game.Networking;
using VexaRush.Game.Options;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Services.Config;
using VexaRush.UI.Widgets;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>The launchpad and the matchmaking show as players see them, on every device of a room.</summary>
public class LaunchpadScenarios
{
    private static VexaCameraTransitionCover Cover(ScenarioDevice d) => d.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaCameraTransitionCover>()!;
    /// <summary>
    /// Needs a device that already has a view with a matchmaking state; before that the lookup
    /// throws.
    /// </summary>
    private static VexaMatchmakingState Matchmaking(ScenarioDevice d) => (VexaMatchmakingState)View(d)!.matchmaking!;
    /// <summary>
    /// Counts the entries of the table that pairs each figure with its path, so party members and
    /// bots count alike.
    /// </summary>
    private static int FiguresInShow(ScenarioDevice d) => Matchmaking(d).matchmakingView!.RunnerObjectEntryPathPairs.Count;
    /// <summary>
    /// Inactive objects are included so that the text can be polled while the notice is not on
    /// screen.
    /// </summary>
    private static string NoticeText(ScenarioDevice d) =>
        d.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaNotificationView>(includeInactive: true)!.notificationLabel!.Text;

    /// <summary>Per device: how the screen looked at the frame each new screen was first shown.</summary>
    private sealed class ScreenWatch
    {
        /// <summary>
        /// Screens in the order they appeared. A screen is added only when it differs from the last
        /// entry, so one that returns later gets a second entry.
        /// </summary>
        public readonly Dictionary<ScenarioDevice, List<(States screen, float cover)>> Shown = new();
        /// <summary>
        /// Figure counts seen during the show, one entry per change: samples of 2, 2, 3, 4 are kept
        /// as 2, 3, 4.
        /// </summary>
        public readonly Dictionary<ScenarioDevice, List<int>> ShowFigures = new();

        /// <summary>
        /// Returns false so that it can stand left of "||" in a StepUntil condition: it samples at
        /// each check and leaves the decision to the right side. Placed on the right, it would be
        /// skipped at the check where the condition first holds, and the last screen would be
        /// missing.
        /// </summary>
        public bool Sample(IEnumerable<ScenarioDevice> devices)
        {
            foreach (var d in devices)
            {
                // A device without a view is skipped and gets no entry yet.
                if (View(d) is not { } view) continue;
                var list = Shown.TryGetValue(d, out var l) ? l : Shown[d] = new();
                // The cover is read only at the first sample of a screen, so the value tells how
                // far the display was covered when the screen changed.
                if (list.Count == 0 || list[^1].screen != view.CurrentState) list.Add((view.CurrentState, Cover(d).Progress));
                var counts = ShowFigures.TryGetValue(d, out var c) ? c : ShowFigures[d] = new();
                // The state is tested first, so the figures are looked up only while the show is
                // the current screen.
                if (view.CurrentState == States.Matchmaking && (counts.Count == 0 || counts[^1] != FiguresInShow(d))) counts.Add(FiguresInShow(d));
            }
            return false;
        }
    }

    /// <summary>
    /// Two humans and two bots make the four figures. The counts are compared with a 0 put in front
    /// and repeats dropped, so samples of 2, 3, 4 pass whether or not the show was also caught
    /// while still empty.
    /// </summary>
    [Fact]
    public void Two_humans_ready_in_public_see_the_bots_fly_in_one_by_one_and_race_on_both_devices()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 21 });
        var devices = room.AddPlayers("ada", "bo");
        room.EveryoneReady(devices);
        var watch = new ScreenWatch();
        room.Scenario.StepUntil("both devices race", () => watch.Sample(devices) || devices.All(d => Screen(d) == States.Gameplay), 2400);

        foreach (var d in devices)
        {
            // Each screen appears behind the full cover, never as a cut.
            var shown = watch.Shown[d];
            Assert.Equal(new[] { States.Home, States.Matchmaking, States.Gameplay }, shown.Select(s => s.screen));
            // The first entry is the screen that was already up when sampling began, so it has no
            // transition to check.
            Assert.All(shown.Skip(1), s => Assert.InRange(s.cover, 1f, 1.999f));
            // The party first, then each bot on its own.
            Assert.Equal(new[] { 0, 2, 3, 4 }, watch.ShowFigures[d].Prepend(0).Distinct());
            // Single also requires that each device recorded the event exactly once.
            var viewed = d.Get<RecordingRaceAnalytics>().Recorded.Single(e => e.name == "Viewed Matchmaking Screen");
            Assert.Equal(2, viewed.properties["numBotsAdded"]);
        }
    }

    /// <summary>
    /// Guards the end of the show: after "match found" every figure, the bots' included, flies from its place on the
    /// screen to its path's fly-off point while the show is still on screen, on every device.
    /// </summary>
    [Fact]
    public void After_the_match_is_found_every_figure_flies_off_before_the_race_screen_comes()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 22 });
        var devices = room.AddPlayers("ada", "bo");
        room.EveryoneReady(devices);
        room.WaitForScreen("the show runs", States.Matchmaking, devices, 1200);
        // All four figures must be there before the distances are first taken, because that
        // dictionary fixes which figures are followed.
        room.Scenario.StepUntil("the party and both bots are in the show", () => devices.All(d => FiguresInShow(d) == 4), 600);
        // Per device and figure: the nearest it came to its fly-off point while the show was on screen.
        var nearest = devices.ToDictionary(d => d, d => Matchmaking(d).matchmakingView!.RunnerObjectEntryPathPairs
            .ToDictionary(kv => kv.Key, kv => Vector3.Distance(((Component)kv.Key).Transform.Position, kv.Value.flyOffPos)));
        // The condition doubles as the sampler: each check lowers a figure's minimum if it has
        // come closer. Distances of 3, 0.02 and 1 leave 0.02, so a figure passes if it reached its
        // point at any sampled moment.
        room.Scenario.StepUntil("both devices race", () =>
        {
            // A device that has already left the show is no longer sampled, while the other one
            // may still be in it.
            foreach (var d in devices.Where(d => Screen(d) == States.Matchmaking))
                foreach (var (figure, path) in Matchmaking(d).matchmakingView!.RunnerObjectEntryPathPairs)
                    if (nearest[d].TryGetValue(figure, out var was))
                        nearest[d][figure] = Math.Min(was, Vector3.Distance(((Component)figure).Transform.Position, path.flyOffPos));
            return devices.All(d => Screen(d) == States.Gameplay);
        }, 2400);

        // The tolerance of 0.05 allows for sampling between frames, where a figure may not be
        // caught exactly on its point.
        Assert.All(devices, d => Assert.All(nearest[d].Values, distance => Assert.True(distance < 0.05f, $"a figure stayed {distance:0.00} from its fly-off point")));
    }

    /// <summary>
    /// A single watch runs through three transitions: race to results, results to the next race,
    /// and that race to the launchpad.
    /// </summary>
    [Fact]
    public void Leaving_the_race_for_the_results_or_through_the_corner_menu_happens_behind_the_cover()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 21 });
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.EveryoneReady(devices);
        room.WaitForScreen("both devices race", States.Gameplay, devices, 2400);

        // Created only once both devices race, so the first entry is the race and every later one
        // is a change that must be covered.
        var watch = new ScreenWatch();
        room.Scenario.StepUntil("both devices show the results",
            () => watch.Sample(devices) || devices.All(d => Screen(d) == States.EndScreen), RaceRoom.RACE_FRAMES);
        // Only ada taps, yet the wait below expects both devices to move on.
        room.Tap(ada, EndScreen(ada).continueButton);
        room.Scenario.StepUntil("the next race runs", () => watch.Sample(devices) || devices.All(d => Screen(d) == States.Gameplay), 2400);

        // This time bo, who joined second, leads the room back. The menu has to be opened first,
        // and the launchpad choice takes effect only after the confirming tap.
        var menu = bo.Runtime.Scenes.ActiveScene.FindObjectOfType<CornerMenuWidget>()!;
        room.Tap(bo, menu.menuButton);
        room.Tap(bo, menu.launchpadButton);
        room.Tap(bo, menu.confirmButton);
        room.Scenario.StepUntil("both devices are back on the launchpad", () => watch.Sample(devices) || devices.All(d => Screen(d) == States.Home), 600);

        foreach (var d in devices)
        {
            // The two ends of the list are fixed and the results must occur between them; other
            // screens on the way are allowed, as long as each appears under the cover.
            var shown = watch.Shown[d];
            Assert.Equal(States.Gameplay, shown[0].screen);
            Assert.Contains(States.EndScreen, shown.Select(s => s.screen));
            Assert.Equal(States.Home, shown[^1].screen);
            Assert.All(shown.Skip(1), s => Assert.InRange(s.cover, 1f, 1.999f));
        }
    }

    [Fact]
    public void Alone_in_a_private_room_play_is_disabled_and_switching_to_public_enables_it()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        room.WaitForScreen("on the launchpad", States.Home, new[] { ada }, 300);
        room.ChooseMode(ada, VexaConstants.MatchmakingMode.PRIVATE);
        // The caption follows the record, so waiting for it ensures that the mode change has come
        // back to the display before the button is checked.
        room.Scenario.StepUntil("the record says friends only", () => ModeCaption(ada) == VexaHomeState.PRIVATE_MODE_CAPTION, 120);

        var view = Home(ada).homeView!;
        // The action button must be the play button itself; otherwise the checks below would look
        // at a control the player is not offered.
        Assert.Same(view.playButton, Home(ada).ActionButton);
        Assert.False(view.playButton!.Interactable);
        Assert.True(view.playButtonAnimator!.GetBool(VexaHomeView.PLAY_BUTTON_ANIM_IS_PLAY_DISABLED_PROP_KEY));
        // A tap on the disabled button must have no effect. Thirty frames give a wrongly accepted
        // press time to reach the records before readiness is checked.
        room.Tap(ada, view.playButton);
        room.Scenario.Step(30);
        Assert.False(ada.Get<VexaRunnerPropsSystem>().IsPlayerReady(RoomSession(ada).LocalUser));

        room.ChooseMode(ada, VexaConstants.MatchmakingMode.PUBLIC);
        room.Scenario.StepUntil("play is enabled", () => view.playButton.Interactable, 120);
        Assert.False(view.playButtonAnimator.GetBool(VexaHomeView.PLAY_BUTTON_ANIM_IS_PLAY_DISABLED_PROP_KEY));
        Assert.Equal(States.Home, Screen(ada));
        // Proves that the button works again and does not merely look enabled: the press has to
        // lead into the show.
        room.PressReady(ada);
        room.WaitForScreen("the show starts", States.Matchmaking, new[] { ada }, 900);
    }

    [Fact]
    public void The_mode_notice_says_YOU_to_the_changer_and_the_escaped_first_name_to_the_others()
    {
        // Contains colour mark-up but no space, so the whole string is expected as the first name.
        const string name = "Mal<color=#00FF00>lory";
        using var room = new RaceRoom();
        var bo = room.AddPlayer("bo");
        var mal = room.AddPlayer("mal", bo, rt => CommonPlayerPrefs.For(rt).UserName = name);
        room.WaitForScreen("both on the launchpad", States.Home, new[] { bo, mal }, 600);
        // The notice on bo's device uses the name bo knows for mal, so the mode may change only
        // after that name has arrived.
        room.Scenario.StepUntil("bo knows mal's name", () => RoomSession(bo).GetGameUser(mal.UserId)?.FirstName == name, 200);

        room.ChooseMode(mal, VexaConstants.MatchmakingMode.PRIVATE);
        room.Scenario.StepUntil("both show the notice", () => NoticeText(bo).Length > 0 && NoticeText(mal).Length > 0, 120);

        Assert.Equal(string.Format(VexaHomeState.PRIVATE_MODE_NOTIFICATION_TEXT, "YOU"), NoticeText(mal));
        // The name is capped, and shows as typed: its mark-up colours nothing.
        var capped = name[..VexaHomeState.NOTICE_NAME_LIMIT];
        // The name is cut first and escaped afterwards, so the limit counts typed characters and
        // not those the escaping adds.
        Assert.Equal(string.Format(VexaHomeState.PRIVATE_MODE_NOTIFICATION_TEXT, RichText.Escape(capped)), NoticeText(bo));
        // Parsing gives the visible text and one colour per character. Null means no colour was
        // set, so mark-up that took effect inside the name would show up as a colour.
        var (shown, colours) = RichText.Parse(NoticeText(bo));
        Assert.StartsWith(capped + " changed the game mode to friends only", shown);
        Assert.All(colours[..capped.Length], c => Assert.Null(c));
    }

    /// <summary>Back in the mode selection used to re-send the mode it opened with, undoing another player's change.</summary>
    [Fact]
    public void Back_in_the_mode_selection_sends_nothing_and_keeps_another_players_change()
    {
        using var room = new RaceRoom();
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("both on the launchpad", States.Home, devices, 600);
        room.Tap(bo, Home(bo).homeView!.modeButton);
        // Waits for the end of the opening transition too, so the selection is fully open, with
        // the old mode, before ada changes it.
        room.Scenario.StepUntil("bo sees the mode selection", () => Home(bo).ModalNavigator is { CurrentState: LocalState.ModeSelect, isStateChangeRunning: false }, 60);
        room.ChooseMode(ada, VexaConstants.MatchmakingMode.PRIVATE);
        room.Scenario.StepUntil("bo has ada's change", () => bo.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE, 120);

        var modal = (VexaMatchmakingModeSelectionState)Home(bo).ModalNavigator!.modeSelect!;
        room.Tap(bo, modal.backButton);
        // Gives a wrongly sent request time to reach the records; without these frames the check
        // could pass too early.
        room.Scenario.Step(60);

        // The assignee is compared along with the mode: if bo's device sent "private" again, the
        // mode would look right but the assignee would be bo.
        var round = ada.Get<VexaRoundPropsSystem>().Props;
        Assert.Equal((VexaConstants.MatchmakingMode.PRIVATE, ada.UserId), (round.MatchmakingMode, round.MatchmakingModeLastAssignee));
        Assert.Equal(LocalState.None, Home(bo).ModalNavigator!.CurrentState);
    }

    [Fact]
    public void The_rating_prompt_shows_once_per_install_from_the_third_race_on()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 5 });
        // The prompt's remote setting is switched on while the device is being configured, for
        // this device only.
        var ada = room.AddPlayer("ada", configure: rt =>
            ((LocalRemoteConfigService)LocalRemoteConfigService.For(rt)).SetRemoteValue(VexaRemoteConfig.ASK_FOR_RATINGS_ANDROID_KEY, true));
        var shownAfterRace = new List<int>();
        for (int race = 1; race <= 4; race++)
        {
            room.EveryoneReady(new[] { ada });
            room.WaitForScreen($"race {race} ends", States.EndScreen, new[] { ada });
            // On the results screen the secondary button is the one that leads to the launchpad.
            room.Tap(ada, EndScreen(ada).secondaryButton);
            room.WaitForScreen($"back on the launchpad after race {race}", States.Home, new[] { ada }, 400);
            // The prompt is given three frames on the launchpad to open before it is counted.
            room.Scenario.Step(3);
            shownAfterRace.Add(ada.Get<ReviewPromptDialog>().TimesShown);
            // Closed in each round, shown or not, so that an open prompt does not stand over the
            // launchpad when the next race is started.
            ada.Get<ReviewPromptDialog>().Close();
        }

        // TimesShown is a running total: nothing after races one and two, one after the third, and
        // still one after the fourth.
        Assert.Equal(new[] { 0, 0, 1, 1 }, shownAfterRace);
        Assert.True(VexaPlayerPrefs.For(ada.Runtime).WasReviewPopupShown);
        Assert.Single(ada.Get<RecordingRaceAnalytics>().Events, e => e == "Viewed Review Popup");
    }

    /// <summary>
    /// The completing press froze the ready button as pressed; when the other player un-readied in the same frame
    /// the group was no longer all ready and the button stayed frozen.
    /// </summary>
    [Fact]
    public void The_ready_button_follows_the_records_again_when_the_group_is_not_all_ready_after_all()
    {
        using var room = new RaceRoom();
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("both on the launchpad", States.Home, devices, 600);
        room.Tap(bo, Home(bo).ActionButton);
        // Ada's device must already hold bo's readiness, otherwise her press would not complete
        // the group and would not freeze the button.
        room.Scenario.StepUntil("ada sees bo ready", () => ada.Get<VexaRunnerPropsSystem>().AreAllRemotePlayersReady(), 120);

        // Both press in the same frames: ada completes the group as bo takes his ready back.
        foreach (var d in devices)
        {
            // Both pointers are set before the room steps again, so the two presses fall into the
            // same frames. The pointer is released first so that the tap starts as a new press.
            var input = d.Input;
            input.PointerDown = false;
            input.TapPointer(Home(d).ActionButton!.GetComponent<UIRect>()!.ScreenRect.Center);
        }
        room.Scenario.Step(2);
        // Confirms that the freeze really happened; without it the wait below would hold at once
        // and prove nothing.
        Assert.False(Home(ada).homeView!.CanUpdateReadyButtonView);

        room.Scenario.StepUntil("ada's button follows the records again", () => Home(ada).homeView!.CanUpdateReadyButtonView, 120);
        Assert.Equal(States.Home, Screen(ada));
        Assert.True(ada.Get<VexaRunnerPropsSystem>().IsPlayerReady(RoomSession(ada).LocalUser));
        // Leaves the animator time to settle. Ada is still ready in the records, so a button that
        // follows them has to show the pressed state.
        room.Scenario.Step(30);
        Assert.Equal(VexaHomeView.READY_PRESSED_ANIM_STATE, Home(ada).homeView!.readyButtonAnimator!.CurrentStateName);

        // Bo's second press makes the group complete again, and this time the room must leave the
        // launchpad.
        room.Tap(bo, Home(bo).ActionButton);
        room.WaitForScreen("the room moves on", States.Matchmaking, devices, 900);
    }
}

/// <summary>
/// The master leaving on the launchpad and during the matchmaking show. A new master used to publish against the
/// records it held on arrival, so every device saw changes long past: a mode notice again, Home → Matchmaking
/// while the show already ran.
/// </summary>
public class LaunchpadMasterLeavesScenarios
{
    private static VexaMatchmakingState Matchmaking(ScenarioDevice d) => (VexaMatchmakingState)View(d)!.matchmaking!;

    /// <summary>
    /// The returned list keeps filling while the room runs. An update without a previous record is
    /// the starting state and is skipped, and so is one that leaves the screen value as it was; a
    /// step from the launchpad to the race adds one pair.
    /// </summary>
    private static List<(States from, States to)> RecordScreenChanges(ScenarioDevice d)
    {
        var changes = new List<(States, States)>();
        d.Get<VexaNavigatorSystem>().PropsUpdated += (old, now) => { if (old != null && old.value != now.value) changes.Add((old.value, now.value)); };
        return changes;
    }

    [Fact]
    public void When_the_master_leaves_the_launchpad_nobody_sees_old_changes_again_and_the_room_races_on()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 31 });
        var devices = room.AddPlayers("ada", "bo", "cy");
        var (ada, bo, cy) = (devices[0], devices[1], devices[2]);
        room.WaitForScreen("everyone on the launchpad", States.Home, devices, 600);
        room.ChooseMode(ada, VexaConstants.MatchmakingMode.PRIVATE);
        room.Scenario.StepUntil("everyone is in friends-only mode",
            () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE), 120);
        // Lets remaining updates of the mode change arrive before the handlers are attached, so
        // they are not taken for repeated ones.
        room.Scenario.Step(10);

        var modeChanges = new List<string?>();
        cy.Get<VexaRoundPropsSystem>().PropsUpdated += (old, now) => { if (old != null && old.MatchmakingMode != now.MatchmakingMode) modeChanges.Add(now.MatchmakingMode); };
        var screenChanges = RecordScreenChanges(cy);
        ada.Quit();
        // Either remaining player may become master, so the test does not depend on which one it
        // is.
        room.Scenario.StepUntil("bo or cy takes over", () => bo.IsMaster || cy.IsMaster, 400);
        // Gives the new master time to publish, since stale changes would appear only after the
        // takeover.
        room.Scenario.Step(60);

        Assert.Empty(modeChanges);
        Assert.Empty(screenChanges);
        room.EveryoneReady(new[] { bo, cy });
        room.WaitForScreen("the friends race", States.Gameplay, new[] { bo, cy }, 900);
        // The list has been filling since before ada left, so this covers the takeover as well. In
        // friends-only mode the room goes from the launchpad to the race without the show.
        Assert.Equal(new[] { (States.Home, States.Gameplay) }, screenChanges);
    }

    [Fact]
    public void When_the_master_leaves_during_the_show_its_figure_goes_and_the_race_starts_without_false_screen_changes()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 32 });
        var devices = room.AddPlayers("ada", "bo", "cy");
        var (ada, rest) = (devices[0], devices[1..]);
        room.EveryoneReady(devices);
        // Matches by user id. A figure without an assigned user gives null here and does not
        // match.
        bool HasAdasFigure(ScenarioDevice d) =>
            Matchmaking(d).matchmakingView!.RunnerObjectEntryPathPairs.Keys.Any(f => f.AssginedUser?.UserId == ada.UserId);
        // The show must be the current screen before its figures are looked up, hence the order of
        // the two tests.
        room.Scenario.StepUntil("the show has ada's figure on bo and cy",
            () => rest.All(d => View(d)!.CurrentState == States.Matchmaking && HasAdasFigure(d)), 900);

        // Attached while the show is already running, so the start of the race is the only change
        // these lists may receive.
        var changes = rest.ToDictionary(d => d, RecordScreenChanges);
        ada.Quit();
        // The other devices notice the departure with a delay, so the figure may remain for some
        // frames after the quit.
        room.Scenario.StepUntil("ada's figure leaves the show", () => rest.All(d => !HasAdasFigure(d)), 400);
        room.WaitForScreen("bo and cy race", States.Gameplay, rest, 1500);

        foreach (var d in rest) Assert.Equal(new[] { (States.Matchmaking, States.Gameplay) }, changes[d]);
    }
}

/// <summary>Coming back to the launchpad alone in a friends-only room.</summary>
public class LaunchpadReturnScenarios
{
    /// <summary>The launchpad's transition lays the buttons out as for "public"; nothing laid them out for the record again.</summary>
    [Fact]
    public void Back_alone_in_a_friends_only_room_play_stays_disabled()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 41 });
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("both on the launchpad", States.Home, devices, 600);
        room.ChooseMode(ada, VexaConstants.MatchmakingMode.PRIVATE);
        room.Scenario.StepUntil("friends only everywhere", () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE), 120);
        room.EveryoneReady(devices);
        room.WaitForScreen("the race ends", States.EndScreen, devices);

        bo.Quit();
        // The party includes ada herself, so a count of one means that bo's departure has been
        // noticed.
        room.Scenario.StepUntil("ada is alone", () => RoomSession(ada).PartyUsers.Count == 1, 400);
        room.Tap(ada, EndScreen(ada).secondaryButton);
        room.WaitForScreen("ada is back on the launchpad", States.Home, new[] { ada }, 600);
        // Lets the launchpad apply the record to its buttons after the transition has ended.
        room.Scenario.Step(3);

        // Checking the identity first makes sure the disabled button is the play button and not
        // the ready button of a group.
        Assert.Same(Home(ada).homeView!.playButton, Home(ada).ActionButton);
        Assert.False(Home(ada).ActionButton!.Interactable);
    }
}
