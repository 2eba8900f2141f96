using System.Diagnostics;
using System.Numerics;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Loopback;

namespace VexaRush.Rooms.Tests;

public class TransportScenarioTests
{
    public enum Kind
    {
        Loopback,
        Udp,
        UdpAlternativePort,
        Tcp,
    }

    /// <summary>The same room story over every transport, with 30 ms each way, 10 ms jitter and 5 % loss of
    /// unreliable frames: create, join, a property batch, a remote call, a networked object streaming its state,
    /// a destroy and a leave.</summary>
    [Theory]
    [InlineData(Kind.Loopback)]
    [InlineData(Kind.Udp)]
    [InlineData(Kind.UdpAlternativePort)]
    [InlineData(Kind.Tcp)]
    public void A_room_story_plays_out_the_same_over_every_transport(Kind kind)
    {
        using var world = World.Make(kind);
        var (a, ra) = world.Device("a");
        var (b, rb) = world.Device("b");
        world.Until("both connected", () => a.IsConnectedAndReady && b.IsConnectedAndReady);

        Assert.True(a.CreateRoom("Story", new RoomOptions { PlayerTtlMs = 2000 }));
        world.Until("a in the room", () => a.InRoom);
        Assert.True(b.JoinRoom("Story"));
        world.Until("b in the room and seen by a", () => b.InRoom && ra.Has("entered b"));

        a.SetRoomProperties(new PropertyTable { ["seed"] = "0f8f", ["round"] = 2, ["t"] = 1.5f });
        // Exactly one change on each side, although three keys were set: the batch must arrive as
        // a whole.
        world.Until("b has the batch", () => rb.PropertyChanges.Count == 1 && ra.PropertyChanges.Count == 1);
        Assert.IsType<float>(b.CurrentRoom!.Properties["t"]);

        b.Rpc(1, "Message", RpcTarget.All, "PowerUpUsed", "T", new PropertyTable { ["p"] = 3 });
        world.Until("both dispatched the call", () => ra.Calls.Count == 1 && rb.Calls.Count == 1);
        Assert.Equal("b", ra.Calls[0].SenderUserId);

        var x = 0f;
        var runner = b.Instantiate("PlayerRunner", new Vector3(0, 1, 0), Quaternion.Identity, ["b"])!;
        runner.ObservedStateWriter = () => [x += 1, 0f, (byte)2, x / 10];
        // State frames can be lost on the way, so the test waits for ten arrivals and does not
        // expect a particular set.
        world.Until("a follows the runner", () => ra.States.Count >= 10);
        Assert.Equal("PlayerRunner", a.Objects[runner.ViewId].TemplateName);

        Assert.True(b.Destroy(runner));
        world.Until("a sees it destroyed", () => ra.Has("destroyed " + runner.ViewId));
        Assert.True(b.LeaveRoom(becomeInactive: false));
        world.Until("a sees b leave", () => ra.Has("player left b") && rb.Has("left"));
        // b left for good, so the 2000 ms of PlayerTtlMs must not keep it in the list.
        Assert.Single(a.PlayerList);
        Assert.Empty(ra.Disconnects.Concat(rb.Disconnects));
        // Both estimates of the server clock come to agree. On a busy machine a few early samples can be late, so
        // the estimates are given the time to settle that more pings give them; a pause of this thread between the
        // two readings is no estimate's error.
        world.Until("both clocks agree within 15 ms", () =>
        {
            var before = Stopwatch.GetTimestamp();
            var (atA, atB) = (a.ServerTime, b.ServerTime);
            return a.HasServerTime && b.HasServerTime && Math.Abs(atA - atB) < 0.015 + Stopwatch.GetElapsedTime(before).TotalSeconds;
        });
    }

