using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.PowerUps;
using VexaRush.Race;

namespace VexaRush.Scenes;

/// <summary>How the game scene is put together on one device.</summary>
public sealed record GameSceneOptions
{
    /// <summary>
    /// The course pictures. Their pixels never change once made, so many devices of one process (the
    /// simulator, the room scenarios) may share one set instead of each drawing its own.
    /// </summary>
    public CourseArt? Art { get; init; }

    /// <summary>The race screen's pictures (medals, markers, buttons); shared the same way.</summary>
    public RaceDisplayArt? DisplayArt { get; init; }

    /// <summary>The power-up icons; shared the same way.</summary>
    public PowerUpIconArt? PowerUpIcons { get; init; }

    /// <summary>The course looks with their background templates; shared the same way (templates are only copied from).</summary>
    public IReadOnlyList<VexaSceneSkin>? SceneSkins { get; init; }

    /// <summary>Draw a random course skin for the room's first race instead of skin 0.</summary>
    public bool RandomizeInitialSkin { get; init; }

    /// <summary>
    /// Systems made otherwise than the product makes them, by their name in <see cref="GameScene.SystemFactories"/>
    /// (a test's analytics recorder in place of "Analytics"). The scene keeps its order; a name the scene does not
    /// have is refused, so that a renamed system cannot leave an override silently unused.
    /// </summary>
    public IReadOnlyDictionary<string, Func<GameObject, Component>>? SystemOverrides { get; init; }

    /// <summary>Options whose pictures are made once, for every device of a process to share.</summary>
    public static GameSceneOptions CreateShared()
    {
        var art = new CourseArt();
        return new GameSceneOptions { Art = art, DisplayArt = new RaceDisplayArt(), PowerUpIcons = new PowerUpIconArt(), SceneSkins = GameScene.CreateSceneSkins(art) };
    }
}
