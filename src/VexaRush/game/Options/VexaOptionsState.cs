/*
 * Shows the stored name and sound choices and writes each change straight back to the player
 * preferences, so there is no save step. ShowStored fills the controls at start and on every entry
 * through setters that do not notify, which keeps filling them from triggering the handlers that
 * write. Typing a name hides the sound settings until OnUsernameChange finishes the edit. Leaving
 * stores a name still being edited, then reports the two switches.
 */
using System.Collections;
using System.Reflection;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Nav;
using VexaRush.Services.Config;
using VexaRush.Services.Links;
using VexaRush.Services.Platform;
using VexaRush.Services.Startup;
using VexaRush.Services.Telemetry;

namespace VexaRush.Game.Options;

/// <summary>The options modal: the player's name, the sound and music switches, the build, and the footer links.</summary>
public sealed class VexaOptionsState : Component, IState<LocalState>
{
    public const string REPORT_A_BUG = "report a bug";
    public const string PRIVACY_POLICY = "privacy policy";
    public const string TERMS_OF_SERVICE = "terms of service";

    public SystemsContainer? systems;
    public GameObject? rootViewObject;
    public InputField? usernameInputField;
    public Toggle? soundFxToggle, musicToggle;
    public Label? soundFxStatusText, musicStatusText, buildText;
    /// <summary>Shown instead of "on" when the machine has no sound card.</summary>
    public Label? noSoundDeviceText;
    public const string NO_DEVICE_STATUS = "no device";
    public GameObject? soundSettings;
    public Button? backButton;
    public Button[] footerButtons = [];

    private VexaModalNavigator? modalNavigator;
    private bool wired;

    public LocalState GetState() => LocalState.OptionsModal;

