/*
 * Plays several clients against each other through a LoopbackRig and checks remote calls and the
 * life of networked objects: creation, streamed state, destruction, and what remains after a
 * leave. A test takes each client with its recorder from the rig, puts them into one room, then
 * steps simulated time until a named condition holds. The order given to the rig matters: the
 * first client acts as master and the second is expected to be actor 2. Clients are asked what
 * they hold, recorders what they were told.
 */
using System.Numerics;
using VexaRush.Rooms;

namespace VexaRush.Rooms.Tests;

public class RpcAndObjectTests
{
    /// <summary>
    /// The ten steps that follow a leave span about a sixth of a second, well inside this 1000 ms
    /// lifetime, so a place held inactive has not expired when the leave tests look at it.
    /// </summary>
    private static readonly RoomOptions Options = new() { PlayerTtlMs = 1000, CleanupCacheOnLeave = true };

    [Theory]
    [InlineData(RpcTarget.All, true)]
    [InlineData(RpcTarget.Others, false)]
    public void Remote_calls_reach_their_targets_with_sender_and_send_time(RpcTarget target, bool senderGetsIt)
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        var (c, rc) = rig.Device("c");
        rig.Room(Options, a, b, c);
        rig.StepUntil("clocks known", () => b.HasServerTime);
        // No step may come between this reading and the call, because the receivers' send time is
        // compared with it for exact equality.
        var sentAt = b.ServerTime;
        Assert.True(b.Rpc(1, "Message", target, "PowerUpUsed", "VexaRush.VexaPowerUpUsedEvent", new PropertyTable { ["ownerId"] = "b" }));
        rig.StepUntil("others got it", () => ra.Calls.Count == 1 && rc.Calls.Count == 1);
        // An unwanted copy to the sender could arrive after the others have theirs. The extra
        // steps give it time to show up, or the Others case would pass too early.
        rig.Step(5);

