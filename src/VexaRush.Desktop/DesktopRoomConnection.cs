using System.Net.Sockets;
using Common;
using Common.ReactiveNetworking;
using VexaRush.Engine;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Desktop;

/// <summary>
/// The device's room service. Without <c>--server</c> the program serves rooms itself on 127.0.0.1 (the standard
/// ports, so that a second window on the same machine joins the first one's server); with it, the game connects
/// to that server and signs in on connecting.
/// </summary>
public sealed class DesktopRoomConnection : IDisposable
{
    private DesktopRoomConnection(RoomServerHost? host, RoomService service)
    {
        Host = host;
        Service = service;
    }

    /// <summary>The room server this program runs, or none when it uses another one.</summary>
    public RoomServerHost? Host { get; }

    public RoomService Service { get; }

    /// <summary>Makes the device's room service (and, without a server address, the built-in server) and starts connecting.</summary>
    public static DesktopRoomConnection Open(Runtime runtime, string? server)
    {
        RoomServerHost? host = null;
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
            try
            {
                host = RoomServerHost.Start(new RoomServerHostOptions());
                (settings.UserId, settings.Token) = host.Tokens.SignInAnonymous();
                settings.UdpPort = host.UdpPort;
                runtime.Log.Info($"Room server started on 127.0.0.1 UDP {host.UdpPort}.");
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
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
        return new DesktopRoomConnection(host, service);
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
        Host?.Dispose();
    }
}
