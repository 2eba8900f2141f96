using VexaRush.Core;
using VexaRush.Nav;
using VexaRush.Race.Play;

namespace VexaRush.Game.Onboarding;

/// <summary>
/// The first-run guidance over the launchpad (<see cref="OnboardingState"/>): the user name, then the character,
/// the first race and the invitation. The three flags say which guided step is on; they belong to this device's
/// scene (never to the process), so many first-time players can run side by side in one simulator.
/// </summary>
public sealed class VexaOnboardingNavigator : ModalNavigatorSystem<OnboardingState>, IPostInitSystem, IRaceOnboarding, ICharacterOnboarding
{
    public IState<OnboardingState>? usernameCreationState;
    public IState<OnboardingState>? changeDasherState;
    public IState<OnboardingState>? gameplayOnboardingState;
    public IState<OnboardingState>? multiplayerOnboardingState;

    /// <summary>The older tooltip guidance, used when the remote configuration switches the guided steps off.</summary>
    public VexaOnboardingView? onboardingView;

    public bool IsCharacterOnboardingActive { get; set; }
    public bool IsGameplayOnboardingActive { get; set; }
    public bool IsMultiplayerOnboardingActive { get; set; }

    public void PostInit()
    {
        Init(new Dictionary<OnboardingState, IState<OnboardingState>?>
        {
            [OnboardingState.None] = null,
            [OnboardingState.UsernameModal] = usernameCreationState,
            [OnboardingState.CharacterModal] = changeDasherState,
            [OnboardingState.GameplayModal] = gameplayOnboardingState,
            [OnboardingState.MultiplayerModal] = multiplayerOnboardingState,
        });
        ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
    }

    protected override void OnDestroy()
    {
        IsCharacterOnboardingActive = IsGameplayOnboardingActive = IsMultiplayerOnboardingActive = false;
        base.OnDestroy();
    }
}
