/*
 * Drives simulated devices through taps, key presses and room requests, then checks which modal,
 * menu or screen they show. Tests build their own RaceRoom, add players, bring them to the
 * launchpad, the race or the end screen, act, and step the scenario until the change has settled.
 * Modal changes run over several frames, so the waits look for a navigator that is at rest in the
 * wanted state, not merely for the state's value. Where nothing should happen, a fixed number of
 * frames is stepped before the check.
 */
using VexaRush.Game.Launchpad;
using VexaRush.Game.Networking;
using VexaRush.Game.Options;
using VexaRush.Game.Records;
using VexaRush.Game.RoomCodes;
using VexaRush.Nav;
using VexaRush.UI.Widgets;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>The launchpad's modals, the room-code modal from the end screen and the corner menu during a race.</summary>
public class LaunchpadModalScenarios
{
    private static VexaModalNavigator Modals(ScenarioDevice d) => Home(d).ModalNavigator!;
    /// <summary>
    /// The state alone is not enough: the navigator must also have finished its transition, or
    /// later taps and checks would meet a modal still on its way in or out.
    /// </summary>
    private static bool ModalSettled(ScenarioDevice d, LocalState state) => Modals(d) is { isStateChangeRunning: false } m && m.CurrentState == state;
    private static bool IsReady(ScenarioDevice d) => d.Get<VexaRunnerPropsSystem>().IsPlayerReady(RoomSession(d).LocalUser);
    /// <summary>
    /// Keeps the order of recording, which the two-human test relies on when it compares the
    /// reports as a sequence.
    /// </summary>
    private static List<Dictionary<string, object?>> CornerMenuReports(ScenarioDevice d) =>
        d.Get<RecordingRaceAnalytics>().Recorded.Where(r => r.name == CornerMenuWidget.VIEWED_CORNER_MENU).Select(r => r.properties).ToList();

    /// <summary>
    /// Inactive objects are searched as well, because tests also look the menu up on the launchpad,
    /// where its root is hidden.
    /// </summary>
    private static CornerMenuWidget CornerMenu(ScenarioDevice d) => d.Runtime.Scenes.ActiveScene.FindObjectOfType<CornerMenuWidget>(includeInactive: true)!;

    /// <summary>
    /// The last value says whether the player stays ready, and the expected modal follows from it:
    /// CharacterSelect with true expects None, ModeSelect with false expects ModeSelect itself.
    /// </summary>
    public static TheoryData<string, LocalState, bool> Modal_cases => new()
    {
        { "the mode selection undoes ready", LocalState.ModeSelect, false },
        { "the options undo ready", LocalState.OptionsModal, false },
        { "the room code undoes ready", LocalState.RoomCodeModal, false },
        { "the character selection is refused while ready", LocalState.CharacterSelect, true },
    };

    [Theory]
    [MemberData(nameof(Modal_cases))]
    public void Opening_a_modal_while_ready(string _, LocalState modal, bool staysReady)
    {
        using var room = new RaceRoom();
        var devices = room.AddPlayers("ada", "bo");
        var ada = devices[0];
        room.WaitForScreen("both on the launchpad", States.Home, devices, 600);
        room.Tap(ada, Home(ada).ActionButton);
        room.Scenario.StepUntil("ada is ready", () => IsReady(ada), 120);

        var view = Home(ada).homeView!;
        // The room code has no button in the home view, so the default case takes the one on the
        // scene's badge widget.
        var button = modal switch
        {
            LocalState.ModeSelect => view.modeButton,
            LocalState.OptionsModal => view.optionsButton,
            LocalState.CharacterSelect => view.characterSelectionViewSwitchButton[0],
            _ => ada.Runtime.Scenes.ActiveScene.FindObjectOfType<RoomCodeBadgeWidget>()!.button,
        };
        room.Tap(ada, button);
        // A fixed wait, since in the refused case no change ever comes that could be waited for.
        room.Scenario.Step(60);

        // Readiness is read twice, here from the runner properties and below from the view's own
        // flag, so the two cannot drift apart unnoticed.
        Assert.Equal(staysReady, IsReady(ada));
        Assert.Equal(staysReady ? LocalState.None : modal, Modals(ada).CurrentState);
        Assert.Equal(staysReady, view.IsPlayerReady);
    }

