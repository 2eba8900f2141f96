/*
 * Converts loosely typed values to MessagePack and back, so that an object written by one side
 * returns with the same kind on the other. Write and Read are recursive counterparts: both choose
 * a branch by the value's kind and pass a depth that grows by one at each nested array or map.
 * WriteMap, WriteArray, ReadMap and ReadArray are entry points for message fields whose outer
 * shape is fixed. Reading checks sizes against WireLimits before allocating arrays or text, so a
 * change to one direction usually needs its match in the other.
 */
using System.Buffers;
using MessagePack;

namespace VexaRush.Rooms.Wire;

/// <summary>
/// Writes and reads the typed values of <see cref="PropertyTable"/> so that each keeps its kind: MessagePack's own
/// float32 and float64 formats keep the two float kinds apart, integers must fit 32 bits, and the kinds MessagePack
/// cannot tell apart by itself (a byte, an array of text) travel as extension types.
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// These two codes are part of the wire format: Write puts them in the extension header and
    /// Read selects by them, so changing one breaks exchange with peers that use the old number.
    /// </summary>
    private const sbyte ExtByte = 1;
    private const sbyte ExtStringArray = 2;
    /// <summary>
    /// Holds a ready one-element array for each byte value, indexed by that value, so writing a
    /// byte allocates nothing. The arrays are shared by all calls and must not be modified.
    /// </summary>
    private static readonly byte[][] SingleBytes = Enumerable.Range(0, 256).Select(b => new[] { (byte)b }).ToArray();

    /// <summary>Writes one value. Throws <see cref="ArgumentException"/> for a kind the wire does not carry.</summary>
    public static void Write(ref MessagePackWriter writer, object? value, int depth = 0)
    {
        // The outermost value has depth 0 and a depth equal to the limit still passes. In an array
        // holding an array holding 1, the outer array is at depth 0, the inner one at 1 and the
        // number at 2.
        if (depth > WireLimits.MaxValueDepth)
            throw new ArgumentException("value nests too deeply");
        switch (value)
        {
            case null:
                writer.WriteNil();
                break;
            case bool b:
                writer.Write(b);
                break;
            // Only int is matched among the wider integers; a boxed long or short reaches the
            // default branch and throws, even when its value is small.
            case int i:
                writer.Write(i);
                break;
            case float f:
                writer.Write(f);
                break;
            case double d:
                writer.Write(d);
                break;
            case string s:
                writer.Write(s);
                break;
            // A plain MessagePack integer would come back from Read as an int, so a byte is
            // wrapped in an extension. The value 7 becomes three bytes: 0xD4, the type code 1,
            // then 7.
            case byte by:
                writer.WriteExtensionFormatHeader(new ExtensionHeader(ExtByte, 1));
                writer.WriteRaw(SingleBytes[by]);
                break;
            case byte[] bytes:
                writer.Write(bytes);
                break;
            // Must stay above the object array case: array covariance makes a string[] match
            // object?[] too, and it would then lose its kind.
            case string[] strings:
                WriteStringArray(ref writer, strings);
                break;
            case object?[] array:
                writer.WriteArrayHeader(array.Length);
                foreach (var item in array)
                    Write(ref writer, item, depth + 1);
                break;
            case IDictionary<string, object?> map:
                // Passes the depth unchanged because WriteMap adds one for its items itself.
                WriteMap(ref writer, map, depth);
                break;
            default:
                throw new ArgumentException($"values of kind {value.GetType().Name} do not travel on the wire");
        }
    }

    /// <summary>Writes a text-keyed map of values.</summary>
    public static void WriteMap(ref MessagePackWriter writer, IDictionary<string, object?> map, int depth = 0)
    {
        writer.WriteMapHeader(map.Count);
        foreach (var (key, item) in map)
        {
            writer.Write(key);
            Write(ref writer, item, depth + 1);
        }
    }

    /// <summary>Writes an argument list (or none).</summary>
    public static void WriteArray(ref MessagePackWriter writer, object?[]? array)
    {
        if (array == null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(array.Length);
        // Items start at depth 1, just as if Write had been given the array at depth 0. ReadArray
        // starts at 1 too, so both directions allow the same nesting.
        foreach (var item in array)
            Write(ref writer, item, 1);
    }

    private static void WriteStringArray(ref MessagePackWriter writer, string[] strings)
    {
        // The extension header needs the payload's length in advance, so the array is first built
        // in a separate buffer. For the texts a and b the payload is five bytes: one array header,
        // then a length byte and a letter for each.
        var buffer = new ArrayBufferWriter<byte>();
        var inner = new MessagePackWriter(buffer);
        inner.WriteArrayHeader(strings.Length);
        foreach (var s in strings)
            inner.Write(s);
        // The inner writer holds its bytes back until it is flushed; without this call
        // WrittenCount would not cover them all.
        inner.Flush();
        writer.WriteExtensionFormatHeader(new ExtensionHeader(ExtStringArray, (uint)buffer.WrittenCount));
        writer.WriteRaw(buffer.WrittenSpan);
    }

    /// <summary>Reads one value, enforcing <see cref="WireLimits"/>. Throws <see cref="WireFormatException"/>.</summary>
    public static object? Read(ref MessagePackReader reader, int depth = 0)
    {
        if (depth > WireLimits.MaxValueDepth)
            throw new WireFormatException("value nests too deeply");
        // NextCode and NextMessagePackType only look ahead, so each branch below must consume the
        // value itself.
        var code = reader.NextCode;
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return null;
            case MessagePackType.Boolean:
                return reader.ReadBoolean();
            case MessagePackType.Integer:
                return reader.ReadInt32();
            case MessagePackType.Float:
                // Both widths report the type Float, so the raw code decides between float and
                // double.
                if (code == MessagePackCode.Float32)
                    return reader.ReadSingle();
                return reader.ReadDouble();
            case MessagePackType.String:
                return ReadString(ref reader, WireLimits.MaxStringBytes);
            case MessagePackType.Binary:
            {
                var seq = reader.ReadBytes() ?? throw new WireFormatException("bad binary");
                // ReadBytes returns a view of the input, so the length is checked before ToArray
                // copies it.
                if (seq.Length > WireLimits.MaxStringBytes)
                    throw new WireFormatException("binary value too long");
                return seq.ToArray();
            }

            case MessagePackType.Array:
            {
                var count = ReadCount(reader.ReadArrayHeader());
                var array = new object?[count];
                for (var i = 0; i < count; i++)
                    array[i] = Read(ref reader, depth + 1);
                return array;
            }

            case MessagePackType.Map:
                return ReadMapBody(ref reader, depth);
            case MessagePackType.Extension:
            {
                var header = reader.ReadExtensionFormatHeader();
                // Code and length must both match. A byte extension of another length, or a text
                // array that is too long, falls through to the exception below.
                if (header.TypeCode == ExtByte && header.Length == 1)
                    return reader.ReadRaw(1).FirstSpan[0];
                // The payload as a whole may take four times MaxStringBytes, while each text in it
                // is still held to the single limit.
                if (header.TypeCode == ExtStringArray && header.Length <= WireLimits.MaxStringBytes * 4)
                {
                    // ReadRaw moves the outer reader past the payload, and the inner reader cannot
                    // run beyond it into the next value.
                    var inner = new MessagePackReader(reader.ReadRaw(header.Length));
                    var count = ReadCount(inner.ReadArrayHeader());
                    var strings = new string[count];
                    for (var i = 0; i < count; i++)
                        strings[i] = ReadString(ref inner, WireLimits.MaxStringBytes);
                    if (!inner.End)
                        throw new WireFormatException("trailing bytes in text array");
                    return strings;
                }

                throw new WireFormatException("unknown extension type");
            }

            default:
                throw new WireFormatException("unknown value format");
        }
    }

    /// <summary>Reads a text-keyed map (not none).</summary>
    public static PropertyTable ReadMap(ref MessagePackReader reader)
    {
        if (reader.NextMessagePackType != MessagePackType.Map)
            throw new WireFormatException("expected a map");
        return ReadMapBody(ref reader, 0);
    }

    /// <summary>Reads an argument list, which may be none (read as an empty list).</summary>
    public static object?[] ReadArray(ref MessagePackReader reader, int maxCount)
    {
        if (reader.TryReadNil())
            return [];
        if (reader.NextMessagePackType != MessagePackType.Array)
            throw new WireFormatException("expected an array");
        // The caller's maxCount applies to this outer array; arrays nested inside it go through
        // Read and are held to MaxCollectionCount.
        var count = reader.ReadArrayHeader();
        if (count > maxCount)
            throw new WireFormatException("too many elements");
        var array = new object?[count];
        for (var i = 0; i < count; i++)
            array[i] = Read(ref reader, 1);
        return array;
    }

    /// <summary>
    /// Shared by ReadMap and Read, which have both checked that a map comes next. Keys are held to
    /// MaxNameBytes, and values are read one level deeper than the map.
    /// </summary>
    private static PropertyTable ReadMapBody(ref MessagePackReader reader, int depth)
    {
        var count = ReadCount(reader.ReadMapHeader());
        var map = new PropertyTable(count);
        for (var i = 0; i < count; i++)
        {
            if (reader.NextMessagePackType != MessagePackType.String)
                throw new WireFormatException("map keys must be text");
            var key = ReadString(ref reader, WireLimits.MaxNameBytes);
            map[key] = Read(ref reader, depth + 1);
        }

        return map;
    }

    /// <summary>
    /// Returns the count unchanged if it is within the limit, so that callers can check it in the
    /// same expression, before allocating.
    /// </summary>
    private static int ReadCount(int count)
    {
        if (count > WireLimits.MaxCollectionCount)
            throw new WireFormatException("collection too large");
        return count;
    }

    /// <summary>Reads text of at most <paramref name="maxBytes"/> UTF-8 bytes; none is refused.</summary>
    public static string ReadString(ref MessagePackReader reader, int maxBytes)
    {
        if (reader.NextMessagePackType != MessagePackType.String)
            throw new WireFormatException("expected text");
        // The peek reader is a separate copy, so measuring the text does not move the real reader.
        // Text that is too long is refused before a string is allocated for it.
        var peek = reader.CreatePeekReader();
        var seq = peek.ReadStringSequence();
        if (seq is { } s && s.Length > maxBytes)
            throw new WireFormatException("text too long");
        return reader.ReadString() ?? throw new WireFormatException("expected text");
    }
}
