using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Race.Display;
using VexaRush.Race.Play;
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
/// One device with the race's systems in its container: a fake session, the records, timers, a flat course,
/// the camera and spectating systems. Runners are made from plain templates and registered as the room service
/// would register them.
/// </summary>
public sealed class RaceFixture
{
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
        T Add<T>() where T : Component, new()
        {
            var c = Root.CreateChild(typeof(T).Name).AddComponent<T>();
            refs.Add(c);
            return c;
        }
        Session = Add<FakeRaceSession>();
        Timers = Add<TimerSystem>();
        RoundProps = Add<VexaRoundPropsSystem>();
        Skins = Add<VexaSceneSkinSystem>();
        Skins.sceneSkins = new List<VexaSceneSkin> { new() { name = "Test" } };
        RunnerProps = Add<VexaRunnerPropsSystem>();
        Level = Add<VexaLevelGeneratorSystem>();
        var platform = new GameObject("Platform").AddComponent<VexaPlatform>();
        Level.platformTemplate = platform;
        Level.genSettings = VexaRush.Scenes.RaceTuning.CreateLevelSettings();
        var cameraObject = Runtime.CreateObject("Main Camera");
        cameraObject.AddComponent<Camera2D>();
        var shake = cameraObject.AddComponent<CameraShake>();
        shake.AddPreset(new ShakePreset("MissileHitEffect", 0.3f, 0.2f));
        var follow = cameraObject.AddComponent<FollowCamera2D>();
        Camera = Add<VexaCameraSystem>();
        Camera.followCamera = follow;
        Spectating = Add<VexaSpectatingSystem>();
        Spectating.minDistance = 1f;
        addSystems?.Invoke(this, Root);
        foreach (var c in Root.GetComponentsInChildren<Component>())
            if (c is ISystem && !refs.Contains(c)) refs.Add(c);
        SystemsInitializer.Create(Root, Systems, refs);
        Session.Party.Add(Session.LocalUser);
        RunnerProps.AddPlayer(Session.LocalUser);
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
