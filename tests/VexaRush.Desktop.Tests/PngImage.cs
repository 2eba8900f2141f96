/*
 * Turns the bytes of a PNG into one flat RGBA array that tests can sample by coordinate. Read
 * walks the chunks, gathers the IDAT bodies into a single stream, inflates that and then undoes
 * the row filters from the top row down, since a row may be predicted from the finished row above
 * it. RGB pictures are widened at the end, so Pixel can count on four bytes per pixel whatever the
 * file held.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace VexaRush.Desktop.Tests;

/// <summary>
/// Reads 8-bit RGB or RGBA PNG files (what the program writes) into RGBA pixels:
/// chunks, zlib-inflated image data, and the five row filters.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// The big-endian read puts red in the top byte and alpha in the lowest, so opaque red is
    /// FF0000FF. x must stay below Width: a larger value lands in the next row instead of failing.
    /// </summary>
    public uint Pixel(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan((y * Width + x) * 4, 4));

    public static PngImage Read(string path) => Read(File.ReadAllBytes(path));

    public static PngImage Read(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colorType = body[9];
                if (depth != 8 || colorType is not (2 or 6) || body[12] != 0)
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colorType}, interlace {body[12]}.");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A body sits between 4 bytes of length, 4 of type and 4 of checksum. The 13-byte IHDR
            // body thus moves pos from 8 to 33.
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("The PNG has no header.");

        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: 1280x720 in RGBA has a stride of
        // 5120 and needs 5121 * 720 bytes.
        var raw = new byte[(stride + 1) * height];
        // The writes left the position at the end, where the inflater would find nothing.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are taken from decoded bytes, not from src; those outside the
                // picture count as zero.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = i >= channels && y > 0 ? up[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // The cast keeps the low eight bits: 200 + 100 is stored as 44.
                row[i] = (byte)(src[i] + predictor);
            }
        }

        if (channels == 4) return new PngImage(width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * 3];
            rgba[p * 4 + 1] = pixels[p * 3 + 1];
            rgba[p * 4 + 2] = pixels[p * 3 + 2];
            rgba[p * 4 + 3] = 255;
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a=10, b=20 and c=12, p is 18 and the distances are 8, 2 and 6, so b wins. Ties go
        // to a, then to b.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
