/*
 * Runs the screen shown after a race, as a state with an Enter and an Exit routine. Enter looks up
 * the systems, takes the sorted results, fills the rows, notes the local place and the race's
 * length, and then sets up sound, buttons, widgets, onboarding and analytics without waiting in
 * between. Exit waits for the camera transition before it clears the rows and restores the
 * background. The button handlers do not leave the screen themselves: they note the click and send
 * a request or open the room code modal. Systems may be missing, so their uses are guarded against
 * null.
 */
using System.Collections;
using System.Globalization;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race.Display;
using VexaRush.Race.Play;
using VexaRush.Services.Config;

namespace VexaRush.Race.Results;

/// <summary>
/// The end screen: ranks the race's finishers by time, one row each, plays the winner or loser jingle, and
/// offers the next race, the way back to the launchpad (both as requests to the master; the first one applied
/// decides for the whole room) and the invitation.
/// </summary>
public sealed class VexaEndScreenState : Component, IState<States>
{
    public const string PULSE_TRIGGER = "Pulse";
    public const string ENDED_MATCH_EVENT = "Ended Match";
    public const string ENDED_MATCH_WITH_FRIENDS_EVENT = "Ended Match With Friends";
    public const string VIEWED_END_SCREEN_EVENT = "Viewed End Screen";

    // Set on the scene object.
    public VexaEndScreenStateTransition? endScreenStateTransition;
    public Button? continueButton;
    public Button? secondaryButton;
    public Button? inviteFriendsButton;
    /// <summary>Opens the replay of the race just shown; hidden when the device recorded none.</summary>
    public Button? replayButton;
    public Label? countdownLabel;
    /// <summary>
    /// One view per place, best first. Enter shows as many as there are results and hides the rest,
    /// so the list's length limits what can be shown.
    /// </summary>
    public List<VexaRunnerResultView> runnerResultViews = new();
    public AnimationController? inviteButtonAnimation;
    public IRaceSoundPlayer? endScreenSound;
    public AudioClip? winnerAudioClip;
    public AudioClip? loserAudioClip;
    public float musicDelay;
    /// <summary>
    /// Units per second by which Update moves the follow camera along X.
    /// </summary>
    public float cameraMoveSpeed = 1.0f;
    public GameObject? footer;
    public GameObject? onboardingButton;
    /// <summary>The button on <see cref="onboardingButton"/>: back to the launchpad.</summary>
    public Button? onboardingLaunchpadButton;
    /// <summary>
    /// The container to look systems up in. Set it before Awake or the first Enter; if it is still
    /// null then, Resolve takes the runtime's own container.
    /// </summary>
    public SystemsContainer? systems;

    private IVexaRaceSession? networkingSystem;
    private VexaRoundPropsSystem? roundPropsSystem;
    private VexaRunnerPropsSystem? runnerPropsSystem;
    private VexaCameraSystem? cameraSystem;
    private ModalNavigatorSystem<LocalState>? modalNavigator;
    private IRaceWidgets? widgetManager;
    private IRaceMusic? musicSystem;
    private IRaceOnboarding? onboarding;
    private IRaceAnalytics? analytics;
    private VexaRush.Replays.ReplayRecorderSystem? replays;
    private bool resolved;
    private bool buttonsBound;

    /// <summary>
    /// Taken from the session on entry and reported with the ended match event, so bots that come
    /// or go later do not change it.
    /// </summary>
    public int numBotsInParty;
    /// <summary>
    /// Set by the button handlers and reported when the visit to the screen ends.
    /// </summary>
    public bool clickedNext, clickedHome, clickedInvite;
    /// <summary>Seconds from the start to the last finish of the latest race with results; 0 until then.</summary>
    public double roundEndTime;
    /// <summary>The local player's place (from 1) in the latest race it finished; −1 until then.</summary>
    public int myPlacement = -1;
    /// <summary>
    /// True from Enter until Exit has finished its transition. OnDestroy reads it to tell whether a
    /// visit is still unreported.
    /// </summary>
    public bool isInState;

