using VexaRush.Art;
using VexaRush.Art.Audio;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Nav;
using VexaRush.Race.Display;
using VexaRush.Race.Play;
using VexaRush.Race.Results;
using VexaRush.UI.Common;

namespace VexaRush.Scenes;

public static partial class GameScene
{
    /// <summary>Seconds the end music waits, so that the winner's or loser's jingle is heard first.</summary>
    public const float END_MUSIC_DELAY = 3f;

    private static IState<States> BuildGameplayScreen(GameObject screen, SystemsContainer systems, RaceDisplayArt? art, PowerUpIconArt? icons)
    {
        icons ??= new PowerUpIconArt();
        var state = VexaGameplayScreenBuilder.Build(screen, systems, art, icons.Flying, icons.MissileWarning);
        // Beeps through the last seconds of the start countdown.
        var countdown = screen.CreateChild("CountdownSound").AddComponent<VexaCountdownTimerView>();
        countdown.systems = systems;
        countdown.propKey = VexaConstants.Keys.COUNTDOWN_TIMER;
        countdown.countdownSound = GameSounds.AddPlayer(countdown.GameObject, VexaSound.Countdown);
        return state;
    }

    private static IState<States> BuildEndScreen(GameObject screen, SystemsContainer systems)
    {
        var state = VexaEndScreenBuilder.Build(screen, systems);
        state.endScreenSound = GameSounds.AddPlayer(screen, VexaSound.Winner, "EndScreenSound");
        state.winnerAudioClip = GameSounds.Clip(VexaSound.Winner);
        state.loserAudioClip = GameSounds.Clip(VexaSound.Loser);
        state.musicDelay = END_MUSIC_DELAY;
        return state;
    }

    /// <summary>The course skin's background behind the race camera; made once the systems have started, as it follows their records.</summary>
    private static void AddBackgroundSkin(SystemsContainer systems)
    {
        var cameraSystem = systems.GetSystem<VexaCameraSystem>();
        if (cameraSystem?.camera is not { } camera) return;
        var background = camera.GameObject.AddComponent<VexaBackgroundSkin>();
        background.mainCamera = camera;
        cameraSystem.cameraBackgroundSkin = background;
    }
}
