using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Onboarding;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Services.Config;
using VexaRush.Services.Links;
using VexaRush.Services.Platform;
using VexaRush.Services.Telemetry;

namespace VexaRush.Game.RoomCodes;

/// <summary>
/// The room-code modal: the room's own code to read out or copy, a field to type or paste a friend's code and
/// join that room, the invitation to share, and leaving the room.
/// </summary>
public sealed class VexaRoomCodeModalState : Component, IState<LocalState>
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
    private bool clickedShare, clickedJoin, clickedLeave;
    private bool shouldSuppressButtonClick;
    private double tooltipUntil, statusUntil, nextClipboardLook;

    // The desktop's clipboard can change while the modal is open (a code copied from a chat): look again now and then.
    private const double ClipboardLookSeconds = 1.0;

    public LocalState GetState() => LocalState.RoomCodeModal;

    /// <summary>This modal asked to join a room and waits for the answer.</summary>
    public bool DidInitiateRoomJoin => didInitiateRoomJoin;

    private SystemsContainer Systems => systems ??= SystemsContainer.For(Runtime);
    private VexaReactiveNetworkingSystem? Networking => networking ??= Systems.GetSystem<VexaReactiveNetworkingSystem>();
    private VexaModalNavigator? ModalNavigator => modalNavigator ??= Systems.GetSystem<VexaModalNavigator>();
    private VexaOnboardingNavigator? Onboarding => onboardingNavigator ??= Systems.GetSystem<VexaOnboardingNavigator>();

    protected override void OnEnable()
    {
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
        if (Onboarding is { IsMultiplayerOnboardingActive: true } onboarding)
        {
            onboarding.ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
            ftueSpotlight?.SetActive(true);
        }
        Subscribe();
        if (roomCodeInputField != null) roomCodeInputField.Text = "";
        if (joinRoomButton != null) joinRoomButton.Interactable = true;
        leaveRoomModal?.SetActive(false);
        yourRoomGroup?.SetActive(true);
        copyTooltip?.GameObject.SetActive(false);
        ShowPasteNotice();
        viewRoot?.SetActive(true);
        if (data is string s && s == JOIN_ROOM_ON_OPEN_DATA) JoinDeepLinkedRoom();
        UpdateUI();
        if (VexaRemoteConfig.For(Runtime).OpenShareSheetAutomatically || data is RoomCodeBadgeWidget) ShareCode();
        yield return null;
    }

    private IEnumerator ExitRoutine()
    {
        Unsubscribe();
        didInitiateRoomJoin = false;
        viewRoot?.SetActive(false);
        ftueSpotlight?.SetActive(false);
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
        yield break;
    }

    private void Subscribe()
    {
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

    protected override void OnDestroy() => Unsubscribe();

    protected override void Update()
    {
        var now = Runtime.Time.UnscaledTime;
        if (now >= nextClipboardLook)
        {
            nextClipboardLook = now + ClipboardLookSeconds;
            ShowPasteNotice();
        }
        if (copyTooltip != null && copyTooltip.GameObject.ActiveSelf && now > tooltipUntil) copyTooltip.GameObject.SetActive(false);
        if (statusLabel != null && statusUntil > 0 && now > statusUntil)
        {
            statusUntil = 0;
            statusLabel.Text = DefaultStatus;
            if (restingColor is { } resting) statusLabel.Color = resting;
        }
        if (roomCodeLabel != null && !string.IsNullOrEmpty(Networking?.LastConnectedRoomCode)) roomCodeLabel.Text = Networking.LastConnectedRoomCode;
    }

    private const string DefaultStatus = "Friends join with this code";

    // ---- joining ----

    public void OnRoomCodeSubmit(string text) => OnJoinRoomClicked(true);

    public void OnJoinRoomClicked(bool isInputFieldSubmit)
    {
        if (shouldSuppressButtonClick || didInitiateRoomJoin) return;
        clickedJoin = true;
        var typed = roomCodeInputField?.Text ?? "";
        if (string.IsNullOrWhiteSpace(typed)) return;
        Join(typed);
    }

    /// <summary>Joins the room a typed or pasted text names: a text that is no code gets the alert at once, with
    /// no request to the server.</summary>
    private void Join(string typed)
    {
        var net = Networking;
        if (net == null) return;
        var code = PlayerText.RoomCodeIn(typed);
        if (code == null)
        {
            ShowNotACode(typed);
            return;
        }
        if (!net.JoinRoom(code))
        {
            Close();
            return;
        }
        didInitiateRoomJoin = true;
        if (joinRoomButton != null) joinRoomButton.Interactable = false;
        shouldSuppressButtonClick = true;
        SetStatus("Joining room " + code + "…", 0);
    }

    /// <summary>The alert for a text no room can have: its length when that is what is wrong, else that no such room exists.</summary>
    private void ShowNotACode(string text)
    {
        // Counted as the player sees it: characters that are not drawn do not count.
        var visible = PlayerText.Shown(text, int.MaxValue - 1);
        var message = visible.Length != RoomCodeGenerator.CODE_LENGTH && !visible.Contains("://", StringComparison.Ordinal)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, CODE_LENGTH_MESSAGE, PlayerText.Shown(visible), visible.Length)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, ROOM_DOES_NOT_EXIST_MESSAGE, PlayerText.Shown(visible));
        Alert(message);
    }

    /// <summary>The failed-join alert, through the scene's native alerts (a bare device shows the dialog itself).</summary>
    private void Alert(string message)
    {
        if (Systems.GetSystem<NativeNotificationSystem>() is { } alerts) alerts.Notify(FAILED_TO_JOIN_TITLE, message, new[] { FAILED_TO_JOIN_BUTTON });
        else NativeAlert.For(Runtime).Show(FAILED_TO_JOIN_TITLE, message, FAILED_TO_JOIN_BUTTON);
    }

    private void OnRoomJoin(string roomName)
    {
        Runtime.Log.Info("VexaRoomCodeModalState.OnRoomJoin");
        if (didInitiateRoomJoin)
        {
            didInitiateRoomJoin = false;
            Close();
        }
        if (joinRoomButton != null) joinRoomButton.Interactable = true;
        if (roomCodeInputField != null) roomCodeInputField.Text = "";
        UpdateUI();
        shouldSuppressButtonClick = false;
    }

    private void OnRoomJoinFailed()
    {
        Runtime.Log.Info("VexaRoomCodeModalState.OnRoomJoinFailed");
        if (didInitiateRoomJoin)
        {
            didInitiateRoomJoin = false;
            var target = PlayerText.Shown(Networking?.TargetRoomCode);
            Alert(string.Format(System.Globalization.CultureInfo.InvariantCulture, ROOM_DOES_NOT_EXIST_MESSAGE, target));
            if (joinRoomButton != null) joinRoomButton.Interactable = true;
            SetStatus(DefaultStatus, 0);
        }
        shouldSuppressButtonClick = false;
    }

    /// <summary>The room of the link the app was brought forward with, unless the player is in it or on the way.</summary>
    public void JoinDeepLinkedRoom()
    {
        var net = Networking;
        var session = Runtime.GetService<INetworkSession>();
        if (net == null) return;
        var raw = session?.GetDeeplinkParameter(DeepLinkUtility.SESSION_ID_KEY);
        var linked = PlayerText.RoomCode(raw);
        if (linked != null && (linked == net.LastConnectedRoomCode || linked == net.TargetRoomCode)) return;
        if (linked == null && !string.IsNullOrEmpty(raw))
        {
            // A link whose code no room can have fails here, as a typed one does, without asking the server.
            Runtime.Log.Warning("The link's room code is not a room code: " + PlayerText.ShownFromLink(raw));
            ShowNotACode(PlayerText.ShownFromLink(raw, int.MaxValue - 1));
            return;
        }
        if (!net.TryJoinOrCreateFromDeepLink()) return;
        if (linked != null) Runtime.Log.Info("Joining the room of the link: " + linked);
        didInitiateRoomJoin = true;
    }

    // ---- clipboard ----

    private void ShowPasteNotice()
    {
        var text = Runtime.GetService<IClipboard>()?.GetText() ?? "";
        pasteNotice?.SetActive(text.Trim().Length == VexaRush.Game.RoomCodes.RoomCodeGenerator.CODE_LENGTH || PlayerText.RoomCodeIn(text) != null);
    }

    public void OnInputFieldSelected() => ShowPasteNotice();

    public void OnPasteClicked()
    {
        pasteNotice?.SetActive(false);
        var text = Runtime.GetService<IClipboard>()?.GetText() ?? "";
        var shown = PlayerText.RoomCodeIn(text) ?? PlayerText.Shown(text, VexaRush.Game.RoomCodes.RoomCodeGenerator.CODE_LENGTH);
        if (roomCodeInputField != null) roomCodeInputField.Text = shown;
        if (shouldSuppressButtonClick || didInitiateRoomJoin) return;
        clickedJoin = true;
        if (string.IsNullOrWhiteSpace(text)) return;
        Join(text);
    }

    public void OnCopyClicked()
    {
        var code = Networking?.LastConnectedRoomCode ?? "";
        if (code.Length == 0) return;
        Runtime.GetService<IClipboard>()?.SetText(code);
        if (copyTooltip != null)
        {
            copyTooltip.Text = COPIED_TOOLTIP;
            copyTooltip.GameObject.SetActive(true);
            tooltipUntil = Runtime.Time.UnscaledTime + TooltipSeconds;
        }
    }

    // ---- sharing ----

    public void OnShareCodeClicked()
    {
        if (shouldSuppressButtonClick) return;
        clickedShare = true;
        ShareCode();
    }

    /// <summary>On the desktop the invitation goes on the clipboard, with a notice that says so.</summary>
    public void ShareCode()
    {
        var code = Networking?.LastConnectedRoomCode;
        if (string.IsNullOrEmpty(code)) return;
        var link = DeepLinkUtility.InvitationLink(code);
        var config = VexaRemoteConfig.For(Runtime);
        var body = config.ShareSheetInviteBody;
        string text;
        if (string.IsNullOrEmpty(body)) text = link;
        else
        {
            try
            {
                text = string.Format(System.Globalization.CultureInfo.InvariantCulture, body, link);
            }
            catch (FormatException)
            {
                Runtime.Log.Error("Failed to format share body text");
                text = body + link;
            }
        }
        ContinueOnboardingOnShare();
        // The modal says it in its own status line, where the player is looking.
        if (ShareHelper.ShareText(Runtime, config.ShareSheetInviteTitle ?? "", text, notice: null)) SetStatus(SHARED_NOTICE, 3f);
    }

    public void ContinueOnboardingOnShare()
    {
        if (Onboarding is not { IsMultiplayerOnboardingActive: true } onboarding) return;
        onboarding.IsMultiplayerOnboardingActive = false;
        ftueSpotlight?.SetActive(false);
        try
        {
            Runtime.GetService<IAppAnalytics>()?.Track("Viewed FTUE Step", new Dictionary<string, object?> { ["Step"] = "4" });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
    }

    // ---- leaving ----

    public void OnLeaveClicked()
    {
        if (shouldSuppressButtonClick) return;
        clickedLeave = true;
        leaveRoomModal?.SetActive(true);
    }

    public void OnLeaveConfirmedClicked()
    {
        leaveRoomModal?.SetActive(false);
        Networking?.LeaveRoom();
        Close();
    }

    public void OnLeaveCancelClicked() => leaveRoomModal?.SetActive(false);

    public void OnBackClicked()
    {
        if (shouldSuppressButtonClick) return;
        Close();
    }

    private void Close() => ModalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);

    public void UpdateUI()
    {
        if (joinRoomButton != null && !didInitiateRoomJoin) joinRoomButton.Interactable = true;
        if (roomCodeLabel != null) roomCodeLabel.Text = Networking?.LastConnectedRoomCode is { Length: > 0 } code ? code : "······";
        if (statusLabel != null && statusUntil == 0 && !didInitiateRoomJoin) statusLabel.Text = DefaultStatus;
    }

    /// <summary>The colour a passing notice (the invitation copied) stands out in against the resting hint.</summary>
    public Color noticeColor = new(255, 196, 87);
    private Color? restingColor;

    private void SetStatus(string text, float seconds)
    {
        if (statusLabel == null) return;
        restingColor ??= statusLabel.Color;
        statusLabel.Text = text;
        statusLabel.Color = seconds > 0 ? noticeColor : restingColor.Value;
        statusUntil = seconds > 0 ? Runtime.Time.UnscaledTime + seconds : 0;
    }
}