    /// <summary>The rows bound on the last entry, in order.</summary>
    public IReadOnlyList<VexaRunnerResult> Results { get; private set; } = Array.Empty<VexaRunnerResult>();

    public States GetState() => States.EndScreen;

    protected override void Awake() => Resolve();

    /// <summary>
    /// Called from both Awake and Enter, so it does not matter which comes first. The flag limits
    /// the lookup to one run: a system registered afterwards stays null here.
    /// </summary>
    private void Resolve()
    {
        if (resolved) return;
        resolved = true;
        var c = systems ??= SystemsContainer.For(Runtime);
        networkingSystem = VexaRaceSession.Find(c);
        roundPropsSystem = c.GetSystem<VexaRoundPropsSystem>();
        runnerPropsSystem = c.GetSystem<VexaRunnerPropsSystem>();
        cameraSystem = c.GetSystem<VexaCameraSystem>();
        modalNavigator = c.GetSystem<ModalNavigatorSystem<LocalState>>();
        widgetManager = RaceServices.Find<IRaceWidgets>(c);
        musicSystem = RaceServices.Find<IRaceMusic>(c);
        onboarding = RaceServices.Find<IRaceOnboarding>(c);
        analytics = RaceServices.Find<IRaceAnalytics>(c);
        replays = c.GetSystem<VexaRush.Replays.ReplayRecorderSystem>();
    }

    protected override void Start() => BindButtons();

    /// <summary>
    /// The guard keeps a handler from being attached twice, which would send two requests for one
    /// click. Buttons assigned after Start get no handler from here.
    /// </summary>
    private void BindButtons()
    {
        if (buttonsBound) return;
        buttonsBound = true;
        if (continueButton != null) continueButton.OnClick += GoToNextRace;
        if (secondaryButton != null) secondaryButton.OnClick += GoToLaunchpad;
        if (inviteFriendsButton != null) inviteFriendsButton.OnClick += OpenMultiplayerMenu;
        if (onboardingLaunchpadButton != null) onboardingLaunchpadButton.OnClick += GoToLaunchpad;
        if (replayButton != null) replayButton.OnClick += WatchReplay;
    }

    /// <summary>Watches the race's replay over the end screen; leaving it shows the end screen again, in the same room.</summary>
    public void WatchReplay()
    {
        // Does nothing unless there is both a replay and an overlay, the same two conditions under
        // which Enter shows the button.
        if (replays?.LastReplay is not { } replay || VexaRush.Replays.ReplayOverlay.For(Runtime) is not { } overlay) return;
        overlay.Open(replay, replays.LastReplayPath);
    }

