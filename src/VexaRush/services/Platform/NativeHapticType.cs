using System.Globalization;
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Services.Platform;

/// <summary>Kinds of haptic feedback the game asks for.</summary>
public enum NativeHapticType
{
    Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4, MediumImpact = 5, HeavyImpact = 6, RigidImpact = 7, SoftImpact = 8, None = 9,
}
