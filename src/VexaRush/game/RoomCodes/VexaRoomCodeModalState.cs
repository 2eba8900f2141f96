/*
 * Drives the modal's life under the modal navigator. OnEnable wires the buttons once; EnterRoutine
 * resets the view and subscribes to the networking system's join events; ExitRoutine unsubscribes
 * and reports which buttons were clicked. While the modal is open, Update looks at the clipboard
 * and ends timed notices by comparing unscaled time with deadlines kept in fields. Closing only
 * asks the navigator for None, so the teardown belongs in ExitRoutine.
 */
using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Onboarding;
using VexaRush.Nav;
using VexaRush.Services.Config;
using VexaRush.Services.Telemetry;

namespace VexaRush.Game.RoomCodes;

/// <summary>
/// The room-code modal: the room's own code to read out or copy, a field to type or paste a friend's code and
/// join that room, the invitation to share, and leaving the room.
/// </summary>
public sealed partial class VexaRoomCodeModalState : Component, IState<LocalState>
{
    public const string JOIN_ROOM_ON_OPEN_DATA = "join";
    public const string FAILED_TO_JOIN_TITLE = "Failed to join";
    public const string ROOM_DOES_NOT_EXIST_MESSAGE = "Room {0} does not exist";
    public const string FAILED_TO_JOIN_BUTTON = "continue";
    /// <summary>A text of the wrong length is no code, and no server is asked about it: {0} the text, {1} its length.</summary>
    public const string CODE_LENGTH_MESSAGE = "Room codes have 6 characters; \"{0}\" has {1}";
    public const string SHARED_NOTICE = "Invitation copied: paste it to a friend";
    public const string COPIED_TOOLTIP = "Copied!";

    // How long the copy tooltip and the share notice stay up.
    private const float TooltipSeconds = 1.6f;

    public SystemsContainer? systems;
    public GameObject? viewRoot;
    public Label? roomCodeLabel;
    public InputField? roomCodeInputField;
    public Button? joinRoomButton, copyButton, pasteButton, shareButton, leaveButton, backButton;
    public Button? leaveConfirmButton, leaveCancelButton;
    public GameObject? yourRoomGroup, leaveRoomModal, pasteNotice, ftueSpotlight;
    public Label? copyTooltip, statusLabel;

    private VexaReactiveNetworkingSystem? networking;
    private VexaModalNavigator? modalNavigator;
    private VexaOnboardingNavigator? onboardingNavigator;
    private bool wired, subscribed;
    private bool didInitiateRoomJoin;
    /// <summary>
    /// Reset on entrance and sent with the screen view on exit, so they describe one opening of the
    /// modal.
    /// </summary>
    private bool clickedShare, clickedJoin, clickedLeave;
    /// <summary>
    /// While true, the share, leave and back handlers return without acting.
    /// </summary>
    private bool shouldSuppressButtonClick;
    /// <summary>
    /// Points in unscaled time, not durations; a statusUntil of 0 means that no notice is timed.
    /// </summary>
    private double tooltipUntil, statusUntil, nextClipboardLook;

    // The desktop's clipboard can change while the modal is open (a code copied from a chat): look again now and then.
    private const double ClipboardLookSeconds = 1.0;

    public LocalState GetState() => LocalState.RoomCodeModal;

    /// <summary>This modal asked to join a room and waits for the answer.</summary>
    public bool DidInitiateRoomJoin => didInitiateRoomJoin;

    private SystemsContainer Systems => systems ??= SystemsContainer.For(Runtime);
    /// <summary>
    /// Looked up on first use and then kept; a lookup that gives null is tried again on the next
    /// access, so callers must allow for null.
    /// </summary>
    private VexaReactiveNetworkingSystem? Networking => networking ??= Systems.GetSystem<VexaReactiveNetworkingSystem>();
    private VexaModalNavigator? ModalNavigator => modalNavigator ??= Systems.GetSystem<VexaModalNavigator>();
    private VexaOnboardingNavigator? Onboarding => onboardingNavigator ??= Systems.GetSystem<VexaOnboardingNavigator>();

    protected override void OnEnable()
    {
        // Enabling happens again when the object is switched back on, and a second round of +=
        // would make one click act twice. A button assigned after the first enable gets no
        // handler.
        if (wired) return;
        wired = true;
        if (joinRoomButton != null) joinRoomButton.OnClick += () => OnJoinRoomClicked(false);
        if (copyButton != null) copyButton.OnClick += OnCopyClicked;
        if (pasteButton != null) pasteButton.OnClick += OnPasteClicked;
        if (shareButton != null) shareButton.OnClick += OnShareCodeClicked;
        if (leaveButton != null) leaveButton.OnClick += OnLeaveClicked;
        if (leaveConfirmButton != null) leaveConfirmButton.OnClick += OnLeaveConfirmedClicked;
        if (leaveCancelButton != null) leaveCancelButton.OnClick += OnLeaveCancelClicked;
        if (backButton != null) backButton.OnClick += OnBackClicked;
        if (roomCodeInputField != null)
        {
            roomCodeInputField.OnSubmitText += OnRoomCodeSubmit;
            roomCodeInputField.OnValueChanged += _ => OnInputFieldSelected();
            roomCodeInputField.OnEndEdit += _ => yourRoomGroup?.SetActive(true);
        }
    }

