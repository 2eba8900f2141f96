using System.Buffers;
using MessagePack;

namespace VexaRush.Rooms.Wire;

/// <summary>Encodes and decodes frames: a MessagePack array of messages.</summary>
public static class Codec
{
    /// <summary>Encodes one message alone (without the frame's array header), so that the same bytes can be put
    /// into the frames of many recipients.</summary>
    public static byte[] EncodeMessage(Message message)
    {
        // The buffer is created on a thread's first use and shared with ValueSize. Nothing called
        // by the message's Write may therefore come back to EncodeMessage or ValueSize on the same
        // thread: that would reset the buffer under a half-written message.
        var buffer = scratch ??= new ArrayBufferWriter<byte>(1024);
        // Moves the write position back to zero and keeps the memory, so a buffer that grew for
        // one large message stays that size for the thread's later calls.
        buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(buffer);
        message.Write(ref writer);
        // The writer holds bytes back until it is flushed; without this, WrittenSpan could miss
        // the end of the message or all of it.
        writer.Flush();
        // The copy gives the caller an array of its own. The span points into the scratch buffer,
        // which the next encoding on this thread overwrites.
        return buffer.WrittenSpan.ToArray();
    }

    // One buffer per thread: encoding is frequent on the server's loop and the result is copied out at once.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;

    /// <summary>Writes a frame of already-encoded messages into <paramref name="output"/>.</summary>
    public static void WriteFrame(IBufferWriter<byte> output, IReadOnlyList<ReadOnlyMemory<byte>> encodedMessages)
    {
        // Appends at the output's current position and never resets it, so clearing a reused
        // output is up to the caller.
        var writer = new MessagePackWriter(output);
        // The header promises a number of elements, so each entry must be exactly one complete
        // message, as EncodeMessage returns it. An entry holding two messages or half of one would
        // make the receiver misread the rest. Its length follows FrameHeaderSize: 15 messages take
        // 1 byte, 16 take 3.
        writer.WriteArrayHeader(encodedMessages.Count);
        foreach (var m in encodedMessages)
            writer.WriteRaw(m.Span);
        // Hands the last buffered bytes to the output; until then the frame there may be
        // incomplete.
        writer.Flush();
    }

    /// <summary>Encodes a frame of messages.</summary>
    public static byte[] EncodeFrame(params Message[] messages)
    {
        // A local buffer, not the shared scratch one, so the thread's scratch contents are left
        // alone. 128 is only the starting capacity; it grows as needed.
        var buffer = new ArrayBufferWriter<byte>(128);
        var writer = new MessagePackWriter(buffer);
        // With no messages this writes a header of zero, a one-byte frame that DecodeFrame accepts
        // and that adds nothing to its list.
        writer.WriteArrayHeader(messages.Length);
        foreach (var m in messages)
            m.Write(ref writer);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Size of the array header that starts a frame of <paramref name="count"/> messages.</summary>
    public static int FrameHeaderSize(int count) => count < 16 ? 1 : count <= ushort.MaxValue ? 3 : 5;

    /// <summary>Decodes a frame into <paramref name="messages"/>. Throws <see cref="WireFormatException"/> when the frame
    /// is malformed, breaks a limit, or holds a message of the wrong direction.</summary>
    public static void DecodeFrame(ReadOnlyMemory<byte> frame, List<Message> messages, bool fromClient)
    {
        // The flag names the sender: a server decoding what a client sent passes true and gets the
        // client's limits and message types.
        var maxBytes = fromClient ? WireLimits.MaxClientFrameBytes : WireLimits.MaxServerFrameBytes;
        // Checked before anything is parsed, so an oversized frame costs no decoding. A frame of
        // exactly the limit passes.
        if (frame.Length > maxBytes)
            throw new WireFormatException("frame too large");
        // Zero bytes are refused, which differs from a frame whose array is empty: that one still
        // has its header byte.
        if (frame.Length == 0)
            throw new WireFormatException("empty frame");
        try
        {
            var reader = new MessagePackReader(frame);
            // Looks at the next type without consuming it, so a frame that starts with something
            // else gets this message instead of the library's own error.
            if (reader.NextMessagePackType != MessagePackType.Array)
                throw new WireFormatException("a frame is an array of messages");
            var count = reader.ReadArrayHeader();
            // The count limit holds for client frames alone; a server frame is bounded here by its
            // size in bytes.
            if (fromClient && count > WireLimits.MaxMessagesPerClientFrame)
                throw new WireFormatException("too many messages in a frame");
            // Messages go into the caller's list as they are decoded, and the list is neither
            // cleared first nor rolled back. If the third message is bad, the first two are
            // already in it when the exception leaves, so a caller that wants whole frames only
            // must drop them.
            for (var i = 0; i < count; i++)
                messages.Add(ReadMessage(ref reader, fromClient));
            // The announced messages must use up the frame exactly; a header saying 2 in front of
            // three messages is refused here.
            if (!reader.End)
                throw new WireFormatException("trailing bytes after the last message");
        }
        catch (WireFormatException)
        {
            // Keeps the specific text of a format error: the handler below cannot replace it,
            // whatever class the exception derives from.
            throw;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or OverflowException
                                      or InvalidOperationException or ArgumentException)
        {
            // Gives callers one exception type for input that cannot be read, such as a frame cut
            // off inside a number. Only the type name of the cause is kept, not its text or the
            // exception itself. Exception types outside the filter pass through unchanged.
            throw new WireFormatException("undecodable frame: " + e.GetType().Name);
        }
    }

    private static Message ReadMessage(ref MessagePackReader r, bool fromClient)
    {
        if (r.NextMessagePackType != MessagePackType.Array)
            throw new WireFormatException("a message is an array");
        var fields = r.ReadArrayHeader() - 1;
        if (fields < 0)
            throw new WireFormatException("empty message");
        var type = (MessageType)r.ReadByte();
        if (fromClient != ((byte)type < 20))
            throw new WireFormatException("message of the wrong direction");
        var message = MessageRegistry.Create(type) ?? throw new WireFormatException("unknown message type");

        // Checked before any field is read, so a message with the wrong count is refused whatever it holds.
        if (fields != MessageRegistry.FieldCount(type))
            throw new WireFormatException("wrong field count");
        var reader = new WireFields(r);
        message.Fields(ref reader);
        r = reader.Reader;
        return message;
    }

    /// <summary>Encoded size of one value, in bytes.</summary>
    public static int ValueSize(object? value)
    {
        // Measures by really encoding the value, which costs as much as writing it. It reuses the
        // thread's scratch buffer, so it must not run while EncodeMessage is still writing on the
        // same thread.
        var buffer = scratch ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(buffer);
        ValueCodec.Write(ref writer, value);
        writer.Flush();
        // Only the count leaves the method, so no copy is made; the bytes stay in the scratch
        // buffer until the next use resets it.
        return buffer.WrittenCount;
    }
}
