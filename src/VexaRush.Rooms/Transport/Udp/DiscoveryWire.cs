using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace VexaRush.Rooms.Transport.Udp;

/// <summary>One room an open server nearby reports.</summary>
/// <param name="Name">The room's code.</param>
/// <param name="Players">Active players in it.</param>
/// <param name="Host">The nickname of the player who hosts it (its master), cleaned and at most
/// <see cref="DiscoveryWire.MAX_HOST_NAME"/> characters; none when the answer carried no host names.</param>
public sealed record DiscoveredRoom(string Name, int Players, string? Host = null);

/// <summary>
/// What a discovery answer says: the server's ports, its name, and its open rooms; in the current version also the
/// asker's nonce echoed and, to a question for one room, the holder's proof that it knows the room's code.
/// </summary>
public sealed record DiscoveryAnswer(int UdpPort, int UdpAlternativePort, int TcpPort, string ServerName, IReadOnlyList<DiscoveredRoom> Rooms,
    byte[]? Nonce = null, byte[]? Proof = null);

/// <summary>
/// A question as read by a responder. The current version carries the asker's nonce and, for one room, a tag made
/// from the code (never the code itself); the old version carries the code in clear, or nothing.
/// </summary>
public sealed record DiscoveryQuestion(byte Version, int Length, byte[] Nonce, byte[]? Tag, string? OldRoomName)
{
    /// <summary>Whether the question asks for one room rather than every open room.</summary>
    public bool AsksForOneRoom => Tag != null || OldRoomName != null;

    /// <summary>Whether the question asks for the room called <paramref name="code"/>.</summary>
    public bool AsksFor(string code) => Version == DiscoveryWire.OLD_VERSION
        ? OldRoomName == code
        : Tag != null && DiscoveryWire.IsRoomCode(code) && CryptographicOperations.FixedTimeEquals(Tag, DiscoveryWire.Tag(code, Nonce));
}

/// <summary>
/// The discovery messages, sent as LiteNetLib unconnected messages. A question is "VXRQ", a version byte, what it
/// asks (every open room, or one room by a tag made from its code), a nonce, and padding to
/// <see cref="QUESTION_BYTES"/>: an answer is never larger than its question, so nobody can aim a responder at a
/// third party as an amplifier. An answer is "VXRA", the version, the nonce echoed, three ports, the server's name,
/// up to <see cref="MAX_ROOMS"/> rooms and, for one room, a proof that the server knows that room's code. Old
/// (version 1) questions are still answered, shortened: see <see cref="Answer"/>. Everything is bounded, and an
/// answer from the network is checked field by field: it is somebody else's program talking.
/// </summary>
public static class DiscoveryWire
{
    /// <summary>The version this side speaks; a client reads only answers of this version.</summary>
    public const byte VERSION = 2;

    /// <summary>The version older games ask in (the code in clear, no nonce, no padding).</summary>
    public const byte OLD_VERSION = 1;

    /// <summary>Most rooms in one answer.</summary>
    public const int MAX_ROOMS = 16;

    /// <summary>Longest server name in an answer, in characters.</summary>
    public const int MAX_SERVER_NAME = 32;

    /// <summary>Longest host name per room in an answer, in characters (a player name's length).</summary>
    public const int MAX_HOST_NAME = 16;

    /// <summary>Longest host name per room in an answer, in UTF-8 bytes.</summary>
    public const int MAX_HOST_NAME_BYTES = 48;

    /// <summary>Shortest room code a question or answer may carry.</summary>
    public const int MIN_ROOM_CODE = 4;

    /// <summary>Longest room code a question or answer may carry.</summary>
    public const int MAX_ROOM_CODE = 12;

    /// <summary>The largest answer: it must fit one datagram.</summary>
    public const int MAX_ANSWER_BYTES = 1024;

    /// <summary>Every current question's size: at least the largest current answer (about 390 bytes), so that an
    /// answer is never larger than the question that drew it.</summary>
    public const int QUESTION_BYTES = 400;

    /// <summary>An old question (6 to 18 bytes) gets an answer at most this many times its size: no server name, and
    /// only the rooms that fit.</summary>
    public const int OLD_ANSWER_FACTOR = 5;

    /// <summary>Bytes of the asker's nonce.</summary>
    public const int NONCE_BYTES = 16;

    /// <summary>Bytes of the tag that names a room without its code.</summary>
    public const int TAG_BYTES = 16;

    /// <summary>Bytes of the holder's proof.</summary>
    public const int PROOF_BYTES = 32;

