using System.Collections.Concurrent;
using VexaRush.Engine;
using VexaRush.Rooms;
using VexaRush.Scenes;
using VexaRush.Server;
using VexaRush.Services.Cloud;

namespace VexaRush.Desktop;

/// <summary>
/// The server this window plays on, rooms and cloud services. With <c>--server HOST:PORT</c>, that one (its UDP
/// port; the alternative UDP and the TCP port follow it, and its cloud services answer on HTTP 7380 unless
/// <c>--cloud URL</c> says otherwise). Without, the built-in server of another window on this machine if one runs,
/// and otherwise the whole server started inside this program on free loopback ports (room service and HTTP
/// cloud services together), published for the windows that come after.
/// </summary>
public sealed class DesktopServer : IDisposable
{
    private readonly EmbeddedServer? embedded;
    private readonly IDisposable? published;
    private readonly ConcurrentQueue<(Engine.LogLevel level, string text)>? serverLines;
    private readonly HttpClient? directory;
    private IDisposable? logHook;

    private DesktopServer(RoomClientSettings settings, Uri? cloud, EmbeddedServer? embedded = null, IDisposable? published = null,
        ConcurrentQueue<(Engine.LogLevel, string)>? serverLines = null, HttpClient? directory = null, int? hostProcessId = null,
        string? notice = null)
    {
        Notice = notice;
        HostProcessId = hostProcessId;
        this.directory = directory;
        ClientSettings = settings;
        CloudAddress = cloud;
        this.embedded = embedded;
        this.published = published;
        this.serverLines = serverLines;
    }

    public RoomClientSettings ClientSettings { get; }

    /// <summary>Where the cloud services answer; none when nothing is known (the room service then signs in itself).</summary>
    public Uri? CloudAddress { get; }

    /// <summary>The process of the other window whose built-in server this window plays on; none otherwise.</summary>
    public int? HostProcessId { get; }

    /// <summary>
    /// One line for the player when the server played on is not the one they asked for (the chosen port was taken):
    /// where they play and why, shown on the launchpad as well as said in the log. None when all went as asked.
    /// </summary>
    public string? Notice { get; }

    /// <summary>The line shown when a VexaRush server that is not this user's own holds the chosen port: {0} is the port.</summary>
    public const string OTHER_SERVER_NOTICE = "Port {0} is another VexaRush server's: you play on your own. To play there, start with --server 127.0.0.1:{0}";

    /// <summary>The line shown when another program holds the chosen port: {0} is the port.</summary>
    public const string PORT_TAKEN_NOTICE = "Port {0} is taken by another program: your game's server runs on free ports";

    /// <summary>The built-in server, when this window runs it.</summary>
    public EmbeddedServer? Embedded => embedded;

    /// <summary>The device's cloud platform on these services.</summary>
    public ICloudPlatform CreateCloud() => CloudAddress != null
        ? new HttpCloudPlatform(new HttpCloudPlatformOptions { BaseAddress = CloudAddress })
        : new LocalCloudPlatform();

    /// <summary>How long the room client keeps the connection alive while the window's frame loop is held up.</summary>
    public const double FRAME_STALL_KEEP_ALIVE_SECONDS = 10.0;

    /// <summary>Stored preference with the built-in server's UDP port (0 or absent: free ports).</summary>
    public const string SERVER_PORT_KEY = "ServerPort";

    /// <param name="portsFile">Where windows of this user publish their built-in server; the profile's own when none.</param>
    public static DesktopServer Open(LaunchOptions launch, string dataFolder, Log log, int serverPort = 0, DesktopLanPlay? lan = null,
        string? portsFile = null)
    {
        if (launch.Server is { } server)
        {
            var (name, port) = SplitHostPort(server);
            var host = name.Contains(':') ? $"[{name}]" : name;
            var cloud = launch.Cloud != null ? new Uri(launch.Cloud) : new Uri($"http://{host}:{ServerConfig.DEFAULT_HTTP_PORT}/");
            log.Info($"Room server: {server}; cloud services: {cloud}.");
            // The server named may be one node of several: its HTTP services say which node to play on and which
            // node serves a room a code names, so a friend who reached another node is found all the same. Only
            // when those services are its own: otherwise the named server is played on as given.
            var directory = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var named = new RoomEndpoint(name, port, Math.Min(port + 1, 65535), Math.Min(port + 2, 65535));
            return new DesktopServer(new RoomClientSettings
            {
                Host = name,
                UdpPort = named.UdpPort,
                UdpAlternativePort = named.UdpAlternativePort,
                TcpPort = named.TcpPort,
                Locator = new NamedServerLocator(new HttpRoomLocator(directory, cloud), named, cloud, log),
            }, cloud, directory: directory);
        }
        portsFile ??= EmbeddedServerFile.PathFor(launch.Profile);
        return OtherWindows(portsFile, log) ?? OpenBuiltIn(launch, dataFolder, log, serverPort, lan, portsFile);
    }

