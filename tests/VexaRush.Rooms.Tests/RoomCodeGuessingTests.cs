using System.Net;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>Guessing friends-only room codes by joining or creating them over the room transport, against a real
/// server on loopback; 127.0.0.2 and the other loopback addresses stand for other machines.</summary>
public class RoomCodeGuessingTests
{
    private const int Guesses = 5;

    /// <summary>Look-ups over HTTP were limited, but joins by name over UDP or TCP were not: a guesser could try codes
    /// as fast as its message rate allowed, and each miss told it one more code was free.</summary>
    [Theory]
    [InlineData(RoomProtocol.Udp)]
    [InlineData(RoomProtocol.Tcp)]
    public void Joins_of_rooms_that_do_not_exist_are_limited_per_user_and_address(RoomProtocol protocol)
    {
        using var rig = new ServerRig(new RoomServerOptions
        {
            MissedJoinBurst = Guesses,
            SecondsPerMissedJoin = 1e6,
            JoinBurstPerUser = 100,
        });
        using var host = FriendsOnlyRoom(rig, "FRIEND", IPAddress.Parse("127.0.0.3"));
        using var guesser = Guesser.Connect(rig, protocol, "guesser");
        for (var i = 0; i < Guesses; i++)
            Assert.Equal(RoomErrorCode.RoomNotFound, guesser.Join($"GUESS{i}"));

        // Held back, a guess learns nothing: the room that exists is refused as the ones that do not.
        Assert.Equal(RoomErrorCode.LimitExceeded, guesser.Join("FRIEND"));
        Assert.Equal(RoomErrorCode.LimitExceeded, guesser.Join("GUESSX"));

        // A fresh identity from the same address does not get a fresh budget…
        using var sameAddress = rig.Tcp("guesser2");
        Assert.Equal(RoomErrorCode.LimitExceeded, Join(sameAddress, "FRIEND"));

        // …nor does the same user from another address.
        var elsewhere = IPAddress.Parse("127.0.0.2");
        using var sameUser = rig.Tcp("guesser", from: elsewhere);
        Assert.Equal(RoomErrorCode.LimitExceeded, Join(sameUser, "FRIEND"));

        // A friend elsewhere joins, as often as they like: joins that find their room cost nothing.
        using var friend = rig.Tcp("friend", from: elsewhere);
        for (var i = 0; i < Guesses + 2; i++)
        {
            Assert.True(Join(friend, "FRIEND") == 0, $"join {i} of the friend's room was refused: {friend.Seen}\n{rig.Log}");
            friend.Send(new LeaveRoomMessage());
            friend.Expect<LeftMessage>($"the friend leaves ({i})");
        }
    }

    /// <summary>A create by name answered "a room of that name exists", and a room made said the name was free: a
    /// guesser tested codes over UDP or TCP as fast as it could send, without touching the budget joins draw on.</summary>
    [Theory]
    [InlineData(RoomProtocol.Udp, "names that exist")]
    [InlineData(RoomProtocol.Tcp, "names that exist")]
    [InlineData(RoomProtocol.Udp, "free names, each room left at once")]
    [InlineData(RoomProtocol.Tcp, "free names, each room left at once")]
    public void Creates_by_name_are_guesses_limited_per_user_and_address(RoomProtocol protocol, string names)
    {
        using var rig = new ServerRig(new RoomServerOptions
        {
            MissedJoinBurst = Guesses,
            SecondsPerMissedJoin = 1e6,
            JoinBurstPerUser = 100,
        });
        var existing = names == "names that exist";
        // Each friends-only room is made by its own player on its own machine, none of whom is near a bound.
        var hosts = Enumerable.Range(0, Guesses + 1)
            .Select(i => FriendsOnlyRoom(rig, $"ROOM{i:00}", IPAddress.Parse($"127.0.0.{10 + i}"))).ToList();
        try
        {
            using var guesser = Guesser.Connect(rig, protocol, "guesser");
            for (var i = 0; i < Guesses; i++)
            {
                if (existing)
                    Assert.Equal(RoomErrorCode.RoomAlreadyExists, guesser.Create($"ROOM{i:00}"));
                else
                {
                    Assert.Equal(0, guesser.Create($"FREE{i:00}"));
                    guesser.Leave();
                }
            }

            // Past the bound a create learns nothing: a name that exists is refused as a free one is, and as a join.
            Assert.Equal(RoomErrorCode.LimitExceeded, guesser.Create($"ROOM{Guesses:00}"));
            Assert.Equal(RoomErrorCode.LimitExceeded, guesser.Create("FREEXX"));
            Assert.Equal(RoomErrorCode.LimitExceeded, guesser.Join($"ROOM{Guesses:00}"));

            // Neither a fresh identity from the same address nor the same user from another gets a fresh budget.
            using var sameAddress = rig.Tcp("guesser2");
            Assert.Equal(RoomErrorCode.LimitExceeded, Ask(sameAddress, Create($"ROOM{Guesses:00}")));
            using var sameUser = rig.Tcp("guesser", from: IPAddress.Parse("127.0.0.2"));
            Assert.Equal(RoomErrorCode.LimitExceeded, Ask(sameUser, Create("FREEYY")));

            // A player elsewhere makes a room of a fresh code.
            using var player = rig.Tcp("player", from: IPAddress.Parse("127.0.0.4"));
            Assert.True(Ask(player, Create("FRESH1")) == 0, $"the player's create was refused: {player.Seen}\n{rig.Log}");
        }
        finally
        {
            hosts.ForEach(h => h.Dispose());
        }
    }

