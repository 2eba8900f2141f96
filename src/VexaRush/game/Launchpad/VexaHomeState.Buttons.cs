/*
 * Turns launchpad button presses and modal callbacks into navigator changes, saved preferences and
 * network transactions. Ready and mode changes are sent as transactions rather than written to
 * local fields, so the screen follows the shared records. The modals get callbacks into this
 * class, such as OnModeSelected and OnCharacterSelectLeave, and these bring the home view back.
 */
using System.Collections;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Networking;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Services.Config;

namespace VexaRush.Game.Launchpad;

public partial class VexaHomeState
{
    /// <summary>Uses the record's flag, not the view's display copy.</summary>
    public void OnReadyClicked()
    {
        // With friends in the room the first race starts from ready, not play: the spotlight has done its job.
        if (onboarding is { IsGameplayOnboardingActive: true } && onboardingNavigator is { CurrentState: OnboardingState.GameplayModal })
            onboardingNavigator.ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
        // A negative frozenSince means no clock is running, so repeated presses on a frozen button
        // keep the time of the first.
        if (homeView is { CanUpdateReadyButtonView: false } && frozenSince < 0) frozenSince = Runtime.Time.Time;
        SetPlayerReady(!isPlayerReady);
    }

    public void OnPlayClicked()
    {
        // The toggle is packed as a callback so that it can run now or be left to the invite
        // prompt. It reads isPlayerReady when invoked, not when created.
        var data = new NavigatorData
        {
            OnSetPlayerReady = () =>
            {
                if (homeView != null) homeView.IsPlayerReady = !homeView.IsPlayerReady;
                SetPlayerReady(!isPlayerReady);
            },
        };
        if (onboarding is { IsGameplayOnboardingActive: true })
        {
            onboardingNavigator?.ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
        }
        else if (IsInvitePromptDue() && modalNavigator != null && modalNavigator.HasState(LocalState.InviteFriendsPrompt))
        {
            modalNavigator.ChangeState(LocalState.InviteFriendsPrompt, data, TransitionType.IN_OUT);
            var prefs = VexaPlayerPrefs.For(Runtime);
            // Both flags are cleared whichever one the config consults, and only once the prompt
            // is really opened; a navigator without that state does not use it up.
            prefs.isFirstSessionLaunch = false;
            prefs.isFirstLaunchAfterInstall = false;
            return;
        }
        modalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
        data.OnSetPlayerReady();
    }

    private bool IsInvitePromptDue()
    {
        var prefs = VexaPlayerPrefs.For(Runtime);
        // The config picks the frequency: once per install, or once per session.
        return VexaRemoteConfig.For(Runtime).ShowInviteFriendsPopupOncePerInstall ? prefs.isFirstLaunchAfterInstall : prefs.isFirstSessionLaunch;
    }

    public void OnModeClicked() =>
        modalNavigator?.ChangeState(LocalState.ModeSelect, (Action<string?>)OnModeSelected, TransitionType.IN_OUT);

    /// <summary>None means the player left without choosing: nothing is sent.</summary>
    public void OnModeSelected(string? matchmakingMode)
    {
        ShowHomeView();
        // The home view is already back by now, so cancelling still closes the selection properly.
        if (matchmakingMode == null) return;
        var net = reactiveNetworkingSystem;
        net?.SendTransaction(new Transaction(net.LocalUser, VexaConstants.Transactions.Matchmaking.ID)
            .AddData(VexaConstants.Transactions.Matchmaking.MODE, matchmakingMode)
            .AddData(VexaConstants.Transactions.Matchmaking.MODE_LAST_ASSIGNEE, net.LocalUser.UserId));
    }

    public void OnCharacterSelectionViewSwitchClicked()
    {
        var net = reactiveNetworkingSystem;
        // A player whose record says ready cannot change character until ready is withdrawn.
        if (net != null && runnerPropsSystem != null && runnerPropsSystem.IsPlayerReady(net.LocalUser)) return;
        modalNavigator?.ChangeState(LocalState.CharacterSelect,
            new VexaCharacterSelectState.InitData { onLeaveClicked = OnCharacterSelectLeave, characterSkinConfirmed = OnCharacterSkinConfirmed }, TransitionType.IN_OUT);
    }

    public void OnCharacterSelectLeave()
    {
        if (isPlayerReady) SetPlayerReady(false);
        ShowHomeView();
        UpdateHomeView();
    }

    public void OnCharacterSkinConfirmed(string characterId, int skinIndex)
    {
        localRunnerObject?.SetCharacterSkin(characterId, skinIndex);
        StartRoutine(ExitCapsuleRoutine());
        // Saved locally as well as sent, so the choice is kept even without a networking system.
        var prefs = VexaPlayerPrefs.For(Runtime);
        prefs.LocalPlayerCharacterId = characterId;
        prefs.LocalPlayerCharacterPalette = skinIndex;
        var net = reactiveNetworkingSystem;
        net?.SendTransaction(new Transaction(net.LocalUser, VexaConstants.Transactions.CharacterUpdated.ID)
            .AddData(VexaConstants.Transactions.CharacterUpdated.CHARACTER_DATA, characterId)
            .AddData(VexaConstants.Transactions.CharacterUpdated.COLOR_DATA, skinIndex));
    }

    public void OnOptionsClicked() => modalNavigator?.ChangeState(LocalState.OptionsModal, null, TransitionType.IN_OUT);

    public Routine ExitCapsuleRoutine() => new(ExitCapsule());

    private IEnumerator ExitCapsule()
    {
        if (localRunnerObject == null || capsule == null) yield break;
        localRunnerObject.Hide();
        capsule.Open();
        // Gives the capsule half a second to open while the figure is hidden.
        yield return new WaitForSeconds(0.5f);
        localRunnerObject.Show();
        // Closing is passed along as a callback, so the figure's exit decides when the door shuts.
        localRunnerObject.ExitCapsule(capsule.DoorPos, capsule.Close);
    }
}
