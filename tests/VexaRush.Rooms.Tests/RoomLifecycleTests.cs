/*
 * Follows clients through creating, joining, leaving, rejoining and losing a room, and checks what
 * each one is told on the way. Every test builds its own rig, so simulated time, actor numbers and
 * recorded lines start afresh. Time-to-live cases step a known number of frames, 60 to the
 * simulated second, to land before or after a limit.
 */
using VexaRush.Rooms;

namespace VexaRush.Rooms.Tests;

public class RoomLifecycleTests
{
    /// <summary>
    /// Keeps a player's place for two seconds and an empty room for one; the frame counts in the
    /// tests below are chosen against these limits.
    /// </summary>
    private static readonly RoomOptions Keep = new() { PlayerTtlMs = 2000, EmptyRoomTtlMs = 1000 };

    [Fact]
    public void Create_then_join_reports_each_step_once_and_lists_players_in_join_order()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        var (c, _) = rig.Device("c");
        rig.Room(Keep, a, b, c);

        // The whole list is compared, so a repeated or extra notification fails. A joiner gets no
        // "entered" line for itself or for players already there, which is why b's list names only
        // c.
        Assert.Equal(["connected", "created", "joined", "entered b", "entered c"], ra.Lines);
        Assert.Equal(["connected", "joined", "entered c"], rb.Lines);
        foreach (var client in new[] { a, b, c })
        {
            Assert.Equal(["a", "b", "c"], client.PlayerList.Select(p => p.UserId));
            Assert.Equal([1, 2, 3], client.PlayerList.Select(p => p.ActorNumber));
            Assert.Equal("R", client.CurrentRoom!.Name);
            Assert.Equal("a", client.CurrentRoom.Master!.UserId);
        }

        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);
        // The local player must be the very object in the list, not an equal copy, so a change to
        // one shows in the other.
        Assert.Same(b.LocalPlayer, b.PlayerList[1]);
        Assert.Equal("nick-a", b.PlayerList[0].NickName);
        Assert.Contains(rig.ServerLog, l => l.Text == "room R created by a");
        Assert.Contains(rig.ServerLog, l => l.Text == "b joined room R as #2");
    }

    /// <summary>
    /// Each case is refused by the server rather than by the client, and the client must end up
    /// ready for another request.
    /// </summary>
    [Theory]
    [InlineData("join of a missing room", "missing", false, RoomErrorCode.RoomNotFound)]
    [InlineData("create of a taken name", "R", true, RoomErrorCode.RoomAlreadyExists)]
    [InlineData("rejoin without a place", "R", false, RoomErrorCode.NoPlaceToRejoin)]
    public void Refused_joins_and_creates_report_their_code_and_return_to_the_master_server(string why, string room,
        bool create, short code)
    {
        var rig = new LoopbackRig();
        var (a, _) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Keep, a);
        // The wording of the case matters: a text starting with "rejoin" selects RejoinRoom. The
        // third case thus asks to rejoin "R", where b has never been, while the first makes a
        // plain join.
        var sent = create ? b.CreateRoom(room, Keep) : why.StartsWith("rejoin") ? b.RejoinRoom(room) : b.JoinRoom(room);
        Assert.True(sent, why);
        // This wait relies on the client leaving the ConnectedToMaster state when it sends the
        // request; otherwise it would end after zero frames, before any answer.
        rig.StepUntil(why + " answered", () => b.State == ClientState.ConnectedToMaster);
        Assert.Equal((create ? "create failed " : "join failed ") + code, rb.Lines.Last());
        Assert.False(b.InRoom);
        Assert.True(b.IsConnectedAndReady);
    }

    [Fact]
    public void Join_with_an_empty_name_is_not_sent()
    {
        var rig = new LoopbackRig();
        var (a, _) = rig.Device("a");
        Assert.False(a.JoinRoom(""));
        // The unchanged state shows that the refused call left the client free to make another
        // request.
        Assert.Equal(ClientState.ConnectedToMaster, a.State);
    }

    [Fact]
    public void Leaving_as_inactive_keeps_the_place_and_rejoin_within_the_ttl_takes_it_back()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        var (c, _) = rig.Device("c");
        rig.Room(Keep, a, b, c);

        Assert.True(b.LeaveRoom(becomeInactive: true));
        // Leaving a room brings a second "connected" notice after "left", so the last two lines
        // are checked in that order.
        rig.StepUntil("b back on the master server", () => rb.Lines.TakeLast(2).SequenceEqual(["left", "connected"]));
        rig.StepUntil("a sees b inactive", () => ra.Has("player left b inactive"));
        // An inactive player still counts in the list, so code that needs present players must
        // filter on IsInactive, as the rig's Room method does.
        Assert.True(a.CurrentRoom!.GetPlayer(2)!.IsInactive);
        Assert.Equal(3, a.PlayerList.Count);

        rig.Step(60); // one second, inside the two-second player time-to-live
        Assert.True(b.RejoinRoom("R"));
        rig.StepUntil("b back in the room", () => b.InRoom);
        // Getting number 2 back shows that the old place was resumed; a fresh join would have been
        // given 4.
        Assert.Equal(2, b.LocalActorNumber);
        rig.StepUntil("a sees b again", () => !a.CurrentRoom!.GetPlayer(2)!.IsInactive);
        Assert.Equal(2, ra.Count("entered b")); // once at the first join, once at the rejoin
        Assert.Equal(["a", "b", "c"], a.PlayerList.Select(p => p.UserId));
    }

    [Fact]
    public void After_the_player_ttl_the_place_is_gone_and_a_join_gets_a_new_actor_number()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Keep, a, b);
        b.LeaveRoom();
        rig.StepUntil("b left", () => rb.Has("left"));
        rig.Step(150); // 2.5 s > 2 s

        Assert.Single(a.PlayerList);
        Assert.Equal(1, ra.Count("player left b")); // no second notice when the place expires
        Assert.True(b.RejoinRoom("R"));
        rig.StepUntil("rejoin refused", () => rb.Has("join failed " + RoomErrorCode.NoPlaceToRejoin));
        Assert.True(b.JoinRoom("R"));
        rig.StepUntil("b joins afresh", () => b.InRoom);
        // Number 2 is not handed out again after the place expires: b is the third join of this
        // room and gets 3.
        Assert.Equal(3, b.LocalActorNumber);
    }

    /// <summary>
    /// With becomeInactive false no place is kept, so the player disappears from the list without
    /// waiting for the two-second limit, and the notice lacks the "inactive" ending.
    /// </summary>
    [Fact]
    public void Leaving_for_good_removes_the_player_at_once()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, _) = rig.Device("b");
        rig.Room(Keep, a, b);
        b.LeaveRoom(becomeInactive: false);
        rig.StepUntil("a sees b gone", () => a.PlayerList.Count == 1);
        Assert.Contains("player left b", ra.Lines);
    }

    [Fact]
    public void An_empty_room_lives_for_the_room_ttl_then_closes()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        // A player time-to-live of 0 leaves no inactive place behind, so the room is empty as soon
        // as its only player leaves and just the one-second room limit is tested.
        rig.Room(new RoomOptions { PlayerTtlMs = 0, EmptyRoomTtlMs = 1000 }, a);
        a.LeaveRoom();
        rig.StepUntil("a left", () => ra.Has("left"));
        rig.Step(30); // half a second
        Assert.Contains("R", rig.Core.RoomNames);
        Assert.True(a.JoinRoom("R"));
        rig.StepUntil("a back in the kept room", () => a.InRoom);
        // The return must have stopped the first countdown. After this second leave, 90 frames
        // give 1.5 s, enough for the one-second limit to pass.
        a.LeaveRoom();
        rig.Step(90);
        Assert.DoesNotContain("R", rig.Core.RoomNames);
        Assert.Contains(rig.ServerLog, l => l.Text == "room R closed");
    }

    [Fact]
    public void A_dropped_connection_is_noticed_and_reconnect_and_rejoin_returns_to_the_same_place()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Keep, a, b);
        var severedAt = rig.Clock.Now;
        // Links follow the order in which devices were added, so index 1 is b's. Cutting it sends
        // no leave request, and both sides have to notice the silence by themselves.
        rig.Net.Links[1].Sever();

        // The upper limit checked next is 1.5 s plus two frames, about 1.533 s.
        rig.StepUntil("a sees b inactive", () => ra.Has("player left b inactive"));
        // The last keep-alive went out up to a quarter second before the cut.
        Assert.InRange(rig.Clock.Now - severedAt, 1.0, 1.5 + 2 * LoopbackRig.FRAME);
        rig.StepUntil("b notices", () => rb.Disconnects.Count == 1);
        Assert.Equal(DisconnectCause.ClientTimeout, rb.Disconnects[0]);

        Assert.True(b.ReconnectAndRejoin());
        rig.StepUntil("b rejoined", () => b.InRoom);
        Assert.Equal(2, b.LocalActorNumber);
        // Only lines from the disconnect onwards are searched, because b was told "connected" at
        // the start. Their absence shows that this path returns to the room without announcing the
        // master server.
        Assert.DoesNotContain("connected", rb.Lines.Skip(rb.Lines.IndexOf("disconnected ClientTimeout")));
    }

    [Fact]
    public void Nickname_changes_reach_the_others()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Keep, a, b);
        b.NickName = "Zed";
        rig.StepUntil("a sees the new name", () => ra.Has("nickname b Zed"));
        Assert.Equal("Zed", a.CurrentRoom!.GetPlayer(2)!.NickName);
        Assert.Equal("Zed", b.LocalPlayer.NickName);
        // The client that changes its name gets no notice of it, though its own player object is
        // updated; only the others are told.
        Assert.DoesNotContain(rb.Lines, l => l.StartsWith("nickname"));
    }

    [Fact]
    public void Disconnect_reports_the_clients_own_cause()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        a.Disconnect();
        // The state changes within the call itself, while the notice is checked after a step, so
        // callers should not count on having it when Disconnect returns.
        Assert.Equal(ClientState.Disconnected, a.State);
        rig.Step();
        Assert.Equal([DisconnectCause.DisconnectByClientLogic], ra.Disconnects);
    }
}