    private static WireClient FriendsOnlyRoom(ServerRig rig, string name, IPAddress from)
    {
        var host = rig.Tcp("host of " + name, from: from);
        host.Send(Create(name));
        host.Expect<JoinedMessage>($"the friends-only room {name} is created");
        return host;
    }

    private static CreateRoomMessage Create(string name) =>
        new() { Name = name, Options = new RoomOptions { IsVisible = false } };

    // The join's answer: 0 when joined, else the failure's code.
    private static short Join(WireClient client, string name) => Ask(client, new JoinRoomMessage { Name = name });

    // The answer to a join or a create: 0 when in the room, else the failure's code.
    private static short Ask(WireClient client, Message request)
    {
        client.Send(request);
        var answer = client.Expect<Message>($"the {request.Type} is answered", IsAnswer);
        return answer is ErrorMessage e ? e.Code : (short)0;
    }

    private static bool IsAnswer(Message m) =>
        m is JoinedMessage || m.Type == MessageType.JoinFailed || m.Type == MessageType.CreateFailed;

    // A signed-in client over either transport that joins by name and reads the answer.
    private sealed class Guesser : IDisposable
    {
        private readonly WireClient? tcp;
        private readonly UdpWireClient? udp;
        private readonly ServerRig rig;

        private Guesser(ServerRig rig, WireClient? tcp, UdpWireClient? udp) => (this.rig, this.tcp, this.udp) = (rig, tcp, udp);

        public static Guesser Connect(ServerRig rig, RoomProtocol protocol, string userId)
        {
            if (protocol == RoomProtocol.Tcp)
                return new Guesser(rig, rig.Tcp(userId), null);
            var udp = new UdpWireClient(rig.Host.UdpPort);
            Eventually.Until("the guesser connects over UDP", () => { udp.Pump(); return udp.Connected || udp.Ended != null; }, () => udp.Seen + "\n" + rig.Log);
            udp.Send(new HelloMessage { UserId = userId, Token = rig.Host.Tokens.Issue(userId) });
            Eventually.Until("the guesser is welcome", () => { udp.Pump(); return udp.Received.Any(m => m is WelcomeMessage) || udp.Ended != null; },
                () => udp.Seen + "\n" + rig.Log);
            Assert.True(udp.Ended == null, $"the guesser was dropped: {udp.Seen}\n{rig.Log}");
            return new Guesser(rig, null, udp);
        }

        public short Join(string name) => Ask(new JoinRoomMessage { Name = name });

        public short Create(string name) => Ask(RoomCodeGuessingTests.Create(name));

        public void Leave()
        {
            if (tcp != null)
            {
                tcp.Send(new LeaveRoomMessage());
                tcp.Expect<LeftMessage>("the guesser leaves its room");
                return;
            }

            var before = udp!.Received.Count;
            udp.Send(new LeaveRoomMessage());
            Eventually.Until("the guesser leaves its room over UDP", () => { udp.Pump(); return udp.Received.Skip(before).Any(m => m is LeftMessage); },
                () => udp.Seen + "\n" + rig.Log);
        }

        private short Ask(Message request)
        {
            if (tcp != null)
                return RoomCodeGuessingTests.Ask(tcp, request);
            var before = udp!.Received.Count;
            udp.Send(request);
            var answer = Eventually.Until($"the {request.Type} is answered over UDP", () =>
            {
                udp.Pump();
                return udp.Received.Skip(before).FirstOrDefault(IsAnswer);
            }, () => udp.Seen + "\n" + rig.Log);
            return answer is ErrorMessage e ? e.Code : (short)0;
        }

        public void Dispose()
        {
            tcp?.Dispose();
            udp?.Dispose();
        }
    }
}
