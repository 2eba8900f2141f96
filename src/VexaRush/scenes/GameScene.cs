using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Race.Display;
using VexaRush.Services.Cloud;
using VexaRush.Services.Platform;
using VexaRush.Services.Telemetry;
using VexaRush.UI.Desktop;
using VexaRush.UI.Widgets;

namespace VexaRush.Scenes;

/// <summary>
/// The game scene "VexaRush": every system of the room and the race in registration order with its templates
/// and tuning, the networked runner and hazard templates, and the four room screens under the synchronised navigator.
/// The same scene serves the desktop program and headless devices (simulator, room scenarios).
/// </summary>
public static partial class GameScene
{
    public const string NAME = "VexaRush";
    public const string PLAYER_RUNNER_TEMPLATE = "PlayerRunner";
    public const string BOT_RUNNER_TEMPLATE = "BotRunner";

    /// <summary>Registers the scene on the device under <see cref="NAME"/>.</summary>
    public static void Register(Runtime runtime, GameSceneOptions? options = null)
    {
        options ??= new GameSceneOptions();
        runtime.Scenes.Register(NAME, scene => Build(scene, options));
    }

    public static void Build(Scene scene, GameSceneOptions options)
    {
        var systems = SystemsContainer.For(scene.Runtime);
        var root = scene.CreateObject("Systems");
        var references = new List<Component?>();
        foreach (var (name, make) in SystemFactories(options))
            references.Add(make(root.CreateChild(name)));
        SystemsInitializer.Create(root, systems, references);
        BuildScreens(scene, systems, options);
        VexaDesktopSettingsOverlay.Create(scene);
        scene.CreateObject("Back").AddComponent<VexaBackRouter>();
    }

    /// <summary>
    /// Every system of the scene, in registration order, as a maker that puts the configured system on a fresh
    /// object of the scene. The room session comes last, so that everything it looks up exists when it starts.
    /// The makers can be called once per scene load (the room scenarios rebuild the scene on every load).
    /// <see cref="GameSceneOptions.SystemOverrides"/> replace makers by name, in place.
    /// </summary>
    public static List<(string name, Func<GameObject, Component> make)> SystemFactories(GameSceneOptions options)
    {
        var art = options.Art ?? new CourseArt();
        var skinList = options.SceneSkins ?? CreateSceneSkins(art);
        var icons = options.PowerUpIcons ?? new PowerUpIconArt();
        static (string, Func<GameObject, Component>) F(string name, Func<GameObject, Component> make) => (name, make);
        var table = new List<(string name, Func<GameObject, Component> make)>
        {
            F("NetworkObjects", o => o.AddComponent<VexaNetworkObjectSystem>()),
            F("Timers", o => o.AddComponent<TimerSystem>()),
            F("FakeUsers", o => o.AddComponent<FakeUserPropsSystem>()),
            F("Navigator", o => o.AddComponent<VexaNavigatorSystem>()),
            F("RoundProps", o => o.AddComponent<VexaRoundPropsSystem>()),
            F("SceneSkins", o =>
            {
                var skins = o.AddComponent<VexaSceneSkinSystem>();
                skins.sceneSkins = new List<VexaSceneSkin>(skinList);
                skins.randomizeInitialSkin = options.RandomizeInitialSkin;
                return skins;
            }),
            F("RunnerProps", o => o.AddComponent<VexaRunnerPropsSystem>()),
            F("Characters", o =>
            {
                var characters = o.AddComponent<VexaCharacterDataSystem>();
                characters.skins = CreateCharacters();
                return characters;
            }),
            F("LevelGenerator", o =>
            {
                var generator = o.AddComponent<VexaLevelGeneratorSystem>();
                ConfigureCourse(generator, art);
                return generator;
            }),
            F("Dust", o =>
            {
                var dust = o.AddComponent<VexaPlatformDustParticleSystem>();
                ConfigureDust(dust, skinList[0]);
                return dust;
            }),
            F("Physics", o => o.AddComponent<PhysicsWorldSystem>()),
            F("Camera", o => CreateCameraSystem(o)),
            F("Spectating", o => o.AddComponent<VexaSpectatingSystem>()),
            F("Music", o => GameSounds.CreateMusicSystem(o)),
            F("PowerUps", o => PowerUpTemplates.CreatePowerUpSystem(o, icons)),
            F("ModalNavigator", o => VexaModalsBuilder.Build(o, SystemsContainer.For(o.Runtime!))),
            F("OnboardingNavigator", o => VexaFriendsModalsBuilder.BuildOnboarding(o, SystemsContainer.For(o.Runtime!))),
            F("Widgets", o => VexaWidgetsBuilder.Build(o, SystemsContainer.For(o.Runtime!))),
            F("ReviewPrompt", o => VexaWidgetsBuilder.BuildReviewPrompt(o)),
            F("Analytics", o => o.AddComponent<VexaAnalyticsSystem>()),
            F("CloudServices", o => o.AddComponent<CloudServicesSystem>()),
            F("NativeNotifications", o => o.AddComponent<NativeNotificationSystem>()),
            F("Replays", o => o.AddComponent<VexaRush.Replays.ReplayRecorderSystem>()),
            F("Networking", o => CreateNetworking(o)),
        };
        if (options.SystemOverrides is { Count: > 0 } overrides)
        {
            foreach (var name in overrides.Keys)
                if (!table.Exists(entry => entry.name == name))
                    throw new ArgumentException($"The game scene has no system \"{name}\" to make otherwise.", nameof(options));
            for (int i = 0; i < table.Count; i++)
                if (overrides.TryGetValue(table[i].name, out var make)) table[i] = (table[i].name, make);
        }
        return table;
    }