    /// <summary>Bytes at the end of a nonce that mark an asker that reads host names.</summary>
    public const int NAMES_MARK_BYTES = 4;

    private const int OLD_ANSWER_HEAD = 15;
    private const int ANSWER_HEAD = 5 + NONCE_BYTES + 10;
    private static readonly byte[] QuestionMagic = "VXRQ"u8.ToArray();
    private static readonly byte[] AnswerMagic = "VXRA"u8.ToArray();
    private static readonly byte[] RoomKeyLabel = "VexaRush discovery room key"u8.ToArray();
    private static readonly byte[] NamesMarkLabel = "VexaRush discovery host names"u8.ToArray();

    /// <summary>Room names the game uses for codes: capital letters and digits.</summary>
    public static bool IsRoomCode(string? name)
    {
        if (name == null || name.Length < MIN_ROOM_CODE || name.Length > MAX_ROOM_CODE) return false;
        foreach (var c in name)
            if (!(c is >= 'A' and <= 'Z' or >= '0' and <= '9')) return false;
        return true;
    }

    /// <summary>
    /// A fresh nonce from a cryptographic source, marked as an asker's that reads host names: its last
    /// <see cref="NAMES_MARK_BYTES"/> bytes are a hash of the rest. The mark rides in the nonce because a version 2
    /// responder refuses any other change to a question; an unmarked nonce (an older version 2 asker, whose reader
    /// refuses bytes after the proof) gets answers without names. A random nonce carries the mark by chance once in
    /// 2³² questions; 12 random bytes keep nonces unique.
    /// </summary>
    public static byte[] NewNonce()
    {
        var nonce = RandomNumberGenerator.GetBytes(NONCE_BYTES);
        NamesMark(nonce).CopyTo(nonce.AsSpan(NONCE_BYTES - NAMES_MARK_BYTES));
        return nonce;
    }

    /// <summary>Whether a question's nonce says that its asker reads the host names after the proof.</summary>
    public static bool ReadsHostNames(ReadOnlySpan<byte> nonce) =>
        nonce.Length == NONCE_BYTES && nonce[(NONCE_BYTES - NAMES_MARK_BYTES)..].SequenceEqual(NamesMark(nonce));

    private static byte[] NamesMark(ReadOnlySpan<byte> nonce) =>
        SHA256.HashData((byte[])[.. NamesMarkLabel, .. nonce[..(NONCE_BYTES - NAMES_MARK_BYTES)]])[..NAMES_MARK_BYTES];

    /// <summary>Encodes a question for one room, or for every open room when <paramref name="roomName"/> is none.
    /// Throws <see cref="ArgumentException"/> for a name that is not a room code or a nonce of the wrong size.</summary>
    public static byte[] Question(string? roomName, byte[] nonce)
    {
        if (roomName != null && !IsRoomCode(roomName)) throw new ArgumentException("not a room code", nameof(roomName));
        if (nonce.Length != NONCE_BYTES) throw new ArgumentException("nonce of the wrong size", nameof(nonce));
        var bytes = new byte[QUESTION_BYTES];
        QuestionMagic.CopyTo(bytes, 0);
        bytes[4] = VERSION;
        bytes[5] = roomName == null ? (byte)0 : (byte)1;
        nonce.CopyTo(bytes, 6);
        if (roomName != null) Tag(roomName, nonce).CopyTo(bytes, 6 + NONCE_BYTES);
        return bytes;
    }

    /// <summary>Encodes a question as older games send it (the code in clear).</summary>
    public static byte[] OldQuestion(string? roomName)
    {
        if (roomName != null && !IsRoomCode(roomName)) throw new ArgumentException("not a room code", nameof(roomName));
        var name = roomName == null ? Array.Empty<byte>() : Encoding.ASCII.GetBytes(roomName);
        var bytes = new byte[QuestionMagic.Length + 2 + name.Length];
        QuestionMagic.CopyTo(bytes, 0);
        bytes[4] = OLD_VERSION;
        bytes[5] = (byte)name.Length;
        name.CopyTo(bytes, 6);
        return bytes;
    }

