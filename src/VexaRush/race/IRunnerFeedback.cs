namespace VexaRush.Race;

/// <summary>
/// What a runner plays besides its movement: sounds, haptics and camera shakes. The sound
/// manager, haptics and camera systems supply the real one; until then nothing is played.
/// </summary>
public interface IRunnerFeedback
{
    void PlaySound(RunnerSound sound);
    void StopSound(RunnerSound sound);
    void PlayHaptic(RunnerHaptic haptic);
    void ShakeCamera(string preset);
}
