using System.Diagnostics;
using System.Text;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.RoomCodes;
using VexaRush.Net;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport.Loopback;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;
using VexaRush.Services.Startup;

namespace VexaRush.Tests.Scenarios;

/// <summary>
/// A room server and any number of devices, each with its own runtime, settings, log, room client and scenes,
/// stepped together frame by frame. On loopback one test clock drives the server, the clients and every device's
/// real clock, so a run is the same every time. Any error line in a device's log (or the server's) that the test
/// did not allow fails the scenario at once, with what every device shows.
/// </summary>
public sealed class RoomScenario : IDisposable
{
    public const string GAME_SCENE = "VexaRush";
    public const string LOADING_SCENE = ReactiveNetworkingSystem.LOADING_SCENE_NAME;

    private readonly List<ScenarioDevice> devices = new();
    private readonly List<string> allowedErrors = new();
    private readonly List<string> unexpectedErrors = new();
    private readonly RoomServerHost? host;
    private readonly VexaRush.Server.EmbeddedServer? embedded;
    private readonly string? dataFolder;
    private readonly TokenAuthority? tokens;
    private readonly IRoomClock clientClock;
    private readonly Stopwatch realTime = Stopwatch.StartNew();
    private long frames;

    public RoomScenario(ScenarioOptions? options = null)
    {
        Options = options ?? new ScenarioOptions();
        var serverLog = new DelegateRoomLog((level, message) => OnLogLine("server", level == RoomLogLevel.Error, message));
        if (Options.Transport == ScenarioTransport.Loopback)
        {
            Clock = new ManualRoomClock(Options.StartTime);
            Server = new RoomServerCore(new RoomServerOptions(), Clock, TokenAuthority.CreateEphemeral(), serverLog);
            Network = new LoopbackNetwork(Server, Clock, Options.Seed);
            tokens = Server.Tokens;
            clientClock = Clock;
        }
        else if (Options.External != null)
        {
            clientClock = new SystemRoomClock();
        }
        else
        {
            // The whole server the desktop game embeds, on free loopback ports.
            dataFolder = Path.Combine(Path.GetTempPath(), "vexarush-scenario-" + Guid.NewGuid().ToString("N"));
            embedded = VexaRush.Server.EmbeddedServer.Start(new VexaRush.Server.EmbeddedServerOptions
            {
                DataFolder = dataFolder,
                UdpPort = 0,
                UdpAlternativePort = 0,
                TcpPort = 0,
                Log = (level, message) => OnLogLine("server", level >= Microsoft.Extensions.Logging.LogLevel.Error, message),
            });
            host = embedded.Rooms;
            tokens = host.Tokens;
            clientClock = new SystemRoomClock();
        }
    }

    public ScenarioOptions Options { get; }
    /// <summary>The test clock (loopback only): server time, client time and device real time all follow it.</summary>
    public ManualRoomClock? Clock { get; }
    /// <summary>The server core (loopback only).</summary>
    public RoomServerCore? Server { get; }
    public LoopbackNetwork? Network { get; }
    public IReadOnlyList<ScenarioDevice> Devices => devices;
    public long Frames => frames;

