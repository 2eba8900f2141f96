using Common;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>Friends meet by the room code: typed, pasted or shared as a link; and a new player names themself.</summary>
public class FriendsScenarios
{
    private static VexaRoomCodeModalState OpenRoomCode(RaceRoom room, ScenarioDevice d)
    {
        var home = Home(d);
        Assert.True(home.ModalNavigator != null, $"{d.Name} has no modal navigator");
        home.ModalNavigator!.ChangeState(LocalState.RoomCodeModal, null, Common.Navigator.TransitionType.IN_OUT);
        room.Scenario.StepUntil($"{d.Name} sees the room-code modal",
            () => home.ModalNavigator is { CurrentState: LocalState.RoomCodeModal, isStateChangeRunning: false }, 60);
        return (VexaRoomCodeModalState)home.ModalNavigator.roomCodeModal!;
    }

    private static bool ModalClosed(ScenarioDevice d) => Home(d).ModalNavigator is { CurrentState: LocalState.None, isStateChangeRunning: false };

    [Fact]
    public void A_friend_types_the_code_in_lower_case_and_both_end_up_in_one_room()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        var bob = room.AddPlayer("bob");
        Assert.False(bob.IsInRoomOf(ada));
        var modal = OpenRoomCode(room, bob);
        Assert.Equal(bob.Networking!.LastConnectedRoomCode, modal.roomCodeLabel!.Text);

        modal.roomCodeInputField!.Text = " " + ada.Networking!.LastConnectedRoomCode.ToLowerInvariant() + " ";
        room.Tap(bob, modal.joinRoomButton);
        room.Scenario.StepUntil("bob is in ada's room and his modal closed", () => bob.IsInRoomOf(ada) && ModalClosed(bob), 600);
        room.Scenario.StepUntil("ada sees bob", () => ada.UserIds.Contains(bob.UserId), 200);
        Assert.False(NativeAlert.For(bob.Runtime).IsShowing);
    }

    public static TheoryData<string, string, bool> BadCodes() => new()
    {
        { "five characters", "abc12", false },
        { "seven characters", "ABC1234", false },
        { "spaces inside", "AB C12", false },
        { "a letter O that no code has", "ABCDO1", false },
        { "a control character", "ABC\u001b12", false },
        { "a room that does not exist", "ZZZZZ9", true },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_shows_the_alert_and_keeps_the_player_where_they_were(string _, string pasted, bool asksTheServer)
    {
        using var room = new RaceRoom();
        var bob = room.AddPlayer("bob");
        var own = bob.Networking!.LastConnectedRoomCode;
        var modal = OpenRoomCode(room, bob);
        // Pasted: the field's own limits do not apply to what the clipboard holds.
        bob.Runtime.GetService<IClipboard>()!.SetText(pasted);
        room.Tap(bob, modal.pasteButton);
        Assert.Equal(asksTheServer, bob.Networking!.TargetRoomCode != "");
        var alert = NativeAlert.For(bob.Runtime);
        room.Scenario.StepUntil("the alert is shown", () => alert.IsShowing, 600);
        Assert.Equal(VexaRoomCodeModalState.FAILED_TO_JOIN_TITLE, alert.Title);
        Assert.StartsWith("Room ", alert.Message);
        Assert.DoesNotContain('\u001b', alert.Message);
        Assert.True(alert.Message.Length <= "Room  does not exist".Length + PlayerText.SHOWN_CODE_LIMIT + 1, alert.Message);
        room.Scenario.StepUntil("bob is back in his own room", () => bob.HasArrived && bob.Networking!.LastConnectedRoomCode == own, 600);
        Assert.Equal(LocalState.RoomCodeModal, Home(bob).ModalNavigator!.CurrentState);
        Assert.True(modal.joinRoomButton!.Interactable);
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
        Assert.Contains(DeepLinkUtility.InvitationLink(ada.Networking!.LastConnectedRoomCode), invitation);
        Assert.Equal(VexaRoomCodeModalState.SHARED_NOTICE, adaModal.statusLabel!.Text);

        var bobModal = OpenRoomCode(room, bob);
        Assert.False(bobModal.pasteNotice!.ActiveSelf, "an empty clipboard shows no paste notice");
        bob.Runtime.GetService<IClipboard>()!.SetText(ada.Networking!.LastConnectedRoomCode.ToLowerInvariant());
        room.Scenario.StepUntil("bob's modal notices the code on the clipboard", () => bobModal.pasteNotice.ActiveSelf, 120);
        room.Tap(bob, bobModal.pasteButton);
        room.Scenario.StepUntil("bob pasted his way into ada's room", () => bob.IsInRoomOf(ada) && ModalClosed(bob), 600);
    }

    [Fact]
    public void Entering_the_own_code_closes_the_modal_without_a_request()
    {
        using var room = new RaceRoom();
        var bob = room.AddPlayer("bob");
        var modal = OpenRoomCode(room, bob);
        modal.roomCodeInputField!.Text = bob.Networking!.LastConnectedRoomCode;
        modal.OnJoinRoomClicked(true);
        Assert.Equal("", bob.Networking!.TargetRoomCode);
        room.Scenario.StepUntil("the modal closed", () => ModalClosed(bob), 60);
    }

    [Fact]
    public void A_first_time_player_must_give_a_name_and_is_guided_once()
    {
        using var room = new RaceRoom(new ScenarioOptions { RemoteValues = { [VexaRemoteConfig.USE_NEW_ONBOARDING_KEY] = true } });
        var eve = room.AddPlayer("eve", firstTime: true);
        var onboarding = eve.Systems.GetSystem<VexaOnboardingNavigator>()!;
        room.Scenario.StepUntil("eve is asked for her name",
            () => onboarding is { CurrentState: OnboardingState.UsernameModal, isStateChangeRunning: false }, 200);
        var modal = (VexaUsernameCreationModalState)onboarding.usernameCreationState!;

        modal.usernameInputField!.SetTextWithoutNotify("   ");
        room.Tap(eve, modal.confirmButton);
        var alert = NativeAlert.For(eve.Runtime);
        Assert.True(alert.IsShowing);
        Assert.Equal(VexaUsernameCreationModalState.USERNAME_ERROR_TITLE, alert.Title);
        Assert.Equal(OnboardingState.UsernameModal, onboarding.CurrentState);
        alert.Press();
        room.Scenario.Step(3);

        modal.usernameInputField.SetTextWithoutNotify(" Eve\nthe\u0007 Great Racer of All ");
        room.Tap(eve, modal.confirmButton);
        var stored = VexaPlayerPrefs.For(eve.Runtime).UserName;
        Assert.Equal(" Evethe Great Ra", stored);
        Assert.Equal(stored, eve.Service.NickName);
        room.Scenario.StepUntil("the guidance moves on to the character",
            () => onboarding is { CurrentState: OnboardingState.CharacterModal, isStateChangeRunning: false }, 120);
        Assert.True(onboarding.IsCharacterOnboardingActive);
        Assert.True(VexaPlayerPrefs.For(eve.Runtime).IsPostFirstLaunch);
    }
}
