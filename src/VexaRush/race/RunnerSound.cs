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