    /// <summary>Reads a question of either version; false for anything that is not one (the responder then stays
    /// silent), a current question of any size but <see cref="QUESTION_BYTES"/> included.</summary>
    public static bool TryReadQuestion(ReadOnlySpan<byte> data, out DiscoveryQuestion? question)
    {
        question = null;
        if (data.Length < 6 || !data[..4].SequenceEqual(QuestionMagic)) return false;
        if (data[4] == OLD_VERSION)
        {
            if (data.Length > 6 + MAX_ROOM_CODE) return false;
            int n = data[5];
            if (data.Length != 6 + n) return false;
            string? name = null;
            if (n > 0)
            {
                name = Encoding.ASCII.GetString(data.Slice(6, n));
                if (!IsRoomCode(name)) return false;
            }
            question = new DiscoveryQuestion(OLD_VERSION, data.Length, [], null, name);
            return true;
        }
        if (data[4] != VERSION || data.Length != QUESTION_BYTES || data[5] > 1) return false;
        if (data[(6 + NONCE_BYTES + TAG_BYTES)..].ContainsAnyExcept((byte)0)) return false;
        var tag = data.Slice(6 + NONCE_BYTES, TAG_BYTES);
        if (data[5] == 0 && tag.ContainsAnyExcept((byte)0)) return false;
        question = new DiscoveryQuestion(VERSION, data.Length, data.Slice(6, NONCE_BYTES).ToArray(), data[5] == 1 ? tag.ToArray() : null, null);
        return true;
    }

    // A key per code, so that the tag and the proof use the code only through a keyed hash.
    private static byte[] RoomKey(string code) => HMACSHA256.HashData(Encoding.ASCII.GetBytes(code), RoomKeyLabel);

    /// <summary>The tag a question for <paramref name="code"/> carries: only someone who knows the code can make or
    /// match it, and it differs with every nonce.</summary>
    public static byte[] Tag(string code, byte[] nonce) =>
        HMACSHA256.HashData(RoomKey(code), (byte[])[.. "ask"u8, .. nonce])[..TAG_BYTES];

