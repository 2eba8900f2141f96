using System.Numerics;
using Common.Navigator;
using Common.Systems;
using VexaRush.Art;
using VexaRush.Art.Audio;
using VexaRush.Engine;
using VexaRush.Engine.UI;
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
        var gameplay = BuildGameplayScreen(screens.CreateChild("Gameplay"), systems, options?.DisplayArt);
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
    }

    private static Canvas ScreenCanvas(GameObject screen, int sortOrder)
    {
        var go = screen.CreateChild("Canvas");
        go.AddComponent<UIRect>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    private static VexaHomeState BuildHomeScreen(GameObject screen, SystemsContainer systems)
    {
        var canvas = ScreenCanvas(screen, 10);
        var title = UIFactory.Label(canvas, "VEXA RUSH", 56, null, TextAlign.Center, TextFont.Bold, "Title");
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(700, 80));

        var squad = UIFactory.Label(canvas, "", 24, UITheme.Default.Text, TextAlign.Center, TextFont.Regular, "Squad");
        squad.Wrap = true;
        squad.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(640, 220));

        var mode = UIFactory.Button(canvas, "", ButtonStyle.Ghost, name: "ModeButton");
        mode.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(-170, -70), new Vector2(300, 60));
        var modeLabel = mode.GetComponentInChildren<Label>(includeInactive: true)!;

        var ready = UIFactory.Button(canvas, "READY?", ButtonStyle.Primary, name: "ReadyButton");
        ready.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(170, -70), new Vector2(300, 60));
        var readyLabel = ready.GetComponentInChildren<Label>(includeInactive: true)!;

        var state = screen.AddComponent<VexaHomeState>();
        state.systems = systems;
        state.readyButton = ready;
        state.readyLabel = readyLabel;
        state.modeButton = mode;
        state.modeLabel = modeLabel;
        state.squadLabel = squad;
        return state;
    }

    private static VexaMatchmakingState BuildMatchmakingScreen(GameObject screen, SystemsContainer systems)
    {
        var canvas = ScreenCanvas(screen, 10);
        var title = UIFactory.Label(canvas, "FINDING RACERS", 48, null, TextAlign.Center, TextFont.Bold, "Title");
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(700, 70));
        var timer = UIFactory.Label(canvas, "", 30, UITheme.Default.Accent, TextAlign.Center, TextFont.Bold, "Timer");
        timer.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(600, 50));
        var racers = UIFactory.Label(canvas, "", 24, UITheme.Default.Text, TextAlign.Center, TextFont.Regular, "Racers");
        racers.Wrap = true;
        racers.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 120));

        var state = screen.AddComponent<VexaMatchmakingState>();
        state.systems = systems;
        state.titleLabel = title;
        state.timerLabel = timer;
        state.racersLabel = racers;
        state.matchFoundSound = GameSounds.AddPlayer(screen, VexaSound.MatchFound);
        return state;
    }
}