    [Theory]
    [InlineData("the mode selection closes", LocalState.ModeSelect, LocalState.None)]
    [InlineData("the options stay open", LocalState.OptionsModal, LocalState.OptionsModal)]
    public void Leaving_the_launchpad_with_a_modal_open(string _, LocalState modal, LocalState after)
    {
        using var room = new RaceRoom();
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("both on the launchpad", States.Home, devices, 600);
        // Ada is made ready first, so Bo's request is the last one missing and the room moves on
        // while his modal is open.
        room.Tap(ada, Home(ada).ActionButton);
        room.Scenario.StepUntil("ada is ready", () => IsReady(ada), 120);
        // Bo opens the modal, and his ready request (sent behind it) moves the room on while it is still open.
        Modals(bo).ChangeState(modal, modal == LocalState.ModeSelect ? (Action<string?>)Home(bo).OnModeSelected : null);
        room.Scenario.StepUntil("bo's modal is open", () => ModalSettled(bo, modal), 60);
        // Sent straight through the session, not by the action button, so that the open modal is
        // left untouched by the request.
        RoomSession(bo).SendTransaction(new VexaRush.Net.Transaction(RoomSession(bo).LocalUser, VexaConstants.Transactions.PLAYER_READY)
            .AddData(VexaConstants.Transactions.PLAYER_READY, true));
        room.Scenario.StepUntil("bo's launchpad is left", () => View(bo)!.CurrentState != States.Home, 900);
        // The screen state changes first; these frames give a closing modal time to reach None
        // before it is read.
        room.Scenario.Step(30);

        Assert.Equal(after, Modals(bo).CurrentState);
    }

    [Fact]
    public void The_modals_and_first_run_steps_are_made_when_first_shown_and_keep_their_drawing_order()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        room.WaitForScreen("on the launchpad", States.Home, new[] { ada }, 600);
        var modals = new[] { LocalState.ModeSelect, LocalState.CharacterSelect, LocalState.OptionsModal, LocalState.RoomCodeModal, LocalState.InviteFriendsPrompt };
        // None is left out because it is the resting state, with no step to build.
        var steps = Enum.GetValues<OnboardingState>().Where(s => s != OnboardingState.None).ToArray();
        var onboarding = ada.Systems.GetSystem<VexaRush.Game.Onboarding.VexaOnboardingNavigator>()!;
        var scene = ada.Runtime.Scenes.ActiveScene;
        Assert.Equal(OnboardingState.None, onboarding.CurrentState);

        // IsBuilt and HasState differ on purpose: before first use a modal is known to the
        // navigator, as checked below, but its objects do not exist yet.
        Assert.All(modals, m => Assert.False(Modals(ada).IsBuilt(m), $"{m} exists before it is shown"));
        Assert.All(steps, s => Assert.False(onboarding.IsBuilt(s), $"{s} exists before it is shown"));
        Assert.Null(scene.Find("RoomCode"));
        Assert.Null(scene.Find("Username"));
        Assert.All(modals, m => Assert.True(Modals(ada).HasState(m), $"{m} has no modal"));

        // Opened in the reverse of their building order, they still draw in it.
        room.Tap(ada, scene.FindObjectOfType<RoomCodeBadgeWidget>()!.button);
        room.Scenario.StepUntil("the room code shows", () => ModalSettled(ada, LocalState.RoomCodeModal), 60);
        var roomCode = (VexaRoomCodeModalState)Modals(ada).roomCodeModal!;
        Assert.True(roomCode.GameObject.ActiveInHierarchy);
        // Showing one modal must not build the others along with it.
        Assert.False(Modals(ada).IsBuilt(LocalState.OptionsModal));
        Modals(ada).ChangeState(LocalState.OptionsModal);
        room.Scenario.StepUntil("the options show", () => ModalSettled(ada, LocalState.OptionsModal), 60);
        var options = (VexaOptionsState)Modals(ada).optionsModal!;

