using Common.Navigator;
using Common.Systems;
using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Race.Display;
using VexaRush.Race.Play;
using VexaRush.Race.Results;
using VexaRush.UI;

namespace VexaRush.Scenes;

public static partial class GameScene
{
    private static IState<States> BuildGameplayScreen(GameObject screen, SystemsContainer systems, RaceDisplayArt? art, PowerUpIconArt? icons)
    {
        icons ??= new PowerUpIconArt();
        return VexaGameplayScreenBuilder.Build(screen, systems, art, icons.Flying, icons.MissileWarning);
    }

    private static IState<States> BuildEndScreen(GameObject screen, SystemsContainer systems) =>
        VexaEndScreenBuilder.Build(screen, systems);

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
