using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Race.Play;
using VexaRush.Race.Results;
using VexaRush.Scenes;

namespace VexaRush.Tests.Scenarios;

/// <summary>
/// A room scenario whose devices run the real game scene (every system, template and screen of "VexaRush"), with
/// a player at each device who presses the screens' buttons and jumps through the device's pointer.
/// </summary>
public sealed class RaceRoom : IDisposable
{
    /// <summary>Frames a race may take from the ready press to every device's end screen (90 s at 64 frames a second).</summary>
    public const int RACE_FRAMES = 90 * 64;

    private readonly GameSceneOptions scene = RecordingAnalytics(GameSceneOptions.CreateShared());

    public RaceRoom(ScenarioOptions? options = null) => Scenario = new RoomScenario(options);

    public RoomScenario Scenario { get; }
    public List<ScenarioDevice> Players { get; } = new();

    /// <summary>A device with the game scene; it arrives in its own room, or in <paramref name="host"/>'s.</summary>
    public ScenarioDevice AddPlayer(string name, ScenarioDevice? host = null, Action<Runtime>? configure = null, bool firstTime = false, bool jumpsWithPad = false,
        SettingsStore? settings = null)
    {
        void Setup(DeviceSetup s)
        {
            s.FirstTimePlayer = firstTime;
            s.Settings = settings;
            if (configure != null) s.Configure(configure);
            s.GameScene((built, _) => GameScene.Build(built, scene));
            // A player's finger at each device: it jumps where the course says; the test presses the buttons.
            s.StandIn = new StandInPlan { Jump = true, JumpWithPad = jumpsWithPad };
        }
        var device = host == null ? Scenario.AddDeviceInOwnRoom(name, Setup) : Scenario.AddDeviceInRoomOf(host, name, Setup);
        Players.Add(device);
        return device;
    }

    /// <summary>
    /// The product's game scene options with the race screens' analytics recorded: the recorder takes the place of
    /// the product's analytics system, in the same place of the scene's order.
    /// </summary>
    public static GameSceneOptions RecordingAnalytics(GameSceneOptions options) => options with
    {
        SystemOverrides = new Dictionary<string, Func<GameObject, Component>>
        {
            ["Analytics"] = o => o.AddComponent<RecordingRaceAnalytics>(),
        },
    };

    /// <summary>The founder and the others in the founder's room.</summary>
    public ScenarioDevice[] AddPlayers(params string[] names)
    {
        var founder = AddPlayer(names[0]);
        foreach (var n in names.Skip(1)) AddPlayer(n, founder);
        return Players.ToArray();
    }

    public static VexaReactiveNetworkingSystem RoomSession(ScenarioDevice d) => d.Get<VexaReactiveNetworkingSystem>();
    public static VexaNavigatorView? View(ScenarioDevice d) => d.InGameScene ? d.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaNavigatorView>() : null;

    /// <summary>The screen the device shows once no screen change runs on it.</summary>
    public static States? Screen(ScenarioDevice d) => View(d) is { isStateChangeRunning: false } v ? v.CurrentState : null;

    public static VexaGameplayState Gameplay(ScenarioDevice d) => (VexaGameplayState)View(d)!.gameplay!;
    public static VexaEndScreenState EndScreen(ScenarioDevice d) => (VexaEndScreenState)View(d)!.endScreen!;
    public static VexaHomeState Home(ScenarioDevice d) => (VexaHomeState)View(d)!.home!;

    /// <summary>Taps a button through the device's pointer (held for one frame).</summary>
    public void Tap(ScenarioDevice d, Selectable? button)
    {
        Assert.NotNull(button);
        var r = button!.GetComponent<UIRect>()!.ScreenRect;
        var input = d.Input;
        input.PointerDown = false;
        input.TapPointer(r.Center);
        Scenario.Step(2);
    }

    public void WaitForScreen(string step, States screen, IEnumerable<ScenarioDevice> devices, int maxFrames = RACE_FRAMES) =>
        Scenario.StepUntil(step, () => devices.All(d => Screen(d) == screen), maxFrames);