    /// <summary>
    /// The built-in server of another window, as the ports file at <paramref name="portsFile"/> names it, when that
    /// server is this user's own: it accepts the file's secret. A process that runs under the file's number is not
    /// enough (the number may have been reused, and the port taken by another user's server since); without the
    /// proof, none, said in one line, and the window starts its own.
    /// </summary>
    public static DesktopServer? OtherWindows(string portsFile, Log log)
    {
        if (EmbeddedServerFile.Read(portsFile) is not { } other || other.ProcessId == Environment.ProcessId) return null;
        if (other.Secret.Length == 0 || !AcceptsSecret(other.UdpPort, other.Secret))
        {
            log.Warning($"The ports file names a built-in server on UDP {other.UdpPort} (process {other.ProcessId}) that is not this user's own (it does not accept the file's secret); this window starts its own.");
            return null;
        }

        log.Info($"Room server: the built-in one of another window (process {other.ProcessId}) on 127.0.0.1 UDP {other.UdpPort}.");
        return new DesktopServer(new RoomClientSettings
        {
            Host = "127.0.0.1",
            UdpPort = other.UdpPort,
            UdpAlternativePort = other.UdpAlternativePort > 0 ? other.UdpAlternativePort : other.UdpPort,
            TcpPort = other.TcpPort,
        }, other.HttpPort > 0 ? new Uri($"http://127.0.0.1:{other.HttpPort}/") : null, hostProcessId: other.ProcessId);
    }

    /// <summary>This window's own built-in server (or a VexaRush server already on the chosen port), published for the windows that come after.</summary>
    public static DesktopServer OpenBuiltIn(LaunchOptions launch, string dataFolder, Log log, int serverPort = 0, DesktopLanPlay? lan = null,
        string? portsFile = null)
    {
        portsFile ??= EmbeddedServerFile.PathFor(launch.Profile);
        var lines = new ConcurrentQueue<(Engine.LogLevel, string)>();
        string? notice = null;
        var (started, existing) = StartBuiltIn(dataFolder, lines, log, serverPort, lan?.BindAddress ?? System.Net.IPAddress.Loopback, portsFile,
            line => notice = line);
        if (existing != null) return new DesktopServer(existing, null);
        var rooms = started!.Rooms;
        lan?.Answer(rooms, log);
        log.Info($"Room server: built-in, on {(lan?.Enabled == true ? "every address" : "127.0.0.1")} UDP {rooms.UdpPort}, alternative UDP {rooms.UdpAlternativePort}, TCP {rooms.TcpPort}; cloud services on {LocalAddress(started.HttpBaseUrl)}.");
        IDisposable? file = null;
        try
        {
            file = EmbeddedServerFile.For(started).PublishAt(portsFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("Other windows will not find this window's server: " + e.Message);
        }
        return new DesktopServer(new RoomClientSettings
        {
            Host = "127.0.0.1",
            UdpPort = rooms.UdpPort,
            UdpAlternativePort = rooms.UdpAlternativePort,
            TcpPort = rooms.TcpPort,
        }, LocalAddress(started.HttpBaseUrl), started, file, lines, notice: notice);
    }

    /// <summary>The address this machine's own client uses: a server listening on every address is reached on loopback.</summary>
    private static Uri LocalAddress(Uri listening) =>
        System.Net.IPAddress.TryParse(listening.Host.Trim('[', ']'), out var ip) && (ip.Equals(System.Net.IPAddress.Any) || ip.Equals(System.Net.IPAddress.IPv6Any))
            ? new UriBuilder(listening) { Host = "127.0.0.1" }.Uri
            : listening;

    /// <summary>
    /// The built-in server on <paramref name="port"/> (UDP; alternative UDP and TCP follow it), or on free ports when
    /// 0. A taken port is played on instead (<c>Existing</c>) only when this user's own built-in server holds it:
    /// the ports file at <paramref name="portsFile"/> names that port, and the server there accepts the file's
    /// secret. A port held by another user's VexaRush server, or by anything else, is said in one log line, and the
    /// server runs on free ports: another user's server could read every room and code played on it. Then
    /// <paramref name="notice"/> is given the player's line that says so.
    /// </summary>
    public static (EmbeddedServer? Started, RoomClientSettings? Existing) StartBuiltIn(string dataFolder,
        ConcurrentQueue<(Engine.LogLevel, string)> lines, Log log, int port, System.Net.IPAddress? bind = null, string? portsFile = null,
        Action<string>? notice = null)
    {
        bind ??= System.Net.IPAddress.Loopback;
        if (port > 0)
        {
            try
            {
                return (StartEmbedded(dataFolder, lines, port, bind), null);
            }
            catch (IOException e)
            {
                var taken = e is Rooms.Server.PortInUseException p ? $"{p.Transport} port {p.Port}" : $"port {port}";
                var own = portsFile != null ? EmbeddedServerFile.Read(portsFile) : null;
                if (own != null && own.UdpPort == port && own.Secret.Length > 0 && AcceptsSecret(port, own.Secret))
                {
                    log.Info($"Room server: {taken} is taken by this user's own VexaRush room server (process {own.ProcessId}) already; playing on it.");
                    return (null, new RoomClientSettings
                    {
                        Host = "127.0.0.1",
                        UdpPort = port,
                        UdpAlternativePort = port + 1,
                        TcpPort = port + 2,
                    });
                }

                var vexaRush = VexaRushServerAnswers(port);
                var holder = vexaRush
                    ? "a VexaRush server holds it that is not this user's own (it does not accept the secret of this user's ports file); "
                      + $"to play on that server with its cloud services, start with --server 127.0.0.1:{port}"
                    : "another program holds it, and it is not a VexaRush server";
                notice?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture, vexaRush ? OTHER_SERVER_NOTICE : PORT_TAKEN_NOTICE, port));
                log.Warning($"The built-in server could not use {taken}: {holder}; the built-in server runs on free ports instead (choose a port with --server-port or the setting {SERVER_PORT_KEY}).");
            }
        }

