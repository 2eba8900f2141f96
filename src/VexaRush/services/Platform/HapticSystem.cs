/*
 * Takes the game's haptic requests through empty methods, leaving a playing flag as the only
 * state.
 */
using System.Globalization;
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Services.Platform;

/// <summary>Haptics: a desktop has no vibration motor, so every request does nothing.</summary>
public class HapticSystem : Component, IInitSystem
{
    /// <summary>
    /// ContinuousHaptic leaves this as it is; Init and OnHapticsStopped both write false.
    /// </summary>
    public bool isContinuousHapticPlaying;
    public SystemsContainer systems { get; set; } = null!;

    public void Init() => isContinuousHapticPlaying = false;
    public void PlayHaptic(NativeHapticType type) { }
    public void ContinuousHaptic(float intensity, float sharpness, float duration) { }
    public void StopContinuousHaptic() { }
    public void OnHapticsStopped() => isContinuousHapticPlaying = false;
}
