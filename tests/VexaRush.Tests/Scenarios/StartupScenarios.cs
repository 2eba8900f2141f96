/*
 * Runs the start-up chain on simulated devices: dependency check, configuration fetch, sign-in,
 * room connection, version gate, then the game scene. The `Setup` helpers give a device a
 * recording analytics service, and a test adds its own failure, version or link in the `configure`
 * step, before start-up runs. The tests then step the room until an alert, a scene or an arrival
 * shows up. They read call counts from the local cloud platform, events from the recorder and
 * alert texts from the device. Links that arrive at launch or during play are covered at the end.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Net;
using VexaRush.Rooms;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;
using VexaRush.Services.Links;
using VexaRush.Services.Platform;
using VexaRush.Services.Startup;
using VexaRush.Services.Telemetry;

namespace VexaRush.Tests.Scenarios;

/// <summary>What start-up analytics a device sent, for the test to read.</summary>
public sealed class RecordingAppAnalytics : IAppAnalytics
{
    public List<(string name, IDictionary<string, object?>? properties)> Events { get; } = new();
    /// <summary>
    /// One entry is added per call and none are merged, so a test that reads it with `Single` also
    /// checks that the properties were sent once.
    /// </summary>
    public List<IDictionary<string, string>> UserProperties { get; } = new();
    public bool Enabled { get; private set; }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Enabled = enabled;
    public void Track(string eventName, IDictionary<string, object?>? properties = null) => Events.Add((eventName, properties));
    public void SetUserProperties(IDictionary<string, string> properties) => UserProperties.Add(properties);
    public int Count(string name) => Events.Count(e => e.name == name);
}

/// <summary>The start-up scene "Loading" on devices made by the device host: the chain, its alert, the version gate.</summary>
public class StartupScenarios
{
    /// <summary>
    /// Text of the error that a failed start logs. Tests that provoke a failure pass it to
    /// `AllowErrors`, since the room otherwise objects to logged errors.
    /// </summary>
    private const string START_UP_FAILED = "Start-up failed";

    /// <summary>
    /// The cast throws when the device runs on another cloud platform; the failure switches and
    /// call counters used here belong to the local one.
    /// </summary>
    private static LocalCloudPlatform Cloud(Runtime rt) => (LocalCloudPlatform)rt.GetService<ICloudPlatform>()!;
    private static LocalCloudPlatform Cloud(ScenarioDevice d) => Cloud(d.Runtime);
    private static RecordingAppAnalytics Analytics(ScenarioDevice d) => (RecordingAppAnalytics)d.Runtime.GetService<IAppAnalytics>()!;

    /// <summary>
    /// Builds a device setup that registers a fresh recorder for each device, then hands over the
    /// test's own `configure`. A null `configure` adds nothing.
    /// </summary>
    private static Action<DeviceSetup> Setup(Action<Runtime>? configure = null) => s =>
    {
        s.Configure(rt => rt.SetService<IAppAnalytics>(new RecordingAppAnalytics()));
        if (configure != null) s.Configure(configure);
    };

    /// <summary>As <see cref="Setup"/>, with the product's game scene: links are acted on by its room-code modal.</summary>
    private static Action<DeviceSetup> SetupWithGameScene(Action<Runtime>? configure = null) => s =>
    {
        Setup(configure)(s);
        s.GameScene((built, _) => VexaRush.Scenes.GameScene.Build(built, RaceRoom.RecordingAnalytics(VexaRush.Scenes.GameSceneOptions.CreateShared())));
    };

    /// <summary>Presses the alert's button with the device's pointer, as a player would.</summary>
    private static void TapAlert(RoomScenario room, ScenarioDevice d)
    {
        // The alert lives among the persistent objects and not in the loading scene, so it is
        // looked up there. The tap goes to the centre of the button's rectangle on the screen,
        // which means the button has to be laid out and reachable.
        var view = d.Runtime.Scenes.Persistent.FindObjectOfType<NativeAlertView>()!;
        var rect = view.AlertButton.GetComponent<UIRect>()!.ScreenRect;
        var input = d.Input;
        input.TapPointer(rect.Center);
        // Two frames let the pointer tap reach the button before the caller goes on.
        room.Step(2);
    }

    [Fact]
    public void Start_up_signs_in_connects_and_opens_the_game_scene_sending_the_launch_event_once_per_run()
    {
        // The value 5000 is followed through the test: it comes back as text in the "rc_" user
        // property checked below.
        using var room = new RoomScenario(new ScenarioOptions { PlayerTtlMs = 5000 });
        var d = room.AddDevice("ana", s =>
        {
            Setup()(s);
            s.GameScene((built, _) => VexaRush.Scenes.GameScene.Build(built, RaceRoom.RecordingAnalytics(VexaRush.Scenes.GameSceneOptions.CreateShared())));
        });
        // Fetched before the first step and with inactive objects included, so the overlay is
        // found even while it is hidden.
        var overlay = d.Runtime.Scenes.Persistent.FindObjectOfType<LoadingOverlay>(includeInactive: true)!;
        room.StepUntil("the game scene opens", () => d.SceneName == RoomScenario.GAME_SCENE, 100);
        Assert.True(overlay.IsCovering, "the loading overlay covers the game scene until a room is joined");
        room.StepUntil("ana arrives and the overlay goes", () => d.HasArrived && !overlay.IsCovering, 100);
        var analytics = Analytics(d);
        Assert.True(analytics.Enabled);
        Assert.Equal(1, analytics.Count(VexaLoadingScene.APP_LAUNCH_EVENT));
        Assert.Equal("", analytics.Events.Single(e => e.name == VexaLoadingScene.APP_LAUNCH_EVENT).properties!["deeplink"]);
        Assert.Equal("5000", analytics.UserProperties.Single()["rc_" + CommonRemoteConfig.PLAYER_TTL]);
        Assert.Equal("user-ana", d.Client.UserId);

        // Leaving the room makes the game scene load a second time within the same run. The launch
        // event must stay at one, as it belongs to the run and not to the scene.
        d.Leave();
        room.StepUntil("ana is back in a room of her own", () => d.HasArrived && d.GameSceneLoads == 2);
        Assert.Equal(1, analytics.Count(VexaLoadingScene.APP_LAUNCH_EVENT));
        Assert.Equal(0, analytics.Count(VexaLoadingScene.NETWORK_START_ERROR_EVENT));
    }

    /// <summary>
    /// Each sum is the expected total of calls: one per step, and one more for the step that
    /// failed. After a failed sign-in that is 1 + 1 + 2 = 4, while starting the whole chain again
    /// would give 2 + 2 + 2 = 6. For the first step both ways give 4, so that row proves only that
    /// the retry works.
    /// </summary>
    public static TheoryData<string, Action<LocalCloudPlatform, bool>, int> FailingSteps => new()
    {
        // row, switch the step's failure on or off, dependency checks + fetches + sign-ins expected after the retry
        { "dependency check", (c, fail) => c.DependencyStatus = fail ? CloudDependencyStatus.UnavailableOther : CloudDependencyStatus.Available, 2 + 1 + 1 },
        { "configuration fetch", (c, fail) => c.FetchFails = fail, 1 + 2 + 1 },
        { "sign-in", (c, fail) => c.SignInFails = fail, 1 + 1 + 2 },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_failed_step_shows_one_connection_alert_and_try_again_resumes_from_that_step(string row, Action<LocalCloudPlatform, bool> fail, int callsAfterRetry)
    {
        using var room = new RoomScenario();
        room.AllowErrors(START_UP_FAILED);
        room.AllowErrors("failed");
        // The failure is switched on while the device is being configured, so the very first
        // attempt of the chain meets it.
        var d = room.AddDevice("ana", Setup(rt => fail(Cloud(rt), true)));
        room.StepUntil($"{row}: the alert is up", () => d.Device.Alert.IsShowing, 50);
        // The alert once blamed the internet connection whichever server failed, one on this computer included.
        Assert.Equal((VexaLoadingScene.CONNECTION_ERROR_TITLE, "The game's services did not answer.\n" + VexaLoadingScene.CONNECTION_ERROR_LOCAL_HINT,
            VexaLoadingScene.CONNECTION_ERROR_BUTTON), (d.Device.Alert.Title, d.Device.Alert.Message, d.Device.Alert.Button));
        // Thirty more frames give a second alert, a second event or a scene change the chance to
        // show up.
        room.Step(30);
        Assert.Equal(RoomScenario.LOADING_SCENE, d.SceneName);
        Assert.Equal(1, d.Device.Alert.TimesOpened);
        Assert.Equal(1, Analytics(d).Count(VexaLoadingScene.NETWORK_START_ERROR_EVENT));

        // The step has to work again before the tap, as the tap starts the next attempt.
        fail(Cloud(d), false);
        TapAlert(room, d);
        room.StepUntil($"{row}: ana arrives after trying again", () => d.HasArrived);
        var cloud = Cloud(d);
        // `Assert.True` is used so that the message can give the three counts apart; a bare total
        // would not tell which step ran too often.
        Assert.True(callsAfterRetry == cloud.DependencyChecks + cloud.Fetches + cloud.SignIns,
            $"{row}: {cloud.DependencyChecks} checks, {cloud.Fetches} fetches, {cloud.SignIns} sign-ins");
        Assert.False(d.Device.Alert.IsShowing);
    }

    [Fact]
    public void A_room_connection_lost_before_the_game_scene_shows_the_alert_and_try_again_reconnects_only_the_room()
    {
        using var room = new RoomScenario();
        room.AllowErrors(START_UP_FAILED);
        var d = room.AddDevice("ana", Setup());
        // The network dies while the first connection is being made.
        room.Step();
        // Guards the set-up: the drop below must hit a connection still being made, and a change
        // in start-up timing would show here first.
        Assert.Equal(ClientState.Connecting, d.Client.State);
        d.Drop();
        room.StepUntil("the connect times out and the alert is up", () => d.Device.Alert.IsShowing, 64 * 8);
        // Sign-in had already succeeded, so what failed is the room connection alone.
        Assert.Equal(1, Cloud(d).SignIns);
        // This alert names the room server's address from the client's own settings, unlike the
        // general text shown when a cloud step fails.
        var settings = d.Client.Settings;
        Assert.Equal($"The room server at {settings.Host}:{settings.UdpPort} (UDP) did not answer.\n{VexaLoadingScene.CONNECTION_ERROR_LOCAL_HINT}",
            d.Device.Alert.Message);

        TapAlert(room, d);
        room.StepUntil("ana arrives", () => d.HasArrived);
        // The counts are still one each after the retry, so trying again repeated none of the
        // cloud steps.
        Assert.Equal((1, 1, 1), (Cloud(d).DependencyChecks, Cloud(d).Fetches, Cloud(d).SignIns));
        Assert.Equal(1, d.Device.Alert.TimesOpened);
    }

    /// <summary>Start-up found the client busy connecting, told it to disconnect, and then sat on the loading screen for ever.</summary>
    [Fact]
    public void A_client_told_to_disconnect_during_start_up_connects_again()
    {
        using var room = new RoomScenario();
        // `Connect` is called while the device is being configured, which leaves the client
        // already connecting when start-up reaches it.
        var d = room.AddDevice("ana", Setup(rt => RoomService.For(rt)!.Connect()));
        room.StepUntil("ana arrives although start-up found her client connecting", () => d.HasArrived, 200);
        // The client has to recover by itself; an arrival by way of the alert would not count.
        Assert.False(d.Device.Alert.IsShowing);
    }

    [Fact]
    public void Further_failures_while_the_alert_is_up_open_no_second_alert()
    {
        using var room = new RoomScenario();
        room.AllowErrors(START_UP_FAILED);
        room.AllowErrors("failed");
        var d = room.AddDevice("ana", Setup(rt => Cloud(rt).SignInFails = true));
        room.StepUntil("the alert is up", () => d.Device.Alert.IsShowing, 50);
        var loading = d.Device.Loading!;
        // Two more failures are reported by hand, a disconnect and a direct error call, because
        // both routes lead to the alert that is already open.
        loading.OnDisconnected(DisconnectCause.ClientTimeout);
        loading.ShowLoadingError();
        room.Step(5);
        Assert.Equal(1, d.Device.Alert.TimesOpened);
    }

    /// <summary>
    /// Versions are compared part by part as numbers: 1.10.0 is newer than 1.9.3 because 10 &gt; 9,
    /// though as text it would sort first. A missing part counts as zero, so 1.2 equals 1.2.0. A
    /// minimum that is missing or unreadable lets the app in.
    /// </summary>
    public static TheoryData<string, string, string?, bool> Versions => new()
    {
        // row, the app's version, the published minimum, the game scene opens
        { "equal", "1.2.0", "1.2.0", true },
        { "newer", "1.10.0", "1.9.3", true },
        { "two-part app version read as three parts", "1.2", "1.2.0", true },
        { "older", "1.2.0", "1.2.1", false },
        { "far older", "0.9.9", "99.0", false },
        { "no minimum", "1.0.0", null, true },
        { "minimum not a version", "1.0.0", "soon", true },
    };

    private const string OperatorStoreLink = "https://store.example.test/vexarush";

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_app_version_is_checked_against_the_published_minimum(string row, string app, string? minimum, bool opens)
    {
        using var room = new RoomScenario();
        var opened = new List<string>();
        var d = room.AddDevice("ana", Setup(rt =>
        {
            rt.SetService(new AppProcess(app));
            // For the row without a minimum the key is removed outright, so that no value already
            // present in the local platform can take part.
            if (minimum != null) Cloud(rt).RemoteValues[CommonRemoteConfig.MIN_APP_VERSION_KEY] = minimum;
            else Cloud(rt).RemoteValues.Remove(CommonRemoteConfig.MIN_APP_VERSION_KEY);
            Cloud(rt).RemoteValues[VexaRemoteConfig.GOOGLE_PLAY_STORE_LINK_KEY] = OperatorStoreLink;
            // Links the app opens end up in this list instead of a browser, so the store visits
            // can be counted.
            NativeWebView.For(rt).Launcher = opened.Add;
        }));
        // A fixed time is used because a blocked app produces no arrival to wait for; two seconds
        // must be enough for the rows that do open.
        room.StepFor(2);
        Assert.True(opens == d.HasArrived, $"{row}: scene {d.SceneName}\n{d.Describe()}" + string.Join("\n", d.Runtime.Log.Recent.Select(e => e.Message)));
        // Rows that let the app in end here. What follows is the update screen, and `minimum` is
        // not null there, as the row without one opens the game.
        if (opens) return;

        var loading = d.Device.Loading!;
        Assert.Equal(VexaLoadingScene.PopupType.FORCE_UPDATE, loading.activePopupType);
        var fu = loading.forceUpdateView!;
        Assert.True(fu.IsShown, $"{row}: alpha {fu.canvasGroup!.Alpha} interactable {fu.canvasGroup.Interactable} active {fu.GameObject.ActiveSelf}");
        Assert.Contains(minimum!, fu.versionText!.Text);
        // An outdated app gets the update screen in place of the connection alert, since trying
        // again could not help.
        Assert.False(d.Device.Alert.IsShowing);
        var error = Analytics(d).Events.Single(e => e.name == VexaLoadingScene.VERSION_START_ERROR_EVENT);
        Assert.Equal(minimum, error.properties!["version"]);

        // Back from the store, the button does nothing more and the screen stays.
        fu.updateButton!.Press();
        room.Step(3);
        fu.updateButton.Press();
        room.Step(3);
        // `Assert.Single` fails unless the two presses opened exactly one link, and returns that
        // link for the comparison.
        Assert.Equal(OperatorStoreLink, Assert.Single(opened));
        Assert.True(fu.IsShown);
        Assert.Equal(RoomScenario.LOADING_SCENE, d.SceneName);
    }

    [Fact]
    public void A_minimum_that_is_not_a_version_logs_and_lets_the_app_in()
    {
        using var room = new RoomScenario();
        // The helper returns with the device in its own room, so its success already shows that
        // the unreadable minimum did not block the start.
        var d = room.AddDeviceInOwnRoom("ana", Setup(rt => Cloud(rt).RemoteValues[CommonRemoteConfig.MIN_APP_VERSION_KEY] = "1.x"));
        Assert.Equal(1, d.Runtime.Log.Count(LogLevel.Info, "Remote Version number was invalid"));
    }

    /// <summary>A link must not choose who the player is on the server: its "userId" would let anyone act as anyone.</summary>
    [Fact]
    public void A_link_user_id_is_ignored_with_a_log_line()
    {
        using var room = new RoomScenario();
        var d = room.AddDeviceInOwnRoom("ana", Setup());
        d.Device.Session.HandleDeeplink(new Dictionary<string, string> { ["url"] = "vexarush://joinSession?sessionId=NOROOM&userId=mallory" }, null);
        // Leaving forces a new arrival, with the link's data already taken in. If the link could
        // change the identity, it would show in the client's `UserId` after that.
        d.Leave();
        room.StepUntil("ana is back in a room", () => d.HasArrived && d.GameSceneLoads == 2, 600);
        Assert.Equal("user-ana", d.Client.UserId);
        Assert.Equal(1, d.Runtime.Log.Count(LogLevel.Info, "Ignoring the link's \"userId\""));
    }

    [Fact]
    public void A_link_that_arrives_while_playing_takes_the_player_into_that_room_once()
    {
        using var room = new RoomScenario();
        var host = room.AddDeviceInOwnRoom("host", SetupWithGameScene());
        var guest = room.AddDeviceInOwnRoom("guest", SetupWithGameScene());
        var link = DeepLinkUtility.InvitationLink(host.RoomName!);
        // `Open` returns true for a link it accepts; the joining itself happens over the following
        // frames.
        Assert.True(guest.Device.Session.Links.Open(link));
        room.StepUntil("the guest joined the host's room through the link", () => guest.IsInRoomOf(host), 400);

        // The same link again, after the guest has moved on, is not acted on a second time.
        guest.Networking!.CreateRoom();
        // The guest must really have left the host's room, otherwise the last check could not tell
        // a second join from never having moved.
        room.StepUntil("the guest is in a room of its own again", () => guest.HasArrived && guest.RoomName != host.RoomName, 400);
        guest.Device.Session.Links.Open(link);
        // A wrong second join would need time to happen, so 100 frames pass before the rooms are
        // compared.
        room.Step(100);
        Assert.NotEqual(host.RoomName, guest.RoomName);
    }

    [Fact]
    public void The_launch_event_says_join_when_the_app_was_opened_by_an_invitation()
    {
        using var room = new RoomScenario();
        var host = room.AddDeviceInOwnRoom("host", SetupWithGameScene());
        var link = DeepLinkUtility.InvitationLink(host.RoomName!);
        // The link is handed to the session during configuration, before the launch event is sent,
        // so that the event can still report it.
        var guest = room.AddDevice("guest", SetupWithGameScene(rt =>
            rt.GetService<VexaRush.Services.Startup.Session>()!.HandleDeeplink(new Dictionary<string, string> { ["url"] = link }, null)));
        room.StepUntil("the guest ends up in the host's room", () => guest.IsInRoomOf(host), 600);
        Assert.Equal("join", Analytics(guest).Events.Single(e => e.name == VexaLoadingScene.APP_LAUNCH_EVENT).properties!["deeplink"]);
    }
}
