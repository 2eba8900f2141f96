/*
 * Holds the launchpad's reactions to input, room events and record changes, along with its
 * notices, first-launch guidance and rating prompt. A ready press travels in a loop:
 * OnReadyClicked sends a transaction through SetPlayerReady, and OnRunnerPropsUpdated later copies
 * the resulting record into isPlayerReady and the view. The view keeps its own ready copy, which
 * can be frozen; frozenSince times that freeze and CheckFrozenReadyButton ends it when the records
 * disagree. UpdateHomeView and ShowHomeView fall back to defaults until the local user has a
 * record.
 */
using System.Collections;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Networking;
using VexaRush.Game.Onboarding;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Services.Config;
using VexaRush.UI;

namespace VexaRush.Game.Launchpad;

public partial class VexaHomeState
{
    // ---- buttons and modal callbacks ----

    /// <summary>Uses the record's flag, not the view's display copy.</summary>
    public void OnReadyClicked()
    {
        // With friends in the room the first race starts from ready, not play: the spotlight has done its job.
        if (onboarding is { IsGameplayOnboardingActive: true } && onboardingNavigator is { CurrentState: OnboardingState.GameplayModal })
            onboardingNavigator.ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
        // Starts the clock that CheckFrozenReadyButton measures the grace period against. A value
        // of zero or more means it is already running and must not be restarted.
        if (homeView is { CanUpdateReadyButtonView: false } && frozenSince < 0) frozenSince = Runtime.Time.Time;
        // Sends the wish without touching isPlayerReady; the flag follows when the updated record
        // arrives in OnRunnerPropsUpdated.
        SetPlayerReady(!isPlayerReady);
    }

    /// <summary>
    /// Three ways through: active onboarding is dismissed and play goes ahead, a due invite prompt
    /// takes over and receives the ready toggle as data, or play goes ahead directly. Going ahead
    /// means closing any modal and toggling ready.
    /// </summary>
    public void OnPlayClicked()
    {
        var data = new NavigatorData
        {
            OnSetPlayerReady = () =>
            {
                // The view's copy is flipped at once for display, while the value that is sent
                // comes from the record's flag.
                if (homeView != null) homeView.IsPlayerReady = !homeView.IsPlayerReady;
                SetPlayerReady(!isPlayerReady);
            },
        };
        if (onboarding is { IsGameplayOnboardingActive: true })
        {
            onboardingNavigator?.ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
        }
        else if (IsInvitePromptDue() && modalNavigator != null && modalNavigator.stateDictionary.TryGetValue(LocalState.InviteFriendsPrompt, out var prompt) && prompt != null)
        {
            modalNavigator.ChangeState(LocalState.InviteFriendsPrompt, data, TransitionType.IN_OUT);
            var prefs = VexaPlayerPrefs.For(Runtime);
            prefs.isFirstSessionLaunch = false;
            prefs.isFirstLaunchAfterInstall = false;
            // Returns without toggling ready, because the prompt now holds the callback that does
            // it.
            return;
        }
        modalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
        data.OnSetPlayerReady();
    }

    private bool IsInvitePromptDue()
    {
        var prefs = VexaPlayerPrefs.For(Runtime);
        return VexaRemoteConfig.For(Runtime).ShowInviteFriendsPopupOncePerInstall ? prefs.isFirstLaunchAfterInstall : prefs.isFirstSessionLaunch;
    }

    public void OnModeClicked() =>
        modalNavigator?.ChangeState(LocalState.ModeSelect, (Action<string?>)OnModeSelected, TransitionType.IN_OUT);

    /// <summary>None means the player left without choosing: nothing is sent.</summary>
    public void OnModeSelected(string? matchmakingMode)
    {
        ShowHomeView();
        if (matchmakingMode == null) return;
        var net = reactiveNetworkingSystem;
        // The sender's id travels with the mode so that every client can name who changed it;
        // OnRoundPropsUpdated builds its notice from that field.
        net?.SendTransaction(new Transaction(net.LocalUser, VexaConstants.Transactions.Matchmaking.ID)
            .AddData(VexaConstants.Transactions.Matchmaking.MODE, matchmakingMode)
            .AddData(VexaConstants.Transactions.Matchmaking.MODE_LAST_ASSIGNEE, net.LocalUser.UserId));
    }

