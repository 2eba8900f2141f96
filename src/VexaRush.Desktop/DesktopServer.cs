using Common;
using VexaRush.Engine;
using VexaRush.Rooms;
using VexaRush.Scenes;

namespace VexaRush.Desktop;

/// <summary>
/// The room server this window plays on. With <c>--server HOST:PORT</c>, that one (its UDP port; the alternative
/// UDP and the TCP port follow it, as on every server of ours). Without, the built-in server of another window on
/// this machine if one runs, and otherwise a built-in server started here on free loopback ports, published for
/// the windows that come after.
/// </summary>
public sealed class DesktopServer : IDisposable
{
    private readonly EmbeddedRoomServer? embedded;
    private readonly IDisposable? published;

    private DesktopServer(RoomClientSettings settings, EmbeddedRoomServer? embedded, IDisposable? published)
    {
        ClientSettings = settings;
        this.embedded = embedded;
        this.published = published;
    }

    public RoomClientSettings ClientSettings { get; }

    /// <summary>Signs a player in on the built-in server; none when the room server signs players in on connecting.</summary>
    public Func<CloudUser>? SignIn => embedded != null ? embedded.SignIn : null;

    /// <summary>The built-in server, when this window runs it.</summary>
    public EmbeddedRoomServer? Embedded => embedded;

    public static DesktopServer Open(LaunchOptions launch, Log log)
    {
        if (launch.Server is { } server)
        {
            var (name, port) = SplitHostPort(server);
            log.Info($"Room server: {server}.");
            return new DesktopServer(new RoomClientSettings
            {
                Host = name,
                UdpPort = port,
                UdpAlternativePort = Math.Min(port + 1, 65535),
                TcpPort = Math.Min(port + 2, 65535),
            }, null, null);
        }
        if (EmbeddedServerFile.Find(launch.Profile) is { } other)
        {
            log.Info($"Room server: the built-in one of another window (process {other.ProcessId}) on 127.0.0.1 UDP {other.UdpPort}.");
            return new DesktopServer(new RoomClientSettings
            {
                Host = "127.0.0.1",
                UdpPort = other.UdpPort,
                UdpAlternativePort = other.UdpAlternativePort > 0 ? other.UdpAlternativePort : other.UdpPort,
                TcpPort = other.TcpPort,
            }, null, null);
        }
        var started = EmbeddedRoomServer.StartOnFreePorts();
        log.Info($"Room server: built-in, on 127.0.0.1 UDP {started.UdpPort}, alternative UDP {started.UdpAlternativePort}, TCP {started.TcpPort}.");
        IDisposable? file = null;
        try
        {
            file = new EmbeddedServerFile(Environment.ProcessId, started.UdpPort, started.UdpAlternativePort, started.TcpPort).Publish(launch.Profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("Other windows will not find this window's server: " + e.Message);
        }
        return new DesktopServer(started.ClientSettings(), started, file);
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
        published?.Dispose();
        embedded?.Dispose();
    }
}