    [Theory]
    [InlineData(RoomProtocol.Udp)]
    [InlineData(RoomProtocol.Tcp)]
    public void A_closed_client_is_seen_as_gone_by_the_room(RoomProtocol protocol)
    {
        using var world = World.Make(protocol == RoomProtocol.Udp ? Kind.Udp : Kind.Tcp);
        var (a, ra) = world.Device("a");
        var (b, _) = world.Device("b");
        world.Until("connected", () => a.IsConnectedAndReady && b.IsConnectedAndReady);
        // With no time to live, a player whose connection ends is removed at once and not kept as
        // inactive.
        a.CreateRoom("C", new RoomOptions { PlayerTtlMs = 0 });
        world.Until("a in", () => a.InRoom);
        b.JoinRoom("C");
        world.Until("b in", () => b.InRoom && ra.Has("entered b"));
        b.Disconnect();
        world.Until("a sees b gone", () => a.PlayerList.Count == 1);
    }

    private sealed class World : IDisposable
    {
        private readonly Kind kind;
        private readonly List<(RoomClient Client, Recorder Recorder)> devices = [];
        private readonly LoopbackRig? rig;
        private readonly RoomServerHost? host;
        /// <summary>
        /// One clock for all socket clients, so a difference between their server times comes from
        /// their estimates and not from their local clocks.
        /// </summary>
        private readonly IRoomClock clock = new SystemRoomClock();
        /// <summary>
        /// Goes up with each socket client, so each gets its own repeatable pattern of jitter and
        /// loss.
        /// </summary>
        private int seed = 10;

        private World(Kind kind)
        {
            this.kind = kind;
            // Port 0 lets the system pick free ports, so tests can run side by side. Device reads
            // the real numbers from the host.
            if (kind == Kind.Loopback)
                rig = new LoopbackRig(seed: 5);
            else
                host = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = 0, TcpPort = 0 });
        }

        public static World Make(Kind kind) => new(kind);

        /// <summary>
        /// Returns while the client is still connecting, so the caller has to wait with Until. Both
        /// branches use the same link: 30 ms delay, 10 ms jitter and 5 % loss.
        /// </summary>
        public (RoomClient, Recorder) Device(string user)
        {
            if (rig != null)
            {
                // Connecting is held back and then started here, so both branches begin it the
                // same way.
                var d = rig.Device(user, new LinkConditions(0.030, 0.010, 0.05), connect: false);
                d.Client.Connect();
                return d;
            }

            var settings = new RoomClientSettings
            {
                UserId = user,
                Token = host!.Tokens.Issue(user),
                Host = "127.0.0.1",
                Protocol = kind == Kind.Tcp ? RoomProtocol.Tcp : RoomProtocol.Udp,
                UdpPort = host.UdpPort,
                UdpAlternativePort = host.UdpAlternativePort,
                TcpPort = host.TcpPort,
                UseAlternativePorts = kind == Kind.UdpAlternativePort,
            };
            var client = new RoomClient(settings, clock,
                new ConditionedTransportFactory(0.030, 0.010, 0.05, seed++));
            var recorder = new Recorder { Client = client };
            // Added before Connect so that the recorder misses no early event.
            client.AddListener(recorder);
            devices.Add((client, recorder));
            client.Connect();
            return (client, recorder);
        }

        public void Until(string what, Func<bool> condition)
        {
            if (rig != null)
            {
                rig.StepUntil(what, condition, maxFrames: 1200);
                return;
            }

            Eventually.Until($"step \"{what}\" over {kind}", () =>
            {
                if (condition())
                    return true;
                foreach (var (c, _) in devices)
                    c.Service();
                foreach (var (c, _) in devices)
                    c.SendOutgoing();
                return false;
            }, () => string.Join("; ", devices.Select(d => $"{d.Client.UserId} {d.Client.State} [{string.Join(", ", d.Recorder.Lines.TakeLast(5))}]")));
        }

        /// <summary>
        /// Closes the clients while the server is still running, and then stops it. For the
        /// loopback the list is empty and host is null.
        /// </summary>
        public void Dispose()
        {
            foreach (var (c, _) in devices)
                c.Dispose();
            host?.Stop();
        }
    }
}
