using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Server;

/// <summary>Runs the room server for the life of the web host and gives the HTTP services its token authority.</summary>
public sealed class RoomServerService(ServerConfig config, ILogger<RoomServerService> logger, IRoomDirectory? directory = null) : IHostedService
{
    /// <summary>The running room server (after start).</summary>
    public RoomServerHost? Host { get; private set; }

    /// <summary>Issues and checks sign-in tokens (after start).</summary>
    public TokenAuthority Tokens => Host?.Tokens ?? throw new InvalidOperationException("the room server is not running");

    /// <inheritdoc />
    public Task StartAsync(CancellationToken cancellationToken)
    {
        var secret = ServerSecretStore.LoadOrCreate(config.DataFolder, warning => Log(RoomLogLevel.Warning, warning));
        // On loopback every client is this machine (the game's built-in server, the simulator, a load run): a bound
        // per address would only be a bound on the whole server.
        var loopback = System.Net.IPAddress.IsLoopback(config.Bind);
        Host = RoomServerHost.Start(new RoomServerHostOptions
        {
            BindAddress = config.Bind,
            UdpPort = config.UdpPort,
            UdpAlternativePort = config.UdpAlternativePort,
            TcpPort = config.TcpPort,
            Secret = secret,
            Server = new RoomServerOptions
            {
                MaxRooms = config.MaxRooms,
                MaxPlayersPerRoom = config.MaxPlayersPerRoom,
                MessagesPerSecond = config.MessageRate,
                MessageBurst = config.MessageBurst,
                MaxConnectionsPerAddress = loopback ? int.MaxValue : config.MaxConnectionsPerAddress,
                ConnectsPerAddressPerSecond = loopback ? double.MaxValue : config.ConnectsPerAddressPerSecond,
                ConnectBurstPerAddress = loopback ? double.MaxValue : config.ConnectsPerAddressPerSecond * 5,
                MaxRoomsPerUser = config.MaxRoomsPerUser,
                MissBudgetPerAddress = !loopback,
                Directory = directory,
            },
        }, new DelegateRoomLog(Log));
        return Task.CompletedTask;
    }

    private void Log(RoomLogLevel level, string message) => logger.Log(level switch
    {
        RoomLogLevel.Debug => LogLevel.Debug,
        RoomLogLevel.Info => LogLevel.Information,
        RoomLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    }, "{Message}", message);

    /// <inheritdoc />
    public Task StopAsync(CancellationToken cancellationToken)
    {
        Host?.Stop();
        return Task.CompletedTask;
    }
}
