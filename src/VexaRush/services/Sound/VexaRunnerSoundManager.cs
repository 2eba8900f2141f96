using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Race.Display;

namespace VexaRush.Services.Sound;

/// <summary>
/// A runner's sound players, played by the runner and its controller under their names. Every device hears every
/// runner, the others' runners quieter than the player's own, so that a field of bots does not drown the player's
/// jumps. As the runner's feedback it also passes camera shakes on to the camera system; the desktop has no haptics.
/// </summary>
public class VexaRunnerSoundManager : Component, IRunnerFeedback
{
    /// <summary>Volume of another runner's sounds, relative to the volume set on each player.</summary>
    public float otherRunnerVolume = 0.4f;
    /// <summary>The runner whose sounds these are; none counts as the player's own.</summary>
    public VexaRunner? runner;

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

    private readonly Dictionary<SoundPlayer, float> setVolumes = new();

    public void PlaySound(RunnerSound sound)
    {
        var player = Get(sound);
        if (player?.audioSource is { } source)
        {
            if (!setVolumes.TryGetValue(player, out float set)) setVolumes[player] = set = source.volume;
            source.volume = runner is { IsLocalRunner: false } ? set * otherRunnerVolume : set;
        }
        player?.Play();
    }

    public void StopSound(RunnerSound sound) => Get(sound)?.Stop();

    public void PlayHaptic(RunnerHaptic haptic) { }

    public void ShakeCamera(string preset)
    {
        if (GameObject.Runtime == null) return;
        (systems ?? SystemsContainer.For(Runtime)).GetSystem<VexaCameraSystem>()?.ShakeCamera(preset);
    }
}
