using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Replays;
using VexaRush.Rooms;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Loopback;
using VexaRush.Scenes;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;
using VexaRush.Services.Links;
using VexaRush.Services.Platform;
using VexaRush.Services.Telemetry;

namespace VexaRush.Services.Startup;

/// <summary>
/// Makes every device of the game, the same way everywhere: the desktop program (one device, one window), the
/// simulator (many), the room scenarios of the tests and the sandboxes. From one <see cref="DeviceOptions"/> it
/// builds the runtime, the session, the cloud services, the room client with its transport and the scenes
/// "Loading" and "VexaRush", so that every device starts up and builds its game scene as the product does. The
/// steps that finish a device of one kind (its input, log, player and stand-in) are options too, applied here in one
/// place; <c>DeviceHost.Setups.cs</c> names the set-up of each kind.
/// </summary>
public static partial class DeviceHost
{
    public static Device Create(DeviceOptions options)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Name = options.Name,
            RealClock = options.RealClock,
            Settings = options.Settings,
            RandomSeed = options.RandomSeed,
        });
        runtime.SetService(new AppProcess(options.AppVersion));
        // A device of its own clipboard until a window gives it the desktop's.
        runtime.SetService<IClipboard>(new MemoryClipboard());

        var cloud = options.Cloud ?? new LocalCloudPlatform(options.RemoteValues, options.SignIn);
        if (cloud is HttpCloudPlatform http) http.Attach(runtime);
        runtime.SetService(cloud);
        runtime.SetService<IRemoteConfigService>(cloud.RemoteConfig);

        var session = new Session(runtime);
        session.Register();
        new Analytics(runtime).Register();
        // The link the app was opened with is known from the start, as a phone's link service has it at launch.
        if (!string.IsNullOrEmpty(options.Link))
            session.HandleDeeplink(new Dictionary<string, string> { [DeepLinkService.PLAIN_LINK_KEY] = options.Link }, null);
        NativeAlert.For(runtime);
        // The links' default pages are served by the server whose cloud services this device uses.
        if (cloud is HttpCloudPlatform web) NativeWebView.For(runtime).ServerAddress = web.Options.BaseAddress;
        else NativeWebView.For(runtime);
        NativeAlertView.Create(runtime);
        VexaRush.Services.Logging.Logger.Create(runtime);
        LoadingOverlay.Create(runtime, session);

        var settings = Copy(options.Room ?? new RoomClientSettings());
        var stored = CommonPlayerPrefs.For(runtime).UserName;
        // Until a name is chosen on the device, others see a friendly stand-in rather than the user id.
        settings.NickName = !string.IsNullOrEmpty(stored) ? stored! : options.NickName ?? $"Racer {runtime.Random.Next(1000, 10000)}";
        var transports = options.Transports;
        if (options.Conditions is { } c && c != LinkConditions.Perfect)
            transports = new ConditionedTransportFactory(c.Latency, c.Jitter, c.Loss, options.ConditionsSeed, transports);
        var roomLog = options.RoomLog ?? new DelegateRoomLog((level, message) => runtime.Log.Write(level switch
        {
            RoomLogLevel.Error => LogLevel.Error,
            RoomLogLevel.Warning => LogLevel.Warning,
            RoomLogLevel.Info => LogLevel.Info,
            _ => LogLevel.Debug,
        }, message));
        var client = new RoomClient(settings, options.RoomClock ?? new SystemRoomClock(), transports, roomLog);
        var service = new RoomService(client);
        service.Attach(runtime);

        VexaLoadingScene.Register(runtime);
        ReplayDrops.Install(runtime);
        var build = options.BuildGameScene;
        if (build == null)
        {
            var gameOptions = options.GameScene ?? new GameSceneOptions();
            build = scene => GameScene.Build(scene, gameOptions);
        }
        if (options.StandIn != null) runtime.SetService(options.StandIn);
        runtime.Scenes.Register(VexaLoadingScene.SCENE_NAME, scene =>
        {
            build(scene);
            scene.CreateObject("Reconnecting").AddComponent<ReconnectingOverlay>();
            scene.CreateObject("Replays").AddComponent<ReplayOverlay>();
            // Read at every build, so that a sandbox can hand a device a stand-in after it is made.
            if (runtime.GetService<StandInPlan>() is { } plan) scene.CreateObject("Player").AddComponent<StandInPlayer>().plan = plan;
        });
        Finish(runtime, options);
        return new Device(options, runtime, session, cloud, client, service);
    }

    /// <summary>The finishing steps of a device kind, after the room client has taken its nickname.</summary>
    private static void Finish(Runtime runtime, DeviceOptions options)
    {
        if (options.Input != null) runtime.Input.Source = options.Input;
        if (options.LogLevel is { } level) runtime.Log.MinimumLevel = level;
        foreach (var sink in options.LogSinks) runtime.Log.AddSink(sink);
        foreach (var entry in options.EarlierLog) runtime.Log.Write(entry.Level, entry.Message);
        if (options.PlayerName != null) CommonPlayerPrefs.For(runtime).UserName = options.PlayerName;
        if (options.ReturningPlayer) CommonPlayerPrefs.For(runtime).IsPostFirstLaunch = true;
        if (options.RoomCodes != null) runtime.SetService(options.RoomCodes);
        if (options.OpenUrl != null) NativeWebView.For(runtime).Launcher = options.OpenUrl;
    }

    private static RoomClientSettings Copy(RoomClientSettings s) => new()
    {
        UserId = s.UserId,
        Token = s.Token,
        NickName = s.NickName,
        Host = s.Host,
        Protocol = s.Protocol,
        UdpPort = s.UdpPort,
        UdpAlternativePort = s.UdpAlternativePort,
        UseAlternativePorts = s.UseAlternativePorts,
        TcpPort = s.TcpPort,
        KeepAliveInBackgroundSeconds = s.KeepAliveInBackgroundSeconds,
        SerializationRate = s.SerializationRate,
        DropTimeoutSeconds = s.DropTimeoutSeconds,
        Locator = s.Locator,
    };
}
