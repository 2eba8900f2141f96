using System.Diagnostics;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>Clients that churn through identities, rooms and joins against a real server over TCP on loopback.</summary>
public class ChurnTests
{
    private static void Until(string what, Func<bool> condition, Func<string> why)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new Xunit.Sdk.XunitException($"not reached: {what}; {why()}");
            Thread.Sleep(5);
        }
    }

    /// <summary>Sign-in over the room transport minted about 40 new users a second from one address, while HTTP
    /// sign-in holds an address to 5.</summary>
    [Fact]
    public void Sign_ins_over_the_room_transport_are_bounded_per_address()
    {
        using var rig = new ServerRig(new RoomServerOptions { SignInBurstPerAddress = 3, SignInsPerAddressPerSecond = 0.01 });
        var minted = new HashSet<string>();
        for (var i = 0; i < 3; i++)
        {
            using var c = new WireClient(rig.Host.TcpPort);
            c.Send(new SignInMessage());
            minted.Add(c.Expect<SignedInMessage>($"sign-in {i}").UserId);
        }

        Assert.Equal(3, minted.Count);
        using var extra = new WireClient(rig.Host.TcpPort);
        extra.Send(new SignInMessage());
        var closing = extra.ReadToEnd();
        Assert.True(closing?.Cause == DisconnectCause.Flooding, $"a fourth sign-in was not refused: {extra.Seen}\n{rig.Log}");
        Assert.DoesNotContain(extra.Received, m => m is SignedInMessage);

        // A user who already has a token is not new: it still comes in.
        using var known = rig.Tcp("known");
        known.Send(new CreateRoomMessage { Name = "KNOWN" });
        known.Expect<JoinedMessage>("a known user goes on");
    }

    /// <summary>A new anonymous user per connection made 10,000 rooms from one address, and then every create on the
    /// server was refused as full.</summary>
    [Fact]
    public void Rooms_are_bounded_per_address_whatever_users_create_them()
    {
        using var rig = new ServerRig(new RoomServerOptions { MaxRoomsPerAddress = 3, MaxRoomsPerUser = 8 });
        var creators = Enumerable.Range(0, 4).Select(i => rig.Tcp("churn" + i)).ToList();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                creators[i].Send(new CreateRoomMessage { Name = "ROOM" + i });
                creators[i].Expect<JoinedMessage>($"room {i} is created");
            }

            creators[3].Send(new CreateRoomMessage { Name = "ROOM3" });
            var refused = creators[3].Expect<ErrorMessage>("the fourth create is answered", e => e.Type == MessageType.CreateFailed);
            Assert.Equal(RoomErrorCode.TooManyRooms, refused.Code);

            // A room that closes frees its place for the address.
            creators[0].Send(new LeaveRoomMessage());
            creators[0].Expect<LeftMessage>("the first creator leaves");
            Until("a freed place is taken again", () =>
            {
                creators[3].Send(new CreateRoomMessage { Name = "ROOM3" });
                var answer = creators[3].Expect<Message>("create answered", m => m is JoinedMessage || m.Type == MessageType.CreateFailed);
                return answer is JoinedMessage;
            }, () => creators[3].Seen + "\n" + rig.Log);
        }
        finally
        {
            creators.ForEach(c => c.Dispose());
        }
    }
}
