namespace VexaRush.Race;

/// <summary>The haptic impacts the race plays; values match the haptics system's types.</summary>
public enum RunnerHaptic
{
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}
