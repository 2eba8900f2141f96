using VexaRush.Art.Audio;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Services.Sound;

namespace VexaRush.Scenes;

/// <summary>
/// The sound players of the scenes: which clip each plays, how loud and with how much pitch spread, and the
/// music system with its three tracks. The clips come from the shared <see cref="VexaSoundBank"/>.
/// </summary>
public static class GameSounds
{
    public const float MUSIC_VOLUME = 0.55f;
    public const float BUTTON_VOLUME = 0.6f;

    /// <summary>Volume and pitch spread of each sound: loops sit under the one-shots, small sounds vary a little.</summary>
    public static (float volume, float variance) Tuning(VexaSound sound) => sound switch
    {
        VexaSound.Jump => (0.55f, 0.08f),
        VexaSound.HitWall => (0.8f, 0.06f),
        VexaSound.JetpackPlatformLoop => (0.35f, 0f),
        VexaSound.JetpackPowerupLoop => (0.45f, 0f),
        VexaSound.BoostLoop => (0.4f, 0f),
        VexaSound.BeamShot => (0.7f, 0.05f),
        VexaSound.BeamHit => (0.75f, 0f),
        VexaSound.TrapHit => (0.75f, 0.05f),
        VexaSound.Finishing => (0.8f, 0f),
        VexaSound.PowerUpPickup => (0.6f, 0.04f),
        VexaSound.PowerUpReceive => (0.6f, 0f),
        VexaSound.MissileLaunch => (0.6f, 0.05f),
        VexaSound.MissileExplosion => (0.8f, 0.08f),
        VexaSound.DroneExplosion => (0.8f, 0.08f),
        VexaSound.PlatformCollapse => (0.55f, 0.1f),
        VexaSound.Countdown => (0.7f, 0f),
        VexaSound.Transition => (0.6f, 0f),
        VexaSound.MatchFound => (0.75f, 0f),
        VexaSound.CharacterChanged => (0.6f, 0.03f),
        VexaSound.ColourChanged => (0.55f, 0.05f),
        VexaSound.ButtonPress => (BUTTON_VOLUME, 0.04f),
        VexaSound.Winner => (0.8f, 0f),
        VexaSound.Loser => (0.7f, 0f),
        _ => (0.7f, 0f),
    };

    public static AudioClip Clip(VexaSound sound) => VexaSoundBank.Shared.Get(sound);

    /// <summary>A child object with a sound source and its player for one sound.</summary>
    public static SoundPlayer AddPlayer(GameObject parent, VexaSound sound, string? name = null)
    {
        var (volume, variance) = Tuning(sound);
        var obj = parent.CreateChild(name ?? sound + "Sound");
        var source = obj.AddComponent<AudioSource>();
        source.clip = Clip(sound);
        source.volume = volume;
        source.loop = VexaSoundBank.IsLoop(sound);
        var player = obj.AddComponent<SoundPlayer>();
        player.audioSource = source;
        player.variance = variance;
        return player;
    }

    /// <summary>A child object that plays one sound free-standing: for objects that may be gone before their sound is (hazards).</summary>
    public static GlobalSoundPlayer AddFreeStandingPlayer(GameObject parent, VexaSound sound, string? name = null)
    {
        var player = parent.CreateChild(name ?? sound + "Sound").AddComponent<GlobalSoundPlayer>();
        player.audioClip = Clip(sound);
        player.volume = Tuning(sound).volume;
        return player;
    }

    /// <summary>The runner's nine sound players, under one object, as the runner's feedback.</summary>
    public static VexaRunnerSoundManager AddRunnerSounds(VexaRunner runner, SystemsContainer systems)
    {
        var holder = runner.GameObject.CreateChild("Sounds");
        var sounds = holder.AddComponent<VexaRunnerSoundManager>();
        sounds.systems = systems;
        sounds.runner = runner;
        sounds.Jump = AddPlayer(holder, VexaSound.Jump, "Jump");
        sounds.HitWall = AddPlayer(holder, VexaSound.HitWall, "HitWall");
        sounds.JetpackPlatformContinuous = AddPlayer(holder, VexaSound.JetpackPlatformLoop, "JetpackPlatformContinuous");
        sounds.JetpackPowerupContinuous = AddPlayer(holder, VexaSound.JetpackPowerupLoop, "JetpackPowerupContinuous");
        sounds.BoostContinuous = AddPlayer(holder, VexaSound.BoostLoop, "BoostContinuous");
        sounds.ShootIceBeam = AddPlayer(holder, VexaSound.BeamShot, "ShootIceBeam");
        sounds.HitByIceBeam = AddPlayer(holder, VexaSound.BeamHit, "HitByIceBeam");
        sounds.HitByTrap = AddPlayer(holder, VexaSound.TrapHit, "HitByTrap");
        sounds.FinishingSound = AddPlayer(holder, VexaSound.Finishing, "FinishingSound");
        return sounds;
    }

    /// <summary>The game scene's music system with the launchpad, race and end tracks on its music source.</summary>
    public static VexaMusicSystem CreateMusicSystem(GameObject o)
    {
        var source = o.AddComponent<AudioSource>();
        source.volume = MUSIC_VOLUME;
        var music = o.AddComponent<VexaMusicSystem>();
        music.audioSource = source;
        var bank = VexaSoundBank.Shared;
        music.homeTrack = bank.HomeMusic;
        music.gameplayTrack = bank.GameplayMusic;
        music.endTrack = bank.EndMusic;
        return music;
    }

    /// <summary>Gives the device the press sound of every button and toggle that has no sound player of its own.</summary>
    public static void InstallButtonSound(Runtime runtime) =>
        VexaUISoundHook.Install(runtime, () => new VexaUISoundHook(runtime,
            sound => sound == VexaUISoundHook.CLICK ? Clip(VexaSound.ButtonPress) : null, BUTTON_VOLUME));
}
