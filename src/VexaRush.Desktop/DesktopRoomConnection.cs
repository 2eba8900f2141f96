using System.Collections.Concurrent;
using System.Net.Sockets;
using Common;
using Common.ReactiveNetworking;
using VexaRush.Engine;
using VexaRush.Rooms;
using VexaRush.Server;

namespace VexaRush.Desktop;

/// <summary>
/// The device's room service. Without <c>--server</c> the program serves rooms itself on 127.0.0.1 (the standard
/// ports, so that a second window on the same machine joins the first one's server) together with the cloud
/// services over HTTP on a free loopback port, and the device's cloud platform uses them; with it, the game
/// connects to that server and signs in on connecting.
/// </summary>
public sealed class DesktopRoomConnection : IDisposable
{
    private readonly IDisposable? logHook;

    private DesktopRoomConnection(EmbeddedServer? embedded, HttpCloudPlatform? cloud, RoomService service, IDisposable? logHook)
    {
        Embedded = embedded;
        Cloud = cloud;
        Service = service;
        this.logHook = logHook;
    }

    /// <summary>The server this program runs (rooms and cloud services), or none when it uses another one.</summary>
    public EmbeddedServer? Embedded { get; }

    /// <summary>The device's cloud platform on the embedded server's cloud services, or none without one.</summary>
    public HttpCloudPlatform? Cloud { get; }

    public RoomService Service { get; }

    /// <summary>
    /// Makes the device's room service (and, without a server address, the built-in server keeping its data in
    /// <paramref name="serverDataFolder"/>) and starts connecting.
    /// </summary>
    public static DesktopRoomConnection Open(Runtime runtime, string? server, string serverDataFolder)
    {
        EmbeddedServer? embedded = null;
        HttpCloudPlatform? cloud = null;
        IDisposable? logHook = null;
        var settings = new RoomClientSettings
        {
            // Until a name is chosen on the device, others see a friendly stand-in rather than the user id.
            NickName = string.IsNullOrEmpty(CommonPlayerPrefs.For(runtime).UserName)
                ? $"Racer {runtime.Random.Next(1000, 10000)}"
                : CommonPlayerPrefs.For(runtime).UserName!,
            Protocol = RoomProtocol.Udp,
        };
        if (server == null)
        {
            settings.Host = "127.0.0.1";
            // The server logs from its own threads; its lines join the device's log at the start of a frame.
            var serverLines = new ConcurrentQueue<(Engine.LogLevel, string)>();
            try
            {
                embedded = EmbeddedServer.Start(new EmbeddedServerOptions
                {
                    DataFolder = serverDataFolder,
                    Log = (level, text) =>
                    {
                        if (level >= Microsoft.Extensions.Logging.LogLevel.Warning) serverLines.Enqueue((Engine.LogLevel.Warning, "Server: " + text));
                        else if (level >= Microsoft.Extensions.Logging.LogLevel.Information) serverLines.Enqueue((Engine.LogLevel.Info, "Server: " + text));
                    },
                });
                logHook = runtime.AddFrameHook(FramePhase.FrameStart, () =>
                {
                    while (serverLines.TryDequeue(out var line)) runtime.Log.Write(line.Item1, line.Item2);
                });
                (settings.UserId, settings.Token) = embedded.Rooms.Tokens.SignInAnonymous();
                settings.UdpPort = embedded.Rooms.UdpPort;
                cloud = new HttpCloudPlatform(new HttpCloudPlatformOptions { BaseAddress = embedded.HttpBaseUrl });
                cloud.Attach(runtime);
                runtime.Log.Info($"Room server started on 127.0.0.1 UDP {embedded.Rooms.UdpPort}; cloud services on {embedded.HttpBaseUrl}.");
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException or IOException)
            {
                // The ports are taken: another window of the game (or a room server) serves this machine already.
                runtime.Log.Info($"Room server: the built-in one could not listen ({e.Message}); using the one already on 127.0.0.1.");
            }
        }
        else
        {
            var (name, port) = SplitHostPort(server);
            settings.Host = name;
            settings.UdpPort = port;
        }

        var client = new RoomClient(settings, new SystemRoomClock());
        var service = new RoomService(client);
        service.Attach(runtime);
        client.Connect();
        return new DesktopRoomConnection(embedded, cloud, service, logHook);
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
        Service.Dispose();
        Cloud?.Dispose();
        logHook?.Dispose();
        Embedded?.Dispose();
    }
}
