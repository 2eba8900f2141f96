using System.Net;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>Guessing friends-only room codes by joining them over the room transport, against a real server on
/// loopback; 127.0.0.2 stands for another machine.</summary>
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
        using var host = rig.Tcp("host");
        host.Send(new CreateRoomMessage { Name = "FRIEND", Options = new RoomOptions { IsVisible = false } });
        host.Expect<JoinedMessage>("the friends-only room is created");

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

    // The join's answer: 0 when joined, else the failure's code.
    private static short Join(WireClient client, string name)
    {
        client.Send(new JoinRoomMessage { Name = name });
        var answer = client.Expect<Message>($"the join of {name} is answered", m => m is JoinedMessage || m.Type == MessageType.JoinFailed);
        return answer is ErrorMessage e ? e.Code : (short)0;
    }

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

        public short Join(string name)
        {
            if (tcp != null)
                return RoomCodeGuessingTests.Join(tcp, name);
            var before = udp!.Received.Count;
            udp.Send(new JoinRoomMessage { Name = name });
            var answer = Eventually.Until($"the join of {name} is answered over UDP", () =>
            {
                udp.Pump();
                return udp.Received.Skip(before).FirstOrDefault(m => m is JoinedMessage || m.Type == MessageType.JoinFailed);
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
