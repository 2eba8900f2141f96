using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Tests;

/// <summary>The UDP listener spreads its clients over several sockets that share its port; each client must still be
/// served on one of them, so that what it sends arrives whole and in the order it was sent.</summary>
public class UdpReceivePathTests
{
    private const int Clients = 16;
    private const int CallsEach = 40;

    [Fact]
    public void Clients_spread_over_the_ports_sockets_keep_their_calls_and_states_in_order()
    {
        using var host = RoomServerHost.Start(new RoomServerHostOptions
        {
            UdpPort = 0,
            UdpAlternativePort = -1,
            TcpPort = -1,
            Server = new RoomServerOptions { ConnectsPerAddressPerSecond = 1000, ConnectBurstPerAddress = 1000 },
        });
        if (OperatingSystem.IsLinux() && Environment.ProcessorCount > 1)
            Assert.True(SocketsOnPort(host.UdpPort) > 1, $"one socket on UDP port {host.UdpPort}: the clients cannot spread");

        var clock = new SystemRoomClock();
        var devices = Enumerable.Range(0, Clients).Select(i =>
        {
            var user = "u" + i;
            var client = new RoomClient(new RoomClientSettings
            {
                UserId = user,
                Token = host.Tokens.Issue(user),
                Host = "127.0.0.1",
                Protocol = RoomProtocol.Udp,
                UdpPort = host.UdpPort,
            }, clock);
            var recorder = new Recorder { Client = client };
            client.AddListener(recorder);
            client.Connect();
            return (Client: client, Recorder: recorder);
        }).ToArray();
        try
        {
            void Until(string what, Func<bool> condition)
            {
                var deadline = Stopwatch.StartNew();
                while (!condition())
                {
                    if (deadline.Elapsed > TimeSpan.FromSeconds(20))
                        throw new Xunit.Sdk.XunitException($"step \"{what}\" not reached over UDP on 127.0.0.1: " +
                            string.Join("; ", devices.Select(d => $"{d.Client.UserId} {d.Client.State} calls={d.Recorder.Calls.Count} [{string.Join(", ", d.Recorder.Lines.TakeLast(3))}]")));
                    foreach (var (c, _) in devices)
                    {
                        c.Service();
                        c.SendOutgoing();
                    }

                    Thread.Sleep(2);
                }
            }

            Until("all connected", () => devices.All(d => d.Client.IsConnectedAndReady));
            Assert.True(devices[0].Client.CreateRoom("Spread", new RoomOptions()));
            Until("the first in the room", () => devices[0].Client.InRoom);
            foreach (var (c, _) in devices.Skip(1))
                Assert.True(c.JoinRoom("Spread"));
            Until("everyone sees everyone", () => devices.All(d => d.Client.PlayerList.Count == Clients));

            var stamp = new int[Clients];
            for (var i = 0; i < Clients; i++)
            {
                var n = i;
                var runner = devices[i].Client.Instantiate("PlayerRunner", Vector3.Zero, Quaternion.Identity, [devices[i].Client.UserId])!;
                runner.ObservedStateWriter = () => [++stamp[n], 0f, (byte)2, 0f];
            }

            // Several calls to a frame, and frames from every client at once: the sockets' threads interleave.
            for (var k = 0; k < CallsEach; k++)
            {
                foreach (var (c, _) in devices)
                {
                    c.Rpc(1, "Message", RpcTarget.Others, "Seq", k);
                    if (k % 4 == 3)
                        c.SendOutgoing();
                }
            }

            Until("every call arrived everywhere", () => devices.All(d => d.Recorder.Calls.Count == (Clients - 1) * CallsEach));
            foreach (var (c, r) in devices)
            {
                foreach (var from in r.Calls.GroupBy(x => x.SenderUserId))
                    Assert.Equal(Enumerable.Range(0, CallsEach), from.Select(x => Convert.ToInt32(x.Args[1], CultureInfo.InvariantCulture)));
                // States ride unreliable but sequenced: one may be lost, none may come after a later one.
                foreach (var from in r.States.GroupBy(x => x.Obj.ViewId))
                {
                    var seen = from.Select(x => Convert.ToInt32(x.State[0], CultureInfo.InvariantCulture)).ToArray();
                    Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First < p.Second),
                        $"{c.UserId} saw the states of {from.Key} out of order: {string.Join(",", seen)}");
                }
            }
        }
        finally
        {
            foreach (var (c, _) in devices)
                c.Dispose();
            host.Stop();
        }
    }

    // Sockets bound to this local port, in /proc/net/udp (local address column "0100007F:PORT", hex).
    private static int SocketsOnPort(int port)
    {
        var suffix = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        return File.ReadLines("/proc/net/udp").Skip(1)
            .Count(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is { Length: > 1 } f && f[1].EndsWith(suffix, StringComparison.Ordinal));
    }
}