    /// <summary>The holder's proof: a keyed hash of the nonce and the ports it sends the player to, by the code.</summary>
    public static byte[] Proof(string code, byte[] nonce, int udpPort, int udpAlternativePort, int tcpPort)
    {
        var data = new byte[4 + NONCE_BYTES + 10];
        "hold"u8.CopyTo(data);
        nonce.CopyTo(data, 4);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(4 + NONCE_BYTES), (ushort)udpPort);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(6 + NONCE_BYTES), udpAlternativePort);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(10 + NONCE_BYTES), tcpPort);
        return HMACSHA256.HashData(RoomKey(code), data);
    }

    /// <summary>Whether <paramref name="answer"/> proves its server knows <paramref name="code"/>, for this nonce and
    /// the ports it names.</summary>
    public static bool Proves(DiscoveryAnswer answer, string code, byte[] nonce) =>
        answer.Proof is { Length: PROOF_BYTES } proof && answer.Nonce != null && nonce.AsSpan().SequenceEqual(answer.Nonce)
        && answer.Rooms.Any(r => r.Name == code)
        && CryptographicOperations.FixedTimeEquals(proof, Proof(code, nonce, answer.UdpPort, answer.UdpAlternativePort, answer.TcpPort));

    /// <summary>
    /// Encodes the answer to <paramref name="question"/>, in its version: only rooms named like codes, at most
    /// <see cref="MAX_ROOMS"/>, and no more than fit the size rule (a current answer no larger than its question; an
    /// old one at most <see cref="OLD_ANSWER_FACTOR"/> times it, with no server name). Rooms are dropped from the end.
    /// To an asker that reads them (<see cref="ReadsHostNames"/>) a current answer adds, after the proof, each listed
    /// room's host name (a length byte and UTF-8); a name that would not fit is sent empty before a room is dropped.
    /// </summary>
    public static byte[] Answer(DiscoveryAnswer answer, DiscoveryQuestion question)
    {
        bool old = question.Version == OLD_VERSION;
        int limit = old ? question.Length * OLD_ANSWER_FACTOR : Math.Min(question.Length, MAX_ANSWER_BYTES);
        var buffer = new byte[MAX_ANSWER_BYTES];
        var w = buffer.AsSpan();
        AnswerMagic.CopyTo(w);
        w[4] = old ? OLD_VERSION : VERSION;
        int at = 5;
        if (!old)
        {
            question.Nonce.CopyTo(w[at..]);
            at += NONCE_BYTES;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(w[at..], (ushort)answer.UdpPort);
        BinaryPrimitives.WriteInt32LittleEndian(w[(at + 2)..], answer.UdpAlternativePort);
        BinaryPrimitives.WriteInt32LittleEndian(w[(at + 6)..], answer.TcpPort);
        at += 10;
        var name = old ? [] : Encoding.UTF8.GetBytes(Clean(answer.ServerName));
        w[at++] = (byte)name.Length;
        name.CopyTo(w[at..]);
        at += name.Length;
        var proof = old || answer.Proof == null ? [] : answer.Proof;
        bool names = !old && ReadsHostNames(question.Nonce);
        int tail = old ? 0 : 1 + proof.Length;
        int countAt = at++;
        int count = 0;
        var listed = new List<DiscoveredRoom>();
        foreach (var r in answer.Rooms.Where(r => IsRoomCode(r.Name)).Take(MAX_ROOMS))
        {
            // Each room with an empty name first: names fill what space is left, so they never push a room out.
            int room = r.Name.Length + 2 + (names ? 1 : 0);
            if (at + room + tail > limit) break;
            w[at++] = (byte)r.Name.Length;
            Encoding.ASCII.GetBytes(r.Name, w[at..]);
            at += r.Name.Length;
            w[at++] = (byte)Math.Clamp(r.Players, 0, 255);
            if (names) tail++;
            listed.Add(r);
            count++;
        }
        w[countAt] = (byte)count;
        var hosts = new List<byte[]>();
        int spare = limit - at - tail;
        foreach (var r in names ? listed : [])
        {
            var host = HostBytes(r.Host);
            if (host.Length > spare) host = [];
            spare -= host.Length;
            hosts.Add(host);
        }
        if (!old)
        {
            w[at++] = (byte)proof.Length;
            proof.CopyTo(w[at..]);
            at += proof.Length;
        }
        if (names)
            foreach (var host in hosts)
            {
                w[at++] = (byte)host.Length;
                host.CopyTo(w[at..]);
                at += host.Length;
            }
        return buffer[..at];
    }

    /// <summary>Reads a current answer; false for anything malformed, oversized, out of range or of another version.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> data, out DiscoveryAnswer? answer)
    {
        answer = null;
        if (data.Length < ANSWER_HEAD + 3 || data.Length > MAX_ANSWER_BYTES || !data[..4].SequenceEqual(AnswerMagic) || data[4] != VERSION) return false;
        var nonce = data.Slice(5, NONCE_BYTES).ToArray();
        int at = 5 + NONCE_BYTES;
        int udp = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
        int alt = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 2)..]);
        int tcp = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 6)..]);
        if (udp is < 1 or > 65535 || alt is < -1 or > 65535 or 0 || tcp is < -1 or > 65535 or 0) return false;
        at += 10;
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
        if (at >= data.Length) return false;
        int proofLength = data[at++];
        if (proofLength is not (0 or PROOF_BYTES) || at + proofLength > data.Length) return false;
        var proof = proofLength == 0 ? null : data.Slice(at, proofLength).ToArray();
        at += proofLength;
        // Host names follow only for an asker that reads them: one per room, and nothing after them.
        if (at < data.Length)
        {
            if (!ReadsHostNames(nonce)) return false;
            for (int i = 0; i < count; i++)
            {
                if (at >= data.Length) return false;
                int n = data[at++];
                if (n > MAX_HOST_NAME_BYTES || at + n > data.Length) return false;
                string host;
                try { host = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data.Slice(at, n)); }
                catch (DecoderFallbackException) { return false; }
                at += n;
                var shown = Clean(host, MAX_HOST_NAME);
                rooms[i] = rooms[i] with { Host = shown.Length > 0 ? shown : null };
            }
            if (at != data.Length) return false;
        }
        answer = new DiscoveryAnswer(udp, alt, tcp, Clean(name), rooms, nonce, proof);
        return true;
    }

    // A host's name as sent: cleaned, capped in characters and then in bytes at a whole character.
    private static byte[] HostBytes(string? host)
    {
        var text = Clean(host, MAX_HOST_NAME);
        var bytes = Encoding.UTF8.GetBytes(text);
        while (bytes.Length > MAX_HOST_NAME_BYTES && text.Length > 0)
        {
            text = text[..^(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1)];
            bytes = Encoding.UTF8.GetBytes(text);
        }
        return bytes;
    }

    /// <summary>A name fit to show: control and formatting characters dropped, spaces collapsed, at most <see cref="MAX_SERVER_NAME"/>.</summary>
    public static string Clean(string? text) => Clean(text, MAX_SERVER_NAME);

    /// <summary>A name fit to show: control and formatting characters dropped, spaces collapsed, at most
    /// <paramref name="max"/> UTF-16 characters, never cut inside a character.</summary>
    public static string Clean(string? text, int max)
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
            if (sb.Length + rune.Utf16SequenceLength > max) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString().TrimEnd();
    }
}