    public void OnCharacterSelectionViewSwitchClicked()
    {
        var net = reactiveNetworkingSystem;
        if (net != null && runnerPropsSystem != null && runnerPropsSystem.IsPlayerReady(net.LocalUser)) return;
        modalNavigator?.ChangeState(LocalState.CharacterSelect,
            new VexaCharacterSelectState.InitData { onLeaveClicked = OnCharacterSelectLeave, characterSkinConfirmed = OnCharacterSkinConfirmed }, TransitionType.IN_OUT);
    }

    public void OnCharacterSelectLeave()
    {
        // Withdrawn before the view is shown and refreshed, and skipped when the record is already
        // not ready, which avoids a needless transaction.
        if (isPlayerReady) SetPlayerReady(false);
        ShowHomeView();
        UpdateHomeView();
    }

    public void OnCharacterSkinConfirmed(string characterId, int skinIndex)
    {
        // The local figure changes immediately, without waiting for the network, then replays its
        // exit from the capsule in the new look.
        localRunnerObject?.SetCharacterSkin(characterId, skinIndex);
        StartRoutine(ExitCapsuleRoutine());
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
        // Without a figure or a capsule the routine ends before hiding anything, so a figure
        // cannot be left invisible.
        if (localRunnerObject == null || capsule == null) yield break;
        localRunnerObject.Hide();
        capsule.Open();
        yield return new WaitForSeconds(0.5f);
        localRunnerObject.Show();
        localRunnerObject.ExitCapsule(capsule.DoorPos, capsule.Close);
    }

    // ---- room and records ----

    public void OnUserEnter(GameUser user)
    {
        // Bots get no figure in the squad. For the local user just the view's ready copy is
        // refreshed; a remote user gets a figure, and takes the ready pose if the record already
        // says so, as happens when joining a room where others are waiting.
        if (user.IsBotUser || homeView == null) return;
        if (user.IsLocalUser) homeView.IsPlayerReady = runnerPropsSystem?.IsPlayerReady(user) ?? false;
        else if (homeView.TryAssignRunner(user) != null && runnerPropsSystem != null && runnerPropsSystem.IsPlayerReady(user))
            homeView.ReadyRunner(user);
        UpdateHomeView();
        // Scaling is repeated after each arrival or departure because the set of members has
        // changed.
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
        // Opens the room code modal just for rooms reached through a link; other joins leave the
        // launchpad as it is.
        if (reactiveNetworkingSystem is { IsDeepLinkedRoom: true })
            modalNavigator?.ChangeState(LocalState.RoomCodeModal, null, TransitionType.IN_OUT);
    }

    public void OnRoundPropsUpdated(VexaRoundProps? oldProps, VexaRoundProps newProps)
    {
        UpdateHomeView();
        // A notice needs a real change: the first record merely describes the room as found, and
        // an unchanged mode or a missing assignee gives nothing to announce.
        if (oldProps == null || oldProps.MatchmakingMode == newProps.MatchmakingMode || newProps.MatchmakingModeLastAssignee == null) return;
        var name = NoticeName(newProps.MatchmakingModeLastAssignee, LOCAL_USER_NOTICE_NAME);
        if (name == null) return;
        // Any mode other than private is announced with the public text.
        var text = newProps.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE ? PRIVATE_MODE_NOTIFICATION_TEXT : PUBLIC_MODE_NOTIFICATION_TEXT;
        // The name goes in as a format argument, so braces typed in a name are not read as
        // placeholders.
        ShowNotice(string.Format(text, name));
    }