    /// <summary>The room session with its bots and runner templates, the templates registered with the room service.</summary>
    public static VexaReactiveNetworkingSystem CreateNetworking(GameObject o)
    {
        var networking = o.AddComponent<VexaReactiveNetworkingSystem>();
        ConfigureNetworking(networking);
        return networking;
    }

    /// <summary>Sets the bots and the runner templates of a room session and registers the templates with the room service.</summary>
    public static void ConfigureNetworking(VexaReactiveNetworkingSystem networking)
    {
        var o = networking.GameObject;
        var systems = SystemsContainer.For(o.Runtime!);
        networking.fakeUsers = CreateFakeUsers();
        networking.playerRunnerTemplate = CreatePlayerRunnerTemplate(systems);
        networking.botRunnerTemplate = CreateBotRunnerTemplate(systems);

        var pool = o.CreateChild("PoolPreparer").AddComponent<PoolPreparer>();
        pool.Templates = new List<GameObject> { networking.playerRunnerTemplate, networking.botRunnerTemplate };
        pool.Templates.AddRange(PowerUpTemplates.CreateHazardTemplates(systems));
        // Registered at once as well as at the preparer's first frame: the master may create runners before it.
        if (RoomService.For(o.Runtime!) is { } service && service.Templates.GetType() == typeof(NetworkTemplateStore))
        {
            service.Templates.ClearCache();
            foreach (var t in pool.Templates) service.Templates.Add(t.Name, t);
        }
    }

    /// <summary>Three course looks from the course art, with their own dust colours.</summary>
    public static List<VexaSceneSkin> CreateSceneSkins(CourseArt art)
    {
        var looks = new (string name, Color runner, Color platform)[]
        {
            ("Dusk", new Color(255, 214, 170), new Color(200, 170, 140)),
            ("Glacier", new Color(220, 240, 255), new Color(170, 210, 240)),
            ("Ember", new Color(255, 170, 110), new Color(150, 110, 90)),
        };
        var list = new List<VexaSceneSkin>();
        for (int i = 0; i < looks.Length; i++)
        {
            var (name, runner, platform) = looks[i];
            var skin = art.CreateSkin();
            skin.name = name;
            skin.backgroundParallaxes = RaceDisplayBackgrounds.Create(i);
            skin.runnerDustColor = runner;
            skin.platformDustColor = platform;
            list.Add(skin);
        }
        return list;
    }

    /// <summary>The bots a public race is filled with. Made per device: a bot is one object for as long as it is known.</summary>
    public static GameUser[] CreateFakeUsers()
    {
        var names = new[] { "Zip", "Nova", "Bolt", "Pixel", "Comet", "Dash", "Echo", "Flux", "Gizmo", "Jinx" };
        var users = new GameUser[names.Length];
        for (int i = 0; i < names.Length; i++)
            users[i] = new GameUser($"bot-{i + 1:00}", names[i], names[i], "", "");
        return users;
    }

    /// <summary>The character catalogue: every drawn character in all its palettes, the default runner first.</summary>
    public static CharacterSkin[] CreateCharacters() =>
        CharacterArtLibrary.All.Select(atlas => CharacterSkin.FromArt(atlas)).ToArray();
}