    public Routine Enter(object? data) => new(EnterRoutine());

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine()
    {
        Resolve();
        var prefs = VexaPlayerPrefs.For(Runtime);
        // Each entry counts as one race, even when there are no results to show.
        prefs.RaceCount += 1;
        musicSystem?.Play(RaceMusicTrack.End, musicDelay);
        isInState = true;
        numBotsInParty = networkingSystem?.BotUsers.Count ?? 0;

        // The results come ordered by finish, and the code below relies on that for places and for
        // the race's end. Without a props system the list is empty and all rows get hidden.
        var results = runnerPropsSystem?.GetSortedResults((float)(roundPropsSystem?.Props.RunStartTime ?? 0)) ?? new List<VexaRunnerResult>();
        if (results.Count > runnerResultViews.Count)
            Runtime.Log.Error($"The end screen has {runnerResultViews.Count} result rows for {results.Count} finishers; the last are not shown");
        // The recorder gets the results before LastReplay is read, as the button's visibility
        // depends on what it holds after the race.
        replays?.FinishRace(results);
        replayButton?.GameObject.SetActive(replays?.LastReplay != null && VexaRush.Replays.ReplayOverlay.For(Runtime) != null);
        int shown = Math.Min(results.Count, runnerResultViews.Count);
        // Goes through all results and not just the visible ones, so place and end time hold even
        // when rows run out. With 9 finishers and 8 rows, shown is 8, yet a local player at index
        // 8 still gets place 9.
        for (int i = 0; i < results.Count; i++)
        {
            if (i < shown)
            {
                runnerResultViews[i].GameObject.SetActive(true);
                runnerResultViews[i].Bind(results[i]);
            }
            // The list is sorted, so the last entry has the latest finish.
            if (i == results.Count - 1) roundEndTime = results[i].TimeFinished;
            if (results[i].User is { IsLocalUser: true }) myPlacement = i + 1;
        }
        Results = results;
        if (endScreenSound != null)
        {
            // Chosen after the loop because the loop sets myPlacement: place 1 gets the winner
            // clip, any other value the loser clip.
            endScreenSound.Clip = myPlacement == 1 ? winnerAudioClip : loserAudioClip;
            endScreenSound.Play();
        }
        // Hides rows left over from a race with more finishers: with 3 results and 8 rows, indexes
        // 3 to 7 go off.
        for (int i = shown; i < runnerResultViews.Count; i++) runnerResultViews[i].GameObject.SetActive(false);

        if (countdownLabel != null) countdownLabel.Text = "";
        if (continueButton != null) continueButton.Interactable = true;
        if (secondaryButton != null) secondaryButton.Interactable = true;
        int humans = networkingSystem?.PartyUsers.Count ?? 0;
        // The invite button pulses only for a player without other humans in the party; bots are
        // counted separately.
        if (humans == 1) inviteButtonAnimation?.SetTrigger(PULSE_TRIGGER);

        if (cameraSystem?.backgroundSkin is { } background) background.Enabled = false;
        widgetManager?.Show(IRaceWidgets.ROOM_CODE);
        widgetManager?.Show(IRaceWidgets.CORNER_MENU);
        // Must follow the Show calls above, because during the gameplay onboarding it hides the
        // corner menu again.
        ShouldHideButtonsDuringOnboarding(true);
        // Comes last because it reports the bots, place and end time gathered above.
        TrackEndedMatch(humans);
        yield break;
    }

    private IEnumerator ExitRoutine()
    {
        // Closes only the room code modal, which belongs to this screen; another open modal is
        // left alone.
        if (modalNavigator != null && modalNavigator.CurrentState == LocalState.RoomCodeModal)
            modalNavigator.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
        widgetManager?.Hide(IRaceWidgets.ROOM_CODE);
        widgetManager?.Hide(IRaceWidgets.CORNER_MENU);
        // The rows keep their contents and the background stays off until the transition is over;
        // everything below waits for it.
        if (endScreenStateTransition != null) yield return new WaitForStateTransition(endScreenStateTransition);

        if (cameraSystem?.backgroundSkin is { } background) background.Enabled = true;
        // Cleared before the view is reported, so that a later OnDestroy does not report the same
        // visit again.
        isInState = false;
        foreach (var row in runnerResultViews) row.Reset();
        TrackViewedEndScreen();
        ShouldHideButtonsDuringOnboarding(false);
    }

    protected override void OnDestroy()
    {
        // Covers a screen destroyed without a finished Exit, whose clicks would otherwise go
        // unreported.
        if (isInState) TrackViewedEndScreen();
    }

    /// <summary>The view drifts to the right while the results show.</summary>
    protected override void Update()
    {
        if (cameraSystem?.followCamera is { } follow && cameraSystem.camera != null)
        {
            var p = follow.Transform.Position;
            // Scaled by frame time, so the drift does not depend on the frame rate: at speed 1 a
            // frame of 0.02 s moves it by 0.02. Y and Z are kept.
            follow.Transform.Position = p with { X = p.X + Runtime.Time.DeltaTime * cameraMoveSpeed };
        }
    }

    /// <summary>
    /// Only asks for the next race. Nothing here changes the state or disables the button, so the
    /// screen stays until the room's decision arrives.
    /// </summary>
    public void GoToNextRace()
    {
        clickedNext = true;
        Send(new Transaction(LocalUser, VexaConstants.Transactions.EndScreen.ID)
            .AddData(VexaConstants.Transactions.EndScreen.TYPE, VexaConstants.Transactions.EndScreen.NEXT_RACE));
    }

