/*
 * Holds the numbers that shape a generated course: paired minimum and maximum values, measures for
 * the first and final platforms, and chances and counts for collapsable platforms and power-up
 * boxes. It is plain data without defaults, so a field that is not assigned stays at zero.
 */
using System.Numerics;

namespace VexaRush.Race;

public sealed partial class VexaLevelGeneratorSystem
{
    /// <summary>The shape of generated courses; every value is set on the scene.</summary>
    public sealed class LevelGenerationSettings
    {
        public float MinGap, MaxGap;
        public float MinHeightDiff, MaxHeightDiff;
        public float MinY, MaxY;
        public float MinLength, MaxLength;
        public Vector2 FirstPlatformPosition;
        public float FirstPlatformLength;
        public float FinalPlatformY;
        public float FinalPlatformLength;
        public float FinalPlatformGap;
        public float FinalPlatformFinishLength;
        public float FinishLineInset;
        public float InitialCapsuleSpace;
        public float CapsuleInset;
        public float CollapsableChance;
        public int MinBeforeCollapsable;
        public float PowerUpBoxChance;
        public float PowerUpBoxMargin;
        public int PowerUpBoxGuarantee;
        public float PowerUpBoxInset;
    }
}
