using VexaRush.Art;
using VexaRush.Art.Audio;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Matchmaking;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Race;
using VexaRush.Race.Display;

namespace VexaRush.Scenes;

public static partial class GameScene
{
    public const string MAIN_CAMERA = "Main Camera";

    /// <summary>The scene's camera (made here, with its follow and shake kit) and the race camera system pointing at it.</summary>
    private static VexaCameraSystem CreateCameraSystem(GameObject o)
    {
        var cameraObject = o.Scene!.CreateObject(MAIN_CAMERA);
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = VexaConstants.HOME_CAMERA_ORTHO_SIZE;
        cameraObject.Transform.Position = VexaCameraSystem.PARKED_POSITION;
        var follow = cameraObject.AddComponent<FollowCamera2D>();
        follow.Enabled = false;
        var shake = cameraObject.AddComponent<CameraShake>();
        foreach (var preset in CreateShakePresets()) shake.AddPreset(preset);

        var cameraSystem = o.AddComponent<VexaCameraSystem>();
        cameraSystem.followCamera = follow;
        // Covers every screen change of the room and reveals the next screen behind it.
        cameraSystem.cameraTransitionController = VexaCameraTransitionController.Build(o.Scene.CreateObject("CameraTransition"));
        return cameraSystem;
    }

    private static IEnumerable<ShakePreset> CreateShakePresets() => new[]
    {
        new ShakePreset(VexaConstants.CameraShakeTemplateName.FREEZE_BEAM_LAUNCH_EFFECT, 0.15f, 0.08f),
        new ShakePreset(VexaConstants.CameraShakeTemplateName.FREEZE_BEAM_HIT_EFFECT, 0.3f, 0.18f),
        new ShakePreset(VexaConstants.CameraShakeTemplateName.MISSILE_HIT_EFFECT, 0.4f, 0.3f, RotationDegrees: 1.5f),
        new ShakePreset(VexaConstants.CameraShakeTemplateName.SHOCK_TRAP_HIT_EFFECT, 0.35f, 0.22f),
        new ShakePreset(VexaConstants.CameraShakeTemplateName.IMPACT_PLATFORM_EFFECT, 0.2f, 0.12f),
        new ShakePreset(VexaConstants.CameraShakeTemplateName.MATCH_FOUND_EFFECT, 0.25f, 0.1f),
    };

    /// <summary>The navigator view and its four screens, each on its own object the view shows and hides.</summary>
    public static void BuildScreens(Scene scene, SystemsContainer systems, GameSceneOptions? options = null)
    {
        AddBackgroundSkin(systems);
        GameSounds.InstallButtonSound(scene.Runtime);
        // Behind everything while no course skin is shown (the launchpad, matchmaking).
        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        sky.Top = new Color(34, 40, 96);
        sky.Bottom = new Color(240, 150, 120);

        var screens = scene.CreateObject("Screens");
        // Built inactive so that each screen wakes with its fields set; the view, made after them, hides them.
        screens.SetActive(false);
        var home = BuildHomeScreen(screens.CreateChild("Home"), systems);
        var matchmaking = BuildMatchmakingScreen(screens.CreateChild("Matchmaking"), systems);
        var gameplay = BuildGameplayScreen(screens.CreateChild("Gameplay"), systems, options?.DisplayArt, options?.PowerUpIcons);
        var endScreen = BuildEndScreen(screens.CreateChild("EndScreen"), systems);

        screens.SetActive(true);
        var viewObject = scene.CreateObject("NavigatorView");
        viewObject.SetActive(false);
        var view = viewObject.AddComponent<VexaNavigatorView>();
        view.systems = systems;
        view.home = home;
        view.matchmaking = matchmaking;
        view.gameplay = gameplay;
        view.endScreen = endScreen;
        viewObject.SetActive(true);
        scene.CreateObject("WindowTitle").AddComponent<VexaRush.UI.Desktop.VexaWindowTitle>();
    }

    /// <summary>The matchmaking backdrop's tint for each course look, in the order of the skins.</summary>
    private static readonly Color[] SkinTints = { new(255, 140, 70), new(90, 200, 255), new(255, 80, 60) };

    private static VexaHomeState BuildHomeScreen(GameObject screen, SystemsContainer systems)
    {
        var state = VexaHomeScreenBuilder.Build(screen, systems);
        if (screen.GetComponent<VexaHomeStateTransition>() is { } transition)
            transition.transitionSound = GameSounds.AddPlayer(screen, VexaSound.Transition);
        return state;
    }

    private static VexaMatchmakingState BuildMatchmakingScreen(GameObject screen, SystemsContainer systems)
    {
        var skins = systems.GetSystem<VexaSceneSkinSystem>()?.sceneSkins ?? new List<VexaSceneSkin>();
        var tints = skins.Select((_, i) => SkinTints[i % SkinTints.Length]).ToList();
        var state = VexaMatchmakingScreenBuilder.Build(screen, systems, skins, tints);
        state.matchFoundSound = GameSounds.AddPlayer(screen, VexaSound.MatchFound);
        return state;
    }
}
