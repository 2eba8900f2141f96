/*
 * Implements IRunnerFeedback with empty methods, so a caller can hold a feedback object without
 * null checks; it has no state, so Instance can be shared.
 */
namespace VexaRush.Race;

/// <summary>Plays nothing.</summary>
public sealed class SilentRunnerFeedback : IRunnerFeedback
{
    public static readonly SilentRunnerFeedback Instance = new();

    public void PlaySound(RunnerSound sound) { }
    public void StopSound(RunnerSound sound) { }
    public void PlayHaptic(RunnerHaptic haptic) { }
    public void ShakeCamera(string preset) { }
}
