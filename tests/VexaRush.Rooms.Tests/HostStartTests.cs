using System.Net;
using System.Net.Sockets;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Tests;

/// <summary>Starting an in-process server: failures that name their port and leave nothing open, and IPv6.</summary>
[Collection(MachineResource.ProbedPorts)]
public class HostStartTests
{
    /// <summary>
    /// Binds to port 0 so that the system picks a free port, reads the number and releases the port
    /// on return, so that the caller can use it.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>A start that failed on its TCP port used to leave the UDP sockets it had opened bound.</summary>
    [Fact]
    public void A_failed_start_names_the_taken_port_and_releases_the_udp_ports_it_had_opened()
    {
        // Holds the TCP port for the whole test, so the start can only fail there. Both UDP ports
        // are free, which leaves the TCP port as the one the exception must name.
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
        // The binds are the check: if the failed start still held one of the two UDP ports, Bind
        // would throw and fail the test.
        using var main = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        main.Bind(new IPEndPoint(IPAddress.Any, udpPort));
        using var alt = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        alt.Bind(new IPEndPoint(IPAddress.Any, altPort));
    }

    [Fact]
    public void A_taken_udp_port_is_named()
    {
        // The main UDP port is left to the system and TCP is off, so only the alternative port can
        // collide, and the exception must tell it apart from the main one.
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
        Eventually.Until($"connected over {protocol} to ::1", () =>
        {
            client.Service();
            client.SendOutgoing();
            return client.IsConnectedAndReady;
        }, () => $"{client.State} [{string.Join(", ", recorder.Lines)}]");
    }

    /// <summary>The first transport a client makes fails its handshake the way LiteNetLib reports "peer not found":
    /// a disconnect with <see cref="DisconnectCause.TransportError"/> before the server said anything.</summary>
    private sealed class FirstHandshakeFails : VexaRush.Rooms.Transport.IClientTransportFactory
    {
        private readonly VexaRush.Rooms.Transport.NetworkClientTransportFactory real = new();
        /// <summary>
        /// Counts the transports the client has asked for; the test reads from it how many attempts
        /// were made.
        /// </summary>
        public int Made;

        /// <summary>
        /// The count is compared before it goes up: the first call sees 0 and gets the failing
        /// transport, every later one gets a real connection.
        /// </summary>
        public VexaRush.Rooms.Transport.IClientTransport Create(RoomClientSettings settings, IRoomClock clock) =>
            Made++ == 0 ? new Failing(clock) : real.Create(settings, clock);

        private sealed class Failing(IRoomClock clock) : VexaRush.Rooms.Transport.IClientTransport
        {
            private bool told;

            public void Connect()
            {
            }

            public void Send(ReadOnlySpan<byte> frame, bool reliable)
            {
            }

            public bool TryReceive(out VexaRush.Rooms.Transport.TransportEvent e)
            {
                e = new VexaRush.Rooms.Transport.TransportEvent(VexaRush.Rooms.Transport.TransportEventKind.Disconnected, null, clock.Now,
                    DisconnectCause.TransportError);
                // Reports the disconnect exactly once. On the first call told is false, so the
                // right side runs, sets it and yields true; afterwards !told is false and the
                // assignment is not reached. Without this, a loop that reads until nothing is left
                // would never end.
                return !told && (told = true);
            }

            public void Close()
            {
            }

            public void Dispose()
            {
            }
        }
    }

    /// <summary>The server-process test failed now and then with the UDP client disconnected: under load, LiteNetLib
    /// answered a connection request the server had not yet taken with "peer not found". The client tries again.</summary>
    [Fact]
    public void A_handshake_that_fails_at_the_transport_is_tried_again_instead_of_reported_as_lost()
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 });
        var recorder = new Recorder();
        var factory = new FirstHandshakeFails();
        using var client = new RoomClient(new RoomClientSettings
        {
            UserId = "retry",
            Token = host.Tokens.Issue("retry"),
            Host = "127.0.0.1",
            UdpPort = host.UdpPort,
        }, new SystemRoomClock(), factory, new DelegateRoomLog((_, t) => recorder.Lines.Add("log: " + t)));
        client.AddListener(recorder);
        client.Connect();
        Eventually.Until("connected", () =>
        {
            Assert.True(recorder.Disconnects.Count == 0, $"disconnected: {client.State} [{string.Join(", ", recorder.Lines)}]");
            client.Service();
            client.SendOutgoing();
            return client.IsConnectedAndReady;
        }, () => $"{client.State} [{string.Join(", ", recorder.Lines)}]");

        Assert.Equal(2, factory.Made);
        Assert.Empty(recorder.Disconnects);
    }

    /// <summary>An app in the background stops calling SendOutgoing; the keep-alive pings from its timer, without a
    /// lock on the send path, keep the server from counting it as dropped.</summary>
    [Theory]
    [InlineData(RoomProtocol.Udp)]
    [InlineData(RoomProtocol.Tcp)]
    public async Task A_client_in_the_background_is_kept_alive_by_its_timer(RoomProtocol protocol)
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = 0 });
        var recorder = new Recorder();
        using var client = new RoomClient(new RoomClientSettings
        {
            UserId = "away",
            Token = host.Tokens.Issue("away"),
            Protocol = protocol,
            Host = "127.0.0.1",
            UdpPort = host.UdpPort,
            TcpPort = host.TcpPort,
            KeepAliveInBackgroundSeconds = 10,
        }, new SystemRoomClock(), null, new DelegateRoomLog((_, t) => recorder.Lines.Add("log: " + t)));
        client.AddListener(recorder);
        client.Connect();
        await Eventually.UntilAsync("connected", () =>
        {
            client.Service();
            client.SendOutgoing();
            return client.IsConnectedAndReady;
        }, () => $"{client.State} [{string.Join(", ", recorder.Lines)}]");

        // The frame loop is away for longer than the server's drop timeout, by the server's own clock; the server must
        // have heard the timer's pings meanwhile, and still hold the connection.
        var awaySince = host.Clock.Now;
        var framesBefore = await host.InvokeAsync(core => core.Stats.FramesIn);
        var dropTimeout = new RoomServerOptions().DropTimeoutSeconds;
        await Eventually.UntilAsync("the server's clock passes its drop timeout with the frame loop away", async () =>
        {
            Assert.Equal(1, await host.InvokeAsync(core => core.ConnectionCount));
            return host.Clock.Now - awaySince > dropTimeout + 1 && await host.InvokeAsync(core => core.Stats.FramesIn) > framesBefore;
        }, () => string.Join(", ", recorder.Lines));

        Assert.Equal(1, await host.InvokeAsync(core => core.ConnectionCount));
        Assert.Equal(0, await host.InvokeAsync(core => core.Stats.EndedByCause[(int)DisconnectCause.ServerTimeout]));
    }
}
