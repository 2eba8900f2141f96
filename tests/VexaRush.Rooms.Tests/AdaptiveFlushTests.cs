using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport;

namespace VexaRush.Rooms.Tests;

/// <summary>When the server sends what it has queued: at once to a quiet loop, coalesced only while frames keep
/// coming. Driven tick by tick on the loopback network, so that "busy" is a tick that took in frames after another
/// that did, whatever the machine.</summary>
public sealed class AdaptiveFlushTests
{
    private static readonly RoomOptions Options = new() { PlayerTtlMs = 1000 };

    private sealed class Room
    {
        public readonly LoopbackRig Rig;
        public readonly RoomClient Sender;
        public readonly RoomClient Listener;
        public readonly Recorder Heard;
        public readonly CountingFactory Frames;

        public Room(RoomServerOptions options)
        {
            Rig = new LoopbackRig(options: options);
            (Sender, _) = Rig.Device("sender");
            Frames = new CountingFactory(Rig.Net.ClientFactory());
            Listener = new RoomClient(
                new RoomClientSettings { UserId = "listener", Token = Rig.Core.Tokens.Issue("listener"), NickName = "listener" },
                Rig.Clock, Frames);
            Heard = new Recorder { Client = Listener };
            Listener.AddListener(Heard);
            Rig.Devices.Add((Listener, Heard));
            Listener.Connect();
            Rig.StepUntil("listener on the master server", () => Listener.State == ClientState.ConnectedToMaster);
            Rig.Room(Options, Sender, Listener);
            Rig.Step(5);
            // A tick with nothing to take in: the loop is quiet when the test begins.
            Rig.Clock.Advance(0.0005);
            Rig.Net.Step();
            Listener.Service();
        }

        public int[] Calls => Heard.Calls.Select(c => (int)c.Args[0]!).ToArray();

        // One loop turn in which the sender's frame arrives: the sender writes a call, the server takes it in and ticks.
        public void TurnWithCall(int n)
        {
            Rig.Clock.Advance(0.0005);
            Assert.True(Sender.Rpc(1, "Message", RpcTarget.Others, n));
            Sender.SendOutgoing();
            Rig.Net.Step();
            Listener.Service();
        }

        // One loop turn that finds nothing to take in.
        public void QuietTurn()
        {
            Rig.Clock.Advance(0.0005);
            Rig.Net.Step();
            Listener.Service();
        }
    }

    [Fact]
    public void A_call_to_a_quiet_server_is_relayed_in_the_tick_that_took_it_in()
    {
        var room = new Room(new RoomServerOptions());
        var relayedBefore = room.Rig.Core.Stats.MessagesOut;

        room.TurnWithCall(7);

        Assert.Equal(relayedBefore + 1, room.Rig.Core.Stats.MessagesOut);
        Assert.Equal([7], room.Calls);
    }

    [Fact]
    public void Under_a_backlog_calls_to_one_client_wait_and_leave_in_order_in_one_frame_when_the_loop_goes_quiet()
    {
        var room = new Room(new RoomServerOptions());
        var framesBefore = room.Frames.DataFrames;

        room.TurnWithCall(0);
        for (var i = 1; i <= 4; i++)
            room.TurnWithCall(i);

        // The first came to a quiet loop and left at once; the rest came while frames kept coming, and wait.
        Assert.Equal([0], room.Calls);
        Assert.Equal(framesBefore + 1, room.Frames.DataFrames);

        room.QuietTurn();

        Assert.Equal([0, 1, 2, 3, 4], room.Calls);
        Assert.Equal(framesBefore + 2, room.Frames.DataFrames);
    }

    [Fact]
    public void Under_a_backlog_that_does_not_end_queued_output_waits_no_longer_than_the_flush_interval()
    {
        var options = new RoomServerOptions { FlushIntervalSeconds = 0.004 };
        var room = new Room(options);
        var framesBefore = room.Frames.DataFrames;

        // 40 turns of 0.5 ms, every one taking in a frame: 20 ms of backlog with no quiet turn.
        for (var i = 0; i < 40; i++)
            room.TurnWithCall(i);

        var frames = room.Frames.DataFrames - framesBefore;
        Assert.InRange(frames, 20 / 4, 20 / 4 + 2);
        room.QuietTurn();
        Assert.Equal(Enumerable.Range(0, 40), room.Calls);
    }

    [Fact]
    public void With_no_flush_interval_every_tick_sends_even_under_a_backlog()
    {
        var room = new Room(new RoomServerOptions { FlushIntervalSeconds = 0 });
        var framesBefore = room.Frames.DataFrames;

        for (var i = 0; i < 5; i++)
            room.TurnWithCall(i);

        Assert.Equal([0, 1, 2, 3, 4], room.Calls);
        Assert.Equal(framesBefore + 5, room.Frames.DataFrames);
    }

    internal sealed class CountingFactory(IClientTransportFactory inner) : IClientTransportFactory
    {
        public int DataFrames;

        public IClientTransport Create(RoomClientSettings settings, IRoomClock clock) =>
            new Counting(inner.Create(settings, clock), this);

        private sealed class Counting(IClientTransport inner, CountingFactory owner) : IClientTransport
        {
            public void Connect() => inner.Connect();

            public void Send(ReadOnlySpan<byte> frame, bool reliable) => inner.Send(frame, reliable);

            public bool TryReceive(out TransportEvent transportEvent)
            {
                if (!inner.TryReceive(out transportEvent))
                    return false;
                if (transportEvent.Kind == TransportEventKind.Data)
                    owner.DataFrames++;
                return true;
            }

            public void Close() => inner.Close();

            public void Dispose() => inner.Dispose();
        }
    }
}