    /// <summary>
    /// Serves both the footer's launchpad button and the onboarding button. Unlike the next-race
    /// request, it also carries the local user's id as the last assignee.
    /// </summary>
    public void GoToLaunchpad()
    {
        clickedHome = true;
        Send(new Transaction(LocalUser, VexaConstants.Transactions.EndScreen.ID)
            .AddData(VexaConstants.Transactions.EndScreen.TYPE, VexaConstants.Transactions.EndScreen.BACK_TO_LAUNCHPAD)
            .AddData(VexaConstants.Transactions.EndScreen.LAUNCHPAD_LAST_ASSIGNEE, LocalUser.UserId));
    }

    public void OpenMultiplayerMenu()
    {
        clickedInvite = true;
        modalNavigator?.ChangeState(LocalState.RoomCodeModal, null, TransitionType.IN_OUT);
    }

    /// <summary>
    /// With no session or no user in it, each call makes a new user marked as local, so callers
    /// need no null check.
    /// </summary>
    private GameUser LocalUser => networkingSystem?.LocalUser ?? new GameUser("", isLocalUser: true);

    /// <summary>
    /// Without a session the request is dropped silently, though the click flag is already set.
    /// </summary>
    private void Send(Transaction transaction) => networkingSystem?.SendTransaction(transaction);

    /// <summary>During the gameplay onboarding the footer gives way to the onboarding button; afterwards the multiplayer step follows.</summary>
    public void ShouldHideButtonsDuringOnboarding(bool hide)
    {
        // Outside the gameplay onboarding both calls do nothing, so the footer keeps its state.
        // The call with false also ends that onboarding, after which further calls return here.
        if (onboarding is not { IsGameplayOnboardingActive: true }) return;
        if (hide)
        {
            widgetManager?.Hide(IRaceWidgets.CORNER_MENU);
            footer?.SetActive(false);
            onboardingButton?.SetActive(true);
        }
        else
        {
            footer?.SetActive(true);
            onboardingButton?.SetActive(false);
            onboarding.IsGameplayOnboardingActive = false;
            onboarding.IsMultiplayerOnboardingActive = true;
        }
    }

    private void TrackEndedMatch(int humans)
    {
        if (analytics == null) return;
        // A failure while collecting or sending the values is logged and goes no further, so it
        // cannot break off the Enter routine.
        try
        {
            var round = roundPropsSystem?.Props;
            double start = round?.RunStartTime ?? 0;
            double finished = runnerPropsSystem != null ? runnerPropsSystem.GetTimeFinished(LocalUser) : VexaRunnerProps.NOT_FINISHED;
            // Times are sent as text in seconds with three decimals and a point in every locale: a
            // start of 100 and a finish of 142.5 give a score of "42.500".
            var props = new Dictionary<string, object?>
            {
                ["selectedMode"] = round?.MatchmakingMode,
                ["numBotsInParty"] = numBotsInParty,
                ["score"] = (finished - start).ToString("F3", CultureInfo.InvariantCulture),
                ["place"] = myPlacement,
                ["userJoinedDuringMatch"] = round?.UserJoinedDuringGameplay ?? false,
                ["userLeftDuringMatch"] = round?.UserLeftDuringGameplay ?? false,
                ["duration"] = roundEndTime.ToString("F3", CultureInfo.InvariantCulture),
                ["numInRoom"] = humans,
                ["roomId"] = networkingSystem?.LastConnectedRoomCode,
            };
            analytics.Track(ENDED_MATCH_EVENT, props);
            // With two or more humans a second event without properties follows the first; bots do
            // not count towards the two.
            if (humans >= 2) analytics.Track(ENDED_MATCH_WITH_FRIENDS_EVENT, new Dictionary<string, object?>());
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
    }

    /// <summary>
    /// Called at the end of Exit or from OnDestroy. It catches its own errors, so Exit still goes
    /// on to restore the footer.
    /// </summary>
    private void TrackViewedEndScreen()
    {
        if (analytics == null) return;
        try
        {
            analytics.TrackScreenView(VIEWED_END_SCREEN_EVENT, new Dictionary<string, object?>
            {
                ["clickedNext"] = clickedNext,
                ["clickedHome"] = clickedHome,
                ["clickedInvite"] = clickedInvite,
            });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
    }
}
