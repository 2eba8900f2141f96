using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Race;
using VexaRush.Scenes;

namespace VexaRush.Replays;

/// <summary>What the replay scene is asked to show, and where it goes back to.</summary>
public sealed record ReplayRequest(Replay Replay, string? Path, string ReturnScene);

/// <summary>
/// The replay scene: the race's own course built from its seed and look, one runner view per recorded runner in its
/// character and colours, moved by the recorded samples, and the viewer's controls over it. Nothing in a replay steers
/// anything but these views.
/// </summary>
public static class ReplayScene
{
    public const string NAME = "Replay";
    /// <summary>A scene with nothing in it: what a viewer's own device shows once the viewer has closed.</summary>
    public const string EMPTY = "Replay.Empty";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(NAME, Build);
        if (!runtime.Scenes.IsRegistered(EMPTY)) runtime.Scenes.Register(EMPTY, _ => { });
    }

    /// <summary>
    /// Leaves the viewer for <paramref name="returnScene"/>: the scene it was opened from, or, for a viewer shown over
    /// the room's screens (<see cref="ReplayOverlay.CLOSE"/>), those screens again.
    /// </summary>
    public static void Back(Runtime runtime, string returnScene)
    {
        runtime.RemoveService<ReplayRequest>();
        if (returnScene == ReplayOverlay.CLOSE && runtime.GetService<ReplayExit>() is { } exit) exit.Close();
        else if (runtime.Scenes.IsRegistered(returnScene)) runtime.Scenes.LoadScene(returnScene);
        else runtime.Scenes.LoadScene(Services.Startup.VexaLoadingScene.NAME);
    }

    /// <summary>Opens a replay on the device, coming back to <paramref name="returnScene"/> when the viewer leaves.</summary>
    public static void Open(Runtime runtime, Replay replay, string? path, string returnScene)
    {
        runtime.SetService(new ReplayRequest(replay, path, returnScene));
        runtime.Scenes.LoadScene(NAME);
    }

    /// <summary>
    /// Reads a replay file for the scene and returns the scene to open. A file that does not read still opens the
    /// scene, which says why and offers the way back.
    /// </summary>
    public static string Prepare(Runtime runtime, string path, string returnScene)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            runtime.SetService(new ReplayRequest(ReplayFile.ReadFile(full), full, returnScene));
            runtime.RemoveService<ReplayProblem>();
        }
        catch (Exception e) when (e is ReplayFormatException or ArgumentException or IOException or NotSupportedException)
        {
            runtime.Log.Warning("Replay not opened: " + e.Message);
            runtime.RemoveService<ReplayRequest>();
            runtime.SetService(new ReplayProblem(e.Message, returnScene));
        }
        return NAME;
    }

    /// <summary>Reads a dropped or given file and opens it, or says why it cannot be opened.</summary>
    public static void OpenFile(Runtime runtime, string path, string returnScene) => runtime.Scenes.LoadScene(Prepare(runtime, path, returnScene));

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var request = runtime.GetService<ReplayRequest>();
        if (request == null)
        {
            var problem = runtime.GetService<ReplayProblem>() ?? new ReplayProblem("There is no replay to show.", Scenes.SceneCatalog.TitleScene);
            runtime.RemoveService<ReplayProblem>();
            scene.CreateObject("Problem").AddComponent<ReplayProblemView>().problem = problem;
            return;
        }
        var replay = request.Replay;
        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        sky.Top = new Color(34, 40, 96);
        sky.Bottom = new Color(240, 150, 120);

        var art = new CourseArt();
        var setup = RaceCourseSetup.Build(scene, art);
        var skins = GameScene.CreateSceneSkins(art);
        var skin = skins[((replay.SceneSkin % skins.Count) + skins.Count) % skins.Count];
        // A replay is watched in silence, at whatever speed: the views' cues (jump, hit, finish, a platform giving way)
        // are not played. Set on the templates, as a runner takes its feedback when it is made.
        setup.RunnerTemplate.GetComponent<VexaRunner>()!.feedback = SilentRunnerFeedback.Instance;
        if (setup.Generator.platformTemplate is { } platform) platform.collapseSound = null;
        setup.Generator.SpawnLevel(replay.Seed, skin);

        var views = new VexaRunner[replay.Runners.Count];
        for (int i = 0; i < views.Length; i++)
        {
            var runner = setup.SpawnRunner(i, isLocal: replay.Runners[i].UserId == replay.RecorderUserId);
            runner.ManualUpdate = true;
            Dress(runner, replay.Runners[i]);
            views[i] = runner;
        }

        var cameraObject = scene.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = RaceTuning.CameraOrthographicSize;
        var follow = cameraObject.AddComponent<RaceCameraFollow>();
        // The course look's own sky and hills, drifting at the race's parallax speeds as the camera moves.
        UI.Common.VexaBackgroundSkin.Hang(skin, camera);

        var viewer = scene.CreateObject("Viewer").AddComponent<ReplayViewer>();
        viewer.Setup(new ReplayPlayback(replay), views, camera, follow, request);
    }

    /// <summary>The runner in the character and colours it raced in; what the game does not know falls back to the lane's.</summary>
    private static void Dress(VexaRunner runner, ReplayRunner recorded)
    {
        var skin = runner.GameObject.GetComponentInChildren<VexaCharacterSkinView>();
        if (skin == null) return;
        if (CharacterArtLibrary.All.Any(a => a.CharacterId == recorded.CharacterId)) skin.overrideCharacter = recorded.CharacterId;
        var ramps = CharacterPalettes.RampTextures;
        if (recorded.SkinIndex >= 0 && recorded.SkinIndex < ramps.Count) skin.overrideTexture = ramps[recorded.SkinIndex];
    }
}