    public void OnRunnerPropsUpdated(GameUser user, VexaRunnerProps? oldProps, VexaRunnerProps? newProps)
    {
        if (newProps == null || homeView == null) return;
        if (!user.IsLocalUser)
        {
            // Remote figures follow each record directly; there is no stored flag to compare with,
            // so the view may be told the same state repeatedly.
            if (newProps.PlayerReady) homeView.ReadyRunner(user);
            else homeView.CancelReadyRunner(user);
        }
        else if (newProps.PlayerReady != isPlayerReady || (homeView.CanUpdateReadyButtonView && homeView.IsPlayerReady != newProps.PlayerReady))
        {
            // The view's copy follows the record too: taken when the launchpad opened, it can hold a flag the
            // return from a race has cleared since, and the next press would invert the wrong value.
            isPlayerReady = newProps.PlayerReady;
            // A frozen button keeps its displayed value here, while isPlayerReady above already
            // follows the record.
            if (homeView.CanUpdateReadyButtonView) homeView.IsPlayerReady = isPlayerReady;
            UpdateHomeView();
        }
        // Runs for remote users' records too, since another player withdrawing is one of the
        // reasons to release the local button.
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
        // Once navigation has left Home the group's start went through, so the button is left
        // frozen.
        if (navigatorSystem != null && navigatorSystem.Props.value != States.Home) return;
        // Covers a freeze that began without a press being timed. The elapsed time is then zero,
        // so the grace period starts from this check.
        if (frozenSince < 0) frozenSince = Runtime.Time.Time;
        bool othersUnready = !runnerPropsSystem.AreAllRemotePlayersReady();
        // A press counts as lost when the record still says not ready after the grace period. If
        // the button froze at time 10, an unready record is tolerated until 10 +
        // READY_PRESS_GRACE, which leaves the transaction time to come back.
        bool pressLost = !isPlayerReady && Runtime.Time.Time - frozenSince > READY_PRESS_GRACE;
        // With all remote players ready and the local press recorded or still within its grace
        // period, the freeze stands.
        if (!othersUnready && !pressLost) return;
        // Unfreezing comes first so that the view accepts updates again. The clock is then reset
        // to -1 so that the next freeze is timed afresh, and last the record's value is copied and
        // drawn.
        homeView.UnfreezeReadyButton();
        frozenSince = -1f;
        homeView.IsPlayerReady = isPlayerReady;
        homeView.UpdateReadyButtonView(isPlayerReady, true);
    }

    // ---- view ----

    public void SetPlayerReady(bool ready)
    {
        var net = reactiveNetworkingSystem;
        // PLAYER_READY serves both as the transaction's id and as the key of its value. Without a
        // networking system nothing is sent and the ready flag stays as it was.
        net?.SendTransaction(new Transaction(net.LocalUser, VexaConstants.Transactions.PLAYER_READY)
            .AddData(VexaConstants.Transactions.PLAYER_READY, ready));
    }

    public void UndoPlayerReady()
    {
        if (isPlayerReady) SetPlayerReady(false);
    }

    public void UpdateHomeView()
    {
        if (homeView == null) return;
        var net = reactiveNetworkingSystem;
        // Until the local user has a runner record, the view is drawn as public and the mode
        // captions are left untouched.
        if (net == null || runnerPropsSystem == null || !runnerPropsSystem.Props.ContainsKey(net.LocalUser))
        {
            homeView.UpdateView(VexaConstants.MatchmakingMode.PUBLIC, true);
            return;
        }
        var mode = roundPropsSystem?.Props.MatchmakingMode;
        homeView.UpdateView(mode, true);
        UpdateMatchmakingModeLabel(mode);
    }

    public void ShowHomeView()
    {
        var net = reactiveNetworkingSystem;
        bool hasRecord = net != null && runnerPropsSystem != null && runnerPropsSystem.Props.ContainsKey(net.LocalUser);
        // Passes null props when the local user has no record yet, so the view is not shown with
        // round data that the player has not joined.
        homeView?.Show(hasRecord ? roundPropsSystem?.Props : null, true);
    }

    /// <summary>
    /// Null or an unknown mode changes neither caption, so the last known mode stays visible. Each
    /// known mode sets both objects, which keeps exactly one of them active.
    /// </summary>
    public void UpdateMatchmakingModeLabel(string? mode)
    {
        if (mode == VexaConstants.MatchmakingMode.PUBLIC)
        {
            publicModeLabel?.SetActive(true);
            privateModeLabel?.SetActive(false);
        }
        else if (mode == VexaConstants.MatchmakingMode.PRIVATE)
        {
            publicModeLabel?.SetActive(false);
            privateModeLabel?.SetActive(true);
        }
    }

