/*
 * Opens and closes a small menu over the race and sends the request that takes the room back to
 * the launchpad. The launchpad entry closes the menu, then either sends at once or shows a dialog
 * whose confirm button sends. Whether the menu or dialog is open is read from the objects' active
 * state, so no separate flag has to be kept in step. Closing through Hide reports to analytics,
 * while SetVisible(false) puts everything away silently.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Net;
using VexaRush.Race.Play;
using VexaRush.UI.Widgets;

namespace VexaRush.Game.Options;

/// <summary>
/// The corner menu during a race: a round button in the top-right corner that opens one entry, "LAUNCHPAD".
/// Alone with bots it takes the room back at once; with another human it asks first in a small dialog. The
/// command is the "CornerMenu" request with "backToLaunchpad".
/// </summary>
public sealed class CornerMenuWidget : VexaWidget
{
    public SystemsContainer? systems;
    public GameObject? menuRoot;
    public Button? menuButton;
    public Button? backdropButton;
    public GameObject? entries;
    public Button? launchpadButton;
    public GameObject? dialog;
    public Button? confirmButton, cancelButton;
    private VexaReactiveNetworkingSystem? networking;

    public CornerMenuWidget() => widgetType = WidgetType.CornerMenu;

    public bool IsOpen => entries is { ActiveSelf: true };
    public bool IsDialogShown => dialog is { ActiveSelf: true };

    // Looked up on use: the widget wakes while the scene's systems are still being made.
    private VexaReactiveNetworkingSystem? Networking => networking ??= (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaReactiveNetworkingSystem>();

    /// <summary>
    /// Each handler is a named method, so OnDestroy can remove the very same one; a handler added
    /// here needs its match there.
    /// </summary>
    protected override void Awake()
    {
        if (menuButton != null) menuButton.OnClick += Toggle;
        if (backdropButton != null) backdropButton.OnClick += Hide;
        if (launchpadButton != null) launchpadButton.OnClick += LaunchpadButtonClicked;
        if (confirmButton != null) confirmButton.OnClick += BackToLaunchpad;
        if (cancelButton != null) cancelButton.OnClick += HideDialog;
    }

    protected override void OnDestroy()
    {
        if (menuButton != null) menuButton.OnClick -= Toggle;
        if (backdropButton != null) backdropButton.OnClick -= Hide;
        if (launchpadButton != null) launchpadButton.OnClick -= LaunchpadButtonClicked;
        if (confirmButton != null) confirmButton.OnClick -= BackToLaunchpad;
        if (cancelButton != null) cancelButton.OnClick -= HideDialog;
    }

    protected override void OnEnable()
    {
        // Closed directly and not through Hide, so enabling the widget reports no view.
        entries?.SetActive(false);
        backdropButton?.GameObject.SetActive(false);
    }

    private void Toggle()
    {
        if (IsOpen) Hide();
        else Show();
    }

    public const string VIEWED_CORNER_MENU = "Viewed Corner Menu";
    public const string CLICKED_INVITE_ANALYTICS_PROP = "clickedInvite";
    public const string CLICKED_HANGUP_ANALYTICS_PROP = "clickedHangup";
    public const string CLICKED_HOME_ANALYTICS_PROP = "clickedHome";
    public const string CLICKED_QUIT_ANALYTICS_PROP = "clickedQuit";

    public void Show()
    {
        // The menu button is off while the entries are up, and the backdrop takes the closing
        // press. Whatever closes the menu must turn the button on again, or it could not be
        // reopened.
        if (menuButton != null) menuButton.Interactable = false;
        entries?.SetActive(true);
        backdropButton?.GameObject.SetActive(true);
    }

    /// <summary>Closes the menu without any entry chosen.</summary>
    public void Hide() => Hide(clickedHome: false);

    private void Hide(bool clickedHome)
    {
        // Taken before the entries are switched off, because IsOpen looks at that same object and
        // would be false afterwards.
        bool wasOpen = IsOpen;
        entries?.SetActive(false);
        backdropButton?.GameObject.SetActive(false);
        if (menuButton != null) menuButton.Interactable = true;
        // A backdrop press on an open menu reports clickedHome false; hiding a closed menu reports
        // nothing, unless the launchpad entry was chosen.
        if (wasOpen || clickedHome) TrackViewed(clickedHome);
    }

    private void TrackViewed(bool clickedHome)
    {
        // A failure in analytics is logged and goes no further, so the caller still carries on to
        // the dialog or the request.
        try
        {
            RaceServices.Find<IRaceAnalytics>(systems ??= SystemsContainer.For(Runtime))?.TrackScreenView(VIEWED_CORNER_MENU, new Dictionary<string, object?>
            {
                [CLICKED_INVITE_ANALYTICS_PROP] = false,
                [CLICKED_HANGUP_ANALYTICS_PROP] = false,
                [CLICKED_HOME_ANALYTICS_PROP] = clickedHome,
                [CLICKED_QUIT_ANALYTICS_PROP] = false,
            });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
    }

    public void LaunchpadButtonClicked()
    {
        Hide(clickedHome: true);
        // One party user, or none when there is no networking system, goes straight on; from two
        // users up the dialog asks first.
        if ((Networking?.PartyUsers.Count ?? 0) < 2) BackToLaunchpad();
        else ShowDialog();
    }

    /// <summary>Asks before taking everyone home; the menu is closed (and reported) first.</summary>
    public void ShowDialog()
    {
        TrackViewed(clickedHome: false);
        dialog?.SetActive(true);
    }

    private void HideDialog() => dialog?.SetActive(false);

    public void BackToLaunchpad()
    {
        // Reached from the dialog's confirm button and directly from the menu entry, so the dialog
        // may already be hidden.
        HideDialog();
        var net = Networking;
        // Only a request is sent: the widget changes no screen itself. The local user is both the
        // sender and the recorded last assignee. Without a networking system nothing is sent.
        net?.SendTransaction(new Transaction(net.LocalUser, VexaConstants.Transactions.CornerMenu.ID)
            .AddData(VexaConstants.Transactions.CornerMenu.BUTTON_ACTION, VexaConstants.Transactions.CornerMenu.BACK_TO_LAUNCHPAD)
            .AddData(VexaConstants.Transactions.CornerMenu.LAUNCHPAD_LAST_ASSIGNEE, net.LocalUser.UserId));
    }

    public override void SetVisible(bool visible)
    {
        if (!visible)
        {
            // Put away with its screen, not closed by the player: nothing to report.
            HideDialog();
            entries?.SetActive(false);
            backdropButton?.GameObject.SetActive(false);
            // Show may have left the button off; without this the menu would come back with a
            // button that cannot be pressed.
            if (menuButton != null) menuButton.Interactable = true;
        }
        menuRoot?.SetActive(visible);
    }
}
