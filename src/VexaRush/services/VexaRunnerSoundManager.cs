using Common.Systems;
using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Race.Display;

namespace VexaRush;

/// <summary>
/// A runner's sound players, played by the runner and its controller under their names. As the runner's feedback
/// it also passes camera shakes on to the camera system; the desktop has no haptics.
/// </summary>
public class VexaRunnerSoundManager : Component, IRunnerFeedback
{
    public SoundPlayer? Jump;
    public SoundPlayer? HitWall;
    public SoundPlayer? JetpackPlatformContinuous;
    public SoundPlayer? JetpackPowerupContinuous;
    public SoundPlayer? BoostContinuous;
    public SoundPlayer? ShootIceBeam;
    public SoundPlayer? HitByIceBeam;
    public SoundPlayer? HitByTrap;
    public SoundPlayer? FinishingSound;
    public SystemsContainer? systems;

    public SoundPlayer? Get(RunnerSound sound) => sound switch
    {
        RunnerSound.Jump => Jump,
        RunnerSound.HitWall => HitWall,
        RunnerSound.JetpackPlatformContinuous => JetpackPlatformContinuous,
        RunnerSound.JetpackPowerupContinuous => JetpackPowerupContinuous,
        RunnerSound.BoostContinuous => BoostContinuous,
        RunnerSound.ShootIceBeam => ShootIceBeam,
        RunnerSound.HitByIceBeam => HitByIceBeam,
        RunnerSound.HitByTrap => HitByTrap,
        RunnerSound.FinishingSound => FinishingSound,
        _ => null,
    };

    public void PlaySound(RunnerSound sound) => Get(sound)?.Play();

    public void StopSound(RunnerSound sound) => Get(sound)?.Stop();

    public void PlayHaptic(RunnerHaptic haptic) { }

    public void ShakeCamera(string preset)
    {
        if (GameObject.Runtime == null) return;
        (systems ?? SystemsContainer.For(Runtime)).GetSystem<VexaCameraSystem>()?.ShakeCamera(preset);
    }
}
