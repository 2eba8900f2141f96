using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>Clients that churn through identities, rooms and joins against a real server over TCP on loopback.</summary>
public class ChurnTests
{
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
            Eventually.Until("a freed place is taken again", () =>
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

    /// <summary>Every join was sent the whole room outside the room's outbound budget: four clients joining and
    /// leaving drew about 21,000 times what they sent.</summary>
    [Fact]
    public void Join_snapshots_are_paid_from_the_rooms_outbound_budget()
    {
        // A budget of about three snapshots of this room, refilled too slowly to matter within the test.
        using var rig = new ServerRig(new RoomServerOptions
        {
            RoomByteBurst = 3.5 * 56 * 1024,
            RoomBytesPerSecond = 1,
            JoinBurstPerUser = 100,
        });
        using var master = rig.Tcp("master");
        master.Send(new CreateRoomMessage { Name = "BIG" });
        master.Expect<JoinedMessage>("the room is created");
        for (var i = 0; i < 8; i++)
        {
            var props = new PropertyTable { ["p" + i] = new string('x', 7 * 1024) };
            master.Send(new SetPropertiesMessage { Properties = props });
        }

        Eventually.Until("the room holds its properties", () => rig.Host.InvokeAsync(core => core.RoomProperties("BIG")?.Count ?? 0).Result == 8,
            () => master.Seen + "\n" + rig.Log);

        using var joiner = rig.Tcp("joiner");
        var joined = 0;
        ErrorMessage? refused = null;
        for (var i = 0; i < 10 && refused == null; i++)
        {
            joiner.Send(new JoinRoomMessage { Name = "BIG" });
            var answer = joiner.Expect<Message>($"join {i} answered", m => m is JoinedMessage || m.Type == MessageType.JoinFailed);
            if (answer is ErrorMessage e)
            {
                refused = e;
                break;
            }

            joined++;
            joiner.Send(new LeaveRoomMessage());
            joiner.Expect<LeftMessage>($"leave {i}");
        }

        Assert.True(refused?.Code == RoomErrorCode.LimitExceeded, $"joins were not held back: {joined} joins; {joiner.Seen}");
        Assert.InRange(joined, 1, 3);
    }

    /// <summary>One user joining and leaving as fast as its message rate allowed made the room send its snapshot
    /// hundreds of times a second.</summary>
    [Fact]
    public void Joins_are_limited_per_user_and_second()
    {
        using var rig = new ServerRig(new RoomServerOptions { JoinBurstPerUser = 3, JoinsPerUserPerSecond = 0.01 });
        using var master = rig.Tcp("master");
        master.Send(new CreateRoomMessage { Name = "HOP" });
        master.Expect<JoinedMessage>("the room is created");
        using var hopper = rig.Tcp("hopper");
        for (var i = 0; i < 3; i++)
        {
            hopper.Send(new JoinRoomMessage { Name = "HOP" });
            hopper.Expect<JoinedMessage>($"join {i}");
            hopper.Send(new LeaveRoomMessage());
            hopper.Expect<LeftMessage>($"leave {i}");
        }

        hopper.Send(new JoinRoomMessage { Name = "HOP" });
        var refused = hopper.Expect<Message>("the fourth join is answered", m => m is JoinedMessage || m.Type == MessageType.JoinFailed);
        Assert.True(refused is ErrorMessage { Code: RoomErrorCode.LimitExceeded }, $"a fourth join went through: {hopper.Seen}");

        using var other = rig.Tcp("other");
        other.Send(new JoinRoomMessage { Name = "HOP" });
        other.Expect<JoinedMessage>("another user still joins");
    }
}
