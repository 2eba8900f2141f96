using VexaRush.Engine;
using VexaRush.Game.RoomCodes;
using VexaRush.Rooms;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Loopback;
using VexaRush.Scenes;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;

namespace VexaRush.Services.Startup;

/// <summary>How one device is made: its runtime, its cloud services, its room connection and its scenes.</summary>
public sealed record DeviceOptions
{
    public string Name { get; init; } = "device";
    public IRealClock? RealClock { get; init; }
    public SettingsStore? Settings { get; init; }
    public int? RandomSeed { get; init; }
    /// <summary>The app's version text (made three parts long).</summary>
    public string AppVersion { get; init; } = VexaRush.Services.Startup.AppVersion.Current;

    /// <summary>Where the room server is and how to reach it; copied, never shared between devices.</summary>
    public RoomClientSettings? Room { get; init; }
    /// <summary>The nickname announced until the player chooses a name (default "Racer" and four digits).</summary>
    public string? NickName { get; init; }
    public IRoomClock? RoomClock { get; init; }
    /// <summary>Makes each connection's transport; none for the real UDP or TCP ones.</summary>
    public IClientTransportFactory? Transports { get; init; }
    /// <summary>Latency, jitter and loss put on every connection over <see cref="Transports"/>.</summary>
    public LinkConditions? Conditions { get; init; }
    public int ConditionsSeed { get; init; } = 1;
    /// <summary>The room client's log; none writes it into the device's log.</summary>
    public IRoomLog? RoomLog { get; init; }

    /// <summary>The cloud services; none gives the device an in-process <see cref="LocalCloudPlatform"/>.</summary>
    public ICloudPlatform? Cloud { get; init; }
    /// <summary>What the in-process platform's configuration returns (default <see cref="RemoteConfigDefaults"/>).</summary>
    public IDictionary<string, object?>? RemoteValues { get; init; }
    /// <summary>The in-process platform's sign-in; none leaves signing in to the room service.</summary>
    public Func<CloudUser>? SignIn { get; init; }

    /// <summary>The game scene's shared pictures and options, its system overrides among them.</summary>
    public GameSceneOptions? GameScene { get; init; }
    /// <summary>Builds a different game scene (room scenarios that carry no game); none builds the product's.</summary>
    public Action<Scene>? BuildGameScene { get; init; }
    /// <summary>A stand-in player put into every build of the game scene, pressing this device's input.</summary>
    public StandInPlan? StandIn { get; init; }
    /// <summary>A "vexarush://" link the app is opened with.</summary>
    public string? Link { get; init; }
    /// <summary>The device's input; none keeps the runtime's simulated input until a window gives it its own.</summary>
    public IInputSource? Input { get; init; }
    /// <summary>The lowest level the device's log keeps; none keeps the runtime's default.</summary>
    public LogLevel? LogLevel { get; init; }
    /// <summary>Where the device's log is written besides its own list (a file, the console).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
    /// <summary>Lines logged before the device existed (while its settings were read), replayed into its log.</summary>
    public IReadOnlyList<LogEntry> EarlierLog { get; init; } = [];
    /// <summary>Stored as the player's chosen name once the device is made; none leaves the stored one.</summary>
    public string? PlayerName { get; init; }
    /// <summary>The player has been through the first launch: no first-run guidance.</summary>
    public bool ReturningPlayer { get; init; }
    /// <summary>The device's room-code generator; none makes one on first use.</summary>
    public RoomCodeGenerator? RoomCodes { get; init; }
    /// <summary>Opens an https address outside the game (the system browser); none leaves the web view closed.</summary>
    public Action<string>? OpenUrl { get; init; }

    /// <summary>The scene shown first; "Loading" unless the program opens on something else (the title card).</summary>
    public string FirstScene { get; init; } = VexaLoadingScene.NAME;
}
