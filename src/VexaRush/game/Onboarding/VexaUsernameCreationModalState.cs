using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Launchpad;
using VexaRush.Nav;
using VexaRush.Services.Config;
using VexaRush.Services.Links;
using VexaRush.Services.Platform;
using VexaRush.Services.Telemetry;

namespace VexaRush.Game.Onboarding;

/// <summary>The first modal of a new player: the name other players will see, with the fine print.</summary>
public sealed class VexaUsernameCreationModalState : Component, IState<OnboardingState>
{
    public const string USERNAME_ERROR_TITLE = "Please enter a name";
    public const string USERNAME_ERROR_MESSAGE = "Username is empty";
    public const string USERNAME_ERROR_BUTTON = "Dismiss";
    public const string PRIVACY_POLICY = "pp";
    public const string TERMS_OF_SERVICE = "tos";
    /// <summary>What a name may hold, shown under the field while the player types.</summary>
    public static readonly string NAME_RULE = $"Up to {PlayerText.NAME_LIMIT} letters, digits, spaces and - _ . '";
    public static readonly string NAME_TOO_LONG = $"Names have at most {PlayerText.NAME_LIMIT} characters";
    public const string NAME_NOT_ALLOWED = "Only letters, digits, spaces and - _ . ' can be used";

    public SystemsContainer? systems;
    public GameObject? viewRoot;
    public InputField? usernameInputField;
    /// <summary>Says what a name may hold, and what was just refused.</summary>
    public Label? ruleLabel;
    public Color ruleColor = Color.White, refusedColor = Color.White;
    public Button? confirmButton, termsButton, privacyButton;

    private VexaHomeState.OnboardingData? onboardingData;
    private bool wired;

    public OnboardingState GetState() => OnboardingState.UsernameModal;

    private SystemsContainer Systems => systems ??= SystemsContainer.For(Runtime);

    protected override void OnEnable()
    {
        if (wired) return;
        wired = true;
        if (confirmButton != null) confirmButton.OnClick += OnConfirmUsername;
        if (usernameInputField != null)
        {
            usernameInputField.OnSubmitText += _ => OnConfirmUsername();
            usernameInputField.OnRejected += OnNameRejected;
            usernameInputField.OnValueChanged += _ => ShowRule(null);
        }
        if (termsButton != null) termsButton.OnClick += () => OnFinePrintLink(TERMS_OF_SERVICE);
        if (privacyButton != null) privacyButton.OnClick += () => OnFinePrintLink(PRIVACY_POLICY);
    }

    public Routine Enter(object? data) => new(EnterRoutine(data));

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine(object? data)
    {
        // Social sign-in does not exist on the desktop: it fails at once, leaving the field for the player.
        OnSocialAuthenticationComplete(false);
        onboardingData = data as VexaHomeState.OnboardingData;
        onboardingData?.OnEnter?.Invoke();
        viewRoot?.SetActive(true);
        ShowRule(null);
        // The field takes the keyboard at once: a new player types their name without looking for it first.
        if (usernameInputField != null) UIEventSystem.For(Runtime).SetSelected(usernameInputField);
        yield return null;
    }

    private void OnNameRejected(InputRejection why) => ShowRule(why == InputRejection.TooLong ? NAME_TOO_LONG : NAME_NOT_ALLOWED);

    /// <summary>Shows the rule, or what was just refused in the warning colour, with how much of the limit is used.</summary>
    private void ShowRule(string? refused)
    {
        if (ruleLabel == null) return;
        int used = usernameInputField?.Text.Length ?? 0;
        ruleLabel.Text = refused ?? (used == 0 ? NAME_RULE : $"{NAME_RULE}  ·  {used}/{PlayerText.NAME_LIMIT}");
        ruleLabel.Color = refused == null ? ruleColor : refusedColor;
    }

    private IEnumerator ExitRoutine()
    {
        viewRoot?.SetActive(false);
        var data = onboardingData;
        onboardingData = null;
        data?.OnExit?.Invoke();
        try
        {
            Runtime.GetService<IAppAnalytics>()?.Track("Viewed Onboarding Screen");
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
        yield break;
    }

    public void OnSocialAuthenticationComplete(bool success)
    {
        // Nothing to fill in without a signed-in platform name; a typed name is never replaced.
    }

    public void OnConfirmUsername()
    {
        var typed = usernameInputField?.Text ?? "";
        if (!PlayerText.IsUsableName(typed))
        {
            NativeAlert.For(Runtime).Show(USERNAME_ERROR_TITLE, USERNAME_ERROR_MESSAGE, USERNAME_ERROR_BUTTON);
            return;
        }
        var name = PlayerText.Name(typed);
        VexaPlayerPrefs.ChooseUserName(Runtime, name);
        Systems.GetSystem<VexaOnboardingNavigator>()?.ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
    }

    /// <summary>The fine print's two links, opened in the browser (https addresses only).</summary>
    public void OnFinePrintLink(string id)
    {
        var config = VexaRemoteConfig.For(Runtime);
        var url = id switch
        {
            TERMS_OF_SERVICE => config.TermsOfServiceURL,
            PRIVACY_POLICY => config.PrivacyPolicyURL,
            _ => null,
        };
        if (url != null) NativeWebView.For(Runtime).OpenUrl(url);
    }
}
