namespace VexaRush.Race;

/// <summary>Power-up values set on the scene, used while no power-up system is registered.</summary>
public sealed class RunnerEffectSettings : IRunnerPowerUpValues
{
    public float BoostDuration { get; set; } = 3f;
    public float BoostSpeed { get; set; } = 3f;
    public float FrozenTime { get; set; } = 2f;
    public float StunnedTime { get; set; } = 1.5f;
    public float JetpackLength { get; set; } = 26f;
}
