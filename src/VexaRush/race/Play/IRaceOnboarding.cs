namespace VexaRush.Race.Play;

/// <summary>The first-run guidance flags the race screens read and move on.</summary>
public interface IRaceOnboarding
{
    bool IsGameplayOnboardingActive { get; set; }
    bool IsMultiplayerOnboardingActive { get; set; }
}
