/*
 * Checks who becomes master when the current one leaves, loses its connection, or finds the room
 * full of inactive players. The first two tests share a helper that puts three clients in a room
 * and has the master stream a bot's state until the third client follows it. Timing limits are
 * measured on the rig's simulated clock.
 */
using System.Numerics;
using VexaRush.Rooms;
using VexaRush.Rooms.Transport.Loopback;

namespace VexaRush.Rooms.Tests;

public class MasterTests
{
    private static readonly RoomOptions Options = new() { PlayerTtlMs = 5000 };
    private static readonly LinkConditions Lan = new(Latency: 0.010, Jitter: 0.004);

    private static (LoopbackRig Rig, RoomClient A, RoomClient B, RoomClient C, Recorder RB, Recorder RC, NetworkObject Bot)
        RoomWithABotDrivenByTheMaster()
    {
        var rig = new LoopbackRig(seed: 3);
        var (a, _) = rig.Device("a", Lan);
        var (b, rb) = rig.Device("b", Lan);
        var (c, rc) = rig.Device("c", Lan);
        rig.Room(Options, a, b, c);
        var bot = a.InstantiateRoomObject("BotRunner", Vector3.Zero, Quaternion.Identity, ["bot-1"])!;
        var x = 0f;
        // Each call moves the state up by 0.5, so a later state has a larger value and the tests
        // can tell newer from older.
        bot.ObservedStateWriter = () => [x += 0.5f];
        rig.StepUntil("c follows the bot", () => rc.States.Count >= 5);
        return (rig, a, b, c, rb, rc, bot);
    }

    [Fact]
    public void When_the_master_leaves_mid_stream_the_next_player_is_master_at_once_and_resumes_the_room_object()
    {
        var (rig, a, b, c, rb, rc, bot) = RoomWithABotDrivenByTheMaster();
        var lastX = (float)rc.States[^1].State[0]!;
        a.LeaveRoom();
        var leftAt = rig.Clock.Now;
        // One-millisecond frames make the 50 ms limit below meaningful; a default frame alone
        // takes about 17 ms.
        rig.StepUntil("b is told it is master", () => rb.Has("master b"), frameTime: 0.001);
        Assert.True(rig.Clock.Now - leftAt < 0.050);
        rig.StepUntil("c is told too", () => rc.Has("master b"));
        Assert.Same(c.CurrentRoom!.GetPlayer(2), c.CurrentRoom.Master);

        var mine = b.Objects[bot.ViewId];
        Assert.True(mine.IsMine);
        Assert.False(c.Objects[bot.ViewId].IsMine);
        // The new master starts from the last state it received, which must be no older than what
        // c had already seen, or the bot would jump back.
        var resumed = (float)mine.LastState![0]!;
        Assert.True(resumed >= lastX);
        mine.ObservedStateWriter = () => [resumed += 0.5f];
        var before = rc.States.Count;
        rig.StepUntil("c follows the new master's states", () => rc.States.Count >= before + 5);
        // The writer advances the captured variable, so c may trail it by fewer than six writes of
        // 0.5.
        Assert.True((float)rc.States[^1].State[0]! > resumed - 3);
    }

    [Fact]
    public void When_the_master_connection_dies_the_switch_comes_within_the_drop_timeout_and_a_tick()
    {
        var (rig, _, b, _, rb, _, _) = RoomWithABotDrivenByTheMaster();
        var cutAt = rig.Clock.Now;
        rig.Net.Links[0].Sever();
        rig.StepUntil("b is master", () => rb.Has("master b"), maxFrames: 200);
        // With these link values the limit is 1.5 + 0.0167 + 0.020 + 0.004 + 0.001, about 1.542 s.
        Assert.True(rig.Clock.Now - cutAt <= 1.5 + LoopbackRig.FRAME + 2 * Lan.Latency + Lan.Jitter + 0.001);
        Assert.True(b.IsMasterClient);
    }

    [Fact]
    public void A_player_who_joins_an_all_inactive_room_becomes_master()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        a.LeaveRoom();
        b.LeaveRoom();
        rig.StepUntil("both out", () => ra.Has("left") && rb.Has("left"));
        // Both places outlive their players for five seconds, so b returns to a room whose players
        // are all inactive.
        b.RejoinRoom("R");
        rig.StepUntil("b back", () => b.InRoom);
        Assert.True(b.IsMasterClient);
        a.RejoinRoom("R");
        rig.StepUntil("a back", () => a.InRoom);
        Assert.False(a.IsMasterClient); // the master stays put while active, whatever the join order
        Assert.Equal("b", a.CurrentRoom!.Master!.UserId);
    }
}
