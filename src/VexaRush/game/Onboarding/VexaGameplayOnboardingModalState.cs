using System.Collections;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Nav;

namespace VexaRush.Game.Onboarding;

/// <summary>Spotlights the way into the first race.</summary>
public sealed class VexaGameplayOnboardingModalState : VexaGuidedStepState
{
    public GameObject? raceSpotlight;

    public override OnboardingState GetState() => OnboardingState.GameplayModal;

    protected override string Step => "2";

    protected override void OnEnter() => raceSpotlight?.SetActive(true);
}
