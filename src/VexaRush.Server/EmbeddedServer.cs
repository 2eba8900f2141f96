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

    /// <summary>Room-service ports (0: a free port; a negative alternative or TCP port: none).</summary>
    public int UdpPort { get; init; } = RoomClientSettings.DEFAULT_UDP_PORT;
    public int UdpAlternativePort { get; init; } = RoomClientSettings.DEFAULT_UDP_ALTERNATIVE_PORT;
    public int TcpPort { get; init; } = RoomClientSettings.DEFAULT_TCP_PORT;

    /// <summary>HTTP port of the cloud services; 0 (the default) picks a free one.</summary>
    public int HttpPort { get; init; }

    /// <summary>Receives the server's log lines (level, text); none: they are dropped.</summary>
    public Action<LogLevel, string>? Log { get; init; }

    /// <summary>
    /// A file in which the running server announces its addresses to other programs of the same user (a second
    /// window that finds the room ports taken); removed when the server stops. None: no announcement.
    /// </summary>
    public string? AnnounceFile { get; init; }
}

/// <summary>What a running embedded server announced: its cloud services' address and its room ports.</summary>
public sealed record EmbeddedServerAnnouncement(Uri HttpBaseUrl, int UdpPort, int UdpAlternativePort, int TcpPort, int ProcessId);

/// <summary>
/// The whole server inside another process: the room service and the HTTP cloud services on loopback. Start
/// throws when a listener cannot bind (a <see cref="System.Net.Sockets.SocketException"/>, or an
/// <see cref="IOException"/> for the HTTP port); nothing is left running then.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly WebApplication app;
    private readonly string? announceFile;
    private int disposed;

    private EmbeddedServer(WebApplication app, RoomServerHost rooms, Uri httpBaseUrl, string? announceFile)
    {
        this.app = app;
        Rooms = rooms;
        HttpBaseUrl = httpBaseUrl;
        this.announceFile = announceFile;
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
        };
        var app = ServerApp.Build(config, logging =>
        {
            logging.SetMinimumLevel(LogLevel.Information);
            logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
            if (options.Log != null) logging.AddProvider(new DelegateLoggerProvider(options.Log));
        });
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
            var rooms = app.Services.GetRequiredService<RoomServerService>().Host
                ?? throw new InvalidOperationException("the room server did not start");
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("the cloud services report no address");
            var server = new EmbeddedServer(app, rooms, new Uri(address.TrimEnd('/') + "/"), options.AnnounceFile);
            server.Announce();
            return server;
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
        if (announceFile != null && FindAnnounced(announceFile) is { } announced && announced.ProcessId == Environment.ProcessId && SameServer(announced))
            TryDelete(announceFile);
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private bool SameServer(EmbeddedServerAnnouncement a) => a.HttpBaseUrl == HttpBaseUrl && a.UdpPort == Rooms.UdpPort;

    private void Announce()
    {
        if (announceFile == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(announceFile))!);
            var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["httpBaseUrl"] = HttpBaseUrl.ToString(),
                ["udpPort"] = Rooms.UdpPort,
                ["udpAlternativePort"] = Rooms.UdpAlternativePort,
                ["tcpPort"] = Rooms.TcpPort,
                ["processId"] = Environment.ProcessId,
            });
            var temporary = announceFile + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(temporary, json);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temporary, announceFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the announcement a second window only lacks the cloud services; the server itself runs.
        }
    }

    /// <summary>
    /// The announcement in <paramref name="announceFile"/> of an embedded server that is still running, or none.
    /// Only loopback addresses are believed: the file steers where a program connects.
    /// </summary>
    public static EmbeddedServerAnnouncement? FindAnnounced(string announceFile)
    {
        try
        {
            var info = new FileInfo(announceFile);
            if (!info.Exists || info.Length > 4096) return null;
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(announceFile));
            var root = json.RootElement;
            if (!Uri.TryCreate(root.GetProperty("httpBaseUrl").GetString(), UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttp
                || !IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) || !IPAddress.IsLoopback(ip))
                return null;
            var announced = new EmbeddedServerAnnouncement(url, root.GetProperty("udpPort").GetInt32(), root.GetProperty("udpAlternativePort").GetInt32(),
                root.GetProperty("tcpPort").GetInt32(), root.GetProperty("processId").GetInt32());
            return IsRunning(announced.ProcessId) ? announced : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException
            or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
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
