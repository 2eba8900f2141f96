using VexaRush.Engine;
using VexaRush.Game.RoomCodes;
using VexaRush.Scenes;

namespace VexaRush.Services.Startup;

/// <summary>
/// The set-up of each kind of device. A kind takes the options that say where its device connects (server, cloud,
/// clock, transport) and returns them with what finishes a device of that kind; every kind is then made by
/// <see cref="Create"/>, so that kinds differ only in what is written here.
/// </summary>
public static partial class DeviceHost
{
    /// <summary>
    /// The desktop program's one device: its log goes to <paramref name="logFile"/> and the console, the lines
    /// logged before it existed are replayed into it, and https addresses open in <paramref name="openUrl"/>.
    /// The window gives it its input when it opens.
    /// </summary>
    public static DeviceOptions Desktop(DeviceOptions options, ILogSink logFile, IReadOnlyList<LogEntry> earlierLog, Action<string> openUrl) => options with
    {
        LogSinks = [logFile, new ConsoleLogSink()],
        EarlierLog = earlierLog,
        OpenUrl = openUrl,
    };

    /// <summary>
    /// One phone of the simulator: named <paramref name="name"/> to the room and in its stored name, seeded,
    /// pressed by a stand-in player through <paramref name="input"/>, its log kept to warnings unless
    /// <paramref name="verbose"/> (then from info lines up, printed to the console).
    /// </summary>
    public static DeviceOptions Simulated(DeviceOptions connection, string name, int seed, IRealClock? clock, SimulatedInput input,
        StandInPlan player, GameSceneOptions scene, bool verbose) => connection with
        {
            Name = name,
            RandomSeed = seed,
            RealClock = clock,
            NickName = name,
            GameScene = scene,
            StandIn = player,
            Input = input,
            LogLevel = verbose ? Engine.LogLevel.Info : Engine.LogLevel.Warning,
            LogSinks = verbose ? [new ConsoleLogSink()] : [],
            PlayerName = name,
        };

    /// <summary>
    /// One device of a room scenario: simulated input the test presses, room codes from <paramref name="roomCodeSeed"/>
    /// so that a run repeats exactly, and, unless <paramref name="firstTimePlayer"/>, a returning player whose
    /// stored name is the device's own.
    /// </summary>
    public static DeviceOptions Scenario(DeviceOptions options, bool firstTimePlayer, int roomCodeSeed) => options with
    {
        Input = new SimulatedInput(),
        PlayerName = firstTimePlayer ? null : options.Name,
        ReturningPlayer = !firstTimePlayer,
        RoomCodes = new RoomCodeGenerator(new Random(roomCodeSeed)),
    };
}
