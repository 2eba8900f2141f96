/*
 * Covers the two halves of font warm-up: Readable cleans a stored list of faces into the text
 * worth warming, and Start rasterises such a list in the background until WaitReady gives the
 * number of faces made.
 */
namespace VexaRush.Engine.Raylib.Tests;

public class FontWarmupTests
{
    // The stored line comes from a settings file a person may edit: only well-formed faces in range are warmed.
    [Theory]
    [InlineData("bold 132 ascii;regular 34 ascii", "bold 132 ascii;regular 34 ascii")]
    [InlineData(" regular 20 full ; bold 28 ascii ", "regular 20 full;bold 28 ascii")]
    [InlineData("regular 20 ascii;regular 20 ascii;regular 20 full", "regular 20 ascii;regular 20 full")]
    [InlineData("italic 20 ascii;regular x ascii;regular 20 some;regular 5 ascii;bold 257 full;bold 256 full", "bold 256 full")]
    [InlineData("regular 20 ascii extra;;bold", "")]
    [InlineData(null, "")]
    public void Only_readable_faces_are_warmed(string? stored, string warmed) =>
        Assert.Equal(warmed, FontWarmup.Readable(stored));

    [Fact]
    public void No_more_faces_than_the_cap_are_warmed()
    {
        // Twenty different sizes, 10 to 29, so dropping duplicates cannot shorten the list and
        // only the cap can.
        var many = string.Join(";", Enumerable.Range(10, 20).Select(size => $"regular {size} ascii"));
        Assert.Equal(FontWarmup.MAX_FACES, FontWarmup.Readable(many).Split(';').Length);
    }

    [Fact]
    public void Faces_are_rasterised_without_a_window_and_none_when_the_fonts_are_missing()
    {
        Assert.True(File.Exists(Path.Combine(FontCache.DefaultFontFolder, "DejaVuSans.ttf")), "fonts-dejavu-core is not installed");
        using (var warm = FontWarmup.Start("regular 20 ascii;bold 28 full"))
            Assert.Equal(2, warm.WaitReady());
        // The random folder name does not exist, so the lookup finds no fonts and must end in a
        // count of 0, not an exception.
        using (var missing = FontWarmup.Start("regular 20 ascii", Path.Combine(Path.GetTempPath(), "no-fonts-" + Guid.NewGuid().ToString("N"))))
            Assert.Equal(0, missing.WaitReady());
    }
}
