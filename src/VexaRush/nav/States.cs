namespace VexaRush.Nav;

/// <summary>The room's main screens, followed by every device through the synchronised navigator.</summary>
public enum States
{
    Home = 0,
    Gameplay = 1,
    Matchmaking = 2,
    EndScreen = 3,
}

/// <summary>Modals over the launchpad.</summary>
public enum LocalState
{
    None = 0,
    ModeSelect = 1,
    CharacterSelect = 2,
    OptionsModal = 3,
    RoomCodeModal = 4,
    InviteFriendsPrompt = 5,
    LaunchpadPrompt = 6,
}

/// <summary>The steps of the first-run guidance.</summary>
public enum OnboardingState
{
    None = 0,
    UsernameModal = 1,
    CharacterModal = 2,
    GameplayModal = 3,
    MultiplayerModal = 4,
}