    public Routine Enter(object? data) => new(EnterRoutine(data));

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine(object? data)
    {
        clickedShare = clickedJoin = clickedLeave = false;
        // A join started by an earlier opening must not close this one when some later join lands.
        didInitiateRoomJoin = false;
        // The same flag is cleared by ContinueOnboardingOnShare, so the spotlight appears only
        // until the player has shared.
        if (Onboarding is { IsMultiplayerOnboardingActive: true } onboarding)
        {
            onboarding.ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
            ftueSpotlight?.SetActive(true);
        }
        // Subscribing comes before the deep-link join below, so that the answer to that join finds
        // its handlers in place.
        Subscribe();
        if (roomCodeInputField != null) roomCodeInputField.Text = "";
        if (joinRoomButton != null) joinRoomButton.Interactable = true;
        leaveRoomModal?.SetActive(false);
        yourRoomGroup?.SetActive(true);
        copyTooltip?.GameObject.SetActive(false);
        ShowPasteNotice();
        viewRoot?.SetActive(true);
        if (data is string s && s == JOIN_ROOM_ON_OPEN_DATA) JoinDeepLinkedRoom();
        // Runs after the join because it leaves the join button and the status text alone while
        // didInitiateRoomJoin is set.
        UpdateUI();
        // Calls ShareCode rather than the click handler, so an automatic share does not count as
        // clickedShare.
        if (VexaRemoteConfig.For(Runtime).OpenShareSheetAutomatically || data is RoomCodeBadgeWidget) ShareCode();
        yield return null;
    }

    private IEnumerator ExitRoutine()
    {
        // Handlers go first, so a join answer that arrives after closing no longer reaches this
        // modal.
        Unsubscribe();
        didInitiateRoomJoin = false;
        viewRoot?.SetActive(false);
        ftueSpotlight?.SetActive(false);
        // A telemetry error is logged here and does not escape into the routine that the navigator
        // is waiting for.
        try
        {
            // A screen view, so that the room it was seen in goes with it.
            VexaRush.Race.Play.RaceServices.Find<VexaRush.Race.Play.IRaceAnalytics>(systems ?? SystemsContainer.For(Runtime))
                ?.TrackScreenView(AnalyticConstants.Events.VIEWED_MULTIPLAYER_SCREEN, new Dictionary<string, object?>
                {
                    [AnalyticConstants.Props.CLICKED_SHARE] = clickedShare,
                    [AnalyticConstants.Props.CLICKED_JOIN] = clickedJoin,
                    [AnalyticConstants.Props.CLICKED_LEAVE] = clickedLeave,
                });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
        // The yield makes this method an iterator: calling Exit only creates the routine, and the
        // teardown waits until the navigator runs it.
        yield break;
    }

    private void Subscribe()
    {
        // Without a networking system the flag stays false, so the next entrance tries again. With
        // the flag set, a repeated call adds no second handler.
        if (subscribed || Networking == null) return;
        Networking.OnRoomJoin += OnRoomJoin;
        Networking.OnRoomJoinFailed += OnRoomJoinFailed;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed || Networking == null) return;
        Networking.OnRoomJoin -= OnRoomJoin;
        Networking.OnRoomJoinFailed -= OnRoomJoinFailed;
        subscribed = false;
    }

    /// <summary>
    /// Covers an object destroyed while open, when ExitRoutine has not run and the networking
    /// system would still hold its handlers.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    protected override void Update()
    {
        var now = Runtime.Time.UnscaledTime;
        if (now >= nextClipboardLook)
        {
            // Counted from now, so a long frame leads to one look and not to several catching up.
            nextClipboardLook = now + ClipboardLookSeconds;
            ShowPasteNotice();
        }
        if (copyTooltip != null && copyTooltip.GameObject.ActiveSelf && now > tooltipUntil) copyTooltip.GameObject.SetActive(false);
        // A 3 second notice set at 20.0 ends on the first frame past 23.0. Setting the deadline
        // back to 0 stops this branch from rewriting the label each frame.
        if (statusLabel != null && statusUntil > 0 && now > statusUntil)
        {
            statusUntil = 0;
            statusLabel.Text = DefaultStatus;
            if (restingColor is { } resting) statusLabel.Color = resting;
        }
        // Follows a room change while the modal is open; with no code the label keeps its present
        // text.
        if (roomCodeLabel != null && !string.IsNullOrEmpty(Networking?.LastConnectedRoomCode)) roomCodeLabel.Text = Networking.LastConnectedRoomCode;
    }

    public void OnBackClicked()
    {
        if (shouldSuppressButtonClick) return;
        Close();
    }

    private void Close() => ModalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
}
