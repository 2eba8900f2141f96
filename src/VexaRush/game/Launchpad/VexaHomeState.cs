using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Matchmaking;
using VexaRush.Game.Networking;
using VexaRush.Game.Onboarding;
using VexaRush.Game.Options;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Race.Display;
using VexaRush.Race.Play;
using VexaRush.Services.Config;
using VexaRush.Services.Sound;
using VexaRush.UI.Widgets;

namespace VexaRush.Game.Launchpad;

/// <summary>
/// The launchpad screen (<see cref="States.Home"/>): the players of a room gather here between races. The state
/// listens to the records, sends the ready, mode and character requests, opens the modals and shows the notices;
/// <see cref="VexaHomeView"/> draws the buttons and the figures. It never changes the screen itself: when every
/// player is ready the master moves the room on.
/// </summary>
public partial class VexaHomeState : Component, IState<States>
{
    public const string PRIVATE_MODE_NOTIFICATION_TEXT = "{0} changed the game mode to <color=#FF7A00>friends only</color>";
    public const string PUBLIC_MODE_NOTIFICATION_TEXT = "{0} changed the game mode to <color=#FF4930>race with anyone</color>";
    public const string LAUNCHPAD_LAST_ASSIGNED_TEXT = "{0} returned you to \nthe launchpad";
    public const string ASK_FOR_RATING_POPUP_TITLE = "Enjoying Vexa Rush?";
    public const string ASK_FOR_RATING_POPUP_MESSAGE = "Please take a moment to give us a rating. Thank you for your feedback and support!";
    public const string PUBLIC_MODE_CAPTION = "race with anyone";
    public const string PRIVATE_MODE_CAPTION = "friends only";
    public const string LOCAL_USER_NOTICE_NAME = "YOU";
    /// <summary>Longest a name is shown in a notice.</summary>
    public const int NOTICE_NAME_LIMIT = 20;
    /// <summary>A completing press whose record has not come back by then was lost: the button shows the record again.</summary>
    public const float READY_PRESS_GRACE = 2f;

    /// <summary>The init data of the invite-friends prompt: how it marks the player ready.</summary>
    public sealed class NavigatorData
    {
        public Action? OnSetPlayerReady;
    }

    public SystemsContainer? systems;
    public VexaHomeView? homeView;
    public VexaHomeStateTransition? homeStateTransition;
    public GameObject? publicModeLabel;
    public GameObject? privateModeLabel;
    public float squadScalingFactor = 1f;
    public IVexaUILocalRunnerObject? localRunnerObject;
    public IVexaUICapsule? capsule;

    protected VexaReactiveNetworkingSystem? reactiveNetworkingSystem;
    protected VexaRoundPropsSystem? roundPropsSystem;
    protected VexaRunnerPropsSystem? runnerPropsSystem;
    protected VexaModalNavigator? modalNavigator;
    protected VexaWidgetManager? widgetManager;
    protected ModalNavigatorSystem<OnboardingState>? onboardingNavigator;
    private VexaNavigatorSystem? navigatorSystem;
    private VexaCameraSystem? cameraSystem;
    private IRaceAnalytics? analytics;
    private IRaceOnboarding? onboarding;
    private IReviewPrompt? reviewPrompt;
    private VexaMusicSystem? musicSystem;

    /// <summary>The local player's ready flag as last received in its runner record: the truth used for requests.</summary>
    public bool isPlayerReady;
    public bool clickedMultiplayer, clickedRoomCode, clickedMode, clickedCharacter, clickedOptions;

    private bool resolved, wired, trackingModals;
    private float frozenSince = -1f;

    public States GetState() => States.Home;

    public VexaModalNavigator? ModalNavigator => modalNavigator;

    /// <summary>The button a player presses to start: ready with company, play alone.</summary>
    public Button? ActionButton =>
        // With the invite prompt up, getting ready means skipping it.
        modalNavigator is { CurrentState: LocalState.InviteFriendsPrompt, isStateChangeRunning: false, inviteFriendsPrompt: VexaInviteFriendsPromptState prompt }
            ? prompt.skipButton
            : homeView?.readyButton is { GameObject.ActiveSelf: true } ready ? ready : homeView?.playButton;

    /// <summary>
    /// What a player presses to put the room into <paramref name="mode"/>: the mode button, or the modal's choice
    /// once the mode selection is open.
    /// </summary>
    public Button? ModeChoiceButton(string mode)
    {
        if (modalNavigator is { CurrentState: LocalState.ModeSelect, isStateChangeRunning: false, modeSelect: VexaMatchmakingModeSelectionState modal })
            return mode == VexaConstants.MatchmakingMode.PRIVATE ? modal.privateModeButton : modal.publicModeButton;
        return homeView?.modeButton;
    }