    /// <summary>Players in a friends-only room (no bots), racing: past the countdown and half a second in.</summary>
    public ScenarioDevice[] PrivateRace(params string[] names)
    {
        var devices = AddPlayers(names);
        WaitForScreen("on the launchpad", States.Home, devices, 300);
        ChooseMode(devices[0], VexaConstants.MatchmakingMode.PRIVATE);
        Scenario.StepUntil("the room is in private mode",
            () => devices.All(d => d.Get<VexaRoundPropsSystem>().Props.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE), 200);
        StartRacing(devices);
        return devices;
    }

    /// <summary>Everyone presses ready, and the race runs past its countdown by half a second.</summary>
    public void StartRacing(ScenarioDevice[] devices)
    {
        EveryoneReady(devices);
        WaitForScreen("the race runs", States.Gameplay, devices, 1200);
        Scenario.StepUntil("the countdown has run out", () => devices.All(d => Gameplay(d).localRoundTicked), 600);
        Scenario.StepFor(0.5);
    }

    /// <summary>Every player presses ready on the launchpad.</summary>
    public void EveryoneReady(IEnumerable<ScenarioDevice> devices)
    {
        var list = devices.ToList();
        WaitForScreen("everyone on the launchpad", States.Home, list, 600);
        foreach (var d in list) PressReady(d);
    }

    /// <summary>The player presses ready; when the invite prompt comes up first, the player skips it.</summary>
    public void PressReady(ScenarioDevice d)
    {
        Tap(d, Home(d).ActionButton);
        Scenario.StepUntil($"{d.Name}'s press is answered", () => Home(d).ModalNavigator is not { isStateChangeRunning: true }, 60);
        if (Home(d).ModalNavigator?.CurrentState == LocalState.InviteFriendsPrompt)
        {
            Tap(d, Home(d).ActionButton);
            Scenario.StepUntil($"{d.Name}'s invite prompt closed",
                () => Home(d).ModalNavigator is { CurrentState: LocalState.None, isStateChangeRunning: false }, 60);
        }
    }

    /// <summary>The player opens the mode selection and picks <paramref name="mode"/>.</summary>
    public void ChooseMode(ScenarioDevice d, string mode)
    {
        Tap(d, Home(d).homeView!.modeButton);
        Scenario.StepUntil($"{d.Name} sees the mode selection",
            () => Home(d).ModalNavigator is { CurrentState: LocalState.ModeSelect, isStateChangeRunning: false }, 60);
        Tap(d, Home(d).ModeChoiceButton(mode));
        Scenario.StepUntil($"{d.Name}'s mode selection closed",
            () => Home(d).ModalNavigator is { CurrentState: LocalState.None, isStateChangeRunning: false }, 60);
    }

    /// <summary>The mode caption the device's launchpad shows.</summary>
    public static string? ModeCaption(ScenarioDevice d) =>
        Home(d).publicModeLabel is { ActiveSelf: true } ? VexaHomeState.PUBLIC_MODE_CAPTION
        : Home(d).privateModeLabel is { ActiveSelf: true } ? VexaHomeState.PRIVATE_MODE_CAPTION : null;

    /// <summary>The user ids of the device's end-screen rows, in rank order.</summary>
    public static string[] Ranking(ScenarioDevice d) => EndScreen(d).Results.Select(r => r.User!.UserId).ToArray();

    public void Dispose() => Scenario.Dispose();
}

/// <summary>The race screens' analytics, kept for the test to read.</summary>
public sealed class RecordingRaceAnalytics : Component, VexaRush.Core.ISystem, IRaceAnalytics
{
    public VexaRush.Core.SystemsContainer systems { get; set; } = null!;
    public List<string> Events { get; } = new();
    /// <summary>Every event with its properties, in order.</summary>
    public List<(string name, Dictionary<string, object?> properties)> Recorded { get; } = new();

    public void Track(string eventName, IReadOnlyDictionary<string, object?> properties) => Record(eventName, properties);

    /// <summary>The names of the events sent as screen views (they carry the room), in order.</summary>
    public List<string> ScreenViews { get; } = new();

    public void TrackScreenView(string screenName, IReadOnlyDictionary<string, object?> properties)
    {
        ScreenViews.Add(screenName);
        Record(screenName, properties);
    }

    private void Record(string name, IReadOnlyDictionary<string, object?> properties)
    {
        Events.Add(name);
        Recorded.Add((name, new Dictionary<string, object?>(properties)));
    }
}
