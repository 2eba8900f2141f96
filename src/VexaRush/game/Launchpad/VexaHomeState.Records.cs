using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;

namespace VexaRush.Game.Launchpad;

public partial class VexaHomeState
{
    public void OnUserEnter(GameUser user)
    {
        if (user.IsBotUser || homeView == null) return;
        if (user.IsLocalUser) homeView.IsPlayerReady = runnerPropsSystem?.IsPlayerReady(user) ?? false;
        else if (homeView.TryAssignRunner(user) != null && runnerPropsSystem != null && runnerPropsSystem.IsPlayerReady(user))
            homeView.ReadyRunner(user);
        UpdateHomeView();
        homeView.runnerSquad?.ScaleMembers(squadScalingFactor);
    }

    public void OnUserLeave(GameUser user)
    {
        if (homeView == null) return;
        if (!user.IsLocalUser) homeView.TryUnassignRunner(user);
        UpdateHomeView();
        homeView.runnerSquad?.ScaleMembers(squadScalingFactor);
    }

    public void OnRoomJoined(string roomCode)
    {
        if (reactiveNetworkingSystem is { IsDeepLinkedRoom: true })
            modalNavigator?.ChangeState(LocalState.RoomCodeModal, null, TransitionType.IN_OUT);
    }

    public void OnRoundPropsUpdated(VexaRoundProps? oldProps, VexaRoundProps newProps)
    {
        UpdateHomeView();
        if (oldProps == null || oldProps.MatchmakingMode == newProps.MatchmakingMode || newProps.MatchmakingModeLastAssignee == null) return;
        var name = NoticeName(newProps.MatchmakingModeLastAssignee, LOCAL_USER_NOTICE_NAME);
        if (name == null) return;
        var text = newProps.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE ? PRIVATE_MODE_NOTIFICATION_TEXT : PUBLIC_MODE_NOTIFICATION_TEXT;
        ShowNotice(string.Format(text, name));
    }

    public void OnRunnerPropsUpdated(GameUser user, VexaRunnerProps? oldProps, VexaRunnerProps? newProps)
    {
        if (newProps == null || homeView == null) return;
        if (!user.IsLocalUser)
        {
            if (newProps.PlayerReady) homeView.ReadyRunner(user);
            else homeView.CancelReadyRunner(user);
        }
        else if (newProps.PlayerReady != isPlayerReady || (homeView.CanUpdateReadyButtonView && homeView.IsPlayerReady != newProps.PlayerReady))
        {
            // The view's copy follows the record too: taken when the launchpad opened, it can hold a flag the
            // return from a race has cleared since, and the next press would invert the wrong value.
            isPlayerReady = newProps.PlayerReady;
            if (homeView.CanUpdateReadyButtonView) homeView.IsPlayerReady = isPlayerReady;
            UpdateHomeView();
        }
        CheckFrozenReadyButton();
    }

    /// <summary>
    /// The ready button froze on a press that completed the group. When the records say the group is not all
    /// ready after all (someone un-readied in the same frame, or the press never reached the master), it shows
    /// the record again.
    /// </summary>
    private void CheckFrozenReadyButton()
    {
        if (homeView is not { CanUpdateReadyButtonView: false } || runnerPropsSystem == null) return;
        if (navigatorSystem != null && navigatorSystem.Props.value != States.Home) return;
        if (frozenSince < 0) frozenSince = Runtime.Time.Time;
        bool othersUnready = !runnerPropsSystem.AreAllRemotePlayersReady();
        bool pressLost = !isPlayerReady && Runtime.Time.Time - frozenSince > READY_PRESS_GRACE;
        if (!othersUnready && !pressLost) return;
        homeView.UnfreezeReadyButton();
        frozenSince = -1f;
        homeView.IsPlayerReady = isPlayerReady;
        homeView.UpdateReadyButtonView(isPlayerReady, true);
    }
}
