using System.Numerics;
using MessagePack;

namespace VexaRush.Rooms.Wire;

/// <summary>
/// Counts, writes or reads the fields of one message or record. Each message states its fields once, in wire order,
/// as calls on this type, and the same statement serves the writer, the reader and the field count, so a reader
/// can never drift from its writer.
/// </summary>
internal ref struct WireFields
{
    private enum Mode : byte
    {
        Count,
        Write,
        Read,
    }

    private readonly Mode mode;

    // Held by value (a ref struct cannot hold a reference to another); the caller takes the advanced copy back.
    public MessagePackWriter Writer;
    public MessagePackReader Reader;

    private WireFields(Mode mode)
    {
        this.mode = mode;
    }

    public WireFields(MessagePackWriter writer)
    {
        mode = Mode.Write;
        Writer = writer;
    }

    public WireFields(MessagePackReader reader)
    {
        mode = Mode.Read;
        Reader = reader;
    }

    /// <summary>Fields stated so far.</summary>
    public int Count { get; private set; }

    /// <summary>A stream that only counts the fields stated to it.</summary>
    public static WireFields Counting() => new(Mode.Count);

    private bool Next()
    {
        Count++;
        return mode != Mode.Count;
    }

    public void Int(ref int value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            Writer.Write(value);
        else
            value = Reader.ReadInt32();
    }

    public void Short(ref short value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            Writer.Write(value);
        else
            value = Reader.ReadInt16();
    }

    public void Bool(ref bool value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            Writer.Write(value);
        else
            value = Reader.ReadBoolean();
    }

    public void Double(ref double value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            Writer.Write(value);
        else
            value = Reader.ReadDouble();
    }

    /// <summary>Text of at most <paramref name="maxBytes"/> UTF-8 bytes when read; none is refused.</summary>
    public void Text(ref string value, int maxBytes)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            Writer.Write(value);
        else
            value = ValueCodec.ReadString(ref Reader, maxBytes);
    }

    /// <summary>A table of typed values (not none).</summary>
    public void Map(ref PropertyTable value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            ValueCodec.WriteMap(ref Writer, value);
        else
            value = ValueCodec.ReadMap(ref Reader);
    }

    /// <summary>An argument list of at most <see cref="WireLimits.MaxArguments"/> values; none reads as empty.</summary>
    public void Values(ref object?[] value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            ValueCodec.WriteArray(ref Writer, value);
        else
            value = ValueCodec.ReadArray(ref Reader, WireLimits.MaxArguments);
    }

    /// <summary>An argument list that may be none, and stays none when read.</summary>
    public void OptionalValues(ref object?[]? value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            ValueCodec.WriteArray(ref Writer, value);
        else
            value = Reader.TryReadNil() ? null : ValueCodec.ReadArray(ref Reader, WireLimits.MaxArguments);
    }

    /// <summary>An array of three 32-bit floats: x, y, z.</summary>
    public void Vector(ref Vector3 value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
        {
            Writer.WriteArrayHeader(3);
            Writer.Write(value.X);
            Writer.Write(value.Y);
            Writer.Write(value.Z);
        }
        else
        {
            Expect(ref Reader, 3);
            value = new Vector3(Reader.ReadSingle(), Reader.ReadSingle(), Reader.ReadSingle());
        }
    }

    /// <summary>An array of four 32-bit floats: x, y, z, w.</summary>
    public void Rotation(ref Quaternion value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
        {
            Writer.WriteArrayHeader(4);
            Writer.Write(value.X);
            Writer.Write(value.Y);
            Writer.Write(value.Z);
            Writer.Write(value.W);
        }
        else
        {
            Expect(ref Reader, 4);
            value = new Quaternion(Reader.ReadSingle(), Reader.ReadSingle(), Reader.ReadSingle(), Reader.ReadSingle());
        }
    }

    /// <summary>A remote call's target, as one byte; an unknown target is refused.</summary>
    public void Target(ref RpcTarget value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
        {
            Writer.Write((byte)value);
            return;
        }

        var t = Reader.ReadByte();
        if (t > (byte)RpcTarget.Others)
            throw new WireFormatException("unknown remote-call target");
        value = (RpcTarget)t;
    }

    /// <summary>A disconnect cause, as a 32-bit integer. Read as is: a newer server may know more causes.</summary>
    public void Cause(ref DisconnectCause value)
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            Writer.Write((int)value);
        else
            value = (DisconnectCause)Reader.ReadInt32();
    }

    /// <summary>A room's options, one field each; the listing flags only where a room is created.</summary>
    public void Options(RoomOptions options, bool withListing)
    {
        var playerTtl = options.PlayerTtlMs;
        var emptyTtl = options.EmptyRoomTtlMs;
        var cleanup = options.CleanupCacheOnLeave;
        var publish = options.PublishUserId;
        var deleteNulls = options.DeleteNullProperties;
        Int(ref playerTtl);
        Int(ref emptyTtl);
        Bool(ref cleanup);
        Bool(ref publish);
        Bool(ref deleteNulls);
        (options.PlayerTtlMs, options.EmptyRoomTtlMs) = (playerTtl, emptyTtl);
        (options.CleanupCacheOnLeave, options.PublishUserId, options.DeleteNullProperties) = (cleanup, publish, deleteNulls);
        if (!withListing)
            return;
        var visible = options.IsVisible;
        var open = options.IsOpen;
        Bool(ref visible);
        Bool(ref open);
        (options.IsVisible, options.IsOpen) = (visible, open);
    }

    /// <summary>A record nested as an array of its own fields.</summary>
    public void Record<T>(ref T value)
        where T : class, IWireRecord, new()
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
            WriteRecord(value);
        else
            value = ReadRecord<T>();
    }

    /// <summary>An array of records; more than <paramref name="maxCount"/> is refused when read.</summary>
    public void Records<T>(List<T> list, int maxCount)
        where T : class, IWireRecord, new()
    {
        if (!Next())
            return;
        if (mode == Mode.Write)
        {
            Writer.WriteArrayHeader(list.Count);
            foreach (var item in list)
                WriteRecord(item);
            return;
        }

        var count = Reader.ReadArrayHeader();
        if (count > maxCount)
            throw new WireFormatException($"too many elements in a list of {typeof(T).Name}");
        for (var i = 0; i < count; i++)
            list.Add(ReadRecord<T>());
    }

    private void WriteRecord<T>(T value)
        where T : class, IWireRecord, new()
    {
        Writer.WriteArrayHeader(RecordShape<T>.FieldCount);
        var inner = new WireFields(Writer);
        value.Fields(ref inner);
        Writer = inner.Writer;
    }

    private T ReadRecord<T>()
        where T : class, IWireRecord, new()
    {
        Expect(ref Reader, RecordShape<T>.FieldCount);
        var value = new T();
        var inner = new WireFields(Reader);
        value.Fields(ref inner);
        Reader = inner.Reader;
        return value;
    }

    private static void Expect(ref MessagePackReader r, int count)
    {
        if (r.NextMessagePackType != MessagePackType.Array || r.ReadArrayHeader() != count)
            throw new WireFormatException("wrong element count");
    }

    private static class RecordShape<T>
        where T : class, IWireRecord, new()
    {
        public static readonly int FieldCount = CountFields();

        private static int CountFields()
        {
            var counting = Counting();
            new T().Fields(ref counting);
            return counting.Count;
        }
    }
}

/// <summary>A value nested inside messages as an array of its fields (a player, a networked object).</summary>
internal interface IWireRecord
{
    /// <summary>States the fields, in wire order, to <paramref name="fields"/>.</summary>
    void Fields(ref WireFields fields);
}