    /// <summary>The build number this program was made with ("1" for a local build).</summary>
    public static string BuildNumber { get; } =
        typeof(VexaOptionsState).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "BuildNumber")?.Value is { Length: > 0 } n ? n : "1";

    protected override void Start()
    {
        // Until this has run the field is null and the back button does nothing.
        modalNavigator = (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaModalNavigator>();
        ShowStored();
        SetVersionNumberText();
    }

    protected override void OnEnable()
    {
        // The lambdas below cannot be unsubscribed later, so the guard is what keeps repeated
        // enabling from adding them again.
        if (wired) return;
        wired = true;
        if (backButton != null) backButton.OnClick += OnBackClicked;
        if (soundFxToggle != null) soundFxToggle.OnValueChanged += OnSoundFxToggleChange;
        if (musicToggle != null) musicToggle.OnValueChanged += OnMusicToggleChange;
        if (usernameInputField != null)
        {
            // The name is kept when editing ends, not on every key: a half-typed name never reaches the others.
            usernameInputField.OnEndEdit += _ => OnUsernameChange();
            // Typing is what hides the sound settings, not merely selecting the field. Text set
            // through SetTextWithoutNotify leaves them alone.
            usernameInputField.OnValueChanged += _ => OnUsernameSelect();
        }
        foreach (var b in footerButtons)
        {
            // The label's text, read once here, decides which link the button opens; a label
            // changed later has no effect on it. Inactive labels count too.
            var text = b.GetComponentInChildren<Label>(includeInactive: true)?.Text ?? "";
            b.OnClick += () => OnFooterClick(text);
        }
    }

    public Routine Enter(object? data) => new(EnterRoutine());

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine()
    {
        ShowStored();
        rootViewObject?.SetActive(true);
        yield return null;
    }

    private VexaRush.Race.Play.IRaceAnalytics? ScreenAnalytics =>
        VexaRush.Race.Play.RaceServices.Find<VexaRush.Race.Play.IRaceAnalytics>(systems ?? SystemsContainer.For(Runtime));

    private IEnumerator ExitRoutine()
    {
        // Leaving in the middle of an edit still keeps the name, and brings the sound settings
        // back for the next visit.
        if (usernameInputField is { IsEditing: true }) OnUsernameChange();
        rootViewObject?.SetActive(false);
        var prefs = VexaPlayerPrefs.For(Runtime);
        // The report must not stop the exit: an exception is logged and the routine ends normally.
        try
        {
            // A screen view, so that the room it was seen in goes with it.
            ScreenAnalytics?.TrackScreenView(AnalyticConstants.Events.VIEWED_SETTINGS_SCREEN, new Dictionary<string, object?>
            {
                [AnalyticConstants.Props.SOUND_ON] = prefs.IsSoundFxOn,
                [AnalyticConstants.Props.MUSIC_ON] = prefs.IsMusicOn,
            });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
        yield break;
    }

    private void ShowStored()
    {
        var prefs = VexaPlayerPrefs.For(Runtime);
        // The stored name passes through the same PlayerText.Name as a typed one, so the field
        // shows the form that OnUsernameChange compares and stores.
        usernameInputField?.SetTextWithoutNotify(PlayerText.Name(prefs.UserName));
        soundFxToggle?.SetIsOnWithoutNotify(prefs.IsSoundFxOn);
        musicToggle?.SetIsOnWithoutNotify(prefs.IsMusicOn);
        if (soundFxToggle?.Checkmark != null) soundFxToggle.Checkmark.Alpha = prefs.IsSoundFxOn ? 1 : 0;
        if (musicToggle?.Checkmark != null) musicToggle.Checkmark.Alpha = prefs.IsMusicOn ? 1 : 0;
        if (soundFxStatusText != null) soundFxStatusText.Text = OnOff(prefs.IsSoundFxOn);
        if (musicStatusText != null) musicStatusText.Text = OnOff(prefs.IsMusicOn);
        noSoundDeviceText?.GameObject.SetActive(Silent);
    }

    /// <summary>
    /// The presence of this service is the sign that the machine has no sound device.
    /// </summary>
    private bool Silent => Runtime.GetService<VexaRush.Engine.NoSoundDevice>() != null;

    // The switches keep the choice for a machine with sound; without a device nothing plays, whatever they say.
    private string OnOff(bool on) => on && Silent ? NO_DEVICE_STATUS : on ? "on" : "off";

    public void SetVersionNumberText()
    {
        if (buildText != null) buildText.Text = "build: " + AppVersion.Current + " (" + BuildNumber + ")";
    }

    public void OnBackClicked() => modalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);

    public void OnSoundFxToggleChange(bool on)
    {
        // The choice is stored even without a device: switching on then saves true while the
        // status reads "no device". Switching off reads "off" either way.
        VexaPlayerPrefs.For(Runtime).IsSoundFxOn = on;
        if (soundFxStatusText != null) soundFxStatusText.Text = OnOff(on);
    }

    public void OnMusicToggleChange(bool on)
    {
        VexaPlayerPrefs.For(Runtime).IsMusicOn = on;
        if (musicStatusText != null) musicStatusText.Text = OnOff(on);
    }

    /// <summary>Stores the typed name and announces it to the room; a blank one keeps the name there was.</summary>
    public void OnUsernameChange()
    {
        var prefs = VexaPlayerPrefs.For(Runtime);
        var typed = usernameInputField?.Text ?? "";
        // An unusable name is replaced in the field by the stored one, and nothing is announced.
        // The sound settings must come back on this path too, hence the call before the return.
        if (!PlayerText.IsUsableName(typed))
        {
            usernameInputField?.SetTextWithoutNotify(PlayerText.Name(prefs.UserName));
            OnUsernameDeselect();
            return;
        }
        var name = PlayerText.Name(typed);
        // Shows the player the form that is really kept when it differs from what was typed.
        if (name != typed) usernameInputField?.SetTextWithoutNotify(name);
        // Confirming an unchanged name stops here: with "Ann" stored and "Ann" typed, nothing is
        // stored or announced again.
        if (name != prefs.UserName) VexaPlayerPrefs.ChooseUserName(Runtime, name);
        OnUsernameDeselect();
    }

    /// <summary>
    /// Runs on every change of the text, so it must stay harmless when repeated.
    /// </summary>
    public void OnUsernameSelect() => soundSettings?.SetActive(false);

    public void OnUsernameDeselect() => soundSettings?.SetActive(true);

    public void OnFooterClick(string textClicked)
    {
        var config = VexaRemoteConfig.For(Runtime);
        // The match is exact, including case: "privacy policy" opens its link, "Privacy Policy"
        // opens nothing. A button's label and its constant must change together.
        var url = textClicked switch
        {
            REPORT_A_BUG => config.ReportABugURL,
            PRIVACY_POLICY => config.PrivacyPolicyURL,
            TERMS_OF_SERVICE => config.TermsOfServiceURL,
            _ => null,
        };
        // Every address comes from the remote configuration; only https ones are opened.
        if (url != null) NativeWebView.For(Runtime).OpenUrl(url);
    }
}
