using System.Buffers.Binary;
using System.Text;

namespace VexaRush.Rooms.Transport.Udp;

/// <summary>One room an open server nearby reports.</summary>
public sealed record DiscoveredRoom(string Name, int Players);

/// <summary>What a discovery answer says: the server's ports, its name, and its open rooms.</summary>
public sealed record DiscoveryAnswer(int UdpPort, int UdpAlternativePort, int TcpPort, string ServerName, IReadOnlyList<DiscoveredRoom> Rooms);

/// <summary>
/// The discovery messages, sent as LiteNetLib unconnected messages. A question is "VXRQ", a version byte, and
/// optionally a room name (ask for one room) or none (ask for every open room). An answer is "VXRA", a version
/// byte, three ports, the server's name and up to <see cref="MAX_ROOMS"/> rooms. Everything is bounded, and an
/// answer from the network is checked field by field: it is somebody else's program talking.
/// </summary>
public static class DiscoveryWire
{
    /// <summary>The version byte after the magic; messages of another version are ignored.</summary>
    public const byte VERSION = 1;

    /// <summary>Most rooms in one answer.</summary>
    public const int MAX_ROOMS = 16;

    /// <summary>Longest server name in an answer, in characters.</summary>
    public const int MAX_SERVER_NAME = 32;

    /// <summary>Shortest room code a question or answer may carry.</summary>
    public const int MIN_ROOM_CODE = 4;

    /// <summary>Longest room code a question or answer may carry.</summary>
    public const int MAX_ROOM_CODE = 12;
    /// <summary>The largest answer: it must fit one datagram.</summary>
    public const int MAX_ANSWER_BYTES = 1024;

    private static readonly byte[] QuestionMagic = "VXRQ"u8.ToArray();
    private static readonly byte[] AnswerMagic = "VXRA"u8.ToArray();

    /// <summary>Room names the game uses for codes: capital letters and digits.</summary>
    public static bool IsRoomCode(string? name)
    {
        if (name == null || name.Length < MIN_ROOM_CODE || name.Length > MAX_ROOM_CODE) return false;
        foreach (var c in name)
            if (!(c is >= 'A' and <= 'Z' or >= '0' and <= '9')) return false;
        return true;
    }

    /// <summary>Encodes a question for one room, or for every open room when <paramref name="roomName"/> is none.
    /// Throws <see cref="ArgumentException"/> for a name that is not a room code.</summary>
    public static byte[] Question(string? roomName)
    {
        if (roomName != null && !IsRoomCode(roomName)) throw new ArgumentException("not a room code", nameof(roomName));
        var name = roomName == null ? Array.Empty<byte>() : Encoding.ASCII.GetBytes(roomName);
        var bytes = new byte[QuestionMagic.Length + 2 + name.Length];
        QuestionMagic.CopyTo(bytes, 0);
        bytes[4] = VERSION;
        bytes[5] = (byte)name.Length;
        name.CopyTo(bytes, 6);
        return bytes;
    }

    /// <summary>Reads a question; false for anything that is not one (the responder then stays silent).</summary>
    public static bool TryReadQuestion(ReadOnlySpan<byte> data, out string? roomName)
    {
        roomName = null;
        if (data.Length < 6 || data.Length > 6 + MAX_ROOM_CODE || !data[..4].SequenceEqual(QuestionMagic) || data[4] != VERSION) return false;
        int n = data[5];
        if (data.Length != 6 + n) return false;
        if (n == 0) return true;
        var name = Encoding.ASCII.GetString(data.Slice(6, n));
        if (!IsRoomCode(name)) return false;
        roomName = name;
        return true;
    }

    /// <summary>Encodes an answer: the server name cleaned, only rooms named like codes, at most <see cref="MAX_ROOMS"/>.</summary>
    public static byte[] Answer(DiscoveryAnswer answer)
    {
        var buffer = new byte[MAX_ANSWER_BYTES];
        var w = buffer.AsSpan();
        AnswerMagic.CopyTo(w);
        w[4] = VERSION;
        BinaryPrimitives.WriteUInt16LittleEndian(w[5..], (ushort)answer.UdpPort);
        BinaryPrimitives.WriteInt32LittleEndian(w[7..], answer.UdpAlternativePort);
        BinaryPrimitives.WriteInt32LittleEndian(w[11..], answer.TcpPort);
        int at = 15;
        var name = Encoding.UTF8.GetBytes(Clean(answer.ServerName));
        w[at++] = (byte)name.Length;
        name.CopyTo(w[at..]);
        at += name.Length;
        var rooms = answer.Rooms.Where(r => IsRoomCode(r.Name)).Take(MAX_ROOMS).ToList();
        w[at++] = (byte)rooms.Count;
        foreach (var r in rooms)
        {
            w[at++] = (byte)r.Name.Length;
            Encoding.ASCII.GetBytes(r.Name, w[at..]);
            at += r.Name.Length;
            w[at++] = (byte)Math.Clamp(r.Players, 0, 255);
        }
        return buffer[..at];
    }

    /// <summary>Reads an answer; false for anything malformed, oversized or out of range.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> data, out DiscoveryAnswer? answer)
    {
        answer = null;
        if (data.Length < 17 || data.Length > MAX_ANSWER_BYTES || !data[..4].SequenceEqual(AnswerMagic) || data[4] != VERSION) return false;
        int udp = BinaryPrimitives.ReadUInt16LittleEndian(data[5..]);
        int alt = BinaryPrimitives.ReadInt32LittleEndian(data[7..]);
        int tcp = BinaryPrimitives.ReadInt32LittleEndian(data[11..]);
        if (udp is < 1 or > 65535 || alt is < -1 or > 65535 or 0 || tcp is < -1 or > 65535 or 0) return false;
        int at = 15;
        int nameLength = data[at++];
        if (nameLength > MAX_SERVER_NAME * 4 || at + nameLength > data.Length) return false;
        string name;
        try { name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data.Slice(at, nameLength)); }
        catch (DecoderFallbackException) { return false; }
        at += nameLength;
        if (at >= data.Length) return false;
        int count = data[at++];
        if (count > MAX_ROOMS) return false;
        var rooms = new List<DiscoveredRoom>(count);
        for (int i = 0; i < count; i++)
        {
            if (at >= data.Length) return false;
            int n = data[at++];
            if (n < MIN_ROOM_CODE || n > MAX_ROOM_CODE || at + n + 1 > data.Length) return false;
            var code = Encoding.ASCII.GetString(data.Slice(at, n));
            if (!IsRoomCode(code)) return false;
            at += n;
            rooms.Add(new DiscoveredRoom(code, data[at++]));
        }
        if (at != data.Length) return false;
        answer = new DiscoveryAnswer(udp, alt, tcp, Clean(name), rooms);
        return true;
    }

    /// <summary>A name fit to show: control and formatting characters dropped, spaces collapsed, at most <see cref="MAX_SERVER_NAME"/>.</summary>
    public static string Clean(string? text)
    {
        var sb = new StringBuilder();
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
                continue;
            }
            var cat = Rune.GetUnicodeCategory(rune);
            if (Rune.IsControl(rune) || cat is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                    or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.Surrogate
                    or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned)
                continue;
            if (sb.Length + rune.Utf16SequenceLength > MAX_SERVER_NAME) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString().TrimEnd();
    }
}
