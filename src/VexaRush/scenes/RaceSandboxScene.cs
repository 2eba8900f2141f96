using Common.ReactiveNetworking;
using VexaRush.Engine;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Scenes;

/// <summary>
/// The race sandbox: a real room race on a room server, from the ready button to the end screen and on to the next
/// race, against the bots the game adds in public mode. It connects through the device's room service when the
/// program made one, and otherwise starts a room server inside the program on 127.0.0.1. With
/// VEXARUSH_SANDBOX_AUTOPLAY=1 (or a seed beginning with "autoplay:") a stand-in player presses ready, jumps where
/// the course says and moves on from the end screen, for unattended screenshots. With VEXARUSH_SANDBOX_SHOWCASE=1 as
/// well, the stand-in also drops a trap, fires a missile and runs a boost every few seconds of the race, so that a
/// screenshot shows the hazards and the held icon with its ring.
/// </summary>
public static class RaceSandboxScene
{
    public const string AUTOPLAY_ENV = "VEXARUSH_SANDBOX_AUTOPLAY";
    public const string AUTOPLAY_PREFIX = "autoplay:";
    public const string SHOWCASE_ENV = "VEXARUSH_SANDBOX_SHOWCASE";

    public static void Build(Scene scene, LaunchOptions options)
    {
        var runtime = scene.Runtime;
        bool autoplay = Environment.GetEnvironmentVariable(AUTOPLAY_ENV) == "1"
            || (options.Seed?.StartsWith(AUTOPLAY_PREFIX, StringComparison.Ordinal) ?? false);
        if (!runtime.Scenes.IsRegistered(GameScene.NAME)) GameScene.Register(runtime);
        if (!runtime.Scenes.IsRegistered(ReactiveNetworkingSystem.LOADING_SCENE_NAME))
            runtime.Scenes.Register(ReactiveNetworkingSystem.LOADING_SCENE_NAME, s => s.CreateObject("Loading").AddComponent<RaceSandboxLoader>());
        if (runtime.GetService<RaceSandboxSettings>() == null)
        {
            var settings = new RaceSandboxSettings(options.Mode ?? VexaConstants.MatchmakingMode.PUBLIC, autoplay)
            {
                Showcase = autoplay && Environment.GetEnvironmentVariable(SHOWCASE_ENV) == "1",
            };
            runtime.SetService(settings);
            runtime.Scenes.SceneLoaded += loaded =>
            {
                if (loaded.Name == GameScene.NAME) loaded.CreateObject("SandboxPlayer").AddComponent<RaceSandboxPlayer>();
            };
            if (autoplay) runtime.Input.Source = new RaceSandboxInput(runtime.Input.Source, settings);
        }
        scene.CreateObject("RaceSandbox").AddComponent<RaceSandboxLoader>();
    }
}

/// <summary>The sandbox's choices for this device, kept across its scene loads.</summary>
public sealed class RaceSandboxSettings(string mode, bool autoplay)
{
    public string Mode { get; } = mode;
    public bool Autoplay { get; } = autoplay;
    /// <summary>The stand-in plays a trap, a missile and a boost every few seconds of the race.</summary>
    public bool Showcase { get; init; }
    /// <summary>Set by the stand-in player: the finger is down for a jump.</summary>
    public bool HoldJump { get; set; }
}

/// <summary>The room server started inside the program for the sandbox, kept for the device's life.</summary>
public sealed class EmbeddedRoomServer(RoomServerHost host)
{
    public RoomServerHost Host { get; } = host;
}

/// <summary>Connects the device to a room server (starting one inside the program when there is none) and opens the game scene.</summary>
public sealed class RaceSandboxLoader : Component
{
    private bool loading;

    protected override void Start()
    {
        if (RoomService.For(Runtime) != null) return;
        var embedded = Runtime.GetService<EmbeddedRoomServer>();
        if (embedded == null)
        {
            var host = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 });
            embedded = new EmbeddedRoomServer(host);
            Runtime.SetService(embedded);
            Runtime.Log.Info($"Race sandbox: room server started on 127.0.0.1 UDP {host.UdpPort}.");
        }
        var (userId, token) = embedded.Host.Tokens.SignInAnonymous();
        var name = Common.CommonPlayerPrefs.For(Runtime).UserName;
        var client = new RoomClient(new RoomClientSettings
        {
            UserId = userId,
            Token = token,
            NickName = string.IsNullOrEmpty(name) ? "Player" : name,
            Protocol = RoomProtocol.Udp,
            Host = "127.0.0.1",
            UdpPort = embedded.Host.UdpPort,
        }, new SystemRoomClock());
        new RoomService(client).Attach(Runtime);
    }

    protected override void Update()
    {
        var service = RoomService.For(Runtime);
        if (service == null || loading) return;
        if (service.IsConnectedAndReady)
        {
            loading = true;
            Runtime.Scenes.LoadScene(GameScene.NAME);
        }
        else if (service.Client.State == ClientState.Disconnected)
        {
            service.Connect();
        }
    }
}