    /// <summary>
    /// Adds a device, made by the game's device host. It starts in the real start-up scene "Loading", which signs
    /// in, connects and then opens the game scene built from
    /// <paramref name="setup"/>, where its networking system creates a fresh room (step until <see cref="ScenarioDevice.HasArrived"/>).
    /// </summary>
    public ScenarioDevice AddDevice(string name, Action<DeviceSetup>? setup = null)
    {
        var config = new DeviceSetup();
        setup?.Invoke(config);
        var realClock = new ManualClock();
        var userId = config.UserId ?? "user-" + name;
        var room = new RoomClientSettings();
        if (Options.External is { } external)
        {
            room.Protocol = Options.Transport == ScenarioTransport.Tcp ? RoomProtocol.Tcp : RoomProtocol.Udp;
            room.UdpPort = room.UdpAlternativePort = external.UdpPort;
            room.TcpPort = external.TcpPort;
        }
        else if (host != null)
        {
            room.Protocol = Options.Transport == ScenarioTransport.Tcp ? RoomProtocol.Tcp : RoomProtocol.Udp;
            room.UdpPort = host.UdpPort;
            room.UdpAlternativePort = host.UdpAlternativePort;
            room.TcpPort = host.TcpPort;
        }
        config.roomSettings?.Invoke(room);
        var links = Network != null ? new ScenarioDevice.LinkFactory(Network, Options.Conditions) : null;
        var outages = Network == null ? new ScenarioDevice.OutageFactory(Options.Seed * 31 + devices.Count, realClock) : null;
        ScenarioDevice? device = null;
        // Only what a test asks for is published: 0 keeps the code default of every setting.
        var remote = new Dictionary<string, object?>();
        if (Options.PlayerTtlMs != 0) remote[CommonRemoteConfig.PLAYER_TTL] = Options.PlayerTtlMs;
        foreach (var (key, value) in Options.RemoteValues) remote[key] = value;
        var index = devices.Count;
        var made = DeviceHost.Create(DeviceHost.Scenario(new DeviceOptions
        {
            Name = name,
            RealClock = realClock,
            RandomSeed = Options.Seed * 1000 + index,
            Room = room,
            NickName = name,
            RoomClock = clientClock,
            Transports = (VexaRush.Rooms.Transport.IClientTransportFactory?)links ?? outages,
            RemoteValues = remote,
            Cloud = Options.External is { } server ? new HttpCloudPlatform(new HttpCloudPlatformOptions { BaseAddress = server.Cloud }) : null,
            SignIn = tokens != null ? () => new CloudUser(name, userId, tokens.Issue(userId)) : null,
            BuildGameScene = scene => BuildGameScene(scene, device!),
            StandIn = config.StandIn,
            Settings = config.Settings,
        }, config.FirstTimePlayer, roomCodeSeed: Options.Seed * 7919 + index));
        var runtime = made.Runtime;
        device = new ScenarioDevice(this, name, userId, config, made) { Outages = outages };
        if (links != null) links.Owner = device;

        runtime.Log.Written += entry => { if (entry.Level == LogLevel.Error) OnLogLine(name, true, entry.Message); };
        foreach (var configure in config.beforeFirstScene) configure(runtime);

        devices.Add(device);
        made.Start();
        return device;
    }

    /// <summary>Adds a device and steps until it has arrived in its own fresh room.</summary>
    public ScenarioDevice AddDeviceInOwnRoom(string name, Action<DeviceSetup>? setup = null, int maxFrames = 400)
    {
        var device = AddDevice(name, setup);
        StepUntil($"{name} is in its own room", () => device.HasArrived, maxFrames);
        return device;
    }

    /// <summary>Adds a device, waits until it is in its own room, then moves it into <paramref name="host"/>'s room.</summary>
    public ScenarioDevice AddDeviceInRoomOf(ScenarioDevice host, string name, Action<DeviceSetup>? setup = null, int maxFrames = 400)
    {
        var device = AddDeviceInOwnRoom(name, setup, maxFrames);
        device.JoinRoomOf(host);
        StepUntil($"{name} joined {host.Name}'s room", () => device.IsInRoomOf(host) && host.UserIds.Contains(device.UserId), maxFrames);
        return device;
    }

    /// <summary>
    /// Makes <paramref name="target"/> its room's master the way the room service allows: every device of the room
    /// that joined before it quits (the master is the first active player in join order). Returns those devices.
    /// </summary>
    public IReadOnlyList<ScenarioDevice> MakeMaster(ScenarioDevice target, int maxFrames = 400)
    {
        var roomName = target.RoomName ?? throw new InvalidOperationException($"{target.Name} is in no room.");
        var ahead = devices.Where(d => d != target && !d.Halted && d.RoomName == roomName
                                       && d.Client.LocalActorNumber < target.Client.LocalActorNumber).ToList();
        foreach (var d in ahead) d.Quit();
        StepUntil($"{target.Name} is master", () => target.IsMaster, maxFrames);
        return ahead;
    }

    /// <summary>
    /// Starts a device that quit (or is frozen) again, as a player reopening the app: through "Loading" into a
    /// fresh room, then into <paramref name="host"/>'s room, where a held inactive place is taken back.
    /// </summary>
    public void Rejoin(ScenarioDevice device, ScenarioDevice host, int maxFrames = 600)
    {
        device.Halted = false;
        device.Runtime.Scenes.LoadScene(LOADING_SCENE);
        StepUntil($"{device.Name} is back in a room of its own", () => device.HasArrived, maxFrames);
        device.JoinRoomOf(host);
        StepUntil($"{device.Name} rejoined {host.Name}'s room", () => device.IsInRoomOf(host) && host.UserIds.Contains(device.UserId), maxFrames);
    }

