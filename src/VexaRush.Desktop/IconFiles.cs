using System.Buffers.Binary;
using System.IO.Compression;
using VexaRush.Engine;

namespace VexaRush.Desktop;

/// <summary>
/// The three files a desktop wants an icon in, written from pictures in memory: PNG (8-bit RGBA, no filter,
/// one zlib stream), Windows .ico and macOS .icns. Both of the latter may hold PNG images whole (Windows
/// Vista and macOS 10.7 on), so each is a small directory in front of PNGs.
/// </summary>
public static class IconFiles
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Png(Texture picture)
    {
        using var file = new MemoryStream();
        file.Write(PngSignature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int row = picture.Width * 4;
            for (int y = 0; y < picture.Height; y++)
            {
                z.WriteByte(0); // filter: none
                z.Write(picture.Pixels, y * row, row);
            }
        }

        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>An .ico of PNG images; sizes above 256 cannot be named in its directory and are refused.</summary>
    public static byte[] Ico(IReadOnlyList<Texture> pictures)
    {
        var images = pictures.Select(p =>
        {
            if (p.Width > 256 || p.Height > 256) throw new ArgumentException("An .ico image is at most 256 pixels a side.", nameof(pictures));
            return Png(p);
        }).ToList();
        using var file = new MemoryStream();
        var head = new byte[6 + 16 * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Count);
        int offset = head.Length;
        for (int i = 0; i < images.Count; i++)
        {
            var entry = head.AsSpan(6 + 16 * i);
            entry[0] = (byte)(pictures[i].Width % 256); // 0 stands for 256
            entry[1] = (byte)(pictures[i].Height % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += images[i].Length;
        }

        file.Write(head);
        foreach (var image in images) file.Write(image);
        return file.ToArray();
    }

    /// <summary>The .icns type that holds a PNG of each square size macOS asks for.</summary>
    public static string IcnsType(int size) => size switch
    {
        16 => "icp4",
        32 => "icp5",
        64 => "icp6",
        128 => "ic07",
        256 => "ic08",
        512 => "ic09",
        1024 => "ic10",
        _ => throw new ArgumentException($"macOS has no icon type for {size} pixels.", nameof(size)),
    };

    public static byte[] Icns(IReadOnlyList<Texture> pictures)
    {
        using var body = new MemoryStream();
        foreach (var p in pictures)
        {
            if (p.Width != p.Height) throw new ArgumentException("An .icns image is square.", nameof(pictures));
            var type = IcnsType(p.Width);
            var png = Png(p);
            var head = new byte[8];
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), png.Length + 8);
            body.Write(head);
            body.Write(png);
        }

        var file = new byte[8 + body.Length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }

    /// <summary>CRC-32 as PNG chunks carry it (the zlib polynomial), continued from <paramref name="crc"/>.</summary>
    public static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
