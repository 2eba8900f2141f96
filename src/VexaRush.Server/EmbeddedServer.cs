using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Server;

/// <summary>What an embedded server listens on and where it keeps its data.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder for the server secret, the operator's files and the cloud database.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Address every listener binds to: loopback unless a player opens the game to the local network.</summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    /// <summary>Address the HTTP services listen on: loopback, whatever <see cref="Bind"/> is. Players nearby reach
    /// the rooms alone (discovery tells them of nothing else); the sign-in, analytics and configuration are this
    /// machine's own.</summary>
    public IPAddress HttpBind { get; init; } = IPAddress.Loopback;

    /// <summary>Room-service ports (0: a free port; a negative alternative or TCP port: none).</summary>
    public int UdpPort { get; init; } = RoomClientSettings.DEFAULT_UDP_PORT;
    public int UdpAlternativePort { get; init; } = RoomClientSettings.DEFAULT_UDP_ALTERNATIVE_PORT;
    public int TcpPort { get; init; } = RoomClientSettings.DEFAULT_TCP_PORT;

    /// <summary>HTTP port of the cloud services; 0 (the default) picks a free one.</summary>
    public int HttpPort { get; init; }

    /// <summary>Changes the server's other settings (quotas, limits) before it starts.</summary>
    public Action<ServerConfig>? Configure { get; init; }

    /// <summary>Receives the server's log lines (level, text); none: they are dropped.</summary>
    public Action<LogLevel, string>? Log { get; init; }
}

/// <summary>
/// The whole server inside another process: the room service and the HTTP cloud services on loopback. Start
/// throws when a listener cannot bind (a <see cref="System.Net.Sockets.SocketException"/>, or an
/// <see cref="IOException"/> for the HTTP port); nothing is left running then.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly WebApplication app;
    private int disposed;

    private EmbeddedServer(WebApplication app, RoomServerHost rooms, Uri httpBaseUrl)
    {
        this.app = app;
        Rooms = rooms;
        HttpBaseUrl = httpBaseUrl;
    }

    /// <summary>The running room server (ports, token authority).</summary>
    public RoomServerHost Rooms { get; }

    /// <summary>Base address of the cloud services, e.g. http://127.0.0.1:41234/.</summary>
    public Uri HttpBaseUrl { get; }

    /// <summary>Starts the room service and the cloud services; returns once both listen.</summary>
    public static EmbeddedServer Start(EmbeddedServerOptions options)
    {
        var config = new ServerConfig
        {
            Bind = options.Bind,
            UdpPort = options.UdpPort,
            UdpAlternativePort = options.UdpAlternativePort,
            TcpPort = options.TcpPort,
            HttpPort = options.HttpPort,
            DataFolder = options.DataFolder,
            HttpBind = options.HttpBind,
        };
        // Only this machine's users reach a loopback listener: a bound per address would be the bound in total.
        if (IPAddress.IsLoopback(options.HttpBind)) config.MaxHttpConnectionsPerAddress = config.MaxHttpConnections;
        options.Configure?.Invoke(config);
        var app = ServerApp.Build(config, logging =>
        {
            logging.SetMinimumLevel(LogLevel.Information);
            logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
            if (options.Log != null) logging.AddProvider(new DelegateLoggerProvider(options.Log));
        }, embedded: true);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
            var rooms = app.Services.GetRequiredService<RoomServerService>().Host
                ?? throw new InvalidOperationException("the room server did not start");
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("the cloud services report no address");
            return new EmbeddedServer(app, rooms, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            try
            {
                app.StopAsync().GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                // Stopping what half started must not hide why it did not start.
            }

            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    /// <summary>Stops both services and releases their ports.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private sealed class DelegateLoggerProvider(Action<LogLevel, string> sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new DelegateLogger(sink);

        public void Dispose()
        {
        }
    }

    private sealed class DelegateLogger(Action<LogLevel, string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (exception != null) text += ": " + exception.Message;
            sink(logLevel, text);
        }
    }
}
