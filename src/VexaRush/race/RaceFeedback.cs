namespace VexaRush.Race;

/// <summary>The runner's sound players, by the names the runner plays them under.</summary>
public enum RunnerSound
{
    Jump,
    HitWall,
    JetpackPlatformContinuous,
    JetpackPowerupContinuous,
    BoostContinuous,
    ShootIceBeam,
    HitByIceBeam,
    HitByTrap,
    FinishingSound,
}

/// <summary>The haptic impacts the race plays; values match the haptics system's types.</summary>
public enum RunnerHaptic
{
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}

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

/// <summary>Plays nothing.</summary>
public sealed class SilentRunnerFeedback : IRunnerFeedback
{
    public static readonly SilentRunnerFeedback Instance = new();

    public void PlaySound(RunnerSound sound) { }
    public void StopSound(RunnerSound sound) { }
    public void PlayHaptic(RunnerHaptic haptic) { }
    public void ShakeCamera(string preset) { }
}

/// <summary>One sound that can be started and stopped (a platform's collapse sound).</summary>
public interface ISoundCue
{
    void Play();
    void Stop();
}

/// <summary>A looping or one-shot visual effect on a runner (boost trail, jetpack flame).</summary>
public interface IRunnerVisualEffect
{
    bool IsPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>The runner's animation controller: the integer "state" and the boolean "splat".</summary>
public interface IRunnerAnimator
{
    void SetInteger(string name, int value);
    void SetBool(string name, bool value);
}

/// <summary>
/// The power-up values the runner reads: boost duration and speed, freeze and stun durations,
/// jetpack length. The power-up system supplies them; <see cref="RunnerEffectSettings"/> stands in.
/// </summary>
public interface IRunnerPowerUpValues
{
    float BoostDuration { get; }
    float BoostSpeed { get; }
    float FrozenTime { get; }
    float StunnedTime { get; }
    float JetpackLength { get; }
}

/// <summary>Power-up values set on the scene, used while no power-up system is registered.</summary>
public sealed class RunnerEffectSettings : IRunnerPowerUpValues
{
    public float BoostDuration { get; set; } = 3f;
    public float BoostSpeed { get; set; } = 3f;
    public float FrozenTime { get; set; } = 2f;
    public float StunnedTime { get; set; } = 1.5f;
    public float JetpackLength { get; set; } = 26f;
}