        Assert.True(options.GameObject.ActiveInHierarchy);
        // The earlier modal is only hidden, not destroyed, so its place among its siblings can
        // still be compared.
        Assert.False(roomCode.GameObject.ActiveInHierarchy);
        // Sibling indexes can be compared only under one parent, so this check has to hold for the
        // next one to mean anything.
        Assert.Same(roomCode.Transform.Parent, options.Transform.Parent);
        // The room code was built first, so plain appending would put the options after it. A
        // lower index for the options shows that the place comes from a fixed order, not from the
        // time of building.
        Assert.True(options.Transform.GetSiblingIndex() < roomCode.Transform.GetSiblingIndex());
        Assert.False(Modals(ada).IsBuilt(LocalState.ModeSelect));
        // The options' own buttons answer once it is shown: Back closes it.
        room.Tap(ada, options.backButton!);
        room.Scenario.StepUntil("the options close", () => ModalSettled(ada, LocalState.None), 60);
    }

    [Fact]
    public void The_end_screens_invite_opens_the_room_code_with_the_rooms_code()
    {
        using var room = new RaceRoom();
        // An in-memory clipboard lets the test read back what the buttons copied, without touching
        // the machine's own.
        var ada = room.AddPlayer("ada", configure: rt => rt.SetService<VexaRush.Engine.IClipboard>(new VexaRush.Engine.MemoryClipboard()));
        room.EveryoneReady(new[] { ada });
        room.WaitForScreen("the race ends", States.EndScreen, new[] { ada });

        room.Tap(ada, EndScreen(ada).inviteFriendsButton);
        room.Scenario.StepUntil("the room code shows", () => ModalSettled(ada, LocalState.RoomCodeModal), 60);

        var card = (VexaRoomCodeModalState)Modals(ada).roomCodeModal!;
        Assert.True(card.viewRoot!.ActiveInHierarchy);
        Assert.Equal(RoomSession(ada).LastConnectedRoomCode, card.roomCodeLabel!.Text);
        room.Tap(ada, card.copyButton);
        // Must be read before the share button is tapped, because sharing writes to the same
        // clipboard.
        Assert.Equal(card.roomCodeLabel.Text, ada.Runtime.GetService<VexaRush.Engine.IClipboard>()?.GetText());
        room.Tap(ada, card.shareButton);
        Assert.Contains(string.Format(VexaConstants.INVITE_SHARE_TEXT_ARG, card.roomCodeLabel.Text), ada.Runtime.GetService<VexaRush.Engine.IClipboard>()?.GetText());
        Assert.Equal(VexaRoomCodeModalState.SHARED_NOTICE, card.statusLabel!.Text);
    }

    /// <summary>
    /// Walks the menu from hidden on the launchpad, through the question in the race, to the shared
    /// return home, and checks the effects on both devices.
    /// </summary>
    [Fact]
    public void With_two_humans_the_corner_menu_asks_first_then_takes_the_room_home_and_says_who_did()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 8 });
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("on the launchpad", States.Home, devices, 600);
        Assert.All(devices, d => Assert.False(CornerMenu(d).menuRoot!.ActiveInHierarchy));
        room.EveryoneReady(devices);
        room.WaitForScreen("the race runs", States.Gameplay, devices, 2400);
        Assert.All(devices, d => Assert.True(CornerMenu(d).menuRoot!.ActiveInHierarchy));

        var menu = CornerMenu(bo);
        room.Tap(bo, menu.menuButton);
        Assert.True(menu.IsOpen);
        room.Tap(bo, menu.launchpadButton);
        // Time for a wrongly sent request to reach Ada, so that her still being in the race means
        // the question really held it back.
        room.Scenario.Step(30);
        Assert.True(menu.IsDialogShown);
        Assert.Equal(States.Gameplay, Screen(ada));

        // The same two taps leave a single report when alone; here a second one follows with home
        // false. Comparing arrays pins both the count and the order.
        Assert.Equal(new[] { true, false }, CornerMenuReports(bo).Select(p => (bool)p[CornerMenuWidget.CLICKED_HOME_ANALYTICS_PROP]!));
        Assert.All(CornerMenuReports(bo), p => Assert.Equal(4, p.Count));

        room.Tap(bo, menu.confirmButton);
        room.WaitForScreen("back on the launchpad", States.Home, devices, 600);
        // A few more frames for the assignee and the notice to arrive, as the screen can change
        // before them.
        room.Scenario.Step(3);
        Assert.All(devices, d => Assert.Equal(bo.UserId, d.Get<VexaRoundPropsSystem>().Props.LaunchpadLastAssignee));
        // Looked up on Ada's device, since she is the one who must be told that Bo took the room
        // home.
        var notice = ada.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaNotificationView>(includeInactive: true)!;
        Assert.Equal(string.Format(VexaHomeState.LAUNCHPAD_LAST_ASSIGNED_TEXT, "bo"), notice.notificationLabel!.Text);
        Assert.True(notice.notificationObject!.ActiveInHierarchy);
        Assert.All(devices, d => Assert.False(CornerMenu(d).menuRoot!.ActiveInHierarchy));
    }

    [Fact]
    public void Alone_with_bots_the_corner_menu_takes_the_room_home_at_once()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 9 });
        var ada = room.AddPlayer("ada");
        room.EveryoneReady(new[] { ada });
        room.WaitForScreen("the race runs", States.Gameplay, new[] { ada }, 2400);

        var menu = CornerMenu(ada);
        room.Tap(ada, menu.menuButton);
        room.Tap(ada, menu.launchpadButton);
        // Checked right after the tap: with no other human to disturb, no question may appear.
        Assert.False(menu.IsDialogShown);
        var report = Assert.Single(CornerMenuReports(ada));
        Assert.Equal(true, report[CornerMenuWidget.CLICKED_HOME_ANALYTICS_PROP]);
        Assert.Equal(false, report[CornerMenuWidget.CLICKED_QUIT_ANALYTICS_PROP]);
        room.WaitForScreen("back on the launchpad", States.Home, new[] { ada }, 600);
        // The bots that filled the race must be gone once the room is home again.
        Assert.Empty(RoomSession(ada).BotUsers);
        Assert.Equal(ada.UserId, ada.Get<VexaRoundPropsSystem>().Props.LaunchpadLastAssignee);
    }

    /// <summary>
    /// Steps two frames after the key press so that callers can check the outcome straight away;
    /// longer transitions still need their own wait.
    /// </summary>
    private static void PressEscape(RaceRoom room, ScenarioDevice d)
    {
        d.Input.Tap(VexaRush.Engine.Key.Escape);
        room.Scenario.Step(2);
    }

    [Fact]
    public void Escape_opens_the_options_on_the_launchpad_and_the_corner_menu_in_a_race_and_goes_back()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 8 });
        var devices = room.AddPlayers("ada", "bo");
        var (ada, bo) = (devices[0], devices[1]);
        room.WaitForScreen("on the launchpad", States.Home, devices, 600);
        var modals = Home(bo).ModalNavigator!;
        // Reads the navigator captured above, so the last check can still ask it for its state
        // during the race, when the launchpad is no longer shown.
        bool Shows(LocalState s) => modals is { isStateChangeRunning: false } && modals.CurrentState == s;

        PressEscape(room, bo);
        room.Scenario.StepUntil("escape opened the options", () => Shows(LocalState.OptionsModal), 30);
        PressEscape(room, bo);
        room.Scenario.StepUntil("escape closed them again", () => Shows(LocalState.None), 30);

        Home(bo).ModalNavigator!.ChangeState(LocalState.RoomCodeModal, null, VexaRush.Nav.TransitionType.IN_OUT);
        room.Scenario.StepUntil("the room-code modal is up", () => Shows(LocalState.RoomCodeModal), 30);
        var roomCode = (VexaRoomCodeModalState)modals.roomCodeModal!;
        room.Tap(bo, roomCode.leaveButton);
        PressEscape(room, bo);
        // Escape undoes one layer at a time: the first press drops only the leave question and the
        // modal beneath stays, the second closes the modal.
        Assert.False(roomCode.leaveRoomModal!.ActiveSelf);
        Assert.True(Shows(LocalState.RoomCodeModal), "escape first cancels the leave question");
        PressEscape(room, bo);
        room.Scenario.StepUntil("a second escape closed the modal", () => Shows(LocalState.None), 30);

        room.EveryoneReady(devices);
        room.WaitForScreen("the race runs", States.Gameplay, devices, 2400);
        var menu = CornerMenu(bo);
        PressEscape(room, bo);
        Assert.True(menu.IsOpen);
        room.Tap(bo, menu.launchpadButton);
        Assert.True(menu.IsDialogShown);
        PressEscape(room, bo);
        Assert.False(menu.IsDialogShown);
        // Gives a mistaken trip home time to show on both devices before the screens are compared.
        room.Scenario.Step(30);
        Assert.Equal(States.Gameplay, Screen(ada));
        Assert.Equal(States.Gameplay, Screen(bo));
        // Escape in the race must have reached the corner menu only and not opened the launchpad's
        // options behind it.
        Assert.Equal(LocalState.None, modals.CurrentState);
    }
}
