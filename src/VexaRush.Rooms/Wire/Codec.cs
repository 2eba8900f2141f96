/*
 * Turns message objects into wire bytes and back, in one layout: a frame is an array of messages,
 * and a message is an array holding a type number and then its fields. Sending goes either through
 * EncodeMessage, whose bytes WriteFrame later joins under one header, or through EncodeFrame in
 * one step. Receiving goes through DecodeFrame, which checks size and count, then hands one shared
 * reader to ReadMessage for each message, so a read that takes too much or too little shifts
 * whatever follows. ReadMessage leans on the small helpers below it for field counts, vectors and
 * the long join messages. Malformed input surfaces as WireFormatException.
 */
using System.Buffers;
using System.Numerics;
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

    /// <summary>
    /// Reads one message and leaves the reader at the start of the next. The type number picks the
    /// fields to read, and their order here must match what the message's Write puts out.
    /// </summary>
    private static Message ReadMessage(ref MessagePackReader r, bool fromClient)
    {
        if (r.NextMessagePackType != MessagePackType.Array)
            throw new WireFormatException("a message is an array");
        // The type number is itself an element, so it is taken off: a Ping arrives as an array of
        // 2 and has 1 field.
        var fields = r.ReadArrayHeader() - 1;
        // Only an array of zero elements gets here, as 0 - 1 = -1; without a type number there is
        // nothing to decode.
        if (fields < 0)
            throw new WireFormatException("empty message");
        // The cast accepts any byte, including numbers the enum does not define; those fall to the
        // last case of the switch.
        var type = (MessageType)r.ReadByte();
        // Numbers below 20 belong to clients, 20 and up to the server. A 20 from a client compares
        // true with false and is refused, as is a 19 from the server. A new message type must be
        // numbered on its sender's side.
        if (fromClient != ((byte)type < 20))
            throw new WireFormatException("message of the wrong direction");
        // The initialisers run from top to bottom, so the order of the assignments is the order on
        // the wire, and swapping two lines changes the format. The expected count covers top-level
        // elements: CreateRoom has 8, its name and seven options written flat, while a position in
        // Instantiate counts as one although it is an array of three. Types that share a class,
        // such as JoinRoom and RejoinRoom, are told apart by the type number alone.
        Message message = type switch
        {
            MessageType.Hello => new HelloMessage
            {
                Version = Field(fields, 4, r.ReadInt32()),
                UserId = ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes),
                Token = ValueCodec.ReadString(ref r, WireLimits.MaxTokenBytes),
                Nickname = ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes),
            },
            MessageType.SignIn => Empty(fields, new SignInMessage()),
            MessageType.Ping => new PingMessage { ClientTime = Field(fields, 1, r.ReadDouble()) },
            MessageType.CreateRoom => new CreateRoomMessage
            {
                Name = Field(fields, 8, ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes)),
                Options = new RoomOptions
                {
                    PlayerTtlMs = r.ReadInt32(),
                    EmptyRoomTtlMs = r.ReadInt32(),
                    CleanupCacheOnLeave = r.ReadBoolean(),
                    PublishUserId = r.ReadBoolean(),
                    DeleteNullProperties = r.ReadBoolean(),
                    IsVisible = r.ReadBoolean(),
                    IsOpen = r.ReadBoolean(),
                },
            },
            MessageType.JoinRoom or MessageType.RejoinRoom => new JoinRoomMessage
            {
                Name = Field(fields, 1, ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes)),
                Rejoin = type == MessageType.RejoinRoom,
            },
            MessageType.LeaveRoom => new LeaveRoomMessage { BecomeInactive = Field(fields, 1, r.ReadBoolean()) },
            MessageType.SetNickname => new SetNicknameMessage
            {
                Nickname = Field(fields, 1, ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes)),
            },
            MessageType.SetProperties => new SetPropertiesMessage
            {
                Properties = Field(fields, 1, ValueCodec.ReadMap(ref r)),
            },
            MessageType.Rpc => new RpcMessage
            {
                ViewId = Field(fields, 5, r.ReadInt32()),
                Name = ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes),
                Target = ReadTarget(ref r),
                SentTime = r.ReadDouble(),
                Args = ValueCodec.ReadArray(ref r, WireLimits.MaxArguments),
            },
            MessageType.Instantiate => new InstantiateMessage
            {
                ViewId = Field(fields, 6, r.ReadInt32()),
                Template = ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes),
                Position = ReadVector(ref r),
                Rotation = ReadQuaternion(ref r),
                RoomObject = r.ReadBoolean(),
                Data = ValueCodec.ReadArray(ref r, WireLimits.MaxArguments),
            },
            MessageType.Destroy => new DestroyMessage { ViewId = Field(fields, 1, r.ReadInt32()) },
            MessageType.State => new StateMessage
            {
                ViewId = Field(fields, 3, r.ReadInt32()),
                SentTime = r.ReadDouble(),
                State = ValueCodec.ReadArray(ref r, WireLimits.MaxArguments),
            },
            MessageType.Bye => Empty(fields, new ByeMessage()),
            MessageType.Welcome => new WelcomeMessage
            {
                UserId = Field(fields, 3, ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes)),
                ServerTime = r.ReadDouble(),
                Token = ValueCodec.ReadString(ref r, WireLimits.MaxTokenBytes),
            },
            MessageType.SignedIn => new SignedInMessage
            {
                UserId = Field(fields, 2, ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes)),
                Token = ValueCodec.ReadString(ref r, WireLimits.MaxTokenBytes),
            },
            MessageType.Pong => new PongMessage
            {
                ClientTime = Field(fields, 3, r.ReadDouble()),
                ServerReceiveTime = r.ReadDouble(),
                ServerSendTime = r.ReadDouble(),
            },
            MessageType.Refused or MessageType.JoinFailed or MessageType.CreateFailed => new ErrorMessage(type)
            {
                Code = Field(fields, 2, r.ReadInt16()),
                Text = ValueCodec.ReadString(ref r, WireLimits.MaxStringBytes),
            },
            MessageType.Joined => ReadJoined(ref r, fields),
            MessageType.JoinedPart => ReadJoinedPart(ref r, fields),
            MessageType.Left => Empty(fields, new LeftMessage()),
            MessageType.PlayerEntered => new PlayerEnteredMessage { Player = Field(fields, 1, PlayerInfo.Read(ref r)) },
            MessageType.PlayerLeft => new PlayerLeftMessage
            {
                Actor = Field(fields, 2, r.ReadInt32()),
                Inactive = r.ReadBoolean(),
            },
            MessageType.NicknameChanged => new NicknameChangedMessage
            {
                Actor = Field(fields, 2, r.ReadInt32()),
                Nickname = ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes),
            },
            MessageType.MasterSwitched => new MasterSwitchedMessage { Actor = Field(fields, 1, r.ReadInt32()) },
            MessageType.PropertiesChanged => new PropertiesChangedMessage
            {
                SenderActor = Field(fields, 2, r.ReadInt32()),
                Properties = ValueCodec.ReadMap(ref r),
            },
            MessageType.RpcCall => new RpcCallMessage
            {
                SenderActor = Field(fields, 5, r.ReadInt32()),
                ViewId = r.ReadInt32(),
                Name = ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes),
                SentTime = r.ReadDouble(),
                Args = ValueCodec.ReadArray(ref r, WireLimits.MaxArguments),
            },
            MessageType.Instantiated => new InstantiatedMessage { Object = Field(fields, 1, ObjectInfo.Read(ref r)) },
            MessageType.Destroyed => new DestroyedMessage { ViewId = Field(fields, 1, r.ReadInt32()) },
            MessageType.StateRelay => new StateRelayMessage
            {
                ViewId = Field(fields, 4, r.ReadInt32()),
                SenderActor = r.ReadInt32(),
                SentTime = r.ReadDouble(),
                State = ValueCodec.ReadArray(ref r, WireLimits.MaxArguments),
            },
            MessageType.Closing => new ClosingMessage
            {
                Cause = (DisconnectCause)Field(fields, 2, r.ReadInt32()),
                Text = ValueCodec.ReadString(ref r, WireLimits.MaxStringBytes),
            },
            _ => throw new WireFormatException("unknown message type"),
        };
        return message;
    }

    /// <summary>
    /// Two fields, a property map and an array of objects, read in that order.
    /// </summary>
    private static JoinedPartMessage ReadJoinedPart(ref MessagePackReader r, int fields)
    {
        var m = new JoinedPartMessage { Properties = Field(fields, 2, ValueCodec.ReadMap(ref r)) };
        // This header only announces a number, so it is compared with the limit before the loop
        // starts reading and storing objects.
        var objects = r.ReadArrayHeader();
        if (objects > WireLimits.MaxObjectsPerRoom)
            throw new WireFormatException("too many objects");
        for (var i = 0; i < objects; i++)
            m.Objects.Add(ObjectInfo.Read(ref r));
        return m;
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

    /// <summary>
    /// The 12 fields are the room name, the created flag, two actor numbers, five options, and then
    /// players, properties and objects as one element each. CreateRoom carries seven options but
    /// this message five: IsVisible and IsOpen are not sent and keep whatever RoomOptions starts
    /// with.
    /// </summary>
    private static JoinedMessage ReadJoined(ref MessagePackReader r, int fields)
    {
        var m = new JoinedMessage
        {
            RoomName = Field(fields, 12, ValueCodec.ReadString(ref r, WireLimits.MaxNameBytes)),
            Created = r.ReadBoolean(),
            LocalActor = r.ReadInt32(),
            MasterActor = r.ReadInt32(),
            Options = new RoomOptions
            {
                PlayerTtlMs = r.ReadInt32(),
                EmptyRoomTtlMs = r.ReadInt32(),
                CleanupCacheOnLeave = r.ReadBoolean(),
                PublishUserId = r.ReadBoolean(),
                DeleteNullProperties = r.ReadBoolean(),
            },
        };
        // From here on the reads are plain statements, because the lists need loops; they must
        // stay after the initialiser, whose fields come first on the wire.
        var players = r.ReadArrayHeader();
        if (players > WireLimits.MaxCollectionCount)
            throw new WireFormatException("too many players");
        for (var i = 0; i < players; i++)
            m.Players.Add(PlayerInfo.Read(ref r));
        // The map sits between the two arrays on the wire, so it cannot be moved before the
        // players or after the objects.
        m.Properties = ValueCodec.ReadMap(ref r);
        var objects = r.ReadArrayHeader();
        if (objects > WireLimits.MaxObjectsPerRoom)
            throw new WireFormatException("too many objects");
        for (var i = 0; i < objects; i++)
            m.Objects.Add(ObjectInfo.Read(ref r));
        return m;
    }

    // Wrapped around the first field: object initialisers run in order, so the count is checked before any
    // further field is read and a message with the wrong count is refused whatever it holds.
    private static T Field<T>(int actual, int expected, T first)
    {
        // The first field has already been read by now, since arguments are evaluated before the
        // call. If that read fails, its own error is reported instead of the count.
        if (actual != expected)
            throw new WireFormatException("wrong field count");
        return first;
    }

    /// <summary>
    /// The counterpart of Field for messages that are a type number and nothing more, so their
    /// array must have exactly one element.
    /// </summary>
    private static T Empty<T>(int actual, T message)
    {
        if (actual != 0)
            throw new WireFormatException("wrong field count");
        return message;
    }

    private static RpcTarget ReadTarget(ref MessagePackReader r)
    {
        var t = r.ReadByte();
        // A byte cannot be negative, so one upper bound is enough. It relies on Others being the
        // highest target: a new one numbered above it would be refused until this check is
        // changed.
        if (t > (byte)RpcTarget.Others)
            throw new WireFormatException("unknown remote-call target");
        return (RpcTarget)t;
    }

    /// <summary>
    /// Consumes the header of a nested array and leaves the reader at its first element. The type
    /// is tested first, so a value that is no array fails with this error and the header read is
    /// not attempted.
    /// </summary>
    internal static void Expect(ref MessagePackReader r, int count)
    {
        if (r.NextMessagePackType != MessagePackType.Array || r.ReadArrayHeader() != count)
            throw new WireFormatException("wrong element count");
    }

    /// <summary>
    /// Written as a nested array, so a vector is one field of its message. It takes 16 bytes: 1 for
    /// the header and 5 for each float.
    /// </summary>
    internal static void WriteVector(ref MessagePackWriter w, Vector3 v)
    {
        w.WriteArrayHeader(3);
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>
    /// Four floats in the order X, Y, Z, W, 21 bytes in all; ReadQuaternion depends on the same
    /// order.
    /// </summary>
    internal static void WriteQuaternion(ref MessagePackWriter w, Quaternion q)
    {
        w.WriteArrayHeader(4);
        w.Write(q.X);
        w.Write(q.Y);
        w.Write(q.Z);
        w.Write(q.W);
    }

    internal static Vector3 ReadVector(ref MessagePackReader r)
    {
        Expect(ref r, 3);
        // C# evaluates arguments from left to right, so the three reads fill X, Y and Z in the
        // order WriteVector wrote them.
        return new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    }

    internal static Quaternion ReadQuaternion(ref MessagePackReader r)
    {
        Expect(ref r, 4);
        // W is read last, matching both the constructor's parameters and WriteQuaternion.
        return new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    }
}
