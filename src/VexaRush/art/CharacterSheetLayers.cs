using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// A character's frames before colouring: per pixel a suit level and coverage, the details in their own
/// colours (premultiplied), and an outline's coverage. A colour ramp turns it into a picture.
/// </summary>
public sealed class CharacterSheetLayers
{
    public CharacterSheetLayers(int width, int height)
    {
        Width = width;
        Height = height;
        Level = new byte[width * height];
        SuitAlpha = new byte[width * height];
        OutlineAlpha = new byte[width * height];
        Detail = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Level { get; }
    public byte[] SuitAlpha { get; }
    public byte[] OutlineAlpha { get; }
    public byte[] Detail { get; }

    /// <summary>The sheet in a ramp's colours (straight alpha RGBA), the outline in the ramp's darkest shade, deepened.</summary>
    public byte[] Colour(Texture ramp)
    {
        var lut = new Color[256];
        for (int i = 0; i < 256; i++) lut[i] = CharacterPalettes.Sample(ramp, i / 255f);
        var line = Color.Lerp(CharacterPalettes.Sample(ramp, 0f), new Color(16, 12, 28), 0.55f);
        var pixels = new byte[Width * Height * 4];
        for (int i = 0; i < Level.Length; i++)
        {
            float oa = OutlineAlpha[i] / 255f, sa = SuitAlpha[i] / 255f;
            int k = i * 4;
            float da = Detail[k + 3] / 255f;
            if (oa <= 0f && sa <= 0f && da <= 0f) continue;
            var s = lut[Level[i]];
            // Premultiplied: outline, then suit over it, then details over both.
            float r = line.R * oa, g = line.G * oa, b = line.B * oa, a = oa;
            r = s.R * sa + r * (1 - sa); g = s.G * sa + g * (1 - sa); b = s.B * sa + b * (1 - sa); a = sa + a * (1 - sa);
            r = Detail[k] + r * (1 - da); g = Detail[k + 1] + g * (1 - da); b = Detail[k + 2] + b * (1 - da); a = da + a * (1 - da);
            if (a <= 0f) continue;
            pixels[k] = (byte)Math.Clamp(r / a, 0, 255);
            pixels[k + 1] = (byte)Math.Clamp(g / a, 0, 255);
            pixels[k + 2] = (byte)Math.Clamp(b / a, 0, 255);
            pixels[k + 3] = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);
        }
        return pixels;
    }
}
