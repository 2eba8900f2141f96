/*
 * Sends frames the server must reject over real UDP and TCP connections and checks that only the
 * sender is cut off. A well-behaved RoomClient first stores a room property; then a bare
 * transport, which never signs in, sends the bad bytes and waits to be disconnected. Last, the
 * good client writes again, and the server's own count of ended connections is read.
 */
using System.Diagnostics;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Tcp;
using VexaRush.Rooms.Transport.Udp;

namespace VexaRush.Rooms.Tests;

public class NetworkFaultTests
{
    /// <summary>
    /// Each kind of bad frame runs over both transports. The garbage is short enough to arrive
    /// whole and fail on its content; the other is rejected for its 40,000 bytes.
    /// </summary>
    public static TheoryData<string, RoomProtocol, byte[]> BadFrames => new()
    {
        { "garbage over UDP", RoomProtocol.Udp, [0x93, 0x0a, 0xff, 0x00] },
        { "garbage over TCP", RoomProtocol.Tcp, [0x93, 0x0a, 0xff, 0x00] },
        { "oversized frame over UDP", RoomProtocol.Udp, new byte[40_000] },
        { "oversized frame over TCP", RoomProtocol.Tcp, new byte[40_000] },
    };

    /// <summary>A connection that sends a frame the server cannot take is closed; a room on another connection of
    /// the same transport goes on with what it stored.</summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_over_a_real_transport_closes_only_that_connection(string name, RoomProtocol protocol, byte[] frame)
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = 0 });
        var clock = new SystemRoomClock();
        using var good = new RoomClient(new RoomClientSettings
        {
            UserId = "good",
            Token = host.Tokens.Issue("good"),
            Protocol = protocol,
            UdpPort = host.UdpPort,
            TcpPort = host.TcpPort,
        }, clock);
        var recorder = new Recorder();
        good.AddListener(recorder);
        good.Connect();
        var written = false;
        Until(name + ": good client in a room", () =>
        {
            good.Service();
            if (good.State == ClientState.ConnectedToMaster)
                good.CreateRoom("Kept", new RoomOptions());
            // The condition runs on every poll, so the flag stops the write from being repeated
            // once it is accepted. A second write could raise the change count past 1 and the wait
            // would miss it.
            if (good.InRoom && !written)
                written = good.SetRoomProperties(new PropertyTable { ["seed"] = "kept" });
            good.SendOutgoing();
            return recorder.PropertyChanges.Count == 1;
        });

        // A bare transport sends the bytes as given, where RoomClient would only send messages it
        // had encoded itself.
        IClientTransport raw = protocol == RoomProtocol.Tcp
            ? new TcpClientTransport("127.0.0.1", host.TcpPort, clock)
            : new UdpClientTransport("127.0.0.1", host.UdpPort, clock, 1.5);
        using (raw)
        {
            raw.Connect();
            var sent = false;
            var closed = false;
            Until(name + ": the bad connection is closed", () =>
            {
                while (raw.TryReceive(out var ev))
                {
                    if (ev.Kind == TransportEventKind.Connected && !sent)
                    {
                        raw.Send(frame, reliable: true);
                        sent = true;
                    }

                    // Keeps the result once set, as the loop may read further events in the same
                    // pass.
                    closed |= ev.Kind == TransportEventKind.Disconnected;
                }

                // The good client has to be driven during this wait too, or it would fall silent
                // while the other connection is being closed.
                good.Service();
                good.SendOutgoing();
                return closed;
            });
        }

        good.SetRoomProperties(new PropertyTable { ["after"] = 1 });
        Until(name + ": the room goes on", () =>
        {
            good.Service();
            good.SendOutgoing();
            return recorder.PropertyChanges.Count == 2;
        });
        Assert.Equal("kept", good.CurrentRoom!.Properties["seed"]);
        Assert.Empty(recorder.Disconnects);
        // The count is read through InvokeAsync, which hands the lambda the server's core. Exactly
        // 1 shows that the bad connection ended for this cause and that no other did.
        var ended = await host.InvokeAsync(core => core.Stats.EndedByCause[(int)DisconnectCause.MalformedFrame]);
        Assert.Equal(1, ended);
    }

    private static void Until(string what, Func<bool> condition) => Eventually.Until(what, condition);
}
