namespace VexaRush.Race;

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
