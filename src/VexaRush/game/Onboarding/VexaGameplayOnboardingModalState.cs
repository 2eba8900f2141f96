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

/// <summary>Spotlights the way into the first race.</summary>
public sealed class VexaGameplayOnboardingModalState : VexaGuidedStepState
{
    public GameObject? raceSpotlight;

    public override OnboardingState GetState() => OnboardingState.GameplayModal;

    protected override string Step => "2";

    protected override void OnEnter() => raceSpotlight?.SetActive(true);
}
