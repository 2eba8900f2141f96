using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Race.Display;
using VexaRush.Race.Play;
using VexaRush.Scenes;
using VexaRush.Services.Startup;

namespace VexaRush.Tests.Race.Play;

/// <summary>The room as the race pieces see it, with a clock and a master flag the test sets.</summary>
public sealed class FakeRaceSession : Component, IVexaRaceSession, ISystem
{
    public SystemsContainer systems { get; set; } = null!;
    public GameUser LocalUser { get; set; } = new("local", isLocalUser: true) { userName = "Me" };
    public bool IsMaster { get; set; } = true;
    public double ServerTime { get; set; } = 1000.0;
    public readonly List<GameUser> Party = new();
    public readonly List<GameUser> Bots = new();
    public readonly List<Transaction> Sent = new();
    public Func<GameUser, VexaRunnerController?>? Spawner;
    public readonly List<VexaRunnerController> Destroyed = new();
    public IReadOnlyCollection<GameUser> PartyUsers => Party;
    public IReadOnlyCollection<GameUser> BotUsers => Bots;
    public string LastConnectedRoomCode => "ABC123";
    public event Action<GameUser>? UserLeft;

    public GameUser? FindUser(string? userId) => Party.Concat(Bots).FirstOrDefault(u => u.UserId == userId);
    public void SendTransaction(Transaction transaction) => Sent.Add(transaction);
    public VexaRunnerController? SpawnRunner(GameUser owner) => Spawner?.Invoke(owner);

    public void DestroyRunner(VexaRunnerController runner)
    {
        Destroyed.Add(runner);
        Runtime.Destroy(runner.GameObject);
    }

    public void RaiseUserLeft(GameUser user) => UserLeft?.Invoke(user);
}

/// <summary>A runner controller whose driving device the test chooses (a real one asks its networked object).</summary>
public sealed class TestRunnerController : VexaRunnerController
{
    public bool drives = true;
    public override bool LocalIsOwner() => drives;
}

/// <summary>
/// One device with the race's systems in its container, made by the game scene's own makers
/// (<see cref="GameScene.SystemFactories"/> filtered to <see cref="RaceSystems"/>) with the fixture's tuning as
/// <see cref="GameSceneOptions.SystemOverrides"/>: a bare course, a camera with one shake, spectating from one unit.
/// A fake session stands first. Runners are made from plain templates and registered as the room service would
/// register them.
/// </summary>
public sealed class RaceFixture
{
    /// <summary>The game scene's systems the race pieces look up, by their name in the scene's table.</summary>
    public static readonly IReadOnlyList<string> RaceSystems =
        new[] { "Timers", "RoundProps", "SceneSkins", "RunnerProps", "LevelGenerator", "Camera", "Spectating" };

    /// <summary>How far apart two runners must be before spectating switches between them (the product's is 2).</summary>
    public const float SPECTATING_MIN_DISTANCE = 1f;

    /// <summary>The one camera shake the fixture's camera knows.</summary>
    public static readonly ShakePreset MissileHitShake = new("MissileHitEffect", 0.3f, 0.2f);

    // Pictures never change once made: every fixture of the process shares one set.
    private static readonly GameSceneOptions SharedArt = GameSceneOptions.CreateShared();

    public readonly Runtime Runtime;
    public readonly SystemsContainer Systems;
    public readonly FakeRaceSession Session;
    public readonly VexaRunnerPropsSystem RunnerProps;
    public readonly VexaRoundPropsSystem RoundProps;
    public readonly TimerSystem Timers;
    public readonly VexaLevelGeneratorSystem Level;
    public readonly VexaCameraSystem Camera;
    public readonly VexaSpectatingSystem Spectating;
    public readonly VexaSceneSkinSystem Skins;
    public readonly GameObject Root;

