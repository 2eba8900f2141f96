using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

// One frame out per frame of the device, shared with the background keep-alive under a gate.
public sealed partial class RoomClient
{
    /// <summary>Sends everything queued since the last call, adding pings and the observed state of driven objects
    /// when they are due: the reliable messages as one frame, the states and pings in frames of their own. Call once
    /// at the end of each frame.</summary>
    public void SendOutgoing()
    {
        lastSendOutgoingAt = clock.Now;
        Volatile.Write(ref lastSendOutgoingTicks, Environment.TickCount64);
        if (transport == null || State == ClientState.Connecting && outgoing.Count == 0)
            return;
        var now = clock.Now;
        if (State != ClientState.Connecting && now >= nextPingAt)
        {
            outgoing.Add(new PingMessage { ClientTime = now });
            nextPingAt = now + (now - welcomedAt < SettlingSeconds ? PingIntervalSettling : PingIntervalSettled);
        }

        // Not while leaving: the server takes the player out at the leave, and would refuse every state after it.
        if (State == ClientState.Joined && CurrentRoom != null && now >= nextSerializeAt)
        {
            var interval = 1.0 / SerializationRate;
            nextSerializeAt = Math.Max(nextSerializeAt + interval, now - interval);
            var serverTime = ServerTime;
            foreach (var obj in objects.Values)
            {
                if (obj.ObservedStateWriter == null || !obj.IsMine)
                    continue;
                var state = obj.ObservedStateWriter();
                if (state == null || state.Length > WireLimits.MaxArguments)
                    continue;
                outgoing.Add(new StateMessage { ViewId = obj.ViewId, SentTime = serverTime, State = state });
            }
        }

        if (outgoing.Count == 0)
            return;
        Flush();
    }

    // Reliable messages and observed states (with pings) leave in separate frames. A transport keeps each kind in
    // order but not the two against each other: a reliable frame lost on the way is resent and arrives after newer
    // unreliable ones, so a state riding in it would reach the server older than the last it relayed, and be
    // dropped. A creation and its object's first state are no exception: the creation carries the object's pose,
    // and a state that reaches the server before it is dropped like a lost datagram, the next one replacing it.
    private void Flush()
    {
        TakeSendGate();
        try
        {
            FlushReliable();
            FlushUnreliable();
        }
        finally
        {
            Volatile.Write(ref sendGate, 0);
        }
    }

    // Messages are encoded one by one so that the frame stops short of the size bound; what does not fit waits for
    // the next tick, in order, rather than making a second reliable frame in this one.
    private void FlushReliable()
    {
        var encoded = scratchEncoded;
        encoded.Clear();
        var size = 5;
        var full = false;
        var kept = 0;
        for (var i = 0; i < outgoing.Count; i++)
        {
            var m = outgoing[i];
            if (!m.Reliable || full)
            {
                outgoing[kept++] = m;
                continue;
            }

            if (!TryEncode(m, out var bytes))
                continue;
            if (encoded.Count > 0 && (size + bytes.Length > WireLimits.MaxClientFrameBytes ||
                                      encoded.Count == WireLimits.MaxMessagesPerClientFrame))
            {
                full = true;
                outgoing[kept++] = m;
                continue;
            }

            encoded.Add(bytes);
            size += bytes.Length;
        }

        outgoing.RemoveRange(kept, outgoing.Count - kept);
        if (encoded.Count > 0)
            SendFrame(encoded, reliable: true);
    }

    // States and pings are due now or never: all of them go this tick, in as many frames as it takes for each to fit
    // one datagram (a transport sends a larger one reliably).
    private void FlushUnreliable()
    {
        var max = Math.Min(WireLimits.MaxClientFrameBytes, transport?.MaxUnreliableFrameBytes ?? int.MaxValue);
        var encoded = scratchEncoded;
        encoded.Clear();
        var size = 5;
        var kept = 0;
        for (var i = 0; i < outgoing.Count; i++)
        {
            var m = outgoing[i];
            if (m.Reliable)
            {
                outgoing[kept++] = m;
                continue;
            }

            if (!TryEncode(m, out var bytes))
                continue;
            if (encoded.Count > 0 && (size + bytes.Length > max || encoded.Count == WireLimits.MaxMessagesPerClientFrame))
            {
                SendFrame(encoded, reliable: false);
                encoded.Clear();
                size = 5;
            }

            encoded.Add(bytes);
            size += bytes.Length;
        }

        outgoing.RemoveRange(kept, outgoing.Count - kept);
        if (encoded.Count > 0)
            SendFrame(encoded, reliable: false);
    }

    private bool TryEncode(Message m, out byte[] bytes)
    {
        try
        {
            bytes = Codec.EncodeMessage(m);
            return true;
        }
        catch (ArgumentException e)
        {
            log.Log(RoomLogLevel.Error, "room client: message dropped: " + e.Message);
            bytes = [];
            return false;
        }
    }

    private readonly List<ReadOnlyMemory<byte>> scratchEncoded = [];

    private void SendFrame(List<ReadOnlyMemory<byte>> encoded, bool reliable)
    {
        frameBuffer.ResetWrittenCount();
        Codec.WriteFrame(frameBuffer, encoded);
        transport?.Send(frameBuffer.WrittenSpan, reliable);
    }

    // The frame thread and the background keep-alive must not send at once. The keep-alive sends only while the
    // frame thread has been idle for half a second of wall time, so the gate is all but never contended: a
    // compare-and-swap instead of a monitor keeps the frame thread's send path free of lock waits.
    private int sendGate;

    private void TakeSendGate()
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref sendGate, 1, 0) != 0)
            spin.SpinOnce();
    }
}