    // ---- modals and analytics ----

    public void TrackModalShown(LocalState state, object? args)
    {
        // Mode, options and room code withdraw ready, so a race is not started on behalf of a
        // player who is busy in a modal. States not listed set no flag and, as flags are cleared
        // after each report, send nothing.
        switch (state)
        {
            case LocalState.ModeSelect:
                clickedMode = true;
                UndoReadyEverywhere();
                break;
            case LocalState.CharacterSelect:
                clickedCharacter = true;
                break;
            case LocalState.OptionsModal:
                clickedOptions = true;
                UndoReadyEverywhere();
                break;
            case LocalState.RoomCodeModal:
                UndoReadyEverywhere();
                if (args is VexaWidget { WidgetType: var kind } && (kind & WidgetType.RoomCode) != 0) clickedRoomCode = true;
                else clickedMultiplayer = true;
                break;
        }
        if (clickedMultiplayer || clickedRoomCode || clickedMode || clickedCharacter || clickedOptions) TrackHomeViewAnalytic();
    }

    private void UndoReadyEverywhere()
    {
        // Withdraws the shared record first, then the view's own copy, which can differ from it.
        UndoPlayerReady();
        homeView?.UndoPlayerReady();
    }

    public void TrackHomeViewAnalytic()
    {
        try
        {
            analytics?.TrackScreenView("Viewed Home Screen", new Dictionary<string, object?>
            {
                ["clickedMultiplayer"] = clickedMultiplayer,
                ["clickedRoomCode"] = clickedRoomCode,
                ["clickedMode"] = clickedMode,
                ["clickedCharacter"] = clickedCharacter,
                ["clickedOptions"] = clickedOptions,
            });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
        // Placed after the catch so that a report that failed is dropped instead of being merged
        // into the next one.
        ClearAnalytics();
    }

    public void ClearAnalytics() => clickedMultiplayer = clickedRoomCode = clickedMode = clickedCharacter = clickedOptions = false;

    // ---- first launch, notices, rating ----

    private void FirstLaunchGuidance()
    {
        var prefs = VexaPlayerPrefs.For(Runtime);
        // IsPostFirstLaunch is set at the end of StartHomeStateOnboarding, so until that point is
        // reached this method tries again each time it is called.
        if (prefs.IsPostFirstLaunch || onboardingNavigator == null) return;
        // The app that opened this one with a link named the player already.
        if (!string.IsNullOrEmpty(Runtime.GetService<INetworkSession>()?.GetDeeplinkParameter(VexaRush.Services.Links.DeepLinkUtility.USERNAME_KEY))) return;
        if (string.IsNullOrEmpty(prefs.UserName))
        {
            // The launchpad is enabled again after every modal and race; the name prompt is asked for once.
            if (onboardingNavigator.CurrentState == OnboardingState.UsernameModal
                || onboardingNavigator.changeStateCallsQueue?.Any(c => c.targetState == OnboardingState.UsernameModal) == true) return;
            // The guidance resumes from the modal's exit callback, so the name prompt always comes
            // before the tour.
            onboardingNavigator.ChangeState(OnboardingState.UsernameModal, new OnboardingData { OnExit = StartHomeStateOnboarding }, TransitionType.IN_OUT);
        }
        else
            StartHomeStateOnboarding();
    }

    /// <summary>What the username modal calls when it closes during the first launch.</summary>
    public sealed class OnboardingData
    {
        public Action? OnEnter;
        public Action? OnExit;
    }

    public void StartHomeStateOnboarding()
    {
        // Returns before the first-launch flag is set, so a player who arrived by link gets the
        // guidance on a later visit instead of losing it.
        if (Runtime.GetService<INetworkSession>() is { LastAppFocusWasViaDeepLink: true }) return;
        if (VexaRemoteConfig.For(Runtime).UseNewFirstTimeUserExperience)
        {
            Runtime.Log.Info("Starting new first time user experience!");
            onboardingNavigator?.ChangeState(OnboardingState.CharacterModal, null, TransitionType.IN_OUT);
        }
        else
        {
            (onboardingNavigator as VexaOnboardingNavigator)?.onboardingView?.TryStartFirstLaunchOnBoarding();
        }
        // Set after either branch, so the tour counts as given whichever version the config
        // selected.
        VexaPlayerPrefs.For(Runtime).IsPostFirstLaunch = true;
    }

    public void ShowRatingPopup()
    {
        var prefs = VexaPlayerPrefs.For(Runtime);
        if (prefs.WasReviewPopupShown || prefs.RaceCount < VexaConstants.ROUNDS_PLAYED_TO_SHOW_RATING_POPUP) return;
        // Leaves WasReviewPopupShown unset when the config is off or no prompt is available, so
        // the question can still be asked later.
        if (!VexaRemoteConfig.For(Runtime).ShowAskForRatingsPopupAndroid || reviewPrompt == null) return;
        reviewPrompt.RequestReview(ASK_FOR_RATING_POPUP_TITLE, ASK_FOR_RATING_POPUP_MESSAGE);
        // Stored before tracking, so an analytics failure cannot cause a second request.
        prefs.WasReviewPopupShown = true;
        try
        {
            analytics?.Track("Viewed Review Popup", new Dictionary<string, object?>());
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
    }

    public void ShowLaunchpadLastAssigneeNotification()
    {
        var assignee = roundPropsSystem?.Props.LaunchpadLastAssignee;
        // The player who made the assignment needs no notice about it. An assignee who is no
        // longer in the room yields no name, and so no notice either.
        if (assignee == null || assignee == reactiveNetworkingSystem?.LocalUser.UserId) return;
        if (NoticeName(assignee, null) is { } name) ShowNotice(string.Format(LAUNCHPAD_LAST_ASSIGNED_TEXT, name));
    }

    /// <summary>A line start-up left for the player (the host's game has closed), shown once.</summary>
    private void ShowPendingNotice()
    {
        var session = Runtime.GetService<VexaRush.Services.Startup.Session>();
        if (session?.PendingNotice is not { } text) return;
        // Cleared before showing, so enabling the launchpad again finds nothing left to repeat.
        session.PendingNotice = null;
        Runtime.Log.Info("Notice: " + text);
        // Escaped because the notice is rendered as rich text; the log line above keeps the plain
        // text.
        ShowNotice(RichText.Escape(text));
    }

    /// <summary>
    /// The name a notice shows for a user id: <paramref name="localName"/> for the local user (none: no notice),
    /// the first name otherwise, cleaned and escaped so that it shows as typed; none when the user is not here.
    /// </summary>
    private string? NoticeName(string userId, string? localName)
    {
        var net = reactiveNetworkingSystem;
        if (net == null) return null;
        // Compared before the lookup so that the caller decides how the local user is addressed: a
        // fixed word for mode changes, or null for no notice.
        if (userId == net.LocalUser.UserId) return localName;
        var user = net.GetGameUser(userId);
        if (user == null) return null;
        // Cleaning precedes escaping, so the length cap applies to the typed characters and cannot
        // cut an escape sequence in half.
        return RichText.Escape(CleanName(user.FirstName));
    }

    /// <summary>Control characters removed and the length capped: a name is a player's own text.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, NOTICE_NAME_LIMIT));
        foreach (var ch in name)
        {
            // Also drops invisible formatting characters, such as zero-width joiners and direction
            // marks. Skipped characters do not count towards the limit: "A", a tab and "B" become
            // "AB", with length 2.
            if (char.IsControl(ch) || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format) continue;
            if (sb.Length >= NOTICE_NAME_LIMIT) break;
            sb.Append(ch);
        }
        // Trimmed after the cap, so the result may be shorter than the limit, and a name made up
        // of spaces becomes empty.
        return sb.ToString().Trim();
    }

    private void ShowNotice(string text)
    {
        // The text is set before the widget is made visible, so the previous notice does not flash
        // up.
        widgetManager?.SetUIElement(WidgetType.Notification, text);
        widgetManager?.SetWidgetVisible(WidgetType.Notification, true);
    }
}