    public RaceFixture(Action<RaceFixture, GameObject>? addSystems = null)
    {
        Runtime = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true, RandomSeed = 7 });
        Systems = SystemsContainer.For(Runtime);
        Root = Runtime.CreateObject("Systems");
        var refs = new List<Component?>();
        Session = Root.CreateChild(nameof(FakeRaceSession)).AddComponent<FakeRaceSession>();
        refs.Add(Session);
        foreach (var (name, make) in GameScene.SystemFactories(CreateOptions()).Where(entry => RaceSystems.Contains(entry.name)))
            refs.Add(make(Root.CreateChild(name)));
        Timers = refs.OfType<TimerSystem>().Single();
        RoundProps = refs.OfType<VexaRoundPropsSystem>().Single();
        Skins = refs.OfType<VexaSceneSkinSystem>().Single();
        RunnerProps = refs.OfType<VexaRunnerPropsSystem>().Single();
        Level = refs.OfType<VexaLevelGeneratorSystem>().Single();
        Camera = refs.OfType<VexaCameraSystem>().Single();
        Spectating = refs.OfType<VexaSpectatingSystem>().Single();
        addSystems?.Invoke(this, Root);
        foreach (var c in Root.GetComponentsInChildren<Component>())
            if (c is ISystem && !refs.Contains(c)) refs.Add(c);
        SystemsInitializer.Create(Root, Systems, refs);
        Session.Party.Add(Session.LocalUser);
        RunnerProps.AddPlayer(Session.LocalUser);
    }

    /// <summary>The game scene's options as the fixture makes it: one plain course look and the fixture's tuning.</summary>
    public static GameSceneOptions CreateOptions() => SharedArt with
    {
        SceneSkins = new List<VexaSceneSkin> { new() { name = "Test" } },
        SystemOverrides = new Dictionary<string, Func<GameObject, Component>>
        {
            ["LevelGenerator"] = CreateBareCourse,
            ["Camera"] = CreateOneShakeCamera,
            ["Spectating"] = o =>
            {
                var spectating = o.AddComponent<VexaSpectatingSystem>();
                spectating.minDistance = SPECTATING_MIN_DISTANCE;
                return spectating;
            },
        },
    };

    /// <summary>The product's course settings over plain platforms: no boxes, no capsule, no finish line.</summary>
    private static Component CreateBareCourse(GameObject o)
    {
        var level = o.AddComponent<VexaLevelGeneratorSystem>();
        level.platformTemplate = new GameObject("Platform").AddComponent<VexaPlatform>();
        level.genSettings = RaceTuning.CreateLevelSettings();
        return level;
    }

    /// <summary>A following camera at the origin with <see cref="MissileHitShake"/> as its only shake.</summary>
    private static Component CreateOneShakeCamera(GameObject o)
    {
        var cameraObject = o.Runtime!.CreateObject("Main Camera");
        cameraObject.AddComponent<Camera2D>();
        cameraObject.AddComponent<CameraShake>().AddPreset(MissileHitShake);
        var follow = cameraObject.AddComponent<FollowCamera2D>();
        var camera = o.AddComponent<VexaCameraSystem>();
        camera.followCamera = follow;
        return camera;
    }

    public GameUser AddHuman(string id)
    {
        var user = new GameUser(id, id, id, "", "");
        Session.Party.Add(user);
        RunnerProps.AddPlayer(user);
        return user;
    }

    public GameUser AddBot(string id)
    {
        var user = new GameUser(id, id, id, "", "") { IsBotUser = true };
        Session.Bots.Add(user);
        RunnerProps.AddPlayer(user);
        return user;
    }

    /// <summary>A runner for the user, registered as the room service's creation would; the test decides who drives it.</summary>
    public TestRunnerController SpawnRunner(GameUser owner, float x = 0f, float y = 0f, bool drives = true) =>
        Spawn<TestRunnerController>(owner, x, y, c => c.drives = drives);

    public VexaBotController SpawnBot(GameUser owner, VexaRunnerBehaviour behaviour, float x = 0f, float y = 0f) =>
        Spawn<VexaBotController>(owner, x, y, c => { c.baseRunnerBehaviour = behaviour; c.easyRunnerBehaviour = behaviour; });

    private T Spawn<T>(GameUser owner, float x, float y, Action<T> configure) where T : VexaRunnerController, new()
    {
        var template = new GameObject("Runner " + owner.UserId);
        template.SetActive(false);
        template.AddComponent<NetworkView>();
        var runner = template.AddComponent<VexaRunner>();
        runner.systems = Systems;
        var controller = template.AddComponent<T>();
        controller.systems = Systems;
        controller.runner = runner;
        configure(controller);
        template.AddComponent<VexaRunnerTransformView>();
        var nameObject = template.CreateChild("Name");
        var text = nameObject.AddComponent<TextRenderer>();
        var nameView = nameObject.AddComponent<VexaRunnerNameView>();
        nameView.textMesh = text;
        nameView.systems = Systems;
        controller.runnerName = nameView;
        var copy = Runtime.Instantiate(template, null, new Vector3(x, y, 0));
        copy.SetActive(true);
        var c = copy.GetComponent<T>()!;
        c.GetComponent<VexaRunner>()!.UpdatePosition(new Vector2(x, y));
        c.SetOwner(owner.UserId);
        RunnerProps.RegisterInstantiatedRunner(c);
        copy.GetComponentInChildren<VexaRunnerNameView>(includeInactive: true)!.Initialize(owner.UserId);
        return c;
    }

    /// <summary>Starts "startCountdown" on the server clock, as the master does once every runner exists.</summary>
    public void StartCountdown(float duration = 5f) =>
        Timers.Props.timers[VexaConstants.Keys.COUNTDOWN_TIMER] = new TimerProps.Timer(Session.ServerTime, duration);

    public void Step(int frames = 1, float dt = 1f / 50f)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }
}
