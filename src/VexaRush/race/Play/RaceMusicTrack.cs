namespace VexaRush.Race.Play;

/// <summary>The music tracks the race screens start.</summary>
public enum RaceMusicTrack
{
    Gameplay,
    End,
}
