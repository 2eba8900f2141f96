/*
 * Plays simulated players against one another to check how friends find each other's rooms and how
 * a newcomer is named and guided. Every test builds its own RaceRoom, adds players, acts through
 * buttons, keys, the clipboard or links, and then steps the scenario until a condition holds or a
 * step limit runs out. The private helpers bring a player to a modal and return it once its
 * transition has ended, so a test can tap it at once. Tests share no changing state: what a player
 * needs beforehand goes in through ScenarioOptions or the configure callback of AddPlayer. Results
 * are read back from the networking state, the alert, the clipboard, the stored preferences and
 * the recorded analytics.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Onboarding;
using VexaRush.Game.Options;
using VexaRush.Game.RoomCodes;
using VexaRush.Nav;
using VexaRush.Services.Config;
using VexaRush.Services.Links;
using VexaRush.Services.Platform;
using VexaRush.Services.Telemetry;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>Friends meet by the room code: typed, pasted or shared as a link; and a new player names themself.</summary>
public class FriendsScenarios
{
    /// <summary>
    /// Switches the modal navigator by code instead of through the badge on the launchpad, so it
    /// works whatever leads to the modal in the interface. Waiting for both the state and the end
    /// of the transition matters, because CurrentState alone does not tell whether the change is
    /// still running.
    /// </summary>
    private static VexaRoomCodeModalState OpenRoomCode(RaceRoom room, ScenarioDevice d)
    {
        var home = Home(d);
        Assert.True(home.ModalNavigator != null, $"{d.Name} has no modal navigator");
        home.ModalNavigator!.ChangeState(LocalState.RoomCodeModal, null, VexaRush.Nav.TransitionType.IN_OUT);
        room.Scenario.StepUntil($"{d.Name} sees the room-code modal",
            () => home.ModalNavigator is { CurrentState: LocalState.RoomCodeModal, isStateChangeRunning: false }, 60);
        return (VexaRoomCodeModalState)home.ModalNavigator.roomCodeModal!;
    }

    /// <summary>
    /// The onboarding choice has to be in the remote values before the room is built, since players
    /// read their configuration from it. True gives the guided character, race and invite steps;
    /// false gives the plain tooltips that are tapped through.
    /// </summary>
    private static RaceRoom GuidedRoom(bool newGuidance) =>
        new(new ScenarioOptions { RemoteValues = { [VexaRemoteConfig.USE_NEW_ONBOARDING_KEY] = newGuidance } });

    /// <summary>Steps until the first-time player is asked for a name, and returns that modal.</summary>
    private static VexaUsernameCreationModalState NamePrompt(RaceRoom room, ScenarioDevice d)
    {
        // First-time players only: this waits on the onboarding navigator, which is separate from
        // the home screen's modal navigator. For a player added without firstTime the wait would
        // run out after 200 steps.
        var onboarding = d.Systems.GetSystem<VexaOnboardingNavigator>()!;
        room.Scenario.StepUntil($"{d.Name} is asked for a name",
            () => onboarding is { CurrentState: OnboardingState.UsernameModal, isStateChangeRunning: false }, 200);
        return (VexaUsernameCreationModalState)onboarding.usernameCreationState!;
    }

    /// <summary>The first-time player types <paramref name="name"/> and confirms it.</summary>
    private static void GiveName(RaceRoom room, ScenarioDevice d, string name)
    {
        var modal = NamePrompt(room, d);
        // Puts the whole name in at once, not key by key, so callers reach the next step without
        // depending on the typing rules. Those are covered by the test that uses Input.Type.
        modal.usernameInputField!.SetTextWithoutNotify(name);
        room.Tap(d, modal.confirmButton);
    }

    /// <summary>
    /// None while a change is still running does not count as closed, so a wait on this also covers
    /// the closing transition.
    /// </summary>
    private static bool ModalClosed(ScenarioDevice d) => Home(d).ModalNavigator is { CurrentState: LocalState.None, isStateChangeRunning: false };

    [Fact]
    public void A_friend_types_the_code_in_lower_case_and_both_end_up_in_one_room()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        var bob = room.AddPlayer("bob");
        Assert.False(bob.IsInRoomOf(ada));
        var modal = OpenRoomCode(room, bob);
        // The modal shows the player's own code, the one to give to friends, and not the code
        // about to be typed.
        Assert.Equal(bob.Networking!.LastConnectedRoomCode, modal.roomCodeLabel!.Text);

        // A code such as ABC123 is entered here as " abc123 ", so joining proves that outer spaces
        // and letter case are both ignored. Spaces inside a code are another matter; see BadCodes.
        modal.roomCodeInputField!.Text = " " + ada.Networking!.LastConnectedRoomCode.ToLowerInvariant() + " ";
        room.Tap(bob, modal.joinRoomButton);
        room.Scenario.StepUntil("bob is in ada's room and his modal closed", () => bob.IsInRoomOf(ada) && ModalClosed(bob), 600);
        // Bob's arrival is known on his side first. Ada keeps her own list of user ids, so it gets
        // a wait of its own instead of an assertion right after his.
        room.Scenario.StepUntil("ada sees bob", () => ada.UserIds.Contains(bob.UserId), 200);
        Assert.False(NativeAlert.For(bob.Runtime).IsShowing);
    }

    /// <summary>Two windows on one machine were both titled "VexaRush", whatever their profile and room.</summary>
    [Fact]
    public void Each_window_title_names_its_profile_and_follows_its_room()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        var bob = room.AddPlayer("bob");
        // The title is not compared until two steps have passed, which gives it time to take up
        // the profile and room. The same pause follows bob's join below.
        room.Scenario.Step(2);
        Assert.Equal($"VexaRush — {ada.Runtime.Name} — room {ada.Networking!.LastConnectedRoomCode}", ada.Runtime.Screen.Title);
        Assert.Contains("bob", bob.Runtime.Screen.Title);
        Assert.NotEqual(ada.Runtime.Screen.Title, bob.Runtime.Screen.Title);

        var modal = OpenRoomCode(room, bob);
        modal.roomCodeInputField!.Text = ada.Networking.LastConnectedRoomCode;
        room.Tap(bob, modal.joinRoomButton);
        room.Scenario.StepUntil("bob is in ada's room", () => bob.IsInRoomOf(ada), 600);
        room.Scenario.Step(2);
        // Bob's title must now carry ada's code together with his own profile name. This would
        // fail if the title were set once at the start and then left alone.
        Assert.Equal($"VexaRush — {bob.Runtime.Name} — room {ada.Networking.LastConnectedRoomCode}", bob.Runtime.Screen.Title);
    }

    /// <summary>
    /// Columns: row name, pasted text, whether the server is asked, and the alert's message. A
    /// wrong length gets a message with the count, taken after control characters are dropped:
    /// "ABC", an escape character and "12" leave ABC12, so 5. Six characters that cannot form a
    /// code, such as "AB C12" with its inner space, are refused without a request but worded like a
    /// missing room. Only ZZZZZ9 is well formed, so only that row reaches the server.
    /// </summary>
    public static TheoryData<string, string, bool, string> BadCodes() => new()
    {
        // A code of the wrong length once went to the server and came back as "does not exist".
        { "two characters", "ab", false, "Room codes have 6 characters; \"ab\" has 2" },
        { "five characters", "abc12", false, "Room codes have 6 characters; \"abc12\" has 5" },
        { "seven characters", "ABC1234", false, "Room codes have 6 characters; \"ABC1234\" has 7" },
        { "a control character", "ABC\u001b12", false, "Room codes have 6 characters; \"ABC12\" has 5" },
        { "spaces inside", "AB C12", false, "Room AB C12 does not exist" },
        { "a letter O that no code has", "ABCDO1", false, "Room ABCDO1 does not exist" },
        { "a room that does not exist", "ZZZZZ9", true, "Room ZZZZZ9 does not exist" },
    };

    /// <summary>
    /// The first parameter merely labels the row in the test results, hence its name. The same
    /// holds for the other theories here.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_shows_the_alert_and_keeps_the_player_where_they_were(string _, string pasted, bool asksTheServer, string message)
    {
        using var room = new RaceRoom();
        var bob = room.AddPlayer("bob");
        // Remembered before the attempt, so that the check further down can prove bob ends in the
        // very room he started from and not just in some room.
        var own = bob.Networking!.LastConnectedRoomCode;
        var modal = OpenRoomCode(room, bob);
        // Pasted: the field's own limits do not apply to what the clipboard holds.
        bob.Runtime.GetService<IClipboard>()!.SetText(pasted);
        room.Tap(bob, modal.pasteButton);
        // Read straight after the tap: a target code is set as soon as a join is requested, so an
        // empty one shows that the text was turned down locally. For ZZZZZ9 it must be set, as
        // only the server can tell that no such room exists.
        Assert.Equal(asksTheServer, bob.Networking!.TargetRoomCode != "");
        var alert = NativeAlert.For(bob.Runtime);
        room.Scenario.StepUntil("the alert is shown", () => alert.IsShowing, 600);
        Assert.Equal((VexaRoomCodeModalState.FAILED_TO_JOIN_TITLE, message), (alert.Title, alert.Message));
        // HasArrived is needed beside the code, because a request that went to the server may take
        // bob out of his room before he is returned to it. For the rows refused locally the
        // condition can hold at once.
        room.Scenario.StepUntil("bob is back in his own room", () => bob.HasArrived && bob.Networking!.LastConnectedRoomCode == own, 600);
        // After a failure the modal stays open and its join button can be pressed again, so the
        // player can correct the code without reopening anything.
        Assert.Equal(LocalState.RoomCodeModal, Home(bob).ModalNavigator!.CurrentState);
        Assert.True(modal.joinRoomButton!.Interactable);
    }

    /// <summary>
    /// The codes are still escaped, as they stand in a link. The first decodes to 8 + 8 + 9 = 25
    /// characters, of which the alert quotes 12 and an ellipsis while still counting all 25. In the
    /// second, the newline and the direction override are removed, leaving ABC. In the third, only
    /// %28 becomes a character, "("; the bytes that are not valid text keep their escapes, which
    /// makes 3 + 1 + 3 + 3 = 10.
    /// </summary>
    public static TheoryData<string, string, string> GarbageLinks() => new()
    {
        { "escaped markup", "%3Cscript%3Ealert(1)%3C%2Fscript%3E", "Room codes have 6 characters; \"<script>aler…\" has 25" },
        { "an escaped newline and direction override", "AB%0A%E2%80%AEC", "Room codes have 6 characters; \"ABC\" has 3" },
        { "an escape that does not decode", "%E2%28%A1XYZ", "Room codes have 6 characters; \"%E2(%A1XYZ\" has 10" },
    };

    /// <summary>A link's code was once repeated as it came ("Room %3Cscript%3E… does not exist").</summary>
    [Theory]
    [MemberData(nameof(GarbageLinks))]
    public void A_garbage_link_code_is_shown_decoded_cleaned_and_capped(string _, string sessionId, string message)
    {
        using var room = new RaceRoom();
        room.Scenario.AllowErrors("not a room code");
        var bob = room.AddPlayer("bob");
        // True here means only that the link was recognised as one to open. Whether its code can
        // be joined is decided later and is reported through the alert.
        Assert.True(bob.Device.Session.Links.Open("vexarush://joinSession?sessionId=" + sessionId));
        var alert = NativeAlert.For(bob.Runtime);
        room.Scenario.StepUntil("the alert is shown", () => alert.IsShowing, 120);
        Assert.Equal(message, alert.Message);
        // The code has the wrong length in each row, so no room may have been requested by the
        // time the alert is up.
        Assert.Equal("", bob.Networking!.TargetRoomCode);
        // The alert's view is looked up in the persistent scene and not in the active one where
        // the game's own screens are searched, so the lookup must stay there.
        var view = bob.Runtime.Scenes.Persistent.FindObjectOfType<NativeAlertView>()!;
        Assert.Equal("CONTINUE", view.AlertButton.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void Paste_joins_at_once_and_share_puts_the_invitation_link_on_the_clipboard()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        var bob = room.AddPlayer("bob");

        var adaModal = OpenRoomCode(room, ada);
        room.Tap(ada, adaModal.shareButton);
        var invitation = ada.Runtime.GetService<IClipboard>()!.GetText();
        // The clipboard holds a whole invitation text with the link inside it, hence Contains and
        // not Equal. A later test pastes that full text back.
        Assert.Contains(DeepLinkUtility.InvitationLink(ada.Networking!.LastConnectedRoomCode), invitation);
        Assert.Equal(VexaRoomCodeModalState.SHARED_NOTICE, adaModal.statusLabel!.Text);

        var bobModal = OpenRoomCode(room, bob);
        // Bob's modal is opened while his clipboard is still empty and the code is put there
        // afterwards. The notice can therefore appear only if the open modal keeps looking at the
        // clipboard; filling it first would test just the opening.
        Assert.False(bobModal.pasteNotice!.ActiveSelf, "an empty clipboard shows no paste notice");
        bob.Runtime.GetService<IClipboard>()!.SetText(ada.Networking!.LastConnectedRoomCode.ToLowerInvariant());
        room.Scenario.StepUntil("bob's modal notices the code on the clipboard", () => bobModal.pasteNotice.ActiveSelf, 120);
        room.Tap(bob, bobModal.pasteButton);
        // The paste button alone is enough: the join button is never tapped, so pasting has to
        // fill in the code and start the join in one go.
        room.Scenario.StepUntil("bob pasted his way into ada's room", () => bob.IsInRoomOf(ada) && ModalClosed(bob), 600);
    }

    [Fact]
    public void An_invitation_link_opens_the_room_code_modal_and_joins_that_room()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        var bob = room.AddPlayer("bob");
        // Fetched before the link is opened and kept, so the wait below watches the navigator of
        // the room bob is in now, before the join moves him.
        var navigator = Home(bob).ModalNavigator!;
        Assert.True(bob.Device.Session.Links.Open(DeepLinkUtility.InvitationLink(ada.Networking!.LastConnectedRoomCode)));
        // The limit is short on purpose of the check: the modal must open in response to the link
        // within 10 steps, well before the join itself, which is given 600.
        room.Scenario.StepUntil("the link opened bob's room-code modal", () => navigator.CurrentState == LocalState.RoomCodeModal, 10);
        room.Scenario.StepUntil("bob is in ada's room and the modal closed", () => bob.IsInRoomOf(ada) && ModalClosed(bob), 600);
        Assert.False(NativeAlert.For(bob.Runtime).IsShowing);
    }

    [Fact]
    public void A_link_that_arrives_while_the_modal_is_shown_joins_from_the_modal()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        var bob = room.AddPlayer("bob");
        var modal = OpenRoomCode(room, bob);
        bob.Device.Session.Links.Open(DeepLinkUtility.InvitationLink(ada.Networking!.LastConnectedRoomCode));
        // The modal is already open, so no state change can show that the link was taken.
        // DidInitiateRoomJoin is the sign that this same modal started the join.
        room.Scenario.StepUntil("the modal asked for ada's room", () => modal.DidInitiateRoomJoin, 10);
        room.Scenario.StepUntil("bob is in ada's room and the modal closed", () => bob.IsInRoomOf(ada) && ModalClosed(bob), 600);
    }

    /// <summary>
    /// The third column says whether the server is asked. "AB&lt;C&gt;12" has 7 characters, two of
    /// which would break a link, so the test escapes the code before building the address.
    /// </summary>
    public static TheoryData<string, string, bool> FailingLinks() => new()
    {
        { "a room that does not exist", "ZZZZZ9", true },
        { "a code no room can have", "AB<C>12", false },
    };

    [Theory]
    [MemberData(nameof(FailingLinks))]
    public void A_link_that_cannot_be_joined_shows_the_alert(string _, string code, bool asksTheServer)
    {
        using var room = new RaceRoom();
        var bob = room.AddPlayer("bob");
        var own = bob.Networking!.LastConnectedRoomCode;
        bob.Device.Session.Links.Open("vexarush://joinSession?sessionId=" + Uri.EscapeDataString(code));
        // Links are not handled inside Open as far as this test relies on it: three steps pass
        // before the target code is read. After that it must be set for ZZZZZ9 and still empty for
        // the malformed code.
        room.Scenario.Step(3);
        Assert.Equal(asksTheServer, bob.Networking!.TargetRoomCode != "");
        var alert = NativeAlert.For(bob.Runtime);
        room.Scenario.StepUntil("the alert is shown", () => alert.IsShowing, 600);
        Assert.Equal(VexaRoomCodeModalState.FAILED_TO_JOIN_TITLE, alert.Title);
        room.Scenario.StepUntil("bob is back in his own room", () => bob.HasArrived && bob.Networking!.LastConnectedRoomCode == own, 600);
    }

    [Fact]
    public void A_link_to_the_room_the_player_is_in_changes_nothing()
    {
        using var room = new RaceRoom();
        var bob = room.AddPlayer("bob");
        // The own code is put in lower case, so the comparison with the current room has to ignore
        // case as well. A strict comparison would open the modal or ask for a room.
        bob.Device.Session.Links.Open(DeepLinkUtility.InvitationLink(bob.Networking!.LastConnectedRoomCode.ToLowerInvariant()));
        // Nothing is expected to happen, so there is no condition to wait for. Thirty steps leave
        // time for a wrongly opened modal or request to show up; another test allows a link 10
        // steps to open the modal.
        room.Scenario.Step(30);
        Assert.Equal(LocalState.None, Home(bob).ModalNavigator!.CurrentState);
        Assert.Equal("", bob.Networking!.TargetRoomCode);
    }

    [Fact]
    public void A_player_opened_by_a_link_lands_in_the_linked_room_and_is_not_sent_back_after_leaving()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        var link = DeepLinkUtility.InvitationLink(ada.Networking!.LastConnectedRoomCode);
        // The link is handed to the session in the configure callback, as start-up data, and not
        // through Links.Open on a running player as in the tests above. This covers the path of a
        // program launched by a link.
        var bob = room.AddPlayer("bob", configure: rt => rt.GetService<VexaRush.Services.Startup.Session>()!.HandleDeeplink(new Dictionary<string, string> { ["url"] = link }, null));
        room.Scenario.StepUntil("bob arrived in ada's room", () => bob.IsInRoomOf(ada), 600);

        bob.Leave();
        // The load count tells the two rooms apart: the first load belongs to ada's room and the
        // second to the one after leaving. HasArrived alone could still be true from before the
        // leave took effect.
        room.Scenario.StepUntil("bob is in a room of his own after leaving", () => bob.HasArrived && bob.GameSceneLoads == 2, 900);
        // A link kept from start-up could be followed again once the new scene is running, so bob
        // is watched for 60 more steps before the final check.
        room.Scenario.Step(60);
        Assert.False(bob.IsInRoomOf(ada));
    }

    [Fact]
    public void Pasting_the_whole_invitation_joins_the_room_of_its_link()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        var bob = room.AddPlayer("bob");
        var adaModal = OpenRoomCode(room, ada);
        room.Tap(ada, adaModal.shareButton);
        var invitation = ada.Runtime.GetService<IClipboard>()!.GetText();

        var bobModal = OpenRoomCode(room, bob);
        // This is the full text that sharing produced, with words around the link. The code
        // therefore has to be found inside the link, and the length rule must not be applied to
        // the clipboard text as a whole.
        bob.Runtime.GetService<IClipboard>()!.SetText(invitation);
        room.Scenario.StepUntil("bob's modal notices the invitation on the clipboard", () => bobModal.pasteNotice!.ActiveSelf, 120);
        room.Tap(bob, bobModal.pasteButton);
        room.Scenario.StepUntil("bob pasted his way into ada's room", () => bob.IsInRoomOf(ada) && ModalClosed(bob), 600);
        Assert.False(NativeAlert.For(bob.Runtime).IsShowing);
    }

    [Fact]
    public void Entering_the_own_code_closes_the_modal_without_a_request()
    {
        using var room = new RaceRoom();
        var bob = room.AddPlayer("bob");
        var modal = OpenRoomCode(room, bob);
        modal.roomCodeInputField!.Text = bob.Networking!.LastConnectedRoomCode;
        // The click handler is called directly, and the target code is read before any further
        // step. Still empty, it shows that the own code is recognised at once and not sent as a
        // join that happens to lead back to the same room.
        modal.OnJoinRoomClicked(true);
        Assert.Equal("", bob.Networking!.TargetRoomCode);
        room.Scenario.StepUntil("the modal closed", () => ModalClosed(bob), 60);
    }

    [Fact]
    public void A_first_time_player_must_give_a_name_and_is_guided_once()
    {
        using var room = GuidedRoom(newGuidance: true);
        var eve = room.AddPlayer("eve", firstTime: true);
        var onboarding = eve.Systems.GetSystem<VexaOnboardingNavigator>()!;
        var modal = NamePrompt(room, eve);

        // Three spaces are not an empty string, yet they must count as no name. The alert appears
        // and the navigator stays on the name prompt, so the guidance cannot be reached without a
        // name.
        modal.usernameInputField!.SetTextWithoutNotify("   ");
        room.Tap(eve, modal.confirmButton);
        var alert = NativeAlert.For(eve.Runtime);
        Assert.True(alert.IsShowing);
        Assert.Equal(VexaUsernameCreationModalState.USERNAME_ERROR_TITLE, alert.Title);
        Assert.Equal(OnboardingState.UsernameModal, onboarding.CurrentState);
        // The alert has to be dismissed before the second attempt, and the steps after it let that
        // take effect before the confirm button is tapped again.
        alert.Press();
        room.Scenario.Step(3);

        modal.usernameInputField.SetTextWithoutNotify(" Eve\nthe\u0007 Great Racer of All ");
        room.Tap(eve, modal.confirmButton);
        var stored = VexaPlayerPrefs.For(eve.Runtime).UserName;
        // The newline and the bell character are dropped, which joins "Eve" and "the", and the
        // rest is cut at 16 characters: 1 + 6 + 1 + 5 + 1 + 2. The leading space survives, so a
        // name is not trimmed even though a blank one is refused.
        Assert.Equal(" Evethe Great Ra", stored);
        Assert.Equal(stored, eve.Service.NickName);
        room.Scenario.StepUntil("the guidance moves on to the character",
            () => onboarding is { CurrentState: OnboardingState.CharacterModal, isStateChangeRunning: false }, 120);
        Assert.True(onboarding.IsCharacterOnboardingActive);
        // The first launch counts as over as soon as the name is given, while the character step
        // is still open. It is not a sign that the guidance has been completed.
        Assert.True(VexaPlayerPrefs.For(eve.Runtime).IsPostFirstLaunch);
    }

    /// <summary>
    /// A line start-up left for the player (the chosen server port was taken, the host's game had closed) was shown
    /// on a first start while the name prompt covered the banner, and was gone when the name was given.
    /// </summary>
    [Fact]
    public void A_start_up_notice_waits_for_a_first_time_players_name()
    {
        const string notice = "Port 7350 is another VexaRush server's: you play on your own";
        using var room = GuidedRoom(newGuidance: true);
        // Set in the configure callback, the way start-up would leave it, so the notice is already
        // waiting when the name prompt comes up.
        var eve = room.AddPlayer("eve", firstTime: true, configure: rt => rt.GetService<VexaRush.Services.Startup.Session>()!.PendingNotice = notice);
        NamePrompt(room, eve);
        room.Scenario.Step(30);
        // The banner is hidden at this point, so the search must include inactive objects; without
        // that it would find nothing to assert on.
        var banner = eve.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaRush.UI.Widgets.VexaNotificationView>(includeInactive: true)!;
        Assert.False(banner.notificationObject!.ActiveInHierarchy, "the notice showed under the name prompt");
        // The notice must still be pending and not merely out of sight. It is cleared only when
        // shown, as the null check at the end confirms; clearing it earlier would lose it behind
        // the prompt.
        Assert.Equal(notice, eve.Device.Session.PendingNotice);

        GiveName(room, eve, "Eve");
        room.Scenario.StepUntil("the notice shows once the name is given",
            () => banner.notificationObject.ActiveInHierarchy && banner.notificationLabel!.Text == notice, 120);
        Assert.Null(eve.Device.Session.PendingNotice);
    }

    /// <summary>"Navigator attempted to change to the same state" filled the F3 panel: screens asked for the state
    /// the navigator was already in, on every start and at the name prompt.</summary>
    [Fact]
    public void Starting_and_naming_oneself_asks_no_navigator_for_the_state_it_is_in()
    {
        using var room = GuidedRoom(newGuidance: true);
        var eve = room.AddPlayer("eve", firstTime: true);
        // Ada is not new and never sees the name prompt, so the loop below covers both ways of
        // starting: with onboarding and straight to the launchpad.
        var ada = room.AddPlayer("ada");
        GiveName(room, eve, "Eve");
        var onboarding = eve.Systems.GetSystem<VexaOnboardingNavigator>()!;
        room.Scenario.StepUntil("the guidance moves on to the character",
            () => onboarding is { CurrentState: OnboardingState.CharacterModal, isStateChangeRunning: false }, 120);
        // Waits for the character hint first, so that the log already holds the whole start and
        // the change after naming. On failure the message lists the recent log lines about
        // navigators, which shows the state that was asked for twice.
        foreach (var d in new[] { eve, ada })
            Assert.True(0 == d.Runtime.Log.Count(LogLevel.Warning, "Navigator attempted to change to the same state"),
                d.Name + ":\n" + string.Join("\n", d.Runtime.Log.Recent.Where(e => e.Message.Contains("Navigator")).Select(e => e.Message)));
    }

    /// <summary>
    /// The name field once waited for a click before it took any typing, and cut a long name or dropped an emoji
    /// without a word.
    /// </summary>
    [Fact]
    public void The_name_field_takes_typing_at_once_and_says_what_it_refused()
    {
        using var room = GuidedRoom(newGuidance: true);
        var eve = room.AddPlayer("eve", firstTime: true);
        var modal = NamePrompt(room, eve);
        var rule = modal.ruleLabel!;

        // No tap on the field comes first: the typing arrives only if the prompt gives the field
        // the focus by itself. The rule label then counts 3 characters against the limit.
        eve.Input.Type("Eve");
        room.Scenario.Step(2);
        Assert.Equal("Eve", modal.usernameInputField!.Text);
        Assert.Contains($"3/{PlayerText.NAME_LIMIT}", rule.Text);

        // The emoji is refused outright: the text stays "Eve" and the label switches from the
        // count to the reason.
        eve.Input.Type("\U0001F600");
        room.Scenario.Step(2);
        Assert.Equal(VexaUsernameCreationModalState.NAME_NOT_ALLOWED, rule.Text);
        Assert.Equal("Eve", modal.usernameInputField.Text);

        // Together with "Eve" this would make 26 characters. What fits is kept up to the limit and
        // the label says that the rest was refused, so the two refusals have different messages.
        eve.Input.Type(" the Great Racer of All");
        room.Scenario.Step(2);
        Assert.Equal(VexaUsernameCreationModalState.NAME_TOO_LONG, rule.Text);
        Assert.Equal(PlayerText.NAME_LIMIT, modal.usernameInputField.Text.Length);

        // Any refusal message must give way once an edit is accepted. Deleting one character
        // brings the name under the limit and the ordinary rule back.
        eve.Input.Tap(Key.Backspace);
        room.Scenario.Step(2);
        Assert.StartsWith(VexaUsernameCreationModalState.NAME_RULE, rule.Text);
    }

    [Fact]
    public void A_first_time_player_goes_through_name_character_first_race_and_invite_once()
    {
        using var room = GuidedRoom(newGuidance: true);
        var analytics = new RecordingAppAnalytics();
        var eve = room.AddPlayer("eve", firstTime: true, configure: rt => rt.SetService<IAppAnalytics>(analytics));
        var onboarding = eve.Systems.GetSystem<VexaOnboardingNavigator>()!;
        // Counts a state only when no transition is running. Shows(None) therefore means that a
        // hint has finished closing, not just that it has begun to.
        bool Shows(OnboardingState s) => onboarding is { isStateChangeRunning: false } && onboarding.CurrentState == s;

        // Name.
        GiveName(room, eve, "Eve");

        // Character: the hint points at the button; the open selection cannot be left before a colour of her own.
        room.Scenario.StepUntil("the character hint is up", () => Shows(OnboardingState.CharacterModal), 120);
        var hint = (VexaCharacterOnboardingModalState)onboarding.changeDasherState!;
        Assert.True(hint.characterSelectContainer!.ActiveSelf);
        var home = Home(eve);
        room.Tap(eve, home.homeView!.characterSelectionViewSwitchButton[0]);
        var select = (VexaCharacterSelectState)home.ModalNavigator!.characterSelect!;
        // Two navigators are involved: the home screen's opens the selection while the onboarding
        // one puts its hint away. Both must have settled before the locked buttons are checked.
        room.Scenario.StepUntil("the selection is open and the hint gone",
            () => home.ModalNavigator is { CurrentState: LocalState.CharacterSelect, isStateChangeRunning: false } && Shows(OnboardingState.None), 60);
        Assert.False(select.backButton!.Interactable);
        Assert.False(select.doneButton!.Interactable);
        // The step limit follows the constant for the hint's delay, at 64 steps for each unit of
        // it plus 60 to spare, so lengthening the delay does not break this wait.
        room.Scenario.StepUntil("idle, the swipe hint comes back", () => Shows(OnboardingState.CharacterModal) && hint.swipeCharacterContainer!.ActiveSelf,
            (int)(VexaCharacterSelectState.ONBOARDING_HINT_DELAY * 64) + 60);
        // Escape does not leave the locked selection.
        eve.Input.Tap(Key.Escape);
        room.Scenario.Step(3);
        Assert.Equal(LocalState.CharacterSelect, home.ModalNavigator.CurrentState);
        room.Tap(eve, select.ColorToggles[2].GetComponent<Button>());
        // Choosing the colour ends the character step by itself; the done button only becomes
        // usable then. The first-race step is asserted after done is tapped, so the selection has
        // to be left before the guidance goes on.
        room.Scenario.StepUntil("the new colour ended the step", () => !onboarding.IsCharacterOnboardingActive, 30);
        Assert.True(select.doneButton.Interactable);
        room.Tap(eve, select.doneButton);
        Assert.False(onboarding.IsCharacterOnboardingActive);
        Assert.True(onboarding.IsGameplayOnboardingActive);

        // First race: the spotlight until play is pressed; the end screen offers only the way back.
        room.Scenario.StepUntil("the first-race spotlight is up", () => Shows(OnboardingState.GameplayModal), 120);
        room.PressReady(eve);
        room.Scenario.StepUntil("pressing play closed the spotlight", () => Shows(OnboardingState.None), 60);
        room.WaitForScreen("the first race ends", States.EndScreen, new[] { eve });
        var end = EndScreen(eve);
        Assert.True(end.onboardingButton!.ActiveSelf);
        Assert.False(end.footer!.ActiveSelf);
        room.Tap(eve, end.onboardingLaunchpadButton);

        // Invite: the tooltip on the launchpad; the room code closes it and sharing ends the guidance.
        room.WaitForScreen("eve is back on the launchpad", States.Home, new[] { eve }, 600);
        Assert.True(onboarding.IsMultiplayerOnboardingActive);
        room.Scenario.StepUntil("the invite tooltip is up", () => Shows(OnboardingState.MultiplayerModal), 120);
        var badge = eve.Runtime.Scenes.ActiveScene.FindObjectOfType<RoomCodeBadgeWidget>()!;
        room.Tap(eve, badge.button);
        // One tap has two effects in two navigators: the room-code modal opens and the tooltip
        // closes. The invite step is still active here and ends only with the tap on share.
        room.Scenario.StepUntil("the room-code modal replaced the tooltip",
            () => home.ModalNavigator is { CurrentState: LocalState.RoomCodeModal, isStateChangeRunning: false } && Shows(OnboardingState.None), 60);
        var modal = (VexaRoomCodeModalState)home.ModalNavigator.roomCodeModal!;
        room.Tap(eve, modal.shareButton);
        Assert.False(onboarding.IsMultiplayerOnboardingActive);
        var steps = analytics.Events
            .Where(e => e.name == "Viewed FTUE Step").Select(e => (string)e.properties!["Step"]!).ToList();
        // The whole sequence is compared, so order and repeats count: step 1 is recorded twice and
        // the others once. A hint shown one time too many would make this fail.
        Assert.Equal(new[] { "1", "1", "2", "3", "4" }, steps);

        // Once: a new scene (leaving the room) starts none of it again.
        eve.Leave();
        room.Scenario.StepUntil("eve is in a room of her own again", () => eve.HasArrived && eve.GameSceneLoads == 2, 900);
        room.WaitForScreen("eve is on the launchpad", States.Home, new[] { eve }, 600);
        room.Scenario.Step(30);
        // Leaving loaded a second game scene, so the navigator is asked for again. The reference
        // held from the start could belong to the old scene and would say nothing about whether
        // the guidance restarted.
        var again = eve.Systems.GetSystem<VexaOnboardingNavigator>()!;
        Assert.Equal(OnboardingState.None, again.CurrentState);
        Assert.False(again.IsCharacterOnboardingActive || again.IsGameplayOnboardingActive || again.IsMultiplayerOnboardingActive);
    }

    [Fact]
    public void With_the_guided_steps_switched_off_the_tooltips_are_tapped_through_once()
    {
        using var room = GuidedRoom(newGuidance: false);
        var eve = room.AddPlayer("eve", firstTime: true);
        var onboarding = eve.Systems.GetSystem<VexaOnboardingNavigator>()!;
        GiveName(room, eve, "Eve");

        var tips = onboarding.onboardingView!;
        room.Scenario.StepUntil("the first tooltip is up", () => tips.firstLaunchTooltipObjects[0].ActiveInHierarchy, 60);
        Assert.False(tips.IsOnboardingComplete);
        // Each round waits for its own tooltip before tapping, so a tap that skipped one would
        // leave the next wait to run out. The lambda reads i while StepUntil is running, before
        // the loop moves on, so it always sees the current index.
        for (int i = 0; i < tips.firstLaunchTooltipObjects.Length; i++)
        {
            room.Scenario.StepUntil($"tooltip {i + 1} is up", () => tips.firstLaunchTooltipObjects[i].ActiveInHierarchy, 60);
            room.Scenario.Step(20);
            room.Tap(eve, tips.viewSpaceButton);
        }
        room.Scenario.StepUntil("the tooltips are done", () => tips.IsOnboardingComplete, 60);
        Assert.False(tips.viewRoot!.ActiveInHierarchy);
        // The plain tooltips run inside the onboarding view and leave the navigator at None,
        // unlike the guided steps, which each have a state.
        Assert.Equal(OnboardingState.None, onboarding.CurrentState);
        Assert.True(VexaPlayerPrefs.For(eve.Runtime).IsPostFirstLaunch);
    }

    // Where the scenario's stand-in server would serve its pages.
    private static readonly Uri ServerPages = new("http://127.0.0.1:7380/");

    /// <summary>
    /// The default rows spell out ServerPages followed by the page's path, so a change to that
    /// field has to be made in these rows too. An operator's address is expected to open exactly as
    /// it was configured.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> FinePrintLinks() => new()
    {
        // row, screen, link, the operator's address (none: the default), what opens
        { "name screen, terms, default", "name", VexaUsernameCreationModalState.TERMS_OF_SERVICE, null, "http://127.0.0.1:7380/pages/terms" },
        { "name screen, privacy, the operator's", "name", VexaUsernameCreationModalState.PRIVACY_POLICY, "https://example.test/privacy", "https://example.test/privacy" },
        { "options, report a bug, default", "options", VexaOptionsState.REPORT_A_BUG, null, "http://127.0.0.1:7380/pages/report-a-bug" },
        { "options, privacy, default", "options", VexaOptionsState.PRIVACY_POLICY, null, "http://127.0.0.1:7380/pages/privacy" },
        { "options, terms, the operator's", "options", VexaOptionsState.TERMS_OF_SERVICE, "https://example.test/terms", "https://example.test/terms" },
    };

    /// <summary>"terms of service", "privacy policy" and "report a bug" did nothing: neither table of defaults had an address.</summary>
    [Theory]
    [MemberData(nameof(FinePrintLinks))]
    public void A_fine_print_link_opens_its_configured_address_or_the_servers_own_page(string _, string screen, string link, string? operatorAddress, string opens)
    {
        var options = new ScenarioOptions();
        if (operatorAddress != null)
        {
            // The same link text can come from either screen, so privacy is matched against both
            // constants. Terms of service has no test of its own and takes the last branch for
            // both screens; a new kind of link would land there too unless it gets a case.
            var key = link is VexaOptionsState.REPORT_A_BUG ? VexaRemoteConfig.REPORT_A_BUG_URL_KEY
                : link is VexaOptionsState.PRIVACY_POLICY or VexaUsernameCreationModalState.PRIVACY_POLICY ? VexaRemoteConfig.PRIVACY_POLICY_URL_KEY
                : VexaRemoteConfig.TERMS_OF_SERVICE_URL_KEY;
            options.RemoteValues[key] = operatorAddress;
        }
        using var room = new RaceRoom(options);
        var opened = new List<string>();
        // The launcher is replaced by a method that adds the address to the list, so no browser
        // starts on the machine that runs the tests.
        var eve = room.AddPlayer("eve", firstTime: screen == "name", configure: rt =>
        {
            NativeWebView.For(rt).ServerAddress = ServerPages;
            NativeWebView.For(rt).Launcher = opened.Add;
        });

        if (screen == "name")
        {
            var modal = NamePrompt(room, eve);
            room.Tap(eve, link == VexaUsernameCreationModalState.TERMS_OF_SERVICE ? modal.termsButton : modal.privacyButton);
        }
        else
        {
            room.WaitForScreen("eve on the launchpad", States.Home, new[] { eve }, 600);
            var optionsModal = OpenOptions(room, eve);
            // The footer buttons are told apart by their label alone. Single makes the test fail
            // if a label is missing or occurs twice, rather than tapping the wrong link.
            room.Tap(eve, optionsModal.footerButtons.Single(b => b.GetComponentInChildren<Label>(includeInactive: true)?.Text == link));
        }

        // Assert.Single returns the one entry, so this checks two things: that the address is
        // right and that one tap opened it only once.
        Assert.Equal(opens, Assert.Single(opened));
    }

    /// <summary>
    /// Goes through the real options button, unlike OpenRoomCode, so the player has to be on the
    /// launchpad with nothing covering the button.
    /// </summary>
    private static VexaOptionsState OpenOptions(RaceRoom room, ScenarioDevice d)
    {
        room.Tap(d, Home(d).homeView!.optionsButton);
        room.Scenario.StepUntil($"{d.Name} sees the options",
            () => Home(d).ModalNavigator is { CurrentState: LocalState.OptionsModal, isStateChangeRunning: false }, 60);
        return (VexaOptionsState)Home(d).ModalNavigator!.optionsModal!;
    }

    /// <summary>The settings and multiplayer screens were sent as plain events, so they were stored without their room.</summary>
    [Fact]
    public void Closing_the_options_and_the_room_code_modal_sends_screen_views()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        var analytics = ada.Get<RecordingRaceAnalytics>();
        var options = OpenOptions(room, ada);
        room.Tap(ada, options.backButton);
        room.Scenario.StepUntil("the options closed", () => ModalClosed(ada), 60);
        var codes = OpenRoomCode(room, ada);
        room.Tap(ada, codes.backButton);
        room.Scenario.StepUntil("the room-code modal closed", () => ModalClosed(ada), 60);

        Assert.Contains(AnalyticConstants.Events.VIEWED_SETTINGS_SCREEN, analytics.ScreenViews);
        Assert.Contains(AnalyticConstants.Events.VIEWED_MULTIPLAYER_SCREEN, analytics.ScreenViews);
        // Single also guards against a repeated event: opening and closing the options once may
        // record the settings view only once. Sound has not been touched, so the property must be
        // true.
        var settings = analytics.Recorded.Single(e => e.name == AnalyticConstants.Events.VIEWED_SETTINGS_SCREEN).properties;
        Assert.Equal(true, settings[AnalyticConstants.Props.SOUND_ON]);
    }

    /// <summary>The options said sound effects were "on" on a machine with no sound card.</summary>
    [Fact]
    public void Without_a_sound_device_the_options_say_so()
    {
        using var room = new RaceRoom();
        // Replaces the sound service for ada only. Bob keeps the usual one and serves as the
        // comparison, which shows that the notice depends on the device and does not always
        // appear.
        var ada = room.AddPlayer("ada", configure: rt => rt.SetService(new NoSoundDevice()));
        var bob = room.AddPlayer("bob");
        var silent = OpenOptions(room, ada);
        Assert.Equal((VexaOptionsState.NO_DEVICE_STATUS, VexaOptionsState.NO_DEVICE_STATUS), (silent.soundFxStatusText!.Text, silent.musicStatusText!.Text));
        Assert.True(silent.noSoundDeviceText!.GameObject.ActiveInHierarchy);
        // Turning music off changes its status to "off" even without a device. So the missing
        // device is reported only for a switch that is on, while the player's own choice is shown
        // as usual.
        room.Tap(ada, silent.musicToggle);
        Assert.Equal((VexaOptionsState.NO_DEVICE_STATUS, "off"), (silent.soundFxStatusText.Text, silent.musicStatusText.Text));

        var heard = OpenOptions(room, bob);
        Assert.Equal(("on", "on"), (heard.soundFxStatusText!.Text, heard.musicStatusText!.Text));
        Assert.False(heard.noSoundDeviceText!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_sound_and_music_switches_survive_a_restart_of_the_program()
    {
        // The file gets a folder of its own with a unique name, because the clean-up deletes the
        // whole folder. Placing the file directly in the temp path would delete far more than this
        // test's data.
        var path = Path.Combine(Path.GetTempPath(), "vexarush-options-" + Guid.NewGuid().ToString("N"), "settings.json");
        try
        {
            // The room is disposed at the end of this block, before the file is read again, so the
            // second run sees only what the first one left on disk.
            using (var room = new RaceRoom())
            {
                var ada = room.AddPlayer("ada", settings: new SettingsStore(path));
                var options = OpenOptions(room, ada);
                Assert.Equal(("on", "on"), (options.soundFxStatusText!.Text, options.musicStatusText!.Text));
                room.Tap(ada, options.musicToggle);
                Assert.Equal(("on", "off"), (options.soundFxStatusText.Text, options.musicStatusText.Text));
                room.Tap(ada, options.soundFxToggle);
                room.Tap(ada, options.backButton);
                Assert.Equal(("off", "off"), (options.soundFxStatusText.Text, options.musicStatusText.Text));
            }

            // The program starts again on the same file.
            var stored = new SettingsStore(path);
            // Checks the file through the preferences before any second player exists. If this
            // passes and the toggles below fail, the fault lies in how the options read the
            // settings, not in storing them.
            Assert.False(new VexaPlayerPrefs(stored).IsMusicOn);
            using var again = new RaceRoom();
            var back = again.AddPlayer("ada", settings: stored);
            var reopened = OpenOptions(again, back);
            Assert.False(reopened.musicToggle!.IsOn);
            Assert.False(reopened.soundFxToggle!.IsOn);
            Assert.Equal(("off", "off"), (reopened.soundFxStatusText!.Text, reopened.musicStatusText!.Text));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void Alone_in_a_friends_only_room_the_first_race_hint_says_what_opens_the_held_button()
    {
        using var room = GuidedRoom(newGuidance: true);
        var eve = room.AddPlayer("eve", firstTime: true);
        var onboarding = eve.Systems.GetSystem<VexaOnboardingNavigator>()!;
        GiveName(room, eve, "Eve");
        room.Scenario.StepUntil("the character hint is up",
            () => onboarding is { CurrentState: OnboardingState.CharacterModal, isStateChangeRunning: false }, 120);
        // The character step is marked as finished by hand and the first-race step opened
        // directly, which spares the test the selection and a race. Both flags are changed along
        // with the state so that the navigator does not hold two active steps.
        onboarding.IsCharacterOnboardingActive = false;
        onboarding.IsGameplayOnboardingActive = true;
        onboarding.ChangeState(OnboardingState.GameplayModal, null, VexaRush.Nav.TransitionType.IN_OUT);
        room.Scenario.StepUntil("the spotlight is up",
            () => onboarding is { CurrentState: OnboardingState.GameplayModal, isStateChangeRunning: false }, 60);
        var hint = (VexaGameplayOnboardingModalState)onboarding.gameplayOnboardingState!;

        // The spotlight stays open while the mode changes twice, so the text has to follow the
        // mode and cannot be fixed when the hint opens. Private asks for friends first and play is
        // held; public says to press play and nothing is held.
        foreach (var (mode, text) in new[]
                 {
                     (VexaRush.Game.Networking.VexaConstants.MatchmakingMode.PRIVATE, VexaGameplayOnboardingModalState.INVITE_FIRST),
                     (VexaRush.Game.Networking.VexaConstants.MatchmakingMode.PUBLIC, VexaGameplayOnboardingModalState.PRESS_PLAY),
                 })
        {
            room.ChooseMode(eve, mode);
            room.Scenario.StepUntil($"the hint for {mode}", () => hint.text!.Text == text, 200);
            Assert.Equal(mode == VexaRush.Game.Networking.VexaConstants.MatchmakingMode.PRIVATE, Home(eve).homeView!.PlayWaitsForFriends);
        }
    }

    [Fact]
    public void With_a_friend_ready_closes_the_first_race_spotlight_and_no_hint_follows_into_the_race()
    {
        using var room = GuidedRoom(newGuidance: true);
        var eve = room.AddPlayer("eve", firstTime: true);
        // Ada is added with eve as her host, so the two share a room. The race below needs both to
        // be ready, and the last part needs a friend present.
        var ada = room.AddPlayer("ada", eve);
        var onboarding = eve.Systems.GetSystem<VexaOnboardingNavigator>()!;
        GiveName(room, eve, "Eve");
        room.Scenario.StepUntil("the character hint is up",
            () => onboarding is { CurrentState: OnboardingState.CharacterModal, isStateChangeRunning: false }, 120);
        var hint = (VexaCharacterOnboardingModalState)onboarding.changeDasherState!;

        // Eve skips the character and readies with her friend: the hint stays on the launchpad.
        room.EveryoneReady(new[] { eve, ada });
        room.WaitForScreen("the race runs", States.Gameplay, new[] { eve, ada }, 2400);
        room.Scenario.Step(3);
        // The character step is still unfinished, but its hint must not lie over the race. Only
        // its view is hidden; the step itself remains, which is why the hint can return later.
        Assert.False(hint.viewRoot!.ActiveInHierarchy);
        // Ada ends the race from her menu and eve does nothing, yet both are expected on the
        // launchpad. Eve's hint must therefore come back through a return that she did not start.
        room.Tap(ada, ada.Runtime.Scenes.ActiveScene.FindObjectOfType<CornerMenuWidget>()!.menuButton);
        var menu = ada.Runtime.Scenes.ActiveScene.FindObjectOfType<CornerMenuWidget>()!;
        room.Tap(ada, menu.launchpadButton);
        room.Tap(ada, menu.confirmButton);
        room.WaitForScreen("back on the launchpad", States.Home, new[] { eve, ada }, 600);
        room.Scenario.Step(3);
        Assert.True(hint.viewRoot.ActiveInHierarchy, "the unfinished step's hint is back on the launchpad");

        // The first-race step, reached with a friend in the room, ends with the ready press.
        onboarding.IsCharacterOnboardingActive = false;
        onboarding.IsGameplayOnboardingActive = true;
        onboarding.ChangeState(OnboardingState.GameplayModal, null, VexaRush.Nav.TransitionType.IN_OUT);
        room.Scenario.StepUntil("the spotlight is up",
            () => onboarding is { CurrentState: OnboardingState.GameplayModal, isStateChangeRunning: false }, 60);
        // Only eve presses ready, so no race starts that could close the spotlight in its place.
        // Its closing has to come from her press alone.
        room.PressReady(eve);
        room.Scenario.StepUntil("ready closed the spotlight",
            () => onboarding is { CurrentState: OnboardingState.None, isStateChangeRunning: false }, 60);
    }
}
