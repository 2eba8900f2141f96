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

    public SystemsContainer? systems;
    public GameObject? viewRoot;
    public InputField? usernameInputField;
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
        if (usernameInputField != null) usernameInputField.OnSubmitText += _ => OnConfirmUsername();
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
        yield return null;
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
