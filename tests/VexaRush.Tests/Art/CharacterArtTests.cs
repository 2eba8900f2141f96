/*
 * Checks the drawn characters through the art library: Find picks a character's atlas, GetSprite
 * names a frame and a palette ramp, and the tests read pixels back from the sprite's texture.
 * Silhouette reduces a frame to its opaque shape, so characters can be compared without their
 * colours. The last tests cover ColorRampShader, which recolours a finished frame, and the
 * laziness of an atlas, which paints nothing until pixels are read.
 */
using VexaRush.Art;
using VexaRush.Engine;

namespace VexaRush.Tests.Art;

/// <summary>The drawn characters: every frame a clip needs, told apart by shape, and coloured by the palette.</summary>
public class CharacterArtTests
{
    /// <summary>
    /// Row-major mask of the frame, true where alpha is above 128, so faint edge pixels count as
    /// outside. Rect is the frame's place in a shared texture, hence its X and Y are added to each
    /// pixel read.
    /// </summary>
    private static bool[] Silhouette(Sprite s)
    {
        var mask = new bool[(int)s.Rect.Width * (int)s.Rect.Height];
        for (int y = 0; y < s.Rect.Height; y++)
            for (int x = 0; x < s.Rect.Width; x++)
                mask[y * (int)s.Rect.Width + x] = s.Texture.GetPixel((int)s.Rect.X + x, (int)s.Rect.Y + y).A > 128;
        return mask;
    }

    /// <summary>
    /// An unknown character or frame name gives null here and fails the calling test at once.
    /// </summary>
    private static Sprite Frame(string character, string name, int palette = 0) =>
        CharacterArtLibrary.Find(character)!.GetSprite(name, CharacterPalettes.RampTextures[palette])!;

    [Fact]
    public void Every_character_has_every_frame_and_none_is_empty()
    {
        foreach (var atlas in CharacterArtLibrary.All)
            foreach (var (name, _) in RunnerFrames.All())
            {
                var frame = atlas.GetSprite(name, CharacterPalettes.RampTextures[0]);
                Assert.NotNull(frame);
                // The bar of 500 opaque pixels catches a frame that exists but holds only a few
                // stray strokes.
                Assert.True(Silhouette(frame!).Count(p => p) > 500, $"{atlas.CharacterId} {name} is nearly empty");
            }
    }

    [Theory]
    [InlineData("default", "rusty")]
    [InlineData("default", "kiko")]
    [InlineData("rusty", "kiko")]
    public void Two_characters_standing_still_differ_in_shape(string a, string b)
    {
        var sa = Silhouette(Frame(a, "idle_0"));
        var sb = Silhouette(Frame(b, "idle_0"));
        int union = sa.Zip(sb).Count(p => p.First || p.Second);
        // Pixels covered by exactly one of the two bodies. With a union of 1000 and 300 differing,
        // the pair shares 70% and passes the 25% bar.
        int differ = sa.Zip(sb).Count(p => p.First != p.Second);
        // A recolour or a small shift would differ by a few percent; another body by far more.
        Assert.True(differ > union * 0.25, $"{a} and {b} share {100 - differ * 100 / union}% of their outline");
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public void A_palette_colours_the_suit_in_its_own_hue(int palette, int strongestChannel)
    {
        var frame = Frame("kiko", "idle_0", palette);
        var sum = new long[3];
        for (int y = 0; y < frame.Rect.Height; y++)
            for (int x = 0; x < frame.Rect.Width; x++)
            {
                var c = frame.Texture.GetPixel((int)frame.Rect.X + x, (int)frame.Rect.Y + y);
                // Half-transparent edge pixels are left out, so the sums hold solid colour alone.
                if (c.A < 250) continue;
                sum[0] += c.R; sum[1] += c.G; sum[2] += c.B;
            }
        // Channels are 0 red, 1 green, 2 blue; the index of the largest sum must be the expected
        // one.
        Assert.Equal(strongestChannel, Array.IndexOf(sum, sum.Max()));
    }

    [Fact]
    public void A_frame_coloured_through_a_ramp_keeps_its_name_and_place()
    {
        var grey = Frame("rusty", "run_5");
        var pink = ColorRampShader.Apply(grey, CharacterPalettes.RampTextures[6])!;
        Assert.Equal(grey.Name, pink.Name);
        Assert.Equal(grey.Rect, pink.Rect);
        Assert.NotSame(grey.Texture, pink.Texture);
        // Colouring with the ramp a frame already wears returns the same object, so repeated calls
        // make no new sprites.
        Assert.Same(pink, ColorRampShader.Apply(pink, CharacterPalettes.RampTextures[6]));
        var notAFrame = new Sprite(new Texture(4, 4));
        // A sprite that belongs to no character atlas passes through untouched.
        Assert.Same(notAFrame, ColorRampShader.Apply(notAFrame, CharacterPalettes.RampTextures[6]));
    }

    /// <summary>Headless devices make no pixels: holding a character's sprites must neither draw its sheet nor colour it.</summary>
    [Fact]
    public void A_character_is_drawn_and_coloured_only_when_its_pixels_are_read()
    {
        // A private atlas, because other tests may already have drawn the shared one and IsDrawn
        // would then be true from the start.
        var atlas = new CharacterSpriteAtlas(new RustyCharacterArt());
        var ramp = CharacterPalettes.RampTextures[3];
        var idle = atlas.GetSprite(RunnerFrames.FrameName(RunnerFrames.IDLE, 0), ramp)!;
        var run = atlas.GetSprite("run_5", ramp)!;
        // Frames in one palette share a texture, so a single paint serves the whole set.
        Assert.Same(idle.Texture, run.Texture);
        Assert.False(idle.Texture.IsPainted);
        Assert.False(atlas.IsDrawn);

        // This read is the trigger: it draws the sheet and then colours it for the ramp.
        var pixels = idle.Texture.Pixels;
        Assert.True(atlas.IsDrawn);
        Assert.True(idle.Texture.IsPainted);
        Assert.Same(pixels, run.Texture.Pixels);
        // The same picture the shared library's atlas paints for that palette.
        var shared = CharacterArtLibrary.Find("rusty")!.GetSprite("run_5", ramp)!;
        Assert.Equal(shared.Texture.Pixels, pixels);
    }
}
