/*
 * Exports the game icon into a temporary folder and parses the PNG, ICO and ICNS files byte by
 * byte, independently of the code that wrote them. The container tests walk the offsets and
 * lengths, decode the embedded PNGs with PngImage and compare their sizes with the lists in
 * GameIconArt. Other tests look at the drawing itself and at the command-line entry point.
 */
using System.Buffers.Binary;
using VexaRush.Art;

namespace VexaRush.Desktop.Tests;

/// <summary>The icon files the packages carry: each one readable as its format says, holding the drawn icon.</summary>
public sealed class IconFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexarush-icon-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_png_holds_exactly_the_drawn_icon_with_valid_chunk_checksums()
    {
        IconExport.Write(folder);
        var bytes = File.ReadAllBytes(Path.Combine(folder, IconExport.PNG_FILE));
        // Runs ahead of the decoder, so a bad checksum is reported with its chunk's name.
        AssertChunkChecksums(bytes);
        var image = PngImage.Read(bytes);
        var drawn = GameIconArt.Draw(IconExport.PNG_SIZE);
        Assert.Equal((drawn.Width, drawn.Height), (image.Width, image.Height));
        Assert.True(drawn.Pixels.AsSpan().SequenceEqual(image.Rgba), "The PNG's pixels differ from the drawn icon.");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(512)]
    public void The_icon_is_a_picture_at_every_size_not_a_flat_square(int size)
    {
        var icon = GameIconArt.Draw(size);
        var colours = new HashSet<uint>();
        // Packs the four bytes of a pixel into one number, so colours that differ only in alpha
        // count separately.
        for (int i = 0; i < icon.Pixels.Length; i += 4) colours.Add(BinaryPrimitives.ReadUInt32BigEndian(icon.Pixels.AsSpan(i)));
        // The bar grows with the size: 16 px needs more than 8 colours, 512 px more than 256.
        Assert.True(colours.Count > size / 2, $"{size} px: only {colours.Count} colours.");
        Assert.Equal(255, icon.GetPixel(size / 2, size / 2).A);
        if (size > 32) Assert.Equal(0, icon.GetPixel(0, 0).A); // the rounded square leaves its corners clear
    }

    [Fact]
    public void The_ico_directory_points_at_a_png_of_each_size_it_names()
    {
        IconExport.Write(folder);
        var ico = File.ReadAllBytes(Path.Combine(folder, IconExport.ICO_FILE));
        // An ICO file opens with three little-endian 16-bit values: a reserved 0, type 1 for
        // icons, and the image count.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        // Image data starts behind the 6-byte header and the 16-byte entries; with three images
        // that is 6 + 48 = 54.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width is a single byte, in which the format writes 256 as 0.
            int named = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(offset == end, $"image {i} starts at {offset}, not right after the one before ({end}).");
            var image = PngImage.Read(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((named, named), (image.Width, image.Height));
            sizes.Add(named);
            end = offset + length;
        }

        // Together with the offset check in the loop, this rules out gaps, overlaps and trailing
        // bytes.
        Assert.Equal(ico.Length, end);
        Assert.Equal(GameIconArt.IcoSizes, sizes);
    }

    [Fact]
    public void The_icns_lengths_add_up_and_each_type_holds_a_png_of_its_size()
    {
        IconExport.Write(folder);
        var icns = File.ReadAllBytes(Path.Combine(folder, IconExport.ICNS_FILE));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The big-endian length in the header covers the entire file, its own 8 bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new List<int>();
        for (int pos = 8; pos < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, pos, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            // An element's length includes its 8-byte header. At least 9 means some data is
            // present and pos advances; the upper bound keeps the slice inside the file.
            Assert.InRange(length, 9, icns.Length - pos);
            var image = PngImage.Read(icns.AsSpan(pos + 8, length - 8).ToArray());
            Assert.Equal(IconFiles.IcnsType(image.Width), type);
            sizes.Add(image.Width);
            pos += length;
        }

        Assert.Equal(GameIconArt.IcnsSizes, sizes);
    }

    [Fact]
    public void Export_icon_writes_the_three_files_and_refuses_extra_arguments()
    {
        Assert.True(IconExport.TryRun([IconExport.FLAG, folder], out int code));
        Assert.Equal(0, code);
        foreach (var name in new[] { IconExport.PNG_FILE, IconExport.ICO_FILE, IconExport.ICNS_FILE })
            Assert.True(File.Exists(Path.Combine(folder, name)), name + " was not written");
        // An extra argument still counts as handled, but with the usage exit code. Without the
        // flag TryRun returns false, so a normal start can go on.
        Assert.True(IconExport.TryRun([IconExport.FLAG, folder, "--lan"], out code));
        Assert.Equal(ParseResult.UsageExitCode, code);
        Assert.False(IconExport.TryRun(["--lan"], out _));
    }

    private static void AssertChunkChecksums(byte[] png)
    {
        // Skips the 8-byte signature. A chunk is length, type, data and checksum: with 13 data
        // bytes at position 8, the checksum sits at 8 + 8 + 13 = 29 and the next chunk at 8 + 12 +
        // 13 = 33.
        for (int pos = 8; pos < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            // The checksum as zlib's crc32 computes it, written out here so the encoder's own table is not trusted.
            uint crc = 0xFFFFFFFF;
            // The checksum covers the 4 type bytes and the data, but not the length field.
            foreach (var b in png.AsSpan(pos + 4, 4 + length))
            {
                crc ^= b;
                // Negating the low bit gives a mask of all ones or zero, so the polynomial is
                // applied only when the bit shifted out was 1.
                for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }

            Assert.True(stored == ~crc, $"chunk {System.Text.Encoding.ASCII.GetString(png, pos + 4, 4)}: checksum {stored:X8}, expected {~crc:X8}");
            pos += 12 + length;
        }
    }

    public void Dispose()
    {
        // The drawing test exports nothing, so the folder may not exist.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
