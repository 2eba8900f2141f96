using System.Net;
using System.Net.Sockets;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Tests;

/// <summary>Starting an in-process server: failures that name their port and leave nothing open, and IPv6.</summary>
public class HostStartTests
{
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>A start that failed on its TCP port used to leave the UDP sockets it had opened bound.</summary>
    [Fact]
    public void A_failed_start_names_the_taken_port_and_releases_the_udp_ports_it_had_opened()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var tcpPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        var udpPort = FreeUdpPort();
        var altPort = FreeUdpPort();

        var e = Assert.Throws<PortInUseException>(() => RoomServerHost.Start(new RoomServerHostOptions
        {
            UdpPort = udpPort,
            UdpAlternativePort = altPort,
            TcpPort = tcpPort,
        }));

        Assert.Equal(("TCP", tcpPort), (e.Transport, e.Port));
        using var main = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        main.Bind(new IPEndPoint(IPAddress.Any, udpPort));
        using var alt = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        alt.Bind(new IPEndPoint(IPAddress.Any, altPort));
    }

    [Fact]
    public void A_taken_udp_port_is_named()
    {
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        var port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var e = Assert.Throws<PortInUseException>(() => RoomServerHost.Start(new RoomServerHostOptions
        {
            UdpPort = 0,
            UdpAlternativePort = port,
            TcpPort = -1,
        }));
        Assert.Equal(("alternative UDP", port), (e.Transport, e.Port));
    }

    [Theory]
    [InlineData(RoomProtocol.Udp)]
    [InlineData(RoomProtocol.Tcp)]
    public void A_server_bound_to_ipv6_loopback_serves_clients_there(RoomProtocol protocol)
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions
        {
            BindAddress = IPAddress.IPv6Loopback,
            UdpPort = 0,
            UdpAlternativePort = -1,
            TcpPort = 0,
        });
        var recorder = new Recorder();
        using var client = new RoomClient(new RoomClientSettings
        {
            UserId = "six",
            Token = host.Tokens.Issue("six"),
            Protocol = protocol,
            Host = "::1",
            UdpPort = host.UdpPort,
            TcpPort = host.TcpPort,
        }, new SystemRoomClock(), null, new DelegateRoomLog((_, t) => recorder.Lines.Add("log: " + t)));
        client.AddListener(recorder);
        client.Connect();
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!client.IsConnectedAndReady)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10),
                $"not connected over {protocol} to ::1: {client.State} [{string.Join(", ", recorder.Lines)}]");
            client.Service();
            client.SendOutgoing();
            Thread.Sleep(2);
        }
    }
}
