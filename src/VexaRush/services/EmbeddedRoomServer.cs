using System.Net.Sockets;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace Common;

/// <summary>
/// The room server a program runs inside itself on 127.0.0.1: the desktop game without <c>--server</c> (on the
/// standard ports, so a second window on the same machine finds it), the simulator and the tests (free ports).
/// It also signs its own devices in, through its token authority.
/// </summary>
public sealed class EmbeddedRoomServer : IDisposable
{
    private EmbeddedRoomServer(RoomServerHost host) => Host = host;

    public RoomServerHost Host { get; }
    public int UdpPort => Host.UdpPort;
    public int UdpAlternativePort => Host.UdpAlternativePort;
    public int TcpPort => Host.TcpPort;

    /// <summary>Starts a server on free ports (UDP, alternative UDP and TCP).</summary>
    public static EmbeddedRoomServer StartOnFreePorts(IRoomLog? log = null, RoomServerOptions? server = null) =>
        new(RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = 0, TcpPort = 0, Server = server ?? new RoomServerOptions() }, log));

    /// <summary>
    /// Starts a server on the standard ports; none when they are taken (another window of the game, or a room
    /// server, serves this machine already).
    /// </summary>
    public static EmbeddedRoomServer? TryStartOnStandardPorts(IRoomLog? log, out string? whyNot)
    {
        whyNot = null;
        try
        {
            return new EmbeddedRoomServer(RoomServerHost.Start(new RoomServerHostOptions(), log));
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException)
        {
            whyNot = e.Message;
            return null;
        }
    }

    /// <summary>A new anonymous user of this server, with the token that proves it.</summary>
    public CloudUser SignIn()
    {
        var (userId, token) = Host.Tokens.SignInAnonymous();
        return new CloudUser("Guest", userId, token);
    }

    /// <summary>A user of a chosen id, signed by this server (tests and the simulator name their devices).</summary>
    public CloudUser SignIn(string userId) => new("Guest", userId, Host.Tokens.Issue(userId));

    /// <summary>Client settings that reach this server.</summary>
    public RoomClientSettings ClientSettings(RoomProtocol protocol = RoomProtocol.Udp) => new()
    {
        Host = "127.0.0.1",
        Protocol = protocol,
        UdpPort = UdpPort,
        UdpAlternativePort = UdpAlternativePort < 0 ? UdpPort : UdpAlternativePort,
        TcpPort = TcpPort,
    };

    public void Dispose() => Host.Dispose();
}
