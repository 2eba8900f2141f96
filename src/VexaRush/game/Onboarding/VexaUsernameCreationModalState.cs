using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Networking;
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

/// <summary>A guided step of the first run: a card that points the player at the next thing to do.</summary>
public abstract class VexaGuidedStepState : Component, IState<OnboardingState>
{
    public SystemsContainer? systems;
    public GameObject? viewRoot;

    protected VexaOnboardingNavigator? Navigator => (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaOnboardingNavigator>();

    public abstract OnboardingState GetState();

    protected abstract string Step { get; }

    public Routine Enter(object? data) => new(EnterRoutine());

    public Routine Exit() => new(ExitRoutine());

    private bool entered;
    private VexaNavigatorView? screens;

    /// <summary>Whether the hint stays up while the launchpad shows <paramref name="modal"/>: it would cover it.</summary>
    protected virtual bool ShowsOver(LocalState modal) => modal == LocalState.None;

    protected override void Update()
    {
        if (!entered || viewRoot == null) return;
        var modals = (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaModalNavigator>();
        // The steps guide the launchpad: a race that starts before one is done does not carry its hint along.
        var screen = screens ??= Runtime.Scenes.ActiveScene.FindObjectOfType<VexaNavigatorView>();
        bool onLaunchpad = screen == null || screen.CurrentState == States.Home;
        bool show = onLaunchpad && (modals == null || ShowsOver(modals.CurrentState));
        if (viewRoot.ActiveSelf != show) viewRoot.SetActive(show);
    }

    private IEnumerator EnterRoutine()
    {
        OnEnter();
        entered = true;
        viewRoot?.SetActive(true);
        try
        {
            Runtime.GetService<IAppAnalytics>()?.Track("Viewed FTUE Step", new Dictionary<string, object?> { ["Step"] = Step });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
        yield return null;
    }

    private IEnumerator ExitRoutine()
    {
        entered = false;
        viewRoot?.SetActive(false);
        OnExit();
        yield break;
    }

    protected virtual void OnEnter() { }
    protected virtual void OnExit() { }
}

/// <summary>Points at the character button; the second time (the selection is open and idle) at the swipe.</summary>
public sealed class VexaCharacterOnboardingModalState : VexaGuidedStepState
{
    public GameObject? characterSelectContainer, swipeCharacterContainer;

    public override OnboardingState GetState() => OnboardingState.CharacterModal;

    protected override string Step => "1";

    protected override void OnEnter()
    {
        var navigator = Navigator;
        bool again = navigator is { IsCharacterOnboardingActive: true };
        swipeCharacterContainer?.SetActive(again);
        characterSelectContainer?.SetActive(!again);
        if (navigator != null) navigator.IsCharacterOnboardingActive = true;
    }

    protected override void OnExit() => ResetContainerVisibility();

    protected override bool ShowsOver(LocalState modal) => modal is LocalState.None or LocalState.CharacterSelect;

    public void ResetContainerVisibility()
    {
        characterSelectContainer?.SetActive(false);
        swipeCharacterContainer?.SetActive(false);
    }
}

/// <summary>Spotlights the way into the first race.</summary>
public sealed class VexaGameplayOnboardingModalState : VexaGuidedStepState
{
    public GameObject? raceSpotlight;

    public override OnboardingState GetState() => OnboardingState.GameplayModal;

    protected override string Step => "2";

    protected override void OnEnter() => raceSpotlight?.SetActive(true);
}

/// <summary>After the first race: invite a friend with the room's code.</summary>
public sealed class VexaMultiplayerOnboardingState : VexaGuidedStepState
{
    public GameObject? inviteAFriendTooltip;
    public Label? roomCodeLabel;

    public override OnboardingState GetState() => OnboardingState.MultiplayerModal;

    protected override string Step => "3";

    protected override void OnEnter()
    {
        inviteAFriendTooltip?.SetActive(true);
        var code = (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaReactiveNetworkingSystem>()?.LastConnectedRoomCode;
        if (roomCodeLabel != null) roomCodeLabel.Text = string.IsNullOrEmpty(code) ? "" : code;
    }
}
