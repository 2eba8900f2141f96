using System.Buffers;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

// Queued messages, their frames, and the room's outbound budget.
public sealed partial class RoomServerCore
{
    private readonly ArrayBufferWriter<byte> frameBuffer = new(4096);
    private readonly List<Session> scratchSlow = [];
    private readonly List<ReadOnlyMemory<byte>> scratchEncoded = [];

    // The sessions with queued output, in the order they first queued it since the last flush, so that a flush
    // visits them and not every connection.
    private readonly List<Session> pending = [];
    private double nextFlush;
    private double heldSince = double.NaN;
    private long framesInAtLastTick;
    private bool inputAtLastTick;
    private double lastTickAt;

    // Whether this tick sends what is queued. Adaptive: at once, unless the loop is busy (frames came in since the
    // last tick and in the tick before it, so more are already waiting behind them); then what is queued waits for
    // the first tick that finds no new input, and everything due to one recipient in that time leaves as one frame.
    // It never waits past the flush interval: it goes now if the next tick, as far off as the last one was, would
    // come too late. A lone frame to a quiet loop is answered in the tick that took it in.
    private bool FlushDue(double now)
    {
        var input = Stats.FramesIn != framesInAtLastTick;
        var busy = input && inputAtLastTick;
        var sinceLastTick = now - lastTickAt;
        framesInAtLastTick = Stats.FramesIn;
        inputAtLastTick = input;
        lastTickAt = now;
        var interval = options.FlushIntervalSeconds;
        if (!options.AdaptiveFlush)
        {
            if (now < nextFlush)
                return false;
            // On a fixed grid, so that a recipient's frames come at a steady rhythm; after a hold-up the grid starts
            // anew.
            nextFlush += interval;
            if (nextFlush <= now)
                nextFlush = now + interval;
        }
        else if (busy && interval > 0 && pending.Count > 0)
        {
            if (double.IsNaN(heldSince))
                heldSince = now;
            if (now + sinceLastTick - heldSince <= interval)
                return false;
        }

        heldSince = double.NaN;
        FlushPending();
        return true;
    }

    // Sends every queued frame, and closes the connections whose readers fall behind.
    private void FlushPending()
    {
        scratchSlow.Clear();
        foreach (var s in pending)
        {
            if (s.Outbox.Count == 0)
                continue;
            Flush(s);
            if (s.Link.QueuedBytes > options.MaxQueuedBytesPerConnection)
                scratchSlow.Add(s);
        }

        pending.Clear();
        foreach (var s in scratchSlow)
            Drop(s, DisconnectCause.SlowReader, notifyClient: true, "reads too slowly");
    }

    // A recipient's reliable messages and its observed states and pongs leave in separate frames, each kind in the
    // order queued. A transport keeps each kind in order but not the two against each other (LiteNetLib sends its
    // reliable channel ahead of sequenced packets queued before it), so a state riding in a reliable frame could
    // arrive after a newer one and be dropped as stale; states alone in unreliable frames cannot be overtaken so.
    private void Flush(Session s)
    {
        var now = clock.Now;
        FlushKind(s, reliable: true, WireLimits.MaxServerFrameBytes, now);
        FlushKind(s, reliable: false, Math.Min(WireLimits.MaxServerFrameBytes, s.Link.MaxUnreliableFrameBytes), now);
        s.Outbox.Clear();
    }

    private void FlushKind(Session s, bool reliable, int maxFrameBytes, double now)
    {
        var encoded = scratchEncoded;
        encoded.Clear();
        var size = 5;
        foreach (var item in s.Outbox)
        {
            if (item.Reliable != reliable)
                continue;
            var bytes = item.Bytes ?? Codec.EncodeMessage(new PongMessage
            {
                ClientTime = item.PongClientTime,
                ServerReceiveTime = item.PongReceiveTime,
                ServerSendTime = now,
            });
            if (encoded.Count > 0 && size + bytes.Length > maxFrameBytes)
            {
                SendFrame(s, encoded, reliable);
                encoded.Clear();
                size = 5;
            }

            encoded.Add(bytes);
            size += bytes.Length;
        }

        if (encoded.Count > 0)
            SendFrame(s, encoded, reliable);
    }

    private void SendFrame(Session s, List<ReadOnlyMemory<byte>> encoded, bool reliable)
    {
        frameBuffer.ResetWrittenCount();
        Codec.WriteFrame(frameBuffer, encoded);
        Stats.FramesOut++;
        Stats.BytesOut += frameBuffer.WrittenCount;
        Stats.MessagesOut += encoded.Count;
        s.Link.Send(frameBuffer.WrittenSpan, reliable);
    }

    private void Enqueue(Session s, OutItem item)
    {
        if (s.Outbox.Count == 0)
            pending.Add(s);
        s.Outbox.Add(item);
    }

    private void Enqueue(Session s, byte[] bytes, bool reliable) => Enqueue(s, new OutItem { Bytes = bytes, Reliable = reliable });

    private void Enqueue(Session s, Message m) => Enqueue(s, Codec.EncodeMessage(m), m.Reliable);

    // What a client makes the room send out is paid from the room's outbound budget: the fan-out of one message
    // grows with the room's size, so per-client rates alone do not bound it. Nothing is sent when the budget is spent.
    private bool Relay(ServerRoom room, Message m, Session? except)
    {
        var recipients = 0;
        foreach (var p in room.Players)
        {
            if (p.Session != null && p.Session != except)
                recipients++;
        }

        if (recipients == 0)
            return true;
        var bytes = Codec.EncodeMessage(m);
        if (!room.Outbound.TryTakeIfHeld((double)bytes.Length * recipients, clock.Now))
            return false;
        foreach (var p in room.Players)
        {
            if (p.Session != null && p.Session != except)
                Enqueue(p.Session, bytes, m.Reliable);
        }

        return true;
    }

    // Encodes once and puts the same bytes into every recipient's frame.
    private void Broadcast(ServerRoom room, Message m, Session? except)
    {
        byte[]? bytes = null;
        foreach (var p in room.Players)
        {
            if (p.Session == null || p.Session == except)
                continue;
            bytes ??= Codec.EncodeMessage(m);
            Enqueue(p.Session, bytes, m.Reliable);
        }
    }
}
