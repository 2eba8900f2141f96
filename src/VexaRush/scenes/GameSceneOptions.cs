using VexaRush.Art;

namespace VexaRush.Scenes;

/// <summary>How the game scene is put together on one device.</summary>
public sealed record GameSceneOptions
{
    /// <summary>
    /// The placeholder pictures. Their pixels never change once made, so many devices of one process (the
    /// simulator, the room scenarios) may share one set instead of each drawing its own.
    /// </summary>
    public RacePlaceholderArt? Art { get; init; }

    /// <summary>Draw a random course skin for the room's first race instead of skin 0.</summary>
    public bool RandomizeInitialSkin { get; init; }
}
