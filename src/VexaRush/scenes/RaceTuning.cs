using System.Numerics;
using VexaRush.Race;

namespace VexaRush.Scenes;

/// <summary>
/// The race's tuning, as a scene editor would hold it: the course's shape, the runner's
/// collision box, the platforms' collapse and the stand-in power-up values. The reasons for
/// each value are in docs/tuning.md.
/// </summary>
public static class RaceTuning
{
    public static readonly Vector2 RunnerBoxCenter = new(0f, 0f);
    public static readonly Vector2 RunnerBoxExtents = new(0.35f, 0.5f);

    public const float PlatformCollapseDuration = 1.6f;
    public const float PlatformCollapseAmount = 2.0f;
    public const float PlatformGroundOffset = 0.2f;

    public const float CameraOrthographicSize = 7.5f;

    /// <summary>Where the first runner stands, from the first platform's left end.</summary>
    public const float RunnerStartOffset = 3f;

    public static VexaLevelGeneratorSystem.LevelGenerationSettings CreateLevelSettings() => new()
    {
        MinGap = 1.5f,
        MaxGap = 4.0f,
        MinHeightDiff = -2.0f,
        MaxHeightDiff = 0.8f,
        MinY = -3.5f,
        MaxY = 2.5f,
        MinLength = 7f,
        MaxLength = 14f,
        FirstPlatformPosition = new Vector2(-6f, 0f),
        FirstPlatformLength = 16f,
        FinalPlatformY = -2.5f,
        FinalPlatformLength = 24f,
        FinalPlatformGap = 2.5f,
        FinalPlatformFinishLength = 6f,
        FinishLineInset = -0.2f,
        InitialCapsuleSpace = 8f,
        CapsuleInset = -0.2f,
        CollapsableChance = 0.22f,
        MinBeforeCollapsable = 2,
        PowerUpBoxChance = 0.35f,
        PowerUpBoxMargin = 1.5f,
        PowerUpBoxGuarantee = 3,
        PowerUpBoxInset = -0.9f,
    };

    public static RunnerEffectSettings CreateEffectSettings() => new()
    {
        BoostDuration = 3f,
        BoostSpeed = 3f,
        FrozenTime = 2f,
        StunnedTime = 1.5f,
        JetpackLength = 26f,
    };
}
