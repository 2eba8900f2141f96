namespace VexaRush.Nav;

/// <summary>The room's main screens, followed by every device through the synchronised navigator.</summary>
public enum States
{
    Home = 0,
    Gameplay = 1,
    Matchmaking = 2,
    EndScreen = 3,
}
