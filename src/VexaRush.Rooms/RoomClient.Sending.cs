using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

// One frame out per frame of the device, shared with the background keep-alive under a gate.
public sealed partial class RoomClient
{
    /// <summary>Sends everything queued since the last call as one frame, adding pings and the observed state of
    /// driven objects when they are due. Call once at the end of each frame.</summary>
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

        if (InRoom && now >= nextSerializeAt)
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

    private void Flush()
    {
        // Messages are encoded one by one so that a frame stops short of the size bound; what does not fit waits for
        // the next tick rather than making a second datagram in this one.
        var encoded = new List<ReadOnlyMemory<byte>>(outgoing.Count);
        var size = 5;
        var reliable = false;
        var taken = 0;
        foreach (var m in outgoing)
        {
            byte[] bytes;
            try
            {
                bytes = Codec.EncodeMessage(m);
            }
            catch (ArgumentException e)
            {
                log.Log(RoomLogLevel.Error, "room client: message dropped: " + e.Message);
                taken++;
                continue;
            }

            if (encoded.Count > 0 && (size + bytes.Length > WireLimits.MaxClientFrameBytes ||
                                      encoded.Count == WireLimits.MaxMessagesPerClientFrame))
                break;
            encoded.Add(bytes);
            size += bytes.Length;
            reliable |= m.Reliable;
            taken++;
        }

        outgoing.RemoveRange(0, taken);
        if (encoded.Count == 0)
            return;
        frameBuffer.ResetWrittenCount();
        Codec.WriteFrame(frameBuffer, encoded);
        TakeSendGate();
        try
        {
            transport?.Send(frameBuffer.WrittenSpan, reliable);
        }
        finally
        {
            Volatile.Write(ref sendGate, 0);
        }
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
