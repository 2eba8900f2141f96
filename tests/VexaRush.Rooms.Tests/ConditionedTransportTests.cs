/*
 * Checks how ConditionedTransport delays, loses or cuts off the frames of the transport it wraps,
 * without real sockets or real time. Each test puts it over a Wire, which records the frames that
 * got through and hands out the events queued on it, and moves a ManualRoomClock by hand. The
 * order matters: the clock is moved first, then TryReceive gives the conditioner its turn, and
 * only then is the result read.
 */
using VexaRush.Rooms;
using VexaRush.Rooms.Transport;

namespace VexaRush.Rooms.Tests;

/// <summary>The delay and loss the simulator and the tests put on real sockets.</summary>
public class ConditionedTransportTests
{
    private sealed class Wire : IClientTransport
    {
        /// <summary>
        /// Only the first byte of a frame is kept, as its tag, so a frame sent through here needs
        /// at least one byte.
        /// </summary>
        public readonly List<(byte tag, bool reliable)> Sent = new();
        public readonly Queue<TransportEvent> Incoming = new();
        public void Connect() { }
        public void Send(ReadOnlySpan<byte> frame, bool reliable) => Sent.Add((frame[0], reliable));
        public bool TryReceive(out TransportEvent e) => Incoming.TryDequeue(out e);
        public void Close() { }
        public void Dispose() { }
    }

    private static void Pump(ConditionedTransport t, List<byte> received)
    {
        while (t.TryReceive(out var e))
            if (e.Kind == TransportEventKind.Data) received.Add(e.Frame![0]);
    }

    [Fact]
    public void Frames_wait_for_the_latency_and_keep_their_order_through_jitter()
    {
        var clock = new ManualRoomClock();
        var wire = new Wire();
        var t = new ConditionedTransport(wire, clock, latencySeconds: 0.05, jitterSeconds: 0.04, lossFraction: 0, seed: 1);
        for (byte i = 0; i < 20; i++) t.Send(new[] { i }, reliable: i % 2 == 0);
        Assert.Empty(wire.Sent);
        clock.Advance(0.049);
        t.TryReceive(out _);
        Assert.Empty(wire.Sent);

        // The clock now stands at 0.099, past the longest delay of 0.05 + 0.04 = 0.09, so all 20
        // frames must be out in sending order, whatever jitter each one drew.
        clock.Advance(0.05);
        t.TryReceive(out _);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)i), wire.Sent.Select(s => s.tag));
    }

    [Fact]
    public void A_lost_reliable_frame_comes_late_and_a_lost_unreliable_one_never()
    {
        var clock = new ManualRoomClock();
        var wire = new Wire();
        var t = new ConditionedTransport(wire, clock, latencySeconds: 0.02, jitterSeconds: 0, lossFraction: 1, seed: 2);
        t.Send(new byte[] { 1 }, reliable: false);
        t.Send(new byte[] { 2 }, reliable: true);
        clock.Advance(0.03);
        t.TryReceive(out _);
        Assert.Empty(wire.Sent);
        // At 0.03 the plain latency of 0.02 had passed with nothing out. By 0.07 the reliable
        // frame must be there, so its loss may add at most 0.05 to the latency.
        clock.Advance(0.04);
        t.TryReceive(out _);
        Assert.Equal(new[] { (byte)2 }, wire.Sent.Select(s => s.tag));
    }

    [Fact]
    public void A_severed_link_carries_nothing_either_way()
    {
        var clock = new ManualRoomClock();
        var wire = new Wire();
        var t = new ConditionedTransport(wire, clock, latencySeconds: 0.01, jitterSeconds: 0, lossFraction: 0, seed: 3);
        var received = new List<byte>();
        wire.Incoming.Enqueue(new TransportEvent(TransportEventKind.Data, new byte[] { 7 }, 0));
        clock.Advance(0.02);
        Pump(t, received);
        // The first pump may do no more than pick the frame up and start its delay; the second
        // comes 0.02 later, past the latency of 0.01.
        clock.Advance(0.02);
        Pump(t, received);
        Assert.Equal(new byte[] { 7 }, received);

        t.Severed = true;
        t.Send(new byte[] { 9 }, reliable: true);
        wire.Incoming.Enqueue(new TransportEvent(TransportEventKind.Data, new byte[] { 8 }, 0));
        // One second is far beyond the latency of 0.01, so a frame that was merely delayed would
        // show up here.
        clock.Advance(1);
        Pump(t, received);
        Assert.Empty(wire.Sent);
        Assert.Equal(new byte[] { 7 }, received);
    }
}
