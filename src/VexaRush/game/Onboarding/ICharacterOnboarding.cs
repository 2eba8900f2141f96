namespace VexaRush.Game.Onboarding;

/// <summary>
/// The first-run guidance's steps that the character selection reads and moves on: the onboarding navigator keeps
/// them for its scene. Found among the scene's systems.
/// </summary>
public interface ICharacterOnboarding
{
    bool IsCharacterOnboardingActive { get; set; }
    bool IsGameplayOnboardingActive { get; set; }
}
