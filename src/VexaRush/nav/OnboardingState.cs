namespace VexaRush.Nav;

/// <summary>The steps of the first-run guidance.</summary>
public enum OnboardingState
{
    None = 0,
    UsernameModal = 1,
    CharacterModal = 2,
    GameplayModal = 3,
    MultiplayerModal = 4,
}
