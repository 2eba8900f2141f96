using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;

namespace VexaRush.Art;

/// <summary>
/// The eight suit colours every character comes in, as colour ramps (darkest shade to highlight) and the accent
/// colour behind a portrait. A ramp is a small texture one pixel tall; the characters' sheets are drawn in ramp
/// positions (grey levels) and the ramp turns them into colours.
/// </summary>
public static class CharacterPalettes
{
    public const int RAMP_WIDTH = 16;

    /// <summary>Shade, mid-shade, base, light, highlight of each palette, in the order of the palette names.</summary>
    private static readonly Color[][] Stops =
    {
        new[] { new Color(58, 62, 76), new Color(104, 110, 126), new Color(156, 162, 178), new Color(206, 210, 222), new Color(246, 248, 252) },
        new[] { new Color(92, 16, 34), new Color(170, 30, 48), new Color(226, 58, 62), new Color(255, 122, 112), new Color(255, 206, 196) },
        new[] { new Color(110, 40, 10), new Color(196, 84, 20), new Color(250, 134, 36), new Color(255, 186, 98), new Color(255, 232, 188) },
        new[] { new Color(120, 76, 6), new Color(204, 146, 14), new Color(250, 204, 40), new Color(255, 232, 118), new Color(255, 250, 214) },
        new[] { new Color(14, 76, 44), new Color(30, 140, 70), new Color(70, 200, 96), new Color(150, 236, 150), new Color(222, 255, 214) },
        new[] { new Color(18, 40, 110), new Color(36, 88, 196), new Color(64, 146, 250), new Color(136, 196, 255), new Color(212, 236, 255) },
        new[] { new Color(112, 20, 74), new Color(196, 50, 132), new Color(250, 104, 180), new Color(255, 168, 214), new Color(255, 226, 242) },
        new[] { new Color(44, 18, 96), new Color(96, 44, 170), new Color(150, 88, 230), new Color(196, 152, 255), new Color(236, 220, 255) },
    };

    /// <summary>Portrait backgrounds: a calm, darker companion of each suit colour.</summary>
    private static readonly Color[] Accents =
    {
        new(70, 78, 104), new(120, 34, 58), new(140, 70, 30), new(132, 104, 28),
        new(30, 104, 78), new(34, 66, 140), new(128, 46, 106), new(72, 44, 132),
    };

    private static readonly Lazy<Texture[]> Ramps = new(() =>
    {
        var ramps = new Texture[Stops.Length];
        for (int i = 0; i < Stops.Length; i++) ramps[i] = MakeRamp(Stops[i], "ColorRamp" + (CharacterSkin.PalletColors)i);
        return ramps;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static int Count => Stops.Length;

    /// <summary>The colour ramps, indexed like the palette names. Shared: a ramp is a pure picture.</summary>
    public static IReadOnlyList<Texture> RampTextures => Ramps.Value;

    public static IReadOnlyList<Color> AccentColours => Accents;

    /// <summary>The colour a ramp gives a grey level (0 the darkest shade, 1 the highlight).</summary>
    public static Color Sample(Texture ramp, float level)
    {
        float x = Math.Clamp(level, 0f, 1f) * (ramp.Width - 1);
        int i = (int)x;
        int j = Math.Min(ramp.Width - 1, i + 1);
        return Color.Lerp(ramp.GetPixel(i, 0), ramp.GetPixel(j, 0), x - i);
    }

    private static Texture MakeRamp(Color[] stops, string name)
    {
        var texture = new Texture(RAMP_WIDTH, 1, name: name);
        for (int x = 0; x < RAMP_WIDTH; x++)
        {
            float t = x / (float)(RAMP_WIDTH - 1) * (stops.Length - 1);
            int i = Math.Min(stops.Length - 2, (int)t);
            texture.SetPixel(x, 0, Color.Lerp(stops[i], stops[i + 1], t - i));
        }
        return texture;
    }
}
