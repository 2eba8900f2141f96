using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

/// <summary>Under a backlog the server drops unreliable frames (observed states, pings) that waited too long before
/// it took them, and only those: a reliable frame of the same age is still processed, and a state that waited less
/// is relayed. Driven on the core with a frame's arrival time set in the past, as a transport's queue leaves it.</summary>
public sealed class StaleFrameTests
{
    private const int ViewId = WireLimits.ViewIdBlock + 1; // the first object of actor 1

    private sealed class SilentLink : IServerLink
    {
        public string Remote => "stale";

        public void Send(ReadOnlySpan<byte> frame, bool reliable)
        {
        }

        public void Close()
        {
        }
    }

    [Theory]
    [InlineData("unreliable, waited past the bound", true, 0.30, false)]
    [InlineData("unreliable, waited under the bound", true, 0.10, true)]
    [InlineData("reliable, waited past the bound", false, 0.30, true)]
    public void A_late_state_is_relayed_only_if_it_is_fresh_or_came_reliably(string row, bool unreliable, double waited, bool relayed)
    {
        var rig = new LoopbackRig(options: new RoomServerOptions { StaleUnreliableSeconds = 0.25 });
        var sender = rig.Core.Open(new SilentLink());
        var token = rig.Core.Tokens.Issue("sender");
        rig.Core.Receive(sender, Codec.EncodeFrame(new HelloMessage { UserId = "sender", Token = token },
            new CreateRoomMessage { Name = "Shed" }));
        rig.Core.Receive(sender, Codec.EncodeFrame(new InstantiateMessage { ViewId = ViewId, Template = "PlayerRunner" }));
        var (listener, heard) = rig.Device("listener");
        Assert.True(listener.JoinRoom("Shed"));
        rig.StepUntil("the listener sees the sender's runner", () => listener.InRoom && heard.Lines.Contains("instantiated " + ViewId));
        var shedBefore = rig.Core.Stats.StaleFramesShed;

        rig.Core.Receive(sender, Codec.EncodeFrame(new StateMessage { ViewId = ViewId, State = [7f] }),
            rig.Clock.Now - waited, unreliable);
        rig.Step(3);

        Assert.True(relayed == heard.States.Any(s => s.Obj.ViewId == ViewId && Equals(s.State[0], 7f)),
            $"{row}: relayed {!relayed}, expected {relayed}");
        Assert.Equal(relayed ? 0 : 1, rig.Core.Stats.StaleFramesShed - shedBefore);
    }

    [Fact]
    public void A_sender_whose_late_frames_are_dropped_is_not_dropped_for_silence()
    {
        var options = new RoomServerOptions { StaleUnreliableSeconds = 0.25 };
        var rig = new LoopbackRig(options: options);
        var sender = rig.Core.Open(new SilentLink());
        rig.Core.Receive(sender, Codec.EncodeFrame(new HelloMessage { UserId = "sender", Token = rig.Core.Tokens.Issue("sender") }));
        var connections = rig.Core.ConnectionCount;

        // Twice the drop timeout in which every frame the server takes in had waited past the bound.
        for (var t = 0.0; t < 2 * options.DropTimeoutSeconds; t += LoopbackRig.FRAME)
        {
            rig.Step();
            rig.Core.Receive(sender, Codec.EncodeFrame(new PingMessage { ClientTime = t }), rig.Clock.Now - 0.3, unreliable: true);
        }

        rig.Step();
        Assert.Equal(connections, rig.Core.ConnectionCount);
        Assert.True(rig.Core.Stats.StaleFramesShed > 0);
    }
}