    private void Resolve()
    {
        if (resolved) return;
        resolved = true;
        var c = systems ??= SystemsContainer.For(Runtime);
        reactiveNetworkingSystem = c.GetSystem<VexaReactiveNetworkingSystem>();
        roundPropsSystem = c.GetSystem<VexaRoundPropsSystem>();
        runnerPropsSystem = c.GetSystem<VexaRunnerPropsSystem>();
        navigatorSystem = c.GetSystem<VexaNavigatorSystem>();
        cameraSystem = c.GetSystem<VexaCameraSystem>();
        modalNavigator = c.GetSystem<VexaModalNavigator>();
        widgetManager = c.GetSystem<VexaWidgetManager>();
        onboardingNavigator = RaceServices.Find<ModalNavigatorSystem<OnboardingState>>(c);
        analytics = RaceServices.Find<IRaceAnalytics>(c);
        onboarding = RaceServices.Find<IRaceOnboarding>(c);
        reviewPrompt = RaceServices.Find<IReviewPrompt>(c);
        musicSystem = c.GetSystem<VexaMusicSystem>();
    }

    protected override void Awake() => Resolve();

    protected override void OnEnable()
    {
        Resolve();
        homeView?.Show(null, false);
        FirstLaunchGuidance();
        var net = reactiveNetworkingSystem;
        if (net == null) return;
        if (net.IsInRoom)
            foreach (var user in net.PartyUsers.ToArray()) OnUserEnter(user);
        net.OnUserEnter += OnUserEnter;
        net.OnUserLeave += OnUserLeave;
        net.OnRoomJoin += OnRoomJoined;
    }

    protected override void OnDisable()
    {
        var net = reactiveNetworkingSystem;
        if (net == null) return;
        net.OnUserEnter -= OnUserEnter;
        net.OnUserLeave -= OnUserLeave;
        net.OnRoomJoin -= OnRoomJoined;
    }

    /// <summary>Wired once, at the first frame after the first activation; the record listeners stay for the scene's life.</summary>
    protected override void Start()
    {
        if (wired) return;
        wired = true;
        if (homeView != null)
        {
            homeView.ReadyClicked += OnReadyClicked;
            homeView.PlayClicked += OnPlayClicked;
            homeView.ModeClicked += OnModeClicked;
            homeView.CharacterSelectionViewButtonClicked += OnCharacterSelectionViewSwitchClicked;
            homeView.OptionsClicked += OnOptionsClicked;
        }
        if (roundPropsSystem != null) roundPropsSystem.PropsUpdated += OnRoundPropsUpdated;
        if (runnerPropsSystem != null) runnerPropsSystem.PropsUpdated += OnRunnerPropsUpdated;
    }

    protected override void OnDestroy()
    {
        VexaPlayerPrefs.For(Runtime).isFirstSessionLaunch = true;
        if (!wired) return;
        if (homeView != null)
        {
            homeView.ReadyClicked -= OnReadyClicked;
            homeView.PlayClicked -= OnPlayClicked;
            homeView.ModeClicked -= OnModeClicked;
            homeView.CharacterSelectionViewButtonClicked -= OnCharacterSelectionViewSwitchClicked;
            homeView.OptionsClicked -= OnOptionsClicked;
        }
        if (roundPropsSystem != null) roundPropsSystem.PropsUpdated -= OnRoundPropsUpdated;
        if (runnerPropsSystem != null) runnerPropsSystem.PropsUpdated -= OnRunnerPropsUpdated;
    }

    public Routine Enter(object? data) => new(EnterRoutine());

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine()
    {
        Resolve();
        ClearAnalytics();
        if (modalNavigator != null && !trackingModals)
        {
            modalNavigator.OnModalShown += TrackModalShown;
            trackingModals = true;
        }
        cameraSystem?.SetOrthographicSize(VexaConstants.HOME_CAMERA_ORTHO_SIZE);
        cameraSystem?.ClearCameraTarget();
        widgetManager?.SetWidgetVisible(WidgetType.RoomCode, true);
        widgetManager?.SetWidgetVisible(WidgetType.CornerMenu, false);
        (onboardingNavigator as VexaOnboardingNavigator)?.onboardingView?.Reset();
        if (onboarding is { IsMultiplayerOnboardingActive: true })
            onboardingNavigator?.ChangeState(OnboardingState.MultiplayerModal, null, TransitionType.IN_OUT);

        yield return null;
        if (homeStateTransition != null) yield return new WaitForStateTransition(homeStateTransition);

        // The transition laid the buttons out as for "public": a lone player in a friends-only room must not
        // find play enabled.
        UpdateHomeView();
        ShowLaunchpadLastAssigneeNotification();
        ShowPendingNotice();
        ShowRatingPopup();
        musicSystem?.PlayMusic(VexaMusicSystem.MusicTrack.Home);
    }

    private IEnumerator ExitRoutine()
    {
        if (modalNavigator != null && trackingModals)
        {
            modalNavigator.OnModalShown -= TrackModalShown;
            trackingModals = false;
        }
        if (modalNavigator is { CurrentState: LocalState.ModeSelect or LocalState.CharacterSelect })
            modalNavigator.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
        homeView?.FlyOffAllRunners();
        if (homeStateTransition != null) yield return new WaitForStateTransition(homeStateTransition);

        widgetManager?.SetWidgetVisible(WidgetType.RoomCode, false);
        homeView?.Reset();
        frozenSince = -1f;
        TrackHomeViewAnalytic();
    }

    protected override void Update() => CheckFrozenReadyButton();
}