        return (StartEmbedded(dataFolder, lines, 0, bind), null);
    }

    private static EmbeddedServer StartEmbedded(string dataFolder, ConcurrentQueue<(Engine.LogLevel, string)> lines, int port, System.Net.IPAddress bind) =>
        EmbeddedServer.Start(new EmbeddedServerOptions
        {
            DataFolder = dataFolder,
            Bind = bind,
            UdpPort = port,
            UdpAlternativePort = port > 0 ? port + 1 : 0,
            TcpPort = port > 0 ? port + 2 : 0,
            // The server logs from its own threads; its lines join the device's log at the start of a frame.
            Log = (level, text) =>
            {
                if (level >= Microsoft.Extensions.Logging.LogLevel.Warning) lines.Enqueue((Engine.LogLevel.Warning, "Server: " + text));
                else if (level >= Microsoft.Extensions.Logging.LogLevel.Information) lines.Enqueue((Engine.LogLevel.Info, "Server: " + text));
            },
        });

    // Whether the room server on the UDP port signs the ports file's secret in within two seconds: only a server with
    // the signing secret of the one that issued it does.
    private static bool AcceptsSecret(int port, string secret)
    {
        var clock = new SystemRoomClock();
        using var client = new RoomClient(new RoomClientSettings
        {
            Host = "127.0.0.1",
            UdpPort = port,
            UdpAlternativePort = port,
            UserId = EmbeddedServerFile.OWNER_CHECK_USER,
            Token = secret,
            NickName = "",
        }, clock);
        var listener = new OwnerCheck();
        client.AddListener(listener);
        client.Connect();
        var deadline = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < deadline && !listener.Refused)
        {
            client.Service();
            if (client.IsConnectedAndReady)
            {
                client.Disconnect();
                client.Service();
                return true;
            }
            client.SendOutgoing();
            Thread.Sleep(5);
        }
        return false;
    }

    private sealed class OwnerCheck : IRoomListener
    {
        public bool Refused { get; private set; }

        public void OnDisconnected(DisconnectCause cause) => Refused = true;
    }

    // Whether what holds the UDP port accepts a room-service connection (our connection key) within a second.
    private static bool VexaRushServerAnswers(int port)
    {
        using var probe = new Rooms.Transport.Udp.UdpClientTransport("127.0.0.1", port, new SystemRoomClock(), 1.0);
        try
        {
            probe.Connect();
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        var deadline = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < deadline)
        {
            while (probe.TryReceive(out var ev))
            {
                if (ev.Kind == Rooms.Transport.TransportEventKind.Connected) return true;
                if (ev.Kind == Rooms.Transport.TransportEventKind.Disconnected) return false;
            }
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Passes the built-in server's log lines into the device's log, on its frame thread.</summary>
    public void ForwardLog(Runtime runtime)
    {
        if (serverLines == null) return;
        logHook = runtime.AddFrameHook(FramePhase.FrameStart, () =>
        {
            while (serverLines.TryDequeue(out var line)) runtime.Log.Write(line.level, line.text);
        });
    }

    /// <summary>"host:port" or "[v6]:port" (the command line has checked the form).</summary>
    public static (string host, int port) SplitHostPort(string server)
    {
        int colon = server.LastIndexOf(':');
        var name = server[..colon];
        if (name.StartsWith('[') && name.EndsWith(']')) name = name[1..^1];
        return (name, int.Parse(server[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        logHook?.Dispose();
        published?.Dispose();
        embedded?.Dispose();
        directory?.Dispose();
    }
}
