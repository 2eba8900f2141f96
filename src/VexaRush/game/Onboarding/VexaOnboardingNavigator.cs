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
    // Each step is made when first shown or asked for (the builder defers them): most launches show none.
    public IState<OnboardingState>? usernameCreationState { get => StateFor(OnboardingState.UsernameModal); set => SetState(OnboardingState.UsernameModal, value); }
    public IState<OnboardingState>? changeDasherState { get => StateFor(OnboardingState.CharacterModal); set => SetState(OnboardingState.CharacterModal, value); }
    public IState<OnboardingState>? gameplayOnboardingState { get => StateFor(OnboardingState.GameplayModal); set => SetState(OnboardingState.GameplayModal, value); }
    public IState<OnboardingState>? multiplayerOnboardingState { get => StateFor(OnboardingState.MultiplayerModal); set => SetState(OnboardingState.MultiplayerModal, value); }

    /// <summary>The older tooltip guidance, used when the remote configuration switches the guided steps off.</summary>
    public VexaOnboardingView? onboardingView;

    public bool IsCharacterOnboardingActive { get; set; }
    public bool IsGameplayOnboardingActive { get; set; }
    public bool IsMultiplayerOnboardingActive { get; set; }

    public void PostInit()
    {
        InitDeclared(OnboardingState.None, OnboardingState.UsernameModal, OnboardingState.CharacterModal,
            OnboardingState.GameplayModal, OnboardingState.MultiplayerModal);
        ChangeState(OnboardingState.None, null, TransitionType.IN_OUT);
    }

    protected override void OnDestroy()
    {
        IsCharacterOnboardingActive = IsGameplayOnboardingActive = IsMultiplayerOnboardingActive = false;
        base.OnDestroy();
    }
}
