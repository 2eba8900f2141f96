/*
 * Turns a replay into the bytes of a replay file and back. Writing serialises each part of the
 * race with a ChunkWriter and frames it as a tagged, checksummed chunk. Reading walks the chunks
 * in one pass, verifies and unpacks each, and only collects the payloads; once the end marker is
 * reached, Assemble decodes them with ChunkReaders and builds the replay. Decoding waits until
 * then because the runner count in META bounds the indexes in the other chunks. Payloads carry no
 * field names, so the order of calls in Write and in Assemble must stay the same.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using VexaRush.Services.Links;

namespace VexaRush.Replays;

/// <summary>
/// The replay file, format 1 (docs/replays.md): a 6-byte head ("VXRP" and the format number), then chunks, each a
/// 17-byte header (tag, encoding, decoded and stored length, CRC-32 of header and payload) and its payload, ending
/// with "END ". Times are whole milliseconds and positions whole millimetres, each sample stored as the difference
/// from the one before; tracks are Brotli-compressed where that is smaller. Reading trusts nothing: every length is
/// checked against what is left and against fixed limits before anything is allocated for it.
/// </summary>
public static class ReplayFile
{
    public const string EXTENSION = ".vxreplay";
    /// <summary>
    /// Written into the head and also the highest number Read accepts, so raising it makes files
    /// that a reader with the lower number refuses.
    /// </summary>
    public const ushort VERSION = 1;
    /// <summary>Largest chunk, stored or decoded: a 12-minute track of one runner is about 300 KB decoded.</summary>
    public const int MAX_CHUNK_BYTES = 4 << 20;
    /// <summary>Largest file read at all.</summary>
    public const long MAX_FILE_BYTES = 32L << 20;
    /// <summary>
    /// Limits both the track chunks Read collects and the runner count Assemble takes from META,
    /// and so the size of the arrays made per runner.
    /// </summary>
    public const int MAX_RUNNERS = 16;
    /// <summary>Longest id, seed or mode text kept; names are capped as a player's name is.</summary>
    public const int MAX_TEXT = 64;

    private static ReadOnlySpan<byte> Magic => "VXRP"u8;
    private const int HEAD_BYTES = 6;
    /// <summary>
    /// Tag at 0 (4 bytes), encoding at 4 (1), decoded length at 5 (4), stored length at 9 (4),
    /// checksum at 13 (4): 17 in all. WriteChunk and Read both use these offsets as literals, so
    /// they change together.
    /// </summary>
    private const int CHUNK_HEADER_BYTES = 17;
    private const byte RAW = 0;
    private const byte BROTLI = 1;
    /// <summary>
    /// A float, so that dividing the whole-number sums by it on reading keeps the fraction.
    /// </summary>
    private const float MS = 1000f;
    private const float MM = 1000f;

    /// <summary>
    /// Tags are exactly four ASCII characters, because WriteChunk copies them in front of the
    /// encoding byte at offset 4. That is why END carries a trailing space, which messages trim
    /// off.
    /// </summary>
    public const string META = "META";
    public const string RUNNERS = "RUNR";
    public const string TRACK = "TRCK";
    public const string EVENTS = "EVTS";
    public const string RESULTS = "RSLT";
    public const string END = "END ";

    // ---- writing ----

    public static byte[] Write(Replay replay)
    {
        using var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> version = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(version, VERSION);
        file.Write(version);

        // Assemble reads these values back in this very order. The runner count comes last and
        // sizes everything decoded after it.
        var w = new ChunkWriter();
        w.Text(replay.Seed).ZigZag(replay.SceneSkin).Text(replay.Mode).Int64(replay.RecordedAtUnixMs).Text(replay.RecorderUserId)
            .Float64(replay.ClockOrigin).ZigZag(Ms(replay.StartTime)).VarInt((uint)replay.Runners.Count);
        WriteChunk(file, META, w.ToArray(), compress: false);

        w = new ChunkWriter();
        foreach (var r in replay.Runners)
            w.Text(r.UserId).Text(r.Name).Text(r.CharacterId).ZigZag(r.SkinIndex).Byte(r.IsBot ? (byte)1 : (byte)0);
        WriteChunk(file, RUNNERS, w.ToArray(), compress: false);

        // Every runner gets a chunk, even with no samples. The chunk starts with the runner's
        // index, so the reader can place it without relying on chunk order.
        for (int i = 0; i < replay.Runners.Count; i++)
        {
            var t = replay.Runners[i].Track;
            w = new ChunkWriter().VarInt((uint)i).VarInt((uint)t.Count);
            // The differences of the rounded values, so that decoding adds them back without drift.
            int lastT = 0, lastX = 0, lastY = 0;
            for (int k = 0; k < t.Count; k++)
            {
                // The first sample is stored as its difference from zero. Times 1.000 s and 1.050
                // s become 1000 and 1050, stored as 1000 and 50; the second then takes one byte
                // instead of two.
                int qt = Ms(t.Times[k]), qx = Mm(t.Xs[k]), qy = Mm(t.Ys[k]);
                w.ZigZag(qt - lastT).ZigZag(qx - lastX).ZigZag(qy - lastY).Byte(t.States[k]);
                (lastT, lastX, lastY) = (qt, qx, qy);
            }
            WriteChunk(file, TRACK, w.ToArray(), compress: true);
        }

        w = new ChunkWriter().VarInt((uint)replay.Events.Count);
        int lastTime = 0;
        foreach (var e in replay.Events)
        {
            // Only the time is stored as a difference; an event's position is absolute. The signed
            // step lets an event be earlier than the one before it, and the reader does not demand
            // rising times here as it does for tracks.
            int qt = Ms(e.Time);
            w.ZigZag(qt - lastTime).Byte((byte)e.Kind).VarInt((uint)e.Runner).Byte(e.PowerUp).Byte(e.State).ZigZag(Mm(e.X)).ZigZag(Mm(e.Y));
            lastTime = qt;
        }
        WriteChunk(file, EVENTS, w.ToArray(), compress: true);

        w = new ChunkWriter().VarInt((uint)replay.Results.Count);
        // The signed coding keeps the negative time of a runner that did not finish: -1 s becomes
        // -1000, stored as 1999.
        foreach (var r in replay.Results) w.VarInt((uint)r.Runner).ZigZag(Ms(r.TimeFinished));
        WriteChunk(file, RESULTS, w.ToArray(), compress: false);

        // Read accepts a file only if this empty chunk is there and ends exactly at the last byte,
        // which is how a file cut off between two chunks is noticed.
        WriteChunk(file, END, Array.Empty<byte>(), compress: false);
        return file.ToArray();
    }

    private static int Ms(float seconds) => (int)MathF.Round(seconds * MS);
    /// <summary>
    /// The clamp keeps a position within ±1,000,000,000 mm. The difference of two such values is at
    /// most 2,000,000,000, which still fits the int that Write hands to ZigZag.
    /// </summary>
    private static int Mm(float units) => (int)MathF.Round(Math.Clamp(units, -1e6f, 1e6f) * MM);

    private static void WriteChunk(Stream file, string tag, byte[] payload, bool compress)
    {
        byte encoding = RAW;
        var stored = payload;
        // Payloads of 64 bytes or fewer are stored as they are, without trying compression.
        if (compress && payload.Length > 64)
        {
            using var packed = new MemoryStream();
            // The Brotli stream must be disposed before the length is looked at, since disposing
            // writes out its last block; leaveOpen keeps the memory stream usable afterwards.
            using (var brotli = new BrotliStream(packed, CompressionLevel.Optimal, leaveOpen: true)) brotli.Write(payload);
            // When compression gains nothing, the payload stays raw and the decoded and stored
            // lengths in the header are equal.
            if (packed.Length < payload.Length)
            {
                stored = packed.ToArray();
                encoding = BROTLI;
            }
        }
        var header = new byte[CHUNK_HEADER_BYTES];
        Encoding.ASCII.GetBytes(tag, header);
        header[4] = encoding;
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(5), (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(9), (uint)stored.Length);
        // The checksum of the first 13 header bytes is the starting value for that of the payload,
        // so one number covers both. It is taken over the stored bytes, which lets Read check it
        // before unpacking.
        uint crc = Crc32.Compute(stored, Crc32.Compute(header.AsSpan(0, 13)));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(13), crc);
        file.Write(header);
        file.Write(stored);
    }

    // ---- reading ----

    /// <summary>Reads a replay file; a file that is not one, or is damaged, throws <see cref="ReplayFormatException"/>.</summary>
    public static Replay ReadFile(string path)
    {
        // File-system failures are rethrown as the format exception, so a caller handles an
        // unreadable file and a malformed one the same way.
        try
        {
            return Read(BoundedFileReader.Read(path, MAX_FILE_BYTES, Shown(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"The file \"{Shown(path)}\" could not be read: {e.Message}");
        }
    }

    /// <summary>A path as a message shows it: its file name, without control characters.</summary>
    private static string Shown(string path) => Clean(Path.GetFileName(path), 80);

    public static Replay Read(ReadOnlySpan<byte> file)
    {
        // The signature is checked before the full head length, so a five-byte file that starts
        // correctly is reported as cut short rather than as a foreign file.
        if (file.Length < 4 || !file[..4].SequenceEqual(Magic)) throw new ReplayFormatException("This is not a VexaRush replay file.");
        if (file.Length < HEAD_BYTES) throw new ReplayFormatException("The replay file ends early, inside its head.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version == 0 || version > VERSION)
            throw new ReplayFormatException($"The replay was made by a newer VexaRush (format {version}); this game reads format {VERSION}.");

        int at = HEAD_BYTES;
        // The tag of the last chunk read whole; it serves only to say in an error where the file
        // stopped.
        string? last = null;
        // If one of these chunks occurs twice, the later payload replaces the earlier. Tracks are
        // gathered in a list instead, as there is one for each runner.
        byte[]? meta = null, runners = null, events = null, results = null;
        var tracks = new List<byte[]>();
        while (true)
        {
            string after = last == null ? "its head" : $"chunk {last.Trim()}";
            if (at == file.Length) throw new ReplayFormatException($"The replay file ends early, after {after}: it has no end marker.");
            if (file.Length - at < CHUNK_HEADER_BYTES) throw new ReplayFormatException($"The replay file ends early, inside the chunk header after {after}.");
            var header = file.Slice(at, CHUNK_HEADER_BYTES);
            string tag = TagText(header[..4]);
            byte encoding = header[4];
            uint rawLength = BinaryPrimitives.ReadUInt32LittleEndian(header[5..]);
            uint storedLength = BinaryPrimitives.ReadUInt32LittleEndian(header[9..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(header[13..]);
            // Both lengths are compared while still unsigned. Past this point they are at most 4
            // MB, so the casts to int below cannot turn negative.
            if (rawLength > MAX_CHUNK_BYTES || storedLength > MAX_CHUNK_BYTES)
                throw new ReplayFormatException($"Chunk {tag.Trim()} declares {Math.Max(rawLength, storedLength)} bytes, more than the {MAX_CHUNK_BYTES >> 20} MB a replay chunk may hold.");
            at += CHUNK_HEADER_BYTES;
            if (file.Length - at < storedLength)
                throw new ReplayFormatException($"The replay file ends early, inside chunk {tag.Trim()} ({file.Length - at} of its {storedLength} bytes).");
            var stored = file.Slice(at, (int)storedLength);
            at += (int)storedLength;
            if (Crc32.Compute(stored, Crc32.Compute(header[..13])) != crc)
                throw new ReplayFormatException($"The replay file is damaged: chunk {tag.Trim()} fails its checksum.");
            // Chunks with an unknown tag pass through these checks too: a new kind of chunk is
            // skipped only if it uses one of the two known encodings and its lengths and checksum
            // hold.
            if (encoding is not (RAW or BROTLI)) throw new ReplayFormatException($"Chunk {tag.Trim()} has an unknown encoding {encoding}.");
            var payload = encoding == BROTLI ? Unpack(stored, (int)rawLength, tag) : stored.ToArray();
            if (payload.Length != rawLength) throw new ReplayFormatException($"Chunk {tag.Trim()} holds {payload.Length} bytes, not the {rawLength} it declares.");
            last = tag;
            switch (tag)
            {
                case META: meta = payload; break;
                case RUNNERS: runners = payload; break;
                case TRACK:
                    if (tracks.Count >= MAX_RUNNERS) throw new ReplayFormatException($"The replay has more than {MAX_RUNNERS} tracks.");
                    tracks.Add(payload);
                    break;
                case EVENTS: events = payload; break;
                case RESULTS: results = payload; break;
                case END:
                    if (at != file.Length) throw new ReplayFormatException("The replay file has data after its end marker.");
                    // The only successful way out of the loop. Since nothing is decoded earlier,
                    // the chunks before the end marker may come in any order.
                    return Assemble(meta, runners, tracks, events, results);
                    // A chunk this reader does not know is skipped: a later format may add some.
            }
        }
    }

    private static string TagText(ReadOnlySpan<byte> tag)
    {
        Span<char> c = stackalloc char[4];
        // Bytes outside printable ASCII become '?', which keeps them out of messages. No known tag
        // contains '?', so such a chunk is treated as unknown.
        for (int i = 0; i < 4; i++) c[i] = tag[i] is >= 0x20 and < 0x7F ? (char)tag[i] : '?';
        return new string(c);
    }

    private static byte[] Unpack(ReadOnlySpan<byte> stored, int rawLength, string tag)
    {
        // The buffer has exactly the declared size, at most 4 MB by the check in Read. Data that
        // unpacks to more, to less, or leaves input unused fails the test below.
        var output = new byte[rawLength];
        using var decoder = new BrotliDecoder();
        var status = decoder.Decompress(stored, output, out int consumed, out int written);
        if (status != System.Buffers.OperationStatus.Done || consumed != stored.Length || written != rawLength)
            throw new ReplayFormatException($"Chunk {tag.Trim()} does not unpack to the {rawLength} bytes it declares.");
        return output;
    }

    private static Replay Assemble(byte[]? meta, byte[]? runnersChunk, List<byte[]> trackChunks, byte[]? eventsChunk, byte[]? resultsChunk)
    {
        // META and RUNR are required. Without EVTS or RSLT the replay gets empty lists, and a
        // runner without a track gets the empty one.
        if (meta == null) throw new ReplayFormatException("The replay has no race description (chunk META).");
        if (runnersChunk == null) throw new ReplayFormatException("The replay has no runners (chunk RUNR).");
        var m = new ChunkReader(meta, META);
        string seed = Clean(m.Text(), MAX_TEXT);
        int sceneSkin = m.ZigZag();
        string mode = Clean(m.Text(), MAX_TEXT);
        long recordedAt = m.Int64();
        string recorder = Clean(m.Text(), MAX_TEXT);
        double origin = m.Float64();
        // A NaN or infinite origin would spread into every time shifted between two replays, as
        // ReplayComparison does by subtracting origins.
        if (!double.IsFinite(origin)) throw new ReplayFormatException("The replay's clock origin is not a number.");
        float startTime = m.ZigZag() / MS;
        int runnerCount = m.Count(MAX_RUNNERS, "runners");

        var r = new ChunkReader(runnersChunk, RUNNERS);
        var looks = new (string id, string name, string character, int skin, bool bot)[runnerCount];
        for (int i = 0; i < runnerCount; i++)
            looks[i] = (Clean(r.Text(), MAX_TEXT), PlayerText.Name(r.Text()), Clean(r.Text(), MAX_TEXT), r.ZigZag(), r.Byte() != 0);

        var tracks = new ReplayTrack?[runnerCount];
        // Each chunk names its runner, so a slot already filled means a second track for the same
        // one. Messages count runners from 1, the file from 0.
        foreach (var chunk in trackChunks)
        {
            var t = new ChunkReader(chunk, TRACK);
            int index = t.Index(runnerCount, "track's runner");
            if (tracks[index] != null) throw new ReplayFormatException($"The replay has two tracks for runner {index + 1}.");
            // Each sample takes at least 4 bytes, which bounds the count by the chunk before anything is allocated.
            int n = t.Count(t.Remaining / 4, "samples");
            var times = new float[n];
            var xs = new float[n];
            var ys = new float[n];
            var states = new byte[n];
            // Sums are long so that hostile or damaged differences cannot wrap: at most about 2^20
            // samples of up to 2^31 each stay near 2^51.
            long qt = 0, qx = 0, qy = 0;
            for (int k = 0; k < n; k++)
            {
                qt += t.ZigZag();
                qx += t.ZigZag();
                qy += t.ZigZag();
                times[k] = qt / MS;
                xs[k] = qx / MM;
                ys[k] = qy / MM;
                states[k] = t.Byte();
                // Equal times are allowed, falling ones are not: ReplayComparison scans a track
                // from the start and stops at the first sample not before the time it seeks.
                if (k > 0 && times[k] < times[k - 1]) throw new ReplayFormatException($"Runner {index + 1}'s track goes back in time.");
            }
            tracks[index] = new ReplayTrack(times, xs, ys, states);
        }

        var runners = new ReplayRunner[runnerCount];
        for (int i = 0; i < runnerCount; i++)
        {
            var (id, name, character, skin, bot) = looks[i];
            runners[i] = new ReplayRunner(id, name, character, skin, bot, tracks[i] ?? ReplayTrack.Empty);
        }

        var events = new List<ReplayEvent>();
        if (eventsChunk != null)
        {
            var e = new ChunkReader(eventsChunk, EVENTS);
            // An event has seven fields of at least one byte each, so the bytes left divided by 7
            // bound the count.
            int n = e.Count(e.Remaining / 7, "events");
            long qt = 0;
            for (int k = 0; k < n; k++)
            {
                // All seven fields are read before an event of unknown kind is dropped. The
                // running time then still includes its step, and the next event starts at the
                // right byte.
                qt += e.ZigZag();
                byte kind = e.Byte();
                int runner = e.Index(runnerCount, "event's runner");
                byte powerUp = e.Byte();
                byte state = e.Byte();
                float x = e.ZigZag() / MM, y = e.ZigZag() / MM;
                // An event of a kind this reader does not know is left out, as an unknown chunk is.
                if (!Enum.IsDefined((ReplayEventKind)kind)) continue;
                events.Add(new ReplayEvent(qt / MS, (ReplayEventKind)kind, runner, powerUp, state, x, y));
            }
        }

        var results = new List<ReplayResult>();
        if (resultsChunk != null)
        {
            var s = new ChunkReader(resultsChunk, RESULTS);
            int n = s.Count(runnerCount, "results");
            // The index check here lets later code look up a result's runner in the list directly,
            // as ReplayComparison does when it builds a ranking.
            for (int k = 0; k < n; k++) results.Add(new ReplayResult(s.Index(runnerCount, "result's runner"), s.ZigZag() / MS));
        }

        return new Replay
        {
            Seed = seed,
            SceneSkin = sceneSkin,
            Mode = mode,
            RecordedAtUnixMs = recordedAt,
            RecorderUserId = recorder,
            ClockOrigin = origin,
            StartTime = startTime,
            Runners = runners,
            Events = events,
            Results = results,
        };
    }

    /// <summary>Text from a file as the game keeps it: control and formatting characters removed, the length capped.</summary>
    public static string Clean(string text, int limit)
    {
        var sb = new StringBuilder(Math.Min(text.Length, limit));
        foreach (char ch in text)
        {
            // The limit counts characters kept, not characters looked at: with a limit of 2, 'a',
            // a control character, 'b', 'c' gives "ab".
            if (sb.Length >= limit) break;
            // Surrogates go as well, so characters that need a surrogate pair, such as most emoji,
            // disappear whole and the cap cannot split one.
            if (char.IsControl(ch) || char.IsSurrogate(ch) || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Builds one chunk's payload in memory; each method returns the writer so that calls chain in
    /// field order. Every encoding here has its counterpart in ChunkReader.
    /// </summary>
    private sealed class ChunkWriter
    {
        private readonly MemoryStream buffer = new();

        public ChunkWriter Byte(byte b)
        {
            buffer.WriteByte(b);
            return this;
        }

        /// <summary>
        /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes AC
        /// 02 in hexadecimal. A value takes one to five bytes.
        /// </summary>
        public ChunkWriter VarInt(uint v)
        {
            while (v >= 0x80)
            {
                buffer.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            buffer.WriteByte((byte)v);
            return this;
        }

        /// <summary>
        /// Maps 0, -1, 1, -2 to 0, 1, 2, 3, so a small value of either sign stays short: -64 to 63
        /// fit in one byte. Cast to uint directly, a negative would take five.
        /// </summary>
        public ChunkWriter ZigZag(int v) => VarInt((uint)((v << 1) ^ (v >> 31)));

        public ChunkWriter Int64(long v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(b, v);
            buffer.Write(b);
            return this;
        }

        public ChunkWriter Float64(double v) => Int64(BitConverter.DoubleToInt64Bits(v));

        /// <summary>
        /// The length in front counts UTF-8 bytes, not characters.
        /// </summary>
        public ChunkWriter Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            VarInt((uint)bytes.Length);
            buffer.Write(bytes);
            return this;
        }

        public byte[] ToArray() => buffer.ToArray();
    }

    /// <summary>
    /// Reads one payload from front to back. Running out of bytes raises the format exception
    /// instead of an index error.
    /// </summary>
    private sealed class ChunkReader(byte[] data, string tag)
    {
        private int at;

        public int Remaining => data.Length - at;

        private ReplayFormatException Short() => new($"The replay file is damaged: chunk {tag.Trim()} ends in the middle of a value.");

        public byte Byte() => at < data.Length ? data[at++] : throw Short();

        public uint VarInt()
        {
            uint v = 0;
            // Shifts 0, 7, 14, 21 and 28 allow five bytes, enough for 32 bits; a fifth byte that
            // still announces another ends in the exception below.
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new ReplayFormatException($"The replay file is damaged: chunk {tag.Trim()} has a number that never ends.");
        }

        public int ZigZag()
        {
            uint v = VarInt();
            // The low bit is the sign: 1999 gives 999, and XOR with -1 turns that into -1000.
            return (int)(v >> 1) ^ -(int)(v & 1);
        }

        public long Int64()
        {
            if (Remaining < 8) throw Short();
            long v = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(at));
            at += 8;
            return v;
        }

        public double Float64() => BitConverter.Int64BitsToDouble(Int64());

        public string Text()
        {
            uint n = VarInt();
            if (n > Remaining) throw Short();
            // 256 bytes, room for 64 characters at UTF-8's longest form of four bytes. Clean then
            // cuts the decoded text to its limit.
            if (n > 4 * MAX_TEXT) throw new ReplayFormatException($"Chunk {tag.Trim()} holds a text of {n} bytes; texts in a replay are short.");
            // Invalid UTF-8 does not throw here; the decoder puts replacement characters in its
            // place.
            var s = Encoding.UTF8.GetString(data, at, (int)n);
            at += (int)n;
            return s;
        }

        /// <summary>
        /// Callers size arrays and loops by the result, so the maximum they pass must follow from
        /// the chunk's remaining bytes or a fixed limit.
        /// </summary>
        public int Count(int max, string what)
        {
            uint n = VarInt();
            if (n > max) throw new ReplayFormatException($"Chunk {tag.Trim()} declares {n} {what}, more than it can hold ({max}).");
            return (int)n;
        }

        /// <summary>
        /// Returns a zero-based index below the count; with a count of zero every index is refused.
        /// </summary>
        public int Index(int count, string what)
        {
            uint i = VarInt();
            if (i >= count) throw new ReplayFormatException($"Chunk {tag.Trim()} names a {what} {i + 1} of {count}.");
            return (int)i;
        }
    }
}