        Assert.Equal(senderGetsIt ? 1 : 0, rb.Calls.Count);
        foreach (var call in ra.Calls.Concat(rc.Calls).Concat(rb.Calls))
        {
            Assert.Equal(1, call.ViewId);
            Assert.Equal("b", call.SenderUserId);
            Assert.Equal(2, call.Sender!.ActorNumber);
            Assert.Equal(sentAt, call.SentServerTime);
            Assert.Equal("PowerUpUsed", call.Args[0]);
            // Argument 2 is the table: the event name is 0 and the type name 1.
            Assert.Equal("b", Assert.IsType<PropertyTable>(call.Args[2])["ownerId"]);
        }
    }

    [Fact]
    public void A_created_object_appears_everywhere_with_its_data_and_late_joiners_get_it_with_its_last_state()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        var x = 0f;
        var runner = b.Instantiate("PlayerRunner", new Vector3(1, 2, 0), Quaternion.Identity, ["b"])!;
        // Each call of the writer moves x on by one, so successive states differ. The byte in slot
        // 2 is there to prove that its type survives the trip.
        runner.ObservedStateWriter = () => [x += 1f, 0f, (byte)2, 0.5f];
        Assert.True(runner.IsMine);
        // The creator gets the object as the return value, so its own listener is not told.
        Assert.DoesNotContain(rb.Lines, l => l.StartsWith("instantiated"));

        rig.StepUntil("a sees it", () => ra.Has("instantiated " + runner.ViewId));
        var remote = a.Objects[runner.ViewId];
        Assert.False(remote.IsMine);
        Assert.Equal("PlayerRunner", remote.TemplateName);
        Assert.Equal(new Vector3(1, 2, 0), remote.Position);
        Assert.Equal(["b"], remote.CreationData);
        Assert.Equal(2, remote.OwnerActor);

        rig.Step(60);
        // 20 per second for one second, give or take the first and last tick.
        Assert.InRange(ra.States.Count, 18, 22);
        Assert.All(ra.States, s => Assert.IsType<byte>(s.State[2]));
        // Pairs each state with the next one; a repeated or reordered time fails the strict
        // comparison.
        Assert.True(ra.States.Zip(ra.States.Skip(1)).All(p => p.Second.Time > p.First.Time));

        var (c, rc) = rig.Device("c");
        c.JoinRoom("R");
        rig.StepUntil("c in", () => c.InRoom);
        // Comparing the whole list fixes the order as well: the object is announced once, after
        // the join.
        Assert.Equal(["connected", "joined", "instantiated " + runner.ViewId], rc.Lines);
        Assert.NotNull(c.Objects[runner.ViewId].LastState);
    }

    [Fact]
    public void Destroy_removes_the_object_everywhere()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, _) = rig.Device("b");
        rig.Room(Options, a, b);
        var trap = b.Instantiate("Trap", Vector3.Zero, Quaternion.Identity, ["b"])!;
        rig.StepUntil("a sees it", () => a.Objects.ContainsKey(trap.ViewId));
        Assert.True(b.Destroy(trap));
        // Checked before any step, so the local copy must go at once and not wait for an answer.
        Assert.False(b.Objects.ContainsKey(trap.ViewId));
        rig.StepUntil("a sees it go", () => ra.Has("destroyed " + trap.ViewId));
        Assert.Empty(a.Objects);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_leavers_objects_are_cleaned_up_only_when_they_leave_for_good(bool inactive, bool cleaned)
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        var runner = b.Instantiate("PlayerRunner", Vector3.Zero, Quaternion.Identity, ["b"])!;
        var bot = a.InstantiateRoomObject("BotRunner", Vector3.Zero, Quaternion.Identity, ["bot"])!;
        rig.StepUntil("both objects everywhere", () => a.Objects.Count == 2 && b.Objects.Count == 2);
        b.LeaveRoom(inactive);
        rig.StepUntil("b left", () => rb.Has("left"));
        rig.Step(10);

        Assert.Equal(cleaned, !a.Objects.ContainsKey(runner.ViewId));
        // The bot belongs to the room, not to the leaver, so it must survive in both cases.
        Assert.True(a.Objects.ContainsKey(bot.ViewId));
    }

    /// <summary>
    /// A guest whose leave was lost came back by a plain join and found last race's runner still its own, so the
    /// next race held two runners for it. Only a rejoin takes the objects back with the place.
    /// </summary>
    [Theory]
    [InlineData("rejoin", true, true)]
    [InlineData("plain join", false, false)]
    public void A_place_held_inactive_comes_back_with_its_objects_only_by_a_rejoin(string _, bool rejoin, bool kept)
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        var runner = b.Instantiate("PlayerRunner", Vector3.Zero, Quaternion.Identity, ["b"])!;
        rig.StepUntil("the runner everywhere", () => a.Objects.ContainsKey(runner.ViewId) && b.Objects.ContainsKey(runner.ViewId));
        int actor = b.LocalActorNumber;
        b.LeaveRoom(becomeInactive: true);
        rig.StepUntil("a sees b inactive", () => ra.Has("player left b inactive"));
        Assert.True(a.Objects.ContainsKey(runner.ViewId));

        Assert.True(rejoin ? b.RejoinRoom("R") : b.JoinRoom("R"));
        rig.StepUntil("b back in the room", () => b.InRoom);
        rig.Step(10);

        // Both ways back give the same actor number, so the number alone cannot decide who keeps
        // the runner.
        Assert.Equal(actor, b.LocalActorNumber);
        Assert.Equal(kept, a.Objects.ContainsKey(runner.ViewId));
        Assert.Equal(kept, b.Objects.ContainsKey(runner.ViewId));
    }

    [Fact]
    public void Only_the_master_creates_room_objects()
    {
        var rig = new LoopbackRig();
        var (a, _) = rig.Device("a");
        var (b, _) = rig.Device("b");
        rig.Room(Options, a, b);
        Assert.Null(b.InstantiateRoomObject("BotRunner", Vector3.Zero, Quaternion.Identity));
        var bot = a.InstantiateRoomObject("BotRunner", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(bot.IsRoomObject);
        Assert.True(bot.IsMine);
    }
}