    private static void BuildGameScene(Scene scene, ScenarioDevice device)
    {
        device.GameSceneLoads++;
        var setup = device.Setup;
        if (setup.gameScene != null)
        {
            setup.gameScene(scene, device);
            foreach (var build in setup.sceneObjects) build(scene, device);
            return;
        }
        var root = scene.CreateObject("Systems");
        var references = new List<Component?>();
        var netObject = root.CreateChild("Networking");
        var net = setup.networking(netObject);
        if (setup.fakeUsers != null) net.fakeUsers = setup.fakeUsers();
        references.Add(net);
        foreach (var make in setup.systems)
        {
            var child = root.CreateChild("System");
            var system = make(child);
            child.Name = system.GetType().Name;
            references.Add(system);
        }
        SystemsInitializer.Create(root, SystemsContainer.For(scene.Runtime), references);
        foreach (var build in setup.sceneObjects) build(scene, device);
    }

    /// <summary>Lets error lines containing <paramref name="containing"/> pass without failing the scenario.</summary>
    public void AllowErrors(string containing) => allowedErrors.Add(containing);

    /// <summary>Runs <paramref name="count"/> frames on every device that is not halted.</summary>
    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++) StepFrame();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of time.</summary>
    public void StepFor(double seconds) => Step((int)Math.Ceiling(seconds / Options.FrameTime));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails with the step's name and every device's view after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(string step, Func<bool> condition, int maxFrames = 600) => StepUntil(step, condition, maxFrames, null);

    /// <summary>As <see cref="StepUntil(string, Func{bool}, int)"/>, with more to say on failure (a server process's output).</summary>
    public void StepUntil(string step, Func<bool> condition, int maxFrames, Func<string>? more)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return;
            if (i < maxFrames) StepFrame();
        }
        throw new ScenarioFailedException($"Step \"{step}\" did not happen within {maxFrames} frames.\n{Describe()}{(more != null ? "\n" + more() : "")}");
    }

    private void StepFrame()
    {
        float dt = Options.FrameTime;
        frames++;
        Clock?.Advance(dt);
        foreach (var device in devices.ToArray())
        {
            if (device.Halted) continue;
            device.RealClock.Advance(dt);
            if (device.Stalls is { } stall)
            {
                device.StalledTime += dt;
                if (frames % stall.Every < stall.Length) continue;
                // Caught up in steps of the scenario's frame, the runners move as on every other device, so that only
                // the stall's timing differs (steps of the window's limit would also change where a jump lands).
                device.Runtime.Advance(device.StalledTime, maxStep: dt);
                device.StalledTime = 0;
            }
            else device.Runtime.Step(dt);
        }
        Network?.Step();
        if (Network == null)
        {
            // Real sockets need real time: keep the frames no faster than the frame time.
            var due = TimeSpan.FromSeconds(frames * dt);
            var ahead = due - realTime.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        if (unexpectedErrors.Count > 0)
        {
            var lines = string.Join("\n", unexpectedErrors);
            unexpectedErrors.Clear();
            throw new ScenarioFailedException($"Unexpected error log lines in frame {frames}:\n{lines}\n{Describe()}");
        }
    }

    private void OnLogLine(string who, bool isError, string message)
    {
        if (!isError) return;
        foreach (var allowed in allowedErrors)
            if (message.Contains(allowed, StringComparison.Ordinal)) return;
        lock (unexpectedErrors) unexpectedErrors.Add($"  [{who}] {message}");
    }

    /// <summary>What every device shows now.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"After {frames} frames" + (Clock != null ? $", server time {Clock.Now:F3}:" : ":"));
        foreach (var d in devices) sb.Append(d.Describe());
        return sb.ToString();
    }

    public void Dispose()
    {
        foreach (var d in devices) d.Device.Dispose();
        embedded?.Dispose();
        if (dataFolder != null)
        {
            try { Directory.Delete(dataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>A room scenario step that did not come true, or an unexpected error.</summary>
public sealed class ScenarioFailedException(string message) : Exception(message);
